/*
 * Lays out the reroll panel and copies the model's state into it: item button, up to six affix
 * rows, comparison, cost and a list panel that can cover the rows. Player actions call the model
 * and then refresh the popup, which leads back to RefreshReroll. That method begins with the
 * model's Sync, so the rows and the revision sent with the next draw describe the same moment.
 * OpenReroll is a way in from elsewhere that switches the mode before it selects.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>The reroll group: the item, six affix rows, the old/new comparison, the costs and the list of possible affixes.</summary>
public sealed class WorkshopRerollView : WorkshopModeView
{
    /// <summary>
    /// Position i stands for the item's rolled affix i, here, in the label list and in the model's
    /// Index.
    /// </summary>
    private readonly List<Button> _rerollRows = [];
    private readonly List<Text> _rerollRowLabels = [];
    private Text? _rerollSelectionTitle;
    private Text? _rerollItemText;
    private Text? _rerollComparison;
    private Text? _rerollCost;
    private Text? _rerollPoolText;
    private ScrollRect? _rerollPoolScroll;
    private GameObject? _rerollPoolPanel;

    internal WorkshopRerollView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.RerollArea)
    {
        // Passed as a function so that the model reads the clock at each draw and tap, not once at
        // construction.
        Model = new WorkshopRerollModel(popup.Game, popup.Frame, popup.Feedback, () => Time.RealtimeSinceStartup);
    }

    public WorkshopRerollModel Model { get; }

    /// <summary>
    /// The six rows and these controls are used unchecked during a redraw, so the group must be
    /// built first.
    /// </summary>
    public override bool HasReferences =>
        _rerollSelectionTitle is not null && _rerollItemText is not null && _rerollComparison is not null && _rerollCost is not null
        && _rerollPoolText is not null && _rerollPoolPanel is not null && _rerollRows.Count == 6;

    private protected override void BuildGroup(RectTransform group)
    {
        _rerollSelectionTitle = CreateText(WorkshopNames.RerollItemTitle, group, 28, FontStyle.Bold, TextAnchor.MiddleCenter, Gold);
        _rerollSelectionTitle.Value = "选择装备";
        Outline(_rerollSelectionTitle, DarkOutline, 1f);
        Fraction(_rerollSelectionTitle.Transform, 0.04f, 0.88f, 0.96f, 0.975f);

        var item = Popup.CreateFramedButton(WorkshopNames.RerollItem, group, "点击选择装备", new Color(0.35f, 0.22f, 0.12f, 1f), Popup.RequestItemModeSelection, out _rerollItemText);
        // Art may be absent, in which case a null sprite is passed on.
        UiVisualUtility.ApplySlicedSprite(item.Image, Art?.MenuTitleTab?.Sprite, Color.White);
        Fraction(item.Transform, 0.04f, 0.79f, 0.96f, 0.88f);

        for (var i = 0; i < 6; i++)
        {
            // Copied per pass so that each handler keeps its own row; the loop variable itself
            // would be 6 by the time of a click.
            var index = i;
            var row = Popup.CreateFramedButton(WorkshopNames.RerollRowPrefix + i, group, string.Empty, new Color(0.3f, 0.19f, 0.11f, 1f), () => SelectRerollRow(index), out var label);
            UiVisualUtility.ApplySlicedSprite(row.Image, Art?.MenuActionButtonOff?.Sprite, Color.White);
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

        var pool = CreatePanel(WorkshopNames.RerollPool, group, new Color(0.22f, 0.14f, 0.09f, 1f), raycast: true);
        // Spans the affix rows and nearly the whole comparison, while the cost text below 0.14
        // stays visible.
        Fraction(pool.Transform, 0.03f, 0.15f, 0.97f, 0.77f);
        var area = CreatePanel(WorkshopNames.RerollPoolScroll, pool.Transform, Color.Clear, raycast: true);
        Fraction(area.Transform, 0.04f, 0.03f, 0.96f, 0.97f);
        (_rerollPoolText, _rerollPoolScroll) = CreateScrolledText(area.Transform, WorkshopNames.RerollPoolText, 24, Color.White);
        _rerollPoolPanel = pool.GameObject;
        // Hidden until the model reports the list as shown; from then on each redraw sets it.
        _rerollPoolPanel.SetActive(false);
    }

    public void SelectRerollRow(int index)
    {
        // A refused row changes nothing in the model, so no redraw is needed.
        if (Model.SelectRow(index))
        {
            Popup.Refresh();
        }
    }

    public bool SelectRerollItem(string instanceId) => Popup.Accepted(Model.Select(instanceId));

    /// <summary>Opens the reroll straight on an item.</summary>
    public void OpenReroll(string instanceId)
    {
        // The mode has to change first, because the model refuses a selection outside reroll mode.
        // If the switch is refused, the popup is left as it was.
        if (!Frame.TrySelectMode(WorkshopMode.Reroll))
        {
            return;
        }

        Popup.CloseDropdowns();
        // The result is not tested: the mode has changed already, so the refresh is due even when
        // the item is refused.
        Model.Select(instanceId);
        Popup.Refresh();
    }

    internal override void Redraw() => RefreshReroll();

    internal void RefreshReroll()
    {
        var reroll = Model;
        // Comes first because it may move Index to the row of a waiting candidate, and the
        // highlight and labels below depend on it.
        reroll.Sync();
        // The title gives way whenever there is feedback to read.
        _rerollSelectionTitle!.GameObject.SetActive(string.IsNullOrEmpty(Feedback.Text));
        _rerollItemText!.FontSize = ScaledFont(26);
        _rerollItemText.Value = reroll.ItemLabel;
        // Rows past the item's last affix are hidden. There are six buttons, so a seventh affix
        // would not be listed.
        for (var i = 0; i < _rerollRows.Count; i++)
        {
            var row = _rerollRows[i];
            var shown = reroll.IsRowShown(i);
            row.GameObject.SetActive(shown);
            row.Interactable = reroll.IsRowInteractable(i);
            row.Image!.Color = i == reroll.Index ? new Color(1f, 0.88f, 0.56f, 1f) : new Color(0.75f, 0.70f, 0.62f, 1f);
            _rerollRowLabels[i].FontSize = ScaledFont(23);
            // RowLabel reads the item's list without a bounds check, so it is asked only for rows
            // that exist.
            _rerollRowLabels[i].Value = shown ? reroll.RowLabel(i) : string.Empty;
        }

        _rerollComparison!.FontSize = ScaledFont(25);
        _rerollComparison.Value = reroll.ComparisonText;
        _rerollCost!.FontSize = ScaledFont(23);
        _rerollCost.Value = reroll.CostText;
        _rerollPoolPanel!.SetActive(reroll.PoolShown);
        _rerollPoolText!.Value = reroll.PoolText;
        ExecuteButton.Interactable = reroll.CanExecute;
        ExecuteText.FontSize = ScaledFont(30);
        ExecuteText.Value = reroll.ExecuteLabel;
        AutoFillText.FontSize = ScaledFont(30);
        AutoFillText.Value = reroll.SecondaryLabel;
        AutoFillButton.Interactable = reroll.CanUseSecondary;
        InfoText.FontSize = ScaledFont(23);
        InfoText.Value = reroll.InfoText;
        Popup.ShrinkFeedback(20);
    }

    /// <summary>
    /// Refreshes even when the model throws, so the buttons are redrawn after Busy has been
    /// cleared.
    /// </summary>
    public void ExecuteReroll()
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

    public void HandleRerollSecondary()
    {
        // The same button opens the list, closes it or declines a candidate. Comparing the flag
        // before and after singles out the opening.
        var wasShown = Model.PoolShown;
        Model.Secondary();
        if (Model.PoolShown && !wasShown)
        {
            if (_rerollPoolText is not null)
            {
                _rerollPoolText.FontSize = ScaledFont(24);
            }

            // A newly opened list starts at the top, whatever position the last one was left in.
            // Closing and declining skip this.
            ScrollToTop(_rerollPoolScroll);
        }

        Popup.Refresh();
    }
}
