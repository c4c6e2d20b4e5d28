using System.Globalization;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Runtime.Merchant;

/// <summary>What a paid merchant claim handed over: the offer, or in its place one green gel.</summary>
/// <param name="OfferGranted">The offer itself was stored.</param>
/// <param name="Summary">The reveal's line: the item and its count, or what came instead.</param>
public readonly record struct TravelingMerchantGrant(bool OfferGranted, string Summary);

/// <summary>
/// The merchant's grant of a claimed offer: a socket material, an inventory material or a piece of
/// equipment, stored like any other. A claim already paid for that cannot be stored gives one green
/// gel instead, within the warehouse limit.
/// </summary>
public sealed class TravelingMerchantGrantService
{
    public const string ConsolationMaterialId = "green_gel";
    public const string EquipmentIdPrefix = "merchant_eq_";
    public const string MaterialIdPrefix = "merchant_mat_";
    public const string NothingStoredSummary = "仓库已满，本次奖励未保存";

    private readonly BrindlemoorGame _game;

    internal TravelingMerchantGrantService(BrindlemoorGame game)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
    }

    /// <summary>The offer, or one green gel when the offer can't be granted or stored.</summary>
    internal TravelingMerchantGrant Grant(TravelingMerchantOffer? offer)
    {
        if (TryGrantOffer(offer, out var summary))
        {
            return new TravelingMerchantGrant(true, summary);
        }

        var added = _game.Inventory.AddMaterial(ConsolationMaterialId, 1);
        return new TravelingMerchantGrant(false, added <= 0 ? NothingStoredSummary : "绿色凝胶 ×" + added.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stores the offer as a new item; false when it can't be granted or stored.</summary>
    internal bool TryGrantOffer(TravelingMerchantOffer? offer, out string rewardSummary)
    {
        rewardSummary = string.Empty;
        if (offer?.ConfigId is not { Length: > 0 } id || !_game.MerchantOffers.CanGrantOffer(offer))
        {
            return false;
        }

        switch (offer.Kind)
        {
            case TravelingMerchantOfferKind.EquipmentMaterial:
                {
                    if (!EquipmentMaterialCatalog.TryGetDefinition(id, out var definition))
                    {
                        return false;
                    }

                    var quality = EquipmentBalance.GetRarityTier(offer.Quality) < EquipmentBalance.GetRarityTier(definition.MinQuality) ? definition.MinQuality : offer.Quality;
                    var material = new EquipmentMaterialInstanceState
                    {
                        InstanceId = EquipmentItemFactory.NewInstanceId(MaterialIdPrefix),
                        ConfigId = definition.ConfigId,
                        DisplayName = EquipmentMaterialCatalog.GetDisplayName(definition.ConfigId, quality),
                        Type = definition.Type,
                        Quality = quality,
                    };
                    if (!_game.TryStoreEquipmentMaterial(material))
                    {
                        return false;
                    }

                    rewardSummary = material.DisplayName + " ×1";
                    return true;
                }

            case TravelingMerchantOfferKind.InventoryMaterial:
                {
                    if (!_game.Database.Materials.TryGetValue(id, out var config) || config is null || _game.Inventory.AddMaterial(id, 1) <= 0)
                    {
                        return false;
                    }

                    rewardSummary = (string.IsNullOrEmpty(config.DisplayName) ? id : config.DisplayName) + " ×1";
                    return true;
                }

            case TravelingMerchantOfferKind.Equipment:
                {
                    if (!_game.Database.Equipment.TryGetValue(id, out var template) || template is null)
                    {
                        return false;
                    }

                    // Merchant goods roll their affixes for the starter's class, whatever the template's.
                    var item = _game.Loot.CreateEquipmentFromTemplate(
                        EquipmentIdPrefix, template, Math.Max(1, template.RequiredLevel), template.Rarity, _game.State.StarterMercenary.ClassId, TreasureChestType.Common);
                    if (!_game.TryStoreEquipment(item))
                    {
                        return false;
                    }

                    rewardSummary = EquipmentBalance.GetRarityDisplayName(item.Rarity) + "·" + item.DisplayName + " ×1";
                    return true;
                }

            default:
                return false;
        }
    }
}
