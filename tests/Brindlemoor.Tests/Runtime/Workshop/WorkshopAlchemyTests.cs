/*
 * Checks how workshop items turn into coins, through the alchemy service, the auto-fill that
 * proposes selections and the automatic conversion of single items. The constructor registers
 * three materials and gives the service the same _state that the tests read back, so coins,
 * equipment and material counts show the effect of a call. Stored and Socket put items into that
 * state, and Pick names them in a selection by kind, id and quantity. xUnit builds a new instance
 * of the class for each test case, so the fixtures are called again and one case does not build on
 * another.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Workshop;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Workshop;

public class WorkshopAlchemyTests
{
    private const string Crafting = "rare_plate";
    private const string Abyss = "abyss_dust";
    private const string Refining = "refine_oil";
    /// <summary>
    /// Unlike the three ids above, this one is not registered by the constructor. The tests expect
    /// it to be worth 0 coins and to be turned down by both manual and automatic alchemy.
    /// </summary>
    private const string Token = "boss_challenge_token_0";

    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();
    private readonly WorkshopAlchemyService _alchemy;

    public WorkshopAlchemyTests()
    {
        Material(Crafting, MaterialCategory.EquipmentCrafting, EquipmentRarity.Rare);
        // The Void tier is deliberate input for the value test: this material is still worth only
        // 1 coin, so its tier must not raise the price the way a crafting material's might.
        Material(Abyss, MaterialCategory.AbyssCrafting, EquipmentRarity.Void);
        Material(Refining, MaterialCategory.EquipmentRefining, EquipmentRarity.Epic);
        _alchemy = new WorkshopAlchemyService(_database, _state, new InventoryService(_database, _state));
    }

    /// <summary>
    /// Writes through the indexer, so an entry already held under the id is replaced instead of
    /// causing a duplicate-key exception.
    /// </summary>
    private void Material(string id, MaterialCategory category, EquipmentRarity quality) =>
        _database.Materials[id] = new MaterialConfig { Id = id, DisplayName = id, Category = category, Quality = quality };

    /// <summary>
    /// Returns the same instance that sits in the mercenary's equipment list, so a test can set
    /// IsEquipped, IsLocked or modifiers afterwards and the service sees the change. The id is also
    /// built into the template id, which gives each stored item its own template.
    /// </summary>
    private EquipmentInstanceState Stored(string id, EquipmentSlot slot, int level, EquipmentRarity rarity)
    {
        var template = LootFixtures.Template(_database, "t_" + id, slot);
        var item = LootFixtures.Item(template, id, level, rarity);
        _state.StarterMercenary.Equipment.Add(item);
        return item;
    }

    private EquipmentMaterialInstanceState Socket(string id, EquipmentRarity quality, EquipmentMaterialType type = EquipmentMaterialType.Enchant)
    {
        var material = new EquipmentMaterialInstanceState { InstanceId = id, ConfigId = "c", Type = type, Quality = quality };
        _state.EquipmentMaterials.Add(material);
        return material;
    }

    private static WorkshopAlchemySelection Pick(WorkshopAlchemyItemKind kind, string id, int quantity = 1) => new(kind, id, quantity);

    /// <summary>
    /// The ring row (2295) and the level 1 sword row (10) are the values that the auto-fill and
    /// transmutation tests add up later, so a change to the price rule has to be followed there
    /// too.
    /// </summary>
    [Theory]
    [InlineData(EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common, 10)]
    [InlineData(EquipmentSlot.Ring, 50, EquipmentRarity.Epic, 2295)]
    [InlineData(EquipmentSlot.Necklace, 100, EquipmentRarity.Void, 48000)]
    [InlineData(EquipmentSlot.Boots, 3, EquipmentRarity.Rare, 24)]
    [InlineData(EquipmentSlot.Helmet, 12, EquipmentRarity.Superior, 74)]
    public void Equipment_is_worth_slot_times_rarity_times_level_capped(EquipmentSlot slot, int level, EquipmentRarity rarity, long gold) =>
        Assert.Equal(gold, WorkshopAlchemyService.GetEquipmentGoldValue(new EquipmentInstanceState { Slot = slot, Level = level, Rarity = rarity }));

    /// <summary>
    /// Levels 1 to 3 rise by 50 a level. Carried on, that would give 1550 at level 12, but 1700 is
    /// expected, so the slope changes at a point in between. Levels outside 1 to 100 take the value
    /// of the nearer end: -2 gives 1000 and 150 gives 20000.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(3, 1100)]
    [InlineData(12, 1700)]
    [InlineData(100, 20000)]
    [InlineData(150, 20000)]
    [InlineData(-2, 1000)]
    public void The_level_scale_interpolates_between_its_points(int level, int scale) =>
        Assert.Equal(scale, WorkshopAlchemyService.GetLevelScale(level));

    [Fact]
    public void Materials_are_worth_their_category_rule()
    {
        Assert.Equal(90, WorkshopAlchemyService.GetEquipmentMaterialGoldValue(new EquipmentMaterialInstanceState { Quality = EquipmentRarity.Rare }));
        // At the same Rare tier an inventory crafting material is worth 180, twice the 90 of a
        // socket material, so the two kinds need separate rules.
        Assert.Equal(180, _alchemy.GetInventoryMaterialGoldValue(Crafting));
        Assert.Equal(1, _alchemy.GetInventoryMaterialGoldValue(Abyss));
        Assert.Equal(1, _alchemy.GetInventoryMaterialGoldValue(LootFixtures.Gel));
        Assert.Equal(0, _alchemy.GetInventoryMaterialGoldValue(Token));
        Assert.Equal(0, _alchemy.GetInventoryMaterialGoldValue("unknown"));
        // A selection is priced as unit value times quantity: 3 x 180 = 540.
        Assert.Equal(540, _alchemy.GetSelectionGoldValue(Pick(WorkshopAlchemyItemKind.InventoryMaterial, Crafting, 3)));
    }

    [Fact]
    public void A_transmutation_takes_every_selection_and_pays_their_sum()
    {
        var sword = Stored("eq_sword", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common);
        var gem = Socket("mat_gem", EquipmentRarity.Rare);
        _state.Materials[Crafting] = 5;
        _state.Coins = 100;

        // The crafting material is split over two selections on purpose. Together they use up all
        // 5 units, so the service has to add up selections with the same id when it checks and
        // takes the stock.
        Assert.True(_alchemy.TryTransmute(
            [Pick(WorkshopAlchemyItemKind.Equipment, sword.InstanceId), Pick(WorkshopAlchemyItemKind.EquipmentMaterial, gem.InstanceId),
             Pick(WorkshopAlchemyItemKind.InventoryMaterial, Crafting, 2), Pick(WorkshopAlchemyItemKind.InventoryMaterial, Crafting, 3)],
            out var result));

        // The count is in units, not selections: 1 sword + 1 gem + 2 + 3 materials = 7 from four
        // selections. The coins are 10 for the sword, 90 for the gem and 5 x 180 = 900 for the
        // materials.
        Assert.Equal((true, 7, 10L + 90 + 900), (result.Succeeded, result.ConsumedItemCount, result.AwardedCoins));
        Assert.Equal(1100, _state.Coins);
        Assert.Empty(_state.StarterMercenary.Equipment);
        Assert.Empty(_state.EquipmentMaterials);
        // A material used up completely loses its key; a leftover entry with count 0 would fail
        // here.
        Assert.False(_state.Materials.ContainsKey(Crafting));
    }

    /// <summary>
    /// The first value is only a key for the switch in the test below, and the second is the exact
    /// message expected. A key without its own switch arm falls through to a plain sword selection,
    /// so a mistyped key would test the wrong thing.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "请先放入要炼金的物品" },
        { "ten", "炼金槽最多放入9组物品" },
        { "null", "炼金物品已变化，请重新选择" },
        { "sword twice", "装备已变化或正在使用，无法炼金" },
        { "worn sword", "装备已变化或正在使用，无法炼金" },
        { "locked sword", "装备已变化或正在使用，无法炼金" },
        { "sword quantity", "装备炼金数量无效，请重新选择" },
        { "gem twice", "装备材料已变化，请重新选择" },
        { "gem quantity", "装备材料炼金数量无效，请重新选择" },
        { "too much material", "材料数量已变化，请重新选择" },
        { "boss token", "首领信物或无效材料不能用于炼金" },
        { "refining", "首领信物或无效材料不能用于炼金" },
        { "zero quantity", "首领信物或无效材料不能用于炼金" },
        { "unknown kind", "存在无法识别的炼金物品" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_transmutation_changes_nothing(string setup, string message)
    {
        var sword = Stored("eq_sword", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common);
        Socket("mat_gem", EquipmentRarity.Rare);
        _state.Materials[Crafting] = 3;
        _state.Materials[Token] = 2;
        _state.Materials[Refining] = 2;
        var swordPick = Pick(WorkshopAlchemyItemKind.Equipment, "eq_sword");
        var gemPick = Pick(WorkshopAlchemyItemKind.EquipmentMaterial, "mat_gem");
        // Ten nulls must report the slot limit and not the changed-item message, so the count is
        // checked before the entries. In "null" and "unknown kind" a valid sword comes first,
        // which shows that nothing is taken until the whole list has passed. In "too much
        // material" each 2 fits the stock of 3, but the sum of 4 does not.
        List<WorkshopAlchemySelection?> selections = setup switch
        {
            "empty" => [],
            "ten" => [.. Enumerable.Repeat<WorkshopAlchemySelection?>(null, 10)],
            "null" => [swordPick, null],
            "sword twice" => [swordPick, swordPick],
            "sword quantity" => [Pick(WorkshopAlchemyItemKind.Equipment, "eq_sword", 2)],
            "gem twice" => [gemPick, gemPick],
            "gem quantity" => [Pick(WorkshopAlchemyItemKind.EquipmentMaterial, "mat_gem", 0)],
            "too much material" => [Pick(WorkshopAlchemyItemKind.InventoryMaterial, Crafting, 2), Pick(WorkshopAlchemyItemKind.InventoryMaterial, Crafting, 2)],
            "boss token" => [Pick(WorkshopAlchemyItemKind.InventoryMaterial, Token)],
            "refining" => [Pick(WorkshopAlchemyItemKind.InventoryMaterial, Refining)],
            "zero quantity" => [Pick(WorkshopAlchemyItemKind.InventoryMaterial, Crafting, 0)],
            "unknown kind" => [swordPick, Pick((WorkshopAlchemyItemKind)7, "x")],
            _ => [swordPick],
        };
        // "worn sword" and "locked sword" use the default selection above and differ only in these
        // flags, which are set on the stored instance before the call.
        sword.IsEquipped = setup == "worn sword";
        sword.IsLocked = setup == "locked sword";

        Assert.False(_alchemy.TryTransmute(selections, out var result));
        Assert.Equal((false, message, 0L), (result.Succeeded, result.ErrorMessage, result.AwardedCoins));
        // 200 is the balance the fixture state starts with, since this test never sets Coins.
        Assert.Equal(200, _state.Coins);
        Assert.Single(_state.StarterMercenary.Equipment);
        Assert.Single(_state.EquipmentMaterials);
        Assert.Equal(3, _state.Materials[Crafting]);
    }

    [Fact]
    public void Auto_fill_offers_the_cheapest_eligible_items_as_single_units()
    {
        Stored("eq_ring", EquipmentSlot.Ring, 50, EquipmentRarity.Epic);          // 2295
        Stored("eq_sword", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common);  // 10
        var socketed = Stored("eq_socketed", EquipmentSlot.Armor, 1, EquipmentRarity.Common);
        // One enchant modifier is enough to keep this armor out of the fill, although it is
        // neither worn nor locked and would be among the cheapest items.
        socketed.EnchantModifiers.Add(new EquipmentModifierState { StatId = "attack_damage" });
        Stored("eq_worn", EquipmentSlot.Armor, 1, EquipmentRarity.Common).IsEquipped = true;
        Socket("mat_gem", EquipmentRarity.Rare, EquipmentMaterialType.Decoration); // 90
        _state.Materials[Abyss] = 3;                                                  // 1 each
        _state.Materials[Crafting] = 1;                                               // 180
        _state.Materials[Token] = 4;

        // Seven units qualify and the limit is 9, so the result is the full list, ordered by unit
        // value: 1, 1, 1, 10, 90, 180, 2295. A stack of 3 takes up three places, which is why a
        // limit of 2 below returns only abyss dust.
        var all = WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 9, WorkshopAlchemyFillCategory.All);
        Assert.Equal(
            [Abyss, Abyss, Abyss, "eq_sword", "mat_gem", Crafting, "eq_ring"],
            all.Select(s => s.ItemId));
        Assert.All(all, s => Assert.Equal(1, s.Quantity));
        Assert.Equal([Abyss, Abyss], WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 2, WorkshopAlchemyFillCategory.All).Select(s => s.ItemId));
        Assert.Equal(["eq_ring"], WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 9, WorkshopAlchemyFillCategory.Accessory).Select(s => s.ItemId));
        Assert.Equal(["eq_sword"], WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 9, WorkshopAlchemyFillCategory.Equipment).Select(s => s.ItemId));
        Assert.Equal(["mat_gem"], WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 9, WorkshopAlchemyFillCategory.DecorationMaterial).Select(s => s.ItemId));
        Assert.Empty(WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 9, WorkshopAlchemyFillCategory.EnchantMaterial));
        Assert.Equal([Crafting], WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, 9, WorkshopAlchemyFillCategory.ForgingMaterial).Select(s => s.ItemId));
        // A negative limit gives an empty list and must not throw.
        Assert.Empty(WorkshopAlchemyAutoFill.Build(_alchemy, _database, _state, -4, WorkshopAlchemyFillCategory.All));

        // What the fill offers, the transmutation takes.
        Assert.True(_alchemy.TryTransmute(all, out var result));
        Assert.Equal(3 + 10 + 90 + 180 + 2295, result.AwardedCoins);
        Assert.Equal(4, _state.Materials[Token]);
    }

    [Fact]
    public void Automatic_alchemy_converts_only_marked_types_and_tiers()
    {
        var sword = Stored("eq_sword", EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common);
        // Types and tiers are two bit masks, and an item has to match both. With only type bit 0
        // set, the sword stays where it is and 0 coins are returned.
        _state.AutoAlchemyTypes = 1 << 0;
        Assert.Equal(0, AutoAlchemy.Process(_database, _state, sword, null, null, 0));
        Assert.Single(_state.StarterMercenary.Equipment);

        _state.AutoAlchemyRarities = 1 << 0;
        Assert.True(AutoAlchemy.Matches(_state, 0, EquipmentRarity.Common));
        Assert.False(AutoAlchemy.Matches(_state, 1, EquipmentRarity.Common));
        Assert.False(AutoAlchemy.Matches(_state, 9, EquipmentRarity.Common));
        sword.IsLocked = true;
        Assert.Equal(0, AutoAlchemy.Process(_database, _state, sword, null, null, 0));
        sword.IsLocked = false;
        // Returns the coins gained and also books them: the starting 200 plus 10 gives the 210
        // checked below.
        Assert.Equal(10, AutoAlchemy.Process(_database, _state, sword, null, null, 0));
        Assert.Empty(_state.StarterMercenary.Equipment);
        Assert.Equal(210, _state.Coins);

        // Boss tokens and refining materials have no type and are never converted.
        _state.AutoAlchemyTypes = -1;
        // -1 sets all bits in both masks, so a refusal below cannot come from an unmarked type or
        // tier.
        _state.AutoAlchemyRarities = -1;
        _state.Materials[Token] = 3;
        _state.Materials[Refining] = 3;
        Assert.Equal(0, AutoAlchemy.Process(_database, _state, null, null, Token, 3));
        Assert.Equal(0, AutoAlchemy.Process(_database, _state, null, null, Refining, 3));
        Assert.Equal(3, _state.Materials[Token]);
    }

    [Theory]
    [InlineData(1234L, "（自动炼金 +1,234金币）")]
    [InlineData(7L, "（自动炼金 +7金币）")]
    [InlineData(0L, "")]
    [InlineData(-5L, "")]
    public void The_notice_writes_the_coins_with_thousands_separators(long coins, string notice) =>
        Assert.Equal(notice, AutoAlchemy.Notice(coins));

    /// <summary>
    /// The comparison covers order as well as content. Type index 0 matched a main weapon in the
    /// test above, which agrees with the weapon entry standing first.
    /// </summary>
    [Fact]
    public void The_type_names_are_the_nine_settings()
    {
        Assert.Equal(["武器/副手", "防具", "首饰", "附魔材料", "装饰材料", "雕刻材料", "制作材料", "酿造材料", "深渊材料"], AutoAlchemy.TypeNames);
    }
}
