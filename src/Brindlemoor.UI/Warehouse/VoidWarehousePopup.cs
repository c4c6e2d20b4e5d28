/*
 * Draws the void warehouse and its unlock offer, and passes user actions to the model that decides
 * access, page and advert state. EnsureVoidWarehouseUi wires the entry; a tap runs
 * ToggleVoidWarehouse, which leads to the offer while no page is unlocked and to the grid popup
 * otherwise. Both popups are built on first use and then kept. BeginVoidWarehouseUnlock starts an
 * advert and FinishUnlock receives the outcome. While the popup is open, RefreshWhenChanged
 * compares stamps and picks between an access check, a count update and a full redraw. Item
 * listing, grid code and selection mode are shared with WarehousePage.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Services.Adverts;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Popups;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Warehouse.WarehousePage;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The void warehouse: its entry above the merchant's, its popup of eight extra pages and the unlock
/// offer paid for with a rewarded advert.
/// </summary>
public sealed class VoidWarehousePopup : WarehousePagePart
{
    public const string VoidWarehouseIconPath = "Brindlemoor/void_warehouse_icon";

    private readonly CellSet _voidGrid = new();
    private readonly List<WarehouseStackItem?> _cells = [];
    private Button? _voidEntry;
    private GameObject? _voidRoot;
    private RectTransform? _voidPanel;
    private Text? _voidCapacityText;
    private Text? _voidPageText;
    private Text? _voidSelectionText;
    private Button? _voidPrevious;
    private Button? _voidNext;
    private Button? _voidExpand;
    private Text? _voidExpandLabel;
    private Button? _voidReturn;
    private Button? _voidSort;
    private Button? _voidAlchemy;
    private GameObject? _unlockRoot;
    private Text? _unlockMessage;
    private Button? _unlockConfirm;
    private Button? _unlockCancel;

    /// <summary>
    /// Holds the stamp of what was last drawn. Full and count-only redraws record it, and closing
    /// forgets it, so a reopened popup isn't judged by an old drawing.
    /// </summary>
    private readonly WarehouseRedrawGate<WarehouseShownStamp> _drawn = new();

    internal VoidWarehousePopup(WarehousePage page, MainGameView view)
        : base(page, view)
    {
    }

    internal IReadOnlyList<Image> CellOverlays => _voidGrid.Overlays;

    public Button? VoidEntry => _voidEntry;

    public GameObject? VoidRoot => _voidRoot;

    public GameObject? UnlockRoot => _unlockRoot;

    public Button? UnlockConfirmButton => _unlockConfirm;

    public IReadOnlyList<Button> VoidCellButtons => _voidGrid.Buttons;

    /// <summary>Replaces the advert call, for tests and the desktop preview; the real one by default.</summary>
    public Func<Action, Action, Action, bool> ShowRewardedVideo { get; set; } = RewardedAds.ShowRewardedVideo;

    /// <summary>
    /// Applies the model's access verdict. Losing the privilege hides the entry, closes the popups
    /// and, inside the model, invalidates a running unlock attempt; a warehouse that is owned but
    /// still locked is closed if open.
    /// </summary>
    public void RefreshVoidWarehouseAccess()
    {
        var access = Void.RefreshAccess(Popups?.IsOpen(PageKeys.VoidWarehouse) == true, Popups?.IsOpen(UnlockKey) == true);
        if (Alive(_voidEntry) && _voidEntry!.GameObject.ActiveSelf != access.ShowEntry)
        {
            _voidEntry.GameObject.SetActive(access.ShowEntry);
        }

        if (access.CloseAllPopups)
        {
            // This can deactivate _voidRoot, which is why the refresh methods test ActiveSelf
            // again after calling here.
            Popups?.CloseAll();
        }
    }

    /// <summary>The entry button above the merchant's, and the two popup keys when their roots exist.</summary>
    public void EnsureVoidWarehouseUi(RectTransform? canvas)
    {
        var merchant = canvas is null ? null : SceneObjectLookup.FindDescendant(canvas, ShellNames.TravelingMerchantEntry);
        // Placement needs the merchant entry as its reference, so without it no entry is made. A
        // living entry is not rebuilt, and a child already bearing the name is adopted rather than
        // duplicated.
        if (merchant?.Parent is { } area && !Alive(_voidEntry))
        {
            _voidEntry = area.Find(WarehouseNames.VoidEntry)?.GameObject.GetComponent<Button>();
            if (_voidEntry is null)
            {
                _voidEntry = CreateButton(WarehouseNames.VoidEntry, area, "虚空仓库", Color.White, null, out var label);
                _voidEntry.Image!.Color = Color.Clear;
                label.FontSize = 26;
                label.FontStyle = FontStyle.Bold;
                label.Color = new Color(1f, 0.94f, 0.78f, 1f);
                label.RaycastTarget = false;
                SetAnchors(label.Transform, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 36f));
                Outline(label, new Color(0.1f, 0.03f, 0.16f, 1f), new Vector2(2f, -2f));
            }

            var rt = _voidEntry.Transform;
            rt.AnchorMin = merchant.AnchorMin;
            rt.AnchorMax = merchant.AnchorMax;
            rt.Pivot = merchant.Pivot;
            rt.SizeDelta = new Vector2(164f, 184f);
            // Anchors and pivot are copied first so the two positions share a reference. A
            // merchant entry 184 high moves this one up by 184 + 16 = 200.
            rt.AnchoredPosition = merchant.AnchoredPosition + new Vector2(0f, merchant.SizeDelta.Y + 16f);
            var icon = rt.Find(WarehouseNames.VoidEntryIcon)?.GameObject.GetComponent<Image>() ?? new GameObject(WarehouseNames.VoidEntryIcon, rt).AddComponent<Image>();
            icon.Sprite = rt.GameObject.World.Resources.Load<Sprite>(VoidWarehouseIconPath);
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            // Keeps 32 units free at the bottom for the 36-unit label strip, leaving 156 × 152 of
            // the 164 × 184 button for the icon.
            SetAnchors(icon.Transform, Vector2.Zero, Vector2.One, new Vector2(4f, 32f), new Vector2(-4f, 0f));
            icon.Transform.SetAsFirstSibling();
        }

        if (_voidEntry is not null)
        {
            // This method may run again on the same button; without clearing, one tap would toggle
            // twice and the popup would open and close at once.
            _voidEntry.OnClick.RemoveAllListeners();
            _voidEntry.OnClick.AddListener(ToggleVoidWarehouse);
        }

        if (_voidRoot is not null)
        {
            View.AttachPage(PageKeys.VoidWarehouse, _voidRoot, RefreshWhenChanged, HandleVoidWarehouseClosed);
        }

        if (_unlockRoot is not null)
        {
            View.AttachPage(UnlockKey, _unlockRoot, null, null, backdropCloses: false);
        }

        // Ends an attempt begun before this setup: its late callbacks no longer match the request
        // counter and are ignored.
        Void.Invalidate();
        RefreshVoidWarehouseAccess();
    }

    /// <summary>
    /// Without the privilege a tap does nothing; with it but no unlocked page, the offer appears;
    /// otherwise the popup opens or closes.
    /// </summary>
    public void ToggleVoidWarehouse()
    {
        if (Game is null || !Void.IsOwned)
        {
            return;
        }

        if (!Void.IsUnlocked)
        {
            ShowVoidWarehouseUnlock();
            return;
        }

        if (!EnsureVoidPopup())
        {
            return;
        }

        // A true result is treated as the popup having opened. Selection mode is cleared before
        // the redraw, so the redraw shows the normal controls instead of the picking ones.
        if (Popups?.Toggle(PageKeys.VoidWarehouse) == true)
        {
            Page.ClearWarehouseSelectionMode();
            RefreshVoidWarehouse();
        }
    }

    /// <summary>
    /// Builds the popup once as a sibling of the warehouse root, and returns false while that root
    /// has no parent to hold it.
    /// </summary>
    internal bool EnsureVoidPopup()
    {
        if (_voidRoot is not null)
        {
            return true;
        }

        if (Page.Root?.Transform.Parent is not { } parent)
        {
            return false;
        }

        BuildVoidWarehousePopup(parent);
        View.AttachPage(PageKeys.VoidWarehouse, _voidRoot, RefreshWhenChanged, HandleVoidWarehouseClosed);
        return true;
    }

    /// <summary>
    /// Does nothing while an advert runs, without the privilege, or at eight pages; at seven the
    /// last page can still be offered.
    /// </summary>
    public void ShowVoidWarehouseUnlock()
    {
        if (!Void.CanOfferUnlock || Page.Root?.Transform.Parent is not { } parent)
        {
            return;
        }

        if (_unlockRoot is null)
        {
            BuildUnlockOffer(parent);
            View.AttachPage(UnlockKey, _unlockRoot, null, null, backdropCloses: false);
        }

        // The offer is reused, so this replaces a failure message or disabled buttons left by an
        // earlier attempt.
        SetVoidWarehouseUnlockStatus(VoidWarehouseModel.BuildUnlockMessage(Void.PageCount), busy: false);
        Popups?.Push(UnlockKey);
    }

    public void SetVoidWarehouseUnlockStatus(string message, bool busy)
    {
        SetText(_unlockMessage, message);
        if (_unlockConfirm is not null)
        {
            _unlockConfirm.Interactable = !busy;
        }

        if (_unlockCancel is not null)
        {
            _unlockCancel.Interactable = !busy;
        }
    }

    public void BeginVoidWarehouseUnlock()
    {
        // The model gets the offer's on-top state as it is now, but the liveness check as a
        // function, because it is asked again when callbacks arrive.
        var started = Void.BeginVoidWarehouseUnlock(ShowRewardedVideo, () => Game?.Save(), Popups?.ActiveKey == UnlockKey,
            () => _unlockRoot is not null && GameObject.IsAlive(_unlockRoot), FinishUnlock);
        // When no advert can be shown, FinishUnlock has already run by this point and started is
        // still true. Testing AdInFlight keeps the opening message from overwriting the failure
        // text and locking both buttons.
        if (started && Void.AdInFlight)
        {
            SetVoidWarehouseUnlockStatus(VoidWarehouseModel.OpeningMessage, busy: true);
        }
    }

    private void FinishUnlock(VoidUnlockOutcome outcome, int previous)
    {
        Log.Info("[Warehouse] Void warehouse unlock: " + outcome + ".");
        if (outcome != VoidUnlockOutcome.Rewarded)
        {
            SetVoidWarehouseUnlockStatus(outcome == VoidUnlockOutcome.Unavailable ? VoidWarehouseModel.UnavailableMessage : VoidWarehouseModel.NotWatchedMessage, busy: false);
            return;
        }

        Popups?.Close(UnlockKey);
        // Shows the first newly granted page: from 0 pages the reward adds two and page 1 opens;
        // from 3 it adds one and page 4 opens.
        Void.Page = previous + 1;
        // Toggling would close a popup that is already open, so that case is redrawn in place.
        if (Popups?.IsOpen(PageKeys.VoidWarehouse) == true)
        {
            RefreshVoidWarehouse();
        }
        else
        {
            ToggleVoidWarehouse();
        }
    }

    public void RefreshVoidWarehouse()
    {
        if (_voidRoot is not { ActiveSelf: true })
        {
            return;
        }

        RefreshVoidWarehouseAccess();
        // The access check may just have closed the popup, in which case there is nothing left to
        // draw.
        if (!_voidRoot.ActiveSelf)
        {
            return;
        }

        var selecting = Selecting;
        _voidReturn?.GameObject.SetActive(selecting);
        _voidSelectionText?.GameObject.SetActive(selecting);
        SetText(_voidSelectionText, selecting ? Picker.GetWarehouseSelectionTitle() : string.Empty);
        _voidSort?.GameObject.SetActive(!selecting);
        _voidAlchemy?.GameObject.SetActive(!selecting);
        _voidExpand?.GameObject.SetActive(!selecting);
        if (_voidPanel is not null)
        {
            // Half heights of 510 and 565 give 1020 or 1130 units. The return button, shown while
            // selecting, ends at 1010 + 76 = 1086 and would hang outside the shorter panel.
            var half = selecting ? 565f : 510f;
            SetAnchors(_voidPanel, new Vector2(0.035f, 0.5f), new Vector2(0.965f, 0.5f), new Vector2(0f, -half), new Vector2(0f, half));
        }

        var cells = _cells;
        Page.Items.GetWarehouseItemsForView(true, cells);
        // Must come before the page text and the grid, which use the page number: page 4 of 3
        // becomes 3, and 0 becomes 1.
        var page = Void.ClampPage();
        var n = Void.PageCount;
        SetText(_voidCapacityText, Void.BuildCapacityText(cells));
        SetText(_voidPageText, Void.BuildPageText());
        if (_voidPrevious is not null)
        {
            _voidPrevious.Interactable = page > 1;
        }

        if (_voidNext is not null)
        {
            _voidNext.Interactable = page < n;
        }

        if (_voidExpand is not null)
        {
            _voidExpand.Interactable = n < VoidWarehouseModel.MaximumPages;
            SetText(_voidExpandLabel, n < VoidWarehouseModel.MaximumPages ? "解锁下一页" : "已全部解锁");
        }

        // Void pages are numbered after the ordinary ones, so void page 1 is passed as the
        // ordinary maximum plus 1.
        Page.RefreshWarehouseItemGrid(cells, page + BrindlemoorGameMaximumPages, selecting, _voidGrid);
        if (Game is { } game)
        {
            _drawn.Drawn(Page.TakeStamp(game));
        }
    }

    /// <summary>The popup's refresh tick: its access checked, its pages redrawn only when something they show moved.</summary>
    public void RefreshWhenChanged()
    {
        if (_voidRoot is not { ActiveSelf: true } || Game is not { } game)
        {
            return;
        }

        var now = Page.TakeStamp(game);
        if (!_drawn.IsStale(now))
        {
            RefreshVoidWarehouseAccess();
            return;
        }

        // Drops and brewing move only counts: the cells take their new counts, the rest stands.
        if (Selecting || !_drawn.TryGetDrawn(out var drawn) || !now.MovedOnlyInCounts(drawn))
        {
            RefreshVoidWarehouse();
            return;
        }

        RefreshVoidWarehouseAccess();
        // Cells need new counts just when material amounts moved, and the access check above may
        // have closed the popup.
        if (_voidRoot.ActiveSelf && now.MaterialRevision != drawn.MaterialRevision)
        {
            Page.Items.GetWarehouseItemsForView(true, _cells);
            SetText(_voidCapacityText, Void.BuildCapacityText(_cells));
            Page.RefreshWarehouseItemCounts(_cells, Void.ClampPage() + BrindlemoorGameMaximumPages, _voidGrid);
        }

        // Recorded even if the material revision stood still; otherwise the old stamp would stay
        // stale and this path would run again at the next tick.
        _drawn.Drawn(now);
    }

    /// <summary>
    /// Offset from a void page number to the page number the shared grid code expects.
    /// </summary>
    private const int BrindlemoorGameMaximumPages = Runtime.Game.BrindlemoorGame.MaximumWarehousePageCount;

    public void HandleVoidWarehouseClosed()
    {
        _drawn.Forget();
        // The auto-alchemy panel belongs to the page and can sit under another parent, so it is
        // hidden here just when it hangs in this popup.
        if (Page.AutoAlchemyPanel is { } autoAlchemyPanel && _voidRoot is not null && ReferenceEquals(autoAlchemyPanel.Transform.Parent, _voidRoot.Transform))
        {
            autoAlchemyPanel.SetActive(false);
        }

        if (Selecting && Page.Root is { } warehouseRoot)
        {
            Page.CloseAlchemyMaterialQuantityPopup();
            // Leaving mid-selection leads back to the main warehouse, whether this call opens it
            // or it was open already, so picking can go on there.
            if (Popups?.Push(PageKeys.Warehouse) == true || Popups?.IsOpen(PageKeys.Warehouse) == true)
            {
                warehouseRoot.SetActive(true);
            }

            Page.RefreshCharacterDetail();
        }
    }

    private void BuildVoidWarehousePopup(RectTransform parent)
    {
        var root = CreatePanel(WarehouseNames.VoidRoot, parent, new Color(0.025f, 0.01f, 0.04f, 0.65f), raycast: true);
        Stretch(root.Transform);
        var panel = CreatePanel(WarehouseNames.VoidPanel, root.Transform, Color.White, raycast: true);
        MainGameView.ApplyWarehouseSlicedSprite(panel, Art?.WarehouseWindowFrame?.Sprite);
        _voidPanel = panel.Transform;
        SetAnchors(panel.Transform, new Vector2(0.035f, 0.5f), new Vector2(0.965f, 0.5f), new Vector2(0f, -510f), new Vector2(0f, 510f));
        var p = panel.Transform;
        var tab = CreatePanel(WarehouseNames.VoidTitleTab, p, Color.White);
        SetRectFromTopLeft(tab.Transform, 314f, -38f, 376f, 94f);
        MainGameView.ApplyWarehouseSlicedSprite(tab, Art?.WarehouseTitleTab?.Sprite);
        var title = CreateText(WarehouseNames.VoidTitle, tab.Transform, 44, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        title.Value = "虚空仓库";
        Outline(title, Ink, new Vector2(2f, -2f));
        Stretch(title.Transform);
        var close = CreateButton(WarehouseNames.VoidClose, p, string.Empty, Color.White, () => Popups?.Close(PageKeys.VoidWarehouse), out _);
        SetAnchors(close.Transform, Vector2.One, Vector2.One, new Vector2(-86f, -70f), new Vector2(-14f, 8f));
        MainGameView.ApplyWarehouseSimpleSprite(close.Image, Art?.WarehouseCloseButton?.Sprite, preserveAspect: true);
        _voidCapacityText = CreateText(WarehouseNames.VoidCapacity, p, 28, FontStyle.Bold, TextAnchor.MiddleLeft, TitleColor);
        SetRectFromTopLeft(_voidCapacityText.Transform, 36f, 92f, 324f, 60f);
        Outline(_voidCapacityText, Ink, new Vector2(1.5f, -1.5f));
        _voidAlchemy = VoidButton(WarehouseNames.VoidAutoAlchemy, "自动炼金", p, 376f, 92f, 180f, 64f, 26, active: true, Page.ToggleAutoAlchemyPanel, out _);
        _voidExpand = VoidButton(WarehouseNames.VoidExpand, "解锁下一页", p, 572f, 92f, 210f, 64f, 26, active: false, ShowVoidWarehouseUnlock, out _voidExpandLabel);
        _voidSort = VoidButton(WarehouseNames.VoidArrange, "整理", p, 798f, 92f, 168f, 64f, 28, active: false, Page.SortVoidWarehouseItems, out _);
        _voidSelectionText = CreateText(WarehouseNames.VoidPickHint, p, 27, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        // Shares its strip with the header buttons, which span 376 to 966; RefreshVoidWarehouse
        // shows either the hint or the buttons.
        SetRectFromTopLeft(_voidSelectionText.Transform, 450f, 92f, 516f, 64f);
        var gridArea = new GameObject(WarehouseNames.VoidGridArea, p).Transform;
        SetRectFromTopLeft(gridArea, 32f, 180f, 942f, 678f);
        Page.BuildWarehouseItemGrid(gridArea, WarehouseNames.VoidGridPrefix);
        _voidPageText = CreateText(WarehouseNames.VoidPageNumber, p, 30, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        SetRectFromTopLeft(_voidPageText.Transform, 270f, 895f, 464f, 100f);
        Outline(_voidPageText, Ink, new Vector2(1.5f, -1.5f));
        _voidPrevious = VoidButton(WarehouseNames.VoidPreviousPage, "上一页", p, 36f, 910f, 220f, 72f, 28, active: false, () => StepVoidPage(-1), out _);
        _voidNext = VoidButton(WarehouseNames.VoidNextPage, "下一页", p, 748f, 910f, 220f, 72f, 28, active: false, () => StepVoidPage(1), out _);
        _voidReturn = VoidButton(WarehouseNames.VoidBack, "返回仓库", p, 136f, 1010f, 738f, 76f, 32, active: false, () => Popups?.Close(PageKeys.VoidWarehouse), out _);
        _voidReturn.GameObject.SetActive(false);
        // Later siblings are drawn on top, so the title tab and close button, which stick out
        // above the panel's edge, are not covered by its other children.
        tab.Transform.SetAsLastSibling();
        close.Transform.SetAsLastSibling();
        _voidRoot = root.GameObject;
        // Finds the cells by name prefix, so BuildWarehouseItemGrid must have created them under
        // the same prefix first.
        BindGrid(new SceneObjectLookup(root.Transform), WarehouseNames.VoidGridPrefix, _voidGrid);
        root.GameObject.SetActive(false);
    }

    private void StepVoidPage(int step)
    {
        // The number may leave the valid range here; the refresh clamps it before use.
        Void.Page += step;
        RefreshVoidWarehouse();
    }

    /// <summary>
    /// The active flag picks the tab sprite and has no effect on whether the button can be pressed.
    /// </summary>
    private Button VoidButton(string name, string label, RectTransform parent, float x, float y, float w, float h, int size, bool active, Action click, out Text text)
    {
        var button = CreateButton(name, parent, label, Color.White, click, out text);
        SetRectFromTopLeft(button.Transform, x, y, w, h);
        MainGameView.ApplyWarehouseSlicedSprite(button.Image, (active ? Art?.WarehouseTabActive : Art?.WarehouseTabInactive)?.Sprite);
        MainGameView.ConfigureWarehouseButtonLabel(text, size);
        return button;
    }

    private void BuildUnlockOffer(RectTransform parent)
    {
        var root = CreatePanel(WarehouseNames.VoidUnlockRoot, parent, new Color(0.025f, 0.01f, 0.04f, 0.8f), raycast: true);
        Stretch(root.Transform);
        var panel = CreatePanel(WarehouseNames.VoidUnlockPanel, root.Transform, Color.White, raycast: true);
        MainGameView.ApplyWarehouseSlicedSprite(panel, Art?.WarehouseWindowFrame?.Sprite);
        Centred(panel.Transform, Vector2.Zero, new Vector2(880f, 570f));
        var title = CreateText(WarehouseNames.VoidUnlockTitle, panel.Transform, 40, FontStyle.Bold, TextAnchor.MiddleCenter, TitleColor);
        title.Value = "解锁虚空仓库";
        Outline(title, Ink, new Vector2(2f, -2f));
        SetRectFromTopLeft(title.Transform, 40f, 35f, 800f, 70f);
        _unlockMessage = CreateText(WarehouseNames.VoidUnlockText, panel.Transform, 30, FontStyle.Normal, TextAnchor.MiddleCenter, TitleColor);
        Outline(_unlockMessage, Ink, new Vector2(1.2f, -1.2f));
        SetRectFromTopLeft(_unlockMessage.Transform, 60f, 130f, 760f, 230f);
        _unlockCancel = VoidButton(WarehouseNames.VoidUnlockCancel, "稍后再说", panel.Transform, 70f, 420f, 320f, 84f, 30, active: false, () =>
        {
            // Closing during an advert would drop the offer that is to show its outcome, so the
            // tap is ignored until the attempt ends.
            if (!Void.AdInFlight)
            {
                Popups?.Close(UnlockKey);
            }
        }, out _);
        _unlockConfirm = VoidButton(WarehouseNames.VoidUnlockWatch, "观看广告解锁", panel.Transform, 490f, 420f, 320f, 84f, 30, active: false, BeginVoidWarehouseUnlock, out _);
        _unlockRoot = root.GameObject;
        root.GameObject.SetActive(false);
    }
}
