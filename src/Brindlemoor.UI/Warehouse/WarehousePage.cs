/*
 * Draws the warehouse page and keeps it in step with the game. Install creates the page object and
 * hooks it to the view's scene binding; BindWarehouseReferences then resolves the scene objects by
 * name and hands RefreshWhenChanged to the view as the page's refresh. That method compares a
 * stamp of the present state with the last one drawn and either runs the full
 * RefreshCharacterDetail or touches just experience and material counts. Both paths lay the items
 * out into one shared list, _cells, and draw one page of it through a CellSet of parallel lists.
 * Binding has to come before refreshing, and the layout before the grid, because the layout also
 * corrects the chosen tab.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.UI.Growth;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Input;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;
using Mode = Brindlemoor.UI.Shell.MainGameView.WarehouseSelectionMode;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The warehouse family of the main view: the warehouse page with its character panel and grid, the
/// equipment and material detail popup, the void warehouse, the workshop picker with its quantity
/// popup and the automatic alchemy panel. Built at start-up, bound by name, refreshed by the main
/// view while open; the models decide, this class draws and wires.
/// </summary>
public sealed partial class WarehousePage
{
    public const string UnlockKey = "解锁虚空仓库";

    // The tabs' brown is dimmed a shade, and a locked one opaque and darker, so their small labels read on them.
    private static readonly Color LockedTabColor = new(0.45f, 0.42f, 0.38f, 1f);
    private static readonly Color TabColor = new(0.85f, 0.85f, 0.85f, 1f);
    private static readonly Color SelectedTabColor = new(1f, 0.86f, 0.58f, 1f);
    private static readonly Color TabLabelColor = Color.White;
    // Pale grey over its dark outline: reads as locked and still stands out from the grey tab.
    private static readonly Color LockedTabLabelColor = new(0.86f, 0.83f, 0.77f, 1f);
    private static readonly Color OverlayColor = new(0.015f, 0.012f, 0.01f, 0.68f);
    internal static readonly Color EmptySlotLabelColor = new(0.72f, 0.58f, 0.4f, 1f);
    /// <summary>
    /// Both text arrays are indexed by the tab button's position, so each needs at least
    /// WarehouseTabCount entries. Raising that count alone would make RefreshWarehouseTabs index
    /// past their ends.
    /// </summary>
    private static readonly string[] TabTexts = ["1", "2", "3", "4", "5", "6", "7", "8"];
    private static readonly string[] LockedTabTexts = ["1·锁", "2·锁", "3·锁", "4·锁", "5·锁", "6·锁", "7·锁", "8·锁"];

    private readonly MainGameView _view;
    private readonly CellSet _grid = new();
    private readonly List<Button> _tabButtons = [];
    private readonly List<Text> _tabLabels = [];
    /// <summary>
    /// The 1-based page number each tab button leads to. Entries stay 0 until RefreshWarehouseTabs
    /// first runs, which is why the click handler tests for a number above 0.
    /// </summary>
    private readonly int[] _visiblePageNumbers = new int[WarehouseTabCount];
    /// <summary>
    /// Remembers the stamp of the last finished draw. The refresh methods record it as their last
    /// step, so a draw that throws or returns early leaves the previous record in place.
    /// </summary>
    private readonly WarehouseRedrawGate<WarehouseShownStamp> _drawn = new();
    /// <summary>
    /// The whole laid-out warehouse, not one page, with null for an empty slot. LayOutGridPage
    /// refills this same list, so it must run before either grid refresh reads it.
    /// </summary>
    private readonly List<WarehouseStackItem?> _cells = [];

    private GameObject? _root;
    private Text? _titleText;

    public WarehousePage(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        _view = view;
        // The models get functions instead of values, so they read the view's current game and
        // mode at each call and not those at construction time. The order matters as well: Items
        // takes the Picker, and Detail takes the Character model, as constructor arguments.
        Picker = new WarehousePickerModel(() => _view.Game, () => _view.CurrentWarehouseSelectionMode, () => _view.WorkshopPicker);
        Items = new WarehouseItemModel(() => _view.Game, Picker);
        Character = new WarehouseCharacterModel(() => _view.Game);
        Detail = new EquipmentDetailModel(() => _view.Game, Character);
        Void = new VoidWarehouseModel(() => _view.Game);
        // These receive this object while its constructor is still running. The models above are
        // set by then, but a panel's constructor would still find the panels created after it
        // null.
        CharacterPanel = new WarehouseCharacterPanel(this, view);
        DetailPopup = new EquipmentDetailPopup(this, view);
        VoidPopup = new VoidWarehousePopup(this, view);
    }

    public const int WarehouseSlotCount = WarehouseCapacity.SlotsPerPage;
    public const int WarehouseTabCount = 8;

    public WarehousePickerModel Picker { get; }

    public WarehouseItemModel Items { get; }

    public WarehouseCharacterModel Character { get; }

    public EquipmentDetailModel Detail { get; }

    public VoidWarehouseModel Void { get; }

    public WarehouseCharacterPanel CharacterPanel { get; }

    public EquipmentDetailPopup DetailPopup { get; }

    public VoidWarehousePopup VoidPopup { get; }

    public GameObject? Root => _root;

    public IReadOnlyList<Button> CellButtons => _grid.Buttons;

    public IReadOnlyList<Button> TabButtons => _tabButtons;

    public IReadOnlyList<int> VisiblePageNumbers => _visiblePageNumbers;

    private BrindlemoorGame? Game => _view.Game;

    private PopupCoordinator? Popups => _view.Popups;

    private UiArtCatalog? Art => _view.ArtCatalog;

    /// <summary>
    /// Read live from the picker and not cached, so its value can change within a method that ends
    /// the selection; see HandleWarehouseClosed.
    /// </summary>
    private bool Selecting => Picker.IsActive;

    /// <summary>
    /// Builds the family's hierarchy under the main view's canvas (start-up) and binds it each time the
    /// view binds its scene, attaching its popups and gate checks through the view's seams.
    /// </summary>
    public static WarehousePage Install(MainGameView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var page = new WarehousePage(view);
        var canvas = SceneObjectLookup.FindDescendant(view.Transform, ShellNames.Canvas);
        // Builds the hierarchy only when the canvas has no warehouse root yet, so one that is
        // already there is kept. Nothing is bound here; that waits until the view raises
        // SceneBinding.
        if (canvas is not null && SceneObjectLookup.FindDescendant(canvas, WarehouseNames.Root) is null)
        {
            page.BuildCharacterDetailPopup(canvas);
        }

        view.WarehousePages = page;
        // Adds a subscription and does not replace one. A second Install on the same view would
        // leave the first page bound along with the new one, so call it once per view.
        view.SceneBinding += page.BindWarehouseReferences;
        return page;
    }

    /// <summary>Binds the page, the detail popup, the material panel and the quantity popup by name.</summary>
    public void BindWarehouseReferences(SceneObjectLookup lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        // Runs again at each scene binding, so the steps replace what an earlier binding left. A
        // name that isn't found leaves its field null, and the gate checks registered at the end
        // test for that.
        _root = lookup.FindObject(WarehouseNames.Root);
        _titleText = lookup.Component<Text>(WarehouseNames.Title);
        CharacterPanel.BindCharacterPanel(lookup);
        BindGrid(lookup, WarehouseNames.GridPrefix, _grid);
        // Must precede BindStaticButtons, which loops over the tab buttons collected here; with an
        // empty list no tab would get its click handler.
        EnsureWarehousePageTabButtons(lookup);
        DetailPopup.BindEquipmentDetail(lookup);
        BindAlchemyQuantityPopup(lookup);
        if (lookup.Find(WarehouseNames.SectionTitleRow) is { } titleRow)
        {
            EnsureAutoAlchemyButton(titleRow);
        }

        BindStaticButtons(lookup);
        // The roots are passed as they are at this moment, so _root and the detail popup's root
        // must be bound before these two calls.
        _view.AttachPage(PageKeys.Warehouse, _root, RefreshWhenChanged, HandleWarehouseClosed);
        _view.AttachPage(PageKeys.EquipmentDetail, DetailPopup.EquipmentDetailRoot, DetailPopup.RefreshWhenChanged, DetailPopup.HandleEquipmentDetailClosed);
        VoidPopup.EnsureVoidWarehouseUi(_view.CanvasRoot);
        RegisterGates();
    }

    private void RegisterGates()
    {
        // The gates are registered as delegates, so each check looks at the references as they are
        // when the view asks and not as they were at binding.
        _view.RegisterGateArea(MainViewGateArea.WarehousePopup, () => Alive(_root) && Alive(_titleText) && CharacterPanel.HasCharacterReferences());
        // One bound cell is enough to pass this check, while the tabs must be complete. The actual
        // number of cells is reported apart, through the WarehouseSlots count.
        _view.RegisterGateArea(MainViewGateArea.WarehouseGrid, () => _grid.Count > 0 && _tabButtons.Count == WarehouseTabCount);
        _view.RegisterGateArea(MainViewGateArea.WarehouseFormationActions, CharacterPanel.HasFormationActionReferences);
        _view.RegisterGateArea(MainViewGateArea.EquipmentDetail, DetailPopup.HasEquipmentDetailReferences);
        _view.RegisterGateArea(MainViewGateArea.MaterialDetail, () => DetailPopup.MaterialPanel.HasRequiredReferences);
        _view.RegisterGateArea(MainViewGateArea.AlchemyQuantityPopup, HasAlchemyQuantityReferences);
        _view.RegisterGateCount(MainViewGateCount.WarehouseSlots, () => _grid.Count);
    }

    private void BindStaticButtons(SceneObjectLookup lookup)
    {
        MainGameView.BindClick(lookup, WarehouseNames.PreviousCharacter, () => CharacterPanel.CycleWarehouseMercenarySelection(-1));
        MainGameView.BindClick(lookup, WarehouseNames.NextCharacter, () => CharacterPanel.CycleWarehouseMercenarySelection(1));
        MainGameView.BindClick(lookup, WarehouseNames.Arrange, SortBackpackItems);
        MainGameView.BindClick(lookup, WarehouseNames.Close, _view.CloseCharacterDetail);
        MainGameView.BindClick(lookup, FormationNames.WarehouseTabPrefix + FormationNames.FormationTabSuffix, _view.OpenFormationPage);
        for (var i = 0; i < _tabButtons.Count; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy each
            // handler would see the loop's final value and index past the end of the page numbers.
            var index = i;
            // Binding can happen more than once on the same button, and without this a click would
            // run one handler per binding.
            _tabButtons[i].OnClick.RemoveAllListeners();
            _tabButtons[i].OnClick.AddListener(() =>
            {
                // Before the first tab refresh the number is 0; the click then keeps the current
                // tab and only redraws the page.
                if (_visiblePageNumbers[index] > 0)
                {
                    _view.SelectedWarehouseTab = _visiblePageNumbers[index];
                }

                RefreshCharacterDetail();
            });
        }
    }

    /// <summary>The page refresh: selector, title, character panel, grid page, skills, tabs, then an open detail.</summary>
    public void RefreshCharacterDetail()
    {
        CharacterPanel.RefreshWarehouseMercenarySelectorState();
        var mercenary = Character.GetSelectedWarehouseMercenary();
        // The selector above is refreshed even without a game or a selected mercenary. This early
        // return leaves the rest of the page as it was and records no stamp.
        if (Game is not { } game || mercenary is null)
        {
            return;
        }

        SetText(_titleText, Selecting ? Picker.GetWarehouseSelectionTitle() : "仓库");
        CharacterPanel.RefreshWarehouseDestinationButton();
        if (Alive(CharacterPanel.FormationTabButton))
        {
            CharacterPanel.FormationTabButton!.GameObject.SetActive(!Selecting);
        }

        CharacterPanel.RefreshCharacterPanel(game, mercenary);
        // Comes before the grid and the tabs because it fills _cells and pulls the chosen tab into
        // range. Drawing first could show a page that no longer exists or highlight the wrong tab.
        var pages = LayOutGridPage();
        RefreshWarehouseItemGrid(_cells, _view.SelectedWarehouseTab, Selecting, _grid);
        CharacterPanel.RefreshWarehouseActiveSkills(mercenary);
        RefreshWarehouseTabs(pages);
        // The open detail popup is redrawn last, from the same state the page has just shown; a
        // closed one is left alone.
        if (DetailPopup.EquipmentDetailRoot is { ActiveSelf: true })
        {
            DetailPopup.RefreshEquipmentDetail();
        }

        // The stamp is taken now and not at the start, because it includes the chosen tab and
        // LayOutGridPage may have changed that. An earlier stamp would differ from the next tick's
        // and cause a needless second redraw.
        _drawn.Drawn(TakeStamp(game));
    }

    /// <summary>
    /// The page's refresh tick and its opening: a redraw only when something it shows moved, or after
    /// it closed. When only counts moved (drops, brewing, a kill's experience) only those are redrawn.
    /// </summary>
    public void RefreshWhenChanged()
    {
        if (Game is not { } game)
        {
            return;
        }

        var now = TakeStamp(game);
        if (!_drawn.IsStale(now))
        {
            return;
        }

        // The cheap path needs an earlier draw to compare with, a shown mercenary and a change in
        // counts alone. A selection takes the full path too, because RefreshWarehouseItemCounts
        // draws changed cells as ordinary ones, without the eligibility test and the dark overlay.
        if (Selecting || !_drawn.TryGetDrawn(out var drawn) || !now.MovedOnlyInCounts(drawn) || now.Shown is not { } mercenary)
        {
            RefreshCharacterDetail();
            return;
        }

        if (now.ShownExperience != drawn.ShownExperience)
        {
            CharacterPanel.RefreshExperience(mercenary);
        }

        if (now.MaterialRevision != drawn.MaterialRevision)
        {
            // Laid out again because a material count may have changed which items exist, not just
            // their amounts. The returned page count can be ignored: outside a selection it does
            // not depend on the number of items, and the tabs are not redrawn here.
            LayOutGridPage();
            RefreshWarehouseItemCounts(_cells, _view.SelectedWarehouseTab, _grid);
        }

        _drawn.Drawn(now);
    }

    /// <summary>Lays the warehouse out into the page's cell list and keeps the chosen tab within the pages; returns the page count.</summary>
    private int LayOutGridPage()
    {
        Items.GetWarehouseItemsForView(false, _cells);
        // In a selection the count is rounded up to whole pages: with 35 slots, 80 items give (80
        // + 34) / 35 = 3 pages, so a chosen tab 5 becomes 3. An empty list still gives one page.
        var pages = GetWarehouseVisiblePageCount(_cells.Count);
        if (_view.SelectedWarehouseTab > pages)
        {
            _view.SelectedWarehouseTab = pages;
        }

        // The lower bound is applied after the upper one, so the tab ends as 1 even if the page
        // count is 0. The grid arithmetic relies on a page of at least 1.
        if (_view.SelectedWarehouseTab < 1)
        {
            _view.SelectedWarehouseTab = 1;
        }

        return pages;
    }

    /// <summary>What the pages draw from now, the shown mercenary and the player's choices included.</summary>
    internal WarehouseShownStamp TakeStamp(BrindlemoorGame game) =>
        WarehouseShownStamp.Take(game, Character.GetSelectedWarehouseMercenary(), new WarehouseViewChoices(_view.SelectedWarehouseTab,
            _view.CurrentWarehouseSelectionMode, Picker.MaterialType, Detail.SelectedEquipmentMaterialInstanceId, Void.Page));

    /// <summary>The ordinary pages the player has; in a selection mode the pages the picker's list fills.</summary>
    public int GetWarehouseVisiblePageCount(int visibleItemCount) =>
        Selecting
            ? Math.Clamp((visibleItemCount + WarehouseSlotCount - 1) / WarehouseSlotCount, 1, BrindlemoorGame.MaximumWarehousePageCount)
            : Math.Min(Game?.GetWarehousePageCount() ?? 1, BrindlemoorGame.MaximumWarehousePageCount);

    /// <summary>
    /// The pages argument is the number of unlocked pages, as returned by LayOutGridPage. With 3,
    /// tabs 1 to 3 can be clicked and the later visible ones are locked.
    /// </summary>
    public void RefreshWarehouseTabs(int pages)
    {
        for (var i = 0; i < _tabButtons.Count && i < WarehouseTabCount; i++)
        {
            var n = i + 1;
            _visiblePageNumbers[i] = n;
            var button = _tabButtons[i];
            // With a tab count of 8, this shows buttons 1 to 7 and hides the eighth. The hidden
            // button still exists and still counts for the grid's gate check.
            button.GameObject.SetActive(n < WarehouseTabCount);
            // A selection packs the tabs closer, 84 apart and not 90. The seventh tab then starts
            // at 36 + 504 = 540 and ends at 614, where the ordinary spacing would put it at 576 to
            // 650.
            UiKit.SetRectFromTopLeft(button.Transform, (Selecting ? 36f + (84f * i) : 36f + (90f * i)), 6f, 74f, 66f);
            var locked = n > pages;
            var selected = n == _view.SelectedWarehouseTab;
            SetText(_tabLabels[i], locked ? LockedTabTexts[i] : TabTexts[i]);
            // A locked tab is dimmed by its own colour, not made half transparent by the disabled tint.
            button.Colors = button.Colors with { DisabledColor = Color.White };
            button.Interactable = !locked;
            if (button.Image is { } image)
            {
                MainGameView.ApplyWarehouseSlicedSprite(image, Art?.WarehousePageButton?.Sprite);
                // Being selected wins over being locked, and the label colour below follows the
                // same precedence, so the text keeps its contrast with the tab behind it.
                image.Color = selected ? SelectedTabColor : locked ? LockedTabColor : TabColor;
            }

            _tabLabels[i].Color = locked && !selected ? LockedTabLabelColor : TabLabelColor;
        }
    }

    /// <summary>One page of 35 cells over a cell list; page is 1-based over the whole index space.</summary>
    internal void RefreshWarehouseItemGrid(IReadOnlyList<WarehouseStackItem?> items, int page, bool selecting, CellSet cells)
    {
        if (Game is not { } game)
        {
            return;
        }

        for (var k = 0; k < cells.Count; k++)
        {
            // Turns a cell on the page into a position in the whole warehouse: page 2, cell 4
            // gives 35 + 4 = 39. Positions past the end of the list are drawn as empty cells. A
            // page below 1 would give a negative index and throw.
            var index = ((page - 1) * WarehouseSlotCount) + k;
            DrawCell(game, cells, k, index, index < items.Count ? items[index] : null, selecting);
        }
    }

    /// <summary>
    /// The same page after only the counted materials moved: a cell that holds the item it was drawn
    /// with takes its new count, any other cell is drawn afresh. The page must have been drawn last
    /// with the same tab and outside a selection.
    /// </summary>
    internal void RefreshWarehouseItemCounts(IReadOnlyList<WarehouseStackItem?> items, int page, CellSet cells)
    {
        if (Game is not { } game)
        {
            return;
        }

        for (var k = 0; k < cells.Count; k++)
        {
            var index = ((page - 1) * WarehouseSlotCount) + k;
            var item = index < items.Count ? items[index] : null;
            // Compares object identity and not contents, so a new object for the same item is
            // drawn afresh. An empty cell that stays empty matches as null against null and needs
            // no work.
            if (!ReferenceEquals(item, cells.DrawnItems[k]))
            {
                DrawCell(game, cells, k, index, item, selecting: false);
            }
            else if (item is { IsMaterial: true } && item.Amount != cells.DrawnAmounts[k])
            {
                // Label and remembered amount change together, so the next comparison is against
                // what the cell really shows. Icon, frame and click handler are left untouched,
                // which is what makes this path cheap.
                MaterialQuantityLabelCatalog.SetValue(cells.Quantities[k], WarehouseRules.AmountText(item.Amount), WarehouseRules.QuantityColor);
                cells.DrawnAmounts[k] = item.Amount;
            }
        }
    }

    private void DrawCell(BrindlemoorGame game, CellSet cells, int k, int index, WarehouseStackItem? item, bool selecting)
    {
        var button = cells.Buttons[k];
        var label = cells.Labels[k];
        var icon = cells.Icons[k];
        // Recorded for RefreshWarehouseItemCounts, which trusts these two entries to describe what
        // the cell shows. A new way of drawing a cell has to keep them up to date too.
        cells.DrawnItems[k] = item;
        cells.DrawnAmounts[k] = item?.Amount ?? 0;
        // Cells are reused for different items, so the previous item's click handler, icon, marks
        // and overlay go first. Otherwise a click could also open the item that lay here before.
        button.OnClick.RemoveAllListeners();
        ClearEquipmentIcon(icon);
        SetWarehouseDarkOverlay(cells.Overlays[k], false);
        label.GameObject.SetActive(true);
        label.Alignment = TextAnchor.MiddleCenter;
        MaterialQuantityLabelCatalog.SetValue(cells.Quantities[k], string.Empty, WarehouseRules.QuantityColor);

        var pendingReroll = item?.Equipment is { } e && EquipmentRerollService.IsPending(e);
        // The index is the warehouse-wide position, so a drop reports places that stay valid on
        // any page. Outside a selection a filled cell passes true, true and an empty one false,
        // true. Equipment with a pending reroll passes false, false, as does any cell during a
        // selection.
        cells.Drags[k]?.Configure(index, !selecting && item is not null && !pendingReroll, !selecting && !pendingReroll, MoveWarehouseItemSlot);
        if (button.Image is { } image)
        {
            image.Color = Color.White;
        }

        if (item is null)
        {
            label.Value = string.Empty;
            label.Color = WarehouseRules.CellLabelColor;
            // Outside a selection an empty cell stays interactable but has no click handler, since
            // the old one was removed above and this return comes before a new one is added.
            button.Interactable = !selecting;
            return;
        }

        // The branches below fill in these two. An item that matches none of them stays usable but
        // gets no handler, so clicking it does nothing.
        var usable = true;
        Action? click = null;
        if (item.EquipmentMaterial is { } material)
        {
            var selected = string.Equals(material.InstanceId, Detail.SelectedEquipmentMaterialInstanceId, StringComparison.Ordinal);
            // The text with its selected mark is a fallback: it is seen only when the material has
            // no icon, because the label is hidden once a sprite is set.
            var text = UiText.Name(material.DisplayName) + "\n" + TreasureLootService.GetMaterialTypeName(material.Type) + (selected ? "\n已选" : string.Empty);
            ShowMaterialIconOrFallback(icon, label, cells.Quantities[k], GetEquipmentMaterialIconSprite(material.ConfigId), text, 0, material.Quality,
                WarehouseRules.GetEquipmentMaterialColor(material, selected));
            var id = material.InstanceId;
            if (!selecting)
            {
                click = () => DetailPopup.OpenEquipmentMaterialDetail(id);
            }
            else
            {
                usable = Picker.IsWarehouseMaterialSelectionEligible(material);
                // In WorkshopMaterial mode a click opens the detail popup and does not choose the
                // material at once; in the other selection modes it is chosen directly.
                click = Picker.Mode == Mode.WorkshopMaterial ? () => DetailPopup.OpenEquipmentMaterialDetail(id) : () => SelectWorkshopMaterial(id);
            }
        }
        else if (item.IsMaterial)
        {
            // The material may be missing from the database. The cell then falls back to the raw
            // id as its name, Brewing as its category and Common as its quality, so it can still
            // be drawn and clicked.
            var config = WarehousePickerModel.FindMaterial(game.Database, item.MaterialId);
            var text = (config?.DisplayName ?? item.MaterialId) + "\n" + WarehouseRules.GetMaterialCategoryDisplayName(config?.Category ?? MaterialCategory.Brewing)
                + (config?.Category is MaterialCategory.Boss or MaterialCategory.EquipmentCrafting ? " · " + EquipmentBalance.GetRarityDisplayName(config.Quality) : string.Empty);
            var color = WarehouseRules.Blend(WarehouseRules.GetMaterialStackColor(game.Database, item.MaterialId), Color.White, 0.48f);
            ShowMaterialIconOrFallback(icon, label, cells.Quantities[k], GetMaterialIconSprite(config, item.MaterialId), text, item.Amount,
                config?.Quality ?? EquipmentRarity.Common, color);
            var id = item.MaterialId;
            if (!selecting)
            {
                click = () => DetailPopup.OpenInventoryMaterialDetail(id);
            }
            else
            {
                usable = Picker.IsWarehouseInventoryMaterialSelectionEligible(id);
                click = () => SelectWorkshopInventoryMaterial(id);
            }
        }
        else if (item.Equipment is { } equipment)
        {
            ShowEquipmentCell(icon, label, equipment);
            // The handlers keep the id and not the equipment object, so the popup or the picker is
            // given an id to look up at the time of the click.
            var id = equipment.InstanceId;
            if (!selecting)
            {
                click = () => DetailPopup.OpenEquipmentDetail(id);
            }
            else
            {
                usable = Picker.IsWarehouseEquipmentSelectionEligible(equipment);
                click = () => SelectWorkshopEquipment(id);
            }
        }

        button.Interactable = usable;
        // Only a selection darkens cells, and only those the picker rejects. The same cells are
        // not interactable and get no handler below.
        SetWarehouseDarkOverlay(cells.Overlays[k], selecting && !usable);
        if (usable && click is not null)
        {
            var drag = cells.Drags[k];
            button.OnClick.AddListener(() =>
            {
                // Letting go of a dragged cell can also arrive as a click, so the drag handler is
                // asked first; otherwise a move could open the detail popup as well. In a
                // selection cells aren't draggable, so the question is skipped.
                if (!selecting && drag is not null && drag.ShouldSuppressClick())
                {
                    return;
                }

                click();
            });
        }
    }

    /// <summary>The drop action of the cells: the model swaps, then the move is saved and both pages redrawn.</summary>
    public void MoveWarehouseItemSlot(int source, int target)
    {
        // Both arguments are warehouse-wide positions as configured in DrawCell, not cell numbers
        // on the page. When the model refuses the move, nothing is saved or redrawn.
        if (!Items.MoveWarehouseItemSlot(source, target))
        {
            return;
        }

        // Both pages show where the items now lie even when the save fails (the error still reaches the dispatch's log).
        try
        {
            Game?.Save();
            Log.Info("[Warehouse] Moved cell " + source + " to " + target + ".");
        }
        finally
        {
            RefreshCharacterDetail();
            VoidPopup.RefreshVoidWarehouse();
        }
    }

    /// <summary>"整理", then both pages redrawn, also when the save fails.</summary>
    public void SortBackpackItems()
    {
        Items.ArrangeBackpackItems();
        // Arranging moves items between pages, so the view returns to the first one. Setting it
        // before the save means the redraw in the finally block shows page 1 even if saving
        // throws.
        _view.SelectedWarehouseTab = 1;
        try
        {
            Game?.Save();
            Log.Info("[Warehouse] Arranged.");
        }
        finally
        {
            RefreshCharacterDetail();
            VoidPopup.RefreshVoidWarehouse();
        }
    }

    public void SortVoidWarehouseItems()
    {
        // Arranging from the void warehouse is the same operation as on the main page, including
        // the jump to tab 1 and the save; while it is locked the call does nothing.
        if (Void.IsUnlocked)
        {
            SortBackpackItems();
        }
    }

    /// <summary>"仓库" closed: the panels on it go, and the workshop hears the picker ended.</summary>
    public void HandleWarehouseClosed()
    {
        _drawn.Forget();
        HideAutoAlchemyPanel();
        CloseAlchemyMaterialQuantityPopup();
        // Read before the selection mode is cleared, because Selecting asks the picker live. Read
        // afterwards it would be false, and the workshop would not be refreshed.
        var wasSelecting = Selecting;
        ClearWarehouseSelectionMode();
        if (wasSelecting)
        {
            _view.WorkshopPicker?.Refresh();
        }
    }

    internal void ShowEquipmentCell(Image icon, Text label, EquipmentInstanceState equipment)
    {
        var config = WarehouseRules.FindConfig(Game?.Database, equipment.ConfigId);
        var sprite = _view.GetEquipmentIconSprite(config);
        ShowEquipmentIconOrFallback(icon, label, sprite, UiText.Name(WarehouseRules.GetEquipmentDisplayName(equipment, config)),
            EquipmentQualityGradientView.GetEquipmentNameColor(equipment.Rarity, WarehouseRules.CellLabelColor));
        EquipmentSocketIndicatorView.Show(icon, equipment, null);
        EquipmentLockIndicatorView.Show(icon, equipment, Art?.EquipmentLockClosedIcon?.Sprite);
    }

    /// <summary>The icon takes the picture when there is one; the label shows the fallback text only without it.</summary>
    public static void ShowEquipmentIconOrFallback(Image? icon, Text? label, Sprite? sprite, string? fallbackText, Color fallbackColor)
    {
        if (icon is not null)
        {
            icon.Sprite = sprite;
            icon.Color = Color.White;
            icon.GameObject.SetActive(sprite is not null);
        }

        if (label is not null)
        {
            label.Value = sprite is not null ? string.Empty : fallbackText ?? string.Empty;
            label.Color = fallbackColor;
            label.GameObject.SetActive(sprite is null);
        }
    }

    public static void ShowMaterialIconOrFallback(Image icon, Text label, Text? quantity, Sprite? sprite, string fallbackText, int amount, EquipmentRarity quality, Color labelColor)
    {
        // Adds the quality frame and the amount to the shared icon-or-text display. The frame is
        // shown for the item's quality whether or not a sprite was found.
        ShowEquipmentIconOrFallback(icon, label, sprite, fallbackText, labelColor);
        EquipmentQualityGradientView.Show(icon, quality);
        MaterialQuantityLabelCatalog.SetValue(quantity, WarehouseRules.AmountText(amount), WarehouseRules.QuantityColor);
    }

    /// <summary>No picture, no marks, no frame: what an empty cell shows.</summary>
    public static void ClearEquipmentIcon(Image? icon)
    {
        if (!Component.IsAlive(icon))
        {
            return;
        }

        EquipmentSocketIndicatorView.Hide(icon);
        EquipmentLockIndicatorView.Hide(icon);
        // The frame is looked up under the icon's parent and not under the icon, so hiding the
        // icon alone would leave the last item's frame around an empty cell.
        icon!.Transform.Parent?.Find(EquipmentQualityGradientView.QualityFrameObjectName)?.GameObject.SetActive(false);
        icon.Sprite = null;
        icon.Color = Color.White;
        icon.GameObject.SetActive(false);
    }

    public Sprite? GetEquipmentMaterialIconSprite(string? configId) => Art?.GetEquipmentMaterialIcon(configId);

    internal Sprite? GetMaterialIconSprite(MaterialConfig? config, string materialId)
    {
        // The material's own configured icon comes first. With no config, an empty path, no bound
        // root or a failed load, the lookup falls through to the icon catalogue by material id,
        // which may also have none.
        if (!string.IsNullOrEmpty(config?.Icon) && _root?.World.Resources.Load<Sprite>(config.Icon) is { } own)
        {
            return own;
        }

        return AbyssIconCatalog.Get(materialId);
    }

    /// <summary>The button's dark overlay child, or a new one inset 5 over it; never catches a pointer.</summary>
    public static Image EnsureWarehouseDarkOverlay(Button button, string name)
    {
        ArgumentNullException.ThrowIfNull(button);
        var existing = button.Transform.Find(name)?.GameObject.GetComponent<Image>();
        var overlay = existing ?? new GameObject(name, button.Transform).AddComponent<Image>();
        // Colour and anchors are set only on a new overlay, so an existing one keeps its look. The
        // two settings after this block are applied to both, so a rebound overlay starts hidden
        // until DrawCell turns it on.
        if (existing is null)
        {
            overlay.Color = OverlayColor;
            UiKit.SetAnchors(overlay.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new System.Numerics.Vector2(5f), new System.Numerics.Vector2(-5f));
        }

        overlay.RaycastTarget = false;
        overlay.GameObject.SetActive(false);
        return overlay;
    }

    public static void SetWarehouseDarkOverlay(Image? overlay, bool active)
    {
        if (!Component.IsAlive(overlay))
        {
            return;
        }

        overlay!.GameObject.SetActive(active);
        if (active)
        {
            // Later siblings are painted on top, so this keeps the overlay above the icon, the
            // frame and the quantity label, whichever of them was created last.
            overlay.Transform.SetAsLastSibling();
        }
    }

    private void EnsureWarehousePageTabButtons(SceneObjectLookup lookup)
    {
        _tabButtons.Clear();
        _tabLabels.Clear();
        // Without the row the lists stay empty, so no tabs are drawn and the WarehouseGrid gate
        // check fails.
        var row = lookup.Find(WarehouseNames.TabRow);
        if (row is null)
        {
            return;
        }

        for (var i = 0; i < WarehouseTabCount; i++)
        {
            var n = i + 1;
            var name = WarehouseNames.TabPrefix + n;
            var button = lookup.Component<Button>(name);
            var label = lookup.Component<Text>(name + UiFactory.LabelSuffix);
            // A tab is usable only as a button with its label, so if either is missing a new pair
            // is created. This keeps _tabButtons and _tabLabels the same length and in the same
            // order.
            if (button is null || label is null)
            {
                button = UiKit.CreateButton(name, row, n.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.White, null, out label);
            }

            MainGameView.ApplyWarehouseSlicedSprite(button.Image, Art?.WarehousePageButton?.Sprite);
            UiKit.SetRectFromTopLeft(button.Transform, GetWarehousePageButtonX(i), 6f, 74f, 66f);
            MainGameView.ConfigureWarehouseButtonLabel(label, 23);
            _tabButtons.Add(button);
            _tabLabels.Add(label);
        }
    }

    /// <summary>
    /// Uses the ordinary spacing, such as 36 + 270 = 306 for index 3; RefreshWarehouseTabs places
    /// the tabs again for a selection. A negative index counts as 0 and gives 36.
    /// </summary>
    public static float GetWarehousePageButtonX(int index) => 36f + (90f * Math.Max(index, 0));

    internal static void BindGrid(SceneObjectLookup lookup, string prefix, CellSet cells)
    {
        cells.Clear();
        for (var k = 0; k < WarehouseSlotCount; k++)
        {
            var name = prefix + WarehouseNames.CellInfix + k;
            var button = lookup.Component<Button>(name);
            var label = lookup.Component<Text>(name + UiFactory.LabelSuffix);
            // A cell without its button or label is left out whole, so the parallel lists stay
            // aligned. The icon, drag handler, quantity and overlay are created when missing, so
            // the scene needs to supply only those two.
            if (button is null || label is null)
            {
                continue;
            }

            var icon = lookup.Component<Image>(prefix + WarehouseNames.CellIconInfix + k) ?? CreateEquipmentIconImage(prefix + WarehouseNames.CellIconInfix + k, button.Transform);
            var drag = button.GetComponent<WarehouseItemDragHandler>() ?? button.GameObject.AddComponent<WarehouseItemDragHandler>();
            var quantity = MaterialQuantityLabelCatalog.Create(button.Transform, prefix + WarehouseNames.CellQuantityInfix + k);
            var overlay = EnsureWarehouseDarkOverlay(button, prefix + WarehouseNames.CellOverlayInfix + k);
            cells.Add(button, label, quantity!, icon, overlay, drag);
        }
    }

    /// <summary>The item picture of a cell or card: inset 8 % inside its frame, white, aspect kept, hidden until used.</summary>
    public static Image CreateEquipmentIconImage(string name, RectTransform parent)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        UiKit.SetAnchors(image.Transform, new System.Numerics.Vector2(0.08f), new System.Numerics.Vector2(0.92f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        image.Color = Color.White;
        image.PreserveAspect = true;
        // The picture lies over its cell's button; as a raycast target it would take the pointer
        // and the button would not get the click.
        image.RaycastTarget = false;
        image.GameObject.SetActive(false);
        return image;
    }

    internal static bool Alive(Component? component) => Component.IsAlive(component);

    internal static bool Alive(GameObject? go) => go is not null && GameObject.IsAlive(go);

    /// <summary>The five parallel lists of one 35-cell grid, plus the cells' drag handlers.</summary>
    internal sealed class CellSet
    {
        /// <summary>
        /// The lists share one index, the cell's position k on the page. Change them only through
        /// Add and Clear, since an entry added to one list alone would pair a button with another
        /// cell's icon or label.
        /// </summary>
        public List<Button> Buttons { get; } = [];

        public List<Text> Labels { get; } = [];

        public List<Text?> Quantities { get; } = [];

        public List<Image> Icons { get; } = [];

        public List<Image> Overlays { get; } = [];

        public List<WarehouseItemDragHandler?> Drags { get; } = [];

        /// <summary>What each cell was last drawn with, so a count can change without the rest.</summary>
        public WarehouseStackItem?[] DrawnItems { get; } = new WarehouseStackItem?[WarehouseSlotCount];

        /// <summary>
        /// Has a fixed length of one page, as does DrawnItems. The lists must therefore not grow
        /// beyond WarehouseSlotCount cells, or DrawCell would write past the end; BindGrid adds at
        /// most that many.
        /// </summary>
        public int[] DrawnAmounts { get; } = new int[WarehouseSlotCount];

        public int Count => Buttons.Count;

        public void Clear()
        {
            Buttons.Clear();
            Labels.Clear();
            Quantities.Clear();
            Icons.Clear();
            Overlays.Clear();
            Drags.Clear();
            // Forgetting the items is enough, and old amounts may remain. A filled cell no longer
            // matches null, so it is drawn in full and its amount overwritten before it is
            // compared.
            Array.Clear(DrawnItems);
        }

        public void Add(Button button, Text label, Text? quantity, Image icon, Image overlay, WarehouseItemDragHandler? drag)
        {
            Buttons.Add(button);
            Labels.Add(label);
            Quantities.Add(quantity);
            Icons.Add(icon);
            Overlays.Add(overlay);
            Drags.Add(drag);
        }
    }
}
