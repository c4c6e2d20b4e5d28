/*
 * Builds and redraws the refinement panel: item slot, progress, scrolling preview and three
 * material labels. Decisions and texts come from the model, while this class handles layout,
 * scrolling and the moment of redraw. BuildGroup must have run before a redraw, which fills the
 * stored controls. Clicks go to the model first and then to the popup, whose refresh brings the
 * new state back to the screen.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>The refinement group: the item, the four-step progress, the before/after preview and the materials.</summary>
public sealed class WorkshopRefinementView : WorkshopModeView
{
    /// <summary>
    /// Filled in the order of MaterialTexts, so position j shows cost j. BuildGroup appends without
    /// clearing, and HasReferences expects exactly three, so the group can be built just once per
    /// view.
    /// </summary>
    private readonly List<Text> _refinementMaterials = [];
    private Button? _refinementSlot;
    private Image? _refinementIcon;
    private Text? _refinementItemText;
    private Text? _refinementProgressText;
    private Text? _refinementPreviewText;
    private ScrollRect? _refinementPreviewScroll;

    internal WorkshopRefinementView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.RefinementArea)
    {
        // Shares the popup's game, frame and feedback, so mode checks and messages here are the
        // popup's own. With no save action passed, the model falls back to the game's.
        Model = new WorkshopRefinementModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopRefinementModel Model { get; }

    /// <summary>
    /// Materials are listed beside equipment because the labels show owned counts, which can change
    /// while the item stays the same.
    /// </summary>
    internal override WorkshopReads Reads => WorkshopReads.Equipment | WorkshopReads.Materials;

    /// <summary>
    /// RefreshRefinement uses these controls without null checks, so this has to hold before it
    /// runs.
    /// </summary>
    public override bool HasReferences =>
        _refinementSlot is not null && _refinementIcon is not null && _refinementItemText is not null && _refinementProgressText is not null
        && _refinementPreviewText is not null && _refinementMaterials.Count == 3;

    private protected override void BuildGroup(RectTransform group)
    {
        _refinementSlot = CreateSlotButton(WorkshopNames.RefinementSlot, group, "点击选择装备", Popup.RequestItemModeSelection, out _refinementItemText);
        // The same frame a redraw uses when no item is chosen, so the empty slot looks alike
        // before and after the first one.
        EquipmentQualityFrameCatalog.ApplyTo(_refinementSlot.Image, EquipmentRarity.Infinite);
        Fraction(_refinementSlot.Transform, 0.04f, 0.6f, 0.38f, 0.87f);
        // The label keeps to the lower 46% of the slot, and the icon below starts at 0.45, leaving
        // the two nearly clear of each other.
        FixedLabel(_refinementItemText, 22, 0f, 0f, 1f, 0.46f);
        _refinementIcon = CreatePanel(WorkshopNames.RefinementIcon, _refinementSlot.Transform, Color.White);
        _refinementIcon.PreserveAspect = true;
        Fraction(_refinementIcon.Transform, 0.33f, 0.45f, 0.67f, 0.96f);
        _refinementProgressText = CreateText(WorkshopNames.RefinementStages, group, 20, FontStyle.Bold, TextAnchor.MiddleLeft, Gold);
        Outline(_refinementProgressText, DarkOutline, 1f);
        Fraction(_refinementProgressText.Transform, 0.42f, 0.6f, 0.96f, 0.87f);

        var preview = CreatePanel(WorkshopNames.RefinementPreview, group, Paper, raycast: true);
        Fraction(preview.Transform, 0.04f, 0.22f, 0.96f, 0.58f);
        (_refinementPreviewText, _refinementPreviewScroll) = CreateScrolledText(preview.Transform, WorkshopNames.RefinementStats, 18, PaperInk);

        for (var j = 0; j < 3; j++)
        {
            var text = CreateText(WorkshopNames.RefinementRequirementPrefix + j, group, 18, FontStyle.Bold, TextAnchor.MiddleCenter, Gold);
            Outline(text, DarkOutline, 1f);
            // Columns are 0.30 wide with a gap of 0.01: j = 1 spans 0.35 to 0.65, and j = 2 spans
            // 0.66 to 0.96.
            Fraction(text.Transform, 0.04f + (0.31f * j), 0.01f, 0.34f + (0.31f * j), 0.21f);
            _refinementMaterials.Add(text);
        }
    }

    public bool SelectRefinementItem(string instanceId)
    {
        if (!Model.Select(instanceId))
        {
            return false;
        }

        // A new item starts its preview at the top. Redraws leave the position alone, so the
        // player keeps their place after a step.
        ScrollToTop(_refinementPreviewScroll);
        return Popup.Accepted(true);
    }

    internal override void Redraw() => RefreshRefinement();

    internal void RefreshRefinement()
    {
        var refinement = Model;
        // Must come before the texts are read: it fixes the step that Execute will send, which has
        // to be the one drawn here.
        refinement.Sync();
        var item = refinement.Item;
        Popup.ShrinkFeedback(22);
        ShowIcon(_refinementIcon!, item is null ? null : AbyssIconCatalog.Get(item.ConfigId));
        EquipmentQualityFrameCatalog.ApplyTo(_refinementSlot!.Image, item?.Rarity ?? EquipmentRarity.Infinite);
        _refinementItemText!.FontSize = ScaledFont(22);
        _refinementItemText.Value = refinement.ItemLabel;
        _refinementProgressText!.FontSize = ScaledFont(24);
        _refinementProgressText.Value = refinement.ProgressText;
        _refinementPreviewText!.FontSize = ScaledFont(24);
        _refinementPreviewText.Value = refinement.PreviewText;
        var materials = refinement.MaterialTexts;
        for (var j = 0; j < _refinementMaterials.Count; j++)
        {
            _refinementMaterials[j].FontSize = ScaledFont(23);
            // The number of cost lines comes from the service, so a missing one blanks its label
            // instead of leaving the previous item's text.
            _refinementMaterials[j].Value = j < materials.Count ? materials[j] : string.Empty;
        }

        // These controls are not built in BuildGroup, and the reroll view sets members of the same
        // names. Captions, sizes and states are therefore written on every redraw, not once at
        // build time.
        ExecuteButton.Interactable = refinement.CanExecute;
        ExecuteText.FontSize = ScaledFont(refinement.ExecuteFontSize);
        ExecuteText.Value = refinement.ExecuteLabel;
        AutoFillText.FontSize = ScaledFont(30);
        AutoFillText.Value = "设为收集目标";
        AutoFillButton.Interactable = refinement.CanSetTarget;
        InfoText.FontSize = ScaledFont(24);
        InfoText.Value = refinement.InfoText;
    }

    /// <summary>
    /// The refresh sits in finally so that it also runs when the step throws. By then the model has
    /// cleared Busy, and the button is drawn from the state as it really is.
    /// </summary>
    public void ExecuteRefinement()
    {
        try
        {
            Model.Execute();
        }
        finally
        {
            Popup.Refresh();
        }
    }

    /// <summary>
    /// Refreshes whatever the outcome, because the model reports a saved target and a failed save
    /// alike through the feedback text.
    /// </summary>
    public void SetRefinementCollectionTarget()
    {
        Model.SetCollectionTarget();
        Popup.Refresh();
    }
}
