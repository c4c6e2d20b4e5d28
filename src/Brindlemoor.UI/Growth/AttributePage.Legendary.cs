/*
 * Builds and redraws the legendary half of the attribute page. RefreshLegendaryPage is the way in:
 * it creates the view if needed, swaps it with the ordinary tree, builds the chart when the
 * selected class differs from the built one, recolours the nodes and fills in the selected node's
 * detail. Taps write to Model.Selection and call RefreshAttributePopup, so control comes back here
 * through a whole page redraw. The detail area and the skill point text are shared with the
 * ordinary view, so this half has to run after RefreshAttributeSummary, which steps aside when
 * LegendaryOwnsSummary is true.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.UI.Shell;
using static Brindlemoor.UI.Growth.GrowthParts;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

// The legendary view inside the attribute page: made in code on the first refresh, it swaps the
// skill tree for a zoomable chart of the class's legendary tree and shows the tapped node in the
// skill detail area. Learning and refunding a node saves at once.
public sealed partial class AttributePage
{

    private static readonly Color LegendaryLineColor = new(0.62f, 0.45f, 0.2f, 1f);

    /// <summary>
    /// Keyed by node id and filled in step with the two dictionaries below. A value is null when
    /// ConfigureSkillNode gave no icon image, so readers check it.
    /// </summary>
    private readonly Dictionary<string, Image?> _legendaryIcons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> _legendaryButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text> _legendaryLabels = new(StringComparer.Ordinal);

    private GameObject? _legendaryPanel;
    /// <summary>
    /// The page's existing skill tree object, found beside the legendary panel; exactly one of the
    /// two is active after a refresh.
    /// </summary>
    private GameObject? _ordinaryTree;
    private GameObject? _legendarySwitchDot;
    private RectTransform? _legendaryContent;
    private TalentTreePanZoom? _legendaryPanZoom;
    private Text? _legendarySwitchLabel;
    private Text? _legendaryHeading;
    private Button? _legendarySwitch;
    /// <summary>
    /// Class id of the tree whose nodes now stand in the content; null makes the next refresh with
    /// the view on build a chart.
    /// </summary>
    private string? _legendaryBuiltClass;

    public GameObject? LegendaryPanel => _legendaryPanel;

    public Button? LegendarySwitch => _legendarySwitch;

    public GameObject? LegendarySwitchDot => _legendarySwitchDot;

    public TalentTreePanZoom? LegendaryPanZoom => _legendaryPanZoom;

    public RectTransform? LegendaryContent => _legendaryContent;

    public IReadOnlyDictionary<string, Button> LegendaryButtons => _legendaryButtons;

    public IReadOnlyDictionary<string, Text> LegendaryLabels => _legendaryLabels;

    /// <summary>Creates the view once, when the attribute panel and its skill tree exist.</summary>
    public void EnsureLegendaryPage()
    {
        // A live panel means the work is done. A destroyed one fails the IsAlive test even though
        // the field still holds a reference, and the view is then made anew.
        if (_legendaryPanel is not null && GameObject.IsAlive(_legendaryPanel))
        {
            return;
        }

        _legendaryPanel = null;
        // Without a live root, its attribute panel and its skill tree there is nothing to attach
        // to. The panel field stays null, so the next refresh tries again.
        if (!Alive(_attributeRoot) || _attributeRoot!.Transform.Find(GrowthNames.AttributePanel) is not { } panel || panel.Find(GrowthNames.SkillTree) is not { } tree)
        {
            return;
        }

        // State kept from an earlier view would point at buttons under the old panel, so it is
        // dropped before the new one is filled.
        _legendaryBuiltClass = null;
        Model.Selection.LegendaryNodeId = null;
        _legendaryButtons.Clear();
        _legendaryLabels.Clear();
        _legendaryIcons.Clear();
        _ordinaryTree = tree.GameObject;
        _legendaryHeading = panel.Find(GrowthNames.AttributeClassHeading)?.GameObject.GetComponentInChildren<Text>(includeInactive: true);

        _legendarySwitch = PictureButton(GrowthNames.LegendarySwitch, panel, "传奇专精", _art?.WarehouseTabInactive?.Sprite, Wood, 30, out var label);
        _legendarySwitch.Transition = SelectionTransition.None;
        _legendarySwitchLabel = label;
        // The switch sits outside the frame it opens: the frame below starts at 774 and is 660
        // high, ending at 1434, and the switch starts at 1445.
        UiKit.SetRectFromTopLeft(_legendarySwitch.Transform, 48f, 1445f, 260f, 84f);
        Rebind(_legendarySwitch, ToggleLegendaryView);
        _legendarySwitchDot = EnsureClassRedDot(_legendarySwitch);

        var window = Framed(GrowthNames.LegendaryPanel, panel, _art?.WarehouseWindowFrame?.Sprite, DarkWood, 44f, 774f, 916f, 660f);
        window.RaycastTarget = true;
        _legendaryPanel = window.GameObject;
        var viewport = CreatePanel(GrowthNames.LegendaryViewport, window.Transform, Color.Clear, raycast: true);
        // Leaves a margin of 24 inside the frame on each side: 24 + 868 + 24 = 916 across and 24 +
        // 612 + 24 = 660 down.
        UiKit.SetRectFromTopLeft(viewport.Transform, 24f, 24f, 868f, 612f);
        viewport.GameObject.AddComponent<RectMask2D>();
        _legendaryContent = Centred(Node(GrowthNames.LegendaryContent, viewport.Transform), Vector2.Zero, new Vector2(2400f, 2200f));
        _legendaryPanZoom = viewport.GameObject.AddComponent<TalentTreePanZoom>();
        _legendaryPanZoom.UseFixedScaleRange = false;
        _legendaryPanZoom.ConstrainToNavigationPoints = false;
        _legendaryPanZoom.SmoothPanning = true;
        _legendaryPanZoom.HomeScale = 1f;
        // Even at the smallest scale the content is larger than the viewport: 2400 x 0.55 = 1320
        // against 868, and 2200 x 0.55 = 1210 against 612.
        _legendaryPanZoom.MinScale = 0.55f;
        _legendaryPanZoom.MaxScale = 1.3f;
        _legendaryPanZoom.Viewport = viewport.Transform;
        _legendaryPanZoom.Content = _legendaryContent;
        // Starts hidden; RefreshLegendaryPage then sets it from the selection in the same pass.
        _legendaryPanel.SetActive(false);
    }

    /// <summary>The closed callback's part: the chart back at its home.</summary>
    public void ResetLegendaryPanZoom() => _legendaryPanZoom?.ResetView();

    /// <summary>
    /// Runs on each full redraw, with the view on or off, because the switch, its dot and the
    /// heading must be right in both states. A null mercenary is passed on to the model, which
    /// decides how the header and nodes look.
    /// </summary>
    public void RefreshLegendaryPage(MercenaryState? m)
    {
        EnsureLegendaryPage();
        if (_legendaryPanel is null)
        {
            return;
        }

        var on = Model.Selection.ShowLegendary;
        // The dot points towards the hidden view, so it goes out once the legendary view is open,
        // even if points are still unspent.
        SetActive(_legendarySwitchDot, !on && Legendary.AnyUnspentPoint());
        SetActive(_ordinaryTree, !on);
        SetActive(_legendaryPanel, on);
        // The switch names the view a tap leads to, while the heading names the view now shown, so
        // the two texts are opposite.
        SetText(_legendarySwitchLabel, on ? "佣兵成长" : "传奇专精");
        SetText(_legendaryHeading, on ? "传奇专精" : "佣兵成长");
        if (_attributeSkillPointText is not null)
        {
            // Both views write to this one text, so its box and font are set on each pass: 842
            // wide at size 23 for the legendary header, 250 wide at size 30 for the ordinary
            // points.
            UiKit.SetRectFromTopLeft(_attributeSkillPointText.Transform, 34f, 12f, on ? 842f : 250f, 58f);
            _attributeSkillPointText.FontSize = on ? 23 : 30;
        }

        if (!on || LegendarySpecialization.ForClass(Model.Selection.ClassId) is not { } tree)
        {
            return;
        }

        // Rebuilding only on a change of class keeps the player's pan and zoom while nodes are
        // tapped or learned; those redraws just recolour the existing buttons.
        if (!string.Equals(_legendaryBuiltClass, tree.ClassId, StringComparison.Ordinal))
        {
            BuildLegendaryTree(tree);
        }

        // Replaces what RefreshAttributeSummary may have written to the same text earlier in this
        // pass.
        SetText(_attributeSkillPointText, LegendaryPageModel.BuildHeader(m));
        foreach (var node in tree.Nodes)
        {
            // A node without a button is passed over. For the others the label can be indexed
            // directly, as buttons and labels are stored under the same ids.
            if (!_legendaryButtons.TryGetValue(node.Id, out var button))
            {
                continue;
            }

            var visual = LegendaryPageModel.GetNode(m, node, Model.Selection.LegendaryNodeId);
            if (button.TargetGraphic is { } face)
            {
                face.Color = White;
            }

            if (_legendaryIcons.GetValueOrDefault(node.Id) is { } icon)
            {
                icon.Color = Color.FromVector4(visual.IconColor);
            }

            var label = _legendaryLabels[node.Id];
            SetText(label, visual.Label);
            label.Color = Color.FromVector4(visual.LabelColor);
        }

        if (tree.Find(Model.Selection.LegendaryNodeId) is { } selected)
        {
            ShowLegendaryDetail(m, tree, selected);
        }
    }

    /// <summary>
    /// Replaces the whole chart with the given tree, clears the selected node and returns the view
    /// to its home. Does nothing until EnsureLegendaryPage has made the content.
    /// </summary>
    public void BuildLegendaryTree(LegendaryTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        if (_legendaryContent is null)
        {
            return;
        }

        // Counting down keeps the remaining indexes right whether or not Destroy detaches a child
        // at once, and hiding each child first keeps it off the screen if destruction comes later.
        for (var i = _legendaryContent.ChildCount - 1; i >= 0; i--)
        {
            var child = _legendaryContent.GetChild(i).GameObject;
            child.SetActive(false);
            GameObject.Destroy(child);
        }

        _legendaryButtons.Clear();
        _legendaryLabels.Clear();
        _legendaryIcons.Clear();
        _legendaryBuiltClass = tree.ClassId;
        Model.Selection.LegendaryNodeId = null;

        // Lines are created before the nodes, so they come earlier among the siblings and lie
        // behind the buttons.
        foreach (var line in LegendaryPageModel.BuildLines(tree))
        {
            DrawLegendaryLine(line);
        }

        var points = new List<Vector2>();
        foreach (var node in tree.Nodes)
        {
            var id = node.Id;
            var position = LegendaryPageModel.Position(node.X, node.Y);
            points.Add(position);
            var button = SkillNodeButton(GrowthNames.LegendaryNodePrefix + id, _legendaryContent, 36, new Vector2(10f, 0f), new Vector2(-10f, 54f), out var label);
            var icon = ConfigureSkillNode(button, label, _art);
            Centred(button.Transform, position, new Vector2(NodeSize));
            if (icon is not null)
            {
                icon.Sprite = LegendaryIconCatalog.Get(node.Icon);
                icon.Color = White;
            }

            // The tap only records the id; the redraw that follows recolours the chart and opens
            // the detail.
            Rebind(button, () =>
            {
                Model.Selection.LegendaryNodeId = id;
                RefreshAttributePopup();
            });
            _legendaryButtons[id] = button;
            _legendaryLabels[id] = label;
            _legendaryIcons[id] = icon;
        }

        if (_legendaryPanZoom is not null)
        {
            _legendaryPanZoom.SetNavigationPoints(points);
            // Home depends on the tree, so it must be set before ResetView moves the chart there.
            _legendaryPanZoom.HomePosition = LegendaryPageModel.HomePosition(tree);
            _legendaryPanZoom.ResetView();
        }
    }

    public void DrawLegendaryLine(LegendaryLine line)
    {
        if (_legendaryContent is null)
        {
            return;
        }

        var rect = CreatePanel(GrowthNames.LegendaryLine, _legendaryContent, LegendaryLineColor).Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at the middle of the left edge, the bar starts at line.Position and turns
        // about that point. At position (0, 0), length 200 and angle 0 it covers x from 0 to 200
        // and y from -2 to 2.
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.AnchoredPosition = line.Position;
        rect.SizeDelta = new Vector2(line.Length, 4f);
        rect.LocalEulerZ = line.AngleDegrees;
    }

    private void ToggleLegendaryView()
    {
        // Both selections are cleared with the flip, so either view opens on the stat summary and
        // not on a detail left from the other.
        Model.Selection.ShowLegendary = !Model.Selection.ShowLegendary;
        Model.Selection.SkillId = null;
        Model.Selection.LegendaryNodeId = null;
        RefreshAttributePopup();
    }

    /// <summary>
    /// The page shows the change even when the save after it fails: the error still reaches the
    /// click's dispatch, which logs it, and the one-second save tries again.
    /// </summary>
    private void ChangeNode(Func<bool> change, string what)
    {
        try
        {
            // False means nothing was changed: no log line is written, but the page is still
            // redrawn below.
            if (change())
            {
                Log.Info("[Legendary] " + what + ".");
            }
        }
        finally
        {
            RefreshAttributePopup();
        }
    }

    /// <summary>While the legendary view shows a node of the built tree, the summary panel is the legendary page's.</summary>
    private bool LegendaryOwnsSummary() =>
        Model.Selection.ShowLegendary && string.Equals(_legendaryBuiltClass, Model.Selection.ClassId, StringComparison.Ordinal)
        && LegendarySpecialization.ForClass(Model.Selection.ClassId)?.Find(Model.Selection.LegendaryNodeId) is not null;

    /// <summary>
    /// Fills the same widgets the ordinary skill detail uses. It switches each root on itself,
    /// because RefreshAttributeSummary may have hidden them in an earlier pass.
    /// </summary>
    private void ShowLegendaryDetail(MercenaryState? m, LegendaryTree tree, LegendaryNode node)
    {
        var detail = Legendary.GetDetail(m, tree, node);
        SetActive(_attributeStatsScrollRoot, false);
        SetActive(_attributeSkillIconRoot, true);
        SetActive(_attributeSkillDetailRoot, true);
        SetActive(_attributeSkillActionRoot, true);
        UiVisualUtility.ApplySimpleSprite(_attributeSkillIconFrame, Socket(_art), preserveAspect: true);
        UiVisualUtility.ApplySimpleSprite(_attributeSkillIconImage, LegendaryIconCatalog.Get(node.Icon), preserveAspect: true);
        SetActive(_attributeSkillIconText?.GameObject, false);
        SetText(_attributeSkillNameText, detail.Name);
        SetText(_attributeSkillRankText, detail.RankText);
        SetText(_attributeSkillDetailText, detail.Text);
        var id = node.Id;
        // This button just shows a label here: it is not interactable, so SetActionButton binds no
        // click and the empty callback is not run.
        SetActionButton(_attributeSkillEquipButton, _attributeSkillEquipText, new AttributeActionButton("被动", false, AttributePageModel.EquipColor, AttributeSkillAction.Equip), static () => { });
        // The click keeps the mercenary and node id of this redraw; each redraw that shows a node
        // binds the buttons afresh.
        SetActionButton(_attributeSkillRefundButton, _attributeSkillRefundText, new AttributeActionButton("退还", detail.CanRefund, AttributePageModel.RefundColor, AttributeSkillAction.Refund), () => ChangeNode(() => Legendary.Refund(m, id), "Refunded " + id));
        SetActionButton(_attributeSkillUpgradeButton, _attributeSkillUpgradeText, new AttributeActionButton("升级", detail.CanLearn, AttributePageModel.UpgradeColor, AttributeSkillAction.Upgrade), () => ChangeNode(() => Legendary.Learn(m, id), "Learned " + id));
    }
}
