/*
 * Builds the map popup's window in code and redraws it from the frames of MapPopupModel. Build or
 * Bind has to run first, since Refresh does nothing until the needed objects exist. A click goes
 * to the model, then to the stage-changed callback where the game may have moved, and then to
 * Refresh, which rewrites texts, colours and click handlers. The per-node and per-button lists are
 * parallel: index i in each belongs to the same node, tab or difficulty, and to entry i of the
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Popups;

/// <summary>
/// The map popup: map tabs, the difficulty dropdown and a winding route of ten stage nodes, or the
/// ten segments of the abyss expedition. The window is always made in code under the root
/// "地图弹窗"; the rules live in <see cref="MapPopupModel"/>.
/// </summary>
public sealed class MapPopupView : IMapPopup
{
    /// <summary>
    /// Distance from the top of the root to the window; the window's bottom edge lies at 201 + 1545
    /// = 1746.
    /// </summary>
    public const float PanelTop = 201f;
    public const float PanelHeight = 1545f;
    public const float StageNodeSize = 104f;
    /// <summary>
    /// The ring lies behind the node and is 18 wider, so a 9-unit rim shows around it: (122 - 104)
    /// / 2.
    /// </summary>
    public const float StageRingSize = 122f;

    private static readonly Color WoodLabel = new(1f, 0.93f, 0.74f, 1f);
    private static readonly Color WoodOutline = new(0.1f, 0.035f, 0.01f, 0.96f);
    private static readonly Color SummaryInk = new(0.28f, 0.15f, 0.07f, 1f);

    private readonly BrindlemoorGame? _game;
    private readonly UiArtCatalog? _art;
    private readonly Action? _close;
    private readonly Action? _stageChanged;
    private readonly Sprite? _frame;
    /// <summary>
    /// Null without ellipse art; BuildStageNode then uses the skill-node sprite for the ring.
    /// </summary>
    private readonly Sprite? _ring;

    /// <summary>
    /// Filled while the window is built and emptied by ClearLists before a rebuild. An entry added
    /// to one list of a group must be added to the others of that group at the same step.
    /// </summary>
    private readonly List<Button> _tabButtons = [];
    private readonly List<Text> _tabLabels = [];
    private readonly List<Button> _difficultyButtons = [];
    private readonly List<Text> _difficultyLabels = [];
    private readonly List<Button> _stageButtons = [];
    private readonly List<Text> _stageLabels = [];
    private readonly List<Image> _stageRings = [];
    private readonly List<Image> _stageCards = [];
    private readonly List<Text> _stageCardTexts = [];

    private Text? _title;
    private Text? _summary;
    private Button? _difficultyButton;
    private Text? _difficultyLabel;
    private Button? _abyssButton;
    private Text? _abyssLabel;
    private Text? _sectionTitle;
    private GameObject? _tabRow;
    private Image? _routeBackground;
    private RectTransform? _routeArea;
    private GameObject? _dropdown;
    private ScrollRect? _scroll;
    private RectTransform? _content;

    public MapPopupView(BrindlemoorGame? game, UiFactory? ui, UiArtCatalog? art, Action? close, Action? stageChanged)
    {
        _game = game;
        _ = ui;
        _art = art;
        _close = close;
        _stageChanged = stageChanged;
        Model = new MapPopupModel(game);
        // Chosen once here and reused for the window, the route area, the dropdown and, without
        // selector art, the selector buttons.
        _frame = art?.WarehouseWindowFrame?.Sprite ?? FallbackFrame(art);
        _ring = art?.MapStageEllipse?.Texture is { } ellipse ? art.GetSprite(ellipse) : null;
    }

    public MapPopupModel Model { get; }

    /// <summary>
    /// Null before Build or Bind, and again after a Bind that finds no root.
    /// </summary>
    public GameObject? Root { get; private set; }

    /// <summary>
    /// A live view of the list, not a snapshot: a rebuild empties and refills it.
    /// </summary>
    public IReadOnlyList<Button> StageButtons => _stageButtons;

    public IReadOnlyList<Button> TabButtons => _tabButtons;

    public IReadOnlyList<Button> DifficultyButtons => _difficultyButtons;

    public IReadOnlyList<Text> StageCardTexts => _stageCardTexts;

    public IReadOnlyList<Image> StageRings => _stageRings;

    public Button? AbyssButton => _abyssButton;

    public Button? DifficultyButton => _difficultyButton;

    public GameObject? Dropdown => _dropdown;

    public Text? Summary => _summary;

    public Text? Title => _title;

    public ScrollRect? Scroll => _scroll;

    public RectTransform? RouteArea => _routeArea;

    /// <summary>
    /// The counts are compared for equality, so a window built twice without clearing the lists
    /// would fail here just like a half-built one. Refresh relies on this before it indexes the
    /// lists.
    /// </summary>
    public bool HasRequiredReferences =>
        Root is { IsDestroyed: false } && Present(_title) && Present(_difficultyButton) && Present(_abyssButton)
        && _difficultyButtons.Count == MapPopupModel.DifficultyButtonCount && _tabButtons.Count == MapPopupModel.TabCount
        && _stageButtons.Count == MapPopupModel.StageCount && _stageCards.Count == MapPopupModel.StageCount
        && Present(_scroll) && Present(_content);

    /// <summary>Finds the authored root, hides what it holds and builds the window in code under it.</summary>
    public void Bind(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = SceneObjectLookup.FindDescendant(parent, MapNames.Root);
        if (root is null)
        {
            // Dropping Root makes HasRequiredReferences false, so later Refresh calls do nothing,
            // even if an earlier window left its lists filled.
            Root = null;
            return;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            // Must come before BuildWindow, which adds the new window under the same root; hiding
            // afterwards would hide that window too. The old children are kept, just inactive.
            root.GetChild(i).GameObject.SetActive(false);
        }

        BuildWindow(root);
    }

    /// <summary>Creates the root under <paramref name="parent"/> and the window in it; the root ends inactive.</summary>
    public GameObject Build(RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Node(MapNames.Root, parent, typeof(Image));
        BuildWindow(root);
        // Hidden as a whole after building, so the caller has to activate the root. Bind, in
        // contrast, leaves the root's active state alone.
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    public void OpenAt(string? mapId)
    {
        // The model comes first, so that Refresh draws the new selection and takes the scroll that
        // opening requests.
        Model.OpenAt(mapId);
        HideDropdown();
        Refresh();
    }

    public void Refresh()
    {
        // Returning before BuildFrame also leaves a pending scroll request in the model for the
        // first redraw that can use it.
        if (!HasRequiredReferences)
        {
            return;
        }

        var frame = Model.BuildFrame();
        SetActive(_difficultyButton, !frame.AbyssView);
        // The row should be active exactly when the abyss is not shown, so equal values mean it is
        // wrong; SetActive is called just then.
        if (_tabRow is not null && _tabRow.ActiveSelf == frame.AbyssView)
        {
            _tabRow.SetActive(!frame.AbyssView);
        }

        SetText(_abyssLabel, frame.SwitchLabel);
        SetText(_sectionTitle, frame.SectionTitle);
        if (_routeBackground is not null)
        {
            _routeBackground.Color = ToColor(frame.RouteBackground);
        }

        if (_routeArea is not null)
        {
            if (frame.AbyssView)
            {
                // The abyss has no tabs, so the route takes their space: it starts 90 higher, and
                // both layouts end at the same line, 250 + 1182 = 340 + 1092 = 1432.
                SetRectFromTopLeft(_routeArea, 48f, 250f, 908f, 1182f);
            }
            else
            {
                SetRectFromTopLeft(_routeArea, 48f, 340f, 908f, 1092f);
            }
        }

        SetText(_title, frame.Title);
        SetText(_summary, frame.Summary);
        SetText(_difficultyLabel, frame.DifficultyLabel);
        // An abyss frame has empty Tabs and Difficulties, so indexing them there would throw.
        if (!frame.AbyssView)
        {
            for (var i = 0; i < _tabButtons.Count; i++)
            {
                // The pattern gives each handler its own mapId. A blank tab has no id and gets no
                // handler.
                ApplyChoice(_tabButtons[i], _tabLabels[i], frame.Tabs[i], frame.Tabs[i].MapId is { } mapId ? () => ChooseMap(mapId) : null);
            }

            for (var d = 0; d < _difficultyButtons.Count; d++)
            {
                // A local inside the loop, so that each handler keeps its own difficulty and not
                // the final value of d.
                var difficulty = frame.Difficulties[d].Difficulty;
                ApplyChoice(_difficultyButtons[d], _difficultyLabels[d], frame.Difficulties[d], () => ChooseDifficulty(difficulty));

                // A difficulty's face is the bright gold selector: dark ink, but for a locked one dimmed dark.
                _difficultyLabels[d].Color = frame.Difficulties[d].Interactable ? SummaryInk : WoodLabel;
            }
        }

        for (var i = 0; i < _stageButtons.Count; i++)
        {
            ApplyNode(i, frame.Nodes[i]);
        }

        // Without a request the position is left alone, so a plain refresh does not pull the route
        // away from where the player scrolled it.
        if (frame.ScrollTo is { } position && _scroll is not null)
        {
            // The route area may just have changed height, and a normalized position depends on
            // the viewport's size: 1092 - 2 × 26 = 1040 in the adventure view, 1130 in the abyss,
            // against content of 1654. The layout must be current before the position is set.
            Canvas.ForceUpdateCanvases();
            // Leftover inertia would otherwise carry the route on from the position set next.
            _scroll.StopMovement();
            _scroll.VerticalNormalizedPosition = position;
        }
    }

    public void ToggleDropdown()
    {
        if (_dropdown is null)
        {
            return;
        }

        var show = !_dropdown.ActiveSelf;
        _dropdown.SetActive(show);
        if (show)
        {
            // Later siblings draw on top, so the opened list covers the tabs and the route.
            _dropdown.Transform.SetAsLastSibling();
        }
    }

    public void ToggleAbyss()
    {
        HideDropdown();
        Model.ToggleAbyss();
        // Called even if the game refused to enter, unlike in ChooseNode, since the model does not
        // report the outcome here. It runs before Refresh, so the redraw includes whatever the
        // callback changed.
        _stageChanged?.Invoke();
        Refresh();
    }

    private void ChooseMap(string mapId)
    {
        Model.SelectMap(mapId);
        // Tabs stay clickable beside an open dropdown, so picking a map closes it as well.
        HideDropdown();
        Refresh();
    }

    private void ChooseDifficulty(MapDifficulty difficulty)
    {
        Model.SelectDifficulty(difficulty);
        HideDropdown();
        Refresh();
    }

    private void ChooseNode(MapNode node)
    {
        // Stage nodes carry an id and abyss segments have null, which decides the call. On refusal
        // there is neither a callback nor a redraw.
        var changed = node.StageId is not null ? Model.SelectStage(node.StageId) : Model.EnterSegment(node.Segment);
        if (changed)
        {
            _stageChanged?.Invoke();
            Refresh();
        }
    }

    private void HideDropdown() => _dropdown?.SetActive(false);

    private static void ApplyChoice(Button button, Text label, MapChoice choice, Action? click)
    {
        // Refresh runs many times on the same buttons; without this the handlers would pile up and
        // one click would run several.
        button.OnClick.RemoveAllListeners();
        SetText(label, choice.Label);

        // A locked choice is dimmed by its own colour; the default half-transparent disabled tint would let the
        // bar's cream through and wash its name out.
        button.Colors = button.Colors with { DisabledColor = Color.White };
        button.Interactable = choice.Interactable;
        if (button.TargetGraphic is { } plate)
        {
            plate.Color = ToColor(choice.Color);
        }

        // A locked or blank choice gets no handler at all, besides being non-interactable.
        if (choice.Interactable && click is not null)
        {
            button.OnClick.AddListener(click);
        }
    }

    private void ApplyNode(int i, MapNode node)
    {
        var button = _stageButtons[i];
        // Cleared before the early return, so a node that becomes hidden does not keep the handler
        // of an earlier stage.
        button.OnClick.RemoveAllListeners();
        // Button, card and ring are separate objects under the content, so all three have to be
        // switched together.
        SetActive(button, node.Shown);
        SetActive(_stageCards[i], node.Shown);
        SetActive(_stageRings[i], node.Shown);
        if (!node.Shown)
        {
            return;
        }

        SetText(_stageLabels[i], node.Label);
        SetText(_stageCardTexts[i], node.CardText);
        _stageCardTexts[i].Color = ToColor(node.CardColor);
        _stageRings[i].Color = ToColor(node.RingColor);
        if (button.TargetGraphic is { } plate)
        {
            plate.Color = ToColor(node.NodeColor);
        }

        button.Interactable = node.Interactable;
        if (node.Interactable)
        {
            // The handler captures the node of this redraw; the next Refresh replaces it with one
            // for the new frame.
            button.OnClick.AddListener(() => ChooseNode(node));
        }
    }

    private void BuildWindow(RectTransform root)
    {
        // Has to be first: the loops below append, and a second build would otherwise leave twenty
        // stage buttons and fail the count check.
        ClearLists();
        Root = root.GameObject;
        // Build creates the root with an Image, while a root found by Bind may lack one. It is
        // made transparent and ignores taps, so the window panel is what catches them.
        var rootImage = root.GameObject.GetComponent<Image>() ?? root.GameObject.AddComponent<Image>();
        rootImage.Color = Color.Clear;
        rootImage.RaycastTarget = false;
        Stretch(root);

        var window = CreatePanel(MapNames.Window, root, Color.White, raycast: true);
        // The window spans 0.93 of the root's width, about 1004 on a root 1080 wide. The fixed
        // offsets below fit that: 48 + 908 + 48 = 1004.
        SetAnchors(window.Transform, new Vector2(0.035f, 1f), new Vector2(0.965f, 1f), new Vector2(0f, -(PanelTop + PanelHeight)), new Vector2(0f, -PanelTop));
        UiVisualUtility.ApplySlicedSprite(window, _frame, new Color(0.29f, 0.18f, 0.11f, 1f));
        window.PixelsPerUnitMultiplier = 0.82f;
        var w = window.Transform;

        var bar = Plate(MapNames.DifficultyBar, w, _art?.MenuInfoPanel?.Sprite, 48f, 78f, 908f, 88f);
        _difficultyButton = FramedButton(MapNames.DifficultyButton, bar, 24f, 12f, 300f, 64f, 25, out _difficultyLabel);
        // Must follow FramedButton, which styles the label cream; the dark ink would be
        // overwritten if set earlier.
        _difficultyLabel!.Color = SummaryInk;
        _difficultyButton.OnClick.AddListener(ToggleDropdown);
        _summary = CreateText(MapNames.Summary, bar, 23, FontStyle.Bold, TextAnchor.MiddleRight, SummaryInk);
        // The summary holds a map name and a count of varying length, so it may shrink from 23 to
        // 17 to stay in its 520-wide box.
        _summary.ResizeTextForBestFit = true;
        _summary.ResizeTextMinSize = 17;
        _summary.ResizeTextMaxSize = 23;
        _summary.Value = string.Empty;
        SetRectFromTopLeft(_summary.Transform, 350f, 14f, 520f, 60f);

        var section = Plate(MapNames.RegionTitle, w, _art?.WarehouseSectionTitle?.Sprite, 314f, 178f, 376f, 64f);
        _sectionTitle = WoodText(MapNames.RegionTitleText, section, 29);
        _sectionTitle.Value = "冒险区域";
        var tabs = Node(MapNames.Tabs, w);
        SetRectFromTopLeft(tabs, 48f, 246f, 908f, 78f);
        _tabRow = tabs.GameObject;
        for (var i = 0; i < MapPopupModel.TabCount; i++)
        {
            var tab = CreateButton(MapNames.TabPrefix + Index(i), tabs, string.Empty, Color.White, null, out var label);
            // Tabs are 292 wide with gaps of 12; the third ends at 608 + 292 = 900, inside the 908
            // of the row.
            SetRectFromTopLeft(tab.Transform, 304f * i, 0f, 292f, 78f);
            UiVisualUtility.ApplySlicedSprite((Image)tab.TargetGraphic!, _art?.WarehouseTabInactive?.Sprite, new Color(0.55f, 0.36f, 0.2f, 1f));
            StyleWoodLabel(label, 24);
            // The tabs are created without a click action; ApplyChoice attaches one at each
            // redraw.
            _tabButtons.Add(tab);
            _tabLabels.Add(label);
        }

        BuildRoute(w);

        _abyssButton = CreateButton(MapNames.AbyssSwitch, w, "深渊远征", Color.White, ToggleAbyss, out var abyssLabel);
        _abyssLabel = abyssLabel;
        _abyssButton.Transition = SelectionTransition.None;
        // Starts 13 below the route area's bottom at 1432 and ends at 1529, inside the window's
        // 1545.
        SetRectFromTopLeft(_abyssButton.Transform, 48f, 1445f, 260f, 84f);
        UiVisualUtility.ApplySlicedSprite((Image)_abyssButton.TargetGraphic!, _art?.WarehouseTabInactive?.Sprite, new Color(0.45f, 0.3f, 0.62f, 1f));
        StyleWoodLabel(abyssLabel, 30);

        // The negative offset lifts the tab over the window's top edge. It is created after the
        // route, so it draws above it.
        var titleTab = Plate(MapNames.TitleTab, w, _art?.WarehouseTitleTab?.Sprite, 314f, -38f, 376f, 94f);
        _title = WoodText(MapNames.Title, titleTab, 46);
        _title.Value = "地图";
        var close = CreateButton(MapNames.Close, w, string.Empty, Color.White, () => _close?.Invoke(), out var closeLabel);
        SetRectFromTopLeft(close.Transform, 918f, -8f, 72f, 78f);
        UiVisualUtility.ApplySimpleSprite((Image)close.TargetGraphic!, _art?.WarehouseCloseButton?.Sprite, preserveAspect: true, new Color(0.75f, 0.22f, 0.17f, 1f));
        // The cross is written as text just when there is no close sprite to show one.
        if (_art?.WarehouseCloseButton?.Sprite is null)
        {
            closeLabel.Value = "×";
            closeLabel.FontSize = 52;
        }

        BuildDropdown(w);
    }

    private void BuildRoute(RectTransform window)
    {
        var area = CreatePanel(MapNames.StageArea, window, Color.White);
        _routeArea = area.Transform;
        SetRectFromTopLeft(_routeArea, 48f, 340f, 908f, 1092f);
        UiVisualUtility.ApplySlicedSprite(area, _frame, new Color(0.29f, 0.18f, 0.11f, 1f));
        area.PixelsPerUnitMultiplier = 1.15f;

        var viewport = CreatePanel(MapNames.RouteViewport, _routeArea, new Color(0.9f, 0.82f, 0.66f, 1f), raycast: true);
        Stretch(viewport.Transform, 26f);
        // Clips the route to the viewport, which the content overhangs by several hundred units.
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = CreatePanel(MapNames.RouteContent, viewport.Transform, new Color(0.94f, 0.86f, 0.69f, 1f));
        _routeBackground = content;
        _content = content.Transform;
        // With the pivot and anchors at the top, the content hangs down from the viewport's top
        // edge. NodePosition counts from that same top centre, so its values can be used
        // unchanged.
        _content.Pivot = new Vector2(0.5f, 1f);
        SetAnchors(_content, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -MapPopupModel.RouteContentHeight), Vector2.Zero);

        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = _content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = true;
        scroll.DecelerationRate = 0.12f;
        scroll.ScrollSensitivity = 46f;
        _scroll = scroll;

        var continent = new GameObject(MapNames.ContinentMap, _content).AddComponent<Image>();
        var picture = _art?.MapContinentBackground?.Sprite;
        continent.Sprite = picture;
        // Without a picture the image is made transparent, so that the content's own background
        // colour shows instead of a blank plate.
        continent.Color = picture is null ? Color.Clear : Color.White;
        continent.RaycastTarget = false;
        // The height test avoids dividing by zero. The picture is scaled to the route's full
        // height with its proportions kept; the fallback ratio gives 0.667 × 1654, about 1103
        // wide.
        var ratio = picture is { } p && p.Rect.Height > 0 ? p.Rect.Width / p.Rect.Height : 0.667f;
        Place(continent.Transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(ratio * MapPopupModel.RouteContentHeight, MapPopupModel.RouteContentHeight));
        // Set after Place so that this pivot is the one that stands: at the top anchor with zero
        // offset it makes the picture cover the content from top to bottom.
        continent.Transform.Pivot = new Vector2(0.5f, 1f);
        var soften = CreatePanel(MapNames.ContinentGlow, _content, new Color(1f, 0.94f, 0.78f, 0.12f));
        Stretch(soften.Transform);

        // Nine bars join ten nodes. They run from centre to centre and are created before the
        // nodes, so the nodes cover their ends.
        for (var i = 0; i < MapPopupModel.StageCount - 1; i++)
        {
            var (centre, length, degrees) = MapPopupModel.Connector(i);
            var bar = CreatePanel(MapNames.RoutePrefix + Index(i), _content, new Color(0.22f, 0.11f, 0.045f, 0.88f));
            Place(bar.Transform, new Vector2(0.5f, 1f), centre, new Vector2(length, 13f));
            bar.Transform.LocalEulerZ = degrees;
            // As a child of the bar, the highlight turns with it. It is 16 shorter than the bar,
            // and the lower bound of 0 keeps a very short bar from giving a negative width.
            var shine = CreatePanel(MapNames.RouteHighlightPrefix + Index(i), bar.Transform, new Color(0.86f, 0.62f, 0.24f, 0.82f));
            Centred(shine.Transform, Vector2.Zero, new Vector2(Math.Max(length - 16f, 0f), 4f));
        }

        for (var i = 0; i < MapPopupModel.StageCount; i++)
        {
            BuildStageNode(i);
        }
    }

    private void BuildStageNode(int i)
    {
        var position = MapPopupModel.NodePosition(i);
        var top = new Vector2(0.5f, 1f);
        // Created before the button at the same position, so it draws behind the node and shows as
        // a rim.
        var ring = new GameObject(MapNames.CurrentStageMarkPrefix + Index(i), _content!).AddComponent<Image>();
        Place(ring.Transform, top, position, new Vector2(StageRingSize));
        ring.Sprite = _ring;
        ring.PreserveAspect = true;
        ring.RaycastTarget = false;
        if (_ring is null)
        {
            ring.Sprite = GetSkillNodeSprite();
        }

        var button = CreateButton(MapNames.StageButtonPrefix + Index(i), _content!, Index(i + 1), Color.White, null, out var label);
        Place(button.Transform, top, position, new Vector2(StageNodeSize));
        var plate = (Image)button.TargetGraphic!;
        // Falls back from the socket art to the ring sprite and then to the skill-node sprite, so
        // the node keeps a shape without the catalog.
        plate.Sprite = _art?.WarehouseSkillSocket?.Sprite ?? _ring ?? GetSkillNodeSprite();
        plate.PreserveAspect = true;
        StyleWoodLabel(label, 27);

        var card = CreatePanel(MapNames.StageNotePlatePrefix + Index(i), _content!, Color.White);
        UiVisualUtility.ApplySlicedSprite(card, _art?.MenuInfoPanel?.Sprite, new Color(0.95f, 0.89f, 0.76f, 1f));
        // The card goes on the roomier side: a node left of centre gets it on its right, and the
        // reverse. Node 0 at x = -114.7 has its card from -26.7 to 293.3; node 1 at 92.4 has it
        // from 4.4 back to -315.6.
        var left = position.X <= 0f;
        var cardRect = card.Transform;
        cardRect.AnchorMin = cardRect.AnchorMax = top;
        cardRect.Pivot = new Vector2(left ? 0f : 1f, 0.5f);
        // The offset of 88 clears the ring's radius of 61 by 27 units.
        cardRect.AnchoredPosition = new Vector2(position.X + (left ? 88f : -88f), position.Y);
        cardRect.SizeDelta = new Vector2(320f, 96f);
        // Two short lines fit the card at 24; fitting never takes them below the legible 22.
        var text = CreateText(MapNames.StageNotePrefix + Index(i), cardRect, 24, FontStyle.Bold, left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, ToColor(MapPopupModel.Ink));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 22;
        text.ResizeTextMaxSize = 24;
        text.LineSpacing = 0.88f;
        text.Value = string.Empty;
        SetAnchors(text.Transform, Vector2.Zero, Vector2.One, new Vector2(24f, 10f), new Vector2(-24f, -10f));

        // The five lists grow together, once per node, which keeps index i the same node in all of
        // them.
        _stageRings.Add(ring);
        _stageButtons.Add(button);
        _stageLabels.Add(label);
        _stageCards.Add(card);
        _stageCardTexts.Add(text);
    }

    private void BuildDropdown(RectTransform window)
    {
        var dropdown = CreatePanel(MapNames.Dropdown, window, Color.White, raycast: true);
        UiVisualUtility.ApplySlicedSprite(dropdown, _frame, new Color(0.29f, 0.18f, 0.11f, 1f));
        dropdown.PixelsPerUnitMultiplier = 1.35f;
        var rt = dropdown.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
        // The top edge meets the bottom of the difficulty button: 78 + 12 + 64 = 154 below the
        // window's top.
        rt.AnchoredPosition = new Vector2(-272f, -154f);
        // Five buttons of 54, four gaps of 4 and two paddings of 18 need 322, so the height of 326
        // holds them. Another difficulty needs a taller list.
        rt.SizeDelta = new Vector2(372f, 326f);
        Layout<VerticalLayoutGroup>(dropdown.GameObject, new RectOffset(18, 18, 18, 18), 4f);
        for (var d = 0; d < MapPopupModel.DifficultyButtonCount; d++)
        {
            var button = CreateButton(MapNames.DifficultyPrefix + Index(d), rt, string.Empty, Color.White, null, out var label);
            Sized(button.GameObject, height: 54f);
            UiVisualUtility.ApplySlicedSprite((Image)button.TargetGraphic!, _art?.WarehouseSelectorButton?.Sprite ?? _frame, new Color(0.55f, 0.36f, 0.2f, 1f));
            StyleWoodLabel(label, 21);
            _difficultyButtons.Add(button);
            _difficultyLabels.Add(label);
        }

        _dropdown = dropdown.GameObject;
        // Hidden after its buttons exist; ToggleDropdown shows it.
        _dropdown.SetActive(false);
    }

    private Button FramedButton(string name, RectTransform parent, float x, float y, float width, float height, int size, out Text? label)
    {
        var button = CreateButton(name, parent, string.Empty, Color.White, null, out var text);
        SetRectFromTopLeft(button.Transform, x, y, width, height);
        UiVisualUtility.ApplySlicedSprite((Image)button.TargetGraphic!, _art?.WarehouseSelectorButton?.Sprite ?? _frame, new Color(0.55f, 0.36f, 0.2f, 1f));
        StyleWoodLabel(text, size);
        label = text;
        return button;
    }

    private static RectTransform Plate(string name, RectTransform parent, Sprite? sprite, float x, float y, float width, float height)
    {
        var plate = CreatePanel(name, parent, Color.White);
        SetRectFromTopLeft(plate.Transform, x, y, width, height);
        UiVisualUtility.ApplySlicedSprite(plate, sprite, new Color(0.55f, 0.36f, 0.2f, 1f));
        return plate.Transform;
    }

    private static Text WoodText(string name, RectTransform parent, int size)
    {
        var text = CreateText(name, parent, size, FontStyle.Bold, TextAnchor.MiddleCenter, WoodLabel);
        Stretch(text.Transform);
        StyleWoodLabel(text, size);
        return text;
    }

    /// <summary>The wood label: bold, centred, cream, fitted down to six points smaller, outlined dark.</summary>
    private static void StyleWoodLabel(Text text, int size)
    {
        text.FontSize = size;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = WoodLabel;
        text.ResizeTextForBestFit = true;
        // The floor of 14 matters just for sizes under 20: size 21 may shrink to 15, size 46 to
        // 40.
        text.ResizeTextMinSize = Math.Max(size - 6, 14);
        text.ResizeTextMaxSize = size;
        text.RaycastTarget = false;
        Outline(text, WoodOutline, 1.2f);
    }

    private void ClearLists()
    {
        _tabButtons.Clear();
        _tabLabels.Clear();
        _difficultyButtons.Clear();
        _difficultyLabels.Clear();
        _stageButtons.Clear();
        _stageLabels.Clear();
        _stageRings.Clear();
        _stageCards.Clear();
        _stageCardTexts.Clear();
    }

    /// <summary>Without the warehouse frame, the workshop's common sheet with a 4-pixel border stands in.</summary>
    private static Sprite? FallbackFrame(UiArtCatalog? art)
    {
        if (art?.WorkshopCommonUi?.Texture is not { } texture)
        {
            // Without this sheet either, the frame stays null, which the field allows.
            return null;
        }

        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, new Vector4(4f));
        sprite.Name = "地图_后备通用UI_九宫格";
        return sprite;
    }

    /// <summary>
    /// Zero-based for object names; the node's starting label passes i + 1 to count from 1.
    /// </summary>
    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
