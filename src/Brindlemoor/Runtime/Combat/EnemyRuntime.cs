using System.Globalization;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// One live enemy: its config, level-scaled numbers, hit points, its one pending attack and its
/// side-view approach. Created by the stage's wave spawning and by summons.
/// </summary>
public sealed class EnemyRuntime
{
    private const float ArrivalTolerance = 0.001f;

    public EnemyRuntime(EnemyConfig config, int level, float hpMultiplier, float attackMultiplier, float experienceMultiplier, bool grantsRewards)
        : this(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, null)
    {
    }

    /// <summary>With <paramref name="displayName"/> given, it stands for the name worded from config and level.</summary>
    internal EnemyRuntime(
        EnemyConfig config, int level, float hpMultiplier, float attackMultiplier, float experienceMultiplier, bool grantsRewards, string? displayName)
    {
        Begin(config, level, hpMultiplier, attackMultiplier, experienceMultiplier, grantsRewards, displayName);
    }

    /// <summary>
    /// Makes this object a new enemy, as if just constructed. Only the combat service's pool calls
    /// it, for an object nothing refers to any more; the new spawn number tells the views it is another enemy.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Config), nameof(DisplayName))]
    internal void Begin(
        EnemyConfig config, int level, float hpMultiplier, float attackMultiplier, float experienceMultiplier, bool grantsRewards, string? displayName)
    {
        ArgumentNullException.ThrowIfNull(config);
        var l = Math.Max(level, 1);
        Config = config;
        Level = l;
        DisplayName = displayName ?? FormatDisplayName(config, l);

        RuntimeAttackMultiplier = Math.Max(attackMultiplier, 0.1f);
        RuntimeExperienceMultiplier = Math.Max(experienceMultiplier, 0f);
        RuntimeHpMultiplier = Math.Max(hpMultiplier, 0.1f);

        var hpLevel = EnemyCombatBalance.GetHpLevelMultiplier(l);
        MaxHp = Math.Max(1, Round(RuntimeHpMultiplier * (EnemyCombatBalance.GetLateGameHpMultiplier(l) * (hpLevel * config.MaxHp))));
        AttackDamage = Math.Max(1, Round(RuntimeAttackMultiplier * (EnemyCombatBalance.GetLateGameAttackMultiplier(l) * (EnemyCombatBalance.GetAttackLevelMultiplier(l) * config.AttackDamage))));
        Defense = EnemyCombatBalance.GetDefense(config, l);
        AttackInterval = Math.Max(config.AttackInterval, 0.5f);
        DamageElement = config.DamageElement;

        // Experience follows HP growth, without the late-game factor.
        Experience = Math.Max(0, Round(RuntimeExperienceMultiplier * (hpLevel * config.Experience)));
        GrantsRewards = grantsRewards;
        CurrentHp = MaxHp;
        AttacksPerformed = 0;
        ClearPendingAttack();
        DistanceToPlayer = 0f;
        MovementSpeed = 0f;
        AttackRange = 0f;
        IsMoving = false;
        SpawnSerial = 0;
    }

    /// <summary>
    /// Given by the combat service to each enemy it puts on the field, rising by one; 0 for one made
    /// elsewhere. An object that is handed out again gets a new number, so a holder that keeps an
    /// enemy across frames compares the number as well as the object.
    /// </summary>
    public long SpawnSerial { get; internal set; }

    /// <summary>Still the enemy that had <paramref name="serial"/> when it was taken.</summary>
    public bool IsSpawn(long serial) => SpawnSerial == serial;

    public EnemyConfig Config { get; private set; }

    internal static string FormatDisplayName(EnemyConfig config, int level) =>
        config.DisplayName + " Lv." + Math.Max(level, 1).ToString(CultureInfo.InvariantCulture);

    public int Level { get; private set; }

    public string DisplayName { get; private set; }

    public int MaxHp { get; private set; }

    public int AttackDamage { get; private set; }

    public int Defense { get; private set; }

    public float AttackInterval { get; private set; }

    public DamageElement DamageElement { get; private set; }

    public int Experience { get; private set; }

    public float RuntimeHpMultiplier { get; private set; }

    public float RuntimeAttackMultiplier { get; private set; }

    public float RuntimeExperienceMultiplier { get; private set; }

    /// <summary>False for summoned reinforcements.</summary>
    public bool GrantsRewards { get; private set; }

    /// <summary>0 means defeated.</summary>
    public int CurrentHp { get; internal set; }

    public int AttacksPerformed { get; internal set; }

    public int PendingAttackNumber { get; private set; }

    public MercenaryState? PendingAttackTarget { get; private set; }

    public bool PendingAttackIsSpecial { get; private set; }

    public float PendingAttackAge { get; private set; }

    /// <summary>Side-view distance ahead of the player origin.</summary>
    public float DistanceToPlayer { get; private set; }

    public float MovementSpeed { get; private set; }

    public float AttackRange { get; private set; }

    /// <summary>Advanced on its last movement step and has not arrived.</summary>
    public bool IsMoving { get; private set; }

    public bool HasPendingAttack => PendingAttackNumber > 0;

    public bool IsInAttackRange => DistanceToPlayer <= AttackRange + 0.01f;

    /// <summary>An enemy never starts inside its own reach.</summary>
    public void ConfigureMovement(float speed, float attackRange, float initialDistance)
    {
        MovementSpeed = Math.Max(speed, 1f);
        AttackRange = Math.Max(attackRange, 1f);
        DistanceToPlayer = Math.Max(initialDistance, AttackRange);
        IsMoving = false;
    }

    public float AdvanceTowardPlayer(float deltaTime) => AdvanceTowardPlayer(deltaTime, AttackRange);

    /// <summary>Moves towards the player origin and returns the part of the step it could not use.</summary>
    public float AdvanceTowardPlayer(float deltaTime, float minimumSeparation)
    {
        var step = Math.Max(deltaTime, 0f) * MovementSpeed;
        if (step <= ArrivalTolerance)
        {
            IsMoving = false;
            return 0f;
        }

        if (DistanceToPlayer <= minimumSeparation + ArrivalTolerance)
        {
            IsMoving = false;
            return step;
        }

        var move = Math.Min(Math.Max(DistanceToPlayer - minimumSeparation, 0f), step);
        DistanceToPlayer -= move;

        // Already false on the step that arrives.
        IsMoving = DistanceToPlayer > minimumSeparation + ArrivalTolerance && move > ArrivalTolerance;
        return Math.Max(step - move, 0f);
    }

    /// <summary>The player origin moved forward.</summary>
    public void ApplyPlayerAdvance(float distance) => DistanceToPlayer -= Math.Max(distance, 0f);

    public void SetDistanceToPlayer(float distance) => DistanceToPlayer = distance;

    public void StopAtDistance(float distance)
    {
        DistanceToPlayer = distance;
        IsMoving = false;
    }

    public void BeginPendingAttack(MercenaryState? target, int attackNumber, bool specialAttack)
    {
        PendingAttackTarget = target;
        PendingAttackIsSpecial = specialAttack;
        PendingAttackNumber = Math.Max(attackNumber, 1);
        PendingAttackAge = 0f;
    }

    public void AdvancePendingAttack(float deltaTime)
    {
        if (PendingAttackNumber > 0)
        {
            PendingAttackAge += Math.Max(deltaTime, 0f);
        }
    }

    public void ClearPendingAttack()
    {
        PendingAttackTarget = null;
        PendingAttackNumber = 0;
        PendingAttackIsSpecial = false;
        PendingAttackAge = 0f;
    }

    private static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
