/*
 * Builds and redraws the nine-to-one synthesis group of the workshop popup and answers clicks on
 * its slots. BuildSynthesisGroup stores the slot buttons, labels and icons in three lists that
 * share one index; it has to run before RefreshSynthesis, which uses the stored controls without
 * null checks. A click goes to the _synthesis model first and then leads to the item picker, a
 * prompt or a plain redraw. RefreshSynthesis reads the model for the button, count, info and
 * result, and RefreshSynthesisSlot turns an input id into an icon, falling back to text when no
 * sprite is found.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

// Synthesis's group: nine slots, the count line and the random result panel.
public sealed partial class WorkshopPopupView
{
    private static readonly Color SlotTextColor = new(1f, 0.95f, 0.82f, 1f);

    private readonly List<Button> _synthesisSlotButtons = [];
    private readonly List<Text> _synthesisSlotTexts = [];
    private readonly List<Image> _synthesisSlotIcons = [];
    private Text? _synthesisCountText;
    private Text? _synthesisPreviewText;
    private Image? _synthesisResultIcon;

    /// <summary>
    /// The counts hold only after the build loop has run to its end exactly once: a second build
    /// would append to the lists, giving 18 instead of 9, and make this false.
    /// </summary>
    private bool HasSynthesisReferences =>
        _synthesisSlotButtons.Count == WorkshopSynthesisModel.SlotCount && _synthesisSlotIcons.Count == WorkshopSynthesisModel.SlotCount
        && _synthesisCountText is not null && _synthesisPreviewText is not null && _synthesisResultIcon is not null;

    private void BuildSynthesisGroup(RectTransform group)
    {
        _synthesisCountText = CreateText(WorkshopNames.SynthesisCount, group, 30, FontStyle.Bold, TextAnchor.MiddleCenter, Gold);
        Outline(_synthesisCountText, DarkOutline, 1f);
        // A line of 30 needs more than the 0.07 of the group the row was given; the grid below starts at 0.75.
        Fraction(_synthesisCountText.Transform, 0.045f, 0.77f, 0.5f, 0.88f);

        var grid = Node(WorkshopNames.SynthesisGrid, group);
        // Zero anchors and pivot pin the grid to the group's lower left corner, so the offset and
        // size below are fixed units and do not scale with the group.
        grid.AnchorMin = grid.AnchorMax = Vector2.Zero;
        grid.Pivot = Vector2.Zero;
        grid.AnchoredPosition = new Vector2(32f, 30f);
        // Three cells of 128 and two gaps of 12 make 408, so three columns and three rows fit
        // exactly; a change to cell size or spacing has to change this too.
        grid.SizeDelta = new Vector2(408f, 408f);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(128f, 128f);
        layout.Spacing = new Vector2(12f, 12f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.ChildAlignment = TextAnchor.LowerLeft;
        for (var i = 0; i < WorkshopSynthesisModel.SlotCount; i++)
        {
            // The click handler needs its own copy: a for loop has one variable for all its turns,
            // so capturing i would make each slot report the value left after the loop.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.SynthesisSlotPrefix + i, grid, "空", () => HandleSynthesisSlotClicked(index), out var label);
            _synthesisSlotButtons.Add(slot);
            _synthesisSlotTexts.Add(label);
            _synthesisSlotIcons.Add(CreateCraftMaterialIcon(WorkshopNames.SynthesisIconPrefix + i, slot.Transform));
        }

        var result = CreatePanel(WorkshopNames.SynthesisResult, group, Color.White);
        Fraction(result.Transform, 0.545f, 0.055f, 0.96f, 0.82f);
        UiVisualUtility.ApplySlicedSprite(result, _art?.MenuInfoPanel?.Sprite, new Color(0.91f, 0.82f, 0.65f, 1f));
        var title = CreateText(WorkshopNames.SynthesisResultTitle, result.Transform, 32, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.23f, 0.13f, 0.06f, 1f));
        title.Value = "随机产物";
        Fraction(title.Transform, 0.08f, 0.86f, 0.92f, 0.97f);
        _synthesisResultIcon = CreatePanel(WorkshopNames.SynthesisResultIcon, result.Transform, Color.White);
        UiVisualUtility.ApplySimpleSprite(_synthesisResultIcon, _art?.WorkshopRandomResultIcon?.Sprite, preserveAspect: true, new Color(0.63f, 0.43f, 0.17f, 1f));
        Fraction(_synthesisResultIcon.Transform, 0.22f, 0.48f, 0.78f, 0.84f);
        _synthesisPreviewText = Label(WorkshopNames.SynthesisResultText, result.Transform, 27, TextAnchor.MiddleCenter, DarkBrown, 14);
        _synthesisPreviewText.LineSpacing = 0.9f;
        _synthesisPreviewText.SupportRichText = true;
        Fraction(_synthesisPreviewText.Transform, 0.08f, 0.08f, 0.92f, 0.49f);
    }

    public void HandleSynthesisSlotClicked(int index)
    {
        // False means the model needs nothing picked for this click, so a redraw is enough; true
        // goes on to ask for an item.
        if (!_synthesis.HandleSlot(index))
        {
            Refresh();
            return;
        }

        if (_openSynthesisSelection is not null)
        {
            _openSynthesisSelection();
            return;
        }

        _feedback.Text = "请从仓库选择合成物品";
        Refresh();
    }

    private void RefreshSynthesis()
    {
        // Runs first so that the completeness, count and slots read below all come from the inputs
        // it leaves.
        _synthesis.Prune();
        _executeButton!.Interactable = _synthesis.IsComplete;
        _executeText!.Value = "合成";
        _synthesisCountText!.Value = _synthesis.CountText;
        // The hint fills the line only when it is empty, so a message from an action or the prompt
        // of a slot click survives the redraw.
        if (_feedback.Text.Length == 0)
        {
            _feedback.Text = "9 合 1 · " + WorkshopSynthesisModel.GetCategoryName(_synthesis.Category);
        }

        _infoText!.Value = WorkshopSynthesisModel.InfoText;
        for (var i = 0; i < _synthesisSlotButtons.Count; i++)
        {
            RefreshSynthesisSlot(i);
        }

        _synthesisPreviewText!.Value = _synthesis.PreviewText;
        // Three outcomes: without a sprite the image is a flat brown panel, with a sprite and a
        // visible result it is untinted, and with a sprite but no result yet it is tinted brown.
        _synthesisResultIcon!.Color = _synthesis.ResultVisible || _art?.WorkshopRandomResultIcon?.Sprite is null
            ? (_art?.WorkshopRandomResultIcon?.Sprite is null ? new Color(0.63f, 0.43f, 0.17f, 1f) : Color.White)
            : new Color(0.64f, 0.45f, 0.18f, 1f);
    }

    private void RefreshSynthesisSlot(int i)
    {
        var icon = _synthesisSlotIcons[i];
        var label = _synthesisSlotTexts[i];
        // The icons are reused between redraws, so an indicator from the previous item is removed
        // first; only the equipment case puts one back.
        EquipmentSocketIndicatorView.Hide(icon);
        Sprite? sprite = null;
        EquipmentRarity? rarity = null;
        if (!_synthesis.ResultVisible && i < _synthesis.Inputs.Count)
        {
            var id = _synthesis.Inputs[i];
            // A lookup that finds nothing fails its when clause, so no case runs and both sprite
            // and rarity stay null, as for an empty slot.
            switch (_synthesis.Kind)
            {
                case SynthesisInputKind.EquipmentMaterial when _synthesis.FindMaterial(id) is { } material:
                    sprite = _art?.GetEquipmentMaterialIcon(material.ConfigId);
                    rarity = material.Quality;
                    break;
                case SynthesisInputKind.CraftingMaterial when _synthesis.FindCraftingMaterial(id) is { } config:
                    sprite = CraftingMaterialSprite(config);
                    rarity = config.Quality;
                    break;
                case SynthesisInputKind.Equipment when _synthesis.FindEquipment(id) is { } item:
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
        // Equipment with a sprite hides the gradient, which clears one left by a material shown
        // here before. Without a sprite neither call is made, since ShowIcon has already switched
        // the icon off.
        if (rarity is { } found && _synthesis.Kind != SynthesisInputKind.Equipment && sprite is not null)
        {
            EquipmentQualityGradientView.Show(icon, found);
        }
        else if (sprite is not null)
        {
            EquipmentQualityGradientView.Hide(icon);
        }

        label.Color = rarity is { } valid ? EquipmentQualityGradientView.GetEquipmentNameColor(valid, SlotTextColor) : SlotTextColor;
        // Text stands in for a missing icon: an input whose sprite was not found shows its label
        // in its rarity colour, while slots past the inputs or under a visible result normally
        // read as empty.
        label.Value = sprite is not null ? string.Empty
            : !_synthesis.ResultVisible && i < _synthesis.Labels.Count ? _synthesis.Labels[i]
            : "空";
        EquipmentQualityFrameCatalog.ApplyTo(_synthesisSlotButtons[i].Image, rarity ?? EquipmentRarity.Common);
    }

    private Sprite? CraftingMaterialSprite(MaterialConfig config)
    {
        // The configured path wins; an empty path or a texture that does not load falls through to
        // the catalogue lookup by id.
        if (!string.IsNullOrEmpty(config.Icon) && Resources.Load<Texture2D>(config.Icon) is { } texture)
        {
            return _art?.GetSprite(texture) ?? Sprite.Create(texture);
        }

        return CatalogCraftIcon(config.Id);
    }

    private Sprite? CatalogCraftIcon(string id) =>
        Runtime.Workshop.WorkshopCraftMaterialCatalog.GetIcon(id, path => Resources.Load<Texture2D>(path)) is { } icon
            ? _art?.GetSprite(icon) ?? Sprite.Create(icon)
            : null;

    private static void ShowIcon(Image icon, Sprite? sprite)
    {
        icon.Sprite = sprite;
        icon.Color = Color.White;
        icon.GameObject.SetActive(sprite is not null);
    }
}
