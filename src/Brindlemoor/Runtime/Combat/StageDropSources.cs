namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Which enemies a campaign stage fields (its waves and the elite or boss that closes it) and whether
/// they can bring a material, the same way the kill payout does.
/// </summary>
public static class StageDropSources
{
    /// <summary>The first known enemy of the map's list ranked Boss on a boss stage, Elite elsewhere.</summary>
    public static bool TryGetFinalEnemyConfig(
        GameDatabase? database, StageConfig? stage, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EnemyConfig? config)
    {
        config = null;
        if (database == null || stage == null || string.IsNullOrEmpty(stage.MapId)
            || !database.Maps.TryGetValue(stage.MapId, out var map) || map?.EnemyIds == null)
        {
            return false;
        }

        var rank = CombatService.IsBossStage(stage) ? EnemyRank.Boss : EnemyRank.Elite;
        foreach (var id in map.EnemyIds)
        {
            if (!string.IsNullOrEmpty(id) && database.Enemies.TryGetValue(id, out var enemy) && enemy != null && enemy.Rank == rank)
            {
                config = enemy;
                return true;
            }
        }

        return false;
    }

    /// <summary>Every kill brings a green gel whatever the table says; other materials need a live row of the table.</summary>
    public static bool EnemyDropsMaterial(EnemyConfig? enemy, string? materialId)
    {
        if (enemy == null || string.IsNullOrEmpty(materialId))
        {
            return false;
        }

        if (MaterialDropBalance.IsGreenGelCadenceMaterial(materialId))
        {
            return true;
        }

        return enemy.Drops?.Any(d => d is not null && d.Chance > 0f && d.MaxAmount > 0 && string.Equals(d.MaterialId, materialId, StringComparison.Ordinal)) == true;
    }

    /// <summary>Whether any enemy of the stage's waves, or its closing enemy, drops the material (the stage gate aside).</summary>
    public static bool StageDropsMaterial(GameDatabase? database, StageConfig? stage, string? materialId)
    {
        if (database == null || stage == null)
        {
            return false;
        }

        foreach (var wave in stage.Waves ?? [])
        {
            foreach (var entry in wave?.Enemies ?? [])
            {
                if (entry is not null && database.Enemies.TryGetValue(entry.EnemyId ?? string.Empty, out var enemy) && EnemyDropsMaterial(enemy, materialId))
                {
                    return true;
                }
            }
        }

        return TryGetFinalEnemyConfig(database, stage, out var final) && EnemyDropsMaterial(final, materialId);
    }
}
