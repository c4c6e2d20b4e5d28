namespace Brindlemoor.Runtime.Stages;

/// <summary>What one difficulty does to a map: its enemy levels and the factors on enemies and rewards.</summary>
public sealed class MapDifficultyDefinition
{
    internal MapDifficultyDefinition(
        MapDifficulty difficulty,
        string displayName,
        int[] mapTargetLevels,
        float hpMultiplier,
        float attackMultiplier,
        float experienceMultiplier,
        float materialDropChanceMultiplier,
        float materialAmountMultiplier,
        float chestDropChanceMultiplier,
        float rarityLuckMultiplier)
    {
        Difficulty = difficulty;
        DisplayName = displayName;
        MapTargetLevels = Array.AsReadOnly(mapTargetLevels);
        HpMultiplier = hpMultiplier;
        AttackMultiplier = attackMultiplier;
        ExperienceMultiplier = experienceMultiplier;
        MaterialDropChanceMultiplier = materialDropChanceMultiplier;
        MaterialAmountMultiplier = materialAmountMultiplier;
        ChestDropChanceMultiplier = chestDropChanceMultiplier;
        RarityLuckMultiplier = rarityLuckMultiplier;
    }

    public MapDifficulty Difficulty { get; }

    public string DisplayName { get; }

    /// <summary>Enemy level reached at stage 10 of chapters 1, 2 and 3.</summary>
    public IReadOnlyList<int> MapTargetLevels { get; }

    public float HpMultiplier { get; }

    public float AttackMultiplier { get; }

    public float ExperienceMultiplier { get; }

    public float MaterialDropChanceMultiplier { get; }

    public float MaterialAmountMultiplier { get; }

    /// <summary>Kept with the other factors; no drop rule reads it.</summary>
    public float ChestDropChanceMultiplier { get; }

    /// <summary>Raised by the loot rules to a power that grows with the rarity rolled.</summary>
    public float RarityLuckMultiplier { get; }
}

/// <summary>
/// The five difficulties of every map: enemy levels per stage, enemy and reward factors, and the
/// boss token each difficulty grants. Every stage level in the game comes from <see cref="GetStageLevel"/>.
/// </summary>
public static class MapDifficultyBalance
{
    public const string BossTokenDescription = "开启该难度的普通或精英宝箱时，按对应品质权重作为正式奖励获得；挑战 X-10 首领时消耗 1 枚。";

    private const int DifficultyCount = 5;

    private static readonly string[] BossTokenNames =
    [
        "史莱姆王冠徽记",
        "巨型凝胶王核",
        "远古黏液圣印",
        "炼狱史莱姆魔核",
        "深渊史莱姆神核",
    ];

    /// <summary>One definition per difficulty, Normal to Abyss, in enumeration order.</summary>
    public static IReadOnlyList<MapDifficultyDefinition> Definitions { get; } = Array.AsReadOnly(
    [
        D(MapDifficulty.Normal, "普通", 15, 25, 35, 1f, 1f, 1f, 1f, 1f, 1f, 1f),
        D(MapDifficulty.Hard, "困难", 40, 50, 60, 1.65f, 1.45f, 1.55f, 1.15f, 1.1f, 1.2f, 1.15f),
        D(MapDifficulty.Extreme, "极难", 65, 72, 80, 2.6f, 2.05f, 2.25f, 1.3f, 1.25f, 1.45f, 1.35f),
        D(MapDifficulty.Hell, "地狱", 85, 90, 95, 4.2f, 2.9f, 3.25f, 1.5f, 1.5f, 1.8f, 1.65f),
        D(MapDifficulty.Abyss, "深渊", 97, 99, 100, 7f, 4.1f, 4.75f, 1.8f, 2f, 2.2f, 2f),
    ]);

    /// <summary>The definition; values outside the enumeration take the nearest end.</summary>
    public static MapDifficultyDefinition Get(MapDifficulty difficulty) =>
        Definitions[Math.Clamp((int)difficulty, 0, DifficultyCount - 1)];

    public static string GetDisplayName(MapDifficulty difficulty) => Get(difficulty).DisplayName;

    public static float GetRarityLuckMultiplier(MapDifficulty difficulty) => Get(difficulty).RarityLuckMultiplier;

    /// <summary>Level at stage 10 of a chapter; past the third chapter three more per chapter, up to 100.</summary>
    public static int GetTargetLevel(MapDifficulty difficulty, int chapter)
    {
        var levels = Get(difficulty).MapTargetLevels;
        return chapter <= 3 ? levels[Math.Clamp(chapter - 1, 0, 2)] : Math.Min(100, levels[2] + (3 * (chapter - 3)));
    }

    /// <summary>
    /// Enemy level of a stage: from one above the level before it (the previous chapter, or for a
    /// first chapter the previous difficulty's third) up to the chapter's target over stages 1..10.
    /// </summary>
    public static int GetStageLevel(MapDifficulty difficulty, int chapter, int stageNumber)
    {
        // Out-of-range values play as the nearest end, the same as Get.
        difficulty = Get(difficulty).Difficulty;
        var target = GetTargetLevel(difficulty, chapter);
        int start;
        if (chapter >= 2)
        {
            start = GetTargetLevel(difficulty, chapter - 1) + 1;
        }
        else
        {
            start = difficulty <= MapDifficulty.Normal ? 1 : GetTargetLevel(difficulty - 1, 3) + 1;
        }

        var t = Math.Clamp((stageNumber - 1) / 9f, 0f, 1f);
        var low = Math.Min(target, start);
        return (int)MathF.Round(low + (t * (target - low)), MidpointRounding.ToEven);
    }

    /// <summary>The token id of any number, in range or not.</summary>
    public static string GetBossTokenId(MapDifficulty difficulty) => GameState.GetBossTokenMaterialId(difficulty);

    /// <summary>Anything outside Hard..Abyss is named like Normal's token.</summary>
    public static string GetBossTokenDisplayName(MapDifficulty difficulty)
    {
        var value = (int)difficulty;
        return BossTokenNames[value is >= 1 and <= 4 ? value : 0];
    }

    /// <summary>Epic on Normal; Legendary, Ancient, Transcendent and Infinite on the harder ones.</summary>
    public static EquipmentRarity GetBossTokenQuality(MapDifficulty difficulty)
    {
        var value = (int)difficulty;
        return value is >= 1 and <= 4 ? (EquipmentRarity)(value + 4) : EquipmentRarity.Epic;
    }

    /// <summary>
    /// Adds the five boss-token materials, or rewrites authored rows of the same ids (their icon stays).
    /// Safe to run again.
    /// </summary>
    internal static void AddRuntimeMaterials(GameDatabase? database)
    {
        var materials = database?.Materials;
        if (materials == null)
        {
            return;
        }

        for (var i = 0; i < DifficultyCount; i++)
        {
            var difficulty = (MapDifficulty)i;
            var id = GetBossTokenId(difficulty);
            materials.TryGetValue(id, out var existing);
            materials[id] = new MaterialConfig
            {
                Id = id,
                DisplayName = GetBossTokenDisplayName(difficulty),
                Description = BossTokenDescription,
                Icon = existing?.Icon ?? string.Empty,
                Category = MaterialCategory.Boss,
                Quality = GetBossTokenQuality(difficulty),
            };
        }
    }

    private static MapDifficultyDefinition D(
        MapDifficulty difficulty,
        string displayName,
        int chapter1,
        int chapter2,
        int chapter3,
        float hp,
        float attack,
        float experience,
        float materialChance,
        float materialAmount,
        float chestChance,
        float rarityLuck) =>
        new(difficulty, displayName, [chapter1, chapter2, chapter3], hp, attack, experience, materialChance, materialAmount, chestChance, rarityLuck);
}
