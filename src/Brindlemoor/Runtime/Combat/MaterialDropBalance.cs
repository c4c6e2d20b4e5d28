/*
 * Computes drop chances for a kill and decides from which stage a map's material is available. The
 * two halves do not call each other: GetKillDropChance knows nothing of stages, and IsUnlocked
 * knows nothing of chance, so a caller wanting both rules has to apply both. The unlock checks
 * narrow down from the state to its current stage and then to a stage number, and they answer
 * "unlocked" whenever data is missing. Only AdvanceGreenGelDropProgress writes to the state.
 */
namespace Brindlemoor.Runtime.Combat;

/// <summary>How likely a kill is to drop its materials, and the green gel every kill yields.</summary>
public static class MaterialDropBalance
{
    public const string DropChanceTalentModifier = "material_drop_chance_percent";
    public const string GreenGelMaterialId = "green_gel";
    public const float LevelOneBaseChance = 0.15f;
    public const float ChancePerAdditionalLevel = 0.001f;
    public const float MaximumKillDropChance = 0.65f;
    public const float EliteDropChanceMultiplier = 1.6f;
    public const float BossDropChanceMultiplier = 2.5f;

    /// <summary>
    /// Levels of 1 and below give 0.15, and level 101 gives 0.15 + 100 * 0.001 = 0.25. No cap is
    /// applied here; GetKillDropChance does that after the other factors.
    /// </summary>
    public static float GetBaseKillDropChance(int enemyLevel) => LevelOneBaseChance + (ChancePerAdditionalLevel * Math.Max(0, enemyLevel - 1));

    /// <summary>The talent bonus plus the rank's share of the level chance at the difficulty, 0..0.65.</summary>
    public static float GetKillDropChance(int enemyLevel, MapDifficulty difficulty, float talentBonusPercent, EnemyRank rank)
    {
        var rankFactor = rank switch
        {
            EnemyRank.Boss => BossDropChanceMultiplier,
            EnemyRank.Elite => EliteDropChanceMultiplier,
            _ => 1f,
        };
        // The talent bonus is added after the rank and difficulty factors, so they do not magnify
        // it, and a negative bonus counts as 0. With a difficulty multiplier of 1 and a 10 percent
        // talent, an elite of level 51 gets 0.10 + 1.6 * 0.20 = 0.42, while a boss of level 101
        // reaches 0.725 and is cut to 0.65.
        var chance = (Math.Max(0f, talentBonusPercent) / 100f)
            + (rankFactor * GetBaseKillDropChance(enemyLevel) * Stages.MapDifficultyBalance.Get(difficulty).MaterialDropChanceMultiplier);
        return Math.Clamp(chance, 0f, MaximumKillDropChance);
    }

    public static bool IsGreenGelCadenceMaterial(string? materialId) => string.Equals(materialId, GreenGelMaterialId, StringComparison.Ordinal);

    /// <summary>One kill per gel: the progress starts over and a gel is due.</summary>
    public static bool AdvanceGreenGelDropProgress(GameState? state)
    {
        if (state == null)
        {
            return false;
        }

        state.GreenGelKillProgress = 0;
        return true;
    }
}

/// <summary>A map's n-th normal enemy brings its first material from stage n on.</summary>
public static class StageMaterialUnlock
{
    public static bool IsUnlocked(GameDatabase? database, GameState? state, string? materialId)
    {
        // Without a known current stage there is nothing to gate on, so the material counts as
        // unlocked.
        if (database == null || state == null || string.IsNullOrEmpty(state.CurrentStageId)
            || !database.Stages.TryGetValue(state.CurrentStageId, out var stage) || stage == null)
        {
            return true;
        }

        return IsUnlocked(database, stage, materialId);
    }

    public static bool IsUnlocked(GameDatabase? database, StageConfig? stage, string? materialId)
    {
        if (database == null || stage == null || string.IsNullOrEmpty(materialId))
        {
            return true;
        }

        return stage.StageNumber >= GetUnlockStageNumber(database, stage.MapId, materialId);
    }

    /// <summary>
    /// Only known enemies of Normal rank are counted, in list order, so reordering a map's EnemyIds
    /// moves the unlocks. For a list of normal, elite, normal, the first material of the last enemy
    /// unlocks at stage 2, not 3.
    /// </summary>
    public static int GetUnlockStageNumber(GameDatabase? database, string? mapId, string? materialId)
    {
        if (database == null || string.IsNullOrEmpty(mapId) || string.IsNullOrEmpty(materialId)
            || !database.Maps.TryGetValue(mapId, out var map) || map?.EnemyIds == null)
        {
            return 1;
        }

        var normal = 0;
        foreach (var id in map.EnemyIds)
        {
            if (string.IsNullOrEmpty(id) || !database.Enemies.TryGetValue(id, out var enemy) || enemy == null || enemy.Rank != EnemyRank.Normal)
            {
                continue;
            }

            normal++;
            // Only the first drop row is gated. An enemy without drops still takes up a number,
            // and when two enemies share a first material the earlier one decides.
            if (enemy.Drops is { Count: > 0 } && string.Equals(enemy.Drops[0]?.MaterialId, materialId, StringComparison.Ordinal))
            {
                return normal;
            }
        }

        // A material that is no normal enemy's first drop is open from stage 1.
        return 1;
    }
}
