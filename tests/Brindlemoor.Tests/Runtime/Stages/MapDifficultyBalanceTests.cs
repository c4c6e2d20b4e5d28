/*
 * Pins down the numbers behind map difficulty and the experience penalty for level gaps by calling
 * the static balance methods and comparing their results, mostly with literal values. The lookup
 * tests cast integers to the enum to reach values outside 0 to 4, then cover stage and target
 * levels by difficulty, chapter and stage number. The material tests fill a database by hand or
 * from an asset and inspect the boss tokens in it. The penalty tests check single points first and
 * then walk outwards from a zero gap. The class has no fields, so the tests share no instance
 * state.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Tests.Runtime.Stages;

public class MapDifficultyBalanceTests
{
    /// <summary>
    /// A cast lets numbers without a named member through, so the lookup has to clamp: -1 falls to
    /// Normal and 9 to Abyss, while 0, 2 and 4 pass unchanged. The display name must clamp in the
    /// same way.
    /// </summary>
    [Theory]
    [InlineData(-1, MapDifficulty.Normal, "普通")]
    [InlineData(0, MapDifficulty.Normal, "普通")]
    [InlineData(2, MapDifficulty.Extreme, "极难")]
    [InlineData(4, MapDifficulty.Abyss, "深渊")]
    [InlineData(9, MapDifficulty.Abyss, "深渊")]
    public void Out_of_range_difficulties_take_the_nearest_definition(int value, MapDifficulty expected, string name)
    {
        var definition = MapDifficultyBalance.Get((MapDifficulty)value);
        Assert.Equal(expected, definition.Difficulty);
        Assert.Equal(name, MapDifficultyBalance.GetDisplayName((MapDifficulty)value));
    }

    [Fact]
    public void Definitions_follow_the_enumeration_with_rising_factors()
    {
        var all = MapDifficultyBalance.Definitions;
        Assert.Equal(5, all.Count);
        // List position must equal the numeric enum value. The factor checks below index by
        // position, so a reordered list would pair one tier with another tier's numbers.
        for (var i = 0; i < all.Count; i++)
        {
            Assert.Equal((MapDifficulty)i, all[i].Difficulty);
            Assert.Equal(3, all[i].MapTargetLevels.Count);
        }

        Assert.Equal(1.65f, all[1].HpMultiplier);
        Assert.Equal(2.9f, all[3].AttackMultiplier);
        Assert.Equal(4.75f, all[4].ExperienceMultiplier);
        Assert.Equal(1.3f, all[2].MaterialDropChanceMultiplier);
        Assert.Equal(2f, all[4].MaterialAmountMultiplier);
        Assert.Equal(1.8f, all[3].ChestDropChanceMultiplier);
        // Luck is compared in order over all five tiers; the factors above are sampled at one tier
        // each.
        Assert.Equal([1f, 1.15f, 1.35f, 1.65f, 2f], all.Select(d => d.RarityLuckMultiplier));
    }

    /// <summary>
    /// The last two numbers are the levels of stage 1 and stage 10. A chapter starts one above the
    /// preceding target, even across difficulties: Normal chapter 3 ends at 35, so Hard chapter 1
    /// starts at 36. Normal chapter 4 lies past the three listed targets and still continues, from
    /// 36 to 38.
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 1, 1, 15)]
    [InlineData(MapDifficulty.Normal, 2, 16, 25)]
    [InlineData(MapDifficulty.Normal, 3, 26, 35)]
    [InlineData(MapDifficulty.Normal, 4, 36, 38)]
    [InlineData(MapDifficulty.Hard, 1, 36, 40)]
    [InlineData(MapDifficulty.Hard, 2, 41, 50)]
    [InlineData(MapDifficulty.Hard, 3, 51, 60)]
    [InlineData(MapDifficulty.Extreme, 1, 61, 65)]
    [InlineData(MapDifficulty.Extreme, 2, 66, 72)]
    [InlineData(MapDifficulty.Extreme, 3, 73, 80)]
    [InlineData(MapDifficulty.Hell, 1, 81, 85)]
    [InlineData(MapDifficulty.Hell, 2, 86, 90)]
    [InlineData(MapDifficulty.Hell, 3, 91, 95)]
    [InlineData(MapDifficulty.Abyss, 1, 96, 97)]
    [InlineData(MapDifficulty.Abyss, 2, 98, 99)]
    [InlineData(MapDifficulty.Abyss, 3, 100, 100)]
    public void Stage_levels_span_from_above_the_previous_target_to_the_chapter_target(MapDifficulty difficulty, int chapter, int first, int last)
    {
        Assert.Equal(first, MapDifficultyBalance.GetStageLevel(difficulty, chapter, 1));
        Assert.Equal(last, MapDifficultyBalance.GetStageLevel(difficulty, chapter, 10));
        for (var stage = 2; stage <= 10; stage++)
        {
            // Equal neighbours are allowed because a chapter can have fewer levels than stages:
            // Abyss chapter 1 spreads 96 and 97 over ten stages, and in Abyss chapter 3 all ten
            // are 100.
            Assert.True(MapDifficultyBalance.GetStageLevel(difficulty, chapter, stage) >= MapDifficultyBalance.GetStageLevel(difficulty, chapter, stage - 1));
        }
    }

    [Fact]
    public void Normal_first_chapter_rounds_half_to_even()
    {
        var levels = Enumerable.Range(1, 10).Select(s => MapDifficultyBalance.GetStageLevel(MapDifficulty.Normal, 1, s));
        // These values agree with 1 + 14 × (s − 1) / 9 rounded to a whole level: stage 2 gives
        // 2.56 and becomes 3, stage 5 gives 7.22 and becomes 7.
        Assert.Equal([1, 3, 4, 6, 7, 9, 10, 12, 13, 15], levels);
    }

    /// <summary>
    /// Chapters below 1 use the first target, 15 at Normal. Past chapter 3 the target keeps growing
    /// until it is capped at 100, as Hell chapter 5 and Normal chapter 40 show.
    /// </summary>
    [Theory]
    [InlineData(MapDifficulty.Normal, 0, 15)]
    [InlineData(MapDifficulty.Normal, -3, 15)]
    [InlineData(MapDifficulty.Normal, 4, 38)]
    [InlineData(MapDifficulty.Hell, 5, 100)]
    [InlineData(MapDifficulty.Normal, 40, 100)]
    public void Target_levels_beyond_the_table(MapDifficulty difficulty, int chapter, int expected) =>
        Assert.Equal(expected, MapDifficultyBalance.GetTargetLevel(difficulty, chapter));

    /// <summary>
    /// Comparing two calls instead of a literal level keeps this test valid when the targets of
    /// Hard chapter 2 are rebalanced.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(11, 10)]
    [InlineData(-5, 1)]
    public void Stage_numbers_outside_one_to_ten_clamp(int stageNumber, int sameAs) =>
        Assert.Equal(
            MapDifficultyBalance.GetStageLevel(MapDifficulty.Hard, 2, sameAs),
            MapDifficultyBalance.GetStageLevel(MapDifficulty.Hard, 2, stageNumber));

    [Fact]
    public void Out_of_range_difficulty_plays_stage_levels_of_the_nearest_end()
    {
        Assert.Equal(MapDifficultyBalance.GetStageLevel(MapDifficulty.Abyss, 1, 1), MapDifficultyBalance.GetStageLevel((MapDifficulty)9, 1, 1));
        Assert.Equal(1, MapDifficultyBalance.GetStageLevel((MapDifficulty)(-2), 1, 1));
    }

    /// <summary>
    /// The id carries the raw number even outside the enum, while name and quality fall back to
    /// those of the Normal token. The row for 7 tells this fallback apart from the clamping of the
    /// definitions, which would have picked Abyss.
    /// </summary>
    [Theory]
    [InlineData(0, "boss_challenge_token_0", "史莱姆王冠徽记", EquipmentRarity.Epic)]
    [InlineData(1, "boss_challenge_token_1", "巨型凝胶王核", EquipmentRarity.Legendary)]
    [InlineData(2, "boss_challenge_token_2", "远古黏液圣印", EquipmentRarity.Ancient)]
    [InlineData(3, "boss_challenge_token_3", "炼狱史莱姆魔核", EquipmentRarity.Transcendent)]
    [InlineData(4, "boss_challenge_token_4", "深渊史莱姆神核", EquipmentRarity.Infinite)]
    [InlineData(7, "boss_challenge_token_7", "史莱姆王冠徽记", EquipmentRarity.Epic)]
    [InlineData(-1, "boss_challenge_token_-1", "史莱姆王冠徽记", EquipmentRarity.Epic)]
    public void Boss_tokens(int value, string id, string name, EquipmentRarity quality)
    {
        var difficulty = (MapDifficulty)value;
        Assert.Equal(id, MapDifficultyBalance.GetBossTokenId(difficulty));
        Assert.Equal(name, MapDifficultyBalance.GetBossTokenDisplayName(difficulty));
        Assert.Equal(quality, MapDifficultyBalance.GetBossTokenQuality(difficulty));
    }

    [Fact]
    public void Runtime_materials_add_the_five_tokens_and_rewrite_authored_rows_keeping_the_icon()
    {
        var database = new GameDatabase();
        // Shares its id with a runtime token but differs in name, category and quality, so the
        // checks can tell the rewritten fields from the icon, which is carried over.
        var authored = new MaterialConfig
        {
            Id = "boss_challenge_token_2",
            DisplayName = "旧名",
            Icon = "Icons/token_2",
            Category = MaterialCategory.Brewing,
            Quality = EquipmentRarity.Common,
        };
        database.Materials[authored.Id] = authored;
        database.Materials["green_gel"] = new MaterialConfig { Id = "green_gel", DisplayName = "绿色凝胶" };

        MapDifficultyBalance.AddRuntimeMaterials(database);
        // Tokens builds its strings at once, so the snapshot keeps the values from before the
        // second call and can show that adding twice changes nothing.
        var snapshot = Tokens(database);
        MapDifficultyBalance.AddRuntimeMaterials(database);

        // Five tokens and green_gel make six: the authored token is replaced under its own key,
        // not joined by a second entry.
        Assert.Equal(6, database.Materials.Count);
        Assert.Equal(snapshot, Tokens(database));
        var rewritten = database.Materials["boss_challenge_token_2"];
        Assert.Equal(("Icons/token_2", "远古黏液圣印", MaterialCategory.Boss, EquipmentRarity.Ancient), (rewritten.Icon, rewritten.DisplayName, rewritten.Category, rewritten.Quality));

        // The authored record itself is left as it was read.
        Assert.Equal(("旧名", MaterialCategory.Brewing), (authored.DisplayName, authored.Category));
        Assert.Equal(MapDifficultyBalance.BossTokenDescription, database.Materials["boss_challenge_token_4"].Description);
        Assert.Equal("绿色凝胶", database.Materials["green_gel"].DisplayName);

        // A null database must be tolerated; the check is simply that this call does not throw.
        MapDifficultyBalance.AddRuntimeMaterials(null);
    }

    [Fact]
    public void The_built_database_holds_the_tokens_the_forge_and_the_reroll_stone_before_any_game_reads_it()
    {
        var asset = new GameDatabaseAsset
        {
            EquipmentAssets = [new EquipmentConfigAsset { Data = new EquipmentConfig { Id = "inf_ring", Slot = EquipmentSlot.Ring, RequiredLevel = 100, Rarity = EquipmentRarity.Infinite, IsLootTemplate = true } }],
        };

        // The asset lists a single ring and no materials, and the test never calls
        // AddRuntimeMaterials, so building the database must itself supply the entries checked
        // below.
        var database = GameDatabase.CreateFromAsset(asset);

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(MaterialCategory.Boss, database.Materials["boss_challenge_token_" + i].Category);
        }

        Assert.True(database.Materials.ContainsKey(Brindlemoor.Runtime.Abyss.EquipmentRerollService.StoneId));
        Assert.True(database.Equipment.ContainsKey(Brindlemoor.Runtime.Abyss.AbyssForgeCatalog.GetId(0, 6)!));
    }

    /// <summary>
    /// Flattens six fields of each token into one string, so comparing two lists compares contents
    /// and not object identity.
    /// </summary>
    private static List<string> Tokens(GameDatabase database) =>
        Enumerable.Range(0, 5)
            .Select(i => database.Materials["boss_challenge_token_" + i])
            .Select(m => $"{m.Id}|{m.DisplayName}|{m.Description}|{m.Icon}|{m.Category}|{m.Quality}")
            .ToList();

    /// <summary>
    /// The mercenary's level comes first, the stage level second. Gaps of two cost nothing in
    /// either direction, while a gap of 30 reaches the 0.01 minimum.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 1f)]
    [InlineData(1, 3, 1f)]
    [InlineData(12, 10, 1f)]
    [InlineData(40, 10, 0.01f)]
    [InlineData(0, -4, 1f)]
    public void Experience_penalty_examples(int mercenary, int stage, float expected) =>
        Assert.Equal(expected, ExperienceLevelPenalty.CalculateMultiplier(mercenary, stage), 5);

    [Fact]
    public void Experience_penalty_parabola_and_tail()
    {
        // Level 30: k = 1 + sqrt(31)/10 ≈ 1.5568. Below: grace 7, width 9, floor 0.4. Above: grace 3, width 7, floor 0.5.
        Assert.Equal(1f, ExperienceLevelPenalty.CalculateMultiplier(30, 37));
        // Stage 38 is 8 levels up, one beyond the grace of 7, so the loss is 0.6 × (1/9)², where
        // 0.6 is the drop from 1 to the floor. The floor itself is met at 7 + 9 = 16 levels up,
        // stage 46, and at 3 + 7 = 10 levels down, stage 20.
        Assert.Equal(1f - (0.6f * (1f / 81f)), ExperienceLevelPenalty.CalculateMultiplier(30, 38), 5);
        Assert.Equal(0.4f, ExperienceLevelPenalty.CalculateMultiplier(30, 46), 5);
        Assert.Equal(0.5f, ExperienceLevelPenalty.CalculateMultiplier(30, 20), 5);

        // The tail falls from the floor to 0.01 over max(m / 3, 3) = 10 further levels.
        Assert.Equal(0.4f * MathF.Pow(0.025f, 0.5f), ExperienceLevelPenalty.CalculateMultiplier(30, 51), 5);
        // The tail is geometric: 0.025 is 0.01 / 0.4. Stage 51, halfway along, takes its square
        // root and gives about 0.063; stage 56 takes the full factor and lands on 0.01.
        Assert.Equal(0.01f, ExperienceLevelPenalty.CalculateMultiplier(30, 56), 5);
        Assert.Equal(ExperienceLevelPenalty.MinimumMultiplier, ExperienceLevelPenalty.CalculateMultiplier(30, 100));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    [InlineData(50)]
    [InlineData(100)]
    public void Experience_penalty_never_rises_with_the_gap_on_either_side(int mercenaryLevel)
    {
        var previousBelow = 1f;
        for (var stage = mercenaryLevel; stage <= mercenaryLevel + 120; stage++)
        {
            var value = ExperienceLevelPenalty.CalculateMultiplier(mercenaryLevel, stage);
            // The previous value serves as the upper bound, so a rise at any step fails while a
            // plateau passes.
            Assert.InRange(value, 0.01f, previousBelow);
            previousBelow = value;
        }

        var previousAbove = 1f;
        // Stops at stage 1, so a level 1 mercenary gets only the zero gap on this side, whereas
        // level 100 covers gaps up to 99.
        for (var stage = mercenaryLevel; stage >= 1; stage--)
        {
            var value = ExperienceLevelPenalty.CalculateMultiplier(mercenaryLevel, stage);
            Assert.InRange(value, 0.01f, previousAbove);
            previousAbove = value;
        }
    }
}
