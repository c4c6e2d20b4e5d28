/*
 * Draws the gem exchange mode, where nine placed materials are traded for one chosen output, and
 * passes the player's clicks to WorkshopGemExchangeModel, which holds the type, inputs, chosen
 * output and last result. Build must run first, since it calls BuildGroup to create the controls
 * that Redraw later fills from the model. A slot click either changes the model and redraws or
 * opens the material selection. Execute opens the output picker while no output is chosen, and
 * otherwise runs the exchange and shows the reward. The picker and the reward reveal are created
 * only when first needed.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.UI.Merchant;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>Gem exchange's group: type buttons, nine slots, the result panel and the output picker.</summary>
public sealed class WorkshopGemExchangeView : WorkshopModeView
{
    /// <summary>
    /// Index i here belongs to WorkshopFrameModel.GemExchangeTypes[i], which is how the redraw
    /// finds the selected type.
    /// </summary>
    private readonly List<DropdownOption> _gemExchangeTypeButtons = [];
    /// <summary>
    /// The three slot lists run in parallel: entry i of each is the button, text or icon of slot i.
    /// BuildGroup appends without clearing, so it must run once; a second run would leave 18 slots
    /// and make HasReferences false.
    /// </summary>
    private readonly List<Button> _gemExchangeSlotButtons = [];
    private readonly List<Text> _gemExchangeSlotTexts = [];
    private readonly List<Image> _gemExchangeSlotIcons = [];
    private Text? _gemExchangeCountText;
    private Image? _gemExchangeResultIcon;
    private Text? _gemExchangePreviewText;
    private Button? _gemExchangeOutputButton;
    /// <summary>
    /// Null until the picker is first opened. Closing only deactivates it, and the next opening
    /// destroys it and builds a new one.
    /// </summary>
    private GameObject? _gemExchangeOutputPicker;
    private TravelingMerchantRewardReveal? _gemExchangeRewardReveal;

    /// <summary>
    /// The model shares the popup's game, frame and feedback objects, so the popup must have these
    /// set before it creates its views.
    /// </summary>
    internal WorkshopGemExchangeView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.GemExchangeArea)
    {
        Model = new WorkshopGemExchangeModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopGemExchangeModel Model { get; }

    /// <summary>
    /// Narrower than the base's All: the slots read materials from the game state, so other changes
    /// need not redraw this group.
    /// </summary>
    internal override WorkshopReads Reads => WorkshopReads.EquipmentMaterials;

    /// <summary>
    /// The 3 must equal the number of entries in GemExchangeTypes, because BuildGroup adds one
    /// button for each; adding a type means changing it here too.
    /// </summary>
    public override bool HasReferences =>
        _gemExchangeSlotButtons.Count == WorkshopGemExchangeModel.SlotCount && _gemExchangeTypeButtons.Count == 3
        && _gemExchangeCountText is not null && _gemExchangePreviewText is not null && _gemExchangeOutputButton is not null;

    /// <summary>
    /// Positions are fractions of the group. Types, count and slots fill the left, from 0.035 to
    /// 0.505, and the result panel takes 0.545 to 0.96.
    /// </summary>
    private protected override void BuildGroup(RectTransform group)
    {
        for (var i = 0; i < WorkshopFrameModel.GemExchangeTypes.Count; i++)
        {
            // Declared inside the loop so that each click handler captures its own type.
            var type = WorkshopFrameModel.GemExchangeTypes[i];
            var button = Popup.CreateFramedButton(WorkshopNames.GemExchangeTypePrefix + type, group, WorkshopSynthesisModel.GetTypeName(type), new Color(0.48f, 0.31f, 0.17f, 1f),
                () => { Model.SetType(type); Popup.Refresh(); }, out var label);
            Fraction(button.Transform, 0.035f + (0.16f * i), 0.78f, 0.185f + (0.16f * i), 0.87f);
            var selection = CreatePanel(WorkshopNames.DropdownSelectedFrame, button.Transform, Color.White);
            Stretch(selection.Transform, -2f);
            UiVisualUtility.ApplySlicedSprite(selection, Art?.MenuDrinkSelectionFrame?.Sprite, new Color(1f, 0.85f, 0.4f, 0.6f));
            // The selection frame was added after the label, so the label is moved last to stay
            // above it.
            label.Transform.SetAsLastSibling();
            _gemExchangeTypeButtons.Add(new DropdownOption(button, label, selection));
        }

        _gemExchangeCountText = CreateText(WorkshopNames.GemExchangeCount, group, 24, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.94f, 0.79f, 1f));
        Outline(_gemExchangeCountText, DarkOutline, 1f);
        Fraction(_gemExchangeCountText.Transform, 0.035f, 0.69f, 0.505f, 0.77f);
        for (var i = 0; i < WorkshopGemExchangeModel.SlotCount; i++)
        {
            // A copy for the click handler: the loop variable is shared by all passes and would
            // read 9 once the loop ends.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.GemExchangeSlotPrefix + i, group, "空", () => HandleGemExchangeSlotClicked(index), out var label);
            // Three columns 0.16 apart and three rows 0.22 apart, counted from the top left. Slot
            // 4 is column 1, row 1: left 0.195, top 0.68 - 0.22 = 0.46, bottom 0.26.
            var left = 0.035f + (0.16f * (i % 3));
            var top = 0.68f - (0.22f * (i / 3));
            Fraction(slot.Transform, left, top - 0.2f, left + 0.145f, top);
            _gemExchangeSlotButtons.Add(slot);
            _gemExchangeSlotTexts.Add(label);
            _gemExchangeSlotIcons.Add(CreateCraftMaterialIcon(WorkshopNames.GemExchangeIconPrefix + i, slot.Transform));
        }

        var result = CreatePanel(WorkshopNames.GemExchangeResult, group, new Color(0.91f, 0.82f, 0.65f, 1f));
        UiVisualUtility.ApplySlicedSprite(result, Art?.MenuInfoPanel?.Sprite, new Color(0.91f, 0.82f, 0.65f, 1f));
        Fraction(result.Transform, 0.545f, 0.055f, 0.96f, 0.87f);
        var title = CreateText(WorkshopNames.GemExchangeResultTitle, result.Transform, 30, FontStyle.Bold, TextAnchor.MiddleCenter, DarkBrown);
        title.Value = "自选置换材料";
        Fraction(title.Transform, 0.04f, 0.87f, 0.96f, 0.98f);
        _gemExchangeResultIcon = CreatePanel(WorkshopNames.GemExchangeResultIcon, result.Transform, Color.White);
        _gemExchangeResultIcon.PreserveAspect = true;
        Fraction(_gemExchangeResultIcon.Transform, 0.25f, 0.52f, 0.75f, 0.85f);
        _gemExchangePreviewText = Label(WorkshopNames.GemExchangePreview, result.Transform, 27, TextAnchor.MiddleCenter, DarkBrown, 16);
        Fraction(_gemExchangePreviewText.Transform, 0.06f, 0.17f, 0.94f, 0.51f);
        _gemExchangeOutputButton = Popup.CreateFramedButton(WorkshopNames.GemExchangeChoose, result.Transform, "选择 / 更换产物", new Color(0.56f, 0.37f, 0.2f, 1f),
            OpenGemExchangeOutputPicker, out _);
        Fraction(_gemExchangeOutputButton.Transform, 0.06f, 0.02f, 0.94f, 0.15f);
    }

    /// <summary>
    /// HandleSlot decides what a click means: false has the popup redrawn at once, true asks for a
    /// material through the synthesis selection. Clicks are ignored while another mode is active.
    /// </summary>
    public void HandleGemExchangeSlotClicked(int index)
    {
        if (Frame.Mode != WorkshopMode.GemExchange)
        {
            return;
        }

        if (!Model.HandleSlot(index))
        {
            Popup.Refresh();
            return;
        }

        Popup.OpenSynthesisSelection?.Invoke();
    }

    /// <summary>
    /// Needs a complete set of inputs, because the title takes its quality from the first of them.
    /// The list is rebuilt on each opening to match the model's current type and candidates.
    /// </summary>
    public void OpenGemExchangeOutputPicker()
    {
        if (Frame.Mode != WorkshopMode.GemExchange || !Model.IsComplete || Model.First is not { } first || Group is null)
        {
            return;
        }

        if (_gemExchangeOutputPicker is not null)
        {
            GameObject.Destroy(_gemExchangeOutputPicker);
        }

        var panel = CreatePanel(WorkshopNames.GemExchangeOutputList, Group, new Color(0.24f, 0.15f, 0.09f, 1f), raycast: true);
        Fraction(panel.Transform, 0.02f, 0.02f, 0.98f, 0.98f);
        _gemExchangeOutputPicker = panel.GameObject;
        // This text is made after the popup was built, so its size goes through ScaledFont, as do
        // the other sizes set in this method.
        var title = CreateText(WorkshopNames.GemExchangeOutputTitle, panel.Transform, ScaledFont(26), FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        title.Value = "选择一个" + EquipmentBalance.GetRarityDisplayName(first.Quality) + Model.TypeName + "材料";
        Fraction(title.Transform, 0.03f, 0.88f, 0.78f, 0.98f);
        var cancel = Popup.CreateFramedButton(WorkshopNames.GemExchangeOutputCancel, panel.Transform, "返回", new Color(0.5f, 0.3f, 0.15f, 1f), () => _gemExchangeOutputPicker?.SetActive(false), out var cancelLabel);
        cancelLabel.FontSize = ScaledFont(21);
        Fraction(cancel.Transform, 0.8f, 0.89f, 0.97f, 0.98f);

        var candidates = Model.Candidates;
        // Rounds up to whole rows of three: 7 candidates give (7 + 2) / 3 = 3 rows.
        var rows = (candidates.Count + 2) / 3;
        // Rows are at most 0.24 high and shrink to fit 0.82 in total. Three rows keep 0.24, while
        // four get 0.205, the last one starting at 0.85 - 0.615 = 0.235.
        var height = rows == 0 ? 0.24f : Math.Min(0.24f, 0.82f / rows);
        for (var i = 0; i < candidates.Count; i++)
        {
            var configId = candidates[i].ConfigId;
            var left = 0.03f + (0.32f * (i % 3));
            var top = 0.85f - (height * (i / 3));
            var button = Popup.CreateFramedButton(WorkshopNames.GemExchangeOutputPrefix + configId, panel.Transform, candidates[i].DisplayName, new Color(0.56f, 0.37f, 0.2f, 1f),
                () => ChooseGemExchangeOutput(configId), out var label);
            // The 0.015 taken off the bottom is the gap between rows.
            Fraction(button.Transform, left, top - height + 0.015f, left + 0.3f, top);
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = ScaledFont(14);
            label.ResizeTextMaxSize = ScaledFont(24);
            // The label starts at 0.3 to leave the left of the button to the icon, which ends at
            // 0.27.
            Fraction(label.Transform, 0.3f, 0.08f, 0.97f, 0.92f);
            var icon = CreatePanel(WorkshopNames.GemExchangeCandidateIconPrefix + configId, button.Transform, Color.White);
            var sprite = Art?.GetEquipmentMaterialIcon(configId);
            icon.Sprite = sprite;
            icon.PreserveAspect = true;
            Fraction(icon.Transform, 0.04f, 0.16f, 0.27f, 0.84f);
            icon.GameObject.SetActive(sprite is not null);
        }

        _gemExchangeOutputPicker.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Choosing only records the output and redraws; the exchange itself waits for another press of
    /// the execute button.
    /// </summary>
    private void ChooseGemExchangeOutput(string configId)
    {
        _gemExchangeOutputPicker?.SetActive(false);
        Model.ChooseOutput(configId);
        Popup.RefreshKeepingFeedback();
    }

    internal void HideGemExchangeOutputPicker() => _gemExchangeOutputPicker?.SetActive(false);

    /// <summary>
    /// The shared execute button has two steps here: with nine inputs but no output it opens the
    /// picker, and with an output chosen it runs the exchange. Incomplete inputs do nothing, even
    /// when this is called without the button.
    /// </summary>
    public void ExecuteGemExchange()
    {
        if (!Model.IsComplete)
        {
            return;
        }

        if (Model.SelectedOutput is null)
        {
            OpenGemExchangeOutputPicker();
            return;
        }

        EquipmentMaterialInstanceState? result;
        try
        {
            result = Model.Execute();
        }
        catch
        {
            // The exchange happened before its save failed: its result is shown all the same.
            Popup.RefreshKeepingFeedback();
            if (Model.LastResult is { } made)
            {
                ShowGemExchangeReward(made);
            }

            // Rethrown after the redraw, so the caller still learns of the failure.
            throw;
        }

        Popup.RefreshKeepingFeedback();
        // A null result means there is no item to show, so the reveal is skipped.
        if (result is not null)
        {
            ShowGemExchangeReward(result);
        }
    }

    internal void HideReward() => _gemExchangeRewardReveal?.HideImmediate();

    /// <summary>
    /// The reveal hangs under the popup's root, not under this group, and is kept for later
    /// rewards. Without a root nothing is shown.
    /// </summary>
    private void ShowGemExchangeReward(EquipmentMaterialInstanceState result)
    {
        if (Popup.Root is null)
        {
            return;
        }

        _gemExchangeRewardReveal ??= TravelingMerchantRewardReveal.Ensure(Popup.Ui, Popup.Root.Transform, WorkshopNames.GemExchangeReveal);
        _gemExchangeRewardReveal?.SetHintText("点击空白处返回工坊");
        _gemExchangeRewardReveal?.Show(Art?.GetEquipmentMaterialIcon(result.ConfigId), result.DisplayName + " ×1", result.Quality,
            WorkshopSynthesisModel.GetTypeName(result.Type) + "材料已放入仓库 · 品质保持不变", "获得物品", "宝石置换成功", null);
    }

    internal override void Redraw() => RefreshGemExchange();

    /// <summary>
    /// Expects the group to be built, as the null-forgiving accesses below rely on BuildGroup's
    /// fields.
    /// </summary>
    internal void RefreshGemExchange()
    {
        // Runs first because the count, the buttons and the slots below are all read from the
        // model's inputs.
        Model.Prune();
        if (!Model.IsComplete)
        {
            HideGemExchangeOutputPicker();
        }

        var output = Model.SelectedOutput;
        var count = Model.Inputs.Count;
        ExecuteText.Value = output is not null ? "置换" : "选择产物";
        // Enabled at nine inputs even without an output, since the press then opens the picker;
        // the caption tells the two steps apart.
        ExecuteButton.Interactable = count == WorkshopGemExchangeModel.SlotCount;
        // Filling needs at least one input and a free slot, so it is enabled for 1 to 8 inputs and
        // disabled at 0 and 9.
        AutoFillButton.Interactable = count is > 0 and < WorkshopGemExchangeModel.SlotCount;
        _gemExchangeOutputButton!.Interactable = count == WorkshopGemExchangeModel.SlotCount;
        _gemExchangeCountText!.Value = Model.TypeName + "材料  " + count + "/9";
        InfoText.FontSize = 32;
        InfoText.Value = WorkshopGemExchangeModel.InfoText;
        for (var i = 0; i < _gemExchangeTypeButtons.Count; i++)
        {
            SetDropdownButtonVisual(_gemExchangeTypeButtons[i], WorkshopFrameModel.GemExchangeTypes[i] == Model.Type, locked: false);
        }

        for (var i = 0; i < _gemExchangeSlotButtons.Count; i++)
        {
            var icon = _gemExchangeSlotIcons[i];
            EquipmentSocketIndicatorView.Hide(icon);
            // Inputs fill the slots from the first on. With 4 inputs, slots 4 to 8 get null and
            // are drawn empty, as is a slot whose material is not found.
            var material = i < count ? EquipmentService.FindMaterial(Game.State, Model.Inputs[i]) : null;
            var sprite = material is null ? null : Art?.GetEquipmentMaterialIcon(material.ConfigId);
            ShowIcon(icon, sprite);
            if (material is not null && sprite is not null)
            {
                EquipmentQualityGradientView.Show(icon, material.Quality);
            }

            // Text stands in for a missing picture: the empty mark without a material, nothing
            // over an icon, or else a short name and the quality.
            _gemExchangeSlotTexts[i].Value = material is null ? "空" : sprite is not null ? string.Empty
                : Shell.UiText.ShortName(material.DisplayName, 7) + "\n" + EquipmentBalance.GetRarityDisplayName(material.Quality);
            EquipmentQualityFrameCatalog.ApplyTo(_gemExchangeSlotButtons[i].Image, material?.Quality ?? EquipmentRarity.Common);
        }

        _gemExchangePreviewText!.Value = Model.Preview;
        // The last result's picture comes first while the model has a result label, then the
        // chosen output's. With neither, the icon is hidden.
        var picture = Model.ResultLabel is not null && Model.LastResult is { } last
            ? Art?.GetEquipmentMaterialIcon(last.ConfigId)
            : output is not null ? Art?.GetEquipmentMaterialIcon(output.ConfigId) : null;
        _gemExchangeResultIcon!.Sprite = picture;
        _gemExchangeResultIcon.GameObject.SetActive(picture is not null);
    }
}
