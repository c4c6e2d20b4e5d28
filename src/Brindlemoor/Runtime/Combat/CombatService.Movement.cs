/*
 * Keeps the side view on one axis: an enemy's DistanceToPlayer plus a member's offset is the
 * signed gap between them, so a lower offset stands further forward. TickCombatMovement moves the
 * enemies, then the members, then the shared origin by what the front member could not walk within
 * its leeway, and spaces melee enemies last. In the arena it hands over to separate movement code.
 * The timed phases run on encounter timers: TickStageCompletion leads into the next wave, while
 * BeginPartyDefeat starts a delay after which TickPartyDefeat picks the stage to go on with.
 */
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The side view's line: where members stand, the front member dragging the party forward,
/// enemies approaching and queueing, regrouping, regeneration and the party-defeat phase.
/// </summary>
public sealed partial class CombatService
{
    /// <summary>
    /// Holds only members that have been given a position; a missing key means the member stands on
    /// its formation slot.
    /// </summary>
    private readonly Dictionary<string, float> _mercenaryBattlePositionOffsets = new(StringComparer.Ordinal);
    internal readonly HashSet<string> _movingMercenaryPositionKeys = new(StringComparer.Ordinal);
    /// <summary>
    /// One entry per formation member, by index and fallen ones included; reused to spare a list
    /// per tick.
    /// </summary>
    private readonly List<float> _mercenaryDesiredMovementBuffer = new(3);
    private readonly MeleeEnemySpacing _meleeSpacing = new();

    // The expedition's four slots, filled where the formation offsets need them.
    private readonly List<MercenaryState> _abyssSlotBuffer = new(4);



    /// <summary>
    /// Members line up from the shortest reach (front, 0) to the longest, 96 apart, ties by class
    /// id and id; a fallen member frees its place.
    /// </summary>
    internal float GetMercenaryFormationPositionOffset(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return 0f;
        }

        var range = GetMercenaryAttackRange(mercenary);
        var ahead = 0;
        if (_state.AbyssActive)
        {
            AbyssExpedition.FillMembers(_state, _abyssSlotBuffer);
        }

        var slots = _state.AbyssActive ? _abyssSlotBuffer.Count : _state.FormationMercenaryIds.Count;
        for (var slot = 0; slot < slots; slot++)
        {
            var other = _state.AbyssActive ? _abyssSlotBuffer[slot] : FindMercenaryById(_state.FormationMercenaryIds[slot]);
            if (other == null || ReferenceEquals(other, mercenary) || IsMercenaryDefeatedInternal(other))
            {
                // Skipping the fallen is what closes the gap: those behind count one member fewer
                // ahead of them.
                continue;
            }

            var otherRange = GetMercenaryAttackRange(other);
            // Reaches of 60, 60 and 200 give slots 0, 96 and 192. The two equal ones are told
            // apart by class id and id, otherwise both would stand at 0.
            if (range - 0.01f > otherRange
                || (Math.Abs(otherRange - range) <= 0.01f && CompareMercenaryPositionOrder(other, mercenary) < 0))
            {
                ahead++;
            }
        }

        return ahead * MercenaryMinimumFormationSpacing;
    }

    public float GetMercenaryBattlePositionOffset(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return 0f;
        }

        return _mercenaryBattlePositionOffsets.TryGetValue(GetAttackTimerKey(mercenary), out var offset)
            ? offset
            : GetMercenaryFormationPositionOffset(mercenary);
    }

    internal void SetMercenaryBattlePositionOffset(MercenaryState? mercenary, float offset)
    {
        if (mercenary != null)
        {
            _mercenaryBattlePositionOffsets[GetAttackTimerKey(mercenary)] = offset;
        }
    }

    internal float GetDistanceBetween(EnemyRuntime? enemy, MercenaryState? mercenary)
    {
        if (enemy == null || mercenary == null)
        {
            // Infinity fails every reach check, so callers need no separate test for a missing
            // enemy, member or arena position.
            return float.PositiveInfinity;
        }

        if (UsesTopDownBattlefield)
        {
            return TryGetTopDownEnemyPosition(enemy, out var e) && TryGetTopDownMercenaryPosition(mercenary, out var m)
                ? System.Numerics.Vector2.Distance(e, m)
                : float.PositiveInfinity;
        }

        // An enemy at 150 is 246 away from a member at 96, but 130 away from one that has advanced
        // to -20.
        return Math.Abs(enemy.DistanceToPlayer + GetMercenaryBattlePositionOffset(mercenary));
    }

    /// <summary>
    /// Keeps the sign that GetDistanceBetween drops: below 0 the enemy has passed the member.
    /// </summary>
    internal float GetSignedDistanceBetween(EnemyRuntime? enemy, MercenaryState? mercenary) =>
        enemy == null || mercenary == null ? float.PositiveInfinity : enemy.DistanceToPlayer + GetMercenaryBattlePositionOffset(mercenary);

    /// <summary>The side view then draws the member facing back.</summary>
    public bool IsCurrentEnemyBehindMercenary(MercenaryState? mercenary)
    {
        var current = CurrentEnemy;
        return !UsesTopDownBattlefield && current != null && mercenary != null
            && current.DistanceToPlayer + GetMercenaryBattlePositionOffset(mercenary) < -0.01f;
    }

    /// <summary>
    /// Solves distance + offset = reach for the distance: a reach of 40 against a member at -30
    /// gives 70, and 70 - 30 is 40 again.
    /// </summary>
    internal float GetEnemyStoppingDistanceFromPlayerOrigin(EnemyRuntime? enemy, MercenaryState? target) =>
        enemy == null || target == null ? 0f : enemy.AttackRange - GetMercenaryBattlePositionOffset(target);

    public bool IsMercenaryAdjustingBattlePosition(MercenaryState? mercenary) =>
        mercenary != null && _movingMercenaryPositionKeys.Contains(GetAttackTimerKey(mercenary));

    /// <summary>The living member furthest forward; within 0.01 the shorter reach, then the earlier one.</summary>
    internal MercenaryState? GetFrontlineMercenary()
    {
        var members = GetFormationMembers();
        MercenaryState? best = null;
        var bestOffset = 0f;
        var bestRange = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var offset = GetMercenaryBattlePositionOffset(member);
            var range = GetMercenaryAttackRange(member);
            // The lower offset is further forward. Strict comparisons keep the earlier member when
            // both offset and reach are equal; null comes back only if nobody is alive.
            if (best == null || offset < bestOffset - 0.01f || (Math.Abs(offset - bestOffset) <= 0.01f && range < bestRange))
            {
                best = member;
                bestOffset = offset;
                bestRange = range;
            }
        }

        return best;
    }

    /// <summary>
    /// With everyone fallen the primary member stands in, so the party's speed can still be worked
    /// out.
    /// </summary>
    internal MercenaryState GetCameraLeaderMercenary() => GetFrontlineMercenary() ?? GetPrimaryMercenary();

    public static int CompareMercenaryPositionOrder(MercenaryState? left, MercenaryState? right)
    {
        // The id decides only within one class. Case is ignored, so ids that differ in case alone
        // compare as equal.
        var byClass = string.Compare(left?.ClassId ?? string.Empty, right?.ClassId ?? string.Empty, StringComparison.OrdinalIgnoreCase);
        return byClass != 0 ? byClass : string.Compare(left?.Id ?? string.Empty, right?.Id ?? string.Empty, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A missing enemy or config matches nothing, not even another missing one.
    /// </summary>
    public static bool AreSameEnemyType(EnemyRuntime? left, EnemyRuntime? right) =>
        left?.Config != null && right?.Config != null && string.Equals(left.Config.Id, right.Config.Id, StringComparison.OrdinalIgnoreCase);

    public float GetMercenaryMovementSpeed(MercenaryState? mercenary)
    {
        var config = mercenary == null ? null : _progression.GetClassConfig(mercenary);
        // A missing class or a speed of 0 or below falls back to the base speed, so a member is
        // never stuck for lack of data.
        var baseSpeed = config != null && config.BaseMovementSpeed > 0f ? config.BaseMovementSpeed : BasePlayerMovementSpeed;
        // The bonus can at most double the speed, and a negative one is ignored, so it never slows
        // the member.
        var bonus = mercenary == null ? 0f : Math.Clamp(GetStatValue(mercenary, "movement_speed"), 0f, 100f);
        return baseSpeed * (1f + (bonus / 100f));
    }

    internal float GetPlayerMovementSpeed() => GetMercenaryMovementSpeed(GetCameraLeaderMercenary());

    public float GetPlayerMovementSpeedMultiplier() => GetPlayerMovementSpeed() / BasePlayerMovementSpeed;

    /// <summary>70 plus 4 a place in the spawn order (up to 19) plus a jitter of 0..1.5 from the id.</summary>
    public static float CalculateEnemyMovementSpeed(EnemyConfig? config, int spawnIndex)
    {
        var id = config?.Id ?? string.Empty;
        // The remainder stays below 2^31, so times 31 it needs more than an int but fits easily in
        // a long.
        long hash = 0;
        foreach (var unit in id)
        {
            // Computed by hand so that an id gives the same jitter in every run, which
            // string.GetHashCode does not promise.
            hash = ((hash * 31) + unit) % 2147483648L;
        }

        // The id "ab" hashes to 97 * 31 + 98 = 3105, remainder 1, a jitter of 0.5; third in the
        // spawn order (index 2) it moves at 70 + 8 + 0.5 = 78.5.
        return 70f + (4f * Math.Clamp(spawnIndex, 0, 19)) + ((hash % 4) * 0.5f);
    }

    /// <summary>Enemies approach their targets, the members close in, and melee enemies queue by type.</summary>
    internal void TickCombatMovement(float deltaTime)
    {
        if (UsesTopDownBattlefield)
        {
            TickTopDownCombatMovement(deltaTime);
            return;
        }

        for (var i = 0; i < CurrentEnemies.Count; i++)
        {
            var enemy = CurrentEnemies[i];
            if (enemy.CurrentHp <= 0)
            {
                continue;
            }

            var target = GetEnemyTargetMercenary(enemy);
            // The distance at which the target is just in reach; without a target the enemy heads
            // for the origin itself.
            var separation = target == null ? 0f : enemy.AttackRange - GetMercenaryBattlePositionOffset(target);
            // Skill effects on movement scale the time step, so the enemy's own speed stays
            // untouched.
            enemy.AdvanceTowardPlayer(GetEnemySkillMovementMultiplier(enemy) * deltaTime, separation);
        }

        var current = CurrentEnemy;
        if (current == null)
        {
            return;
        }

        // All members close in on this one enemy. The result is the distance the origin still has
        // to follow.
        var advance = TickIndependentMercenaryMovement(deltaTime, current);
        if (advance > 0.001f)
        {
            AdvancePlayer(deltaTime, advance);
        }

        // Runs after both the enemies and the origin have moved, so nothing in this tick disturbs
        // the spacing again.
        EnforceEnemyOccupiedPositions(GetEnemyTargetMercenary(CurrentEnemy));
    }

    /// <summary>Members step towards reach; the front uses its 48 of leeway first, the rest moves the party.</summary>
    internal float TickIndependentMercenaryMovement(float deltaTime, EnemyRuntime? target)
    {
        if (target == null || target.CurrentHp <= 0 || deltaTime <= 0f)
        {
            return 0f;
        }

        // Chosen once before any offset changes, so both loops treat the same member as the front.
        var front = GetFrontlineMercenary();
        var members = GetFormationMembers();
        var desired = _mercenaryDesiredMovementBuffer;
        desired.Clear();
        var advance = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                // A placeholder: the second loop reads this list by member index, and leaving it
                // out would shift the later moves.
                desired.Add(0f);
                continue;
            }

            var offset = GetMercenaryBattlePositionOffset(member);
            var limit = GetMercenaryFormationPositionOffset(member) - MercenaryCameraFollowAdvanceDistance;
            var isFront = ReferenceEquals(member, front);
            // Beyond its leeway, for instance after a revived member with shorter reach pushed its
            // slot back: it is put on the limit first, so the slack below is not negative.
            if (isFront && offset < limit - 0.01f)
            {
                SetMercenaryBattlePositionOffset(member, limit);
                offset = limit;
            }

            var signed = target.DistanceToPlayer + offset;
            // 0 once the enemy is in reach, so a member in position stays put and never backs off
            // to its full range.
            var gap = Math.Max(Math.Abs(signed) - GetMercenaryAttackRange(member), 0f);
            // A casting member stands still, and a step never exceeds the gap, so nobody
            // overshoots.
            var step = IsMercenaryCastingActiveSkill(member) ? 0f : Math.Min(deltaTime * GetMercenaryMovementSpeed(member), gap);
            // Forward is negative. With the enemy behind, the member turns round and its offset
            // grows.
            var move = signed < -0.01f ? step : -step;
            desired.Add(move);
            if (isFront && move < -0.001f)
            {
                var slack = Math.Max(offset - limit, 0f);
                // What the leeway cannot take moves the party. At offset -40 with a limit of -48
                // and a step of 20, the slack is 8 and the advance 12.
                advance = Math.Max(0f, step - Math.Min(step, slack));
            }
        }

        // A second pass, because the advance is known only once the front has been handled, yet
        // applies to every member.
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var move = desired[i];
            // Adding the advance offsets the coming shift of the origin, so those behind are not
            // dragged along. The front from the example ends at -40 - 20 + 12 = -48, right on its
            // limit.
            var offset = move + advance + GetMercenaryBattlePositionOffset(member);
            if (ReferenceEquals(member, front))
            {
                offset = Math.Max(offset, GetMercenaryFormationPositionOffset(member) - MercenaryCameraFollowAdvanceDistance);
            }

            SetMercenaryBattlePositionOffset(member, offset);
            // Tests the member's own step, so one whose offset changed only through the advance is
            // not marked as moving.
            if (Math.Abs(move) > 0.001f)
            {
                _movingMercenaryPositionKeys.Add(GetAttackTimerKey(member));
                IsPlayerMoving = true;
            }
        }

        return advance;
    }

    /// <summary>Moves the origin forward at the party's speed, at most <paramref name="maximumDistance"/>.</summary>
    internal void AdvancePlayer(float deltaTime, float maximumDistance)
    {
        var distance = Math.Max(deltaTime, 0f) * GetPlayerMovementSpeed();
        // Positive infinity stands for no limit, as in the run after a stage.
        if (!float.IsPositiveInfinity(maximumDistance))
        {
            distance = Math.Min(Math.Max(maximumDistance, 0f), distance);
        }

        if (distance <= 0.001f)
        {
            return;
        }

        IsPlayerMoving = true;
        PlayerTravelDistance += distance;
        for (var i = 0; i < CurrentEnemies.Count; i++)
        {
            // Enemy distances are measured from the origin, so each living enemy has to come
            // closer by what the party walked.
            if (CurrentEnemies[i].CurrentHp > 0)
            {
                CurrentEnemies[i].ApplyPlayerAdvance(distance);
            }
        }
    }

    /// <summary>Melee enemies of one type stack on their leader; each further type waits 52 further back.</summary>
    internal void EnforceEnemyOccupiedPositions(MercenaryState? target)
    {
        _meleeSpacing.Enforce(CurrentEnemies);
    }

    /// <summary>Brings every living member back onto its slot by the end of the phase.</summary>
    internal void TickMercenaryFormationRegroup(float deltaTime, float remainingTime)
    {
        var dt = Math.Max(deltaTime, 0f);
        if (dt == 0f)
        {
            return;
        }

        // At least one tick long, so the division below is never by 0 and the last tick covers the
        // whole way.
        var time = Math.Max(remainingTime, dt);
        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var offset = GetMercenaryBattlePositionOffset(member);
            var slot = GetMercenaryFormationPositionOffset(member);
            var diff = Math.Abs(offset - slot);
            if (diff <= 0.01f)
            {
                continue;
            }

            // Walks at normal speed unless that is too slow. With 100 to go and 0.5 s left it
            // needs 200 a second, so a tick of 0.1 s moves 20.
            var step = dt * Math.Max(GetMercenaryMovementSpeed(member), diff / time);
            // Lands exactly on the slot when the step would reach or pass it, so a member does not
            // swing around it.
            SetMercenaryBattlePositionOffset(member, diff <= step ? slot : offset + (Math.Sign(slot - offset) * step));
            _movingMercenaryPositionKeys.Add(GetAttackTimerKey(member));
        }
    }

    /// <summary>The run after a stage; the next encounter starts when it ends.</summary>
    internal void TickStageCompletion(float deltaTime)
    {
        var dt = Math.Max(deltaTime, 0f);
        _encounter.StageCompletionTimer = Math.Max(0f, _encounter.StageCompletionTimer - dt);
        // The second test lets a single long tick that uses up the whole phase still include some
        // running.
        if (StageCompletionProgress >= StageCompletionRunStartProgress || _encounter.StageCompletionTimer <= 0f)
        {
            // Stretching the time step gives the faster run without touching the members' speeds.
            AdvancePlayer(dt * StageCompletionRunSpeedMultiplier, float.PositiveInfinity);
        }

        if (_encounter.StageCompletionTimer <= 0f)
        {
            // Movement and travel are reset before the spawn, so the next encounter begins at
            // distance 0.
            IsPlayerMoving = false;
            PlayerTravelDistance = 0f;
            TrySpawnNextWave();
        }
    }

    internal void RegenerateMercenary(float deltaTime)
    {
        var members = GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var regen = GetStatValue(member, "hp_regen_per_second");
            // Zero or negative regeneration is skipped, so this never costs health.
            if (regen > 0f)
            {
                // Passed on unrounded: 5 a second over a tick of 0.1 s adds 0.5, which rounding
                // could lose every time. The cap keeps healing from exceeding the maximum.
                SetStoredHealth(member, Math.Min(GetMaxHp(member), GetStoredHealth(member) + (regen * deltaTime * GetActiveSkillHealingReceivedMultiplier(member))));
            }
        }
    }

    /// <summary>The last member fell: attacks stop and, after 1.6 s, the party retries or retreats.</summary>
    internal void BeginPartyDefeat()
    {
        // A repeated call during the delay must not start it again or clear anything twice.
        if (_encounter.PartyDefeatTimer > 0f)
        {
            return;
        }

        // Pending attacks, timers and skills all go, so nothing the party had begun takes effect
        // during the delay.
        ClearPendingMercenaryAttack();
        _mercenaryAttackTimers.Clear();
        ClearActiveSkillRuntime();
        IsPlayerMoving = false;
        _encounter.PartyDefeatTimer = PartyDefeatResetDelaySeconds;

        // The cases below follow the order of TickPartyDefeat, so the announced destination
        // matches the later one; change both together.
        var stage = _state.AbyssActive ? null : GetCurrentStage();
        if (_state.AbyssActive)
        {
            LastEvent = "队伍全员倒下，即将返回" + AbyssExpedition.FloorName(AbyssExpedition.SegmentStart(_state.AbyssFloor)) + "重新挑战。";
        }
        else if (stage == null)
        {
            LastEvent = _state.RepeatCurrentStageOnDefeat ? RepeatOnDefeatText : FirstStageDefeatText;
        }
        else if (stage.Rarity == StageRarity.Boss)
        {
            // Tested before the repeat setting: a lost boss fight leaves the stage even when
            // repeating is on.
            LastEvent = "队伍全员倒下，首领挑战失败，即将返回此前关卡。";
        }
        else if (_state.RepeatCurrentStageOnDefeat)
        {
            LastEvent = RepeatOnDefeatText;
        }
        else
        {
            LastEvent = stage.StageNumber > 1 ? "队伍全员倒下，即将退回前一关继续战斗。" : FirstStageDefeatText;
        }
    }

    /// <summary>After the delay: back to the segment start, the boss's return point, the same stage or the one before.</summary>
    internal void TickPartyDefeat(float deltaTime)
    {
        _encounter.PartyDefeatTimer = Math.Max(0f, _encounter.PartyDefeatTimer - Math.Max(deltaTime, 0f));
        if (_encounter.PartyDefeatTimer > 0f)
        {
            return;
        }

        if (_state.AbyssActive)
        {
            // Set before the reset, so the encounter restarts at the first floor of the segment.
            _state.AbyssFloor = AbyssExpedition.SegmentStart(_state.AbyssFloor);
            ResetEncounter(true);
            return;
        }

        var stage = GetCurrentStage();
        if (stage != null && stage.Rarity == StageRarity.Boss)
        {
            TryRestoreBossReturnStage(stage, out var destination);
            ResetEncounter(true);
            // Written after the reset, so this sentence is the one that remains; the other
            // branches keep the same order. A missing destination gets a general name.
            LastEvent = "首领挑战失败，已返回" + (destination?.DisplayName ?? StageCompletionService.UnknownDestinationName) + "继续战斗。";
            return;
        }

        if (_state.RepeatCurrentStageOnDefeat)
        {
            ResetEncounter(true);
            if (stage != null)
            {
                LastEvent = "循环挑战已开启，重新挑战" + stage.DisplayName + "。";
            }

            return;
        }

        if (stage == null)
        {
            ResetEncounter(true);
            return;
        }

        // Searches the same map only, so its first stage finds nothing and is repeated below.
        var previous = FindStage(stage.MapId, stage.StageNumber - 1);
        if (previous != null)
        {
            // Map and stage change together and before the reset, which would otherwise restart
            // the lost stage.
            _state.CurrentMapId = previous.MapId;
            _state.CurrentStageId = previous.Id;
            ResetEncounter(true);
            LastEvent = "挑战失败，已退回" + previous.DisplayName + "继续战斗。";
            return;
        }

        ResetEncounter(true);
        LastEvent = "已在本地图第一关，重新开始挑战。";
    }

    /// <summary>
    /// Shared by the cases with and without a known stage, so both announce a repeat in the same
    /// words.
    /// </summary>
    private const string RepeatOnDefeatText = "队伍全员倒下，循环挑战已开启，即将重新挑战当前关。";
    private const string FirstStageDefeatText = "队伍全员倒下，已在第一关，即将重新挑战。";
}
