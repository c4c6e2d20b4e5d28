/*
 * Keeps where enemies and mercenaries stand in a top-down fight and moves them once per tick.
 * TickTopDownCombatMovement first has EnsureTopDownRuntimeState match the position tables to the
 * service's enemy list and formation, then lets enemies reserve and approach ring places, then
 * moves the mercenaries, so enemies react to where members stood before the tick. Targeting,
 * leaps, pushes and summons read or overwrite the same tables, while attack timers and pending
 * blows stay with CombatService. Placement does nothing until SetTopDownBattlefieldActive has
 * switched the arena on. Drop events live apart, in a bounded list of recycled records.
 */
using System.Numerics;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The top-down arena: positions in a 900 × 1120 field, enemies fading in at hashed spawn points and
/// taking free places on rings around their nearest mercenary, mercenaries walking in from below and
/// chasing, one of them steered by the player, and the drop events the arena view shows. The service
/// owns it; the side view leaves it idle.
/// </summary>
internal sealed class CombatArena
{
    /// <summary>True while a position, an appearance or a drop record holds this enemy.</summary>
    internal bool RefersTo(EnemyRuntime enemy)
    {
        // The stale list counts too: while EnsureTopDownRuntimeState is removing enemies, one may
        // already be gone from both tables and still be held there.
        if (_topDownEnemyPositions.ContainsKey(enemy) || _topDownEnemyAppearanceAges.ContainsKey(enemy) || _staleTopDownEnemies.Contains(enemy))
        {
            return true;
        }

        // Scans the listed events only; records already retired are not consulted.
        for (var i = 0; i < _topDownMaterialDropEvents.Count; i++)
        {
            if (ReferenceEquals(_topDownMaterialDropEvents[i].SourceEnemy, enemy))
            {
                return true;
            }
        }

        return false;
    }

    public const int MaximumMaterialDropEvents = 64;
    public const float TopDownHorizontalPadding = 58f;
    public const float TopDownVerticalPadding = 72f;
    public const float TopDownEnemyAppearanceSeconds = 0.8f;
    /// <summary>
    /// Lies below the lower limit that ClampTopDownPosition allows (-488 for a height of 1120), so
    /// newcomers start outside the field and their first walking step is clamped onto its edge.
    /// </summary>
    public const float TopDownMercenaryEntryY = -620f;
    public const float TopDownMercenaryRallyY = -330f;
    public const float TopDownLeapLandingSeparation = 46f;

    /// <summary>
    /// Largest distance from the centre that a clamped position may have along X; the origin is the
    /// middle of the arena. A width of 900 gives 450 - 58 = 392.
    /// </summary>
    private const float HalfWidthLimit = (CombatService.TopDownArenaWidth * 0.5f) - TopDownHorizontalPadding;
    private const float HalfHeightLimit = (CombatService.TopDownArenaHeight * 0.5f) - TopDownVerticalPadding;
    private const float RingSpacing = 44f;
    /// <summary>
    /// Compared with squared distances, so it means about 39.4 units, or 0.8 times the square of
    /// RingSpacing. Staying under 44 matters: neighbouring places on a ring are a little less than
    /// 44 apart in a straight line and would otherwise block each other.
    /// </summary>
    private const float ReservationSquaredSpacing = 1548.8f;
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>
    /// Keyed by object identity, so two enemies with equal contents still have separate positions.
    /// </summary>
    private readonly Dictionary<EnemyRuntime, Vector2> _topDownEnemyPositions = new(20, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EnemyRuntime, float> _topDownEnemyAppearanceAges = new(20, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by CombatService.GetAttackTimerKey, the same key that indexes the service's attack
    /// timers. The comparer ignores case, as the lookup in IsFormationBattleKey does.
    /// </summary>
    private readonly Dictionary<string, Vector2> _topDownMercenaryPositions = new(4, StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Members still walking up to the rally line. While in here they ignore both the joystick and
    /// enemies, and enemies cannot pick them until they reach the line.
    /// </summary>
    private readonly HashSet<string> _topDownEnteringMercenaries = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Places claimed during the current tick; cleared and refilled by TickTopDownCombatMovement,
    /// so the contents mean nothing between ticks.
    /// </summary>
    private readonly List<Vector2> _topDownEnemyApproachReservations = new(20);
    private readonly List<EnemyRuntime> _staleTopDownEnemies = new(20);
    private readonly List<string> _staleTopDownMercenaries = new(4);
    /// <summary>
    /// One slot more than the maximum, because a new event is added before the oldest is trimmed.
    /// </summary>
    private readonly List<CombatMaterialDropEvent> _topDownMaterialDropEvents = new(MaximumMaterialDropEvents + 1);
    private readonly Queue<CombatMaterialDropEvent> _retiredMaterialDropEvents = new((2 * MaximumMaterialDropEvents) + 2);
    private int _topDownMaterialDropEventSequence;
    /// <summary>
    /// The player's choice, kept while the arena is off or the abyss is active;
    /// IsTopDownManualControlEnabled decides whether it takes effect.
    /// </summary>
    private bool _topDownManualControlPreferred;
    private string _topDownManualControlMercenaryId = string.Empty;
    private Vector2 _topDownManualMoveInput;

    private readonly CombatService _combat;
    private readonly GameState _state;

    public CombatArena(CombatService combat, GameState state)
    {
        _combat = combat;
        _state = state;
        // Fills 129 records: 64 for the full list and 65 for the queue, which is what the reuse
        // test in RecordTopDownMaterialDropEvent needs to pass without allocating.
        for (var i = 0; i <= 2 * MaximumMaterialDropEvents; i++)
        {
            _retiredMaterialDropEvents.Enqueue(new CombatMaterialDropEvent());
        }
    }

    public bool UsesTopDownBattlefield { get; private set; }

    public bool IsTopDownManualControlEnabled => UsesTopDownBattlefield && !_state.AbyssActive && _topDownManualControlPreferred;

    /// <summary>The joystick as stored: length at most 1, zero while manual control is off.</summary>
    public Vector2 TopDownManualMoveInput => _topDownManualMoveInput;

    /// <summary>
    /// Rises by one per recorded event and is not reset here, so a reader that remembers the last
    /// value can tell which events are new even after older ones were trimmed.
    /// </summary>
    public int LatestTopDownMaterialDropEventSequence => _topDownMaterialDropEventSequence;

    /// <summary>
    /// Hands out the live list, not a copy; it changes with the next recorded drop.
    /// </summary>
    public IReadOnlyList<CombatMaterialDropEvent> GetTopDownMaterialDropEvents() => _topDownMaterialDropEvents;

    public static Vector2 ClampTopDownPosition(Vector2 position) =>
        new(Math.Clamp(position.X, -HalfWidthLimit, HalfWidthLimit), Math.Clamp(position.Y, -HalfHeightLimit, HalfHeightLimit));

    /// <summary>Switches geometry; entering places everyone afresh, leaving carries arena distances over to the side view.</summary>
    public void SetTopDownBattlefieldActive(bool active)
    {
        if (active == UsesTopDownBattlefield)
        {
            return;
        }

        if (!active)
        {
            // Needs the arena positions, which stay in the tables after leaving and are cleared on
            // the next entry or by ClearTopDownBattlefieldState.
            SynchronizeHorizontalDistancesFromTopDown();
        }

        // Must be set before EnsureTopDownRuntimeState below, which returns at once while the flag
        // is false.
        UsesTopDownBattlefield = active;
        _combat._engagedTarget = null;
        _topDownManualMoveInput = Vector2.Zero;
        if (active)
        {
            _topDownEnemyPositions.Clear();
            _topDownEnemyAppearanceAges.Clear();
            _topDownMercenaryPositions.Clear();
            _topDownEnteringMercenaries.Clear();
            EnsureTopDownRuntimeState();
        }
    }

    public void SynchronizeHorizontalDistancesFromTopDown()
    {
        foreach (var enemy in _combat.CurrentEnemies)
        {
            var nearest = GetTopDownNearestMercenary(enemy);
            // An enemy without a targetable mercenary, for example while the whole party is still
            // walking in, keeps the distance it had.
            if (nearest != null && TryGetTopDownEnemyPosition(enemy, out var e) && TryGetTopDownMercenaryPosition(nearest, out var m))
            {
                // The distance is raised to at least the attack range: an enemy 30 away with a
                // range of 60 is stored at 60.
                enemy.SetDistanceToPlayer(Math.Max(enemy.AttackRange, Vector2.Distance(e, m)));
            }
        }
    }

    /// <summary>Places new enemies and newly living members, forgets those that left.</summary>
    public void EnsureTopDownRuntimeState()
    {
        if (!UsesTopDownBattlefield)
        {
            return;
        }

        if (_topDownEnemyPositions.Count > 0)
        {
            // Leavers are collected first and removed afterwards, so the table is not changed
            // while its keys are being enumerated.
            _staleTopDownEnemies.Clear();
            foreach (var enemy in _topDownEnemyPositions.Keys)
            {
                if (!_combat.CurrentEnemies.Contains(enemy))
                {
                    _staleTopDownEnemies.Add(enemy);
                }
            }

            foreach (var enemy in _staleTopDownEnemies)
            {
                ForgetTopDownEnemy(enemy);
            }

            // Releases the references at once; otherwise RefersTo would go on reporting enemies
            // that have left.
            _staleTopDownEnemies.Clear();
        }

        for (var i = 0; i < _combat.CurrentEnemies.Count; i++)
        {
            var enemy = _combat.CurrentEnemies[i];
            // An enemy that already has a position keeps it. This is what preserves the place
            // PlaceTopDownSummon gave to a reinforcement.
            if (!_topDownEnemyPositions.ContainsKey(enemy))
            {
                _topDownEnemyPositions[enemy] = GetTopDownEnemySpawnPosition(enemy, i);
                _topDownEnemyAppearanceAges[enemy] = 0f;
            }
        }

        var members = _combat.GetFormationMembers();
        if (_topDownMercenaryPositions.Count > 0)
        {
            _staleTopDownMercenaries.Clear();
            foreach (var key in _topDownMercenaryPositions.Keys)
            {
                // Tests membership of the formation, not health. A fallen member therefore keeps
                // its position and stands up in the same place when revived.
                if (!IsFormationBattleKey(members, key))
                {
                    _staleTopDownMercenaries.Add(key);
                }
            }

            foreach (var key in _staleTopDownMercenaries)
            {
                _topDownMercenaryPositions.Remove(key);
                _topDownEnteringMercenaries.Remove(key);
            }

            _staleTopDownMercenaries.Clear();
        }

        // Counted beforehand because the entry row is centred on the number of living members.
        var living = 0;
        for (var i = 0; i < members.Count; i++)
        {
            if (!_combat.IsMercenaryDefeatedInternal(members[i]))
            {
                living++;
            }
        }

        var a = 0;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (_combat.IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var key = CombatService.GetAttackTimerKey(member);
            if (!_topDownMercenaryPositions.ContainsKey(key))
            {
                // With three living members the row is (-96, -620), (0, -638), (96, -656): centred
                // on X, each further one 18 lower.
                _topDownMercenaryPositions[key] = new Vector2((a - ((living - 1) * 0.5f)) * 96f, (a * -18f) + TopDownMercenaryEntryY);
                _topDownEnteringMercenaries.Add(key);
            }

            // Counts living members that were already placed as well, so a late arrival gets the
            // slot of its rank among the living and not always the first.
            a++;
        }
    }

    /// <summary>The same enemy at the same index after the same stage start always spawns at the same place.</summary>
    public Vector2 GetTopDownEnemySpawnPosition(EnemyRuntime? enemy, int index)
    {
        // Overflow is meant to wrap here and in the loop, so a large stage sequence gives another
        // hash instead of an exception in a checked build.
        var h = unchecked((_combat.StageStartSequence * 131) + (index * 977) + 17);
        var id = enemy?.Config?.Id ?? string.Empty;
        // Folds the id in by hand; string.GetHashCode differs between processes and could not give
        // a repeatable place.
        foreach (var c in id)
        {
            h = unchecked((h * 31) + c);
        }

        // Drops the sign bit so that the remainders below cannot be negative.
        var u = (uint)h & 0x7FFFFFFFu;
        // The remainder runs from 0 to 1008, so fx covers 0 to 1 with both ends included. The next
        // line uses the quotient, so that Y does not simply follow X.
        var fx = Math.Clamp((u % 1009u) / 1008f, 0f, 1f);
        var fy = Math.Clamp((u / 1009u % 997u) / 996f, 0f, 1f);
        // X falls in -330 to 330 and Y in -40 to 410, inside the clamp limits and above the rally
        // line. With sequence 0, index 0 and id "a", h goes from 17 to 624, which gives X = 624 /
        // 1008 * 660 - 330, about 78.6, and Y = -40.
        return new Vector2((fx * 660f) - 330f, (fy * 450f) - 40f);
    }

    public bool TryGetTopDownEnemyPosition(EnemyRuntime? enemy, out Vector2 position)
    {
        // On failure the result is (0, 0), which is also a real point in the middle of the arena,
        // so callers must check the return value.
        position = default;
        return enemy != null && _topDownEnemyPositions.TryGetValue(enemy, out position);
    }

    public bool TryGetTopDownMercenaryPosition(MercenaryState? mercenary, out Vector2 position)
    {
        position = default;
        // Also succeeds for a fallen member that is still in the formation; callers that want
        // living ones test for defeat themselves.
        return mercenary != null && _topDownMercenaryPositions.TryGetValue(CombatService.GetAttackTimerKey(mercenary), out position);
    }

    /// <summary>
    /// Runs from 0 when placed to 1 after 0.8 seconds of ticks; unplaced enemies give 0. Below 1 an
    /// enemy can neither be chosen by the targeting methods nor move.
    /// </summary>
    public float GetTopDownEnemyAppearanceProgress(EnemyRuntime? enemy)
    {
        if (enemy == null || !_topDownEnemyPositions.ContainsKey(enemy) || !_topDownEnemyAppearanceAges.TryGetValue(enemy, out var age) || age < 0f)
        {
            return 0f;
        }

        return CombatService.Clamp01(age / TopDownEnemyAppearanceSeconds);
    }

    /// <summary>The warrior stands 52 closer than its reach, at least 24 from its target.</summary>
    public float GetTopDownMercenaryAttackRadius(MercenaryState? mercenary)
    {
        var range = _combat.GetMercenaryAttackRange(mercenary);
        return string.Equals(mercenary?.ClassId, ContentIds.Warrior, StringComparison.OrdinalIgnoreCase) ? Math.Max(range - 52f, 24f) : range;
    }

    /// <summary>
    /// Ids are matched exactly, including case; null and unlisted ids get 46.
    /// </summary>
    public static float GetTopDownBaseSkillEffectRadius(string? skillId) => skillId switch
    {
        "ranger_eagle_eye" or "warrior_battle_roar" or "priest_barrier" or "priest_blessing" => 64f,
        "ranger_multishot" or "mage_lightning_chain" or "warrior_cleave" => 68f,
        "mage_flame_orbit" or "ranger_storm_arrow" or "warrior_whirlwind" or "ranger_trap" or "mage_frost_nova" or "priest_purify"
            or "mage_arcane_burst" => 76f,
        "priest_resonance" or "mage_meteor" => 82f,
        _ => 46f,
    };

    public EnemyRuntime? GetTopDownNearestEnemy(MercenaryState? mercenary, bool requireAttackRange)
    {
        if (!TryGetTopDownMercenaryPosition(mercenary, out var origin))
        {
            return null;
        }

        // The 0.01 absorbs rounding, so a member that stopped exactly at its radius still counts
        // as in reach.
        var limit = requireAttackRange ? GetTopDownMercenaryAttackRadius(mercenary) + 0.01f : float.PositiveInfinity;
        EnemyRuntime? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (enemy.CurrentHp <= 0 || GetTopDownEnemyAppearanceProgress(enemy) < 1f || !_topDownEnemyPositions.TryGetValue(enemy, out var position))
            {
                continue;
            }

            var distance = Vector2.Distance(origin, position);
            // On equal distances the enemy earlier in the list wins, which keeps the choice
            // stable.
            if (distance <= limit && (best == null || distance < bestDistance))
            {
                best = enemy;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>The nearest living placed member; one still walking in below the rally line cannot be targeted.</summary>
    public MercenaryState? GetTopDownNearestMercenary(EnemyRuntime? enemy)
    {
        if (!TryGetTopDownEnemyPosition(enemy, out var origin))
        {
            return null;
        }

        var members = _combat.GetFormationMembers();
        MercenaryState? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (_combat.IsMercenaryDefeatedInternal(member) || !TryGetTopDownMercenaryPosition(member, out var position)
                || (_topDownEnteringMercenaries.Contains(CombatService.GetAttackTimerKey(member)) && position.Y < TopDownMercenaryRallyY - 0.01f))
            {
                continue;
            }

            var distance = Vector2.Distance(origin, position);
            if (best == null || distance < bestDistance)
            {
                best = member;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>The arena's current enemy: the appeared enemy closest to any living member.</summary>
    public EnemyRuntime? GetTopDownPriorityEnemy()
    {
        // May be asked before the first tick after the enemy list changed, so the tables are
        // brought up to date first.
        EnsureTopDownRuntimeState();
        var members = _combat.GetFormationMembers();
        EnemyRuntime? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (enemy.CurrentHp <= 0 || GetTopDownEnemyAppearanceProgress(enemy) < 1f || !_topDownEnemyPositions.TryGetValue(enemy, out var position))
            {
                continue;
            }

            for (var i = 0; i < members.Count; i++)
            {
                // Members still walking in count here, unlike in GetTopDownNearestMercenary.
                if (!_combat.IsMercenaryDefeatedInternal(members[i]) && TryGetTopDownMercenaryPosition(members[i], out var m))
                {
                    var distance = Vector2.Distance(position, m);
                    if (best == null || distance < bestDistance)
                    {
                        best = enemy;
                        bestDistance = distance;
                    }
                }
            }
        }

        return best;
    }

    /// <summary>One step of the arena: enemies fade in, reserve and approach their places; members walk in, chase or follow the joystick.</summary>
    public void TickTopDownCombatMovement(float deltaTime)
    {
        // A negative delta counts as zero, so ages and positions cannot run backwards.
        var t = Math.Max(deltaTime, 0f);
        EnsureTopDownRuntimeState();
        // Reservations take two passes. Enemies that will hold their ground claim it here first,
        // so the movers in the second pass avoid them whatever their order in the list.
        _topDownEnemyApproachReservations.Clear();
        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (enemy.CurrentHp <= 0 || !_topDownEnemyPositions.TryGetValue(enemy, out var position))
            {
                continue;
            }

            // Attacking or stunned enemies do not move this tick, so their present position is
            // what others must avoid.
            if (enemy.HasPendingAttack || _combat.IsEnemyStunnedBySkill(enemy))
            {
                _topDownEnemyApproachReservations.Add(position);
                continue;
            }

            var nearest = GetTopDownNearestMercenary(enemy);
            if (nearest != null && TryGetTopDownMercenaryPosition(nearest, out var m) && Vector2.Distance(position, m) <= enemy.AttackRange + 0.01f)
            {
                _topDownEnemyApproachReservations.Add(position);
            }
        }

        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (enemy.CurrentHp <= 0)
            {
                continue;
            }

            // A missing age reads as 0. The age grows during a stun or a pending attack too, so
            // neither delays the appearance.
            _topDownEnemyAppearanceAges.TryGetValue(enemy, out var age);
            age += t;
            _topDownEnemyAppearanceAges[enemy] = age;
            if (age < TopDownEnemyAppearanceSeconds || enemy.HasPendingAttack || _combat.IsEnemyStunnedBySkill(enemy)
                || !_topDownEnemyPositions.TryGetValue(enemy, out var e))
            {
                continue;
            }

            var nearest = GetTopDownNearestMercenary(enemy);
            // The same range test as in the first pass, and no mercenary has moved since, so an
            // enemy stopping here has already reserved its position.
            if (nearest == null || !TryGetTopDownMercenaryPosition(nearest, out var m) || Vector2.Distance(e, m) <= enemy.AttackRange + 0.01f)
            {
                continue;
            }

            MoveTopDownEnemy(enemy, e, m, t * enemy.MovementSpeed * _combat.GetEnemySkillMovementMultiplier(enemy));
        }

        // Runs after the enemies, so members chase their new positions.
        MoveTopDownMercenaries(t);
    }

    /// <summary>The free ring place nearest the enemy, inner rings first; its own position when every place is taken.</summary>
    public Vector2 FindTopDownEnemyApproachPosition(EnemyRuntime? enemy, Vector2 enemyPosition, Vector2 targetPosition)
    {
        var range = enemy?.AttackRange ?? CombatService.MeleeAttackRange;
        // Spare rings grow with the crowd: 20 enemies give 3, and as the loop includes its upper
        // bound, four rings are tried.
        var rings = (_combat.CurrentEnemies.Count / 8) + 1;
        for (var k = 0; k <= rings; k++)
        {
            // The inner ring lies 4 inside the attack range, so an enemy that arrives can strike
            // despite rounding. Outer rings are waiting places beyond reach; since the search is
            // repeated while the enemy is out of range, it moves in when an inner place frees up.
            var radius = (RingSpacing * k) + Math.Max(range - 4f, 1f);
            // One place per 44 units of circumference: a range of 70 gives radius 66 and 9 places,
            // and the next ring, at radius 110, has 15.
            var places = MathF.Floor(radius * 2f * MathF.PI / RingSpacing);
            // Casting an infinite or NaN float to int gives no dependable number, hence the check;
            // small rings still get 6 places.
            var count = float.IsFinite(places) ? Math.Max((int)places, 6) : 6;
            var found = false;
            var best = Vector2.Zero;
            var bestDistance = float.PositiveInfinity;
            for (var j = 0; j < count; j++)
            {
                var angle = 2f * MathF.PI * j / count;
                var place = targetPosition + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
                // A place that clamping would shift by more than 0.1 is outside the field and is
                // skipped, so a target near a wall is approached from the open side.
                if (Vector2.DistanceSquared(ClampTopDownPosition(place), place) > 0.01f || IsReserved(place))
                {
                    continue;
                }

                var distance = Vector2.DistanceSquared(place, enemyPosition);
                if (!found || distance < bestDistance)
                {
                    found = true;
                    best = place;
                    bestDistance = distance;
                }
            }

            // Stops at the first ring with a free place, even if an outer one has a place nearer
            // to the enemy.
            if (found)
            {
                return best;
            }
        }

        return enemyPosition;
    }

    /// <summary>Where a leaping enemy lands: on its own side of the target, <paramref name="separation"/> away.</summary>
    public bool TryGetTopDownEnemyAttackLandingPosition(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing)
    {
        landing = Vector2.Zero;
        if (enemy == null || target == null || !UsesTopDownBattlefield
            || !TryGetTopDownEnemyPosition(enemy, out var e) || !TryGetTopDownMercenaryPosition(target, out var m))
        {
            return false;
        }

        var offset = e - m;
        // Almost identical positions have no usable direction, and normalising a zero vector would
        // give NaN, so the enemy lands to the right of the target.
        var direction = offset.LengthSquared() <= 0.001f ? Vector2.UnitX : Vector2.Normalize(offset);
        // An enemy at (100, 0) leaping at (0, 0) with separation 46 lands at (46, 0). Near a wall
        // the clamp can shorten the gap.
        landing = ClampTopDownPosition(m + (direction * Math.Max(separation, 0f)));
        return true;
    }

    /// <summary>
    /// Writes the landing into the position table; TryGetTopDownEnemyAttackLandingPosition just
    /// computes it, so it can be called for a preview without moving anyone.
    /// </summary>
    public bool CommitTopDownEnemyAttackLanding(EnemyRuntime? enemy, MercenaryState? target, float separation, out Vector2 landing)
    {
        if (!TryGetTopDownEnemyAttackLandingPosition(enemy, target, separation, out landing))
        {
            return false;
        }

        _topDownEnemyPositions[enemy!] = landing;
        return true;
    }

    public void PushTopDownEnemyAwayFromMercenary(EnemyRuntime? enemy, MercenaryState? mercenary, float distance)
    {
        if (!UsesTopDownBattlefield || !TryGetTopDownEnemyPosition(enemy, out var e) || !TryGetTopDownMercenaryPosition(mercenary, out var m))
        {
            return;
        }

        var offset = e - m;
        // An enemy standing on the mercenary is pushed upwards, since it has no direction of its
        // own.
        var direction = offset.Length() <= 0.00001f ? Vector2.UnitY : Vector2.Normalize(offset);
        _topDownEnemyPositions[enemy!] = ClampTopDownPosition(e + (direction * Math.Max(distance, 0f)));
    }

    /// <summary>Reinforcements stand 72 from their summoner, spread by the golden angle.</summary>
    public void PlaceTopDownSummon(EnemyRuntime? summoned, EnemyRuntime? summoner, int summonIndex)
    {
        // The summoned enemy must be in the service's CurrentEnemies by the next
        // EnsureTopDownRuntimeState; otherwise that call forgets this position.
        if (!UsesTopDownBattlefield || summoned == null || !TryGetTopDownEnemyPosition(summoner, out var origin))
        {
            return;
        }

        // Indices 0, 1 and 2 give 35, 172.5 and 310 degrees, so successive summons do not line up.
        var angle = (35f + (137.5f * summonIndex)) / DegreesPerRadian;
        _topDownEnemyPositions[summoned] = ClampTopDownPosition(origin + (72f * new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
        _topDownEnemyAppearanceAges[summoned] = 0f;
    }

    /// <summary>Empties the arena; drop events, the manual-control choice and the controlled id stay.</summary>
    public void ClearTopDownBattlefieldState()
    {
        _topDownManualMoveInput = Vector2.Zero;
        _topDownEnemyPositions.Clear();
        _topDownEnemyAppearanceAges.Clear();
        _topDownMercenaryPositions.Clear();
        _topDownEnteringMercenaries.Clear();
        _staleTopDownEnemies.Clear();
        _staleTopDownMercenaries.Clear();
    }

    public bool IsTopDownManualControlCandidate(MercenaryState? mercenary)
    {
        if (mercenary == null || _state.AbyssActive || _combat.IsMercenaryDefeatedInternal(mercenary))
        {
            return false;
        }

        foreach (var id in _state.FormationMercenaryIds)
        {
            if (string.Equals(id, mercenary.Id, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The steered member. A fallen one gives none but keeps its claim, so control returns after its
    /// revival; one no longer found or deployed hands control to the first living member.
    /// </summary>
    public MercenaryState? GetTopDownManualControlMercenary()
    {
        if (!IsTopDownManualControlEnabled)
        {
            return null;
        }

        var stored = string.IsNullOrEmpty(_topDownManualControlMercenaryId) ? null : _combat.FindMercenaryById(_topDownManualControlMercenaryId);
        if (stored != null && IsTopDownManualControlCandidate(stored))
        {
            return stored;
        }

        // Tested before the fallback, because that overwrites the stored id and would end the
        // fallen member's claim. While it lies there, the others move on their own.
        if (stored != null && _combat.IsMercenaryDefeatedInternal(stored) && IsDeployed(stored))
        {
            return null;
        }

        var first = _combat.GetFirstAliveMercenary();
        // This getter writes: the fallback becomes the stored choice, or the id is emptied when
        // nobody is alive.
        _topDownManualControlMercenaryId = first?.Id ?? string.Empty;
        return first;
    }

    public bool TrySetTopDownManualControlMercenary(string? mercenaryId)
    {
        if (!IsTopDownManualControlEnabled || string.IsNullOrEmpty(mercenaryId))
        {
            return false;
        }

        var mercenary = _combat.FindMercenaryById(mercenaryId);
        if (!IsTopDownManualControlCandidate(mercenary))
        {
            return false;
        }

        // Stores the id as the member spells it, not as the caller passed it.
        _topDownManualControlMercenaryId = mercenary!.Id;
        _combat._engagedTarget = null;
        // Dropped so that input meant for the previous member does not move the new one.
        _topDownManualMoveInput = Vector2.Zero;
        return true;
    }

    public void SetTopDownManualControlEnabled(bool enabled)
    {
        _topDownManualControlPreferred = enabled;
        _combat._engagedTarget = null;
        _topDownManualMoveInput = Vector2.Zero;
        if (enabled && UsesTopDownBattlefield)
        {
            // Called for its side effect: it settles who is steered now instead of at the next
            // tick.
            GetTopDownManualControlMercenary();
        }
    }

    /// <summary>The joystick of this frame; longer than 1 is cut to 1.</summary>
    public void SetTopDownManualMoveInput(Vector2 input)
    {
        // NaN or infinity would spread into the stored position through the movement step, so such
        // input counts as a released stick.
        if (!IsTopDownManualControlEnabled || !float.IsFinite(input.X) || !float.IsFinite(input.Y))
        {
            _topDownManualMoveInput = Vector2.Zero;
            return;
        }

        // Shorter input keeps its length and so walks slower: (0.5, 0) is half speed, while (3, 4)
        // becomes (0.6, 0.8).
        _topDownManualMoveInput = input.LengthSquared() > 1f ? Vector2.Normalize(input) : input;
    }

    /// <summary>The HUD's attack button is live: the steered member is not casting and is charged.</summary>
    public bool CanPerformTopDownManualBasicAttack()
    {
        var mercenary = GetTopDownManualControlMercenary();
        // The 0.001 keeps rounding in the accumulated charge from holding back an attack that is
        // due.
        return mercenary != null && !_combat.IsMercenaryCastingActiveSkill(mercenary)
            && _combat.GetAttackInterval(mercenary) <= _combat.GetMercenaryAttackCharge(mercenary) + 0.001f;
    }

    /// <summary>The HUD's attack button: a blow at the nearest enemy in reach, or a swing at nothing.</summary>
    public bool TryPerformTopDownManualBasicAttack()
    {
        if (!CanPerformTopDownManualBasicAttack())
        {
            return false;
        }

        var mercenary = GetTopDownManualControlMercenary()!;
        if (!TryStartTopDownManualBasicAttack(mercenary, GetTopDownManualBasicAttackTarget(mercenary)))
        {
            return false;
        }

        // Reset after the attack has started, so a refused one does not cost the charge.
        _combat._mercenaryAttackTimers[CombatService.GetAttackTimerKey(mercenary)] = 0f;
        return true;
    }

    public EnemyRuntime? GetTopDownManualBasicAttackTarget(MercenaryState? attacker)
    {
        // Asks for the nearest enemy at any distance and leaves the decision on reach to
        // CanMercenaryAttackTarget. If that one is refused, no farther enemy is tried, and the
        // null result leads to a swing at nothing.
        var nearest = GetTopDownNearestEnemy(attacker, false);
        return _combat.CanMercenaryAttackTarget(attacker, nearest) ? nearest : null;
    }

    public bool TryStartTopDownManualBasicAttack(MercenaryState? attacker, EnemyRuntime? target)
    {
        if (target != null)
        {
            return _combat.TryStartMercenaryAttack(attacker, target);
        }

        if (attacker == null || _combat.IsMercenaryDefeatedInternal(attacker))
        {
            return false;
        }

        _combat.LastAttacker = attacker;
        // Raised before registering, so the pending attack carries its own new number.
        _combat.AttackSequence++;
        // The null target marks a swing that hits no one but still runs as a pending attack.
        _combat.RegisterPendingMercenaryAttack(attacker, null, _combat.AttackSequence);
        return true;
    }

    /// <summary>One event per stored drop of a placed arena enemy's kill; the last 64 are kept.</summary>
    public void RecordTopDownMaterialDropEvents(EnemyRuntime? enemy, IReadOnlyList<GrantedMaterialDrop>? drops)
    {
        // The position is read from the table, so drops must be recorded before ForgetTopDownEnemy
        // or a clear removes the enemy; afterwards nothing is recorded.
        if (enemy == null || drops == null || !UsesTopDownBattlefield || !TryGetTopDownEnemyPosition(enemy, out var position))
        {
            return;
        }

        for (var i = 0; i < drops.Count; i++)
        {
            var drop = drops[i];
            if (!string.IsNullOrEmpty(drop.MaterialId) && drop.Amount > 0)
            {
                RecordTopDownMaterialDropEvent(enemy, drop.MaterialId, drop.Amount, position);
            }
        }
    }

    public void RecordTopDownMaterialDropEvent(EnemyRuntime enemy, string materialId, int amount, Vector2 position)
    {
        _topDownMaterialDropEventSequence++;

        // Like the damage numbers: a record that left the list is reused only after as many more have
        // left it, so a view still holding one never sees it change.
        var drop = _retiredMaterialDropEvents.Count > MaximumMaterialDropEvents ? _retiredMaterialDropEvents.Dequeue() : new CombatMaterialDropEvent();
        // Overwrites all five fields, so nothing of the earlier drop survives in a reused record.
        drop.Sequence = _topDownMaterialDropEventSequence;
        drop.MaterialId = materialId;
        drop.Amount = Math.Max(amount, 1);
        drop.SourceEnemy = enemy;
        drop.TopDownPosition = position;
        _topDownMaterialDropEvents.Add(drop);
        // Events are appended in sequence order, so index 0 is the oldest.
        while (_topDownMaterialDropEvents.Count > MaximumMaterialDropEvents)
        {
            _retiredMaterialDropEvents.Enqueue(_topDownMaterialDropEvents[0]);
            _topDownMaterialDropEvents.RemoveAt(0);
        }
    }

    /// <summary>Forgets an enemy that left the field.</summary>
    internal void ForgetTopDownEnemy(EnemyRuntime enemy)
    {
        // Both tables must lose the enemy together, or RefersTo would still report it.
        _topDownEnemyPositions.Remove(enemy);
        _topDownEnemyAppearanceAges.Remove(enemy);
    }

    internal void ClearTopDownState() => ClearTopDownBattlefieldState();

    private void MoveTopDownEnemy(EnemyRuntime enemy, Vector2 e, Vector2 m, float step)
    {
        // When no place is free this returns e itself; then a equals c and the steps below leave
        // the enemy where it stands.
        var p = FindTopDownEnemyApproachPosition(enemy, e, m);
        // Reserved at once, so enemies later in the loop choose other places.
        _topDownEnemyApproachReservations.Add(p);
        var c = e - m;
        var a = p - m;
        var ring = a.Length();
        var d = c.Length();
        // A zero vector cannot be normalised, so the angle test is skipped when the enemy or its
        // place coincides with the target.
        if (MathF.Sqrt(c.LengthSquared() * a.LengthSquared()) >= 1e-15f)
        {
            var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(c), Vector2.Normalize(a)), -1f, 1f);
            if (MathF.Acos(cos) * DegreesPerRadian > 12f)
            {
                // While more than 12 degrees off its place, the enemy circles outside its attack
                // range instead of at the ring itself. With range 70 and a place at 66 it circles
                // at 94, and closes to 66 once within 12 degrees.
                ring = Math.Max(ring, enemy.AttackRange + 24f);
            }
        }

        // An enemy already closer than the circle keeps its distance and is not sent outwards.
        ring = Math.Min(ring, d);
        var goal = p;
        // Farther out, the enemy heads straight for its place; with a circle of 94 the turn begins
        // at distance 118. Within 1 unit of the target a bearing has no meaning, so circling is
        // skipped.
        if (c.LengthSquared() > 1f && d <= ring + 24f)
        {
            // Close in around the target rather than cutting through it.
            var current = MathF.Atan2(c.Y, c.X) * DegreesPerRadian;
            var wanted = MathF.Atan2(a.Y, a.X) * DegreesPerRadian;
            var difference = wanted - current;
            // Wraps the turn into 0 to 360, and the next step picks the shorter way round: from
            // 170 to -170 the raw -340 becomes +20.
            difference = Math.Clamp(difference - (360f * MathF.Floor(difference / 360f)), 0f, 360f);
            if (difference > 180f)
            {
                difference -= 360f;
            }

            // Turns a walking distance into an angle: a step of 2 on a circle of 94 is about 1.2
            // degrees. The minimum of 1 avoids dividing by zero.
            var maximum = step / Math.Max(ring, 1f) * DegreesPerRadian;
            var bearing = difference > -maximum && difference < maximum ? wanted : current + (difference >= 0f ? maximum : -maximum);
            var distance = Math.Abs(ring - d) <= step ? ring : d + (Math.Sign(ring - d) * step);
            var radians = bearing / DegreesPerRadian;
            goal = m + (distance * new Vector2(MathF.Cos(radians), MathF.Sin(radians)));
        }

        // Turning and closing in may each use a full step, so the combined move is cut to one step
        // here.
        _topDownEnemyPositions[enemy] = ClampTopDownPosition(StepTowards(e, goal, step));
    }

    private void MoveTopDownMercenaries(float t)
    {
        var members = _combat.GetFormationMembers();
        // Fetched once before the loop, since the call may hand control to another member.
        var manual = GetTopDownManualControlMercenary();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var key = CombatService.GetAttackTimerKey(member);
            if (_combat.IsMercenaryDefeatedInternal(member) || !_topDownMercenaryPositions.TryGetValue(key, out var position))
            {
                continue;
            }

            var casting = _combat.IsMercenaryCastingActiveSkill(member);
            var entering = _topDownEnteringMercenaries.Contains(key);
            // Arrival is noticed at the start of a tick, and the member can chase or be steered in
            // that same tick.
            if (entering && position.Y >= TopDownMercenaryRallyY - 0.01f)
            {
                _topDownEnteringMercenaries.Remove(key);
                entering = false;
            }

            var speed = _combat.GetMercenaryMovementSpeed(member);
            // Checked before the steered member, so the joystick has no effect until the rally
            // line is reached.
            if (entering)
            {
                if (t > 0f && !casting)
                {
                    var step = t * speed;
                    // Snaps to the rally line when the rest is within one step; X stays as it was.
                    var y = Math.Abs(TopDownMercenaryRallyY - position.Y) <= step ? TopDownMercenaryRallyY : position.Y + (Math.Sign(TopDownMercenaryRallyY - position.Y) * step);
                    SetTopDownMercenaryMoved(key, ClampTopDownPosition(new Vector2(position.X, y)));
                }

                continue;
            }

            if (ReferenceEquals(member, manual))
            {
                // Input shorter than 0.01 is ignored as a resting stick.
                if (!casting && _topDownManualMoveInput.LengthSquared() > 0.0001f)
                {
                    var moved = ClampTopDownPosition(position + (t * speed * _topDownManualMoveInput));
                    _topDownMercenaryPositions[key] = moved;
                    // Pushing against a wall changes nothing after the clamp and so does not count
                    // as moving.
                    if (Vector2.DistanceSquared(moved, position) > 0.0001f)
                    {
                        MarkTopDownMercenaryMoving(key);
                    }
                }

                // The steered member does not chase on its own, even while the stick rests.
                continue;
            }

            Vector2 goal;
            float reach;
            var nearest = GetTopDownNearestEnemy(member, false);
            if (nearest != null && _topDownEnemyPositions.TryGetValue(nearest, out var enemyPosition))
            {
                goal = enemyPosition;
                reach = GetTopDownMercenaryAttackRadius(member);
            }
            else
            {
                // Without a target the members line up at Y -185, 92 apart; three stand at -92, 0
                // and 92. Index and count include the fallen, so the others do not shift when one
                // dies.
                goal = new Vector2((i - ((members.Count - 1) * 0.5f)) * 92f, -185f);
                reach = 0f;
            }

            var gap = Vector2.Distance(position, goal);
            if (gap > reach + 0.01f && !casting)
            {
                // Stops at the reach instead of on the enemy: with a gap of 100 and a reach of 68,
                // a possible step of 40 is cut to 32.
                SetTopDownMercenaryMoved(key, ClampTopDownPosition(StepTowards(position, goal, Math.Min(t * speed, gap - reach))));
            }
        }
    }

    private void SetTopDownMercenaryMoved(string key, Vector2 position)
    {
        _topDownMercenaryPositions[key] = position;
        MarkTopDownMercenaryMoving(key);
    }

    private void MarkTopDownMercenaryMoving(string key)
    {
        // This class adds keys and sets the flag but does not clear either.
        _combat._movingMercenaryPositionKeys.Add(key);
        _combat.IsPlayerMoving = true;
    }

    private bool IsReserved(Vector2 place)
    {
        foreach (var reserved in _topDownEnemyApproachReservations)
        {
            if (Vector2.DistanceSquared(reserved, place) < ReservationSquaredSpacing)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Unlike IsTopDownManualControlCandidate, ignores defeat, which is how a fallen but deployed
    /// member is told from one taken out of the formation.
    /// </summary>
    private bool IsDeployed(MercenaryState mercenary)
    {
        foreach (var id in _state.FormationMercenaryIds)
        {
            if (string.Equals(id, mercenary.Id, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsFormationBattleKey(IReadOnlyList<MercenaryState> members, string key)
    {
        for (var i = 0; i < members.Count; i++)
        {
            if (string.Equals(CombatService.GetAttackTimerKey(members[i]), key, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static Vector2 StepTowards(Vector2 from, Vector2 to, float step)
    {
        var offset = to - from;
        var length = offset.Length();
        // Returns the target itself when it is within one step, so movement neither overshoots nor
        // divides by a zero length.
        return length <= step || length == 0f ? to : from + (offset / length * step);
    }
}

/// <summary>A stored drop of a kill, shown flying in the arena.</summary>
public sealed class CombatMaterialDropEvent
{
    /// <summary>
    /// Starts at 1 and rises with each event. Records are recycled, so this number identifies a
    /// drop and the object reference does not.
    /// </summary>
    public int Sequence { get; internal set; }
    public string MaterialId { get; internal set; } = string.Empty;
    public int Amount { get; internal set; }
    /// <summary>
    /// Holds the enemy after it has left the field, so RefersTo stays true while the event is
    /// listed.
    /// </summary>
    public EnemyRuntime? SourceEnemy { get; internal set; }
    /// <summary>
    /// Where the enemy stood when the drop was recorded; drops recorded together share it.
    /// </summary>
    public Vector2 TopDownPosition { get; internal set; }
}
