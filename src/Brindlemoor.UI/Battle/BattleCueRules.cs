using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Battle;

/// <summary>The battle's sounds, as the cue rules ask for them.</summary>
public interface IBattleCues
{
    void SlimeHit(int sequence);

    void SlimeCritical(int sequence);

    void SlimeDeath(string rank);

    void MercenaryHit(string classId, int sequence);

    void MercenaryDown();

    void MercenaryRevive();

    void WaveStart(int waveNumber);

    void WaveComplete();

    void BossAppearance(string mapId);
}

/// <summary>
/// When the side view sounds: enemy hit, critical and death cues at most once each per engine frame;
/// the wave start as enemies arrive (not for the final enemy), the wave complete as they are gone or
/// a stage completes (once), the boss cue per final-enemy appearance, and one revive cue per re-entry.
/// The side view is the only battle view that plays these.
/// </summary>
public sealed class BattleCueRules
{
    private readonly HashSet<string> _reenteringMercenaryIds = new(StringComparer.Ordinal);
    private long _lastSlimeHitFrame = -1;
    private long _lastSlimeCriticalFrame = -1;
    private long _lastSlimeDeathFrame = -1;
    private int _previousEnemyCount;
    private bool _wasStageCompleting;
    private bool _initialized;

    public int ObservedBossAppearanceSequence { get; private set; }

    /// <summary>At binding (and after an audio reset): an appearance already running has its cue on the first frame.</summary>
    public void Arm(ISideBattleCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        ObservedBossAppearanceSequence = combat.IsFinalEnemyAppearing
            ? Math.Max(combat.FinalEnemyAppearanceSequence - 1, 0)
            : combat.FinalEnemyAppearanceSequence;
    }

    public void Reset(ISideBattleCombat combat)
    {
        _initialized = false;
        _wasStageCompleting = false;
        _lastSlimeHitFrame = _lastSlimeCriticalFrame = _lastSlimeDeathFrame = -1;
        _previousEnemyCount = 0;
        _reenteringMercenaryIds.Clear();
        Arm(combat);
    }

    /// <summary>The wave, boss and revive cues; first step of every frame.</summary>
    public void RefreshState(ISideBattleCombat combat, IBattleCues cues)
    {
        ArgumentNullException.ThrowIfNull(combat);
        ArgumentNullException.ThrowIfNull(cues);
        var n = combat.CurrentEnemies.Count;
        var completing = combat.IsStageCompleting;
        if (!_initialized)
        {
            _previousEnemyCount = 0;
            _wasStageCompleting = false;
            _initialized = true;
        }

        if (combat.FinalEnemyAppearanceSequence > ObservedBossAppearanceSequence)
        {
            ObservedBossAppearanceSequence = combat.FinalEnemyAppearanceSequence;
            cues.BossAppearance(combat.CurrentMapId);
        }

        var waveCompletePlayed = false;
        if (n == 0 && _previousEnemyCount > 0)
        {
            cues.WaveComplete();
            waveCompletePlayed = true;
        }
        else if (n > 0 && _previousEnemyCount == 0 && !combat.IsFinalEnemyEncounter)
        {
            cues.WaveStart(combat.CurrentWaveNumber);
        }

        if (completing && !_wasStageCompleting && !waveCompletePlayed)
        {
            cues.WaveComplete();
        }

        _previousEnemyCount = n;
        _wasStageCompleting = completing;
        for (var slot = 0; slot < 4; slot++)
        {
            var m = combat.GetFormationSlotMercenary(slot);
            if (m is null || string.IsNullOrEmpty(m.Id))
            {
                continue;
            }

            if (combat.IsMercenaryReenteringBattle(m))
            {
                if (_reenteringMercenaryIds.Add(m.Id))
                {
                    cues.MercenaryRevive();
                }
            }
            else
            {
                _reenteringMercenaryIds.Remove(m.Id);
            }
        }
    }

    private static string RankName(Brindlemoor.Data.EnemyRank rank) => rank switch
    {
        Brindlemoor.Data.EnemyRank.Boss => "Boss",
        Brindlemoor.Data.EnemyRank.Elite => "Elite",
        _ => "Normal",
    };

    /// <summary>The hit cues of one shown damage event (never for heals) in engine frame <paramref name="frame"/>.</summary>
    public void PlayDamage(ISideBattleCombat combat, IBattleCues cues, CombatDamageEvent damageEvent, bool enemyKilled, long frame)
    {
        ArgumentNullException.ThrowIfNull(combat);
        ArgumentNullException.ThrowIfNull(cues);
        ArgumentNullException.ThrowIfNull(damageEvent);
        if (damageEvent.IsHealing)
        {
            return;
        }

        if (damageEvent.MercenaryTarget is { } mercenary)
        {
            cues.MercenaryHit(mercenary.ClassId, damageEvent.Sequence);
            if (combat.GetMercenaryCurrentHp(mercenary) <= 0)
            {
                cues.MercenaryDown();
            }
        }

        if (!damageEvent.TargetsEnemy)
        {
            return;
        }

        if (_lastSlimeHitFrame != frame)
        {
            _lastSlimeHitFrame = frame;
            cues.SlimeHit(damageEvent.Sequence);
        }

        if (damageEvent.Critical && _lastSlimeCriticalFrame != frame)
        {
            _lastSlimeCriticalFrame = frame;
            cues.SlimeCritical(damageEvent.Sequence);
        }

        if (enemyKilled && damageEvent.EnemyTarget?.Config is { } config && _lastSlimeDeathFrame != frame)
        {
            _lastSlimeDeathFrame = frame;
            cues.SlimeDeath(RankName(config.Rank));
        }
    }
}
