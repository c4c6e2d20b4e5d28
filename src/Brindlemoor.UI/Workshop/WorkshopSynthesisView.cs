/*
 * Draws the workshop's synthesis mode and passes slot clicks on to its WorkshopSynthesisModel,
 * which holds the inputs, their kind and the result state. BuildGroup creates the widgets and must
 * run before the first redraw; from then on Redraw pulls the current state from the model and
 * writes it into those widgets. A slot click goes to the model first, and its answer decides
 * between a plain popup refresh and the step that lets the player pick an item. The view keeps no
 * synthesis state of its own, so a change in the model shows only with the next redraw.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>Synthesis's group: nine slots, the count line and the random result panel.</summary>
public sealed class WorkshopSynthesisView : WorkshopModeView
{
    /// <summary>
    /// The three slot lists run in parallel: index i is the same slot in each and shows
    /// Model.Inputs[i]. RefreshSynthesisSlot uses one index for all of them, so they must be filled
    /// together and in the same order.
    /// </summary>
    private readonly List<Button> _synthesisSlotButtons = [];
    private readonly List<Text> _synthesisSlotTexts = [];
    private readonly List<Image> _synthesisSlotIcons = [];
    /// <summary>
    /// Null until BuildGroup has run; RefreshSynthesis dereferences these three without a check, so
    /// an earlier redraw would throw.
    /// </summary>
    private Text? _synthesisCountText;
    private Text? _synthesisPreviewText;
    private Image? _synthesisResultIcon;

    internal WorkshopSynthesisView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.SynthesisArea)
    {
        Model = new WorkshopSynthesisModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopSynthesisModel Model { get; }

    // Empty slots show nothing of the game; filled ones follow the kind of what fills them.
    internal override WorkshopReads Reads => Model.Inputs.Count == 0 ? WorkshopReads.None : Model.Kind switch
    {
        SynthesisInputKind.Equipment => WorkshopReads.Equipment,
        SynthesisInputKind.EquipmentMaterial => WorkshopReads.EquipmentMaterials,
        SynthesisInputKind.CraftingMaterial => WorkshopReads.Materials,
        _ => WorkshopReads.None,
    };

    public override bool HasReferences =>
        _synthesisSlotButtons.Count == WorkshopSynthesisModel.SlotCount && _synthesisSlotIcons.Count == WorkshopSynthesisModel.SlotCount
        && _synthesisCountText is not null && _synthesisPreviewText is not null && _synthesisResultIcon is not null;

    /// <summary>
    /// Must run once per view: it appends to the slot lists without clearing them, and
    /// HasReferences tests for exactly SlotCount entries, so a second run would turn it false.
    /// </summary>
    private protected override void BuildGroup(RectTransform group)
    {
        _synthesisCountText = CreateText(WorkshopNames.SynthesisCount, group, 30, FontStyle.Bold, TextAnchor.MiddleCenter, ParchmentInk);
        // A line of 30 needs more than the 0.07 of the group the row was given; the grid below starts at 0.75.
        Fraction(_synthesisCountText.Transform, 0.045f, 0.77f, 0.5f, 0.88f);

        var grid = Node(WorkshopNames.SynthesisGrid, group);
        grid.AnchorMin = grid.AnchorMax = Vector2.Zero;
        grid.Pivot = Vector2.Zero;
        grid.AnchoredPosition = new Vector2(32f, 30f);
        // Three cells of 128 plus two gaps of 12 make 408, so three columns fit exactly; change
        // cell size, spacing and column count together with this.
        grid.SizeDelta = new Vector2(408f, 408f);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(128f, 128f);
        layout.Spacing = new Vector2(12f, 12f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.LowerLeft;
        for (var i = 0; i < WorkshopSynthesisModel.SlotCount; i++)
        {
            // The lambda needs its own copy: a for loop has a single i, so capturing that would
            // make each slot report SlotCount once the loop is over.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.SynthesisSlotPrefix + i, grid, "空", () => HandleSynthesisSlotClicked(index), out var label);
            _synthesisSlotButtons.Add(slot);
            _synthesisSlotTexts.Add(label);
            _synthesisSlotIcons.Add(CreateCraftMaterialIcon(WorkshopNames.SynthesisIconPrefix + i, slot.Transform));
        }

        var result = CreatePanel(WorkshopNames.SynthesisResult, group, Color.White);
        Fraction(result.Transform, 0.545f, 0.055f, 0.96f, 0.82f);
        UiVisualUtility.ApplySlicedSprite(result, Art?.MenuInfoPanel?.Sprite, new Color(0.91f, 0.82f, 0.65f, 1f));
        var title = CreateText(WorkshopNames.SynthesisResultTitle, result.Transform, 32, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.23f, 0.13f, 0.06f, 1f));
        title.Value = "随机产物";
        Fraction(title.Transform, 0.08f, 0.86f, 0.92f, 0.97f);
        _synthesisResultIcon = CreatePanel(WorkshopNames.SynthesisResultIcon, result.Transform, Color.White);
        UiVisualUtility.ApplySimpleSprite(_synthesisResultIcon, Art?.WorkshopRandomResultIcon?.Sprite, preserveAspect: true, new Color(0.63f, 0.43f, 0.17f, 1f));
        Fraction(_synthesisResultIcon.Transform, 0.22f, 0.48f, 0.78f, 0.84f);
        _synthesisPreviewText = Label(WorkshopNames.SynthesisResultText, result.Transform, 27, TextAnchor.MiddleCenter, DarkBrown, 14);
        _synthesisPreviewText.LineSpacing = 0.9f;
        _synthesisPreviewText.SupportRichText = true;
        Fraction(_synthesisPreviewText.Transform, 0.08f, 0.08f, 0.92f, 0.49f);
    }

    public void HandleSynthesisSlotClicked(int index)
    {
        if (!Model.HandleSlot(index))
        {
            Popup.Refresh();
            return;
        }

        // When the callback is set it takes over, and this method does no refresh of its own;
        // otherwise the feedback line asks the player to choose from the warehouse.
        if (Popup.OpenSynthesisSelection is not null)
        {
            Popup.OpenSynthesisSelection();
            return;
        }

        // Set before the refresh; a redraw writes its default line only into an empty feedback
        // text, so this message stays.
        Feedback.Text = "请从仓库选择合成物品";
        Popup.Refresh();
    }

    internal override void Redraw() => RefreshSynthesis();

    internal void RefreshSynthesis()
    {
        // Comes first so that completeness, count, labels and preview are read from the inputs as
        // they stand after pruning.
        Model.Prune();
        ExecuteButton.Interactable = Model.IsComplete;
        ExecuteText.Value = "合成";
        _synthesisCountText!.Value = Model.CountText;
        if (Feedback.Text.Length == 0)
        {
            Feedback.Text = "9 合 1 · " + WorkshopSynthesisModel.GetCategoryName(Model.Category);
        }

        InfoText.Value = WorkshopSynthesisModel.InfoText;
        for (var i = 0; i < _synthesisSlotButtons.Count; i++)
        {
            RefreshSynthesisSlot(i);
        }

        _synthesisPreviewText!.Value = Model.PreviewText;
        // Without a sprite the icon is flat brown, result or not. With one, white leaves the
        // sprite's own colours once the result is visible, and tan tints it until then.
        _synthesisResultIcon!.Color = Model.ResultVisible || Art?.WorkshopRandomResultIcon?.Sprite is null
            ? (Art?.WorkshopRandomResultIcon?.Sprite is null ? new Color(0.63f, 0.43f, 0.17f, 1f) : Color.White)
            : new Color(0.64f, 0.45f, 0.18f, 1f);
    }

    private void RefreshSynthesisSlot(int i)
    {
        var icon = _synthesisSlotIcons[i];
        var label = _synthesisSlotTexts[i];
        // Hidden on each pass because the slot may have shown equipment before; only the equipment
        // case below turns it on again.
        EquipmentSocketIndicatorView.Hide(icon);
        Sprite? sprite = null;
        EquipmentRarity? rarity = null;
        // While a result is visible the slots are drawn as empty, even if Model.Inputs still has
        // entries.
        if (!Model.ResultVisible && i < Model.Inputs.Count)
        {
            var id = Model.Inputs[i];
            // Each case also needs its lookup to succeed. An id that is not found matches no case,
            // so sprite and rarity stay null and the slot falls back to its label and a Common
            // frame.
            switch (Model.Kind)
            {
                case SynthesisInputKind.EquipmentMaterial when Model.FindMaterial(id) is { } material:
                    sprite = Art?.GetEquipmentMaterialIcon(material.ConfigId);
                    rarity = material.Quality;
                    break;
                case SynthesisInputKind.CraftingMaterial when Model.FindCraftingMaterial(id) is { } config:
                    sprite = CraftingMaterialSprite(config);
                    rarity = config.Quality;
                    break;
                case SynthesisInputKind.Equipment when Model.FindEquipment(id) is { } item:
                    sprite = GetEquipmentIcon(item);
                    rarity = item.Rarity;
                    if (sprite is not null)
                    {
                        ShowIcon(icon, sprite);
                        EquipmentSocketIndicatorView.Show(icon, item, null);
                    }

                    break;
            }
        }

        ShowIcon(icon, sprite);
        // The gradient is for the two material kinds. Equipment with an icon lands in the Hide
        // branch, which clears a gradient left by a material shown earlier in the same slot.
        if (rarity is { } found && Model.Kind != SynthesisInputKind.Equipment && sprite is not null)
        {
            EquipmentQualityGradientView.Show(icon, found);
        }
        else if (sprite is not null)
        {
            EquipmentQualityGradientView.Hide(icon);
        }

        // Colour and frame follow the rarity, not the sprite, so an item that was found but has no
        // icon still shows its quality through its label and frame.
        label.Color = rarity is { } valid ? EquipmentQualityGradientView.GetEquipmentNameColor(valid, SlotTextColor) : SlotTextColor;
        // Model.Labels gets its own bounds check, since i was tested only against Model.Inputs
        // above; a slot past its end reads as empty.
        label.Value = sprite is not null ? string.Empty
            : !Model.ResultVisible && i < Model.Labels.Count ? Model.Labels[i]
            : "空";
        EquipmentQualityFrameCatalog.ApplyTo(_synthesisSlotButtons[i].Image, rarity ?? EquipmentRarity.Common);
    }
}
