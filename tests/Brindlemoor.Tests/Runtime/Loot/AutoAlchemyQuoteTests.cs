/*
 * Checks what automatic alchemy pays for a reward and that asking for the price changes nothing.
 * QuoteIncoming prices an item, a socket material or a stack before it is stored, while Process
 * converts the same reward once it is in a state; the central test runs both and demands equal
 * coins. The remaining tests pin the gold values and level scale, the notice text and the manual
 * TryTransmute path. xUnit builds a new instance for each test case, so the database and state
 * fields start fresh every time.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Loot;

// The alchemy rules the chest path leans on: values, the quote for an incoming reward and its notice.
public class AutoAlchemyQuoteTests
{
    private readonly GameDatabase _database = LootFixtures.Database();
    private readonly GameState _state = LootFixtures.State();

    [Theory]
    [InlineData(EquipmentSlot.MainWeapon, 1, EquipmentRarity.Common, 10)]
    [InlineData(EquipmentSlot.Ring, 50, EquipmentRarity.Epic, 2295)]
    [InlineData(EquipmentSlot.Necklace, 100, EquipmentRarity.Void, 48000)]
    [InlineData(EquipmentSlot.Boots, 3, EquipmentRarity.Common, 7)]
    public void Equipment_gold_values(EquipmentSlot slot, int level, EquipmentRarity rarity, long expected) =>
        Assert.Equal(expected, WorkshopAlchemyService.GetEquipmentGoldValue(new EquipmentInstanceState { Slot = slot, Level = level, Rarity = rarity }));

    /// <summary>
    /// Levels past 100 keep the value of level 100: 250 still gives 20000.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(3, 1100)]
    [InlineData(12, 1700)]
    [InlineData(100, 20000)]
    [InlineData(250, 20000)]
    public void Level_scale_interpolates_between_points(int level, int expected) =>
        Assert.Equal(expected, WorkshopAlchemyService.GetLevelScale(level));

    [Fact]
    public void A_quote_follows_the_masks_and_never_touches_the_real_state()
    {
        var item = new EquipmentInstanceState { InstanceId = "eq_q", ConfigId = "sword", Slot = EquipmentSlot.Ring, Level = 1, Rarity = EquipmentRarity.Rare };
        LootFixtures.Template(_database, "sword", EquipmentSlot.Ring);
        // The masks are not set yet, so the ring is worth nothing to automatic alchemy, although
        // it has a gold value.
        Assert.Equal(0, AutoAlchemy.QuoteIncoming(_database, _state, item, null, null, 0));

        // Bit 2 of the type mask covers this ring and bit 2 of the rarity mask covers Rare. With
        // both set the quote rises from 0 to 96.
        _state.AutoAlchemyTypes = 1 << 2;
        _state.AutoAlchemyRarities = 1 << 2;
        _state.Coins = 7;
        Assert.Equal(96, AutoAlchemy.QuoteIncoming(_database, _state, item, null, null, 0));
        // The quote must leave no trace: the 7 coins stay 7 and the ring is not left behind in the
        // equipment list.
        Assert.Equal(7, _state.Coins);
        Assert.Empty(_state.StarterMercenary.Equipment);

        // A lock on the item outranks matching masks.
        item.IsLocked = true;
        Assert.Equal(0, AutoAlchemy.QuoteIncoming(_database, _state, item, null, null, 0));

        // Boss tokens are never converted, whatever the masks say.
        _state.AutoAlchemyTypes = 511;
        // 511 sets nine type bits and 1023 ten rarity bits. Under the same masks a token quotes 0,
        // while three gel quote 3, one coin each.
        _state.AutoAlchemyRarities = 1023;
        Assert.Equal(0, AutoAlchemy.QuoteIncoming(_database, _state, null, null, "boss_challenge_token_0", 1));
        Assert.Equal(3, AutoAlchemy.QuoteIncoming(_database, _state, null, null, LootFixtures.Gel, 3));
        Assert.Empty(_state.Materials);
    }

    /// <summary>
    /// Each read of this property builds new objects, so a case cannot inherit changes made to an
    /// item elsewhere. The cases mix rewards that can be converted with ones lacking an id, a known
    /// template or an amount, because quote and conversion must agree on refusals too.
    /// </summary>
    public static TheoryData<string, EquipmentInstanceState?, EquipmentMaterialInstanceState?, string?, int> Incoming => new()
    {
        { "a ring", new() { InstanceId = "eq_r", ConfigId = "sword", Slot = EquipmentSlot.Ring, Level = 40, Rarity = EquipmentRarity.Epic }, null, null, 0 },
        { "a weapon of the top tier", new() { InstanceId = "eq_w", ConfigId = "sword", Slot = EquipmentSlot.MainWeapon, Level = 100, Rarity = EquipmentRarity.Void }, null, null, 0 },
        { "an item without an id", new() { ConfigId = "sword", Slot = EquipmentSlot.Ring, Level = 1 }, null, null, 0 },
        { "an item of an unknown template", new() { InstanceId = "eq_u", ConfigId = "gone", Slot = EquipmentSlot.Ring, Level = 1 }, null, null, 0 },
        { "a worn item", new() { InstanceId = "eq_e", ConfigId = "sword", IsEquipped = true, Level = 1 }, null, null, 0 },
        { "an abyss forge item", new() { InstanceId = "eq_a", ConfigId = AbyssForgeCatalog.GetEquipmentId(0, 0), Level = 1 }, null, null, 0 },
        { "a socket material", null, new() { InstanceId = "em_1", Type = EquipmentMaterialType.Engraving, Quality = EquipmentRarity.Legendary }, null, 0 },
        { "a socket material without an id", null, new() { Type = EquipmentMaterialType.Enchant, Quality = EquipmentRarity.Rare }, null, 0 },
        { "brewing gel", null, null, LootFixtures.Gel, 7 },
        { "a crafting material", null, null, WorkshopCraftMaterialCatalog.GetAllDefinitions()[^1].InventoryId, 2 },
        { "a boss token", null, null, GameState.GetBossTokenMaterialId(MapDifficulty.Hell), 1 },
        { "no amount", null, null, LootFixtures.Gel, 0 },
        { "an unknown material", null, null, "nothing", 3 },
    };

    [Theory]
    [MemberData(nameof(Incoming))]
    public void A_quote_is_what_storing_the_reward_and_converting_it_pays(
        string what, EquipmentInstanceState? item, EquipmentMaterialInstanceState? material, string? materialId, int quantity)
    {
        LootFixtures.Template(_database, "sword", EquipmentSlot.Ring);
        _state.AutoAlchemyTypes = (1 << AutoAlchemy.TypeCount) - 1;
        _state.AutoAlchemyRarities = (1 << 10) - 1;
        var quote = AutoAlchemy.QuoteIncoming(_database, _state, item, material, materialId, quantity);

        // Coins start at 0 so that the balance afterwards is the payout itself. The masks are
        // copied because Process reads them from the state it is given.
        var stored = new GameState { Coins = 0, AutoAlchemyTypes = _state.AutoAlchemyTypes, AutoAlchemyRarities = _state.AutoAlchemyRarities };
        if (item != null)
        {
            stored.StarterMercenary.Equipment.Add(item);
        }
        else if (material != null)
        {
            stored.EquipmentMaterials.Add(material);
        }
        else if (!string.IsNullOrEmpty(materialId) && quantity > 0)
        {
            // Only a named stack with a positive amount is stored; the case with amount 0 reaches
            // Process with nothing in the state.
            stored.Materials[materialId] = quantity;
        }

        // The case label is the failure message, which tells which reward the two paths disagree
        // on.
        Assert.True(quote == AutoAlchemy.Process(_database, stored, item, material, materialId, quantity), what);
        Assert.Equal(quote, stored.Coins);
    }

    [Fact]
    public void Notice_has_thousands_separators_and_nothing_for_no_coins()
    {
        Assert.Equal("（自动炼金 +1,234金币）", AutoAlchemy.Notice(1234));
        // Zero and negative amounts give no text at all, not a notice of +0.
        Assert.Equal(string.Empty, AutoAlchemy.Notice(0));
        Assert.Equal(string.Empty, AutoAlchemy.Notice(-5));
    }

    [Fact]
    public void Transmuting_one_selection_twice_is_refused()
    {
        LootFixtures.Template(_database, "sword", EquipmentSlot.MainWeapon);
        _state.StarterMercenary.Equipment.Add(new EquipmentInstanceState { InstanceId = "eq_1", ConfigId = "sword", Level = 1 });
        var service = new WorkshopAlchemyService(_database, _state, new InventoryService(_database, _state));
        // Both entries name the same instance, so accepting them would pay twice for one sword.
        var twice = new[] { new WorkshopAlchemySelection(WorkshopAlchemyItemKind.Equipment, "eq_1"), new WorkshopAlchemySelection(WorkshopAlchemyItemKind.Equipment, "eq_1") };
        Assert.False(service.TryTransmute(twice, out var result));
        Assert.Equal("装备已变化或正在使用，无法炼金", result.ErrorMessage);
        // The refusal applies to the whole batch: the sword is still there, and the same selection
        // passed once is accepted next.
        Assert.Single(_state.StarterMercenary.Equipment);
        Assert.True(service.TryTransmute(twice[..1], out result));
        Assert.Equal((10L, 1), (result.AwardedCoins, result.ConsumedItemCount));
        // The state starts with 200 coins and the sword pays 10, so a payout from the refused call
        // would show up here.
        Assert.Equal(210, _state.Coins);
    }
}
