/*
 * Builds and redraws the refinement and reroll groups, whose state and rules live in _refinement
 * and _reroll. The Build methods must run before the Refresh methods, which use the widgets
 * without null checks. A refresh first calls Sync on its model and then copies labels, flags and
 * costs into the widgets. Both modes write to the popup's shared execute button, auto-fill button
 * and info text, so each refresh sets their labels and enabled states anew. User actions call the
 * model and then redraw, either directly through Refresh or through Accepted for a picked item.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

// The refinement group (item, four-step progress, before/after preview, materials) and the reroll
// group (item, six affix rows, old/new comparison, costs and the list of possible affixes).
public sealed partial class WorkshopPopupView
{

    private readonly List<Text> _refinementMaterials = [];
    /// <summary>
    /// Runs parallel to _rerollRowLabels: the same index means the same affix row in both lists and
    /// in the reroll model.
    /// </summary>
    private readonly List<Button> _rerollRows = [];
    private readonly List<Text> _rerollRowLabels = [];
    private Button? _refinementSlot;
    private Image? _refinementIcon;
    private Text? _refinementItemText;
    private Text? _refinementProgressText;
    private Text? _refinementPreviewText;
    private ScrollRect? _refinementPreviewScroll;
    private Text? _rerollSelectionTitle;
    private Text? _rerollItemText;
    private Text? _rerollComparison;
    private Text? _rerollCost;
    private Text? _rerollPoolText;
    private ScrollRect? _rerollPoolScroll;
    private GameObject? _rerollPoolPanel;

    /// <summary>
    /// The counts must match exactly, so a second build into uncleared lists makes this false. The
    /// row labels are added in the same loop as the rows, so they need no count of their own.
    /// </summary>
    private bool HasRefinementReferences =>
        _refinementSlot is not null && _refinementIcon is not null && _refinementItemText is not null && _refinementProgressText is not null
        && _refinementPreviewText is not null && _refinementMaterials.Count == 3
        && _rerollSelectionTitle is not null && _rerollItemText is not null && _rerollComparison is not null && _rerollCost is not null
        && _rerollPoolText is not null && _rerollPoolPanel is not null && _rerollRows.Count == 6;

    private void BuildRefinement(RectTransform group)
    {
        _refinementSlot = CreateSlotButton(WorkshopNames.RefinementSlot, group, "点击选择装备", RequestItemModeSelection, out _refinementItemText);
        // The Infinite frame stands for an empty slot here; RefreshRefinement falls back to the
        // same rarity when no item is selected.
        EquipmentQualityFrameCatalog.ApplyTo(_refinementSlot.Image, EquipmentRarity.Infinite);
        Fraction(_refinementSlot.Transform, 0.04f, 0.6f, 0.38f, 0.87f);
        // The label keeps to the lower 46 percent of the slot, because the icon takes the space
        // from 0.45 upwards.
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

        // Three columns, each 0.30 wide with a gap of 0.01: they start at 0.04, 0.35 and 0.66, and
        // the last ends at 0.96, in line with the preview above.
        for (var j = 0; j < 3; j++)
        {
            var text = CreateText(WorkshopNames.RefinementRequirementPrefix + j, group, 18, FontStyle.Bold, TextAnchor.MiddleCenter, Gold);
            Outline(text, DarkOutline, 1f);
            Fraction(text.Transform, 0.04f + (0.31f * j), 0.01f, 0.34f + (0.31f * j), 0.21f);
            _refinementMaterials.Add(text);
        }
    }

    /// <summary>The single-item modes pick from the warehouse; nothing happens while a request runs.</summary>
    private void RequestItemModeSelection()
    {
        // Both models are checked because the refinement slot and the reroll item button share
        // this handler. Otherwise the item could be swapped while a request for it is still
        // running.
        if (!_refinement.Busy && !_reroll.Busy)
        {
            // The material type is just a required argument here: when the pick returns through
            // TrySelectSocketEquipment, the refinement and reroll branches ignore it. Without a
            // picker callback the click does nothing.
            _openEquipmentSelection?.Invoke(EquipmentMaterialType.Decoration);
        }
    }

    /// <summary>
    /// Returns false without a redraw when the model refuses the item, so the previous item and its
    /// preview stay on screen.
    /// </summary>
    public bool SelectRefinementItem(string instanceId)
    {
        if (!_refinement.Select(instanceId))
        {
            return false;
        }

        // The preview text is about to change, and the old scroll position could leave the new one
        // starting in the middle.
        ScrollToTop(_refinementPreviewScroll);
        return Accepted(true);
    }

    private void RefreshRefinement()
    {
        var refinement = _refinement;
        // Sync comes before the reads below, so that item, texts and flags are taken from the same
        // updated state.
        refinement.Sync();
        var item = refinement.Item;
        ShrinkFeedback(22);
        ShowIcon(_refinementIcon!, item is null ? null : AbyssIconCatalog.Get(item.ConfigId));
        EquipmentQualityFrameCatalog.ApplyTo(_refinementSlot!.Image, item?.Rarity ?? EquipmentRarity.Infinite);
        // Font sizes are set again on each refresh through ScaledFont, so the sizes given at build
        // hold just until the first one. The progress text, for example, is built at 20 and
        // redrawn from 24.
        _refinementItemText!.FontSize = ScaledFont(22);
        _refinementItemText.Value = refinement.ItemLabel;
        _refinementProgressText!.FontSize = ScaledFont(24);
        _refinementProgressText.Value = refinement.ProgressText;
        _refinementPreviewText!.FontSize = ScaledFont(24);
        _refinementPreviewText.Value = refinement.PreviewText;
        var materials = refinement.MaterialTexts;
        // Loops over the labels, not the texts, so leftovers are cleared: with two material texts
        // the third label becomes empty, and a fourth text would be dropped.
        for (var j = 0; j < _refinementMaterials.Count; j++)
        {
            _refinementMaterials[j].FontSize = ScaledFont(23);
            _refinementMaterials[j].Value = j < materials.Count ? materials[j] : string.Empty;
        }

        _executeButton!.Interactable = refinement.CanExecute;
        _executeText!.FontSize = ScaledFont(refinement.ExecuteFontSize);
        _executeText.Value = refinement.ExecuteLabel;
        _autoFillText!.FontSize = ScaledFont(30);
        // In this mode the shared auto-fill button carries the label for setting a collection
        // target, and CanSetTarget decides whether it can be pressed.
        _autoFillText.Value = "设为收集目标";
        _autoFillButton!.Interactable = refinement.CanSetTarget;
        _infoText!.FontSize = ScaledFont(24);
        _infoText.Value = refinement.InfoText;
    }

    public void ExecuteRefinement()
    {
        try
        {
            _refinement.Execute();
        }
        finally
        {
            // Redraws even if Execute throws, so the buttons and texts match the model's state
            // afterwards; the exception still reaches the caller.
            Refresh();
        }
    }

    private void BuildReroll(RectTransform group)
    {
        _rerollSelectionTitle = CreateText(WorkshopNames.RerollItemTitle, group, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Gold);
        _rerollSelectionTitle.Value = "选择装备";
        Outline(_rerollSelectionTitle, DarkOutline, 1f);
        Fraction(_rerollSelectionTitle.Transform, 0.04f, 0.88f, 0.96f, 0.975f);

        var item = CreateFramedButton(WorkshopNames.RerollItem, group, "点击选择装备", new Color(0.35f, 0.22f, 0.12f, 1f), RequestItemModeSelection, out _rerollItemText);
        UiVisualUtility.ApplySlicedSprite(item.Image, _art?.MenuTitleTab?.Sprite, Color.White);
        Fraction(item.Transform, 0.04f, 0.79f, 0.96f, 0.88f);

        for (var i = 0; i < 6; i++)
        {
            // Copied per pass so that the handler keeps its own row number instead of the loop's
            // final value, 6.
            var index = i;
            var row = CreateFramedButton(WorkshopNames.RerollRowPrefix + i, group, string.Empty, new Color(0.3f, 0.19f, 0.11f, 1f), () => SelectRerollRow(index), out var label);
            UiVisualUtility.ApplySlicedSprite(row.Image, _art?.MenuActionButtonOff?.Sprite, Color.White);
            var column = i % 2;
            var line = i / 2;
            Fraction(row.Transform, 0.04f + (0.47f * column), 0.62f - (0.15f * line), 0.49f + (0.47f * column), 0.75f - (0.15f * line));
            _rerollRows.Add(row);
            _rerollRowLabels.Add(label);
        }

        _rerollComparison = CreateText(WorkshopNames.RerollComparison, group, 25, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.94f, 0.8f, 1f));
        Outline(_rerollComparison, DarkOutline, 1f);
        Fraction(_rerollComparison.Transform, 0.04f, 0.14f, 0.96f, 0.3f);
        _rerollCost = CreateText(WorkshopNames.RerollCost, group, 21, FontStyle.Normal, TextAnchor.MiddleCenter, Color.White);
        Outline(_rerollCost, DarkOutline, 1f);
        Fraction(_rerollCost.Transform, 0.04f, 0.01f, 0.96f, 0.14f);

        // The affix list lies over the six rows and nearly the whole comparison text, since it
        // spans 0.15 to 0.77 in height. It is an overlay, created after them and hidden until the
        // model's PoolShown says otherwise.
        var pool = CreatePanel(WorkshopNames.RerollPool, group, new Color(0.22f, 0.14f, 0.09f, 1f), raycast: true);
        Fraction(pool.Transform, 0.03f, 0.15f, 0.97f, 0.77f);
        var area = CreatePanel(WorkshopNames.RerollPoolScroll, pool.Transform, Color.Clear, raycast: true);
        Fraction(area.Transform, 0.04f, 0.03f, 0.96f, 0.97f);
        (_rerollPoolText, _rerollPoolScroll) = CreateScrolledText(area.Transform, WorkshopNames.RerollPoolText, 24, Color.White);
        _rerollPoolPanel = pool.GameObject;
        _rerollPoolPanel.SetActive(false);
    }

    /// <summary>
    /// A row the model refuses causes no redraw, so the current highlight stays.
    /// </summary>
    public void SelectRerollRow(int index)
    {
        if (_reroll.SelectRow(index))
        {
            Refresh();
        }
    }

    public bool SelectRerollItem(string instanceId) => Accepted(_reroll.Select(instanceId));

    /// <summary>Opens the reroll straight on an item.</summary>
    public void OpenReroll(string instanceId)
    {
        // If the frame refuses the mode, nothing has changed yet and the popup stays as it is.
        if (!_frame.TrySelectMode(WorkshopMode.Reroll))
        {
            return;
        }

        CloseDropdowns();
        // The result is not checked, because the mode has already changed and the popup needs a
        // redraw whether or not the item was accepted.
        _reroll.Select(instanceId);
        Refresh();
    }

    private void RefreshReroll()
    {
        var reroll = _reroll;
        reroll.Sync();
        // The title makes way for feedback: it shows just while the feedback text is empty.
        _rerollSelectionTitle!.GameObject.SetActive(string.IsNullOrEmpty(_feedback.Text));
        _rerollItemText!.FontSize = ScaledFont(26);
        _rerollItemText.Value = reroll.ItemLabel;
        for (var i = 0; i < _rerollRows.Count; i++)
        {
            var row = _rerollRows[i];
            // The label is requested from the model for shown rows alone; a hidden row gets an
            // empty string, so no old affix text remains in it.
            var shown = reroll.IsRowShown(i);
            row.GameObject.SetActive(shown);
            row.Interactable = reroll.IsRowInteractable(i);
            // The row at the model's Index gets the bright tint. If Index matches no row, the six
            // stay equally muted.
            row.Image!.Color = i == reroll.Index ? new Color(1f, 0.88f, 0.56f, 1f) : new Color(0.75f, 0.70f, 0.62f, 1f);
            _rerollRowLabels[i].FontSize = ScaledFont(23);
            _rerollRowLabels[i].Value = shown ? reroll.RowLabel(i) : string.Empty;
        }

        _rerollComparison!.FontSize = ScaledFont(25);
        _rerollComparison.Value = reroll.ComparisonText;
        _rerollCost!.FontSize = ScaledFont(23);
        _rerollCost.Value = reroll.CostText;
        _rerollPoolPanel!.SetActive(reroll.PoolShown);
        _rerollPoolText!.Value = reroll.PoolText;
        _executeButton!.Interactable = reroll.CanExecute;
        _executeText!.FontSize = ScaledFont(30);
        _executeText.Value = reroll.ExecuteLabel;
        _autoFillText!.FontSize = ScaledFont(30);
        _autoFillText.Value = reroll.SecondaryLabel;
        _autoFillButton!.Interactable = reroll.CanUseSecondary;
        _infoText!.FontSize = ScaledFont(23);
        _infoText.Value = reroll.InfoText;
        ShrinkFeedback(20);
    }

    public void ExecuteReroll()
    {
        try
        {
            // The refresh below runs on success and on an exception alike, as in
            // ExecuteRefinement.
            _reroll.Execute();
        }
        finally
        {
            Refresh();
        }
    }

    public void HandleRerollSecondary()
    {
        // Taken before the call, since Secondary may open or close the list. Comparing both values
        // finds the moment of opening, so the list starts at the top then and keeps its position
        // in other cases.
        var wasShown = _reroll.PoolShown;
        _reroll.Secondary();
        if (_reroll.PoolShown && !wasShown)
        {
            if (_rerollPoolText is not null)
            {
                // The list's font size is set on opening and not in RefreshReroll, and before the
                // scroll, so that the position is applied to the resized text.
                _rerollPoolText.FontSize = ScaledFont(24);
            }

            ScrollToTop(_rerollPoolScroll);
        }

        Refresh();
    }

    /// <summary>
    /// The redraw afterwards reads CanSetTarget and the info text again, so the button follows
    /// whatever the model decided.
    /// </summary>
    public void SetRefinementCollectionTarget()
    {
        _refinement.SetCollectionTarget();
        Refresh();
    }
}
