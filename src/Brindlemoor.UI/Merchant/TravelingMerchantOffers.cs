using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Merchant;

/// <summary>One merchant offer as the popup holds it; shared by reference between the list and whoever picked it.</summary>
public sealed class MerchantOfferPreview
{
    public string Name { get; init; } = string.Empty;

    /// <summary>Empty for a fallback offer, which can be shown but never granted.</summary>
    public string? ConfigId { get; init; }

    public TravelingMerchantOfferKind Kind { get; init; }

    public Sprite? Icon { get; init; }

    public EquipmentRarity Quality { get; init; }

    /// <summary>Equipment offers: the template's required level; otherwise 0.</summary>
    public int Level { get; init; }

    /// <summary>Equipment offers: the template's slot; otherwise the default.</summary>
    public EquipmentSlot Slot { get; init; }
}

/// <summary>
/// Makes the offers of each kind with their pictures. Without an art catalog the catalog pictures
/// are missing and the offers show their names instead.
/// </summary>
public sealed class TravelingMerchantOfferFactory(UiArtCatalog? art, Func<string, Sprite?>? loadPicture = null)
{
    public const string FallbackName = "远商货物";
    public const string FallbackIconKey = "rare_loot";

    private readonly Func<string, Sprite?> _loadPicture = loadPicture ?? LoadPicture;

    public MerchantOfferPreview CreateEquipmentOffer(EquipmentConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new MerchantOfferPreview
        {
            Name = string.IsNullOrEmpty(config.DisplayName) ? config.Id : config.DisplayName,
            ConfigId = config.Id,
            Kind = TravelingMerchantOfferKind.Equipment,
            Icon = art?.GetEquipmentIcon(config.Id, config.RequiredLevel, config.IsLootTemplate),
            Quality = config.Rarity,
            Level = config.RequiredLevel,
            Slot = config.Slot,
        };
    }

    public MerchantOfferPreview CreateMaterialOffer(MaterialConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new MerchantOfferPreview
        {
            Name = string.IsNullOrEmpty(config.DisplayName) ? config.Id : config.DisplayName,
            ConfigId = config.Id,
            Kind = TravelingMerchantOfferKind.InventoryMaterial,
            Icon = GetMaterialIcon(config),
            Quality = config.Quality,
        };
    }

    public MerchantOfferPreview CreateBossTokenOffer(GameDatabase? database, MapDifficulty difficulty)
    {
        var id = MapDifficultyBalance.GetBossTokenId(difficulty);
        Sprite? icon = null;
        if (database?.Materials.TryGetValue(id, out var material) == true && material is not null && !string.IsNullOrEmpty(material.Icon))
        {
            icon = _loadPicture(material.Icon);
        }

        return new MerchantOfferPreview
        {
            Name = MapDifficultyBalance.GetBossTokenDisplayName(difficulty),
            ConfigId = id,
            Kind = TravelingMerchantOfferKind.InventoryMaterial,
            Icon = icon ?? art?.GetTalentIcon(FallbackIconKey),
            Quality = MapDifficultyBalance.GetBossTokenQuality(difficulty),
        };
    }

    public MerchantOfferPreview CreateEquipmentMaterialOffer(string configId, EquipmentRarity quality)
    {
        EquipmentMaterialCatalog.TryGetDefinition(configId, out var definition);
        return new MerchantOfferPreview
        {
            Name = definition?.DisplayName ?? configId,
            ConfigId = configId,
            Kind = TravelingMerchantOfferKind.EquipmentMaterial,
            Icon = art?.GetEquipmentMaterialIcon(configId),
            Quality = quality,
        };
    }

    /// <summary>"远商货物" and the slot's number 1..9.</summary>
    public MerchantOfferPreview CreateFallbackOffer(int slot) => new()
    {
        Name = FallbackName + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Kind = TravelingMerchantOfferKind.None,
        Icon = art?.GetTalentIcon(FallbackIconKey),
        Quality = EquipmentRarity.Common,
    };

    /// <summary>The config's own picture, else the crafting catalog's.</summary>
    public Sprite? GetMaterialIcon(MaterialConfig? config)
    {
        if (config is null)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(config.Icon) && _loadPicture(config.Icon) is { } own)
        {
            return own;
        }

        return WorkshopCraftMaterialCatalog.GetIcon(config.Id, _loadPicture);
    }

    private static Sprite? LoadPicture(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        return texture is null ? null : Sprite.Create(texture);
    }
}
