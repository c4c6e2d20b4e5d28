using System.Globalization;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Merchant;

/// <summary>
/// One of the merchant's nine offers: what it grants and how it is named. A fallback offer has no
/// config id; it is shown but never granted or stored. Compared by reference: the popup keeps the
/// offer it is claiming.
/// </summary>
public sealed class TravelingMerchantOffer
{
    public const string FallbackName = "远商货物";

    public string Name { get; init; } = string.Empty;

    /// <summary>Empty for a fallback offer.</summary>
    public string? ConfigId { get; init; }

    public TravelingMerchantOfferKind Kind { get; init; }

    public EquipmentRarity Quality { get; init; }

    /// <summary>Equipment offers: the template's required level; otherwise 0.</summary>
    public int Level { get; init; }

    /// <summary>Equipment offers: the template's slot; otherwise the default.</summary>
    public EquipmentSlot Slot { get; init; }

    public static TravelingMerchantOffer ForEquipment(EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new TravelingMerchantOffer
        {
            Name = string.IsNullOrEmpty(config.DisplayName) ? config.Id : config.DisplayName,
            ConfigId = config.Id,
            Kind = TravelingMerchantOfferKind.Equipment,
            Quality = config.Rarity,
            Level = config.RequiredLevel,
            Slot = config.Slot,
        };
    }

    public static TravelingMerchantOffer ForMaterial(MaterialConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new TravelingMerchantOffer
        {
            Name = string.IsNullOrEmpty(config.DisplayName) ? config.Id : config.DisplayName,
            ConfigId = config.Id,
            Kind = TravelingMerchantOfferKind.InventoryMaterial,
            Quality = config.Quality,
        };
    }

    public static TravelingMerchantOffer ForBossToken(MapDifficulty difficulty) => new()
    {
        Name = MapDifficultyBalance.GetBossTokenDisplayName(difficulty),
        ConfigId = MapDifficultyBalance.GetBossTokenId(difficulty),
        Kind = TravelingMerchantOfferKind.InventoryMaterial,
        Quality = MapDifficultyBalance.GetBossTokenQuality(difficulty),
    };

    public static TravelingMerchantOffer ForEquipmentMaterial(string configId, EquipmentRarity quality)
    {
        EquipmentMaterialCatalog.TryGetDefinition(configId, out var definition);
        return new TravelingMerchantOffer
        {
            Name = definition?.DisplayName ?? configId,
            ConfigId = configId,
            Kind = TravelingMerchantOfferKind.EquipmentMaterial,
            Quality = quality,
        };
    }

    /// <summary>"远商货物" and the slot's number 1..9.</summary>
    public static TravelingMerchantOffer Fallback(int slot) => new()
    {
        Name = FallbackName + (slot + 1).ToString(CultureInfo.InvariantCulture),
        Kind = TravelingMerchantOfferKind.None,
        Quality = EquipmentRarity.Common,
    };
}
