using System.Globalization;
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Inventory;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Mercenaries;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The battle simulation: the formation fights waves of enemies on its own, in a side view or in a
/// top-down arena. Nothing of it is saved; after a load the facade restarts the encounter.
/// One class over many files, one per concern; this one holds the frame, the formation, health and events.
/// The arena, skill casting, targeting and effects, the legendary effects, the abyss sets and the watchdog
/// are components it owns, each with its own state (see <c>CombatService.Components.cs</c>).
/// </summary>
public sealed partial class CombatService : ICombatView
{
    public const string OpeningEvent = "雇佣兵进入了绿意草地。";
    public const string NoFormationEvent = "先在天赋中激活初始佣兵。";
    public const string InitialMercenaryTalentId = "start_initial_mercenary";

    public const float AutomaticBattleStallWarningSeconds = 4.0f;
    public const float AutomaticBattleStallRepeatSeconds = 5.0f;
    public const float DefaultMercenaryRevivalSeconds = 90.0f;
    public const float MercenaryBattleReentrySeconds = 1.35f;
    public const string PriestResurrectionSkillId = "priest_heal";
    public const float ActiveSkillHitFallbackSeconds = 1.75f;
    public const float ActiveSkillCompleteFallbackSeconds = 2.5f;
    public const float ActiveSkillApproachLeadSeconds = 0.2f;
    public const string PriestCureSkillId = "priest_holy_smite";
    public const string PriestResonanceSkillId = "priest_resonance";
    public const float TopDownArenaWidth = 900.0f;
    public const float TopDownArenaHeight = 1120.0f;
    public const float WaveAdvanceDurationSeconds = 2.5f;
    public const float BasePlayerMovementSpeed = 145.0f;
    public const float InitialEnemyDistance = 970.0f;
    public const float MeleeAttackRange = 78.0f;
    public const float AreaAttackRange = 180.0f;
    public const float SummonAttackRange = 300.0f;
    public const float ProjectileAttackRange = 360.0f;
    public const float MercenaryAttackHitFallbackSeconds = 1.1f;
    public const float MercenaryFollowUpHitIntervalSeconds = 0.14f;
    public const float EnemyAttackHitFallbackSeconds = 1.75f;
    public const float PartyDefeatResetDelaySeconds = 1.6f;
    public const float StageCompletionDurationSeconds = 2.2f;
    public const float FinalEnemyAppearanceDurationSeconds = 1.8f;
    public const float StageCompletionRunStartProgress = 0.0f;
    public const float StageCompletionRunSpeedMultiplier = 0.875f;
    public const float MeleeOccupiedPositionSpacing = 52.0f;
    public const float MercenaryMinimumFormationSpacing = 96.0f;
    public const float MercenaryCameraFollowAdvanceDistance = 48.0f;

    public const int MaximumDamageEvents = 96;

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly InventoryService _inventory;
    private readonly CharacterStatService _stats;
    private readonly MercenaryProgressionService _progression;
    private readonly CombatRewardService _rewards;
    private readonly TreasureLootService? _loot;
    private readonly PetService? _pets;
    private readonly IRandomSource _random;

    // Refilled on every call; callers must not keep it.
    private readonly List<MercenaryState> _formationMemberBuffer = new(3);
    private readonly CombatDamageFeed _damage = new();
    internal readonly MemberValues _mercenaryHealthById = new();

    internal EnemyRuntime? _engagedTarget;

    public const int LegendaryActivityEnemyLevel = 100;
    public const float LegendaryActivityWindowSeconds = 10f;

    // Seconds left of the activity window; a hit to or by an enemy of level 100 or more sets it to 10.
    internal float _legendaryBattleActivityWindow;

    internal CombatService(
        GameDatabase database,
        GameState state,
        InventoryService inventory,
        CharacterStatService stats,
        MercenaryProgressionService progression,
        TreasureLootService? loot,
        PetService? pets)
        : this(database, state, inventory, stats, progression, loot, pets, null)
    {
    }

    /// <param name="random">Every draw of the battle and its rewards; an unseeded source when none is given.</param>
    internal CombatService(
        GameDatabase database,
        GameState state,
        InventoryService inventory,
        CharacterStatService stats,
        MercenaryProgressionService progression,
        TreasureLootService? loot,
        PetService? pets,
        IRandomSource? random)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(progression);
        _database = database;
        _state = state;
        _inventory = inventory;
        _stats = stats;
        _progression = progression;
        _loot = loot;
        _pets = pets;
        _random = random ?? new SystemRandomSource();
        _rewards = new CombatRewardService(database, state, inventory, stats, progression, _random);
        Watchdog = new CombatWatchdog(this, state);
        AbyssSets = new CombatAbyssSets(this, database, state);
        Legendary = new CombatLegendary(this, database, state);
        Arena = new CombatArena(this, state);
        Skills = new CombatSkills(this, database, stats);
        Targeting = new CombatSkillTargeting(this, database);
        Effects = new CombatSkillEffects(this, database, _random);
        LastEvent = OpeningEvent;
        _waves = new CombatWaveCache(database, state);
        PrepareForContent();
        _enemyPool = new CombatEnemyPool(IsEnemyStillReferenced);
    }

    /// <summary>The enemies on the field, in spawn order.</summary>
    internal StateList<EnemyRuntime> CurrentEnemies { get; } = new(20);

    /// <summary>The party or a member moved during this tick.</summary>
    internal bool IsPlayerMoving { get; set; }

    internal bool IsApproachingEnemy
    {
        get => IsPlayerMoving;
        set => IsPlayerMoving = value;
    }

    /// <summary>How far the player origin advanced since the last reset.</summary>
    public float PlayerTravelDistance { get; internal set; }

    /// <summary>Enemies defeated since start-up.</summary>
    internal int DefeatedCount { get; set; }

    public MercenaryState? LastAttacker { get; internal set; }

    /// <summary>The number of the latest basic attack; the views notice new attacks by its rise.</summary>
    public int AttackSequence { get; internal set; }

    public int LatestDamageEventSequence => _damage.LatestSequence;

    IReadOnlyList<EnemyRuntime> ICombatView.CurrentEnemies => CurrentEnemies;

    long ICombatView.AutoAlchemyCoinsEarned => _rewards.AutoAlchemyCoinsEarned;

    internal CombatRewardService Rewards => _rewards;

    /// <summary>
    /// Arena: the priority enemy; side view: the living enemy nearest the origin, the earlier one on
    /// a tie; none when nobody lives.
    /// </summary>
    public EnemyRuntime? CurrentEnemy => UsesTopDownBattlefield ? GetTopDownPriorityEnemy() : GetNearestSideViewEnemy();

    public bool IsPartyDefeated => _encounter.PartyDefeatTimer > 0f;

    public bool IsStageCompleting => _encounter.StageCompletionTimer > 0f;

    public bool IsWaveAdvancing => _encounter.WaveAdvanceTimer > 0f && CurrentEnemies.Count == 0;

    internal float WaveAdvanceProgress => IsWaveAdvancing ? 1f - Clamp01(_encounter.WaveAdvanceTimer / WaveAdvanceDurationSeconds) : 0f;

    public float StageCompletionProgress => _encounter.StageCompletionTimer > 0f ? 1f - Clamp01(_encounter.StageCompletionTimer / StageCompletionDurationSeconds) : 0f;

    public float FinalEnemyAppearanceProgress =>
        IsFinalEnemyAppearing ? 1f - Clamp01(_encounter.FinalEnemyAppearanceTimer / FinalEnemyAppearanceDurationSeconds) : 0f;

    public bool IsStageRepeatEnabled => _state.RepeatCurrentStageOnDefeat;

    /// <summary>The repeat toggle of the battle views; they save right after.</summary>
    internal void SetStageRepeatEnabled(bool enabled) => _state.RepeatCurrentStageOnDefeat = enabled;

    /// <summary>One battle step of <paramref name="deltaTime"/> scaled seconds.</summary>
    internal void Tick(float deltaTime)
    {
        RecycleCombatRecords();
        EnsureMercenaryHealth();
        TickLegendary(deltaTime);
        TickAbyssSets(deltaTime);
        IsPlayerMoving = false;
        _movingMercenaryPositionKeys.Clear();

        TickPendingMercenaryFollowUpHits(deltaTime);
        ClearInvalidPendingMercenaryAttacks();
        TickPendingMercenaryAttack(deltaTime);

        TickActiveSkillCooldowns(deltaTime);
        TickPendingActiveSkill(deltaTime);
        EnsureMercenaryHealth();
        TickActiveGroupHealingEffects(deltaTime);
        TickActiveSkillStatusEffects(deltaTime);
        TickMercenaryRevivals(deltaTime);

        if (_encounter.PartyDefeatTimer > 0f)
        {
            TickPartyDefeat(deltaTime);
            return;
        }

        if (_encounter.StageCompletionTimer > 0f)
        {
            TickMercenaryFormationRegroup(deltaTime, _encounter.StageCompletionTimer);
            TickStageCompletion(deltaTime);
            return;
        }

        RegenerateMercenary(deltaTime);
        if (GetFormationMembers().Count == 0)
        {
            ClearCurrentEnemies();
            LastEvent = NoFormationEvent;
            return;
        }

        if (CurrentEnemies.Count == 0)
        {
            if (IsFinalEnemyAppearing)
            {
                TickMercenaryFormationRegroup(deltaTime, _encounter.FinalEnemyAppearanceTimer);
                TickFinalEnemyAppearance(deltaTime);
                return;
            }

            if (IsWaveAdvancing)
            {
                TickMercenaryFormationRegroup(deltaTime, _encounter.WaveAdvanceTimer);
                if (UsesTopDownBattlefield)
                {
                    TickTopDownCombatMovement(deltaTime);
                }

                AdvancePlayer(deltaTime, float.PositiveInfinity);
            }

            if (TickWaveAdvance(deltaTime))
            {
                return;
            }

            TrySpawnNextWave();
            if (CurrentEnemies.Count == 0)
            {
                return;
            }
        }

        TickCombatMovement(deltaTime);
        TickAutomaticBattleWatchdog(deltaTime);

        var castSkill = TryCastReadyResurrectionSkill() || TryCastReadyActiveSkill();
        var basicAttacksAllowed = !castSkill;

        var target = CurrentEnemy;
        if (target == null)
        {
            _engagedTarget = null;
            return;
        }

        if (!CanMercenaryAttackTarget(GetPrimaryMercenary(), target))
        {
            _engagedTarget = null;
            TickMercenaryAttacks(deltaTime);
        }
        else if (!ReferenceEquals(target, _engagedTarget))
        {
            _engagedTarget = target;
            if (basicAttacksAllowed)
            {
                TryStartReadyMercenaryAttack(target);
            }
        }
        else if (basicAttacksAllowed)
        {
            TickMercenaryAttacks(deltaTime);
        }

        TickEnemyAttack(deltaTime);
    }

    /// <summary>The mercenary's id, or its class when the id is empty: the key of every per-member table.</summary>
    public static string GetAttackTimerKey(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return string.Empty;
        }

        return string.IsNullOrEmpty(mercenary.Id) ? mercenary.ClassId ?? string.Empty : mercenary.Id;
    }

    internal MercenaryState? FindMercenaryById(string? id) => MercenaryRosterService.FindById(_state, id);

    /// <summary>
    /// The deployed mercenaries in slot order, each once (the expedition party while one runs); the
    /// starter alone when the formation is empty but the first mercenary is unlocked. The list is
    /// refilled on every call.
    /// </summary>
    public IReadOnlyList<MercenaryState> GetFormationMembers()
    {
        var members = _formationMemberBuffer;
        members.Clear();
        if (_state.AbyssActive)
        {
            AbyssExpedition.FillMembers(_state, members);
            return members;
        }

        foreach (var id in _state.FormationMercenaryIds)
        {
            var mercenary = FindMercenaryById(id);
            if (mercenary != null && !members.Contains(mercenary))
            {
                members.Add(mercenary);
            }
        }

        if (members.Count == 0
            && _state.TalentNodeLevels.ContainsKey(InitialMercenaryTalentId)
            && FindMercenaryById(_state.StarterMercenary.Id) != null)
        {
            members.Add(_state.StarterMercenary);
        }

        return members;
    }

    /// <summary>One health entry per member: newcomers at full health, the rest clamped, leavers forgotten.</summary>
    internal void EnsureMercenaryHealth()
    {
        var members = GetFormationMembers();
        _mercenaryHealthById.BeginRetain();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var key = GetAttackTimerKey(member);
            float max = GetMaxHp(member);
            _mercenaryHealthById.Retain(key);
            _mercenaryHealthById[key] = _mercenaryHealthById.TryGetValue(key, out var stored) ? Math.Clamp(stored, 0f, max) : max;
        }

        _mercenaryHealthById.EndRetain();
    }

    internal bool IsMercenaryDefeatedInternal(MercenaryState? mercenary)
    {
        if (mercenary == null || IsMercenaryReenteringBattle(mercenary))
        {
            return true;
        }

        return _mercenaryHealthById.TryGetValue(GetAttackTimerKey(mercenary), out var hp) && hp <= 0f;
    }

    public bool IsMercenaryDefeated(MercenaryState? mercenary)
    {
        EnsureMercenaryHealth();
        return IsMercenaryDefeatedInternal(mercenary);
    }

    internal int GetMercenaryCurrentHpInternal(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return 0;
        }

        var max = GetMaxHp(mercenary);
        if (!_mercenaryHealthById.TryGetValue(GetAttackTimerKey(mercenary), out var hp))
        {
            return max;
        }

        return Math.Clamp((int)MathF.Ceiling(hp), 0, max);
    }

    public int GetMercenaryCurrentHp(MercenaryState? mercenary)
    {
        EnsureMercenaryHealth();
        return GetMercenaryCurrentHpInternal(mercenary);
    }

    /// <summary>The party's current HP, clamped to its total.</summary>
    public int GetMercenaryCurrentHp()
    {
        EnsureMercenaryHealth();
        var members = GetFormationMembers();
        long sum = 0;
        for (var i = 0; i < members.Count; i++)
        {
            sum += GetMercenaryCurrentHpInternal(members[i]);
        }

        return (int)Math.Clamp(sum, 0, GetTeamMaxHp());
    }

    public int GetTeamMaxHp()
    {
        var members = GetFormationMembers();
        long sum = 0;
        for (var i = 0; i < members.Count; i++)
        {
            sum += GetMaxHp(members[i]);
        }

        return (int)Math.Clamp(sum, 1, int.MaxValue);
    }

    internal MercenaryState? GetFirstAliveMercenary()
    {
        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            if (!IsMercenaryDefeatedInternal(members[i]))
            {
                return members[i];
            }
        }

        return null;
    }

    internal int GetAliveFormationCount()
    {
        var members = GetFormationMembers();
        var count = 0;
        for (var i = 0; i < members.Count; i++)
        {
            if (!IsMercenaryDefeatedInternal(members[i]))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The first living member, else the first member, else the starter.</summary>
    internal MercenaryState GetPrimaryMercenary()
    {
        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            if (!IsMercenaryDefeatedInternal(members[i]))
            {
                return members[i];
            }
        }

        return members.Count > 0 ? members[0] : _state.StarterMercenary;
    }

    public MercenaryClassConfig GetMercenaryClassConfig(MercenaryState? mercenary) => _progression.GetClassConfig(mercenary);

    internal MercenaryClassConfig GetMercenaryClassConfig() => GetMercenaryClassConfig(GetPrimaryMercenary());

    /// <summary>False for infinities and NaN.</summary>
    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>Records handed back during the last frame become reusable.</summary>
    private void RecycleCombatRecords()
    {
        _pendingMercenaryAttackPool.Recycle();
        _pendingMercenaryFollowUpPool.Recycle();
        Effects.RecycleRecords();
        Legendary.RecycleRecords();
        AbyssSets.RecycleRecords();
        _enemyPool.ReleaseDeparted();
    }

    /// <summary>Empties a list of pooled records, handing each back.</summary>
    internal static void RetireAll<T>(List<T> records, CombatRecordPool<T> pool)
        where T : class, new()
    {
        foreach (var record in records)
        {
            pool.Retire(record);
        }

        records.Clear();
    }

    /// <summary>Appends an event with the next sequence number; the oldest drop out past 96.</summary>
    internal void RecordDamage(CombatDamageEvent? damageEvent)
    {
        if (damageEvent == null)
        {
            return;
        }

        _damage.Record(damageEvent);
    }

    /// <summary>A cleared event record, reused only long after it left the list.</summary>
    internal CombatDamageEvent NewDamageEvent() => _damage.New();

    /// <summary>Damage and healing numbers, oldest first.</summary>
    public IReadOnlyList<CombatDamageEvent> GetDamageEvents() => _damage.Events;

    private EnemyRuntime? GetNearestSideViewEnemy()
    {
        EnemyRuntime? best = null;
        for (var i = 0; i < CurrentEnemies.Count; i++)
        {
            var enemy = CurrentEnemies[i];
            if (enemy.CurrentHp > 0 && (best == null || enemy.DistanceToPlayer < best.DistanceToPlayer))
            {
                best = enemy;
            }
        }

        return best;
    }

    internal float GetStoredHealth(MercenaryState mercenary) =>
        _mercenaryHealthById.TryGetValue(GetAttackTimerKey(mercenary), out var hp) ? hp : 0f;

    internal void SetStoredHealth(MercenaryState mercenary, float hp) => _mercenaryHealthById[GetAttackTimerKey(mercenary)] = hp;

    internal static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);

    internal static int RoundToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    internal bool IsLiveEnemy(EnemyRuntime? enemy) => enemy != null && enemy.CurrentHp >= 1 && CurrentEnemies.Contains(enemy);

}

/// <summary>One damage or healing number for the views.</summary>
public sealed class CombatDamageEvent
{
    /// <summary>Given by the service: 1 for its first event, rising by one.</summary>
    public int Sequence { get; internal set; }

    public int Damage { get; internal set; }
    public bool TargetsEnemy { get; internal set; }
    public bool IsHealing { get; internal set; }
    public bool Critical { get; internal set; }
    public EnemyRuntime? EnemyTarget { get; internal set; }
    public MercenaryState? MercenaryTarget { get; internal set; }
    public bool HasTopDownPosition { get; internal set; }
    public Vector2 TopDownPosition { get; internal set; }
}
