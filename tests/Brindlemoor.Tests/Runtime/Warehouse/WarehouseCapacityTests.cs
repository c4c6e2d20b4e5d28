/*
 * Checks how many warehouse slots a player has, which slot indexes are open, how many are taken
 * and how much of a material still fits. The sums build on each other: pages of 35 slots give the
 * capacity, stack limits turn amounts into taken slots, and the difference decides what can be
 * accepted. Ordinary pages and void pages have separate rules and separate index ranges.
 * WarehouseCapacity is called statically with a database and a state, which each test builds
 * through the helpers at the top.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Tests.Runtime.Warehouse;

public class WarehouseCapacityTests
{
    /// <summary>
    /// The three materials cover the three ways of stacking: hops up to 99 at first, tokens one to
    /// a slot, and crystals up to 9999.
    /// </summary>
    private const string Hops = "hops";
    private const string Token = "boss_token";
    private const string Crystal = "abyss_crystal";

    /// <summary>
    /// pageTalentAmount is the number of pages granted by each level of the "pages" node, so a test
    /// can make it fractional or negative.
    /// </summary>
    private static GameDatabase Database(float pageTalentAmount = 1f)
    {
        var database = new GameDatabase();
        database.Materials[Hops] = new MaterialConfig { Id = Hops, Category = MaterialCategory.Brewing };
        database.Materials[Token] = new MaterialConfig { Id = Token, Category = MaterialCategory.Boss };
        database.Materials[Crystal] = new MaterialConfig { Id = Crystal, Category = MaterialCategory.AbyssCrafting };
        database.Equipment["sword"] = new EquipmentConfig { Id = "sword" };
        var node = new TalentNodeConfig { Id = "pages", MaxLevel = 10 };
        node.Modifiers.Add(new StatModifier(TalentService.WarehousePageCapacityModifier, pageTalentAmount));
        // The node sits in the core talent tree, and its modifier is the one that the page count
        // reads.
        var tree = new TalentTreeConfig { Id = TalentService.CoreTreeId };
        tree.Nodes.Add(node);
        database.TalentTrees[tree.Id] = tree;
        return database;
    }

    private static GameState State(int talentPages = 0, int rewardMask = 0)
    {
        var state = new GameState { TravelingMerchantClaimedRewardMask = rewardMask };
        // With zero pages the node has no entry at all, as for a player who never took the talent.
        if (talentPages > 0)
        {
            state.TalentNodeLevels["pages"] = talentPages;
        }

        return state;
    }

    /// <summary>Fills the warehouse with boss tokens (one slot each) up to the given free slots.</summary>
    private static void Fill(GameDatabase database, GameState state, int leaveFree)
    {
        var capacity = WarehouseCapacity.GetSlotCapacity(database, state);
        var taken = WarehouseCapacity.GetOccupiedSlotCount(database, state);
        // Works because a token fills one slot, so adding N tokens takes N slots. With 98 hops in
        // one slot and leaveFree 0, it adds 35 - 1 = 34 tokens. Call it after the other items are
        // in place, or the free count will be off.
        state.Materials[Token] = state.Materials.GetValueOrDefault(Token) + capacity - taken - leaveFree;
    }

    /// <summary>
    /// One page is free, and bits 0, 2 and 4 of the reward mask add one each, so 0b0010101 gives 1
    /// + 3 = 4. The other bits add none. The total stops at seven: 1 + 4 + 3 would be 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0b0000000, 1)]
    [InlineData(2, 0b0000000, 3)]
    [InlineData(0, 0b0010101, 4)]
    [InlineData(0, 0b1101010, 1)]
    [InlineData(4, 0b0010101, 7)]
    [InlineData(9, 0b0010101, 7)]
    public void Pages_come_from_talents_and_the_merchant_page_rewards(int talentPages, int rewardMask, int pages)
    {
        var database = Database();
        var state = State(talentPages, rewardMask);
        Assert.Equal(pages, WarehouseCapacity.GetPageCount(database, state));
        Assert.Equal(pages * 35, WarehouseCapacity.GetSlotCapacity(database, state));
        Assert.Equal(pages * 35, WarehouseCapacity.GetSlotIndexLimit(database, state));
    }

    [Fact]
    public void Fractional_and_negative_page_talents_floor_and_count_nothing_below_zero()
    {
        var state = State(talentPages: 3);
        // Three levels of 0.6 make 1.8, floored to 1, plus the free page. Flooring each level
        // before adding would give no extra page.
        Assert.Equal(2, WarehouseCapacity.GetPageCount(Database(pageTalentAmount: 0.6f), state));
        // The talent sum is -6 here, but the free page cannot be lost. A missing database or state
        // also leaves that one page.
        Assert.Equal(1, WarehouseCapacity.GetPageCount(Database(pageTalentAmount: -2f), state));
        Assert.Equal(1, WarehouseCapacity.GetPageCount(null, state));
        Assert.Equal(1, WarehouseCapacity.GetPageCount(null, null));
    }

    /// <summary>
    /// Without the privilege the stored count is ignored, even at 12. With it, the older unlock
    /// flag alone is worth two pages, and a stored count is brought into the range of two to eight.
    /// </summary>
    [Theory]
    [InlineData(false, false, 12, 0)]
    [InlineData(true, false, 0, 0)]
    [InlineData(true, true, 0, 2)]
    [InlineData(true, false, 1, 2)]
    [InlineData(true, false, 5, 5)]
    [InlineData(true, false, 12, 8)]
    [InlineData(false, true, 3, 0)]
    public void Void_pages_need_the_privilege_and_an_open_void_warehouse(bool privilege, bool legacyUnlocked, int stored, int voidPages)
    {
        var state = State();
        state.TravelingMerchantPrivilegeClaimed = privilege;
        state.VoidWarehouseUnlocked = legacyUnlocked;
        state.VoidWarehousePageCount = stored;
        Assert.Equal(voidPages, WarehouseCapacity.GetVoidPageCount(state));
        Assert.Equal(voidPages > 0, WarehouseCapacity.IsVoidPageUnlocked(state));
        Assert.Equal((1 + voidPages) * 35, WarehouseCapacity.GetSlotCapacity(Database(), state));
    }

    /// <summary>
    /// The flag matters only when no pages are stored, lifting 0 to 2. A single page becomes 2, 40
    /// becomes 8, and a negative count means closed.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    [InlineData(0, true, 2)]
    [InlineData(1, false, 2)]
    [InlineData(6, false, 6)]
    [InlineData(40, false, 8)]
    public void Stored_void_page_counts_normalise_to_closed_or_two_to_eight(int pages, bool legacy, int expected)
    {
        Assert.Equal(expected, WarehouseCapacity.NormalizeVoidPageCount(pages, legacy));
    }

    /// <summary>
    /// Void pages start at index 245, which is 7 * 35, however few ordinary pages are open. Two
    /// ordinary pages cover 0 to 69, and the stored 1 counts as two void pages covering 245 to 314.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(69, true)]
    [InlineData(70, false)]
    [InlineData(244, false)]
    [InlineData(245, true)]
    [InlineData(314, true)]
    [InlineData(315, false)]
    public void Slots_between_the_ordinary_and_void_pages_are_closed(int index, bool open)
    {
        var database = Database();
        var state = State(talentPages: 1);
        state.TravelingMerchantPrivilegeClaimed = true;
        state.VoidWarehousePageCount = 1;
        Assert.Equal(open, WarehouseCapacity.IsSlotUnlocked(database, state, index));
        // The limit is one past the last open index and spans the closed gap, while the capacity
        // counts only open slots, here 140. Use the limit to bound indexes and the capacity to
        // count room.
        Assert.Equal(315, WarehouseCapacity.GetSlotIndexLimit(database, state));
        Assert.Equal(4 * 35, WarehouseCapacity.GetSlotCapacity(database, state));
    }

    [Fact]
    public void Eight_void_pages_reach_slot_524()
    {
        var state = State();
        state.TravelingMerchantPrivilegeClaimed = true;
        // 12 is cut to 8 pages, so the limit is 245 + 8 * 35 = 525 and the last valid index is
        // 524.
        state.VoidWarehousePageCount = 12;
        Assert.Equal(525, WarehouseCapacity.GetSlotIndexLimit(Database(), state));
        Assert.True(WarehouseCapacity.IsSlotUnlocked(Database(), state, 524));
    }

    /// <summary>
    /// Slots are the amount divided by the stack limit, rounded up: 150 hops need 2 slots at 99
    /// each. A category value outside the enum falls back to one unit per slot.
    /// </summary>
    [Theory]
    [InlineData(MaterialCategory.Brewing, 0, 0)]
    [InlineData(MaterialCategory.Brewing, 1, 1)]
    [InlineData(MaterialCategory.Brewing, 99, 1)]
    [InlineData(MaterialCategory.Brewing, 150, 2)]
    [InlineData(MaterialCategory.Boss, 5, 5)]
    [InlineData(MaterialCategory.EquipmentCrafting, 3, 3)]
    [InlineData(MaterialCategory.AbyssCrafting, 9999, 1)]
    [InlineData(MaterialCategory.EquipmentRefining, 10000, 2)]
    [InlineData((MaterialCategory)42, 4, 4)]
    public void Stacks_follow_the_category_limits(MaterialCategory category, int amount, int slots)
    {
        Assert.Equal(slots, WarehouseCapacity.GetMaterialSlotCount(category, amount));
        // A new state has no merchant upgrades, so both overloads must agree.
        Assert.Equal(slots, WarehouseCapacity.GetMaterialSlotCount(category, amount, new GameState()));
    }

    /// <summary>
    /// Upgrades raise only the brewing limit, and levels above 5 add nothing more. Crafting
    /// materials from the abyss keep 9999 at each level tested.
    /// </summary>
    [Theory]
    [InlineData(0, 99)]
    [InlineData(4, 499)]
    [InlineData(5, 999)]
    [InlineData(9, 999)]
    public void The_brewing_stack_limit_follows_the_merchant_upgrades(int upgrade, int limit)
    {
        var state = new GameState { TravelingMerchantBrewingStackUpgradeLevel = upgrade };
        Assert.Equal(limit, WarehouseCapacity.GetMaterialStackLimit(state));
        Assert.Equal(limit, WarehouseCapacity.GetMaterialStackLimit(MaterialCategory.Brewing, state));
        Assert.Equal(9999, WarehouseCapacity.GetMaterialStackLimit(MaterialCategory.AbyssCrafting, state));
        Assert.Equal(2, WarehouseCapacity.GetMaterialSlotCount(MaterialCategory.Brewing, limit + 1, state));
        // The last argument is the stack limit itself. Zero is treated as one unit per slot, so 5
        // units take 5 slots and nothing is divided by zero.
        Assert.Equal(5, WarehouseCapacity.GetMaterialSlotCount(MaterialCategory.Brewing, 5, 0));
    }

    [Fact]
    public void Occupied_slots_count_socket_materials_materials_with_config_and_unequipped_items_only()
    {
        var database = Database();
        var state = State();
        state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState { InstanceId = "mat_1" });
        state.Materials[Hops] = 150;
        state.Materials[Token] = 3;
        // None of these take room: a material without a config, a negative amount, and drinks.
        // Below, the same goes for the equipped item and for the two whose config id is missing or
        // empty.
        state.Materials["unconfigured"] = 40;
        state.Materials[Crystal] = -5;
        state.Drinks["slime_ale"] = 500;
        var equipment = state.StarterMercenary.Equipment;
        equipment.Add(new EquipmentInstanceState { InstanceId = "a", ConfigId = "sword" });
        equipment.Add(new EquipmentInstanceState { InstanceId = "b", ConfigId = "sword", IsEquipped = true });
        equipment.Add(new EquipmentInstanceState { InstanceId = "c", ConfigId = "missing" });
        equipment.Add(new EquipmentInstanceState { InstanceId = "d", ConfigId = "" });

        Assert.Equal(1 + 2 + 3 + 1, WarehouseCapacity.GetOccupiedSlotCount(database, state));
        Assert.Equal(35 - 7, WarehouseCapacity.GetRemainingSlotCount(database, state));
        Assert.False(WarehouseCapacity.IsFull(database, state));
        // With no database or no state the count is zero rather than an exception.
        Assert.Equal(0, WarehouseCapacity.GetOccupiedSlotCount(null, state));
        Assert.Equal(0, WarehouseCapacity.GetOccupiedSlotCount(database, null));
    }

    [Fact]
    public void A_full_warehouse_still_tops_up_the_last_stack_of_a_stackable_material()
    {
        var database = Database();
        var state = State();
        state.Materials[Hops] = 98;
        Fill(database, state, leaveFree: 0);
        Assert.True(WarehouseCapacity.IsFull(database, state));
        Assert.Equal(0, WarehouseCapacity.GetRemainingSlotCount(database, state));

        // No slot is free, but the hops stack of 98 has room for one more. A token stack is full
        // at one unit, so a token needs a free slot.
        Assert.Equal(1, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Hops, 10));
        Assert.Equal(0, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Token, 1));

        state.Materials[Hops] = 99;
        Assert.Equal(0, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Hops, 10));
    }

    [Fact]
    public void Free_slots_accept_full_stacks_and_one_unit_each_for_unstackable_materials()
    {
        var database = Database();
        var state = State();
        state.Materials[Hops] = 10;
        Fill(database, state, leaveFree: 2);
        // The open stack of 10 takes 89 more, and the two free slots take 99 each, so 287 in all.
        Assert.Equal(2 * 99 + 89, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Hops, 1000));
        Assert.Equal(50, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Hops, 50));
        Assert.Equal(2, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Token, 7));
        // A request of int.MaxValue must not overflow on the way; the two free slots still limit
        // it to 19998.
        Assert.Equal(2 * 9999, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Crystal, int.MaxValue));
    }

    [Fact]
    public void Amounts_stop_at_the_largest_count()
    {
        var database = Database();
        var state = State();
        // The last stack holds 8413 crystals and would have room for 1586 more, so the stack does
        // not limit the request. Only 3 fit before the int count would overflow.
        state.Materials[Crystal] = int.MaxValue - 3;
        Assert.Equal(3, WarehouseCapacity.GetAcceptableMaterialAmount(database, state, Crystal, 100));
    }

    /// <summary>
    /// Requests for zero or fewer units, an empty id and an id absent from the database all give 0,
    /// and so does a null database.
    /// </summary>
    [Theory]
    [InlineData("hops", 0)]
    [InlineData("hops", -4)]
    [InlineData("", 5)]
    [InlineData("not_a_material", 5)]
    public void Nothing_is_accepted_for_empty_requests_or_unknown_materials(string id, int amount)
    {
        Assert.Equal(0, WarehouseCapacity.GetAcceptableMaterialAmount(Database(), State(), id, amount));
        Assert.Equal(0, WarehouseCapacity.GetAcceptableMaterialAmount(null, State(), Hops, 5));
    }
}
