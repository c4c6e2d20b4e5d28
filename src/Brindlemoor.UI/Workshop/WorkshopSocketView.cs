/*
 * Builds and redraws the three-slot group used to put a material into an item's socket: equipment
 * and material on top, the result preview below. It owns a WorkshopSocketModel that holds the
 * selection, and keeps no selection of its own. A tap on an input slot either opens the popup's
 * picker or, when none is wired, steps the model to the next candidate and refreshes the popup.
 * BuildGroup must have filled the control fields before RefreshSocket runs, as the redraw uses
 * them without null checks.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;
using static Brindlemoor.UI.Workshop.WorkshopPopupView;

namespace Brindlemoor.UI.Workshop;

/// <summary>The socket group of decoration, engraving and enchanting: item + material = preview.</summary>
public sealed class WorkshopSocketView : WorkshopModeView
{
    /// <summary>
    /// The control fields stay null until BuildGroup creates them; HasReferences reports whether
    /// the slots and icons exist.
    /// </summary>
    private Button? _socketEquipmentSlot;
    private Button? _socketMaterialSlot;
    private Button? _socketResultSlot;
    private Text? _socketEquipmentText;
    private Text? _socketMaterialText;
    private Text? _socketResultText;
    private Image? _socketEquipmentIcon;
    private Image? _socketMaterialIcon;
    private Image? _socketResultEquipmentIcon;

    internal WorkshopSocketView(WorkshopPopupView popup)
        : base(popup, WorkshopNames.SocketArea)
    {
        Model = new WorkshopSocketModel(popup.Game, popup.Frame, popup.Feedback);
    }

    public WorkshopSocketModel Model { get; }

    /// <summary>
    /// Install candidates depend on equipment and equipment materials, so a revision change in
    /// either moves the shown stamp. Coins and crafting materials are not drawn here and do not.
    /// </summary>
    internal override WorkshopReads Reads => WorkshopReads.Equipment | WorkshopReads.EquipmentMaterials;

    /// <summary>
    /// Covers slots and icons. The three texts come out of the same CreateSocketSlot calls, so they
    /// are set along with them.
    /// </summary>
    public override bool HasReferences =>
        _socketEquipmentSlot is not null && _socketMaterialSlot is not null && _socketResultSlot is not null
        && _socketEquipmentIcon is not null && _socketMaterialIcon is not null && _socketResultEquipmentIcon is not null;

    private protected override void BuildGroup(RectTransform group)
    {
        _socketEquipmentSlot = CreateSocketSlot(WorkshopNames.SocketEquipmentSlot, WorkshopNames.SocketEquipmentIcon, group, "装备\n点击选择", RequestSocketEquipmentSelection,
            0.12f, 0.47f, 0.39f, 0.78f, out _socketEquipmentText, out _socketEquipmentIcon);
        _socketMaterialSlot = CreateSocketSlot(WorkshopNames.SocketMaterialSlot, WorkshopNames.SocketMaterialIcon, group, "材料\n点击选择", RequestSocketMaterialSelection,
            0.61f, 0.47f, 0.88f, 0.78f, out _socketMaterialText, out _socketMaterialIcon);
        // The result slot reuses the input slots' builder with an empty click handler, then gives
        // up interaction and transition, so it acts as a picture rather than a button.
        _socketResultSlot = CreateSocketSlot(WorkshopNames.SocketResultSlot, WorkshopNames.SocketResultIcon, group, "结果预览", () => { },
            0.365f, 0.08f, 0.635f, 0.39f, out _socketResultText, out _socketResultEquipmentIcon);
        _socketResultSlot.Interactable = false;
        _socketResultSlot.Transition = SelectionTransition.None;
        var plus = CreateText(WorkshopNames.SocketPlus, group, 34, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.28f, 0.16f, 0.08f, 1f));
        plus.Value = "+";
        // Centres the sign in the gap between the input slots: the left one ends at 0.39, the
        // right one starts at 0.61, and the sign spans 0.44 to 0.56.
        Fraction(plus.Transform, 0.44f, 0.54f, 0.56f, 0.70f);
    }

    /// <summary>
    /// The four edges are fractions of the group. Each of the three slots is 0.27 wide and 0.31
    /// high, for example 0.12 to 0.39 and 0.47 to 0.78, so a change to one needs the same change in
    /// the others to keep them equal.
    /// </summary>
    private static Button CreateSocketSlot(string name, string iconName, RectTransform group, string label, Action onClick,
        float left, float bottom, float right, float top, out Text text, out Image icon)
    {
        var slot = CreateSlotButton(name, group, label, onClick, out text);
        Fraction(slot.Transform, left, bottom, right, top);
        ConfigureSquarePlacementSlot(slot);
        text.FontSize = 32;
        text.ResizeTextMinSize = 32;
        text.ResizeTextMaxSize = 34;
        icon = CreateCraftMaterialIcon(iconName, slot.Transform);
        return slot;
    }

    /// <summary>
    /// With a picker wired, it hands over the type the current mode needs and returns without a
    /// redraw, as nothing has been chosen yet. Without one, the model moves on and the popup is
    /// refreshed to show it.
    /// </summary>
    public void RequestSocketEquipmentSelection()
    {
        if (Popup.OpenEquipmentSelection is not null)
        {
            Popup.OpenEquipmentSelection(Model.CurrentType);
            return;
        }

        Model.CycleEquipment();
        Popup.Refresh();
    }

    /// <summary>
    /// Follows the same two paths as the equipment slot, with the material picker or CycleMaterial.
    /// </summary>
    public void RequestSocketMaterialSelection()
    {
        if (Popup.OpenMaterialSelection is not null)
        {
            Popup.OpenMaterialSelection(Model.CurrentType);
            return;
        }

        Model.CycleMaterial();
        Popup.Refresh();
    }

    internal override void Redraw() => RefreshSocket();

    /// <summary>
    /// Redraws the group from the model alone. The ids are looked up again each time, so an item or
    /// material that has gone shows as an empty slot.
    /// </summary>
    internal void RefreshSocket()
    {
        var name = Model.TypeName;
        ExecuteText.Value = name;
        Feedback.Text = "左侧放装备 · 右侧放" + name + "材料 · 下方显示结果";
        InfoText.Value = "为装备附加" + name + "属性。\n材料按装备类别生效，安装后消耗。";
        var item = Model.FindEquipment(Model.SelectedEquipmentId);
        var material = Model.FindMaterial(Model.SelectedMaterialId);
        var itemSprite = item is null ? null : GetEquipmentIcon(item);
        var materialSprite = material is null ? null : Art?.GetEquipmentMaterialIcon(material.ConfigId);

        // An empty slot falls back to the Common frame, which also wipes the frame of an item
        // shown there before.
        EquipmentQualityFrameCatalog.ApplyTo(_socketEquipmentSlot!.Image, item?.Rarity ?? EquipmentRarity.Common);
        EquipmentQualityFrameCatalog.ApplyTo(_socketMaterialSlot!.Image, material?.Quality ?? EquipmentRarity.Common);
        // The preview takes the item's rarity, since installing a material yields the same item,
        // and waits until both inputs are present.
        EquipmentQualityFrameCatalog.ApplyTo(_socketResultSlot!.Image, item is not null && material is not null ? item.Rarity : EquipmentRarity.Common);

        ShowIcon(_socketEquipmentIcon!, itemSprite);
        // The socket marks sit on the icon, so they are hidden when there is no sprite to carry
        // them.
        if (item is not null && itemSprite is not null)
        {
            EquipmentSocketIndicatorView.Show(_socketEquipmentIcon, item, null);
        }
        else
        {
            EquipmentSocketIndicatorView.Hide(_socketEquipmentIcon);
        }

        // Three cases: no item gives the prompt, an item with a sprite gives no text because the
        // icon speaks for it, and an item without a sprite gives its shortened name.
        _socketEquipmentText!.Value = item is null ? "装备\n点击选择" : itemSprite is not null ? string.Empty : Shell.UiText.ShortName(item.DisplayName, 7);
        _socketEquipmentText.Color = item is null ? SlotTextColor : EquipmentQualityGradientView.GetEquipmentNameColor(item.Rarity, SlotTextColor);

        ShowIcon(_socketMaterialIcon!, materialSprite);
        _socketMaterialText!.Value = material is null ? name + "材料\n点击选择" : materialSprite is not null ? string.Empty : Shell.UiText.ShortName(material.DisplayName, 8);

        if (item is not null && material is not null)
        {
            ShowIcon(_socketResultEquipmentIcon!, itemSprite);
            if (itemSprite is not null)
            {
                EquipmentSocketIndicatorView.Show(_socketResultEquipmentIcon, item, material);
            }

            _socketResultText!.Value = itemSprite is not null ? string.Empty : Shell.UiText.ShortName(item.DisplayName, 6);
            _socketResultText.Color = EquipmentQualityGradientView.GetEquipmentNameColor(item.Rarity, SlotTextColor);
            // Both inputs are not enough: the item may have filled its last socket while staying
            // selected, as it does after an install.
            ExecuteButton.Interactable = WorkshopSocketModel.HasFreeSocket(item, Model.CurrentType);
        }
        else
        {
            // Clears what an earlier complete pair left in the preview: marks, icon, name and
            // colour, and the enabled button.
            EquipmentSocketIndicatorView.Hide(_socketResultEquipmentIcon);
            ShowIcon(_socketResultEquipmentIcon!, null);
            _socketResultText!.Value = "结果预览";
            _socketResultText.Color = SlotTextColor;
            ExecuteButton.Interactable = false;
        }
    }
}
