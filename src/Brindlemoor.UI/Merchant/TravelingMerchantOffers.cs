using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.UI.Shell.Art;

namespace Brindlemoor.UI.Merchant;

/// <summary>One merchant offer as the popup holds it: the game's offer and its picture; shared by reference between the list and whoever picked it.</summary>
public sealed class MerchantOfferPreview
{
    public required TravelingMerchantOffer Offer { get; init; }

    public string Name => Offer.Name;

    /// <summary>Empty for a fallback offer, which can be shown but never granted.</summary>
    public string? ConfigId => Offer.ConfigId;

    public TravelingMerchantOfferKind Kind => Offer.Kind;

    public Sprite? Icon { get; init; }

    public EquipmentRarity Quality => Offer.Quality;

    /// <summary>Equipment offers: the template's required level; otherwise 0.</summary>
    public int Level => Offer.Level;

    /// <summary>Equipment offers: the template's slot; otherwise the default.</summary>
    public EquipmentSlot Slot => Offer.Slot;
}

/// <summary>
/// Gives the game's offers their pictures. Without an art catalog the catalog pictures are missing
/// and the offers show their names instead.
/// </summary>
public sealed class TravelingMerchantOfferFactory(UiArtCatalog? art, Func<string, Sprite?>? loadPicture = null)
{
    public const string FallbackIconKey = "rare_loot";

    private readonly Func<string, Sprite?> _loadPicture = loadPicture ?? LoadPicture;

    public MerchantOfferPreview Present(TravelingMerchantOffer offer, GameDatabase? database)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var id = offer.ConfigId ?? string.Empty;
        var icon = offer.Kind switch
        {
            TravelingMerchantOfferKind.Equipment when database?.Equipment.TryGetValue(id, out var template) == true && template is not null =>
                art?.GetEquipmentIcon(template.Id, template.RequiredLevel, template.IsLootTemplate),
            TravelingMerchantOfferKind.EquipmentMaterial => art?.GetEquipmentMaterialIcon(id),
            TravelingMerchantOfferKind.InventoryMaterial when database?.Materials.TryGetValue(id, out var material) == true && material is not null =>
                material.Category == MaterialCategory.Boss ? GetBossTokenIcon(material) : GetMaterialIcon(material),
            TravelingMerchantOfferKind.None => art?.GetTalentIcon(FallbackIconKey),
            _ => null,
        };
        return new MerchantOfferPreview { Offer = offer, Icon = icon };
    }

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

    /// <summary>A boss token's own picture, else the merchant's generic goods.</summary>
    private Sprite? GetBossTokenIcon(MaterialConfig token) =>
        (string.IsNullOrEmpty(token.Icon) ? null : _loadPicture(token.Icon)) ?? art?.GetTalentIcon(FallbackIconKey);

    private static Sprite? LoadPicture(string path)
    {
        var texture = Resources.Load<Texture2D>(path);
        return texture is null ? null : Sprite.Create(texture);
    }
}
