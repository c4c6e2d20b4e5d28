/*
 * Drives the attribute page in two stages: BindAttributeReferences looks up the page's widgets and
 * fills the lists, then RefreshAttributePopup redraws from the model. Handlers bound during a
 * redraw change the selection or run a skill action, then call RefreshAttributePopup again, so
 * widgets are not patched one by one. Within a redraw the order matters, because the summary and
 * the legendary view write to the same detail widgets and the later one wins. RefreshWhenChanged
 * compares a stamp of party and selection to catch changes made elsewhere. Binding again replaces
 * the references and makes the legendary view rebuild itself.
 */
using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using static Brindlemoor.UI.Growth.GrowthParts;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// The attribute page: binds the page's objects by name, then on every refresh redraws the class
/// tabs, the stat summary or the selected skill's detail, and the skill tree or the legendary view.
/// Skill actions go through the model and are written by the one-second save.
/// </summary>
public sealed partial class AttributePage
{
    private static readonly Color White = Color.White;

    private readonly UiArtCatalog? _art;
    /// <summary>
    /// This list and the two after it run in parallel: one index means the same tab's button, text
    /// and dot.
    /// </summary>
    private readonly List<Button> _attributeClassButtons = [];
    private readonly List<Text> _attributeClassTexts = [];
    private readonly List<GameObject?> _attributeClassRedDots = [];
    /// <summary>
    /// Three entries per stage in binding order: passive 0, passive 1, active. With all nodes
    /// found, stage 2's active node is at 2 x 3 + 2 = 8. The texts and node images below use the
    /// same index.
    /// </summary>
    private readonly List<Button> _attributeSkillButtons = [];
    private readonly List<Text> _attributeSkillTexts = [];
    /// <summary>
    /// Holds one entry per skill button, null where no icon image could be made, so the indexes
    /// stay in line with the buttons.
    /// </summary>
    private readonly List<Image?> _attributeSkillNodeImages = [];
    private readonly List<Image> _attributeSkillProgressFills = [];
    private readonly List<Image> _attributeSkillProgressMarkers = [];
    private readonly List<Text> _attributeSkillProgressLabels = [];

    private readonly BrindlemoorGame? _game;
    /// <summary>
    /// What the last completed check of the page was drawn from; null before the first redraw or
    /// when there is no game.
    /// </summary>
    private (int Party, string ClassId, string? SkillId, bool Legendary, string? LegendaryNodeId)? _shown;
    private GameObject? _attributeRoot;
    private GameObject? _attributeStatsScrollRoot;
    private Text? _attributeSummaryText;
    private Text? _attributeSkillPointText;
    private GameObject? _attributeSkillIconRoot;
    private GameObject? _attributeSkillDetailRoot;
    private Text? _attributeSkillDetailText;
    private Image? _attributeSkillIconFrame;
    private Image? _attributeSkillIconImage;
    private Text? _attributeSkillIconText;
    private Text? _attributeSkillRankText;
    private Text? _attributeSkillNameText;
    private GameObject? _attributeSkillActionRoot;
    private Button? _attributeSkillEquipButton;
    private Text? _attributeSkillEquipText;
    private Button? _attributeSkillRefundButton;
    private Text? _attributeSkillRefundText;
    private Button? _attributeSkillUpgradeButton;
    private Text? _attributeSkillUpgradeText;

    /// <summary>
    /// Both models read the same game, but only the attribute model receives the selection.
    /// Legendary code therefore takes the selected node from Model.Selection and hands it over as
    /// an argument.
    /// </summary>
    public AttributePage(BrindlemoorGame? game, UiArtCatalog? art, IAttributeSelection selection)
    {
        _art = art;
        _game = game;
        Model = new AttributePageModel(game, selection);
        Legendary = new LegendaryPageModel(game);
    }

    public AttributePageModel Model { get; }

    public LegendaryPageModel Legendary { get; }

    public GameObject? Root => _attributeRoot;

    /// <summary>Refreshes the main screen's mercenary texts and entry dots after an action; set by the hosting screen.</summary>
    public Action? RefreshProgression { get; set; }

    /// <summary>Told when an active skill is learned from rank 0, for the active-skill guide; set by the hosting screen.</summary>
    public Action<MercenaryState, MercenarySkillConfig>? ActiveSkillFirstLearned { get; set; }

    public IReadOnlyList<Button> ClassButtons => _attributeClassButtons;

    public IReadOnlyList<Text> ClassTexts => _attributeClassTexts;

    public IReadOnlyList<GameObject?> ClassRedDots => _attributeClassRedDots;

    public IReadOnlyList<Button> SkillButtons => _attributeSkillButtons;

    public IReadOnlyList<Text> SkillTexts => _attributeSkillTexts;

    public IReadOnlyList<Image?> SkillNodeImages => _attributeSkillNodeImages;

    public IReadOnlyList<Image> ProgressFills => _attributeSkillProgressFills;

    public IReadOnlyList<Image> ProgressMarkers => _attributeSkillProgressMarkers;

    public IReadOnlyList<Text> ProgressLabels => _attributeSkillProgressLabels;

    public Button? EquipButton => _attributeSkillEquipButton;

    public Button? RefundButton => _attributeSkillRefundButton;

    public Button? UpgradeButton => _attributeSkillUpgradeButton;

    public Text? SummaryText => _attributeSummaryText;

    public Text? DetailText => _attributeSkillDetailText;

    public Text? SkillPointText => _attributeSkillPointText;

    /// <summary>Every single reference, 4 tabs with their texts, 27 nodes with texts and icons, 1 fill, a marker and a number per stage.</summary>
    public bool HasRequiredReferences =>
        Alive(_attributeRoot) && Alive(_attributeStatsScrollRoot) && Component.IsAlive(_attributeSummaryText)
        && Component.IsAlive(_attributeSkillPointText) && Alive(_attributeSkillIconRoot) && Alive(_attributeSkillDetailRoot)
        && Component.IsAlive(_attributeSkillDetailText) && Component.IsAlive(_attributeSkillIconFrame) && Component.IsAlive(_attributeSkillIconImage)
        && Component.IsAlive(_attributeSkillIconText) && Component.IsAlive(_attributeSkillRankText) && Component.IsAlive(_attributeSkillNameText)
        && Alive(_attributeSkillActionRoot) && Component.IsAlive(_attributeSkillEquipButton) && Component.IsAlive(_attributeSkillEquipText)
        && Component.IsAlive(_attributeSkillRefundButton) && Component.IsAlive(_attributeSkillRefundText)
        && Component.IsAlive(_attributeSkillUpgradeButton) && Component.IsAlive(_attributeSkillUpgradeText)
        && _attributeClassButtons.Count == AttributePageModel.MaxVisibleClassButtons && _attributeClassTexts.Count == AttributePageModel.MaxVisibleClassButtons
        && _attributeSkillButtons.Count == AttributePageModel.MaxVisibleSkillButtons && _attributeSkillTexts.Count == AttributePageModel.MaxVisibleSkillButtons
        && _attributeSkillNodeImages.Count(static i => i is not null) == AttributePageModel.MaxVisibleSkillButtons
        && _attributeSkillProgressFills.Count == 1
        && _attributeSkillProgressMarkers.Count == AttributePageModel.StageLevels.Count
        && _attributeSkillProgressLabels.Count == AttributePageModel.StageLevels.Count;

    /// <summary>
    /// Must run before the first refresh, and again if the page's objects are replaced. An object
    /// that is not found leaves its field null or its list short, which HasRequiredReferences
    /// reports; nothing is thrown for it here.
    /// </summary>
    public void BindAttributeReferences(RectTransform searchRoot)
    {
        ArgumentNullException.ThrowIfNull(searchRoot);
        _attributeRoot = Find<RectTransform>(searchRoot, GrowthNames.AttributeRoot)?.GameObject;
        _attributeStatsScrollRoot = Find<RectTransform>(searchRoot, GrowthNames.AttributeStatsScroll)?.GameObject;
        _attributeSummaryText = Find<Text>(searchRoot, GrowthNames.AttributeStatsText);
        _attributeSkillPointText = Find<Text>(searchRoot, GrowthNames.AttributePoints);
        _attributeSkillIconRoot = Find<RectTransform>(searchRoot, GrowthNames.SkillDetailIconArea)?.GameObject;
        _attributeSkillDetailRoot = Find<RectTransform>(searchRoot, GrowthNames.SkillDetailDescriptionArea)?.GameObject;
        _attributeSkillDetailText = Find<Text>(searchRoot, GrowthNames.SkillDetailDescription);
        _attributeSkillIconFrame = Find<Image>(searchRoot, GrowthNames.SkillDetailIcon);
        _attributeSkillIconText = Find<Text>(searchRoot, GrowthNames.SkillDetailIconText);
        _attributeSkillRankText = Find<Text>(searchRoot, GrowthNames.SkillDetailPoints);
        _attributeSkillNameText = Find<Text>(searchRoot, GrowthNames.SkillDetailName);
        _attributeSkillActionRoot = Find<RectTransform>(searchRoot, GrowthNames.SkillDetailActions)?.GameObject;
        _attributeSkillEquipButton = Find<Button>(searchRoot, GrowthNames.SkillEquip);
        // A button's label is found by the button's own name plus the shared suffix, so renaming a
        // button in the hierarchy loses both.
        _attributeSkillEquipText = Find<Text>(searchRoot, GrowthNames.SkillEquip + UiFactory.LabelSuffix);
        _attributeSkillRefundButton = Find<Button>(searchRoot, GrowthNames.SkillRefund);
        _attributeSkillRefundText = Find<Text>(searchRoot, GrowthNames.SkillRefund + UiFactory.LabelSuffix);
        _attributeSkillUpgradeButton = Find<Button>(searchRoot, GrowthNames.SkillUpgrade);
        _attributeSkillUpgradeText = Find<Text>(searchRoot, GrowthNames.SkillUpgrade + UiFactory.LabelSuffix);

        // The picture is placed in a circular clip made from the frame, so this has to follow the
        // lookup of the frame.
        _attributeSkillIconImage = EnsureCircularSkillIcon(_attributeSkillIconFrame, GrowthNames.SkillDetailIconClip, GrowthNames.SkillDetailIconContent, _art);
        // The fallback text goes last among its siblings, so the icon content set up just before
        // does not cover it.
        _attributeSkillIconText?.Transform.SetAsLastSibling();

        var lookup = new SceneObjectLookup(searchRoot);
        // The lists are emptied first; binding twice would otherwise append a second set and break
        // both the indexes and the counts in HasRequiredReferences.
        _attributeClassButtons.Clear();
        _attributeClassTexts.Clear();
        _attributeClassRedDots.Clear();
        for (var i = 0; i < AttributePageModel.MaxVisibleClassButtons; i++)
        {
            MainGameView.AddButtonAndLabel(lookup, GrowthNames.AttributeClassTabPrefix + i.ToString(CultureInfo.InvariantCulture), _attributeClassButtons, _attributeClassTexts);
        }

        foreach (var button in _attributeClassButtons)
        {
            // Added for each bound button, even when the result is null, so that a dot's index is
            // its tab's index.
            _attributeClassRedDots.Add(EnsureClassRedDot(button));
        }

        BindSkillTree(searchRoot, lookup);
        // The old view belonged to the previous binding. Dropping it makes EnsureLegendaryPage run
        // in full on the next refresh and attach to the newly found root.
        _legendaryPanel = null;
    }

    /// <summary>
    /// The timed redraw while the page is open: only when the party or the page's selection moved
    /// since the last redraw. The page's own actions redraw it at once.
    /// </summary>
    public void RefreshWhenChanged()
    {
        // A null stamp counts as changed, so a page that has not yet been drawn gets its first
        // redraw from here.
        if (_shown is null || ShownStamp() != _shown)
        {
            RefreshAttributePopup();
        }
    }

    /// <summary>
    /// Redraws the whole page from the model and rebinds its clicks. Safe to call before binding or
    /// after the root is destroyed, as it then returns at once.
    /// </summary>
    public void RefreshAttributePopup()
    {
        // NormalizeSelectedClass also settles which class is selected, so it has to come before
        // anything reads the selection. On this early return the stamp is left as it was, and a
        // later timed check can try again.
        if (!Alive(_attributeRoot) || !Model.NormalizeSelectedClass())
        {
            return;
        }

        // Taken before the redraw. If a later step clears a selection, as BuildLegendaryTree does
        // with the legendary node, the stamp no longer matches and the next timed check draws once
        // more.
        _shown = ShownStamp();

        // Not null here, because NormalizeSelectedClass has just returned true. The mercenary on
        // the next line may still be null, which is the locked class case.
        var classConfig = Model.SelectedClass!;
        var m = Model.SelectedMercenary;
        // Comes before the summary, which would otherwise show the detail of a skill from the
        // class selected before.
        Model.EnsureSelectedSkillBelongsToClass();
        RefreshAttributeClasses(Model.GetSortedClasses());
        // The summary goes first and the legendary page second: both set the skill point text and
        // the detail widgets, and with the legendary view on its values must stay.
        RefreshAttributeSummary(classConfig, m);
        RefreshLegendaryPage(m);
        // The ordinary tree is hidden while the legendary view is on, so its nodes are left alone
        // until the view is switched back.
        if (!Model.Selection.ShowLegendary)
        {
            RefreshAttributeSkills(m);
        }
    }

    private (int Party, string ClassId, string? SkillId, bool Legendary, string? LegendaryNodeId)? ShownStamp()
    {
        var selection = Model.Selection;
        // Tuples compare member by member, so a change in one part is enough: tapping another
        // legendary node alters just LegendaryNodeId and still makes the stamps differ.
        return _game is null ? null : (PartyShownStamp.Of(_game.State), selection.ClassId, selection.SkillId, selection.ShowLegendary, selection.LegendaryNodeId);
    }

    public void RefreshAttributeClasses(IReadOnlyList<MercenaryClassConfig> classes)
    {
        // Goes over the bound tabs, not the classes, so that tabs beyond the last class are also
        // reset by what GetClassTab returns for them.
        for (var i = 0; i < _attributeClassButtons.Count; i++)
        {
            var tab = Model.GetClassTab(i, classes);
            var button = _attributeClassButtons[i];
            // Declared inside the loop, so each handler keeps its own tab's class; the loop
            // variable i is shared by all passes and would have moved on by the time of a click.
            var classId = tab.ClassId;
            Rebind(button, classId is null ? null : () =>
            {
                Model.SelectClass(classId);
                RefreshAttributePopup();
            });
            SetText(_attributeClassTexts[i], tab.Text);
            button.Interactable = tab.Interactable;
            if (button.TargetGraphic is { } graphic)
            {
                graphic.Color = Color.FromVector4(tab.Color);
            }

            SetClassRedDotVisible(i, tab.RedDot);
        }
    }

    /// <summary>Shows or hides a tab's dot; nothing for an index outside the tabs or a tab without a dot.</summary>
    public void SetClassRedDotVisible(int index, bool visible)
    {
        if (index >= 0 && index < _attributeClassRedDots.Count)
        {
            SetActive(_attributeClassRedDots[index], visible);
        }
    }

    /// <summary>
    /// Shows either the stat summary or the selected skill's detail. A null mercenary with no skill
    /// selected gives the locked text built from the class configuration.
    /// </summary>
    public void RefreshAttributeSummary(MercenaryClassConfig classConfig, MercenaryState? m)
    {
        ArgumentNullException.ThrowIfNull(classConfig);
        // The detail area now belongs to a legendary node. Writing here would put the ordinary
        // texts and actions in it until ShowLegendaryDetail ran.
        if (LegendaryOwnsSummary())
        {
            return;
        }

        var s = Model.GetSelectedSkill();
        // The two areas share one condition with opposite sense, so one of them is shown and the
        // other hidden.
        SetActive(_attributeStatsScrollRoot, s is null);
        SetActive(_attributeSkillDetailRoot, s is not null);
        SetText(_attributeSkillPointText, Model.GetSkillPointText(m));
        if (s is not null)
        {
            SetText(_attributeSkillDetailText, Model.BuildSkillDetail(m, s));
        }
        else if (_attributeSummaryText is not null)
        {
            _attributeSummaryText.FontSize = 25;
            _attributeSummaryText.Color = Color.FromVector4(AttributePageModel.SummaryTextColor);
            SetText(_attributeSummaryText, m is not null ? Model.BuildAttributeSummary(m) : AttributePageModel.BuildLockedAttributeSummary(classConfig));
        }

        // Also called without a skill, because that is what hides the icon and the action row
        // after a skill is deselected.
        RefreshAttributeSkillActions(m, s);
    }

    public void RefreshAttributeSkills(MercenaryState? m)
    {
        RefreshAttributeSkillProgress(m);
        var placed = Model.PlaceSkills();
        // Stops at the shorter of the two, so neither a partly bound tree nor a short placement is
        // indexed past its end.
        for (var n = 0; n < _attributeSkillButtons.Count && n < placed.Length; n++)
        {
            RefreshAttributeSkillNode(n, placed[n], m);
        }
    }

    /// <summary>
    /// Draws one slot; n must be a valid index into the buttons and texts. A null skill is an empty
    /// slot: its click is taken away and its icon turned off, while the socket picture stays.
    /// </summary>
    public void RefreshAttributeSkillNode(int n, MercenarySkillConfig? skill, MercenaryState? m)
    {
        var button = _attributeSkillButtons[n];
        var icon = n < _attributeSkillNodeImages.Count ? _attributeSkillNodeImages[n] : null;
        var visual = Model.GetNode(skill, m);
        Rebind(button, skill is null ? null : () =>
        {
            Model.SelectSkill(skill.Id);
            RefreshAttributePopup();
        });
        var face = button.GameObject.GetComponent<Image>();
        UiVisualUtility.ApplySimpleSprite(face, Socket(_art), preserveAspect: true);
        if (face is not null)
        {
            face.Color = Color.FromVector4(visual.ButtonColor);
        }

        button.Interactable = visual.Interactable;
        SetText(_attributeSkillTexts[n], visual.Text);
        _attributeSkillTexts[n].Color = Color.FromVector4(visual.TextColor);
        if (icon is not null)
        {
            icon.Enabled = skill is not null;
            if (skill is not null)
            {
                // A skill without art shows the socket picture, so that the sprite of the skill
                // drawn here before does not remain.
                icon.Sprite = GetSkillIconArt(skill) ?? Socket(_art);
                icon.Color = Color.FromVector4(visual.IconColor);
            }
        }
    }

    public void RefreshAttributeSkillProgress(MercenaryState? m)
    {
        var progress = Model.GetProgress(m);
        // Progress is shown by resizing the fill's parent, not the fill. The fill keeps its full
        // height and the parent uncovers part of it, so the bar's picture is not squeezed.
        if (_attributeSkillProgressFills.Count > 0 && _attributeSkillProgressFills[0] is { } fill && fill.Transform.Parent is { } mask)
        {
            mask.SizeDelta = new Vector2(38f, progress.Height);
            // A picture is tinted white to keep its own colours; with no sprite the plain
            // rectangle needs the fill colour itself.
            fill.Color = fill.Sprite is null ? FillColor : White;
        }

        for (var i = 0; i < _attributeSkillProgressMarkers.Count && i < progress.Reached.Count; i++)
        {
            // Markers and labels are added in pairs during binding, so index i is valid in both
            // lists.
            var reached = progress.Reached[i];
            _attributeSkillProgressMarkers[i].Color = reached ? White : Color.FromVector4(AttributePageModel.UnreachedMarkerColor);
            var label = _attributeSkillProgressLabels[i];
            // The number is the stage's starting total, PointsPerStage times the index: 0 at the
            // first marker, and three times PointsPerStage at the fourth.
            SetText(label, (AttributePageModel.PointsPerStage * i).ToString(CultureInfo.InvariantCulture));
            label.Color = Color.FromVector4(reached ? AttributePageModel.ReachedNumberColor : AttributePageModel.UnreachedNumberColor);
        }
    }

    /// <summary>
    /// Sets the icon, rank, name and three buttons for the selected skill. With no skill both roots
    /// are hidden, but the buttons still take the state that GetActions returns, so old clicks do
    /// not stay bound.
    /// </summary>
    public void RefreshAttributeSkillActions(MercenaryState? m, MercenarySkillConfig? s)
    {
        var actions = Model.GetActions(m, s);
        SetActive(_attributeSkillIconRoot, s is not null);
        SetActive(_attributeSkillActionRoot, s is not null);
        if (s is not null)
        {
            var rank = Model.GetRank(m, s);
            var art = GetSkillIconArt(s);
            UiVisualUtility.ApplySimpleSprite(_attributeSkillIconFrame, Socket(_art), preserveAspect: true);
            UiVisualUtility.ApplySimpleSprite(_attributeSkillIconImage, art ?? Socket(_art), preserveAspect: true);
            // The text stands in for missing art: it shows when the skill has no icon and hides
            // when it has one.
            SetActive(_attributeSkillIconText?.GameObject, art is null);
            SetText(_attributeSkillIconText, Growth.SkillTexts.GetSkillIconLabel(s));
            SetText(_attributeSkillRankText, Growth.SkillTexts.FormatSkillRank(rank, Model.Game!.GetSkillMaxRank(s), Model.GetEquipmentSkillLevelBonus(m, s)));
            SetText(_attributeSkillNameText, s.DisplayName);
        }

        // The model picks the action behind the equip button, while the two below are fixed. All
        // three clicks keep this redraw's actions object, and with it the mercenary, skill and
        // rank that were on screen.
        SetActionButton(_attributeSkillEquipButton, _attributeSkillEquipText, actions.Equip, () => RunSkillAction(actions, actions.Equip.Action));
        SetActionButton(_attributeSkillRefundButton, _attributeSkillRefundText, actions.Refund, () => RunSkillAction(actions, AttributeSkillAction.Refund));
        SetActionButton(_attributeSkillUpgradeButton, _attributeSkillUpgradeText, actions.Upgrade, () => RunSkillAction(actions, AttributeSkillAction.Upgrade));
    }

    /// <summary>The label, the face and label colours by whether it may be pressed, and the click only when it may.</summary>
    public static void SetActionButton(Button? button, Text? label, AttributeActionButton state, Action onClick)
    {
        if (button is null)
        {
            return;
        }

        // Passing null when the button may not be pressed also removes the handler of an earlier
        // redraw. A refund that was possible a moment ago, for example, loses its click together
        // with its colour.
        Rebind(button, state.Interactable ? onClick : null);
        SetText(label, state.Label);
        button.Interactable = state.Interactable;
        if (button.TargetGraphic is { } face)
        {
            face.Color = Color.FromVector4(state.Interactable ? state.ActiveColor : AttributePageModel.InactiveButtonColor);
        }

        if (label is not null)
        {
            label.Color = state.Interactable ? White : Color.FromVector4(AttributePageModel.InactiveLabelColor);
        }
    }

    /// <summary>
    /// Null means no skill, no art catalogue or no icon in it; callers put the socket picture in
    /// its place.
    /// </summary>
    public Sprite? GetSkillIconArt(MercenarySkillConfig? skill) =>
        skill is null || _art is null ? null : _art.GetSkillIcon(Growth.SkillTexts.GetSkillIconKey(skill));

    /// <summary>
    /// Runs one action and then brings the page and the main screen up to date. The actions
    /// argument describes the page as it was when the button was drawn, not as it is after the
    /// action.
    /// </summary>
    private void RunSkillAction(AttributeSkillActions actions, AttributeSkillAction action)
    {
        // False ends it with no redraw and no log line. True with succeeded false is a refusal,
        // which still redraws and is logged.
        if (!Model.Run(actions, action, out var succeeded))
        {
            return;
        }

        RefreshAttributePopup();
        RefreshProgression?.Invoke();
        // RankWhenShown was read before the upgrade, so it still tells a first learning apart: an
        // active skill going up from rank 0 passes, one going up from rank 1 does not. The
        // mercenary and skill are looked up again by id, and the callback is left out if either is
        // gone.
        if (succeeded && action == AttributeSkillAction.Upgrade && actions.IsActiveSkill && actions.RankWhenShown == 0
            && Model.Game is { } game && game.FindMercenaryById(actions.MercenaryId) is { } m && game.Database.Skills.TryGetValue(actions.SkillId, out var skill))
        {
            ActiveSkillFirstLearned?.Invoke(m, skill);
        }

        Log.Info("[Attribute] " + action + " " + actions.SkillId + (succeeded ? " done." : " refused."));
    }

    /// <summary>
    /// Fills the tree's lists in the fixed order the refresh methods rely on, and adjusts the bar
    /// and rows of the found hierarchy.
    /// </summary>
    private void BindSkillTree(RectTransform searchRoot, SceneObjectLookup lookup)
    {
        _attributeSkillButtons.Clear();
        _attributeSkillTexts.Clear();
        _attributeSkillNodeImages.Clear();
        _attributeSkillProgressFills.Clear();
        _attributeSkillProgressMarkers.Clear();
        _attributeSkillProgressLabels.Clear();
        // Rows 90 and 100 are switched off when the hierarchy has them; the lookup may also find
        // nothing.
        SetActive(Find<RectTransform>(searchRoot, GrowthNames.SkillStageRowPrefix + "90")?.GameObject, false);
        SetActive(Find<RectTransform>(searchRoot, GrowthNames.SkillStageRowPrefix + "100")?.GameObject, false);
        foreach (var name in new[] { GrowthNames.SkillProgressTrack, GrowthNames.SkillProgressFill })
        {
            if (Find<RectTransform>(searchRoot, name) is { } bar)
            {
                // Track and fill get the same height and keep their own widths.
                // RefreshAttributeSkillProgress later changes the height of the fill's parent
                // only.
                bar.SizeDelta = new Vector2(bar.SizeDelta.X, AttributePageModel.ProgressBarHeight);
            }
        }

        if (Find<Image>(searchRoot, GrowthNames.SkillProgressFill) is { } fill)
        {
            _attributeSkillProgressFills.Add(fill);
        }

        // The order of the three calls decides each node's index, which must match the order of
        // Model.PlaceSkills.
        for (var i = 0; i < AttributePageModel.StageLevels.Count; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            MainGameView.AddButtonAndLabel(lookup, GrowthNames.PassiveNodePrefix + index + "_0", _attributeSkillButtons, _attributeSkillTexts);
            MainGameView.AddButtonAndLabel(lookup, GrowthNames.PassiveNodePrefix + index + "_1", _attributeSkillButtons, _attributeSkillTexts);
            MainGameView.AddButtonAndLabel(lookup, GrowthNames.ActiveNodePrefix + index, _attributeSkillButtons, _attributeSkillTexts);
            var marker = Find<Image>(searchRoot, GrowthNames.SkillProgressMarkerPrefix + index);
            var number = Find<Text>(searchRoot, GrowthNames.SkillProgressNumberPrefix + index);
            // Added together or not at all, so the two lists keep the same length.
            if (marker is not null && number is not null)
            {
                _attributeSkillProgressMarkers.Add(marker);
                _attributeSkillProgressLabels.Add(number);
            }
        }

        // Runs after all buttons are collected, and adds a result for each one, null included, to
        // keep the images in line with the buttons.
        for (var n = 0; n < _attributeSkillButtons.Count; n++)
        {
            _attributeSkillNodeImages.Add(ConfigureSkillNode(_attributeSkillButtons[n], _attributeSkillTexts[n], _art));
        }
    }

    /// <summary>
    /// Asks the engine instead of testing for null, because a field can still refer to an object
    /// that has been destroyed.
    /// </summary>
    private static bool Alive(GameObject? gameObject) => GameObject.IsAlive(gameObject);
}
