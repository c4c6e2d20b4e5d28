/*
 * Checks how a mercenary's stat value is put together: configured or class base, allocated points,
 * passive skills, worn equipment and talents are summed, and the sum is then held within the
 * stat's caps. The constructor fills an in-memory database with six stats, one class and one ring,
 * and a test adds whatever else it needs before it reads through Service. Wear and Mod place items
 * and modifiers straight on the warrior, without any game action. Many expected numbers build on
 * attack_damage 10 and the ring's 3 + 2, so changing those shared values shifts many tests.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stats;
using Brindlemoor.Tests.Support;

namespace Brindlemoor.Tests.Runtime.Stats;

public class CharacterStatServiceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so a test may rewrite the
    /// database, the state or the warrior without disturbing another.
    /// </summary>
    private readonly GameDatabase _database = new();
    private readonly GameState _state = new();
    /// <summary>
    /// The warrior is not added to _state; the service receives it as an argument, and _state
    /// matters here for the talent levels.
    /// </summary>
    private readonly MercenaryState _warrior = new() { Id = "m001", ClassId = "warrior", Level = 50 };

    public CharacterStatServiceTests()
    {
        _database.MercenaryClasses["warrior"] = new MercenaryClassConfig { Id = "warrior", DisplayName = "战士" };
        Stat("attack_damage", CharacterStatValueType.Flat, 10f, 1.5f);
        Stat("max_hp", CharacterStatValueType.Flat, 100f, 10f);
        // Percent stats are held in whole percent: 12f means 12 %, not 0.12.
        Stat("critical_chance", CharacterStatValueType.Percent, 0f, 1f);
        Stat("critical_damage", CharacterStatValueType.Percent, 0f, 1f);
        Stat("life_steal", CharacterStatValueType.Percent, 0f, 1f);
        Stat("defense", CharacterStatValueType.Flat, 0f, 1f);
        // The ring grants attack in two lists, 3 as a base modifier and 2 as a fixed one, and both
        // count. Worn, it is worth 5 attack and 7 max_hp; the tests expect that same 5 at item
        // level 50 whether it is Common, Rare or Transcendent.
        _database.Equipment["ring"] = new EquipmentConfig
        {
            Id = "ring",
            Slot = EquipmentSlot.Ring,
            IsLootTemplate = true,
            UsesExplicitProgressionValues = true,
            BaseStatModifiers = [new StatModifier("attack_damage", 3f)],
            StatModifiers = [new StatModifier("attack_damage", 2f), new StatModifier("max_hp", 7f)],
        };
    }

    /// <summary>
    /// Builds a new service on every use, so a value kept inside one service object cannot carry
    /// over to the next assertion. Keeping values between reads is the subject of StatCacheTests.
    /// </summary>
    private CharacterStatService Service => new(_database, _state);

    private void Stat(string id, CharacterStatValueType type, float baseValue, float pointValue) =>
        _database.Stats[id] = new CharacterStatConfig { Id = id, ValueType = type, BaseValue = baseValue, PointValue = pointValue };

    /// <summary>
    /// Returns the very object that was put in the warrior's list, so a test can still change its
    /// modifiers, level or refinement once it is worn. The instance id comes from the list count
    /// (eq_0, eq_1) and stays unique as long as tests do not remove items. The config id is not
    /// checked, which lets a test wear a template that does not exist.
    /// </summary>
    private EquipmentInstanceState Wear(EquipmentRarity rarity, bool equipped = true, string config = "ring")
    {
        var item = new EquipmentInstanceState { InstanceId = "eq_" + _warrior.Equipment.Count, ConfigId = config, Rarity = rarity, Level = 50, IsEquipped = equipped };
        _warrior.Equipment.Add(item);
        return item;
    }

    private static EquipmentModifierState Mod(string statId, float amount) => new() { StatId = statId, Amount = amount };

    /// <summary>
    /// Row two meets both limits from the unusual side: a chance of 70 is cut to 55 and a damage of
    /// 80 is raised to the floor of 100. Row three meets the opposite ends, 0 and 350.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 140f, 2.5f, 140f)]
    [InlineData(70f, 80f, 55f, 100f)]
    [InlineData(-3f, 400f, 0f, 350f)]
    public void Critical_stats_take_the_class_base_under_their_caps(float classChance, float classDamage, float chance, float damage)
    {
        _database.MercenaryClasses["warrior"].Set(x => x.BaseCriticalChance, classChance);
        _database.MercenaryClasses["warrior"].Set(x => x.BaseCriticalDamage, classDamage);
        Assert.Equal(chance, Service.GetValue(_warrior, "critical_chance"));
        Assert.Equal(damage, Service.GetValue(_warrior, "critical_damage"));
        // Without a mercenary the read gives 0 and does not throw, whatever the class holds.
        Assert.Equal(0f, Service.GetValue(null, "critical_chance"));
    }

    [Fact]
    public void Allocated_points_add_before_caps_and_are_not_bonus()
    {
        for (var i = 0; i < 3; i++)
        {
            _warrior.IncreaseStat("attack_damage");
        }

        // Three points at 1.5 make 10 + 4.5 = 14.5. GetBonus stays 0 because points count as the
        // mercenary's own value; the ring below raises it to exactly 5.
        Assert.Equal(14.5f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(0f, Service.GetBonus(_warrior, "attack_damage"));
        Wear(EquipmentRarity.Common);
        Assert.Equal(19.5f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(5f, Service.GetBonus(_warrior, "attack_damage"));
        // The configured base leaves the points out, so it is 14.5 - 4.5 = 10.
        Assert.Equal(14.5f, Service.GetConfiguredBaseValue(_warrior, "attack_damage", out _) + 4.5f);
    }

    [Fact]
    public void Passive_ranks_are_capped_and_item_bonus_ranks_come_on_top()
    {
        _database.Skills["warrior_might"] = new MercenarySkillConfig
        {
            Id = "warrior_might",
            RequiredClassId = "warrior",
            MaxRank = 5,
            PassiveModifiers = [new StatModifier("attack_damage", 2f)],
        };
        // An active skill that also carries passive modifiers. If they were counted, the total
        // would jump by 100, so the expected 20 proves they are ignored.
        _database.Skills["warrior_strike"] = new MercenarySkillConfig
        {
            Id = "warrior_strike",
            RequiredClassId = "warrior",
            MaxRank = 5,
            IsActive = true,
            PassiveModifiers = [new StatModifier("attack_damage", 100f)],
        };
        // Rank 7 lies above MaxRank 5, so the passive adds 2 x 5 and the total is 10 + 10 = 20.
        _warrior.SkillRanks.Add(new SkillRankState { SkillId = "warrior_might", Rank = 7 });
        _warrior.SkillRanks.Add(new SkillRankState { SkillId = "warrior_strike", Rank = 1 });
        _warrior.UnlockedSkillIds.AddRange(["warrior_might", "warrior_strike"]);
        Assert.Equal(20f, Service.GetValue(_warrior, "attack_damage"));

        var trinket = Wear(EquipmentRarity.Transcendent, config: "ring");
        // The part after the colon names the skill that gains the ranks. They are added after the
        // cap, so the effective rank is 7 although MaxRank is 5.
        trinket.RolledModifiers.Add(Mod("skill_level_bonus:warrior_might", 2f));
        // 10 base + 2 x (5 + 2) + ring 3 + 2.
        Assert.Equal(29f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(2, Service.GetSkillLevelBonus(_warrior, "warrior_might"));
        Assert.Equal(2, Service.GetTotalSkillLevelBonus(_warrior));
    }

    [Fact]
    public void Sockets_count_only_up_to_the_rarity_and_every_entry_takes_a_position()
    {
        var rare = Wear(EquipmentRarity.Rare);
        // The max_hp entry takes the first socket even when attack_damage is being read. Attack
        // therefore gets 0 + 1 from the two open positions; counting matching entries instead
        // would let the 50 in.
        rare.DecorationModifiers.AddRange([Mod("max_hp", 5f), Mod("attack_damage", 1f), Mod("attack_damage", 50f)]);
        // Ring base 3 + fixed 2 + the second decoration; the third lies beyond Rare's two sockets.
        Assert.Equal(16f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(112f, Service.GetValue(_warrior, "max_hp"));

        // The enchant entry of a Rare item yields nothing, so attack stays at 16.
        rare.EnchantModifiers.Add(Mod("attack_damage", 40f));
        Assert.Equal(16f, Service.GetValue(_warrior, "attack_damage"));
        // Rolled modifiers are not held to the two sockets: all three count, 16 + 3 = 19.
        rare.RolledModifiers.AddRange([Mod("attack_damage", 1f), Mod("attack_damage", 1f), Mod("attack_damage", 1f)]);
        Assert.Equal(19f, Service.GetValue(_warrior, "attack_damage"));
    }

    [Fact]
    public void Unworn_items_and_unknown_templates_add_nothing()
    {
        Wear(EquipmentRarity.Void, equipped: false);
        // This item is worn, but its config id has no template, so its own rolled 9 is dropped as
        // well.
        Wear(EquipmentRarity.Void, config: "missing").RolledModifiers.Add(Mod("attack_damage", 9f));
        Assert.Equal(10f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(0f, Service.GetRawBonus(_warrior, "attack_damage"));
    }

    [Fact]
    public void Skill_level_bonus_needs_transcendent_and_stops_at_three()
    {
        var epic = Wear(EquipmentRarity.Epic);
        epic.RolledModifiers.Add(Mod("skill_level_bonus:warrior_cleave", 1f));
        Assert.Equal(0, Service.GetSkillLevelBonus(_warrior, "warrior_cleave"));

        var voidRing = Wear(EquipmentRarity.Void);
        voidRing.RolledModifiers.Add(Mod("skill_level_bonus:warrior_cleave", 2f));
        voidRing.EnchantModifiers.Add(Mod("skill_level_bonus:warrior_cleave", 1f));
        Assert.Equal(3, Service.GetSkillLevelBonus(_warrior, "warrior_cleave"));
        // The worn items now carry 1 + 2 + 1 + 1 = 5 bonus ranks. The Epic's 1 is left out even of
        // the raw sum, which is why GetEquippedInstanceBonus gives 4, and GetSkillLevelBonus then
        // stops at 3.
        Wear(EquipmentRarity.Infinite).RolledModifiers.Add(Mod("skill_level_bonus:warrior_cleave", 1f));
        Assert.Equal(3, Service.GetSkillLevelBonus(_warrior, "warrior_cleave"));
        Assert.Equal(4f, Service.GetEquippedInstanceBonus(_warrior, "skill_level_bonus:warrior_cleave"));
        Assert.Equal(0, Service.GetSkillLevelBonus(_warrior, ""));
        Assert.Equal(0, Service.GetSkillLevelBonus(null, "warrior_cleave"));
    }

    /// <summary>
    /// Halves go to the even neighbour. Rounding them up would give 1, 2 and 3 ranks instead of 0,
    /// 2 and 2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    public void Skill_level_bonus_rounds_half_to_even(float amount, int ranks)
    {
        Wear(EquipmentRarity.Void).RolledModifiers.Add(Mod("skill_level_bonus:warrior_cleave", amount));
        Assert.Equal(ranks, Service.GetSkillLevelBonus(_warrior, "warrior_cleave"));
    }

    /// <summary>
    /// Clamp is tested alone, with no service involved. critical_damage has a floor of 100 besides
    /// its ceiling of 350, while max_hp lets ten million through unchanged.
    /// </summary>
    [Theory]
    [InlineData("attack_damage", -50f, 0f)]
    [InlineData("life_steal", 15f, 12f)]
    [InlineData("life_steal", -1f, 0f)]
    [InlineData("critical_damage", 400f, 350f)]
    [InlineData("critical_damage", 20f, 100f)]
    [InlineData("combo_count", 5f, 2f)]
    [InlineData("max_hp", 1e7f, 1e7f)]
    [InlineData("", -5f, -5f)]
    public void Stat_caps(string statId, float value, float capped)
    {
        Assert.Equal(capped, CharacterStatCaps.Clamp(statId, value));
    }

    [Fact]
    public void Negative_totals_and_over_caps_end_at_the_cap()
    {
        // Before the caps the warrior would have 10 - 80 = -70 attack and 15 life steal.
        _database.Equipment["cursed"] = new EquipmentConfig
        {
            Id = "cursed",
            IsLootTemplate = true,
            UsesExplicitProgressionValues = true,
            BaseStatModifiers = [new StatModifier("attack_damage", -80f), new StatModifier("life_steal", 15f)],
        };
        Wear(EquipmentRarity.Common, config: "cursed");
        Assert.Equal(0f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(12f, Service.GetValue(_warrior, "life_steal"));
        // The bonus respects the cap too: it reports the 12 that take effect, not the item's 15.
        Assert.Equal(12f, Service.GetBonus(_warrior, "life_steal"));
    }

    [Fact]
    public void Talents_add_to_every_mercenary()
    {
        var node = new TalentNodeConfig { Id = "drill", MaxLevel = 3 };
        // These ids are not stat ids; the service maps them to attack_damage and defense. At node
        // level 2 they add 2 x 4 = 8 and 2 x 1 = 2.
        node.Modifiers.Add(new StatModifier("all_mercenary_attack_flat", 4f));
        node.Modifiers.Add(new StatModifier("all_mercenary_defense_flat", 1f));
        var tree = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        tree.Nodes.Add(node);
        _database.TalentTrees[tree.Id] = tree;
        _state.TalentNodeLevels["drill"] = 2;
        Assert.Equal(18f, Service.GetValue(_warrior, "attack_damage"));
        Assert.Equal(2f, Service.GetValue(_warrior, "defense"));
        Assert.Equal(0f, Service.GetTalentStatBonus("max_hp"));
        // The talent is active at this point, yet without a mercenary the raw bonus is still 0.
        Assert.Equal(0f, Service.GetRawBonus(null, "attack_damage"));
    }

    [Fact]
    public void Abyss_items_use_the_refinement_formula()
    {
        _database.Equipment["abyss_bastion_helmet"] = new EquipmentConfig
        {
            Id = "abyss_bastion_helmet",
            Slot = EquipmentSlot.Helmet,
            Rarity = EquipmentRarity.Infinite,
            RequiredLevel = 100,
            UsesExplicitProgressionValues = true,
            BaseStatModifiers = [new StatModifier("max_hp", 100f)],
            StatModifiers = [new StatModifier("attack_damage", 100f)],
        };
        // Stays in the database and is not worn. It shares slot and required level with the abyss
        // helmet and has doubled values; the expected attack of 150 lies midway between the two.
        _database.Equipment["void_helmet"] = new EquipmentConfig
        {
            Id = "void_helmet",
            Slot = EquipmentSlot.Helmet,
            Rarity = EquipmentRarity.Void,
            RequiredLevel = 100,
            IsLootTemplate = true,
            UsesExplicitProgressionValues = true,
            BaseStatModifiers = [new StatModifier("max_hp", 200f)],
            StatModifiers = [new StatModifier("attack_damage", 200f)],
        };
        var helmet = Wear(EquipmentRarity.Infinite, config: "abyss_bastion_helmet");
        helmet.Level = 100;
        helmet.AbyssRefinementStep = 2;
        helmet.AbyssEnhancementLevel = 5;
        // The helmet's max_hp is 232.5 = 150 x 1.55, whereas its attack is a plain 150: the base
        // list receives a further factor that the fixed list does not.
        Assert.Equal(100f + 232.5f, Service.GetValue(_warrior, "max_hp"));
        Assert.Equal(10f + 150f, Service.GetValue(_warrior, "attack_damage"));
    }

    /// <summary>
    /// Flat values keep up to two decimals and percent values one, and trailing zeros disappear, so
    /// both 12.004 and 11.996 read as 12.
    /// </summary>
    [Theory]
    [InlineData(CharacterStatValueType.Flat, 12.004f, "12")]
    [InlineData(CharacterStatValueType.Flat, 12.25f, "12.25")]
    [InlineData(CharacterStatValueType.Flat, 11.996f, "12")]
    [InlineData(CharacterStatValueType.Flat, 3.333f, "3.33")]
    [InlineData(CharacterStatValueType.Percent, 7.24f, "7.2%")]
    [InlineData(CharacterStatValueType.Percent, 40f, "40%")]
    [InlineData(CharacterStatValueType.PerSecond, 3f, "3/秒")]
    [InlineData(CharacterStatValueType.PerSecond, 1.5f, "1.5/秒")]
    public void Value_formats(CharacterStatValueType type, float value, string text)
    {
        Assert.Equal(text, CharacterStatService.FormatValue(new CharacterStatConfig { ValueType = type }, value));
    }

    /// <summary>
    /// Halves round to even here too, and -0.4 must come out as 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-0.4f, "0")]
    public void Value_without_a_stat_is_a_whole_number(float value, string text)
    {
        Assert.Equal(text, CharacterStatService.FormatValue(null, value));
    }

    [Fact]
    public void Average_of_no_mercenaries_is_zero()
    {
        Assert.Equal(0f, Service.GetAverageValue([], "attack_damage"));
        Assert.Equal(0f, Service.GetAverageValue(null, "attack_damage"));
        var second = new MercenaryState { Id = "b", ClassId = "warrior", Level = 1 };
        second.IncreaseStat("attack_damage");
        second.IncreaseStat("attack_damage");
        // The warrior has 10 and the second mercenary 10 + 2 x 1.5 = 13, so the average is 11.5.
        // Their levels, 50 and 1, play no part.
        Assert.Equal(11.5f, Service.GetAverageValue([_warrior, second], "attack_damage"));
    }

    [Fact]
    public void Position_limited_sums()
    {
        // The limit counts list positions, not matches. With limit 2 the entry for b uses up the
        // second place, so the later 4 is missed and the sum is 1; a limit beyond the end takes
        // the whole list, 1 + 4 = 5.
        List<EquipmentModifierState> list = [Mod("a", 1f), Mod("b", 2f), Mod("a", 4f)];
        Assert.Equal(1f, CharacterStatService.SumInstanceModifiers(list, "a", 2));
        Assert.Equal(5f, CharacterStatService.SumInstanceModifiers(list, "a", 99));
        Assert.Equal(0f, CharacterStatService.SumInstanceModifiers(list, "a", 0));
        Assert.Equal(0f, CharacterStatService.SumInstanceModifiers(null, "a", 3));
        Assert.Equal(0f, CharacterStatService.SumModifiers(null, "a"));
    }
}
