/*
 * Exercises the equipment service against an in-memory game state: wearing and removing gear,
 * repairing worn flags, socketing materials and storing new items. The starter mercenary's
 * equipment list doubles as the warehouse, so most tests check both which list holds an item and
 * whether its worn flag is set. Stored puts items straight into a list, Service builds the service
 * over the same state, and the assertions then read that state. The test framework creates a new
 * instance of the class per test, so the fields start fresh and changes don't leak.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Equipment;

/// <summary>
/// Refusals matter here as much as successes: a refused call returns false, and the tests then
/// check that lists, flags or materials were left as they were.
/// </summary>
public class EquipmentServiceTests
{
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();
    private readonly MercenaryState _ranger = new() { Id = "m002", ClassId = "ranger", Level = 30 };
    private readonly EquipmentConfig _sword;
    private readonly EquipmentConfig _bow;
    private readonly EquipmentConfig _ring;

    public EquipmentServiceTests()
    {
        // Level 30 lets both mercenaries wear the level 10 templates below and makes the level 35
        // and 40 cases fail on level alone.
        _state.StarterMercenary.Level = 30;
        _state.Mercenaries.Add(_state.StarterMercenary);
        _state.Mercenaries.Add(_ranger);
        // Sword and bow differ in class, so one serves as an item that the other mercenary can't
        // wear. The ring names no class.
        _sword = LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon, 10, EquipmentRarity.Rare, "warrior");
        _bow = LootFixtures.Template(_database, "bow", EquipmentSlot.MainWeapon, 10, EquipmentRarity.Rare, "ranger");
        _ring = LootFixtures.Template(_database, "ring", EquipmentSlot.Ring, 1, EquipmentRarity.Common);
    }

    /// <summary>
    /// The service works on the same state object as the test, so items may be added before or
    /// after this call. Unless a source is passed, rolls come from a fixed seed and repeat from run
    /// to run.
    /// </summary>
    private EquipmentService Service(IRandomSource? random = null) =>
        new(_database, _state, new TreasureLootService(_database, _state, random ?? new SystemRandomSource(1)));

    /// <summary>
    /// Bypasses the service and its checks, so a test can set up situations such as two worn items
    /// in one slot. Without an owner the item lands in the starter's list, which means in the
    /// warehouse unless it is marked as worn.
    /// </summary>
    private EquipmentInstanceState Stored(EquipmentConfig config, string id, bool worn = false, MercenaryState? owner = null, int? level = null, EquipmentRarity? rarity = null)
    {
        var item = LootFixtures.Item(config, id, level, rarity);
        item.IsEquipped = worn;
        (owner ?? _state.StarterMercenary).Equipment.Add(item);
        return item;
    }

    [Fact]
    public void Equipping_a_warehouse_item_on_a_mercenary_moves_it_and_sends_the_displaced_item_to_the_warehouse()
    {
        var old = Stored(_bow, "eq_old", worn: true, owner: _ranger);
        var bow = Stored(_bow, "eq_new");
        var service = Service();

        Assert.True(service.TryEquip(_ranger, "eq_new"));
        // Single together with Same shows that the very same object moved and that the displaced
        // bow is no longer with the ranger.
        Assert.Same(bow, Assert.Single(_ranger.Equipment));
        Assert.True(bow.IsEquipped);
        // The new bow has left the warehouse and the old one has taken its place, so the warehouse
        // count is unchanged by the swap.
        Assert.Same(old, Assert.Single(_state.StarterMercenary.Equipment));
        Assert.False(old.IsEquipped);
        Assert.Same(bow, service.FindOwnedInstance("eq_new", out var owner));
        Assert.Same(_ranger, owner);
    }

    /// <summary>
    /// Worn and stored items of the starter share one list, so nothing needs to move. The test
    /// compares the list in order, which would fail if an item were removed and added again.
    /// </summary>
    [Fact]
    public void Equipping_on_the_starter_only_switches_the_worn_flags()
    {
        var first = Stored(_sword, "eq_a", worn: true);
        var second = Stored(_sword, "eq_b");
        // A wrong slot on the instance must not decide where the item goes. The slot is taken from
        // the template and written back, as the last assertion shows.
        second.Slot = EquipmentSlot.Boots;
        Assert.True(Service().TryEquip(_state.StarterMercenary, "eq_b"));
        Assert.Equal([first, second], _state.StarterMercenary.Equipment);
        Assert.False(first.IsEquipped);
        Assert.True(second.IsEquipped);
        Assert.Equal(EquipmentSlot.MainWeapon, second.Slot);
    }

    /// <summary>
    /// Each item breaks one rule for the level 30 ranger: worn by someone else, too high a level,
    /// the wrong class or an unfinished reroll. The worn items are bows, so their class and level
    /// would fit.
    /// </summary>
    [Fact]
    public void Items_worn_by_others_and_items_that_do_not_fit_are_refused()
    {
        var third = new MercenaryState { Id = "m003", ClassId = "ranger", Level = 50 };
        _state.Mercenaries.Add(third);
        Stored(_bow, "eq_starter_worn", worn: true);
        Stored(_bow, "eq_third", worn: true, owner: third);
        Stored(_bow, "eq_high", level: 40);
        // The instance says level 10 but its template requires 35. The refusal shows that the
        // template's requirement counts as well, not just the level on the item.
        Stored(LootFixtures.Template(_database, "heavy", EquipmentSlot.MainWeapon, 35, EquipmentRarity.Rare, "ranger"), "eq_heavy", level: 10);
        Stored(_sword, "eq_sword");
        var pending = Stored(_bow, "eq_pending");
        // An item with a pending affix reroll is locked until the reroll is settled, although this
        // bow fits the ranger otherwise.
        pending.PendingReroll = new PendingAffixReroll { Token = "t" };
        var service = Service();

        Assert.False(service.TryEquip(_ranger, "eq_starter_worn"));
        Assert.False(service.TryEquip(_ranger, "eq_third"));
        Assert.False(service.TryEquip(_ranger, "eq_high"));
        Assert.False(service.TryEquip(_ranger, "eq_heavy"));
        Assert.False(service.TryEquip(_ranger, "eq_sword"));
        Assert.False(service.TryEquip(_ranger, "eq_pending"));
        Assert.False(service.TryEquip(_state.StarterMercenary, "eq_third"));
        Assert.False(service.TryEquip(null, "eq_sword"));
        // None of the refused attempts may leave an item behind in the ranger's list.
        Assert.Empty(_ranger.Equipment);
    }

    [Fact]
    public void Unequipping_moves_to_the_warehouse_and_is_refused_when_it_is_full_or_the_slot_empty()
    {
        var bow = Stored(_bow, "eq_bow", worn: true, owner: _ranger);
        var service = Service();
        // Nothing is worn in the ring slot, so there is nothing to take off. This runs while the
        // warehouse has room, so a full warehouse can't be the reason.
        Assert.False(service.TryUnequip(_ranger, EquipmentSlot.Ring));

        LootFixtures.FillWarehouse(_state);
        Assert.False(service.TryUnequip(_ranger, EquipmentSlot.MainWeapon));
        // Placed directly in the list, because the warehouse is already full. Taking it off
        // wouldn't change the list, but it would add one more stored item, so it is refused as
        // well.
        var worn = Stored(_sword, "eq_worn", worn: true);
        Assert.False(service.TryUnequip(_state.StarterMercenary, EquipmentSlot.MainWeapon));
        Assert.True(worn.IsEquipped && bow.IsEquipped);

        // Clearing the materials makes room for the bow, which shows that materials and gear count
        // towards the same capacity.
        _state.EquipmentMaterials.Clear();
        Assert.True(service.TryUnequip(_ranger, EquipmentSlot.MainWeapon));
        Assert.Empty(_ranger.Equipment);
        Assert.Contains(bow, _state.StarterMercenary.Equipment);
        Assert.False(bow.IsEquipped);
    }

    /// <summary>
    /// Three ties are settled here. Higher rarity beats lower, an ordinary item beats the starter
    /// weapon even when it comes later in the list, and between equal items the first one stays
    /// worn.
    /// </summary>
    [Fact]
    public void Normalising_keeps_the_preferred_worn_item_of_each_slot()
    {
        var commonSword = LootFixtures.Template(_database, "common_sword", EquipmentSlot.MainWeapon, 10, EquipmentRarity.Common, "ranger");
        var low = Stored(commonSword, "eq_low", worn: true, owner: _ranger);
        var high = Stored(_bow, "eq_high_tier", worn: true, owner: _ranger);
        var starter = Stored(_sword, EquipmentService.StarterWeaponId, worn: true);
        var plain = Stored(_sword, "eq_plain", worn: true);
        var firstRing = Stored(_ring, "eq_ring_1", worn: true);
        var secondRing = Stored(_ring, "eq_ring_2", worn: true);
        // The ring claims to be boots, so by its own slot it wouldn't clash with the first ring.
        // It loses only because slots are corrected from the template before the worn items are
        // compared.
        secondRing.Slot = EquipmentSlot.Boots;

        Service().NormalizeEquippedSlots();
        Assert.True(high.IsEquipped);
        Assert.False(low.IsEquipped);
        Assert.Same(high, Assert.Single(_ranger.Equipment));
        // An item taken off another mercenary also moves to the warehouse, since only the
        // starter's list may hold items that aren't worn.
        Assert.Contains(low, _state.StarterMercenary.Equipment);
        Assert.True(plain.IsEquipped);
        Assert.False(starter.IsEquipped);
        Assert.True(firstRing.IsEquipped);
        Assert.False(secondRing.IsEquipped);
        Assert.Equal(EquipmentSlot.Ring, secondRing.Slot);
    }

    [Fact]
    public void Socketing_fills_the_rarity_sockets_and_awards_workshop_experience_once_per_material()
    {
        var item = Stored(_sword, "eq_rare");
        _state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "mat_1", ConfigId = EquipmentMaterialCatalog.Ids.SteelEdge, Type = EquipmentMaterialType.Engraving, Quality = EquipmentRarity.Uncommon });
        _state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "mat_2", ConfigId = EquipmentMaterialCatalog.Ids.SteelEdge, Type = EquipmentMaterialType.Engraving, Quality = EquipmentRarity.Uncommon });
        var service = Service();

        Assert.True(service.TryApplyMaterial(_state.StarterMercenary, "eq_rare", "mat_1"));
        var socket = Assert.Single(item.EngravingModifiers);
        // The socket records the material's instance id, config id and quality next to the stat it
        // gives, because the material itself is gone afterwards. The category comes from the
        // sword's slot.
        Assert.Equal(("mat_1", EquipmentMaterialCatalog.Ids.SteelEdge, EquipmentRarity.Uncommon, EquipmentMaterialTargetCategory.Weapon, "physical_damage_bonus"),
            (socket.SourceId, socket.SourceMaterialConfigId, socket.SourceMaterialQuality, socket.AppliedEquipmentCategory, socket.StatId));
        Assert.True(socket.Amount > 0f);
        Assert.False(socket.HasRollPercentile);

        // Uncommon material (tier 2) in a level-10 item: 2 x 2 + 0 + 2.
        Assert.Equal(6, service.LastAwardedWorkshopExperience);
        Assert.Equal(6, _state.WorkshopExperience);
        Assert.DoesNotContain(_state.EquipmentMaterials, m => m.InstanceId == "mat_1");

        // A Rare item has one engraving socket.
        Assert.False(service.TryApplyMaterial(_state.StarterMercenary, "eq_rare", "mat_2"));
        // The refused attempt resets the last award to 0, so the value describes the latest call
        // and not the latest success. The second material is kept.
        Assert.Equal(0, service.LastAwardedWorkshopExperience);
        Assert.Single(_state.EquipmentMaterials);
    }

    [Fact]
    public void A_material_that_already_gave_experience_gives_none_and_common_items_take_no_material()
    {
        var item = Stored(_sword, "eq_rare");
        var common = Stored(_ring, "eq_common");
        _state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "mat_1", ConfigId = EquipmentMaterialCatalog.Ids.ForceCrystal, Type = EquipmentMaterialType.Decoration, Quality = EquipmentRarity.Common, HasGrantedWorkshopSocketExperience = true });
        var service = Service();

        // A Common item has no socket. This refusal must not consume the material, because the
        // next successful call uses the same one.
        Assert.False(service.TryApplyMaterial(_state.StarterMercenary, "eq_common", "mat_1"));
        Assert.Empty(common.DecorationModifiers);
        Assert.True(service.TryApplyMaterial(_state.StarterMercenary, "eq_rare", "mat_1"));
        // The flag on the material suppresses the award, but the socketing itself still works and
        // gives the stat.
        Assert.Equal(0, service.LastAwardedWorkshopExperience);
        Assert.Equal(0, _state.WorkshopExperience);
        Assert.Equal("attack_damage", Assert.Single(item.DecorationModifiers).StatId);
        Assert.False(new EquipmentService(_database, _state, null).TryApplyMaterial(_state.StarterMercenary, "eq_rare", "mat_1"));
    }

    [Fact]
    public void Workshop_experience_resolves_level_ups_with_the_talent_bonus()
    {
        // Two points short of the 80 needed at level 1, so that a single award crosses the
        // threshold.
        _state.WorkshopExperience = 78;
        LootFixtures.SetTalent(_database, _state, "workshop_exp_percent", 50f);
        Stored(_sword, "eq_rare");
        _state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "mat_1", ConfigId = EquipmentMaterialCatalog.Ids.ForceCrystal, Type = EquipmentMaterialType.Decoration, Quality = EquipmentRarity.Common });
        var service = Service();

        // 4 base x 1.5 = 6: 84 of the 80 needed at level 1.
        Assert.True(service.TryApplyMaterial(_state.StarterMercenary, "eq_rare", "mat_1"));
        Assert.Equal(6, service.LastAwardedWorkshopExperience);
        // The surplus carries over: 78 + 6 - 80 = 4 points remain at level 2.
        Assert.Equal((2, 4), (_state.WorkshopLevel, _state.WorkshopExperience));
        // The bare formula takes just level and rarity, so the 50 percent talent has no part in
        // this number. Tier 10 contributes 2 x 10 = 20, and the other two terms add 11.
        Assert.Equal(31, EquipmentService.CalculateSocketExperience(100, EquipmentRarity.Void));
    }

    /// <summary>
    /// The checks for an empty socket type, an index past the end and a pending reroll come first,
    /// while the decoration is still in place. Removal then succeeds once the reroll is cleared,
    /// which shows that the reroll alone blocked it.
    /// </summary>
    [Fact]
    public void Removing_destroys_the_socketed_material()
    {
        var item = Stored(_sword, "eq_rare");
        item.DecorationModifiers.Add(new EquipmentModifierState { StatId = "attack_damage", SourceId = "mat_gone" });
        var service = Service();

        Assert.False(service.TryRemoveMaterial(_state.StarterMercenary, "eq_rare", EquipmentMaterialType.Engraving, 0, out _));
        Assert.False(service.TryRemoveMaterial(_state.StarterMercenary, "eq_rare", EquipmentMaterialType.Decoration, 1, out _));
        item.PendingReroll = new PendingAffixReroll { Token = "t" };
        Assert.False(service.TryRemoveMaterial(_state.StarterMercenary, "eq_rare", EquipmentMaterialType.Decoration, 0, out _));
        item.PendingReroll = null;

        Assert.True(service.TryRemoveMaterial(_state.StarterMercenary, "eq_rare", EquipmentMaterialType.Decoration, 0, out var returned));
        // Success doesn't mean that a material comes back: the out value is null and the material
        // list stays empty.
        Assert.Null(returned);
        Assert.Empty(item.DecorationModifiers);
        Assert.Empty(_state.EquipmentMaterials);
    }

    [Fact]
    public void Storing_a_new_item_refuses_worn_duplicate_and_full_cases()
    {
        var service = Service();
        var item = LootFixtures.Item(_ring, "eq_new");
        Assert.True(service.TryStoreEquipment(item));
        // Storing the same object again is refused, and so is a different object with the same
        // instance id in the next line. Uniqueness therefore goes by id.
        Assert.False(service.TryStoreEquipment(item));
        Assert.False(service.TryStoreEquipment(LootFixtures.Item(_ring, "eq_new")));
        Assert.False(service.TryStoreEquipment(new EquipmentInstanceState { InstanceId = "eq_worn", ConfigId = "ring", IsEquipped = true }));
        LootFixtures.FillWarehouse(_state);
        // The id is new and the item isn't worn, so the full warehouse is the only reason left for
        // the refusal.
        Assert.False(service.TryStoreEquipment(LootFixtures.Item(_ring, "eq_late")));
        Assert.Single(_state.StarterMercenary.Equipment);
        Assert.False(service.TryStoreEquipment(null));
    }
}
