/*
 * Builds, redraws and drives the two abyss groups of the workshop popup. The build methods run
 * once per popup and put each widget in a list at the index of its slot, and the refresh methods
 * later fill those widgets by the same index. No game state is kept here: a click goes to the
 * _abyssForge or _enhance model, and a redraw then reads labels, icons and button states back from
 * it. Both groups also write to the popup's shared execute, auto-fill and info widgets, so each
 * refresh sets what it needs there. A refresh before the build would meet null widgets.
 */
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

// The abyss forge group (eight slots or the details page, three materials, the set list) and the
// abyss enhancement group (main item, fodder, chance and rules).
public sealed partial class WorkshopPopupView
{

    private static readonly Color PaperInk = new(0.22f, 0.12f, 0.06f, 1f);
    private static readonly Color Paper = new(0.92f, 0.82f, 0.64f, 1f);

    private readonly List<Image> _abyssSlotIcons = [];
    private readonly List<Text> _abyssSlotLabels = [];
    private readonly List<Image> _abyssMaterialIcons = [];
    private readonly List<Text> _abyssMaterialLabels = [];
    private readonly List<DropdownOption> _abyssSetOptions = [];
    private readonly List<Button> _enhanceSlots = [];
    private readonly List<Image> _enhanceIcons = [];
    private readonly List<Text> _enhanceLabels = [];
    private GameObject? _abyssSlotsRoot;
    private GameObject? _abyssDetailsRoot;
    private Text? _abyssDetailsText;
    private ScrollRect? _abyssDetailsScroll;
    private GameObject? _abyssSetDropdown;
    private Text? _enhanceChance;
    private Text? _enhanceDescription;

    /// <summary>
    /// True once the forge and enhancement widgets exist. The counts must match exactly, so a list
    /// filled twice fails as surely as one never filled. The slot loop runs over
    /// AbyssForgeCatalog.SlotNames, so that catalog needs eight names for the check to pass.
    /// </summary>
    private bool HasAbyssReferences =>
        _abyssSlotIcons.Count == 8 && _abyssSlotLabels.Count == 8 && _abyssMaterialIcons.Count == 3 && _abyssMaterialLabels.Count == 3
        && _abyssSlotsRoot is not null && _abyssDetailsRoot is not null && _abyssDetailsText is not null && _abyssSetDropdown is not null
        && _abyssSetOptions.Count == AbyssForgeCatalog.SetNames.Count
        && _enhanceSlots.Count == 2 && _enhanceChance is not null && _enhanceDescription is not null;

    /// <summary>
    /// Lays out the forge: slots and details page over the same upper area, the three material
    /// costs below them. The two upper parts are alternatives, and RefreshAbyssForge switches
    /// between them.
    /// </summary>
    private void BuildAbyssForgeGroup(RectTransform group)
    {
        var slots = CreateTransparentGroup(WorkshopNames.AbyssSlots, group);
        Fraction(slots, 0.025f, 0.29f, 0.975f, 0.86f);
        _abyssSlotsRoot = slots.GameObject;
        for (var i = 0; i < AbyssForgeCatalog.SlotNames.Count; i++)
        {
            // The click handler needs its own copy: a C# for loop has one variable for all turns,
            // so handlers capturing i would all pass its final value.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.AbyssSlotPrefix + i, slots, string.Empty, () => SelectAbyssSlot(index), out var label);
            EquipmentQualityFrameCatalog.ApplyTo(slot.Image, EquipmentRarity.Infinite);
            var column = i % 4;
            var top = i < 4 ? 1f : 0.49f;
            // Two rows of four, each slot 0.21 wide and 0.47 high. Slot 5, for example, has column
            // 1 and top 0.49, so it spans 0.27 to 0.48 across and 0.02 to 0.49 up.
            Fraction(slot.Transform, 0.02f + (0.25f * column), top - 0.47f, 0.23f + (0.25f * column), top);
            var icon = CreatePanel(WorkshopNames.AbyssProductIcon, slot.Transform, Color.White);
            icon.PreserveAspect = true;
            Fraction(icon.Transform, 0.12f, 0.25f, 0.88f, 0.97f);
            FixedLabel(label, 20, 0f, 0.01f, 1f, 0.25f);
            _abyssSlotIcons.Add(icon);
            _abyssSlotLabels.Add(label);
        }

        var details = CreatePanel(WorkshopNames.AbyssDetail, group, Paper, raycast: true);
        Fraction(details.Transform, 0.03f, 0.29f, 0.97f, 0.86f);
        _abyssDetailsRoot = details.GameObject;
        (_abyssDetailsText, _abyssDetailsScroll) = CreateScrolledText(details.Transform, WorkshopNames.AbyssDetailText, 22, PaperInk);
        _abyssDetailsText.Transform.Pivot = new Vector2(0.5f, 1f);
        // Wrapping keeps lines inside the panel's width, which matters because the scroll area
        // moves only vertically.
        _abyssDetailsText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        for (var j = 0; j < 3; j++)
        {
            var cost = Node(WorkshopNames.AbyssRequirementPrefix + j, group);
            // Columns are 0.31 wide with a 0.01 gap: the third (j = 2) runs from 0.665 to 0.975,
            // matching the right edge of the slots above.
            Fraction(cost, 0.025f + (0.32f * j), 0.015f, 0.335f + (0.32f * j), 0.265f);
            var icon = CreatePanel(WorkshopNames.AbyssMaterialIcon, cost, Color.White);
            icon.PreserveAspect = true;
            Fraction(icon.Transform, 0.27f, 0.38f, 0.73f, 1f);
            var text = CreateText(WorkshopNames.AbyssMaterialCount, cost, 16, FontStyle.Bold, TextAnchor.MiddleCenter, PaperInk);
            text.SupportRichText = true;
            Fraction(text.Transform, 0f, 0f, 1f, 0.4f);
            _abyssMaterialIcons.Add(icon);
            _abyssMaterialLabels.Add(text);
        }
    }

    /// <summary>A label with one size of its own, placed inside its slot.</summary>
    private static void FixedLabel(Text label, int size, float left, float bottom, float right, float top)
    {
        // CreateSlotButton switches best fit on with a range of 11 to 17, which would override the
        // fixed size, so it has to go off here.
        label.ResizeTextForBestFit = false;
        label.FontSize = size;
        Fraction(label.Transform, left, bottom, right, top);
    }

    /// <summary>A clipping, vertically scrolling area over <paramref name="parent"/> whose content is one text that grows with its lines.</summary>
    private static (Text Text, ScrollRect Scroll) CreateScrolledText(RectTransform parent, string name, int size, Color color)
    {
        // The parent serves as mask, scroll area and viewport at once, so the text is clipped to
        // exactly the rectangle it scrolls in.
        parent.GameObject.AddComponent<RectMask2D>();
        var scroll = parent.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 35f;
        var text = CreateText(name, parent, size, FontStyle.Normal, TextAnchor.UpperLeft, color);
        text.SupportRichText = true;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        // Anchored to the top edge over the full width, less 16 units on each side. The height is
        // zero at this point and comes from the size fitter below.
        SetAnchors(text.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(16f, 0f), new Vector2(-16f, 0f));
        // With the pivot on the top edge, added lines extend the text downwards and the first line
        // stays in place.
        text.Transform.Pivot = new Vector2(0.5f, 1f);
        // Only the height follows the text; the width stays with the anchors, so wrapped lines
        // have a fixed width to break at.
        text.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Viewport = parent;
        scroll.Content = text.Transform;
        return (text, scroll);
    }

    /// <summary>
    /// A normalized position of 1 is the top of the content and 0 the bottom. Null is accepted and
    /// does nothing, so callers need no check of their own.
    /// </summary>
    private static void ScrollToTop(ScrollRect? scroll)
    {
        if (scroll is not null)
        {
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>
    /// Builds the list of sets, with its top at 0.86 where the right-hand selector ends. Option i
    /// gets name i and passes i to ChooseAbyssSet, so the order of SetNames is also the numbering
    /// of the sets.
    /// </summary>
    private void BuildAbyssSetDropdown()
    {
        _abyssSetDropdown = BuildDropdownPanel(WorkshopNames.AbyssSetDropdown, new Vector2(0.55f, 0.62f), new Vector2(0.94f, 0.86f), AbyssForgeCatalog.SetNames.Count,
            ChooseAbyssSet, _abyssSetOptions);
        for (var i = 0; i < _abyssSetOptions.Count; i++)
        {
            _abyssSetOptions[i].Label.Value = AbyssForgeCatalog.SetNames[i];
        }
    }

    /// <summary>
    /// Switches the forge to another set. The details text is scrolled back to its start because
    /// its content belongs to the set, and the redraw comes last so that it sees both the new set
    /// and the closed lists.
    /// </summary>
    public void ChooseAbyssSet(int set)
    {
        _abyssForge.ChooseSet(set);
        ScrollToTop(_abyssDetailsScroll);
        CloseDropdowns();
        Refresh();
    }

    public void SelectAbyssSlot(int slot)
    {
        _abyssForge.SelectSlot(slot);
        Refresh();
    }

    /// <summary>
    /// Copies the forge model's state into the widgets. The texts and button states come ready-made
    /// from the model; only the choice of icons and the clearing of unused material places is
    /// decided here.
    /// </summary>
    private void RefreshAbyssForge()
    {
        var forge = _abyssForge;
        _executeText!.Value = forge.ExecuteLabel;
        _executeButton!.Interactable = forge.CanExecute;
        _autoFillText!.Value = forge.SecondaryLabel;
        // This button is shared with the other modes, and RefreshAbyssEnhancement can leave it
        // disabled while busy, so it is switched on again here.
        _autoFillButton!.Interactable = true;
        // Slots and details cover the same area, so one flag drives both and exactly one is
        // active.
        _abyssSlotsRoot!.SetActive(!forge.ShowingDetails);
        _abyssDetailsRoot!.SetActive(forge.ShowingDetails);
        RefreshDropdownOptionVisuals(_abyssSetOptions, forge.Set);
        for (var i = 0; i < _abyssSlotIcons.Count; i++)
        {
            // The product id depends on set and slot together, so all the icons are looked up
            // again after a change of set.
            ShowIcon(_abyssSlotIcons[i], AbyssIconCatalog.Get(AbyssForgeCatalog.GetId(forge.Set, i)));
            _abyssSlotLabels[i].Value = forge.SlotLabel(i);
        }

        var costs = forge.Costs;
        for (var j = 0; j < _abyssMaterialLabels.Count; j++)
        {
            // A recipe may need fewer materials than there are places. With two costs, j = 2
            // yields null, and the third place loses the icon and text left from an earlier
            // recipe.
            var cost = j < costs.Count ? costs[j] : null;
            ShowIcon(_abyssMaterialIcons[j], cost is null ? null : AbyssIconCatalog.Get(cost.Id));
            _abyssMaterialLabels[j].Value = cost is null ? string.Empty : forge.MaterialLabel(cost);
        }

        _infoText!.Value = forge.InfoText;
        _abyssDetailsText!.Value = forge.DetailsText;
    }

    /// <summary>
    /// The redraw sits in finally so that the popup shows the model's true state even if Execute
    /// throws; the exception still reaches the caller.
    /// </summary>
    public void ExecuteAbyssForge()
    {
        try
        {
            _abyssForge.Execute();
        }
        finally
        {
            Refresh();
        }
    }

    /// <summary>
    /// Builds the enhancement group: two item slots, with the chance line and the rules below them.
    /// Index 0 is the main item and index 1 the fodder, an order that RefreshAbyssEnhancement
    /// relies on.
    /// </summary>
    private void BuildAbyssEnhancement(RectTransform group)
    {
        for (var i = 0; i < 2; i++)
        {
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.EnhanceSlotPrefix + i, group, string.Empty, () => HandleEnhancementSlotClicked(index), out var label);
            EquipmentQualityFrameCatalog.ApplyTo(slot.Image, EquipmentRarity.Infinite);
            // The first slot spans 0.12 to 0.42 and the second 0.58 to 0.88, which leaves equal
            // margins at both sides.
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

    /// <summary>
    /// Creates centred text that shrinks to fit its box. The size given is also the upper limit, so
    /// short text is not blown up beyond it, and minSize is the floor.
    /// </summary>
    private static Text OutlinedText(string name, RectTransform parent, int size, FontStyle style, Color color, int minSize)
    {
        var text = CreateText(name, parent, size, style, TextAnchor.MiddleCenter, color);
        text.SupportRichText = true;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = minSize;
        text.ResizeTextMaxSize = size;
        Outline(text, DarkOutline, 1f);
        return text;
    }

    public void HandleEnhancementSlotClicked(int slot)
    {
        // False means that no item picker is wanted for this click; a redraw then shows whatever
        // the model changed. On true, the picker opens for decorations only, and a pick comes in
        // through SelectAbyssEnhancementItem.
        if (!_enhance.BeginSelection(slot))
        {
            Refresh();
            return;
        }

        _openEquipmentSelection?.Invoke(EquipmentMaterialType.Decoration);
    }

    private void RefreshAbyssEnhancement()
    {
        var enhance = _enhance;
        // Normalize runs before anything is read, so that slots, labels and buttons below all show
        // the same settled selection.
        enhance.Normalize();
        for (var i = 0; i < _enhanceSlots.Count; i++)
        {
            var item = i == 0 ? enhance.Main : enhance.Fodder;
            ShowIcon(_enhanceIcons[i], item is null ? null : AbyssIconCatalog.Get(item.ConfigId));
            EquipmentQualityFrameCatalog.ApplyTo(_enhanceSlots[i].Image, enhance.SlotRarity(i));
            var label = _enhanceLabels[i];
            label.Value = enhance.SlotLabel(i);
            label.ResizeTextForBestFit = true;
            // ApplyFontScale runs only once, during Build, so sizes set later have to be scaled at
            // the point where they are set.
            label.ResizeTextMinSize = ScaledFont(16);
            label.ResizeTextMaxSize = ScaledFont(22);
        }

        _executeButton!.Interactable = enhance.CanExecute;
        _executeText!.Value = enhance.ExecuteLabel;
        // In this mode the shared auto-fill button clears the selection instead of filling it, and
        // it is locked while the model is busy.
        _autoFillText!.Value = "清空选择";
        _autoFillButton!.Interactable = !enhance.Busy;
        // The info text is shared between modes and RefreshAlchemy gives it another size, so the
        // size is set again on each redraw.
        _infoText!.FontSize = ScaledFont(24);
        _infoText.Value = enhance.InfoText;
        _enhanceChance!.Value = enhance.ChanceText;
        _enhanceDescription!.Value = enhance.RulesText;
    }

    public void ExecuteAbyssEnhancement()
    {
        try
        {
            // Only the Asked step shrinks the feedback text; any other outcome leaves its size
            // alone. The redraw follows in either case, even after an exception.
            if (_enhance.Execute() == WorkshopEnhanceStep.Asked)
            {
                ShrinkFeedback(22);
            }
        }
        finally
        {
            Refresh();
        }
    }

    public bool SelectAbyssEnhancementItem(string instanceId) => Accepted(_enhance.Select(instanceId));
}
