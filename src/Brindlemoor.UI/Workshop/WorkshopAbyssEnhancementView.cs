/*
 * Shows the enhancement mode inside the workshop popup and passes taps on to its model. BuildGroup
 * creates the two slots and the two texts, and RefreshAbyssEnhancement fills them, together with
 * the popup's shared buttons and info line, from the model. A slot tap asks BeginSelection before
 * the equipment picker opens, and a picked id enters through SelectAbyssEnhancementItem.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>The abyss enhancement group: the main item, the fodder, the chance and the rules.</summary>
public sealed class WorkshopAbyssEnhancementView : WorkshopModeView
{
    /// <summary>
    /// The three lists run in parallel: index 0 is the main item, index 1 the copy.
    /// </summary>
    private readonly List<Button> _enhanceSlots = [];
    private readonly List<Image> _enhanceIcons = [];
    private readonly List<Text> _enhanceLabels = [];
    private Text? _enhanceChance;
    private Text? _enhanceDescription;

    internal WorkshopAbyssEnhancementView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.AbyssEnhanceArea)
    {
        Model = new WorkshopAbyssEnhancementModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopAbyssEnhancementModel Model { get; }

    public override bool HasReferences => _enhanceSlots.Count == 2 && _enhanceChance is not null && _enhanceDescription is not null;

    private protected override void BuildGroup(RectTransform group)
    {
        for (var i = 0; i < 2; i++)
        {
            // A for loop has one variable shared by all its closures. Without this copy both slots
            // would report 2 when tapped.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.EnhanceSlotPrefix + i, group, string.Empty, () => HandleEnhancementSlotClicked(index), out var label);
            EquipmentQualityFrameCatalog.ApplyTo(slot.Image, EquipmentRarity.Infinite);
            // The 0.46 step puts the slots at 0.12 to 0.42 and 0.58 to 0.88 of the width, even
            // about the middle.
            Fraction(slot.Transform, 0.12f + (0.46f * i), 0.46f, 0.42f + (0.46f * i), 0.84f);
            var icon = CreatePanel(WorkshopNames.EnhanceIcon, slot.Transform, Color.White);
            icon.PreserveAspect = true;
            Fraction(icon.Transform, 0.15f, 0.32f, 0.85f, 0.98f);
            label.FontSize = 20;
            Fraction(label.Transform, 0f, 0f, 1f, 0.34f);
            _enhanceSlots.Add(slot);
            _enhanceIcons.Add(icon);
            _enhanceLabels.Add(label);
        }

        _enhanceChance = OutlinedText(WorkshopNames.EnhanceChance, group, 28, FontStyle.Bold, new Color(1f, 0.94f, 0.75f, 1f), 20);
        Fraction(_enhanceChance.Transform, 0.04f, 0.32f, 0.96f, 0.45f);
        _enhanceDescription = OutlinedText(WorkshopNames.EnhanceRules, group, 22, FontStyle.Normal, new Color(0.96f, 0.86f, 0.67f, 1f), 16);
        Fraction(_enhanceDescription.Transform, 0.04f, 0.01f, 0.96f, 0.31f);
    }

    private static Text OutlinedText(string name, RectTransform parent, int size, FontStyle style, Color color, int minSize)
    {
        var text = CreateText(name, parent, size, style, TextAnchor.MiddleCenter, color);
        // ChanceText carries a colour tag, which would show as plain characters without this.
        text.SupportRichText = true;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = minSize;
        // The given size is also the upper limit: long text shrinks towards minSize, and short
        // text does not grow past the design size.
        text.ResizeTextMaxSize = size;
        Outline(text, DarkOutline, 1f);
        return text;
    }

    public void HandleEnhancementSlotClicked(int slot)
    {
        if (!Model.BeginSelection(slot))
        {
            // BeginSelection has left its reason in the feedback, so the popup is redrawn and no
            // picker opens.
            Popup.Refresh();
            return;
        }

        Popup.OpenEquipmentSelection?.Invoke(EquipmentMaterialType.Decoration);
    }

    internal override void Redraw() => RefreshAbyssEnhancement();

    internal void RefreshAbyssEnhancement()
    {
        var enhance = Model;
        // Has to come first: the labels, frames, block reason and button states below all depend
        // on the copy that is left in the slot.
        enhance.Normalize();
        for (var i = 0; i < _enhanceSlots.Count; i++)
        {
            var item = i == 0 ? enhance.Main : enhance.Fodder;
            ShowIcon(_enhanceIcons[i], item is null ? null : AbyssIconCatalog.Get(item.ConfigId));
            EquipmentQualityFrameCatalog.ApplyTo(_enhanceSlots[i].Image, enhance.SlotRarity(i));
            var label = _enhanceLabels[i];
            label.Value = enhance.SlotLabel(i);
            label.ResizeTextForBestFit = true;
            label.ResizeTextMinSize = ScaledFont(16);
            label.ResizeTextMaxSize = ScaledFont(22);
        }

        ExecuteButton.Interactable = enhance.CanExecute;
        ExecuteText.Value = enhance.ExecuteLabel;
        // This button is shared with other modes, so the redraw writes its caption for this one.
        AutoFillText.Value = "清空选择";
        AutoFillButton.Interactable = !enhance.Busy;
        InfoText.FontSize = ScaledFont(24);
        InfoText.Value = enhance.InfoText;
        // These two texts exist only after BuildGroup, so a redraw before it would throw here.
        _enhanceChance!.Value = enhance.ChanceText;
        _enhanceDescription!.Value = enhance.RulesText;
    }

    public void ExecuteAbyssEnhancement()
    {
        try
        {
            if (Model.Execute() == WorkshopEnhanceStep.Asked)
            {
                // Only the confirmation question, a full sentence, gets the smaller feedback size.
                Popup.ShrinkFeedback(22);
            }
        }
        finally
        {
            // Redraws even when the attempt throws. The model has dropped Busy by then, so the
            // button does not stay on its saving caption.
            Popup.Refresh();
        }
    }

    public bool SelectAbyssEnhancementItem(string instanceId) => Popup.Accepted(Model.Select(instanceId));
}
