/*
 * Drives the workshop popup: user actions change the frame model or a mode's model, and the change
 * reaches the controls through a full or partial redraw. Refresh is the centre: it normalizes the
 * frame, sets the shared controls to defaults, shows the current mode's group, lets that view's
 * Redraw override the defaults, then copies the feedback text to its label and takes a stamp.
 * RefreshIfChanged compares against that stamp to skip needless redraws. The feedback message
 * lives in _feedback, which the mode views share, so the label alone is not its source. While
 * HasRequiredReferences is false, Refresh does nothing.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Art;
using Brindlemoor.UI.Warehouse;

namespace Brindlemoor.UI.Workshop;

/// <summary>
/// The workshop popup: the workshop's modes behind one frame with its mode and level selectors, the
/// workshop level bar, one group per mode and three shared buttons. It keeps presentation state
/// only, reads the game afresh on every redraw and saves after every action that changed it.
/// </summary>
public sealed partial class WorkshopPopupView : IMainViewPopup, IResettablePopup, IWorkshopItemPicker
{
    private readonly BrindlemoorGame _game;
    private readonly UiArtCatalog? _art;
    private readonly Action? _close;
    private readonly Action<EquipmentMaterialType>? _openEquipmentSelection;
    private readonly Action<EquipmentMaterialType>? _openMaterialSelection;
    private readonly Action? _openAlchemySelection;
    private readonly Action? _openSynthesisSelection;
    private readonly WorkshopFrameModel _frame;
    private readonly WorkshopFeedback _feedback = new();
    private readonly WorkshopModeViews _modes;
    private readonly UiFactory? _ui;
    /// <summary>
    /// The position in an option list is its meaning: it is compared with or cast to the enum
    /// value, range index or set index, so the options must be added in that order.
    /// </summary>
    private readonly List<DropdownOption> _modeOptions = [];
    private readonly List<DropdownOption> _levelOptions = [];
    private readonly List<DropdownOption> _fillOptions = [];
    private readonly List<DropdownOption> _alchemyFillOptions = [];
    private readonly List<DropdownOption> _abyssSetOptions = [];

    private RectTransform? _panel;
    private Text? _titleText;
    private Text? _modeText;
    private Text? _levelText;
    private Text? _progressText;
    private Text? _feedbackText;
    private Text? _infoText;
    private Text? _clearText;
    private Text? _autoFillText;
    private Text? _executeText;
    private Image? _progressFill;
    private Button? _levelButton;
    private Button? _clearButton;
    private Button? _autoFillButton;
    private Button? _executeButton;
    private GameObject? _modeDropdown;
    private GameObject? _levelDropdown;
    private GameObject? _fillDropdown;
    private GameObject? _alchemyFillDropdown;
    private GameObject? _abyssSetDropdown;
    private GameObject? _dropdownDismissLayer;
    /// <summary>
    /// Written only at the end of Refresh, so partial redraws such as ShowDropdowns leave it as it
    /// was.
    /// </summary>
    private WorkshopShownStamp _shown;

    public WorkshopPopupView(BrindlemoorGame game, UiFactory? ui, UiArtCatalog? art, Action? close,
        Action<EquipmentMaterialType>? openEquipmentSelection = null, Action<EquipmentMaterialType>? openMaterialSelection = null,
        Action? openAlchemySelection = null, Action? openSynthesisSelection = null)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _ui = ui;
        _art = art;
        _close = close;
        _openEquipmentSelection = openEquipmentSelection;
        _openMaterialSelection = openMaterialSelection;
        _openAlchemySelection = openAlchemySelection;
        _openSynthesisSelection = openSynthesisSelection;
        // Passes a function instead of the state object, so the frame asks the game for its state
        // at the time of use and does not hold on to one taken here.
        _frame = new WorkshopFrameModel(() => _game.State);
        // The views receive this popup while its constructor is still running, so whatever they
        // may reach through the internal properties has to be assigned above this line.
        _modes = new WorkshopModeViews(this);
        // The lambda looks up the popup's own event when the model raises its one, so listeners
        // that subscribe after construction are still called.
        _modes.Socket.Model.MaterialApplied += (equipment, type) => MaterialApplied?.Invoke(equipment, type);
    }

    /// <summary>Raised after a socket material was installed and the game saved.</summary>
    public event Action<EquipmentInstanceState, EquipmentMaterialType>? MaterialApplied;

    public GameObject? Root { get; set; }

    public WorkshopFrameModel Frame => _frame;

    /// <summary>The mode views, each owning its group, its model and its handlers.</summary>
    public WorkshopModeViews Modes => _modes;

    public string FeedbackText => _feedback.Text;

    /// <summary>
    /// The internal properties from here on give the mode views the game, art, feedback and picker
    /// callbacks of their owner, so these are held in one place.
    /// </summary>
    internal BrindlemoorGame Game => _game;

    internal UiArtCatalog? Art => _art;

    internal UiFactory? Ui => _ui;

    internal WorkshopFeedback Feedback => _feedback;

    internal Action<EquipmentMaterialType>? OpenEquipmentSelection => _openEquipmentSelection;

    internal Action<EquipmentMaterialType>? OpenMaterialSelection => _openMaterialSelection;

    internal Action? OpenAlchemySelection => _openAlchemySelection;

    internal Action? OpenSynthesisSelection => _openSynthesisSelection;

    // The shared controls a mode's redraw writes; they exist once the popup is built.
    internal Button ExecuteButton => _executeButton!;

    internal Text ExecuteText => _executeText!;

    internal Button AutoFillButton => _autoFillButton!;

    internal Text AutoFillText => _autoFillText!;

    internal Text InfoText => _infoText!;

    /// <summary>
    /// The gate for Refresh and RefreshIfChanged. The option counts are part of it because the
    /// redraws use one index for both the option list and its name or range table; a list of
    /// another length keeps the popup from redrawing at all.
    /// </summary>
    public bool HasRequiredReferences =>
        Root is not null && _panel is not null && _titleText is not null && _modeText is not null && _levelText is not null
        && _progressText is not null && _progressFill is not null && _feedbackText is not null && _infoText is not null
        && _clearButton is not null && _autoFillButton is not null && _executeButton is not null
        && _modeDropdown is not null && _levelDropdown is not null && _fillDropdown is not null && _alchemyFillDropdown is not null
        && _dropdownDismissLayer is not null && _abyssSetDropdown is not null && _modeOptions.Count == WorkshopFrameModel.ModeNames.Count
        && _levelOptions.Count == WorkshopFrameModel.LevelRanges.Count && _abyssSetOptions.Count == AbyssForgeCatalog.SetNames.Count
        && _modes.HasReferences();

    public void Refresh()
    {
        if (!HasRequiredReferences)
        {
            return;
        }

        // Has to come before the mode is read, since everything below works from the normalized
        // frame.
        _frame.Normalize();
        var mode = _frame.Mode;
        _titleText!.Value = "工坊";
        // The level button shows the set name in this mode, so the set is synchronized before
        // SetName is read a few lines down.
        if (mode == WorkshopMode.AbyssForge)
        {
            _modes.AbyssForge.Model.SyncSet();
        }

        // Set on each redraw in both directions, so the smaller abyss forge size does not stay
        // behind after a mode change.
        _infoText!.FontSize = mode == WorkshopMode.AbyssForge ? 28 : 44;
        _modeText!.Value = WorkshopFrameModel.ModeNames[(int)mode] + "  ▼";
        _levelText!.Value = (mode == WorkshopMode.AbyssForge ? _modes.AbyssForge.Model.SetName : _frame.SelectedRange.DisplayName) + "  ▼";
        _levelButton!.GameObject.SetActive(WorkshopFrameModel.ShowsLevelButton(mode));
        RefreshProgress();
        RefreshLevelOptions();
        RefreshModeOptions();
        RefreshDropdownOptionVisuals(_fillOptions, (int)_modes.Synthesis.Model.Category);
        var shown = _modes.For(mode);
        ShowGroup(shown);

        // Mode redraws may write to these shared controls, so their sizes, state and captions are
        // put back to defaults before the current mode has its turn.
        _executeText!.FontSize = 48;
        _autoFillText!.FontSize = 48;
        _autoFillButton!.Interactable = true;
        _autoFillText.Value = WorkshopFrameModel.AutoFillLabel(mode);
        _feedbackText!.GameObject.SetActive(mode != WorkshopMode.Alchemy);
        _clearText!.Value = "清空";
        var clear = WorkshopFrameModel.ShowsClearButton(mode);
        _clearButton!.GameObject.SetActive(clear);
        // With the clear button shown, auto-fill spans 0.24 to 0.51 of the width; without it, it
        // starts at 0 and ends at 0.46, taking over the free space on the left.
        PopupsFraction(_autoFillButton.Transform, clear ? 0.24f : 0f, clear ? 0.51f : 0.46f);

        // Execute starts disabled with the mode's name and an empty info text; a mode whose action
        // is possible has to enable it in its Redraw.
        _executeButton!.Interactable = false;
        _executeText.Value = WorkshopFrameModel.ModeNames[(int)mode];
        _infoText.Value = string.Empty;
        shown.Redraw();
        // These marks are set after Redraw, so they follow the models as the redraw leaves them.
        if (mode == WorkshopMode.Alchemy)
        {
            RefreshDropdownOptionVisuals(_alchemyFillOptions, (int)_modes.Alchemy.Model.FillCategory);
        }
        else if (mode == WorkshopMode.AbyssForge)
        {
            RefreshDropdownOptionVisuals(_abyssSetOptions, _modes.AbyssForge.Model.Set);
        }

        // Copied only now because a mode's redraw may itself change the message.
        _feedbackText.Value = _feedback.Text;
        ShowDropdowns();
        // Taken last so that it includes changes the redraw made to the state; an earlier stamp
        // could differ at once and cause another redraw.
        _shown = Stamp();
    }

    /// <summary>
    /// The main view's redraw while the popup is open: only when something it shows moved in the game
    /// since the last redraw. The popup's own actions redraw it at once.
    /// </summary>
    public void RefreshIfChanged()
    {
        if (HasRequiredReferences && Stamp() != _shown)
        {
            Refresh();
        }
    }

    /// <summary>
    /// The reads of the current mode's view go into the stamp, so what counts as a change depends
    /// on the mode being shown.
    /// </summary>
    private WorkshopShownStamp Stamp() => WorkshopShownStamp.Of(_game.State, _frame.Mode, _modes.For(_frame.Mode).Reads);

    private static void PopupsFraction(RectTransform rect, float left, float right) =>
        UiKit.Fraction(rect, left, 0.08f, right, 0.92f);

    private void RefreshProgress()
    {
        var level = _frame.WorkshopLevel;
        var next = _game.GetWorkshopExperienceToNextLevel();
        float fill;
        // No experience left to gain means the top level: the bar is full, and the division below
        // never sees a zero.
        if (next <= 0)
        {
            _progressText!.Value = "工坊 Lv." + level + "  MAX";
            fill = 1f;
        }
        else
        {
            _progressText!.Value = "工坊 Lv." + level + "  " + _game.State.WorkshopExperience + "/" + next;
            // The cast keeps the division fractional: 30 of 120 gives 0.25, a quarter of the bar.
            // The clamp holds the bar at full when the experience exceeds what the next level
            // needs.
            fill = Math.Clamp(_game.State.WorkshopExperience / (float)next, 0f, 1f);
        }

        _progressFill!.Transform.AnchorMax = new Vector2(fill, 1f);
    }

    private void RefreshLevelOptions()
    {
        // Locked ranges stay in the list with a suffix and a locked look, so the index of an
        // option remains the index of its range.
        for (var i = 0; i < _levelOptions.Count; i++)
        {
            var locked = !_frame.IsRangeUnlocked(i);
            _levelOptions[i].Label.Value = WorkshopFrameModel.LevelRanges[i].DisplayName + (locked ? "  未解锁" : string.Empty);
            SetDropdownButtonVisual(_levelOptions[i], i == _frame.SelectedRangeIndex, locked);
        }
    }

    private void RefreshModeOptions()
    {
        for (var i = 0; i < _modeOptions.Count; i++)
        {
            SetDropdownButtonVisual(_modeOptions[i], i == (int)_frame.Mode, !_frame.IsModeUnlocked((WorkshopMode)i));
        }
    }

    /// <summary>
    /// Hides the group of each other view as it shows the current one. Refresh calls it before
    /// Redraw, so the mode draws into an active group.
    /// </summary>
    private void ShowGroup(WorkshopModeView shown)
    {
        foreach (var view in _modes.All)
        {
            view.Group!.GameObject.SetActive(view == shown);
        }
    }

    /// <summary>
    /// The frame holds a single open dropdown, so showing one hides the others. The dismiss layer
    /// is active exactly while one is open.
    /// </summary>
    private void ShowDropdowns()
    {
        var open = _frame.OpenDropdown;
        _modeDropdown?.SetActive(open == WorkshopDropdown.Mode);
        _levelDropdown?.SetActive(open == WorkshopDropdown.Level);
        _fillDropdown?.SetActive(open == WorkshopDropdown.SynthesisFill);
        _alchemyFillDropdown?.SetActive(open == WorkshopDropdown.AlchemyFill);
        _abyssSetDropdown?.SetActive(open == WorkshopDropdown.AbyssSet);
        _dropdownDismissLayer?.SetActive(open != WorkshopDropdown.None);
        if (open == WorkshopDropdown.None)
        {
            return;
        }

        // The order matters: the layer moves to the end first and the open panel after it. The
        // other way round the layer would end up over the panel and take its clicks.
        _dropdownDismissLayer!.Transform.SetAsLastSibling();
        var shown = open switch
        {
            WorkshopDropdown.Mode => _modeDropdown,
            WorkshopDropdown.Level => _levelDropdown,
            WorkshopDropdown.SynthesisFill => _fillDropdown,
            WorkshopDropdown.AlchemyFill => _alchemyFillDropdown,
            WorkshopDropdown.AbyssSet => _abyssSetDropdown,
            _ => null,
        };
        shown?.Transform.SetAsLastSibling();
    }

    public void ToggleModeDropdown()
    {
        _frame.Toggle(WorkshopDropdown.Mode);
        // Toggling does not run a full Refresh, so the lock state of the modes is brought up to
        // date here before the list appears.
        RefreshModeOptions();
        ShowDropdowns();
    }

    public void ToggleLevelDropdown()
    {
        // Names no dropdown, unlike the other toggles: the frame decides what to open, and
        // ShowDropdowns follows its answer. The same button carries a set name in abyss forge
        // mode.
        _frame.ToggleLevelSelector();
        ShowDropdowns();
    }

    public void CloseDropdowns()
    {
        // The output picker is not one of the frame's dropdowns, so it has to be hidden
        // separately.
        _modes.GemExchange.HideGemExchangeOutputPicker();
        _frame.CloseDropdowns();
        ShowDropdowns();
    }

    public void SelectMode(WorkshopMode mode)
    {
        if (!_frame.TrySelectMode(mode))
        {
            return;
        }

        // Only these models are cleared on a switch. Abyss enhancement loses just its
        // confirmation, so a pending one cannot carry over, and synthesis inputs are not touched
        // here; ResetState goes further.
        _modes.Craft.Model.Close();
        _modes.Alchemy.Model.Reset();
        _modes.Socket.Model.Reset();
        _modes.AbyssEnhancement.Model.ClearConfirmation();
        // Must precede Refresh, so that a mode whose redraw shrinks the feedback line has the last
        // word on its size.
        RestoreFeedbackSize();
        _feedback.Text = string.Empty;
        Refresh();
    }

    public void SelectRange(int index)
    {
        if (!_frame.TrySelectRange(index))
        {
            return;
        }

        // Synthesis inputs and a craft result obtained under the previous range are dropped once
        // the new range is accepted; a refused range leaves them alone.
        _modes.Synthesis.Model.ClearInputs();
        _modes.Craft.Model.HideResult();
        Refresh();
    }

    private void SelectSynthesisFill(SynthesisCategory category)
    {
        // Closing only changes the frame; the panel disappears when the Refresh below reaches
        // ShowDropdowns.
        _frame.CloseDropdowns();
        _modes.Synthesis.Model.AutoFill(category);
        Refresh();
    }

    private void SelectAlchemyFill(int index)
    {
        _frame.CloseDropdowns();
        // The cast relies on the fill options being in the order of the enum, as does the
        // highlight that Refresh sets from FillCategory.
        _modes.Alchemy.Model.AutoFill((WorkshopAlchemyFillCategory)index);
        Refresh();
    }

    public void ExecuteCurrentMode()
    {
        var mode = _frame.Mode;
        // These modes leave before the try block, because the finally below would redraw a second
        // time after them and might replace their message.
        if (mode is WorkshopMode.GemExchange or WorkshopMode.AbyssForge or WorkshopMode.AbyssEnhance or WorkshopMode.Refinement or WorkshopMode.Reroll)
        {
            ExecuteRefreshingItself(mode);
            return;
        }

        // The result the game now holds is shown even when the save after it failed (the error
        // still reaches the dispatch's log).
        try
        {
            switch (mode)
            {
                case WorkshopMode.Synthesis:
                    _modes.Synthesis.Model.Execute();
                    break;
                case WorkshopMode.Craft:
                    _modes.Craft.Model.Execute();
                    break;
                case WorkshopMode.Alchemy:
                    _modes.Alchemy.Model.Execute();
                    break;
                // Three modes share one apply action, and removal uses the same socket model.
                case WorkshopMode.Decoration or WorkshopMode.Engraving or WorkshopMode.Enchant:
                    _modes.Socket.Model.Apply();
                    break;
                case WorkshopMode.Remove:
                    _modes.Socket.Model.Remove();
                    break;
                default:
                    // This return still passes through the finally block, so even a mode without
                    // an action is redrawn.
                    return;
            }
        }
        finally
        {
            // There is no catch, so an exception travels on after the redraw. Modes that keep
            // feedback need the second form, since a plain Refresh may let the redraw write over
            // the result message.
            if (WorkshopFrameModel.ExecuteKeepsFeedback(mode))
            {
                RefreshKeepingFeedback();
            }
            else
            {
                Refresh();
            }
        }
    }

    /// <summary>
    /// Nothing is redrawn here after the call, so each of these methods is responsible for its own
    /// redraw and message. Only the five modes that ExecuteCurrentMode sends here are handled.
    /// </summary>
    private void ExecuteRefreshingItself(WorkshopMode mode)
    {
        switch (mode)
        {
            case WorkshopMode.GemExchange:
                _modes.GemExchange.ExecuteGemExchange();
                return;
            case WorkshopMode.AbyssForge:
                _modes.AbyssForge.ExecuteAbyssForge();
                return;
            case WorkshopMode.AbyssEnhance:
                _modes.AbyssEnhancement.ExecuteAbyssEnhancement();
                return;
            case WorkshopMode.Refinement:
                _modes.Refinement.ExecuteRefinement();
                return;
            case WorkshopMode.Reroll:
                _modes.Reroll.ExecuteReroll();
                return;
        }
    }

    /// <summary>A mode's redraw may write its own status line; the message of the action just taken stays.</summary>
    internal void RefreshKeepingFeedback()
    {
        // Has to be read before Refresh, which can replace it; SetFeedback then restores both the
        // stored text and the label.
        var message = _feedback.Text;
        Refresh();
        SetFeedback(message);
    }

    public void HandleAutoFillClicked()
    {
        // The one button has a different job in each mode. Opening a fill list only touches the
        // dropdowns, model changes made here are followed by a redraw, and the refinement and
        // reroll cases leave that to their views.
        switch (WorkshopFrameModel.GetSecondaryAction(_frame.Mode))
        {
            case WorkshopSecondaryAction.ToggleSynthesisFill:
                _frame.Toggle(WorkshopDropdown.SynthesisFill);
                ShowDropdowns();
                break;
            case WorkshopSecondaryAction.ToggleAlchemyFill:
                _frame.Toggle(WorkshopDropdown.AlchemyFill);
                ShowDropdowns();
                break;
            case WorkshopSecondaryAction.NotNeeded:
                SetFeedback(WorkshopFrameModel.NotNeededMessage);
                break;
            case WorkshopSecondaryAction.SwitchAbyssView:
                _modes.AbyssForge.Model.ToggleDetails();
                Refresh();
                break;
            case WorkshopSecondaryAction.ClearEnhancement:
                _modes.AbyssEnhancement.Model.Clear();
                Refresh();
                break;
            case WorkshopSecondaryAction.RefinementTarget:
                _modes.Refinement.SetRefinementCollectionTarget();
                break;
            case WorkshopSecondaryAction.RerollSecondary:
                _modes.Reroll.HandleRerollSecondary();
                break;
            case WorkshopSecondaryAction.GemExchangeAutoFill:
                // The old output picker is hidden because the inputs have changed, and the redraw
                // keeps any message the fill has left.
                _modes.GemExchange.Model.AutoFill();
                _modes.GemExchange.HideGemExchangeOutputPicker();
                RefreshKeepingFeedback();
                break;
        }
    }

    public void ClearCurrentModeInputs()
    {
        // A mode without a clear action matches no case, so the call changes nothing and does not
        // redraw.
        switch (WorkshopFrameModel.GetClearAction(_frame.Mode))
        {
            case WorkshopClearAction.Synthesis:
                _modes.Synthesis.Model.Clear();
                Refresh();
                break;
            case WorkshopClearAction.Alchemy:
                _modes.Alchemy.Model.Clear();
                Refresh();
                break;
            case WorkshopClearAction.GemExchange:
                _modes.GemExchange.Model.Clear();
                _modes.GemExchange.HideGemExchangeOutputPicker();
                Refresh();
                break;
        }
    }

    /// <summary>Some modes draw the feedback line smaller; a new mode starts from the popup's own size.</summary>
    private void RestoreFeedbackSize()
    {
        if (_feedbackText is not null)
        {
            _feedbackText.FontSize = WorkshopFrameModel.ScaleFontSize(FeedbackFontSize);
            // Undoes the best fit switched on by ShrinkFeedback, which would otherwise go on
            // overriding the font size.
            _feedbackText.ResizeTextForBestFit = false;
        }
    }

    /// <summary>The abyss and reroll modes write long messages: a smaller line that shrinks further rather than lose its end.</summary>
    internal void ShrinkFeedback(int size)
    {
        if (_feedbackText is not null)
        {
            _feedbackText.FontSize = WorkshopFrameModel.ScaleFontSize(size);
            _feedbackText.ResizeTextForBestFit = true;
            // Best fit moves between the plain size as its floor and the scaled size as its
            // ceiling. The setting lasts until RestoreFeedbackSize runs, as Refresh does not touch
            // it.
            _feedbackText.ResizeTextMinSize = size;
            _feedbackText.ResizeTextMaxSize = WorkshopFrameModel.ScaleFontSize(size);
        }
    }

    internal void SetFeedback(string text)
    {
        // The stored text has to change with the label, because the next Refresh copies it back;
        // text written to the label alone would be lost then.
        _feedback.Text = text;
        if (_feedbackText is not null)
        {
            _feedbackText.Value = text;
        }
    }

    /// <summary>Every close puts the popup back to synthesis with empty inputs and the highest open range.</summary>
    public void ResetState()
    {
        // Resetting the frame first fixes which mode the final Refresh draws; that redraw comes
        // last, so it sees the models after they have been cleared.
        _frame.Reset();
        _modes.Synthesis.Model.Category = SynthesisCategory.Equipment;
        _modes.Synthesis.Model.ClearInputs();
        _modes.Craft.Model.Close();
        _modes.Alchemy.Model.Reset();
        _modes.Socket.Model.Reset();
        _modes.GemExchange.Model.Reset();
        _modes.AbyssForge.Model.Reset();
        _modes.AbyssEnhancement.Model.Reset();
        _modes.Refinement.Model.Reset();
        _modes.GemExchange.HideReward();
        _modes.GemExchange.HideGemExchangeOutputPicker();
        _modes.Alchemy.Model.FillCategory = WorkshopAlchemyFillCategory.Equipment;
        RestoreFeedbackSize();
        _feedback.Text = string.Empty;
        Refresh();
    }

    /// <summary>The single-item modes pick from the warehouse; nothing happens while a request runs.</summary>
    internal void RequestItemModeSelection()
    {
        // A running refinement or reroll request blocks the picker for both modes, so the chosen
        // item cannot be swapped by this route in the meantime. The picker is optional, and
        // without it the call does nothing.
        if (!_modes.Refinement.Model.Busy && !_modes.Reroll.Model.Busy)
        {
            _openEquipmentSelection?.Invoke(EquipmentMaterialType.Decoration);
        }
    }

    private void BuildAbyssSetDropdown()
    {
        // BuildDropdownPanel fills _abyssSetOptions, which the loop below then labels. The index
        // serves as set number for the click, the name and the highlight, and
        // HasRequiredReferences stays false until the list is as long as SetNames.
        _abyssSetDropdown = BuildDropdownPanel(WorkshopNames.AbyssSetDropdown, new Vector2(0.55f, 0.62f), new Vector2(0.94f, 0.86f), AbyssForgeCatalog.SetNames.Count,
            i => _modes.AbyssForge.ChooseAbyssSet(i), _abyssSetOptions);
        for (var i = 0; i < _abyssSetOptions.Count; i++)
        {
            _abyssSetOptions[i].Label.Value = AbyssForgeCatalog.SetNames[i];
        }
    }
}
