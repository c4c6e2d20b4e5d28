/*
 * Checks abyss forging from registration to worn set bonuses. The constructor fills a GameDatabase
 * with level-100 templates and lets AbyssForgeCatalog.Register derive the set pieces and materials
 * from them. AbyssForgeService then decides whether a piece may be forged, takes the materials and
 * gives the item to the starter mercenary. Set counting is tested on separate mercenaries built by
 * hand. Database and state are shared by the helpers of one test, and registration must come
 * before anything that uses abyss ids.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Tests.Runtime.Loot;

public class AbyssForgeTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so changes to this database
    /// and the state below do not reach other tests.
    /// </summary>
    private readonly GameDatabase _database;
    private readonly GameState _state = LootFixtures.State();

    public AbyssForgeTests()
    {
        // Level-100 Infinite all-class templates for every abyss slot but the bracer.
        _database = new GameDatabase();
        // Without a bracer template Register creates no bracer pieces. Later tests rely on that
        // gap as their example of a recipe that is not ready.
        foreach (var slot in AbyssForgeCatalog.Slots.Where(s => s != EquipmentSlot.Bracer))
        {
            var template = new EquipmentConfig
            {
                Id = "t_" + slot,
                DisplayName = "模板",
                Slot = slot,
                Rarity = EquipmentRarity.Infinite,
                RequiredLevel = 100,
                IsLootTemplate = true,
                BaseStatModifiers = [new StatModifier("max_hp", 300f)],
                StatModifiers = [new StatModifier("defense", 20f), new StatModifier("attack_damage", 9f)],
            };
            _database.Equipment[template.Id] = template;
        }

        // This must be in place before Register runs, so that registration meets an id that is
        // already taken and has to leave the record as it is.
        _database.Equipment["abyss_vigil_helmet"] = new EquipmentConfig { Id = "abyss_vigil_helmet", DisplayName = "手写头盔", Slot = EquipmentSlot.Helmet };
        AbyssForgeCatalog.Register(_database);
    }

    /// <summary>
    /// All services work on the same database and state, and the forge and equipment services share
    /// one loot service. The default seed keeps runs repeatable where the rolled affixes don't
    /// matter.
    /// </summary>
    private AbyssForgeService Forge(IRandomSource? random = null)
    {
        var loot = new TreasureLootService(_database, _state, random ?? new SystemRandomSource(1));
        return new AbyssForgeService(_database, _state, new InventoryService(_database, _state), loot, new EquipmentService(_database, _state, loot));
    }

    private void Afford(int set, int times = 1)
    {
        foreach (var cost in AbyssForgeCatalog.GetCosts(set))
        {
            // This sets each stack instead of adding to it, so calling it again resets the
            // materials to the given number of forgings.
            _state.Materials[cost.Id] = cost.Amount * times;
        }
    }

    [Fact]
    public void Registration_copies_template_stats_and_leaves_authored_records_alone()
    {
        var helmet = _database.Equipment["abyss_bastion_helmet"];
        Assert.Equal(("黑垒头盔", EquipmentRarity.Infinite, 100, EquipmentSlot.Helmet, "all", false, true),
            (helmet.DisplayName, helmet.Rarity, helmet.RequiredLevel, helmet.Slot, helmet.RequiredClassId, helmet.IsLootTemplate, helmet.UsesExplicitProgressionValues));
        Assert.Equal("黑垒誓约。深渊锻造专属，100级、无限品质；同一角色穿戴2/4/6件激活对应套装效果。", helmet.Description);
        Assert.Equal(["defense", "attack_damage"], helmet.StatModifiers.Select(m => m.StatId));
        // The modifiers are equal in content but are separate objects, so editing a set piece
        // cannot change the template it came from.
        Assert.NotSame(_database.Equipment["t_Helmet"].StatModifiers[0], helmet.StatModifiers[0]);

        Assert.Equal("手写头盔", _database.Equipment["abyss_vigil_helmet"].DisplayName);
        Assert.False(_database.Equipment.ContainsKey("abyss_rift_bracer"));
        Assert.Equal("逐影精粹", _database.Materials["abyss_essence_pursuit"].DisplayName);
        Assert.Equal(MaterialCategory.AbyssCrafting, _database.Materials["abyss_core"].Category);
        // These are the crystal, the core and one essence for each of the four sets.
        Assert.Equal(6, _database.Materials.Count);

        var count = _database.Equipment.Count;
        // Registering twice must add nothing, since every id is already present by then.
        AbyssForgeCatalog.Register(_database);
        Assert.Equal(count, _database.Equipment.Count);
    }

    [Fact]
    public void Costs_and_ids_of_the_tables()
    {
        var costs = AbyssForgeCatalog.GetCosts(3);
        Assert.Equal([("abyss_crystal", 100), ("abyss_essence_vigil", 20), ("abyss_core", 4)], costs.Select(c => (c.Id, c.Amount)));
        // Valid sets are 0 to 3. Outside that range costs come back empty and ids null, without an
        // exception.
        Assert.Empty(AbyssForgeCatalog.GetCosts(4));
        Assert.Empty(AbyssForgeCatalog.GetCosts(-1));
        Assert.Equal("abyss_rift_earrings", AbyssForgeCatalog.GetId(2, 5));
        Assert.Null(AbyssForgeCatalog.GetId(2, 8));
        Assert.Null(AbyssForgeCatalog.GetId(-1, 0));
    }

    [Fact]
    public void Refusal_messages_in_their_order()
    {
        var forge = Forge();
        // No mercenary is at level 100 yet, and this lock is reported before the missing
        // materials.
        Assert.Equal("拥有一名100级角色后解锁", forge.GetBlockReason(0, 0));

        // The mercenary that unlocks the forge need not be the starter.
        _state.Mercenaries.Add(new MercenaryState { Id = "r", ClassId = "ranger", Level = 100 });
        Assert.True(AbyssForgeCatalog.IsUnlocked(_state));
        // Slot 7 is the bracer, which has no registered piece. Set 4 and slot -1 lie outside the
        // tables and get the same answer, before materials are looked at.
        Assert.Equal("锻造配方尚未就绪", forge.GetBlockReason(0, 7));
        Assert.Equal("锻造配方尚未就绪", forge.GetBlockReason(4, 0));
        Assert.Equal("锻造配方尚未就绪", forge.GetBlockReason(0, -1));
        Assert.Equal("深渊锻造材料不足", forge.GetBlockReason(0, 0));
        Afford(0);
        // One core short of the 4 needed: having enough of the other two materials does not help.
        _state.Materials["abyss_core"] = 3;
        Assert.Equal("深渊锻造材料不足", forge.GetBlockReason(0, 0));
        Assert.False(forge.TryForge(0, 0, out var item, out var message));
        Assert.Null(item);
        Assert.Equal("深渊锻造材料不足", message);
    }

    [Fact]
    public void A_full_warehouse_allows_the_forge_only_when_paying_empties_a_stack()
    {
        _state.StarterMercenary.Level = 100;
        var forge = Forge();
        Afford(1, times: 2);
        // The three material stacks take the places left free here, so the warehouse is full. Each
        // holds twice its cost, so paying would empty none of them and make no room.
        LootFixtures.FillWarehouse(_state, free: 3);
        Assert.True(WarehouseCapacity.IsFull(_database, _state));
        Assert.Equal("仓库已满，请清理仓库。", forge.GetBlockReason(1, 0));

        // Exactly 100 crystals: paying frees that stack's slot for the new piece.
        _state.Materials["abyss_crystal"] = 100;
        Assert.Null(forge.GetBlockReason(1, 0));
        Assert.True(forge.TryForge(1, 0, out var item, out _));
        Assert.Same(item, _state.StarterMercenary.Equipment[^1]);
        // One stack went and one piece came, so the warehouse is exactly as full as before.
        Assert.True(WarehouseCapacity.IsFull(_database, _state));
    }

    [Fact]
    public void Forging_pays_the_costs_and_stores_a_level_100_infinite_piece_with_its_affixes()
    {
        _state.StarterMercenary.Level = 100;
        Afford(0, times: 2);
        var forge = Forge(new SystemRandomSource(3));
        Assert.True(forge.TryForge(0, 1, out var item, out var message));
        Assert.Equal("锻造成功：黑垒胸甲（无限）", message);
        Assert.StartsWith("abyss_forge_", item.InstanceId, StringComparison.Ordinal);
        Assert.Equal(("abyss_bastion_armor", EquipmentSlot.Armor, 100, EquipmentRarity.Infinite, false, false, 0, 0),
            (item.ConfigId, item.Slot, item.Level, item.Rarity, item.IsEquipped, item.IsLocked, item.AbyssEnhancementLevel, item.AbyssRefinementStep));
        Assert.Equal(EquipmentBalance.GetAffixCount(EquipmentRarity.Infinite), item.RolledModifiers.Count);
        Assert.Same(item, Assert.Single(_state.StarterMercenary.Equipment));
        // Double materials were given, so one forging's cost must be left: 200 - 100, 40 - 20 and
        // 8 - 4.
        Assert.Equal((100, 20, 4), (_state.Materials["abyss_crystal"], _state.Materials["abyss_essence_bastion"], _state.Materials["abyss_core"]));
    }

    [Fact]
    public void Set_counts_need_level_100_and_count_distinct_slots()
    {
        var hero = new MercenaryState { Id = "h", ClassId = "warrior", Level = 99 };
        foreach (var slot in new[] { 0, 1, 2, 3, 4, 5 })
        {
            hero.Equipment.Add(new EquipmentInstanceState { ConfigId = AbyssForgeCatalog.GetId(0, slot)!, IsEquipped = true, Level = 100 });
        }

        // Six pieces are worn, but below level 100 none of them counts towards the set.
        Assert.Equal(0, AbyssForgeCatalog.GetEquippedCount(_database, hero, 0));
        Assert.Equal(0f, AbyssForgeCatalog.PassiveBonus(_database, hero, 0));
        hero.Level = 100;
        Assert.Equal(6, AbyssForgeCatalog.GetEquippedCount(_database, hero, 0));
        Assert.Equal(8f, AbyssForgeCatalog.PassiveBonus(_database, hero, 0));
        Assert.Equal(0, AbyssForgeCatalog.GetEquippedCount(_database, hero, 5));

        // Four entries that give a count of one: the two rings share a slot, the boots are not
        // equipped, and the bracer's id is not in the database.
        var two = new MercenaryState { Id = "t", Level = 100 };
        two.Equipment.Add(new EquipmentInstanceState { ConfigId = "abyss_rift_ring", IsEquipped = true });
        two.Equipment.Add(new EquipmentInstanceState { ConfigId = "abyss_rift_ring", IsEquipped = true });
        two.Equipment.Add(new EquipmentInstanceState { ConfigId = "abyss_rift_boots", IsEquipped = false });
        two.Equipment.Add(new EquipmentInstanceState { ConfigId = "abyss_rift_bracer", IsEquipped = true });
        Assert.Equal(1, AbyssForgeCatalog.GetEquippedCount(_database, two, 2));
        Assert.Equal(0f, AbyssForgeCatalog.PassiveBonus(_database, two, 2));

        // Wearing the boots in place of nothing gives two pieces; the real list is untouched.
        Assert.Equal(2, AbyssForgeCatalog.GetEquippedCountAfterReplacement(_database, two, _database.Equipment["abyss_rift_boots"], 2));
        // A ring replaces what is in the ring slot, so the count does not grow.
        Assert.Equal(1, AbyssForgeCatalog.GetEquippedCountAfterReplacement(_database, two, _database.Equipment["abyss_rift_ring"], 2));
        Assert.Equal(4, two.Equipment.Count);
        // With the boots really worn there are two distinct slots, which is enough for the first
        // bonus.
        two.Equipment[2].IsEquipped = true;
        Assert.Equal(10f, AbyssForgeCatalog.PassiveBonus(_database, two, 2));
    }
}
