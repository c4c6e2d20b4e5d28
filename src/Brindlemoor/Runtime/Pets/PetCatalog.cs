/*
 * Holds a fixed table of pets, decides from a game state whether a pet is unlocked, and sums the
 * bonuses of the equipped one. The table is built once, when the catalog's static fields are
 * initialized, and its entries expose no setters. A pet opens in one of two ways: by clearing a
 * stage, or by defeating enough of one enemy. Callers wanting a bonus ask for an effect type; that
 * lookup goes through the unlock test first, so an equipped but locked pet contributes nothing.
 * Progress and the equipped index live in the game state, which is only read here.
 */
using System.Globalization;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Pets;

/// <summary>The kinds of bonus a pet gives, in whole percent.</summary>
public enum PetEffectType
{
    MaterialDropChancePercent = 0,
    CommonChestDropChancePercent = 1,
    EliteChestDropChancePercent = 2,
    TavernGoldPercent = 3,
    MercenaryExperiencePercent = 4,
}

/// <summary>One bonus of a pet.</summary>
public sealed class PetEffectDefinition
{
    public PetEffectDefinition(PetEffectType type, float value, string? displayName)
    {
        Type = type;
        // Negative values become 0, and so does NaN, because the comparison is false for it; a pet
        // can therefore never lower a total.
        Value = value > 0f ? value : 0f;
        DisplayName = displayName ?? string.Empty;
    }

    public PetEffectType Type { get; }

    public float Value { get; }

    public string DisplayName { get; }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every device; at most one decimal is
    /// shown, so 15 gives "+15%" and 12.5 gives "+12.5%".
    /// </summary>
    public string GetDisplayText() =>
        DisplayName + "\n+" + Value.ToString("0.#", CultureInfo.InvariantCulture) + "%";
}

/// <summary>One pet of the catalog; read-only after construction.</summary>
public sealed class PetDefinition
{
    public PetDefinition(
        int index,
        string? id,
        string? displayName,
        string? portraitResourceName,
        string? battleEnemyId,
        string? description,
        string? unlockStageId,
        MapDifficulty unlockStageDifficulty,
        string? unlockEnemyId,
        string? unlockEnemyDisplayName,
        int requiredEnemyKills,
        IReadOnlyList<PetEffectDefinition>? effects)
    {
        Index = index;
        Id = id ?? string.Empty;
        DisplayName = displayName ?? string.Empty;
        PortraitResourceName = portraitResourceName ?? string.Empty;
        BattleEnemyId = battleEnemyId ?? string.Empty;
        Description = description ?? string.Empty;
        UnlockStageId = unlockStageId ?? string.Empty;
        UnlockStageDifficulty = unlockStageDifficulty;
        UnlockEnemyId = unlockEnemyId ?? string.Empty;
        UnlockEnemyDisplayName = unlockEnemyDisplayName ?? string.Empty;
        // A negative requirement becomes 0, which any recorded defeat count of 0 or more then
        // meets.
        RequiredEnemyKills = Math.Max(0, requiredEnemyKills);
        // The list is kept as passed, not copied, so it must not be changed after construction.
        Effects = effects ?? [];
        // Has to come after UnlockStageId is assigned, since IsStagePet reads that property; moved
        // earlier, the key would stay empty for a stage pet.
        UnlockStageKey = IsStagePet ? StageProgressionService.BuildProgressKey(UnlockStageId, unlockStageDifficulty) : string.Empty;
    }

    public int Index { get; }

    public string Id { get; }

    public string DisplayName { get; }

    /// <summary>Picture name under <see cref="PetCatalog.PortraitResourceFolder"/>.</summary>
    public string PortraitResourceName { get; }

    public string BattleEnemyId { get; }

    public string Description { get; }

    public string UnlockStageId { get; }

    public MapDifficulty UnlockStageDifficulty { get; }

    /// <summary>The cleared-stage key of the unlock stage, built once: the tavern asks on every sale.</summary>
    public string UnlockStageKey { get; }

    public string UnlockEnemyId { get; }

    public string UnlockEnemyDisplayName { get; }

    public int RequiredEnemyKills { get; }

    public IReadOnlyList<PetEffectDefinition> Effects { get; }

    /// <summary>
    /// Decides which unlock test applies: a pet given both a stage and an enemy is judged by the
    /// stage alone.
    /// </summary>
    public bool IsStagePet => !string.IsNullOrEmpty(UnlockStageId);
}

/// <summary>The seven pets, their unlock tests and the effect lookup the economy and battle read.</summary>
public static class PetCatalog
{
    /// <summary>
    /// Written by hand rather than taken from the table, so adding a pet to BuildDefinitions means
    /// raising it too.
    /// </summary>
    public const int PetCount = 7;
    public const int EnemyKillUnlockRequirement = 5000;
    public const string PortraitResourceFolder = "Brindlemoor/Pets/Portraits/";

    /// <summary>
    /// These ids end up in BattleEnemyId and differ from the UnlockEnemyId of the slime whose
    /// defeats are counted.
    /// </summary>
    public const string GreenGelBattleArtId = "pet_green_gel";
    public const string BlueBubbleBattleArtId = "pet_blue_bubble";
    public const string AmberCubBattleArtId = "pet_amber_cub";
    public const string BouncyBallBattleArtId = "pet_bouncy_ball";
    public const string NectarBlobBattleArtId = "pet_nectar_blob";
    public const string ThickHideJellyBattleArtId = "pet_thick_hide_jelly";
    public const string ThunderGelBattleArtId = "pet_thunder_gel";

    /// <summary>
    /// Must stay above Definitions: static initializers run in textual order, and wrapping an array
    /// that is still null would throw.
    /// </summary>
    private static readonly PetDefinition[] DefinitionArray = BuildDefinitions();

    public static IReadOnlyList<PetDefinition> Definitions { get; } = Array.AsReadOnly(DefinitionArray);

    public static PetEffectDefinition Effect(PetEffectType type, float value, string displayName) =>
        new(type, value, displayName);

    /// <summary>
    /// The index is a position in the table; anything outside it, negatives included, gives null
    /// instead of throwing.
    /// </summary>
    public static PetDefinition? GetDefinition(int index) =>
        index >= 0 && index < DefinitionArray.Length ? DefinitionArray[index] : null;

    public static bool IsUnlocked(GameState? state, int index)
    {
        var pet = GetDefinition(index);
        if (state == null || pet == null)
        {
            return false;
        }

        if (pet.IsStagePet)
        {
            return state.ClearedStageIds.Contains(pet.UnlockStageKey);
        }

        // An enemy with no recorded defeats has no entry and leaves the pet locked; with a
        // requirement of 5000, a count of 4999 is still locked and 5000 opens it.
        return !string.IsNullOrEmpty(pet.UnlockEnemyId)
            && state.EnemyDefeatCounts.TryGetValue(pet.UnlockEnemyId, out var count)
            && count >= pet.RequiredEnemyKills;
    }

    /// <summary>Sum of the equipped pet's effects of one type, or 0 while that pet is still locked.</summary>
    public static float GetActiveEffectPercent(GameState? state, PetEffectType type)
    {
        // IsUnlocked also rejects an index outside the table, which is why the array can be
        // indexed directly below.
        if (state == null || !IsUnlocked(state, state.EquippedPetIndex))
        {
            return 0f;
        }

        // Effects of the same type add up. The result is in percent points, not a fraction: with
        // pet 6 equipped and unlocked, TavernGoldPercent gives 15 and MaterialDropChancePercent
        // gives 0.
        var total = 0f;
        var effects = DefinitionArray[state.EquippedPetIndex].Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            if (effects[i].Type == type)
            {
                total += effects[i].Value;
            }
        }

        return total;
    }

    /// <summary>
    /// Each entry's index must equal its position, because lookups go by position and the game
    /// state stores the equipped pet that way; reordering would change which pet a stored index
    /// means.
    /// </summary>
    private static PetDefinition[] BuildDefinitions() =>
    [
        new(0, "green_gel_pet", "绿凝", "green_gel", GreenGelBattleArtId,
            "能从史莱姆身上嗅出材料与宝箱，适合前期开荒。",
            "green_meadow_1_10", MapDifficulty.Normal, string.Empty, string.Empty, 0,
            [
                Effect(PetEffectType.MaterialDropChancePercent, 3f, "材料掉率"),
                Effect(PetEffectType.CommonChestDropChancePercent, 10f, "普通宝箱"),
                Effect(PetEffectType.MercenaryExperiencePercent, 15f, "佣兵经验"),
            ]),
        KillPet(1, "blue_bubble_pet", "蓝泡", "blue_bubble", BlueBubbleBattleArtId,
            "喜欢酒馆的热闹气氛，会帮忙招呼客人并提高饮品收入。",
            "blue_bubble_slime", "泡泡蓝露史莱姆",
            [Effect(PetEffectType.TavernGoldPercent, 15f, "饮品金币")]),
        KillPet(2, "amber_cub_pet", "琥珀仔", "amber_cub", AmberCubBattleArtId,
            "会追踪强敌遗留的琥珀气息，更容易发现精英宝箱。",
            "amber_slime", "琥珀史莱姆",
            [Effect(PetEffectType.EliteChestDropChancePercent, 10f, "精英宝箱")]),
        KillPet(3, "bouncy_ball_pet", "弹力球", "bouncy_ball", BouncyBallBattleArtId,
            "总能弹进被忽略的角落，擅长寻找普通宝箱。",
            "green_bouncy_slime", "弹跳青叶史莱姆",
            [Effect(PetEffectType.CommonChestDropChancePercent, 15f, "普通宝箱")]),
        KillPet(4, "nectar_blob_pet", "花蜜团", "nectar_blob", NectarBlobBattleArtId,
            "对稀有气味格外敏感，能提高精英宝箱的发现率。",
            "nectar_slime", "花蜜史莱姆",
            [Effect(PetEffectType.EliteChestDropChancePercent, 15f, "精英宝箱")]),
        KillPet(5, "thick_hide_jelly_pet", "厚皮冻", "thick_hide_jelly", ThickHideJellyBattleArtId,
            "沉稳地陪队伍训练，让所有出战佣兵获得更多战斗经验。",
            "thick_green_slime", "苔甲史莱姆",
            [Effect(PetEffectType.MercenaryExperiencePercent, 15f, "佣兵经验")]),
        KillPet(6, "thunder_gel_pet", "雷光胶", "thunder_gel", ThunderGelBattleArtId,
            "稀有的雷核伙伴，同时强化寻宝、酒馆收入与佣兵成长。",
            "thunder_amber_slime", "雷核琥珀史莱姆",
            [
                Effect(PetEffectType.CommonChestDropChancePercent, 20f, "普通宝箱"),
                Effect(PetEffectType.TavernGoldPercent, 15f, "饮品金币"),
                Effect(PetEffectType.MercenaryExperiencePercent, 20f, "佣兵经验"),
            ]),
    ];

    /// <summary>
    /// The empty stage id is what makes the pet unlock by defeats; the difficulty passed beside it
    /// is then not used for any key.
    /// </summary>
    private static PetDefinition KillPet(
        int index,
        string id,
        string name,
        string portrait,
        string battleId,
        string description,
        string enemyId,
        string enemyName,
        PetEffectDefinition[] effects) =>
        new(index, id, name, portrait, battleId, description, string.Empty, MapDifficulty.Normal,
            enemyId, enemyName, EnemyKillUnlockRequirement, effects);
}
