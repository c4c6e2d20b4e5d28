/*
 * Stands in for the battle simulation behind ISideBattleCombat, so that a test decides what
 * happens and when. A test begins casts, attacks and damage through the helper methods or sets the
 * public state directly, and the code under test reads that state and reports impacts back. Each
 * resolving method accepts a report only while the matching cast or attack is still open, and
 * writes a line to Reports either way, with " ignored" at the end when it changed nothing.
 * FakeTrack is the matching hand-driven attack animation.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.UI.Battle;

namespace Brindlemoor.UI.Tests.Battle;

/// <summary>
/// A scripted simulation: tests set its sequences, enemies and formation, and it keeps the attacks
/// that are pending the way the real one does, recording every report it receives.
/// </summary>
internal sealed class FakeSideBattleCombat : ISideBattleCombat
{
    /// <summary>
    /// Sequences of attacks begun but not yet landed. StartAttack adds one, and
    /// ResolveMercenaryAttackHit or FallBack takes it out, so a blow can land only once.
    /// </summary>
    public readonly HashSet<int> PendingMercenaryAttacks = [];
    /// <summary>
    /// Tests compare these lines word for word, so a change of wording here breaks them.
    /// </summary>
    public readonly List<string> Reports = [];
    public readonly List<CombatDamageEvent> Events = [];
    public readonly List<EnemyRuntime> Enemies = [];
    public readonly MercenaryState?[] Slots = new MercenaryState?[4];
    /// <summary>
    /// A mercenary in this set counts as visible and as defeated at the same time, whatever its hit
    /// points.
    /// </summary>
    public readonly HashSet<MercenaryState> Reentering = [];
    /// <summary>
    /// Holds only what a test sets; a mercenary without an entry has 100.
    /// </summary>
    public readonly Dictionary<MercenaryState, int> Hp = [];

    public int AttackSequence { get; set; }

    /// <summary>
    /// Read from the last event, so events have to stay in rising order, and clearing the list
    /// starts the numbering at 1 again.
    /// </summary>
    public int LatestDamageEventSequence => Events.Count == 0 ? 0 : Events[^1].Sequence;

    public readonly List<CombatSkillEvent> Skills = [];
    public readonly List<MercenaryRevivalState> Revivals = [];

    /// <summary>
    /// A stored counter, unlike the damage sequence, so clearing Skills does not restart it.
    /// </summary>
    public int LatestSkillEventSequence { get; set; }

    public IReadOnlyList<CombatSkillEvent> SkillEvents => Skills;

    public int CurrentWaveCount { get; set; } = 3;

    public bool IsCurrentStageBoss { get; set; }

    public float CurrentStageProgress { get; set; }

    public string CurrentStageCode { get; set; } = "[1-1]";

    public bool IsAbyssActive { get; set; }

    public bool IsCurrentStageBossRarity { get; set; }

    public bool IsStageRepeatEnabled { get; set; }

    public int Saves { get; private set; }

    public IReadOnlyList<MercenaryRevivalState> PendingRevivals => Revivals;

    public string LatestStageStartCode { get; set; } = "[1-1]";

    public string LatestStageStartTitle { get; set; } = "绿意草地 1-1";

    public float FinalEnemyAppearanceProgress { get; set; }

    public bool IsPartyDefeated { get; set; }

    public void SetStageRepeatEnabledAndSave(bool enabled)
    {
        IsStageRepeatEnabled = enabled;
        // Counts calls, not changes: setting the same value again still adds one.
        Saves++;
    }

    /// <summary>A cast begins: the event is recorded with the next sequence and waits as pending.</summary>
    public CombatSkillEvent Cast(string skillId, MercenaryState? caster, EnemyRuntime? target = null, float multiplier = 1f)
    {
        var e = new CombatSkillEvent { Sequence = ++LatestSkillEventSequence, SkillId = skillId, Caster = caster, PrimaryTarget = target, CastDurationMultiplier = multiplier };
        if (target is not null)
        {
            e.Targets.Add(target);
        }

        Skills.Add(e);
        return e;
    }

    public bool ResolveActiveSkillHit(int sequence)
    {
        var e = Skills.Find(x => x.Sequence == sequence);
        // The pattern is false for null too, so an unknown sequence is ignored just like a cast
        // that has already landed.
        var applied = e is { IsResolved: false };
        if (applied)
        {
            e!.IsResolved = true;
        }

        Reports.Add($"impact {sequence}{(applied ? "" : " ignored")}");
        return applied;
    }

    public bool CompleteActiveSkillCast(int sequence)
    {
        var e = Skills.Find(x => x.Sequence == sequence);
        var applied = e is { IsComplete: false };
        if (applied)
        {
            // Completing also lands the cast, so an impact reported after the end is ignored.
            e!.IsResolved = true;
            e.IsComplete = true;
        }

        Reports.Add($"complete {sequence}{(applied ? "" : " ignored")}");
        return applied;
    }

    public bool RefreshActiveSkillTargetsForImpact(int sequence)
    {
        // Recorded without looking the cast up, so this line never carries the ignored mark.
        Reports.Add($"refresh {sequence}");
        return true;
    }

    public int StageStartSequence { get; set; }

    public int FinalEnemyAppearanceSequence { get; set; }

    public IReadOnlyList<CombatDamageEvent> DamageEvents => Events;

    public bool IsWaveAdvancing { get; set; }

    public bool IsFinalEnemyAppearing { get; set; }

    public bool IsFinalEnemyEncounter { get; set; }

    public bool IsStageCompleting { get; set; }

    public float StageCompletionProgress { get; set; }

    public float PlayerTravelDistance { get; set; }

    public int CurrentWaveNumber { get; set; } = 1;

    public string CurrentMapId { get; set; } = "green_meadow";

    public IReadOnlyList<EnemyRuntime> CurrentEnemies => Enemies;

    public MercenaryState? LastAttacker { get; set; }

    public EnemyRuntime? PendingMercenaryAttackTarget { get; set; }

    public float PlayerMovementSpeedMultiplier { get; set; } = 1f;

    public float AttackInterval { get; set; } = 1.5f;

    public float ProjectileSpeedMultiplier { get; set; } = 1f;

    public string? EquippedPetArtId { get; set; }

    /// <summary>
    /// The first living enemy in list order, or null when none is left alive.
    /// </summary>
    public EnemyRuntime? CurrentEnemy => Enemies.FirstOrDefault(e => e.CurrentHp > 0);

    /// <summary>
    /// Hit points below zero count as zero, so enemies at -5 and 12 total 12 and not 7. The maximum
    /// below still includes the dead.
    /// </summary>
    public int CurrentEnemyTotalHp => Enemies.Sum(e => Math.Max(e.CurrentHp, 0));

    public int CurrentEnemyTotalMaxHp => Enemies.Sum(e => e.MaxHp);

    public string WaveProgressLabel { get; set; } = "第1/3波";

    public string LatestFinalEnemyAppearanceTitle { get; set; } = "首领出现";

    public string LastEvent { get; set; } = "雇佣兵进入了绿意草地。";

    public int TeamCurrentHp => 100;

    public int TeamMaxHp => 120;

    public int PrimaryAttackDamage => 12;

    public int PrimaryPower => 34;

    /// <summary>
    /// Without an id it is built from the class: "mage" gives "m_mage". Two mercenaries of one
    /// class need explicit ids to differ.
    /// </summary>
    public static MercenaryState Mercenary(string classId, string id = "") =>
        new() { Id = id.Length > 0 ? id : "m_" + classId, ClassId = classId, DisplayName = classId, Level = 1 };

    public static EnemyRuntime Enemy(string id = "green_slime", EnemyRank rank = EnemyRank.Normal, int hp = 20) =>
        new(new EnemyConfig { Id = id, DisplayName = id, Rank = rank, MaxHp = hp }, 1, 1f, 1f, 1f, false);

    /// <summary>The combat service handing a dead enemy's object out again as a new spawn.</summary>
    public static void Respawn(EnemyRuntime enemy, long serial, EnemyConfig? config = null)
    {
        // The object stays the same, so a view holding it can notice the new spawn only by its
        // state. The serial is set after Begin so that the caller's value is the one that stands.
        enemy.Begin(config ?? enemy.Config, 1, 1f, 1f, 1f, false, null);
        enemy.SpawnSerial = serial;
    }

    /// <summary>A mercenary basic attack begins: the sequence rises and the attack waits as pending.</summary>
    public int StartAttack(MercenaryState attacker, EnemyRuntime? target)
    {
        AttackSequence++;
        LastAttacker = attacker;
        // Only the newest target is kept, while the pending set keeps every open attack: after two
        // starts, 1 and 2 are both pending but the target is that of 2.
        PendingMercenaryAttackTarget = target;
        PendingMercenaryAttacks.Add(AttackSequence);
        return AttackSequence;
    }

    /// <summary>An enemy attack begins on a mercenary.</summary>
    public void StartEnemyAttack(EnemyRuntime enemy, MercenaryState target)
    {
        // Raised first, so an enemy's first attack is number 1. The blow is accepted later only if
        // the enemy is also in Enemies and alive.
        enemy.AttacksPerformed++;
        enemy.BeginPendingAttack(target, enemy.AttacksPerformed, false);
    }

    /// <summary>
    /// Whether the event targets an enemy follows from the enemy argument alone; pass null there
    /// and a mercenary for damage or healing on the party's side.
    /// </summary>
    public CombatDamageEvent AddDamage(EnemyRuntime? enemy, int damage, bool critical = false, bool healing = false, MercenaryState? mercenary = null)
    {
        var e = new CombatDamageEvent
        {
            Sequence = LatestDamageEventSequence + 1,
            Damage = damage,
            Critical = critical,
            IsHealing = healing,
            TargetsEnemy = enemy is not null,
            EnemyTarget = enemy,
            MercenaryTarget = mercenary,
        };
        Events.Add(e);
        return e;
    }

    public bool TryGetUpcomingEnemyVisualId(int actorIndex, out string enemyId)
    {
        enemyId = string.Empty;
        return false;
    }

    /// <summary>
    /// An index outside the four slots gives null, the same as an empty slot.
    /// </summary>
    public MercenaryState? GetFormationSlotMercenary(int slotIndex) => slotIndex >= 0 && slotIndex < Slots.Length ? Slots[slotIndex] : null;

    /// <summary>
    /// Slots lie 96 apart, so slot 2 gives 192. A mercenary in no slot has index -1 and gets -96.
    /// </summary>
    public float GetMercenaryBattlePositionOffset(MercenaryState mercenary) => Array.IndexOf(Slots, mercenary) * 96f;

    public bool IsMercenaryAdjustingBattlePosition(MercenaryState mercenary) => false;

    public bool IsCurrentEnemyBehindMercenary(MercenaryState mercenary) => false;

    public bool IsMercenaryReenteringBattle(MercenaryState mercenary) => Reentering.Contains(mercenary);

    public bool IsMercenaryVisibleOnBattlefield(MercenaryState mercenary) => GetMercenaryCurrentHp(mercenary) > 0 || Reentering.Contains(mercenary);

    public float GetMercenaryBattleReentryProgress(MercenaryState mercenary) => 1f;

    /// <summary>
    /// With 0 hit points a mercenary is defeated and hidden; adding it to Reentering makes it
    /// visible while it still counts as defeated.
    /// </summary>
    public bool IsMercenaryDefeated(MercenaryState mercenary) => GetMercenaryCurrentHp(mercenary) <= 0 || Reentering.Contains(mercenary);

    public int GetMercenaryCurrentHp(MercenaryState mercenary) => Hp.TryGetValue(mercenary, out var hp) ? hp : 100;

    public int GetMaxHp(MercenaryState mercenary) => 100;

    public float GetMercenaryShield(MercenaryState mercenary) => 0f;

    public float GetMercenaryMovementSpeed(MercenaryState mercenary) => 145f;

    public float GetAttackInterval(MercenaryState mercenary) => AttackInterval;

    public float GetProjectileSpeedMultiplier(MercenaryState mercenary) => ProjectileSpeedMultiplier;

    /// <summary>
    /// Only looks the attack up and leaves it pending, so its blow can still land afterwards;
    /// nothing is reported.
    /// </summary>
    public bool ReleaseMercenaryAttackMovementLock(int attackSequence) => PendingMercenaryAttacks.Contains(attackSequence);

    public bool ResolveMercenaryAttackHit(int attackSequence)
    {
        var applied = PendingMercenaryAttacks.Remove(attackSequence);
        Reports.Add($"blow {attackSequence}{(applied ? "" : " ignored")}");
        return applied;
    }

    /// <summary>
    /// The number has to match, so a late blow from attack 1 is refused once attack 2 is pending. A
    /// dead enemy, or one taken off the list, refuses too.
    /// </summary>
    public bool IsEnemyAttackPending(EnemyRuntime enemy, int attackNumber) =>
        Enemies.Contains(enemy) && enemy.CurrentHp > 0 && enemy.HasPendingAttack && enemy.PendingAttackNumber == attackNumber;

    public bool ResolveEnemyAttackHit(EnemyRuntime enemy, int attackNumber)
    {
        var applied = IsEnemyAttackPending(enemy, attackNumber);
        if (applied)
        {
            // Clearing the attack makes a second report of the same blow come out as ignored.
            enemy.ClearPendingAttack();
        }

        Reports.Add($"enemy {enemy.Config.Id} {attackNumber}{(applied ? "" : " ignored")}");
        return applied;
    }

    /// <summary>The simulation's own fallback landing a pending mercenary attack.</summary>
    public void FallBack(int attackSequence) => PendingMercenaryAttacks.Remove(attackSequence);
}

/// <summary>An attack animation the test plays by hand.</summary>
internal sealed class FakeTrack(float animationEnd, bool hasEvent = false) : IBattleTrack
{
    public bool IsAlive { get; set; } = true;

    public float TrackTime { get; set; }

    public float AnimationEnd { get; } = animationEnd;

    /// <summary>
    /// Follows TrackTime, which only the test moves; a track of length 0 is complete from the
    /// start.
    /// </summary>
    public bool IsComplete => TrackTime >= AnimationEnd;

    public bool HasEvent { get; } = hasEvent;

    public bool EventReceived { get; set; }

    public string EventHint { get; set; } = string.Empty;

    /// <summary>
    /// Set by Detach and never taken back, so a test can check after the run that the track was let
    /// go.
    /// </summary>
    public bool Detached { get; private set; }

    public void Detach() => Detached = true;
}
