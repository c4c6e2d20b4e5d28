/*
 * Connects the talent page's scene objects to its model and keeps them up to date.
 * BindTalentReferences has to run first, since refreshes return at once while the root is unknown;
 * opening, clicks and the timed check then all lead to RefreshTalentPopup. That method rebuilds
 * the chart if the node count differs from the built one, then recolours nodes, lines and detail
 * from values the model computes. Purchases go to the model, which reports back through the
 * ITalentPageHost methods. Nodes and lines are kept in parallel lists whose indexes must stay
 * aligned.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Shell.Audio;
using Brindlemoor.UI.Shell.Items;
using Brindlemoor.UI.Tavern;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// The talent page: binds the page's objects by name, lays the tree out on its first refresh,
/// recolours nodes, lines and the detail panel on every refresh, and buys levels through the page
/// model. The screen that hosts it registers its root as a popup and refreshes it while it is open.
/// </summary>
public sealed partial class TalentPage : ITalentPageHost
{
    private readonly UiArtCatalog? _art;
    private readonly Action<DrinkCraftingRequest>? _startDrinkCrafting;
    /// <summary>
    /// This list and the six after it describe one node per index. AddNode is the one place that
    /// fills them and ClearNodeLists empties them together; adding to one alone would colour the
    /// wrong node.
    /// </summary>
    private readonly List<string> _talentNodeIds = [];
    /// <summary>
    /// Holds the ring graphics, which are also the buttons' target graphics.
    /// </summary>
    private readonly List<TalentFrameRingGraphic> _talentNodeImages = [];
    private readonly List<TalentStateCircleGraphic> _talentNodeFillImages = [];
    private readonly List<Image> _talentNodeIconImages = [];
    private readonly List<TalentSelectionContourGraphic> _talentNodeSelectionContours = [];
    private readonly List<Text> _talentNodeTexts = [];
    private readonly List<Button> _talentNodeButtons = [];
    /// <summary>
    /// Aligned by index with the target ids below: the line at i takes its colour from the node
    /// whose id is at i.
    /// </summary>
    private readonly List<Image> _talentConnectionImages = [];
    private readonly List<string> _talentConnectionTargetIds = [];

    /// <summary>
    /// This and the references below are null until binding, and stay null when an object of that
    /// name is not found, so users check them first.
    /// </summary>
    private GameObject? _talentRoot;
    private Text? _talentTitleText;
    private Text? _talentPointText;
    private TalentStateCircleGraphic? _talentDetailFillImage;
    private Image? _talentDetailIconImage;
    private Text? _talentDetailNameText;
    private Text? _talentDetailLevelText;
    private Text? _talentDetailText;
    private Button? _talentActionButton;
    private Text? _talentActionText;
    private Image? _talentActionCoinImage;
    private Text? _talentActionCostText;
    private Button? _talentHomeButton;
    private RectTransform? _talentViewportRect;
    private RectTransform? _talentContentRect;
    private TalentTreePanZoom? _talentPanZoom;
    /// <summary>
    /// Node count the chart was last built or bound for. A tree's count cannot be -1, so that value
    /// forces a rebuild on the next refresh.
    /// </summary>
    private int _builtTalentNodeCount = -1;
    /// <summary>
    /// The model's stamp at the last full redraw, null before the first one; RefreshWhenChanged
    /// compares against it.
    /// </summary>
    private TalentShownStamp? _shown;
    /// <summary>
    /// The coin count last written to the text; -1 makes the next RefreshCoins write it again.
    /// </summary>
    private long _shownCoins = -1;

    /// <param name="startDrinkCrafting">Shows the drink crafting mini-game for a recipe talent; none plays the error cue.</param>
    /// <param name="selection">Where the selected talent is kept; the page keeps its own without one.</param>
    public TalentPage(BrindlemoorGame? game, UiArtCatalog? art, Action<DrinkCraftingRequest>? startDrinkCrafting, ITalentSelection? selection = null)
    {
        _art = art;
        _startDrinkCrafting = startDrinkCrafting;
        // The page hands itself over as the model's host, so the model can call back for sounds,
        // refreshes and the crafting screen.
        Model = new TalentPageModel(game, this, selection);
    }

    public TalentPageModel Model { get; }

    public GameObject? Root => _talentRoot;

    public TalentTreePanZoom? PanZoom => _talentPanZoom;

    public RectTransform? Content => _talentContentRect;

    /// <summary>
    /// A live view of the internal list, index for index with NodeButtons; a rebuild or new bind
    /// empties and refills it.
    /// </summary>
    public IReadOnlyList<string> NodeIds => _talentNodeIds;

    public IReadOnlyList<Button> NodeButtons => _talentNodeButtons;

    public Button? ActionButton => _talentActionButton;

    public Button? HomeButton => _talentHomeButton;

    /// <summary>Makes the screen's refresh throttles fire on the next frame; set by the hosting screen.</summary>
    public Action? ForceRefreshAll { get; set; }

    /// <summary>Told after every bought level, for the first-play guide; set by the hosting screen.</summary>
    public Action<string>? TalentActivatedHandler { get; set; }

    /// <summary>The last layout the content was built from.</summary>
    public TalentTreeLayoutResult? Layout { get; private set; }

    /// <summary>
    /// Finds the page's objects by name below the search root and attaches the click handlers. It
    /// may run again on another hierarchy: lists are emptied and old listeners dropped first.
    /// Objects that are not found leave null references, and the refresh methods skip those.
    /// </summary>
    public void BindTalentReferences(RectTransform searchRoot)
    {
        ArgumentNullException.ThrowIfNull(searchRoot);
        _talentRoot = Find(searchRoot, GrowthNames.TalentRoot)?.GameObject;
        _talentTitleText = Find<Text>(searchRoot, GrowthNames.TalentTitle);
        _talentPointText = Find<Text>(searchRoot, GrowthNames.TalentCoins);
        _talentDetailNameText = Find<Text>(searchRoot, GrowthNames.TalentDetailName);
        _talentDetailLevelText = Find<Text>(searchRoot, GrowthNames.TalentDetailLevel);
        _talentDetailText = Find<Text>(searchRoot, GrowthNames.TalentDetailText);
        // The label's object name is the button's name plus the factory's suffix, so renaming the
        // button moves both lookups.
        _talentActionText = Find<Text>(searchRoot, GrowthNames.TalentUpgrade + UiFactory.LabelSuffix);
        _talentActionCostText = Find<Text>(searchRoot, GrowthNames.TalentUpgradePrice);
        _talentDetailFillImage = Find<TalentStateCircleGraphic>(searchRoot, GrowthNames.TalentDetailBack);
        _talentDetailIconImage = Find<Image>(searchRoot, GrowthNames.TalentDetailIcon);
        _talentActionCoinImage = Find<Image>(searchRoot, GrowthNames.TalentUpgradeCoinIcon);
        _talentActionButton = Find<Button>(searchRoot, GrowthNames.TalentUpgrade);
        _talentHomeButton = Find<Button>(searchRoot, GrowthNames.TalentHome);
        _talentViewportRect = Find(searchRoot, GrowthNames.TalentViewport);
        _talentContentRect = Find(searchRoot, GrowthNames.TalentContent);
        _talentPanZoom = _talentViewportRect?.GetComponent<TalentTreePanZoom>();
        // Empties the line lists too, so the collecting at the end of this method starts from
        // nothing.
        ClearNodeLists();

        if (_talentHomeButton != null)
        {
            // Without this, a second bind to the same button would leave two handlers on it.
            _talentHomeButton.OnClick.RemoveAllListeners();
            // Reads the field at click time, so it acts on whichever pan-zoom is bound then.
            _talentHomeButton.OnClick.AddListener(() => _talentPanZoom?.ResetView());
        }

        if (_talentActionButton != null)
        {
            // Matters more here: two handlers would try to buy twice on one click.
            _talentActionButton.OnClick.RemoveAllListeners();
            _talentActionButton.OnClick.AddListener(TryUpgradeSelectedTalent);
        }

        var tree = Model.Tree;
        // Without listed positions, the count of fully bound nodes decides. For a tree of 12,
        // binding all 12 stores 12 and the nodes are kept; binding 11 stores 11, and 11 != 12
        // makes the next refresh rebuild. With positions listed, -1 forces the rebuild in either
        // case.
        if (tree?.Nodes != null)
        {
            foreach (var node in tree.Nodes)
            {
                if (node != null)
                {
                    BindAuthoredNode(searchRoot, node.Id);
                }
            }

            // Authored nodes are rebuilt from the layout when the tree lists positions, or when some are missing.
            _builtTalentNodeCount = tree.Layout?.Nodes is { Count: > 0 } ? -1 : _talentNodeIds.Count;
        }

        if (_talentContentRect != null)
        {
            var connections = new List<TalentConnectionView>();
            // The true argument includes inactive objects, which matters because the page is built
            // switched off.
            _talentContentRect.GameObject.GetComponentsInChildren(true, connections);
            foreach (var connection in connections)
            {
                // A view without an Image is left out of both lists, which keeps their indexes
                // aligned.
                if (connection.GetComponent<Image>() is { } image)
                {
                    _talentConnectionImages.Add(image);
                    _talentConnectionTargetIds.Add(connection.TargetNodeId);
                }
            }
        }
    }

    /// <summary>
    /// The timed refresh while the page is open: the coin count when it moved, the rest only when
    /// something the chart or the detail shows changed since the last redraw.
    /// </summary>
    public void RefreshWhenChanged()
    {
        // The reference can outlive the object it points to, so a null test alone would not be
        // enough.
        if (_talentRoot == null || _talentRoot.IsDestroyed)
        {
            return;
        }

        if (Model.Stamp() != _shown)
        {
            RefreshTalentPopup();
            return;
        }

        // With the stamp unchanged, only the coin text can need writing, and RefreshCoins does
        // that only for a new count.
        RefreshCoins();
    }

    /// <summary>Redraws the whole page.</summary>
    public void RefreshTalentPopup()
    {
        if (_talentRoot == null || _talentRoot.IsDestroyed)
        {
            return;
        }

        var tree = Model.Tree;
        if (tree?.Nodes is { Count: > 0 })
        {
            // Runs before the stamp is taken, so the stamp describes the selection that is really
            // drawn.
            Model.NormalizeSelection(tree);
        }

        // Stored ahead of the early return below, so a page without a tree is not redrawn on each
        // timed check.
        _shown = Model.Stamp();
        SetText(_talentTitleText, TalentPageModel.Title);
        // Forces the coin text to be written even for an equal count, as needed when the text
        // object is new.
        _shownCoins = -1;
        RefreshCoins();
        // Only the detail text, the action button and its label change here; nodes drawn earlier
        // are left as they are.
        if (tree?.Nodes == null || tree.Nodes.Count == 0)
        {
            SetText(_talentDetailText, TalentPageModel.NoTreeText);
            if (_talentActionButton != null)
            {
                _talentActionButton.Interactable = false;
            }

            SetText(_talentActionText, TalentPageModel.UnavailableLabel);
            return;
        }

        // Compares counts alone. It must come before the two refreshes below, because a rebuild
        // replaces the objects they colour.
        if (tree.Nodes.Count != _builtTalentNodeCount)
        {
            RebuildTalentTreeContent(tree);
        }

        RefreshTalentNodeVisuals(tree);
        RefreshTalentDetail(tree);
    }

    /// <summary>
    /// Bound to the action button; the model does the buying and reports back through the host
    /// methods below.
    /// </summary>
    public void TryUpgradeSelectedTalent() => Model.TryUpgradeSelectedTalent();

    public bool CommitTalentUpgrade(string upgradedNodeId, int previousLevel) => Model.CommitTalentUpgrade(upgradedNodeId, previousLevel);

    /// <summary>Selects the node and refreshes, as a click on it does.</summary>
    public void SelectNode(string nodeId)
    {
        // The id is not checked here; the refresh passes it through NormalizeSelection before
        // anything is drawn.
        Model.SelectedNodeId = nodeId;
        RefreshTalentPopup();
    }

    /// <summary>What the hosting screen does when it opens the page: the first talent when nothing is selected, the home view.</summary>
    public void PrepareToOpen()
    {
        if (string.IsNullOrEmpty(Model.SelectedNodeId))
        {
            Model.SelectedNodeId = TalentPageModel.InitialMercenaryNodeId;
        }

        // Has to precede the view reset: the first refresh may rebuild the chart, and only that
        // gives the pan-zoom its home position and scale.
        RefreshTalentPopup();
        _talentPanZoom?.ResetView();
    }

    /// <summary>
    /// Replaces everything under the content object with freshly laid out lines and nodes. The
    /// tree's node list must not be null. The new objects carry starting colours only, so
    /// RefreshTalentNodeVisuals has to follow, as it does in RefreshTalentPopup.
    /// </summary>
    public void RebuildTalentTreeContent(TalentTreeConfig tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (_talentContentRect == null)
        {
            // The built count stays unchanged here, so a later refresh tries again.
            return;
        }

        // Runs from the end so that the remaining indexes stay valid even if a child leaves the
        // list at once.
        for (var i = _talentContentRect.ChildCount - 1; i >= 0; i--)
        {
            var child = _talentContentRect.GetChild(i).GameObject;
            // Hides the old child immediately, whenever the destruction itself takes effect.
            child.SetActive(false);
            GameObject.Destroy(child);
        }

        // The lists still point at the objects just destroyed and would otherwise be coloured
        // along with the new ones.
        ClearNodeLists();
        // More than a lookup: this also resizes the content and sets up the pan-zoom.
        var positions = BuildTalentNodePositions(tree);
        var nodes = tree.Nodes.Where(n => n != null).ToList();
        // Lines come first and nodes second, so that the nodes draw over the line ends. A node
        // without a position gets neither.
        foreach (var node in nodes)
        {
            if (!positions.TryGetValue(node.Id, out var to))
            {
                continue;
            }

            foreach (var prerequisite in node.PrerequisiteNodeIds ?? [])
            {
                // A prerequisite that is null or has no position simply gets no line; the node's
                // other lines are still drawn.
                if (prerequisite != null && positions.TryGetValue(prerequisite, out var from))
                {
                    CreateTalentConnectionSegment(from, to, node.Id);
                }
            }
        }

        foreach (var node in nodes)
        {
            if (positions.TryGetValue(node.Id, out var position))
            {
                CreateTalentNodeButton(node, position);
            }
        }

        // Stores the tree's full count and not the number of buttons. With 10 entries of which one
        // has no position, 9 buttons exist but 10 is stored, so the next refresh sees 10 == 10;
        // storing 9 would rebuild on each refresh.
        _builtTalentNodeCount = tree.Nodes.Count;
    }

    /// <summary>Lays the tree out, sizes the content and gives the pan-zoom its range, navigation points and home.</summary>
    public IReadOnlyDictionary<string, Vector2> BuildTalentNodePositions(TalentTreeConfig tree)
    {
        // A layout warning is only logged; the positions are used all the same.
        var layout = TalentTreeLayoutBuilder.Build(tree);
        Layout = layout;
        if (layout.Warning != null)
        {
            Log.Warning(layout.Warning);
        }

        if (_talentContentRect != null)
        {
            _talentContentRect.SizeDelta = layout.ContentSize;
        }

        if (_talentPanZoom != null)
        {
            // The three scales are fixed constants; only the navigation points and the home
            // position depend on the tree.
            _talentPanZoom.HomeScale = TalentTreePanZoom.FixedHomeScale;
            _talentPanZoom.MinScale = TalentTreePanZoom.FixedMinScale;
            _talentPanZoom.MaxScale = TalentTreePanZoom.FixedMaxScale;
            _talentPanZoom.SetNavigationPoints(layout.NavigationPoints);
            _talentPanZoom.HomePosition = layout.HomePosition;
        }

        return layout.Positions;
    }

    /// <summary>
    /// Draws a straight line as a thin image, 5 units high, centred between the two points and
    /// turned to their angle.
    /// </summary>
    public void CreateTalentConnectionSegment(Vector2 from, Vector2 to, string targetNodeId)
    {
        if (_talentContentRect == null)
        {
            return;
        }

        var rect = Node(GrowthNames.TalentLine, _talentContentRect, typeof(Image), typeof(TalentConnectionView));
        // Kept on the object so that BindTalentReferences can match existing lines to their nodes
        // again.
        rect.GetComponent<TalentConnectionView>()!.TargetNodeId = targetNodeId;
        var image = rect.GetComponent<Image>()!;
        image.Color = ToColor(TalentNodeStyle.UnplacedLineColor);
        image.RaycastTarget = false;
        // From (0, 0) to (300, 400) the delta has length 500, the centre is (150, 200) and the
        // angle is Atan2(400, 300), about 53.1 degrees. Equal points give length 0 and angle 0, so
        // nothing shows.
        var delta = to - from;
        Centred(rect, (from + to) / 2f, new Vector2(delta.Length(), 5f));
        rect.LocalEulerZ = MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI;
        _talentConnectionImages.Add(image);
        _talentConnectionTargetIds.Add(targetNodeId);
    }

    /// <summary>
    /// Builds one node as a square button with stacked children: disc, icon, ring, selection
    /// contour, level plate and level text, each drawn over the one before. The content must be
    /// bound already; RebuildTalentTreeContent checks that.
    /// </summary>
    public void CreateTalentNodeButton(TalentNodeConfig node, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(node);
        var layout = Model.Tree?.Layout;
        // Without a layout a node is 102 units wide. With one, its size counts but not below 64:
        // 40 becomes 64, and 120 stays 120.
        var size = layout != null ? Math.Max(64f, layout.NodeSize) : 102f;
        var id = node.Id;
        var rect = Centred(Node(GrowthNames.TalentNodePrefix + id, _talentContentRect!, typeof(Image), typeof(Button)), position, new Vector2(size));
        // Draws nothing itself; disc, ring, contour and plate have raycasts turned off, which
        // leaves clicks to this square.
        rect.GetComponent<Image>()!.Color = Color.Clear;

        var disc = Node(GrowthNames.TalentNodeBackPrefix + id, rect, typeof(TalentStateCircleGraphic)).GetComponent<TalentStateCircleGraphic>()!;
        disc.RaycastTarget = false;
        SetAnchors(disc.Transform, new Vector2(0.17f), new Vector2(0.83f), Vector2.Zero, Vector2.Zero);
        var icon = CreatePanel(GrowthNames.TalentNodeIconPrefix + id, rect, Color.White);
        icon.PreserveAspect = true;
        // The icon is 60 per cent of the node each way and centred 2 per cent above the middle,
        // leaving more room for the level text below.
        SetAnchors(icon.Transform, new Vector2(0.2f, 0.22f), new Vector2(0.8f, 0.82f), Vector2.Zero, Vector2.Zero);
        var ring = Stretch(Node(GrowthNames.TalentNodeFramePrefix + id, rect, typeof(TalentFrameRingGraphic))).GetComponent<TalentFrameRingGraphic>()!;
        ring.Sprite = SocketSprite(_art);
        ring.RaycastTarget = false;
        var contour = Stretch(Node(GrowthNames.TalentNodeOutlinePrefix + id, rect, typeof(TalentSelectionContourGraphic))).GetComponent<TalentSelectionContourGraphic>()!;
        contour.Color = ToColor(TalentNodeStyle.SelectionColor);
        contour.RaycastTarget = false;
        // Off until RefreshTalentNodeVisuals finds this node selected.
        contour.Enabled = false;

        // The level sits on the ring's bright lower edge, too small for its rim to carry it: a dark plate backs it.
        var plate = CreatePanel(GrowthNames.TalentNodeTextBackPrefix + id, rect, new Color(0.09f, 0.05f, 0.025f, 0.86f));
        plate.RaycastTarget = false;
        SetAnchors(plate.Transform, new Vector2(0.18f, 0.03f), new Vector2(0.82f, 0.3f), Vector2.Zero, Vector2.Zero);
        var level = CreateText(GrowthNames.TalentNodeTextPrefix + id, rect, TalentTexts.ScaleTalentSecondaryText(18), FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.92f, 0.7f, 1f));
        // Overflow both ways keeps a long level text whole instead of wrapping or cutting it at
        // its small box.
        level.HorizontalOverflow = HorizontalWrapMode.Overflow;
        level.VerticalOverflow = VerticalWrapMode.Overflow;
        Outline(level, new Color(0.06f, 0.035f, 0.02f, 0.95f), new Vector2(1f, -1f));
        SetAnchors(level.Transform, new Vector2(0.04f, 0.01f), new Vector2(0.96f, 0.34f), Vector2.Zero, Vector2.Zero);

        var button = rect.GetComponent<Button>()!;
        // The ring's colour shows the talent's state, so the button must not tint it on hover or
        // press.
        button.Transition = SelectionTransition.None;
        button.TargetGraphic = ring;
        // Captures this call's own id, so each button selects its own node, also after later nodes
        // are created.
        button.OnClick.AddListener(() => SelectNode(id));
        rect.GameObject.AddComponent<UiButtonAudioFeedback>();
        icon.Sprite = _art?.GetTalentIcon(TalentIconKeys.GetTalentIconKey(node));
        AddNode(id, ring, disc, icon, contour, level, button);
    }

    public void RefreshTalentNodeVisuals(TalentTreeConfig tree)
    {
        for (var i = 0; i < _talentNodeIds.Count; i++)
        {
            // Looked up again by id on each refresh, so the colours follow the tree passed in; a
            // node no longer in it keeps its last look.
            var node = TalentPageModel.FindTalentNodeInTree(tree, _talentNodeIds[i]);
            if (node == null)
            {
                continue;
            }

            var visual = Model.GetNodeVisual(node);
            _talentNodeImages[i].Color = ToColor(visual.Colors.Ring);
            _talentNodeFillImages[i].Color = ToColor(visual.Colors.Disc);
            var icon = _talentNodeIconImages[i];
            icon.Sprite = _art?.GetTalentIcon(visual.IconKey);
            // An image without a sprite would show as a plain square, so it is made transparent
            // instead.
            icon.Color = icon.Sprite != null ? ToColor(visual.Colors.Icon) : Color.Clear;
            var contour = _talentNodeSelectionContours[i];
            contour.Color = ToColor(TalentNodeStyle.SelectionColor);
            contour.Enabled = visual.Selected;
            SetText(_talentNodeTexts[i], visual.LevelText);
            _talentNodeTexts[i].Color = ToColor(visual.Colors.LevelText);
        }

        for (var i = 0; i < _talentConnectionImages.Count; i++)
        {
            // Coloured by the node the line leads to, not by the prerequisite it starts from.
            _talentConnectionImages[i].Color = ToColor(Model.GetConnectionColor(tree, _talentConnectionTargetIds[i]));
        }
    }

    /// <summary>
    /// Copies the model's description of the selected talent into the detail box. Optional values
    /// that are null leave the label colour, label place, button face or outline as the last
    /// refresh set them.
    /// </summary>
    public void RefreshTalentDetail(TalentTreeConfig tree)
    {
        var detail = Model.GetDetail(tree);
        SetText(_talentDetailNameText, detail.Name);
        if (_talentDetailNameText != null)
        {
            _talentDetailNameText.Color = ToColor(detail.NameColor);
        }

        SetText(_talentDetailLevelText, detail.LevelText);
        SetText(_talentDetailText, detail.DetailText);
        if (_talentDetailFillImage != null)
        {
            _talentDetailFillImage.Color = ToColor(detail.DiscColor);
        }

        if (_talentDetailIconImage != null)
        {
            _talentDetailIconImage.Sprite = detail.IconKey != null ? _art?.GetTalentIcon(detail.IconKey) : null;
            _talentDetailIconImage.Color = _talentDetailIconImage.Sprite != null ? Color.White : Color.Clear;
        }

        if (_talentActionButton != null)
        {
            _talentActionButton.Interactable = detail.ActionInteractable;
        }

        SetText(_talentActionText, detail.ActionLabel);
        if (_talentActionText != null && detail.ActionLabelColor is { } labelColor)
        {
            _talentActionText.Color = ToColor(labelColor);
        }

        if (_talentActionText != null && detail.ActionLabelRect is { } place)
        {
            SetRectFromTopLeft(_talentActionText.Transform, place.X, place.Y, place.Width, place.Height);
        }

        // Coin and price are switched together; hidden ones keep their old text and tint until a
        // price is shown again.
        SetActive(_talentActionCoinImage?.GameObject, detail.ShowPrice);
        SetActive(_talentActionCostText?.GameObject, detail.ShowPrice);
        if (detail.ShowPrice)
        {
            SetText(_talentActionCostText, detail.PriceText);
            if (_talentActionCostText != null)
            {
                _talentActionCostText.Color = ToColor(TalentPageModel.PriceTextColor);
            }

            if (_talentActionCoinImage != null)
            {
                _talentActionCoinImage.Color = CoinSpriteMissing ? ToColor(detail.CoinTint) * new Color(1f, 0.76f, 0.24f, 1f) : ToColor(detail.CoinTint);
            }
        }

        if (_talentActionButton?.TargetGraphic is Image face && detail.ButtonArt is { } art)
        {
            var sprite = art == TalentActionArt.Upgrade ? _art?.MenuActionButtonUpgrade?.Sprite : _art?.MenuActionButtonOff?.Sprite;
            // Sets the face back to white or its flat colour, so the multiplication below starts
            // afresh; without this reset, repeated refreshes would darken the button step by step.
            ApplyArt(face, sprite, ImageType.Sliced, art == TalentActionArt.Upgrade ? ConfirmGreen : DisabledGrey);
            if (detail.ButtonTint is { } tint)
            {
                face.Color *= ToColor(tint);
            }

            // The effect was added to the face by BuildTalentDetailPanel; a face without one is
            // skipped.
            if (detail.OutlineColor is { } outline && face.GetComponent<Outline>() is { } effect)
            {
                effect.EffectColor = ToColor(outline);
            }
        }
    }

    void ITalentPageHost.StartDrinkCrafting(DrinkCraftingRequest request)
    {
        // Without a crafting callback the request ends here, with a log entry and the error cue.
        if (_startDrinkCrafting == null)
        {
            Log.Error("无法开始饮品制作：主画布上的饮品制作交互层创建失败。");
            BrindlemoorAudio.PlayError();
            return;
        }

        _startDrinkCrafting(request);
    }

    void ITalentPageHost.PlayTalent(bool firstUnlock) => BrindlemoorAudio.PlayTalent(firstUnlock);

    void ITalentPageHost.PlayError() => BrindlemoorAudio.PlayError();

    /// <summary>
    /// Does nothing until the hosting screen has set the action.
    /// </summary>
    void ITalentPageHost.ForceRefresh() => ForceRefreshAll?.Invoke();

    void ITalentPageHost.RefreshPage() => RefreshTalentPopup();

    void ITalentPageHost.TalentActivated(string nodeId)
    {
        Log.Info("[Talent] Bought a level of " + nodeId + ".");
        TalentActivatedHandler?.Invoke(nodeId);
    }

    /// <summary>
    /// Tells whether the price coin is the plain disc, by the same test CoinSprite uses when the
    /// page is built.
    /// </summary>
    private bool CoinSpriteMissing => _art?.GoldCoinIcon?.Texture == null;

    private void RefreshCoins()
    {
        var coins = Model.Coins;
        // Formats and writes the text only for a new count, which keeps the timed refresh cheap.
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            SetText(_talentPointText, TalentTexts.FormatCoinAmount(coins));
        }
    }

    /// <summary>
    /// Binds a node that already exists in the hierarchy, all or nothing: if one of its six parts
    /// is missing, it is not added, the bound count falls short of the tree's, and the next refresh
    /// rebuilds the chart.
    /// </summary>
    private void BindAuthoredNode(RectTransform searchRoot, string id)
    {
        var button = Find<Button>(searchRoot, GrowthNames.TalentNodePrefix + id);
        var text = Find<Text>(searchRoot, GrowthNames.TalentNodeTextPrefix + id);
        var disc = Find<TalentStateCircleGraphic>(searchRoot, GrowthNames.TalentNodeBackPrefix + id);
        var icon = Find<Image>(searchRoot, GrowthNames.TalentNodeIconPrefix + id);
        var ring = Find<TalentFrameRingGraphic>(searchRoot, GrowthNames.TalentNodeFramePrefix + id);
        var contour = Find<TalentSelectionContourGraphic>(searchRoot, GrowthNames.TalentNodeOutlinePrefix + id);
        if (button == null || text == null || disc == null || icon == null || ring == null || contour == null)
        {
            return;
        }

        // Drops handlers from an earlier bind, so one click selects once.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => SelectNode(id));
        button.TargetGraphic = ring;
        AddNode(id, ring, disc, icon, contour, text, button);
    }

    /// <summary>
    /// The single way into the seven node lists; a new per-node list has to be filled here and
    /// emptied in ClearNodeLists.
    /// </summary>
    private void AddNode(string id, TalentFrameRingGraphic ring, TalentStateCircleGraphic disc, Image icon, TalentSelectionContourGraphic contour, Text text, Button button)
    {
        _talentNodeIds.Add(id);
        _talentNodeImages.Add(ring);
        _talentNodeFillImages.Add(disc);
        _talentNodeIconImages.Add(icon);
        _talentNodeSelectionContours.Add(contour);
        _talentNodeTexts.Add(text);
        _talentNodeButtons.Add(button);
    }

    /// <summary>
    /// Forgets nodes and lines without destroying their objects; RebuildTalentTreeContent does that
    /// itself beforehand.
    /// </summary>
    private void ClearNodeLists()
    {
        _talentNodeIds.Clear();
        _talentNodeImages.Clear();
        _talentNodeFillImages.Clear();
        _talentNodeIconImages.Clear();
        _talentNodeSelectionContours.Clear();
        _talentNodeTexts.Clear();
        _talentNodeButtons.Clear();
        _talentConnectionImages.Clear();
        _talentConnectionTargetIds.Clear();
    }
}
