/*
 * Checks what the player receives when a merchant offer is granted, calling GrantMerchantOffer on
 * a game and then reading the shared state. Equipment lands in the starter's item list, socket
 * materials become separate instances, and stackable materials raise a count. An offer that cannot
 * be granted is answered with one gel, or with nothing if that cannot be stored either. The
 * returned summary text is checked together with the stored result.
 */
using System.Text.RegularExpressions;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Merchant;

public sealed class TravelingMerchantGrantTests
{
    /// <summary>
    /// The game works on these same objects, so a template added to the database or a stack changed
    /// in the state takes effect at once. xUnit creates the class anew for each test, which keeps
    /// them separate.
    /// </summary>
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();
    private readonly BrindlemoorGame _game;

    public TravelingMerchantGrantTests()
    {
        _game = new BrindlemoorGame(_database, _state, new BrindlemoorGameOptions { Random = new Brindlemoor.Engine.SystemRandomSource(5) });
    }

    [Fact]
    public void An_equipment_offer_is_a_new_merchant_item_whose_affixes_follow_the_starters_class()
    {
        // A ranger's bow sold to a warrior: the affixes still follow the warrior.
        var bow = LootFixtures.Template(_database, "bow", EquipmentSlot.MainWeapon, level: 0, rarity: EquipmentRarity.Epic, classId: "ranger");

        var grant = _game.GrantMerchantOffer(TravelingMerchantOffer.ForEquipment(bow));

        Assert.True(grant.OfferGranted);
        var item = Assert.Single(_state.StarterMercenary.Equipment);
        // Each granted item gets its own id: the merchant prefix and 32 lowercase hex digits.
        Assert.Matches(new Regex("^merchant_eq_[0-9a-f]{32}$"), item.InstanceId);
        // The template's level is 0, but the item is created at level 1. It is stored unequipped.
        Assert.Equal(("bow", 1, EquipmentRarity.Epic, false), (item.ConfigId, item.Level, item.Rarity, item.IsEquipped));
        Assert.Equal(EquipmentBalance.GetAffixCount(EquipmentRarity.Epic), item.RolledModifiers.Count);
        Assert.All(item.RolledModifiers, m => Assert.True(EquipmentBalance.CanClassUseStat("warrior", m.StatId), m.StatId));
        Assert.Equal(EquipmentBalance.GetRarityDisplayName(EquipmentRarity.Epic) + "·bow名 ×1", grant.Summary);
    }

    [Fact]
    public void A_socket_material_offer_is_raised_to_its_minimum_quality_and_an_inventory_offer_adds_one()
    {
        // Finds the first catalog entry with a minimum of Rare. The offer asks for Common, below
        // that minimum, so the grant must lift it.
        var definition = Enumerable.Range(0, EquipmentMaterialCatalog.DefinitionCount)
            .Select(EquipmentMaterialCatalog.GetDefinitionAt)
            .First(d => d!.MinQuality == EquipmentRarity.Rare)!;
        var offer = new TravelingMerchantOffer { ConfigId = definition.ConfigId, Kind = TravelingMerchantOfferKind.EquipmentMaterial, Quality = EquipmentRarity.Common };

        var grant = _game.GrantMerchantOffer(offer);

        var material = Assert.Single(_state.EquipmentMaterials);
        Assert.Matches(new Regex("^merchant_mat_[0-9a-f]{32}$"), material.InstanceId);
        Assert.Equal((definition.Type, EquipmentRarity.Rare), (material.Type, material.Quality));
        Assert.Equal((true, material.DisplayName + " ×1"), (grant.OfferGranted, grant.Summary));

        var gel = _game.GrantMerchantOffer(TravelingMerchantOffer.ForMaterial(_database.Materials[LootFixtures.Gel]));
        Assert.Equal((true, "绿胶 ×1"), (gel.OfferGranted, gel.Summary));
        Assert.Equal(1, _state.Materials[LootFixtures.Gel]);
    }

    [Fact]
    public void An_offer_that_cannot_be_granted_gives_one_green_gel_or_nothing_when_the_warehouse_is_full()
    {
        var gone = new TravelingMerchantOffer { ConfigId = "retired_sword", Kind = TravelingMerchantOfferKind.Equipment };

        // The fallback text differs from the gel's configured name, 绿胶, so it does not come from
        // the config. An unknown template and a null offer each add one gel, hence 2.
        Assert.Equal(new TravelingMerchantGrant(false, "绿色凝胶 ×1"), _game.GrantMerchantOffer(gone));
        Assert.Equal(new TravelingMerchantGrant(false, "绿色凝胶 ×1"), _game.GrantMerchantOffer(null));
        Assert.Equal(2, _state.Materials[LootFixtures.Gel]);

        // Both steps are needed: the gel stack is at its limit and the warehouse is full, so
        // neither the offer nor the fallback finds room.
        _state.Materials[LootFixtures.Gel] = Brindlemoor.Runtime.Warehouse.WarehouseCapacity.GetMaterialStackLimit(_state);
        LootFixtures.FillWarehouse(_state);
        Assert.Equal(new TravelingMerchantGrant(false, TravelingMerchantGrantService.NothingStoredSummary), _game.GrantMerchantOffer(gone));
        Assert.Empty(_state.StarterMercenary.Equipment);
    }
}
