namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Where the current encounter stands: which wave is out and how strong it came, the walk to the next
/// one, the final enemy's entrance, and the timers of a defeat or a clear. The combat service moves it;
/// it only knows how its parts start over.
/// </summary>
internal sealed class EncounterProgress
{
    public int WaveIndex;

    /// <summary>The wave the field shows: its number in the stage, the final enemy's being the last.</summary>
    public int ActiveWaveNumber;

    public int ActiveWaveInitialTotalHp;
    public double AbyssWaveTotalHp;
    public float WaveAdvanceTimer;
    public float FinalEnemyAppearanceTimer;
    public bool FinalEnemySpawned;
    public string PendingFinalEnemyId = string.Empty;
    public bool BossChestDropBlockedThisStage;
    public float PartyDefeatTimer;
    public float StageCompletionTimer;

    /// <summary>Back to before the first wave.</summary>
    public void RestartWaves()
    {
        WaveIndex = 0;
        ActiveWaveNumber = 0;
        ActiveWaveInitialTotalHp = 0;
    }

    public void ClearFinalEnemy()
    {
        FinalEnemyAppearanceTimer = 0f;
        FinalEnemySpawned = false;
        PendingFinalEnemyId = string.Empty;
    }
}
