using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.UI.Warehouse;

/// <summary>What the detail popup shows at a refresh.</summary>
public enum EquipmentDetailView
{
    Close,
    MerchantMaterial,
    EquipmentMaterial,
    InventoryMaterial,
    Preview,
    OwnedItem,
}

/// <summary>The owned-item card as decided at a refresh: what is compared and what the primary action does.</summary>
public sealed record OwnedEquipmentCard(
    MercenaryState? Mercenary,
    EquipmentInstanceState Item,
    EquipmentConfig Config,
    EquipmentInstanceState? Worn,
    EquipmentConfig? WornConfig,
    bool Comparison,
    bool PrimaryAvailable,
    string PrimaryLabel,
    EquipmentMaterialInstanceState? SocketMaterial,
    bool PrimaryDestructive)
{
    public string SocketLabel => SocketMaterial is null ? string.Empty : WarehouseRules.GetEquipmentMaterialActionName(SocketMaterial.Type);
}

/// <summary>
/// The equipment detail popup's state and rules: which item, material or preview it shows, the worn
/// item it compares with, the primary action's label and availability, the socket action and the
/// lock toggle. The popup's presenter draws what this decides.
/// </summary>
public sealed class EquipmentDetailModel(Func<BrindlemoorGame?> game, WarehouseCharacterModel character)
{
    public const string MerchantPreviewEquipmentId = "traveling_merchant_preview_equipment";
    public const string MerchantPreviewMaterialId = "traveling_merchant_preview_material";
    public const string ActionFailedMessage = "操作失败，请检查等级和职业限制。";

    public string SelectedEquipmentInstanceId { get; private set; } = string.Empty;

    public string DetailEquipmentMaterialInstanceId { get; private set; } = string.Empty;

    public string DetailInventoryMaterialId { get; private set; } = string.Empty;

    public string FeedbackMessage { get; set; } = string.Empty;

    /// <summary>The socket material chosen in its card to apply from this popup; survives closing it.</summary>
    public string SelectedEquipmentMaterialInstanceId { get; set; } = string.Empty;

    public EquipmentInstanceState? TravelingMerchantEquipmentPreview { get; private set; }

    public EquipmentMaterialInstanceState? TravelingMerchantEquipmentMaterialPreview { get; private set; }

    public EquipmentInstanceState? EquipmentMaterialResultPreview { get; private set; }

    public WarehouseCharacterModel Character => character;

    public void ClearEquipmentDetailPreviews()
    {
        TravelingMerchantEquipmentPreview = null;
        TravelingMerchantEquipmentMaterialPreview = null;
        EquipmentMaterialResultPreview = null;
    }

    /// <summary>The closed popup's state: no previews, ids or message; the chosen socket material stays.</summary>
    public void HandleEquipmentDetailClosed()
    {
        ClearEquipmentDetailPreviews();
        ClearShown();
    }

    /// <summary>The selected mercenary's item, else (for another mercenary) the warehouse's.</summary>
    public EquipmentInstanceState? FindWarehouseEquipmentInstance(string? instanceId)
    {
        var g = game();
        if (g is null)
        {
            return null;
        }

        var mercenary = character.GetSelectedWarehouseMercenary();
        var found = EquipmentService.FindInstance(mercenary, instanceId);
        if (found is null && !ReferenceEquals(mercenary, g.State.StarterMercenary))
        {
            found = EquipmentService.FindInstance(g.State.StarterMercenary, instanceId);
        }

        return found;
    }

    /// <summary>The selected mercenary's first worn item of that slot; items without a config are skipped.</summary>
    public EquipmentInstanceState? GetEquippedItem(EquipmentSlot slot)
    {
        var g = game();
        var mercenary = character.GetSelectedWarehouseMercenary();
        if (g is null || mercenary is null)
        {
            return null;
        }

        foreach (var item in mercenary.Equipment)
        {
            if (item is { IsEquipped: true } && WarehouseRules.FindConfig(g.Database, item.ConfigId) is { } config && config.Slot == slot)
            {
                return item;
            }
        }

        return null;
    }

    public bool OpenOwnedItem(string? instanceId)
    {
        if (FindWarehouseEquipmentInstance(instanceId) is null)
        {
            return false;
        }

        ClearEquipmentDetailPreviews();
        ClearShown();
        SelectedEquipmentInstanceId = instanceId!;
        return true;
    }

    /// <summary>A preview item of a merchant offer, at the level its config asks (at least 1), with no modifiers.</summary>
    public bool OpenTravelingMerchantEquipment(string? configId)
    {
        if (WarehouseRules.FindConfig(game()?.Database, configId) is not { } config)
        {
            return false;
        }

        ClearEquipmentDetailPreviews();
        TravelingMerchantEquipmentPreview = EquipmentItemFactory.Create(MerchantPreviewEquipmentId, config, Math.Max(1, config.RequiredLevel), config.Rarity);
        ClearShown();
        return true;
    }

    public bool OpenEquipmentMaterialResult(string? instanceId)
    {
        if (game()?.FindOwnedEquipment(instanceId, out _) is not { } item)
        {
            return false;
        }

        ClearEquipmentDetailPreviews();
        EquipmentMaterialResultPreview = item;
        ClearShown();
        return true;
    }

    public bool OpenEquipmentMaterial(string? instanceId)
    {
        if (game()?.FindOwnedEquipmentMaterial(instanceId) is null)
        {
            return false;
        }

        ClearEquipmentDetailPreviews();
        ClearShown();
        DetailEquipmentMaterialInstanceId = instanceId!;
        return true;
    }

    public bool OpenInventoryMaterial(string? materialId)
    {
        if (string.IsNullOrEmpty(materialId) || game()?.Database.Materials.ContainsKey(materialId) != true)
        {
            return false;
        }

        ClearEquipmentDetailPreviews();
        ClearShown();
        DetailInventoryMaterialId = materialId;
        return true;
    }

    /// <summary>A merchant's socket material offer, raised to the material's minimum quality when below it.</summary>
    public bool OpenTravelingMerchantEquipmentMaterial(string? configId, EquipmentRarity quality)
    {
        if (string.IsNullOrEmpty(configId) || !EquipmentMaterialCatalog.TryGetDefinition(configId, out var definition))
        {
            return false;
        }

        if (EquipmentBalance.GetRarityTier(quality) < EquipmentBalance.GetRarityTier(definition.MinQuality))
        {
            quality = definition.MinQuality;
        }

        ClearEquipmentDetailPreviews();
        TravelingMerchantEquipmentMaterialPreview = new EquipmentMaterialInstanceState(
            MerchantPreviewMaterialId,
            configId,
            EquipmentMaterialCatalog.GetDisplayName(configId, quality),
            definition.Type,
            quality);
        ClearShown();
        return true;
    }

    /// <summary>The first matching case of what the popup shows; Close when what it showed is gone.</summary>
    public EquipmentDetailView Resolve()
    {
        var g = game();
        if (g is null)
        {
            return EquipmentDetailView.Close;
        }

        if (TravelingMerchantEquipmentMaterialPreview is not null)
        {
            return EquipmentDetailView.MerchantMaterial;
        }

        if (DetailEquipmentMaterialInstanceId.Length > 0)
        {
            return g.FindOwnedEquipmentMaterial(DetailEquipmentMaterialInstanceId) is not null ? EquipmentDetailView.EquipmentMaterial : EquipmentDetailView.Close;
        }

        if (DetailInventoryMaterialId.Length > 0)
        {
            return g.Database.Materials.ContainsKey(DetailInventoryMaterialId) ? EquipmentDetailView.InventoryMaterial : EquipmentDetailView.Close;
        }

        if (EquipmentMaterialResultPreview is not null || TravelingMerchantEquipmentPreview is not null)
        {
            return WarehouseRules.FindConfig(g.Database, PreviewItem!.ConfigId) is not null ? EquipmentDetailView.Preview : EquipmentDetailView.Close;
        }

        return FindWarehouseEquipmentInstance(SelectedEquipmentInstanceId) is { } item && WarehouseRules.FindConfig(g.Database, item.ConfigId) is not null
            ? EquipmentDetailView.OwnedItem
            : EquipmentDetailView.Close;
    }

    /// <summary>The socket result first, else the merchant offer.</summary>
    public EquipmentInstanceState? PreviewItem => EquipmentMaterialResultPreview ?? TravelingMerchantEquipmentPreview;

    public string PreviewReturnLabel => EquipmentMaterialResultPreview is not null ? "返回" : "返回远行商人";

    /// <summary>The owned-item card: worn item on the left when the mercenary wears another one in that slot.</summary>
    public OwnedEquipmentCard? BuildOwnedCard()
    {
        var g = game();
        var item = FindWarehouseEquipmentInstance(SelectedEquipmentInstanceId);
        var config = WarehouseRules.FindConfig(g?.Database, item?.ConfigId);
        if (g is null || item is null || config is null)
        {
            return null;
        }

        var mercenary = character.GetSelectedWarehouseMercenary();
        var worn = GetEquippedItem(config.Slot);
        var comparison = worn is not null && !item.IsEquipped && !string.Equals(worn.InstanceId, item.InstanceId, StringComparison.Ordinal);
        var wornConfig = comparison ? WarehouseRules.FindConfig(g.Database, worn!.ConfigId) : null;
        comparison &= wornConfig is not null;
        var available = (item.IsEquipped || WarehouseRules.CanEquipFromDetail(mercenary, item, config)) && !EquipmentRerollService.IsPending(item);
        var label = item.IsEquipped ? "卸下" : !available ? "等级或职业不符" : comparison ? "替换" : "装备";
        var socket = SelectedEquipmentMaterialInstanceId.Length > 0 ? g.FindOwnedEquipmentMaterial(SelectedEquipmentMaterialInstanceId) : null;
        return new OwnedEquipmentCard(mercenary, item, config, comparison ? worn : null, wornConfig, comparison, available, label, socket, item.IsEquipped);
    }

    /// <summary>Equips or unequips the card's item; on a refusal the message goes to the feedback line.</summary>
    public bool RunPrimaryAction(OwnedEquipmentCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        var g = game();
        var mercenaryId = card.Mercenary?.Id;
        var done = g is not null && (card.PrimaryDestructive
            ? g.UnequipSlot(mercenaryId, card.Config.Slot)
            : g.EquipItem(mercenaryId, card.Item.InstanceId));
        if (!done)
        {
            FeedbackMessage = ActionFailedMessage;
        }

        return done;
    }

    /// <summary>Applies the chosen socket material; success clears the choice. The message says how it went.</summary>
    public bool RunSocketAction(OwnedEquipmentCard card, EquipmentMaterialInstanceState material)
    {
        ArgumentNullException.ThrowIfNull(card);
        ArgumentNullException.ThrowIfNull(material);
        var action = WarehouseRules.GetEquipmentMaterialActionName(material.Type);
        var done = game()?.ApplyEquipmentMaterial(card.Mercenary?.Id, card.Item.InstanceId, material.InstanceId) == true;
        FeedbackMessage = done ? action + "成功。" : action + "失败：请检查槽位、职业或重复属性。";
        if (done)
        {
            SelectedEquipmentMaterialInstanceId = string.Empty;
        }

        return done;
    }

    /// <summary>Flips the item's lock and saves at once; false when nothing owns that id.</summary>
    public bool ToggleEquipmentLock(string? instanceId)
    {
        var item = FindWarehouseEquipmentInstance(instanceId);
        if (item is null || game()?.SetEquipmentLocked(item.InstanceId, !item.IsLocked) != true)
        {
            return false;
        }

        FeedbackMessage = string.Empty;
        game()?.Save();
        return true;
    }

    private void ClearShown()
    {
        SelectedEquipmentInstanceId = string.Empty;
        DetailEquipmentMaterialInstanceId = string.Empty;
        DetailInventoryMaterialId = string.Empty;
        FeedbackMessage = string.Empty;
    }
}
