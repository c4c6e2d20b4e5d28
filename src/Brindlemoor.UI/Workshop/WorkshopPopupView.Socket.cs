/*
 * Builds and redraws the socket group and the removal group, which both keep their selection in
 * _socket. Clicks on the item and material slots open the warehouse picker if the popup was given
 * a callback for it; the pick then comes back through the popup's TrySelect methods. RefreshSocket
 * looks up the selected ids and previews a result once both are found. In the removal grid slot 0
 * holds the item and slots 1 to 8 its modifiers, so slot and entry numbers differ by one. The
 * Build methods must run before the Refresh methods.
 */
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell.Items;
using static Brindlemoor.UI.UiKit;

namespace Brindlemoor.UI.Workshop;

// The socket group (item + material = preview) and the removal group (the item and its modifiers).
public sealed partial class WorkshopPopupView
{

    /// <summary>
    /// Parallel to _removalSlotTexts. Index 0 is the equipment slot and index i from 1 to 8 shows
    /// removal entry i - 1.
    /// </summary>
    private readonly List<Button> _removalSlotButtons = [];
    private readonly List<Text> _removalSlotTexts = [];
    private Button? _socketEquipmentSlot;
    private Button? _socketMaterialSlot;
    private Button? _socketResultSlot;
    private Text? _socketEquipmentText;
    private Text? _socketMaterialText;
    private Text? _socketResultText;
    private Image? _socketEquipmentIcon;
    private Image? _socketMaterialIcon;
    private Image? _socketResultEquipmentIcon;

    /// <summary>
    /// The removal lists must hold exactly nine slots, the size of the grid; building twice without
    /// clearing them makes this false.
    /// </summary>
    private bool HasSocketReferences =>
        _socketEquipmentSlot is not null && _socketMaterialSlot is not null && _socketResultSlot is not null
        && _socketEquipmentIcon is not null && _socketMaterialIcon is not null && _socketResultEquipmentIcon is not null
        && _removalSlotButtons.Count == 9 && _removalSlotTexts.Count == 9;

    private void BuildSocketGroup(RectTransform group)
    {
        _socketEquipmentSlot = CreateSocketSlot(WorkshopNames.SocketEquipmentSlot, WorkshopNames.SocketEquipmentIcon, group, "装备\n点击选择", RequestSocketEquipmentSelection,
            0.12f, 0.47f, 0.39f, 0.78f, out _socketEquipmentText, out _socketEquipmentIcon);
        _socketMaterialSlot = CreateSocketSlot(WorkshopNames.SocketMaterialSlot, WorkshopNames.SocketMaterialIcon, group, "材料\n点击选择", RequestSocketMaterialSelection,
            0.61f, 0.47f, 0.88f, 0.78f, out _socketMaterialText, out _socketMaterialIcon);
        _socketResultSlot = CreateSocketSlot(WorkshopNames.SocketResultSlot, WorkshopNames.SocketResultIcon, group, "结果预览", () => { },
            0.365f, 0.08f, 0.635f, 0.39f, out _socketResultText, out _socketResultEquipmentIcon);
        // The result is a preview and not a button: it takes no clicks, and with no transition the
        // disabled state does not alter its look.
        _socketResultSlot.Interactable = false;
        _socketResultSlot.Transition = SelectionTransition.None;
        var plus = CreateText(WorkshopNames.SocketPlus, group, 34, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.28f, 0.16f, 0.08f, 1f));
        plus.Value = "+";
        Fraction(plus.Transform, 0.44f, 0.54f, 0.56f, 0.70f);
    }

    private static Button CreateSocketSlot(string name, string iconName, RectTransform group, string label, Action onClick,
        float left, float bottom, float right, float top, out Text text, out Image icon)
    {
        var slot = CreateSlotButton(name, group, label, onClick, out text);
        Fraction(slot.Transform, left, bottom, right, top);
        ConfigureSquarePlacementSlot(slot);
        // Raises the size to 32 and lets best fit choose between 32 and 34, so the short prompts
        // stay large. The icon is placed in the same slot, and the refresh empties the text when
        // there is a sprite to show.
        text.FontSize = 32;
        text.ResizeTextMinSize = 32;
        text.ResizeTextMaxSize = 34;
        icon = CreateCraftMaterialIcon(iconName, slot.Transform);
        return slot;
    }

    private void BuildRemovalGroup(RectTransform group)
    {
        var grid = BuildNineGrid(WorkshopNames.RemovalGrid, group);
        for (var i = 0; i < 9; i++)
        {
            // Own copy for the handler; the shared loop variable would be 9 for each slot by the
            // time of a click.
            var index = i;
            var slot = CreateSlotButton(WorkshopNames.RemovalSlotPrefix + i, grid, i == 0 ? "装备\n点击选择" : string.Empty, () => HandleRemovalSlotClicked(index), out var label);
            _removalSlotButtons.Add(slot);
            _removalSlotTexts.Add(label);
        }
    }

    public void RequestSocketEquipmentSelection()
    {
        if (_openEquipmentSelection is not null)
        {
            // Returns without a redraw because nothing is selected yet; the accepted pick redraws
            // later. With no picker callback, the method steps through the equipment with
            // CycleEquipment instead.
            _openEquipmentSelection(_socket.CurrentType);
            return;
        }

        _socket.CycleEquipment();
        Refresh();
    }

    /// <summary>
    /// Works like the equipment slot: the picker comes first, and CycleMaterial is the fallback.
    /// </summary>
    public void RequestSocketMaterialSelection()
    {
        if (_openMaterialSelection is not null)
        {
            _openMaterialSelection(_socket.CurrentType);
            return;
        }

        _socket.CycleMaterial();
        Refresh();
    }

    public void HandleRemovalSlotClicked(int index)
    {
        if (index == 0)
        {
            if (_openEquipmentSelection is not null)
            {
                // The type is just a required argument here, as TrySelectRemovalEquipment takes an
                // instance id and no type.
                _openEquipmentSelection(EquipmentMaterialType.Decoration);
                return;
            }

            // Redraws before setting the message, so that the refresh cannot overwrite it.
            Refresh();
            SetFeedback("仓库选择页面暂不可用");
            return;
        }

        // Shifts past the equipment slot: a click on slot 1 selects entry 0, and slot 8 selects
        // entry 7.
        _socket.SelectRemovalEntry(index - 1);
        Refresh();
    }

    /// <summary>
    /// Background of an unselected entry in the removal grid. Decoration has no case of its own and
    /// takes the default brown.
    /// </summary>
    private static Color GetMaterialTypeColor(EquipmentMaterialType type) => type switch
    {
        EquipmentMaterialType.Engraving => new Color(0.22f, 0.34f, 0.42f, 1f),
        EquipmentMaterialType.Enchant => new Color(0.38f, 0.23f, 0.45f, 1f),
        _ => new Color(0.42f, 0.31f, 0.14f, 1f),
    };

    private void RefreshSocket()
    {
        var name = _socket.TypeName;
        _executeText!.Value = name;
        _feedback.Text = "左侧放装备 · 右侧放" + name + "材料 · 下方显示结果";
        _infoText!.Value = "为装备附加" + name + "属性。\n材料按装备类别生效，安装后消耗。";
        // The ids are looked up again on each refresh. One that no longer resolves gives null, and
        // its slot returns to the prompt.
        var item = _socket.FindEquipment(_socket.SelectedEquipmentId);
        var material = _socket.FindMaterial(_socket.SelectedMaterialId);
        var itemSprite = item is null ? null : GetEquipmentIcon(item);
        var materialSprite = material is null ? null : _art?.GetEquipmentMaterialIcon(material.ConfigId);

        EquipmentQualityFrameCatalog.ApplyTo(_socketEquipmentSlot!.Image, item?.Rarity ?? EquipmentRarity.Common);
        EquipmentQualityFrameCatalog.ApplyTo(_socketMaterialSlot!.Image, material?.Quality ?? EquipmentRarity.Common);
        // The preview takes the item's frame once both parts are there; until then it stays
        // Common, even with an item selected.
        EquipmentQualityFrameCatalog.ApplyTo(_socketResultSlot!.Image, item is not null && material is not null ? item.Rarity : EquipmentRarity.Common);

        ShowIcon(_socketEquipmentIcon!, itemSprite);
        if (item is not null && itemSprite is not null)
        {
            // Null means no material to preview, so the indicator shows the item as it is. The
            // result slot below passes the selected material instead.
            EquipmentSocketIndicatorView.Show(_socketEquipmentIcon, item, null);
        }
        else
        {
            EquipmentSocketIndicatorView.Hide(_socketEquipmentIcon);
        }

        // Three cases: no item shows the prompt, an item with a sprite needs no text, and an item
        // without one shows its name shortened to 7.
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
            // Having both parts is not enough: the item must also have a free socket of the
            // current type, otherwise the preview shows but the button stays disabled.
            _executeButton!.Interactable = WorkshopSocketModel.HasFreeSocket(item, _socket.CurrentType);
        }
        else
        {
            EquipmentSocketIndicatorView.Hide(_socketResultEquipmentIcon);
            ShowIcon(_socketResultEquipmentIcon!, null);
            _socketResultText!.Value = "结果预览";
            _socketResultText.Color = SlotTextColor;
            _executeButton!.Interactable = false;
        }
    }

    private void RefreshRemoval()
    {
        _executeText!.Value = "移除";
        _infoText!.Value = "移除装备上的装饰、雕刻或附魔属性。\n材料随属性销毁，不予返还。";
        // Called before RemovalEntries and the selected index are read below, so the grid is drawn
        // from the refreshed state. Null means there is no item to show.
        var item = _socket.RefreshRemoval();
        var first = _removalSlotButtons[0];
        first.Interactable = true;
        _removalSlotTexts[0].Value = item is null ? "无附加装备\n点击选择" : Shell.UiText.ShortName(item.DisplayName, 7) + "\nLv." + item.Level;
        _removalSlotTexts[0].Color = item is null ? SlotTextColor : EquipmentQualityGradientView.GetEquipmentNameColor(item.Rarity, SlotTextColor);
        first.Image!.Color = item is null ? new Color(0.12f, 0.10f, 0.08f, 1f) : new Color(0.37f, 0.28f, 0.16f, 1f);
        var entries = _socket.RemovalEntries;
        for (var i = 1; i < _removalSlotButtons.Count; i++)
        {
            var slot = _removalSlotButtons[i];
            // With two entries, slots 1 and 2 are filled and slots 3 to 8 are blanked and
            // disabled. The grid has room for eight entries; further ones are not shown.
            if (i - 1 < entries.Count)
            {
                var entry = entries[i - 1];
                _removalSlotTexts[i].Value = WorkshopSynthesisModel.GetTypeName(entry.Type) + "\n" + _socket.GetStatName(entry.Modifier.StatId) + "\n"
                    + Runtime.Equipment.EquipmentBalance.GetRarityDisplayName(entry.Modifier.SourceMaterialQuality);
                slot.Interactable = true;
                // The selected entry gets one highlight colour in place of its type colour, so the
                // type is then read from the label's first line.
                slot.Image!.Color = i - 1 == _socket.SelectedRemovalEntryIndex ? new Color(0.52f, 0.28f, 0.12f, 1f) : GetMaterialTypeColor(entry.Type);
            }
            else
            {
                _removalSlotTexts[i].Value = string.Empty;
                slot.Interactable = false;
                slot.Image!.Color = new Color(0.10f, 0.08f, 0.06f, 1f);
            }
        }

        // A negative index means no entry is selected, so an item alone does not enable removal.
        _executeButton!.Interactable = item is not null && _socket.SelectedRemovalEntryIndex >= 0;
    }
}
