/*
 * Builds the forge page of the workshop popup and copies the model's state into it. The slot grid
 * and the details panel cover nearly the same area, with three material cells below, and
 * RefreshAbyssForge shows one of the two. Choosing a set, tapping a slot and forging each change
 * the model first and then call Popup.Refresh. The roots and the details text are null until
 * BuildGroup has run, so it must come before a redraw.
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

/// <summary>The abyss forge group: eight slots or the details page, and three materials.</summary>
public sealed class WorkshopAbyssForgeView : WorkshopModeView
{
    /// <summary>
    /// Slot icons and labels share the slot number as index; the material lists below share the
    /// position in the cost list.
    /// </summary>
    private readonly List<Image> _abyssSlotIcons = [];
    private readonly List<Text> _abyssSlotLabels = [];
    private readonly List<Image> _abyssMaterialIcons = [];
    private readonly List<Text> _abyssMaterialLabels = [];
    private GameObject? _abyssSlotsRoot;
    private GameObject? _abyssDetailsRoot;
    private Text? _abyssDetailsText;
    private ScrollRect? _abyssDetailsScroll;

    internal WorkshopAbyssForgeView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.AbyssForgeArea)
    {
        Model = new WorkshopAbyssForgeModel(popup.Game, popup.Feedback);
    }

    public WorkshopAbyssForgeModel Model { get; }

    internal override WorkshopReads Reads => WorkshopReads.Equipment | WorkshopReads.Materials;

    /// <summary>
    /// The 8 must equal AbyssForgeCatalog.SlotNames.Count, which drives the loop in BuildGroup;
    /// with any other count this stays false.
    /// </summary>
    public override bool HasReferences =>
        _abyssSlotIcons.Count == 8 && _abyssSlotLabels.Count == 8 && _abyssMaterialIcons.Count == 3 && _abyssMaterialLabels.Count == 3
        && _abyssSlotsRoot is not null && _abyssDetailsRoot is not null && _abyssDetailsText is not null;

    private protected override void BuildGroup(RectTransform group)
    {
        var slots = CreateTransparentGroup(WorkshopNames.AbyssSlots, group);
        Fraction(slots, 0.025f, 0.29f, 0.975f, 0.86f);
        _abyssSlotsRoot = slots.GameObject;
        for (var i = 0; i < AbyssForgeCatalog.SlotNames.Count; i++)
        {
            // Each handler needs its own copy: the loop variable is shared and would hold the
            // final count by the time of a tap.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.AbyssSlotPrefix + i, slots, string.Empty, () => SelectAbyssSlot(index), out var label);
            // Set once here, since the redraw changes only icons and labels and the forge makes
            // Infinite pieces.
            EquipmentQualityFrameCatalog.ApplyTo(slot.Image, EquipmentRarity.Infinite);
            var column = i % 4;
            var top = i < 4 ? 1f : 0.49f;
            // Four columns in two rows, filled from the top left. Slot 5 is column 1 of the lower
            // row: 0.27 to 0.48 across and 0.02 to 0.49 up.
            Fraction(slot.Transform, 0.02f + (0.25f * column), top - 0.47f, 0.23f + (0.25f * column), top);
            var icon = CreatePanel(WorkshopNames.AbyssProductIcon, slot.Transform, Color.White);
            icon.PreserveAspect = true;
            Fraction(icon.Transform, 0.12f, 0.25f, 0.88f, 0.97f);
            FixedLabel(label, 20, 0f, 0.01f, 1f, 0.25f);
            _abyssSlotIcons.Add(icon);
            _abyssSlotLabels.Add(label);
        }

        var details = CreatePanel(WorkshopNames.AbyssDetail, group, Paper, raycast: true);
        // Same height band as the slot grid, so the two must not be active together.
        Fraction(details.Transform, 0.03f, 0.29f, 0.97f, 0.86f);
        _abyssDetailsRoot = details.GameObject;
        (_abyssDetailsText, _abyssDetailsScroll) = CreateScrolledText(details.Transform, WorkshopNames.AbyssDetailText, 22, PaperInk);
        // With the pivot on the top edge, longer text grows downwards and its first line stays in
        // place.
        _abyssDetailsText.Transform.Pivot = new Vector2(0.5f, 1f);
        _abyssDetailsText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        for (var j = 0; j < 3; j++)
        {
            var cost = Node(WorkshopNames.AbyssRequirementPrefix + j, group);
            // The cells span 0.025 to 0.335, 0.345 to 0.655 and 0.665 to 0.975, which leaves a gap
            // of 0.01 between them.
            Fraction(cost, 0.025f + (0.32f * j), 0.015f, 0.335f + (0.32f * j), 0.265f);
            var icon = CreatePanel(WorkshopNames.AbyssMaterialIcon, cost, Color.White);
            icon.PreserveAspect = true;
            Fraction(icon.Transform, 0.27f, 0.38f, 0.73f, 1f);
            var text = CreateText(WorkshopNames.AbyssMaterialCount, cost, 16, FontStyle.Bold, TextAnchor.MiddleCenter, PaperInk);
            // MaterialLabel colours the count with a tag, which needs rich text.
            text.SupportRichText = true;
            Fraction(text.Transform, 0f, 0f, 1f, 0.4f);
            _abyssMaterialIcons.Add(icon);
            _abyssMaterialLabels.Add(text);
        }
    }

    public void ChooseAbyssSet(int set)
    {
        Model.ChooseSet(set);
        // The details text changes with the set, so reading starts at its first line and not at
        // the old scroll position.
        ScrollToTop(_abyssDetailsScroll);
        Popup.CloseDropdowns();
        Popup.Refresh();
    }

    public void SelectAbyssSlot(int slot)
    {
        Model.SelectSlot(slot);
        Popup.Refresh();
    }

    internal override void Redraw() => RefreshAbyssForge();

    internal void RefreshAbyssForge()
    {
        var forge = Model;
        ExecuteText.Value = forge.ExecuteLabel;
        ExecuteButton.Interactable = forge.CanExecute;
        AutoFillText.Value = forge.SecondaryLabel;
        // The button is shared with the enhancement view, which disables it while busy, so it is
        // switched on again here.
        AutoFillButton.Interactable = true;
        // The two calls use opposite values, so exactly one page is active.
        _abyssSlotsRoot!.SetActive(!forge.ShowingDetails);
        _abyssDetailsRoot!.SetActive(forge.ShowingDetails);
        for (var i = 0; i < _abyssSlotIcons.Count; i++)
        {
            // Asks for the id of slot i; the model's ItemId covers only the selected slot.
            ShowIcon(_abyssSlotIcons[i], AbyssIconCatalog.Get(AbyssForgeCatalog.GetId(forge.Set, i)));
            _abyssSlotLabels[i].Value = forge.SlotLabel(i);
        }

        var costs = forge.Costs;
        for (var j = 0; j < _abyssMaterialLabels.Count; j++)
        {
            // A set with two costs leaves the third cell without icon or text. Costs beyond the
            // cells built are not drawn.
            var cost = j < costs.Count ? costs[j] : null;
            ShowIcon(_abyssMaterialIcons[j], cost is null ? null : AbyssIconCatalog.Get(cost.Id));
            _abyssMaterialLabels[j].Value = cost is null ? string.Empty : forge.MaterialLabel(cost);
        }

        InfoText.Value = forge.InfoText;
        _abyssDetailsText!.Value = forge.DetailsText;
    }

    public void ExecuteAbyssForge()
    {
        try
        {
            // The result can be dropped because the model has already put the message in the
            // feedback.
            Model.Execute();
        }
        finally
        {
            // Redraws on an exception too, after the model has released Busy, so the button state
            // is current.
            Popup.Refresh();
        }
    }
}
