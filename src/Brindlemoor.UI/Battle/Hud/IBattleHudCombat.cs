using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Battle.Hud;

/// <summary>What both battle views' HUDs read of the simulation, and the one thing they change: the stage repeat flag.</summary>
public interface IBattleHudCombat
{
    int CurrentWaveCount { get; }

    bool IsCurrentStageBoss { get; }

    bool IsStageCompleting { get; }

    /// <summary>0 to 1.</summary>
    float CurrentStageProgress { get; }

    string CurrentStageCode { get; }

    string WaveProgressLabel { get; }

    bool IsFinalEnemyAppearing { get; }

    bool IsFinalEnemyEncounter { get; }

    bool IsWaveAdvancing { get; }

    string LatestFinalEnemyAppearanceTitle { get; }

    bool IsAbyssActive { get; }

    /// <summary>The current stage exists and its rarity is Boss (the repeat notice's wording).</summary>
    bool IsCurrentStageBossRarity { get; }

    bool IsStageRepeatEnabled { get; }

    /// <summary>Writes the saved repeat flag and saves the game at once.</summary>
    void SetStageRepeatEnabledAndSave(bool enabled);

    IReadOnlyList<MercenaryRevivalState> PendingRevivals { get; }
}
