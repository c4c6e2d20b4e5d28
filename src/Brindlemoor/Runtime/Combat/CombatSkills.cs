/*
 * Takes active skills from the decision to cast up to the moment the combat service lands them.
 * Automatic and manual casting share the healing, support and attack methods; these fill a pooled
 * CombatSkillEvent and pass it to BeginCast, which numbers it, lists it for the views and adds it
 * to the pending casts. TickPendingActiveSkill then ages the pending casts and asks the service to
 * resolve and complete overdue ones by their number. Cooldown clocks run separately: beginning a
 * cast starts none, StartActiveSkillCooldown must be called for that. The target buffer is shared
 * with CombatSkillTargeting and is filled, copied and emptied within one cast.
 */
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Active skill casting: categories, cooldown clocks, readiness, automatic and manual casts, and the
/// pending casts that land by a view's report or by the fallback timers. The service owns it; what a
/// cast does when it lands is the service's.
/// </summary>
internal sealed class CombatSkills
{
    /// <summary>True while a listed or pending cast record holds this enemy.</summary>
    internal bool RefersTo(EnemyRuntime enemy)
    {
        // Both lists must be searched: a cast can be pushed out of the listed events by 64 newer
        // ones and still be pending, and a cleared list leaves pending casts in place.
        foreach (var skillEvent in _skillEvents)
        {
            if (Holds(skillEvent, enemy))
            {
                return true;
            }
        }

        foreach (var skillEvent in _pendingActiveSkillEvents)
        {
            if (Holds(skillEvent, enemy))
            {
                return true;
            }
        }

        return _skillTargetBuffer.Contains(enemy);

        // The primary target is compared separately because it need not be among the targets: a
        // circle centred on the caster can miss the enemy the cast was aimed at.
        static bool Holds(CombatSkillEvent skillEvent, EnemyRuntime enemy) =>
            ReferenceEquals(skillEvent.PrimaryTarget, enemy) || skillEvent.Targets.Contains(enemy);
    }

    public const int MaximumSkillEvents = 64;
    public const float MaximumLifeSteal = 12f;
    public const float MaximumCooldownReduction = 75f;
    public const float MinimumActiveSkillCooldownSeconds = 0.5f;
    public const float MaximumCastSpeed = 80f;
    public const float MaximumProjectileSpeed = 80f;
    /// <summary>
    /// Lower bound applied to a record's multiplier when its fallback times are worked out. With
    /// cast speed counted up to 80 the computed multiplier stops near 0.556, so this bound only
    /// matters for a value set some other way.
    /// </summary>
    public const float MinimumCastDurationMultiplier = 0.35f;

    /// <summary>
    /// Seconds left per caster and skill, under the key from BattleKeyPath. A missing entry reads
    /// as zero, which means ready.
    /// </summary>
    internal readonly Dictionary<string, float> _activeSkillTimers = new(StringComparer.Ordinal);
    /// <summary>
    /// This set and the list below are scratch space for TrimActiveSkillTimers, kept as fields so
    /// that trimming on each tick does not allocate new ones.
    /// </summary>
    private readonly HashSet<string> _activeSkillTimerKeys = new(StringComparer.Ordinal);
    private readonly List<string> _staleSkillTimerKeys = [];
    /// <summary>
    /// One slot more than the limit, because RecordSkillEvent adds the new event before it drops
    /// the oldest.
    /// </summary>
    internal readonly List<CombatSkillEvent> _skillEvents = new(MaximumSkillEvents + 1);
    internal readonly List<CombatSkillEvent> _pendingActiveSkillEvents = new(4);
    /// <summary>
    /// Records that left the list, oldest first. Its capacity of 130 holds the 129 made in the
    /// constructor, and also the 64 listed ones when RetireSkillEvents moves them in at once.
    /// </summary>
    private readonly Queue<CombatSkillEvent> _retiredSkillEvents = new((2 * MaximumSkillEvents) + 2);
    /// <summary>
    /// Scratch list written by the targeting class and read here. Copy its content into the cast
    /// record before anything else collects targets, since each collection clears it first.
    /// </summary>
    internal readonly List<EnemyRuntime> _skillTargetBuffer = new(20);

    // Timer keys by battle key and skill id, so the per-frame clocks build no strings.
    private readonly Dictionary<string, Dictionary<string, string>> _timerKeyCache = new(StringComparer.Ordinal);
    private int _skillEventSequence;

    private readonly CombatService _combat;
    private readonly GameDatabase _database;
    private readonly CharacterStatService _stats;

    public CombatSkills(CombatService combat, GameDatabase database, CharacterStatService stats)
    {
        _combat = combat;
        _database = database;
        _stats = stats;

        // Records made up front: a late battle casts without making any from its first cast on.
        for (var i = 0; i <= 2 * MaximumSkillEvents; i++)
        {
            // The loop makes 129 records. Taking stops at 64 left, so 65 can be taken at once; the
            // 65th recorded cast pushes the first out of the list, and from then on each cast
            // returns one record for the one it took. The balance holds as long as taken records
            // are recorded and none is dropped for still being pending.
            _retiredSkillEvents.Enqueue(new CombatSkillEvent());
        }
    }

    public int LatestSkillEventSequence => _skillEventSequence;

    public bool HasPendingActiveSkill => _pendingActiveSkillEvents.Count > 0;

    /// <summary>The manually controlled mercenary is in the middle of a cast.</summary>
    public bool IsCombatActionLaneOccupied => IsMercenaryCastingActiveSkill(_combat.GetTopDownManualControlMercenary());

    public IReadOnlyList<CombatSkillEvent> GetSkillEvents() => _skillEvents;

    /// <summary>Casts not yet complete, in order of registration.</summary>
    public IReadOnlyList<CombatSkillEvent> GetPendingActiveSkills() => _pendingActiveSkillEvents;

    public static bool IsResurrectionActiveSkill(string? skillId) =>
        string.Equals(skillId, CombatService.PriestResurrectionSkillId, StringComparison.OrdinalIgnoreCase);

    public static bool IsDirectHealingActiveSkill(string? skillId) =>
        string.Equals(skillId, CombatService.PriestCureSkillId, StringComparison.OrdinalIgnoreCase);

    public static bool IsGroupHealingActiveSkill(string? skillId) =>
        string.Equals(skillId, CombatService.PriestResonanceSkillId, StringComparison.OrdinalIgnoreCase);

    public static bool IsHealingActiveSkill(string? skillId) => IsDirectHealingActiveSkill(skillId) || IsGroupHealingActiveSkill(skillId);

    public static bool IsSupportActiveSkill(string? skillId) => skillId is "warrior_battle_roar" or "ranger_eagle_eye" or "priest_barrier" or "priest_blessing";

    /// <summary>
    /// Damage is decided by exclusion: an id that neither list names counts as damage. A new skill
    /// that does no damage must therefore be added to the support or healing tests, or it will be
    /// treated as an attack.
    /// </summary>
    public static bool IsDamageActiveSkill(string? skillId) =>
        skillId is not ("warrior_battle_roar" or "ranger_eagle_eye" or "priest_heal" or "priest_barrier" or "priest_blessing")
        && !IsHealingActiveSkill(skillId);

    /// <summary>The cooldown clock of one caster's skill: the caster's battle key, "/", the skill id.</summary>
    public static string GetActiveSkillTimerKey(MercenaryState? caster, string? skillId) =>
        CombatService.GetAttackTimerKey(caster) + "/" + (skillId ?? string.Empty);

    /// <summary>Cooldown reduction counts up to 75 %; never below half a second.</summary>
    public float GetActiveSkillCooldown(MercenaryState? caster, MercenarySkillConfig? skill)
    {
        if (skill == null)
        {
            return 0f;
        }

        // With a 10 s skill, 30 reduction gives 0.7 × 10 = 7 s, and 90 counts as 75 and gives 2.5
        // s. A 1 s skill at 75 would come to 0.25 s and is raised to 0.5 s. Negative reduction
        // leaves the base time unchanged rather than lengthening it.
        var reduction = _combat.GetStatValue(caster, "cooldown_reduction");
        var factor = reduction < 0f ? 1f : 1f - (Math.Min(reduction, MaximumCooldownReduction) / 100f);
        return Math.Max(MinimumActiveSkillCooldownSeconds, factor * skill.CooldownSeconds);
    }

    public float GetActiveSkillCooldownDuration(MercenaryState? caster, string? skillId) =>
        caster == null || string.IsNullOrEmpty(skillId) || !_database.Skills.TryGetValue(skillId, out var skill)
            ? 0f
            : GetActiveSkillCooldown(caster, skill);

    public float GetActiveSkillCooldownRemaining(MercenaryState? caster, string? skillId)
    {
        // No clock means the skill was never started or its clock was trimmed; both read as zero
        // seconds left.
        if (caster == null || string.IsNullOrEmpty(skillId)
            || !_activeSkillTimers.TryGetValue(BattleKeyPath(caster, skillId), out var remaining))
        {
            return 0f;
        }

        return Math.Max(0f, remaining);
    }

    public void StartActiveSkillCooldown(MercenaryState? caster, MercenarySkillConfig? skill)
    {
        if (caster != null && skill != null)
        {
            // Overwrites a running clock with the full duration, using the caster's cooldown
            // reduction at this moment; later stat changes do not alter a clock already running.
            _activeSkillTimers[BattleKeyPath(caster, skill.Id)] = GetActiveSkillCooldown(caster, skill);
        }
    }

    /// <summary>Drops clocks of unequipped skills and departed members, then runs the first two equipped skills' clocks down.</summary>
    public void TickActiveSkillCooldowns(float deltaTime)
    {
        var members = _combat.GetFormationMembers();
        TrimActiveSkillTimers(members);
        // A negative delta counts as zero, so clocks can stand still but never run backwards.
        var dt = Math.Max(deltaTime, 0f);
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var equipped = member.EquippedActiveSkillIds;
            for (var s = 0; s < equipped.Count && s < 2; s++)
            {
                var skill = FindActiveSkill(equipped[s]);
                // A skill without a rank is passed over, so its clock, if it has one, stays where
                // it is until the rank returns.
                if (skill == null || member.GetSkillRank(skill.Id) <= 0)
                {
                    continue;
                }

                var key = BattleKeyPath(member, skill.Id);
                // A missing clock comes back as zero and is stored as zero below, so after one
                // tick each ranked skill in the first two slots has an entry.
                _activeSkillTimers.TryGetValue(key, out var timer);
                _activeSkillTimers[key] = Math.Max(0f, timer - dt);
            }
        }
    }

    public void TrimActiveSkillTimers(IReadOnlyList<MercenaryState> members)
    {
        if (_activeSkillTimers.Count == 0)
        {
            return;
        }

        _activeSkillTimerKeys.Clear();
        for (var i = 0; i < members.Count; i++)
        {
            var equipped = members[i].EquippedActiveSkillIds;
            for (var s = 0; s < equipped.Count; s++)
            {
                // Clocks are written under the configured skill id but kept under the equipped id.
                // The comparison is case-sensitive, so the two spellings must agree or a running
                // clock is removed here and the skill becomes ready early.
                _activeSkillTimerKeys.Add(BattleKeyPath(members[i], equipped[s]));
            }
        }

        _staleSkillTimerKeys.Clear();
        foreach (var key in _activeSkillTimers.Keys)
        {
            // Stale keys are gathered first and removed in a second loop, so the dictionary is not
            // changed while its keys are being enumerated.
            if (!_activeSkillTimerKeys.Contains(key))
            {
                _staleSkillTimerKeys.Add(key);
            }
        }

        foreach (var key in _staleSkillTimerKeys)
        {
            _activeSkillTimers.Remove(key);
        }

        _staleSkillTimerKeys.Clear();
    }

    public bool IsActiveSkillCastPending(MercenaryState? caster, string? skillId)
    {
        if (caster == null || string.IsNullOrEmpty(skillId))
        {
            return false;
        }

        foreach (var pending in _pendingActiveSkillEvents)
        {
            // The caster is matched by reference and not by key, so a different state object for
            // the same mercenary would not count as casting.
            if (ReferenceEquals(pending.Caster, caster) && string.Equals(pending.SkillId, skillId, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Covers only the pending cast and the clock. Rank, equipment, targets and other casts by the
    /// same mercenary are checked where the cast is started. The 0.001 s tolerance treats a tiny
    /// remainder from repeated float subtraction as run out.
    /// </summary>
    public bool IsActiveSkillReady(MercenaryState? caster, string? skillId) =>
        !IsActiveSkillCastPending(caster, skillId) && GetActiveSkillCooldownRemaining(caster, skillId) <= 0.001f;

    public bool IsMercenaryCastingActiveSkill(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return false;
        }

        foreach (var pending in _pendingActiveSkillEvents)
        {
            if (ReferenceEquals(pending.Caster, mercenary))
            {
                return true;
            }
        }

        return false;
    }

    public CombatSkillEvent? FindPendingActiveSkill(int sequence)
    {
        // Numbers start at 1 and an unrecorded record carries 0, so zero or less can never name a
        // cast.
        if (sequence <= 0)
        {
            return null;
        }

        foreach (var pending in _pendingActiveSkillEvents)
        {
            if (pending.Sequence == sequence)
            {
                return pending;
            }
        }

        return null;
    }

    /// <summary>Interrupts a caster's pending casts, newest first; no cooldown starts.</summary>
    public void CancelPendingActiveSkillsFor(MercenaryState? caster)
    {
        // Walking from the end keeps the remaining indexes valid while entries are removed.
        for (var i = _pendingActiveSkillEvents.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_pendingActiveSkillEvents[i].Caster, caster))
            {
                // The record usually stays in the listed events after it leaves the pending list,
                // so the flag is what tells its readers that the cast is over.
                _pendingActiveSkillEvents[i].IsComplete = true;
                _pendingActiveSkillEvents.RemoveAt(i);
            }
        }
    }

    /// <summary>Appends a skill event with the next number; the oldest drop out past 64.</summary>
    public void RecordSkillEvent(CombatSkillEvent? skillEvent)
    {
        if (skillEvent == null)
        {
            return;
        }

        // Numbering continues across RetireSkillEvents, so a reader that remembers the last number
        // it handled can still tell new casts from old ones after the list was emptied.
        _skillEventSequence++;
        skillEvent.Sequence = _skillEventSequence;
        _skillEvents.Add(skillEvent);
        while (_skillEvents.Count > MaximumSkillEvents)
        {
            // The dropped record may still be pending. It is queued all the same, and
            // TakeSkillEvent checks for that before reusing it.
            _retiredSkillEvents.Enqueue(_skillEvents[0]);
            _skillEvents.RemoveAt(0);
        }
    }

    /// <summary>Empties the cast list; its records wait their turn for reuse like any that left it.</summary>
    internal void RetireSkillEvents()
    {
        for (var i = 0; i < _skillEvents.Count; i++)
        {
            _retiredSkillEvents.Enqueue(_skillEvents[i]);
        }

        _skillEvents.Clear();
    }

    /// <summary>
    /// A cleared cast record. Like damage events, one that left the list is reused only after 64 more
    /// have left it; one still pending then is left to whoever holds it.
    /// </summary>
    private CombatSkillEvent TakeSkillEvent()
    {
        // The newest 64 retired records are held back, so a reader still holding one has time to
        // finish with it. With 65 queued, one can be taken; with 64, none.
        while (_retiredSkillEvents.Count > MaximumSkillEvents)
        {
            var skillEvent = _retiredSkillEvents.Dequeue();
            // Resetting a pending record would wipe a cast that has yet to land. Skipping it takes
            // it out of the pool for good, and the loop tries the next oldest.
            if (_pendingActiveSkillEvents.Contains(skillEvent))
            {
                continue;
            }

            // Every property must be reset here, as anything left over would show up in the next
            // cast. A property added to CombatSkillEvent needs a line in this block.
            skillEvent.Sequence = 0;
            skillEvent.SkillId = string.Empty;
            skillEvent.DisplayName = string.Empty;
            skillEvent.Caster = null;
            skillEvent.PrimaryTarget = null;
            skillEvent.PrimaryMercenaryTarget = null;
            skillEvent.EffectiveRank = 1;
            skillEvent.CastDurationMultiplier = 1f;
            skillEvent.PendingAge = 0f;
            skillEvent.IsResolved = false;
            skillEvent.IsComplete = false;
            skillEvent.Targets.Clear();
            skillEvent.MercenaryTargets.Clear();
            return skillEvent;
        }

        // Reached when no more than 64 retired records are left; the new record joins the pool
        // once it has been listed and dropped.
        return new CombatSkillEvent();
    }

    public void RegisterPendingActiveSkill(CombatSkillEvent? skillEvent)
    {
        if (skillEvent == null)
        {
            return;
        }

        skillEvent.PendingAge = 0f;
        _pendingActiveSkillEvents.Add(skillEvent);
    }

    /// <summary>Cast speed up to 80 % shortens a cast: between 1/1.8 and 1.</summary>
    public float GetActiveSkillCastDurationMultiplier(MercenaryState? caster)
    {
        // Speed 25 gives 1 / 1.25 = 0.8, so the fallback hit comes at 1.75 × 0.8 = 1.4 s and
        // completion at 2 s. Speed 100 counts as 80 and gives about 0.556. Negative speed does not
        // slow a cast.
        var speed = _combat.GetStatValue(caster, "cast_speed");
        return speed < 0f ? 1f : 1f / (1f + (Math.Min(speed, MaximumCastSpeed) / 100f));
    }

    /// <summary>The views divide projectile flight times by this.</summary>
    public float GetProjectileSpeedMultiplier(MercenaryState? caster)
    {
        // Speed 50 gives 1.5 and anything from 80 up gives 1.8; a negative value gives 1, so a
        // flight is never slowed.
        var speed = _combat.GetStatValue(caster, "projectile_speed");
        return speed < 0f ? 1f : 1f + (Math.Min(speed, MaximumProjectileSpeed) / 100f);
    }

    /// <summary>Each automatic member starts at most one cast a tick: the first of its two equipped skills that can go.</summary>
    public bool TryCastReadyActiveSkill()
    {
        var cast = false;
        var members = _combat.GetFormationMembers();
        var manual = _combat.GetTopDownManualControlMercenary();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            // The controlled mercenary casts only through the manual path, and a member with a
            // pending cast waits for it to leave the pending list, which keeps each member to one
            // cast at a time.
            if (ReferenceEquals(member, manual) || _combat.IsMercenaryDefeatedInternal(member) || IsMercenaryCastingActiveSkill(member))
            {
                continue;
            }

            var equipped = member.EquippedActiveSkillIds;
            // Slot order is the priority: the second skill is tried only when the first is
            // unavailable or its cast was refused.
            for (var s = 0; s < equipped.Count && s < 2; s++)
            {
                var skill = FindActiveSkill(equipped[s]);
                if (skill == null || IsResurrectionActiveSkill(skill.Id))
                {
                    continue;
                }

                var rank = member.GetSkillRank(skill.Id);
                if (rank < 1 || GetActiveSkillCooldownRemaining(member, skill.Id) > 0.001f)
                {
                    continue;
                }

                bool started;
                if (IsHealingActiveSkill(skill.Id))
                {
                    started = CastHealingSkill(member, skill, rank);
                }
                else
                {
                    // A member's cast may have ended the wave; ask again for each.
                    var current = _combat.CurrentEnemy;
                    // Moves on to the next slot instead of leaving the member, because a heal
                    // there needs no enemy.
                    if (current == null)
                    {
                        continue;
                    }

                    started = IsSupportActiveSkill(skill.Id)
                        ? CastSupportSkill(member, skill, rank)
                        : _combat.CanBeginActiveSkillApproach(member, current, skill.Id) && CastAttackSkillAgainstTarget(member, skill, rank, current);
                }

                if (started)
                {
                    cast = true;
                    break;
                }
            }
        }

        return cast;
    }

    /// <summary>Aims at the most wounded living member; refused when nobody is wounded.</summary>
    public bool CastHealingSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank)
    {
        if (caster == null || skill == null)
        {
            return false;
        }

        // Group heals need a wounded member too, but once one is found they take in all living
        // members, including those at full health.
        var target = _combat.FindLowestHealthAliveMercenary(true);
        if (target == null)
        {
            return false;
        }

        var skillEvent = NewSkillEvent(caster, skill, investedRank);
        skillEvent.PrimaryMercenaryTarget = target;
        if (IsGroupHealingActiveSkill(skill.Id))
        {
            AddLivingMembers(skillEvent.MercenaryTargets.Items);
        }
        else
        {
            skillEvent.MercenaryTargets.Add(target);
        }

        BeginCast(skillEvent);
        return true;
    }

    /// <summary>A party buff, cast only while an enemy is on the field.</summary>
    public bool CastSupportSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank)
    {
        if (caster == null || skill == null || _combat.CurrentEnemy == null)
        {
            return false;
        }

        var skillEvent = NewSkillEvent(caster, skill, investedRank);
        // The caster stands in as the primary member target; the buff itself is aimed at all
        // living members in the list.
        skillEvent.PrimaryMercenaryTarget = caster;
        AddLivingMembers(skillEvent.MercenaryTargets.Items);
        BeginCast(skillEvent);
        return true;
    }

    public bool CastAttackSkill(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank) =>
        CastAttackSkillAgainstTarget(caster, skill, investedRank, _combat.CurrentEnemy);

    /// <summary>Collects the targets around the primary one; refused when nothing is collected.</summary>
    public bool CastAttackSkillAgainstTarget(MercenaryState? caster, MercenarySkillConfig? skill, int investedRank, EnemyRuntime? primaryTarget)
    {
        if (caster == null || skill == null || primaryTarget == null)
        {
            return false;
        }

        // Both branches leave their result in the shared buffer, primary target first if it
        // qualified. In the side view a dead or departed primary is left out and other living
        // enemies can fill the cast.
        var maximum = _combat.GetAttackSkillTargetCount(caster, skill.Id);
        if (_combat.UsesTopDownBattlefield)
        {
            _combat.CollectTopDownActiveSkillTargets(caster, primaryTarget, skill.Id, maximum, _skillTargetBuffer);
        }
        else
        {
            _combat.Targeting.CollectSideViewActiveSkillTargets(primaryTarget, maximum, false);
        }

        if (_skillTargetBuffer.Count == 0)
        {
            return false;
        }

        var skillEvent = NewSkillEvent(caster, skill, investedRank);
        skillEvent.PrimaryTarget = primaryTarget;
        foreach (var enemy in _skillTargetBuffer)
        {
            // One target at or above the level is enough. Further ones set the same window again,
            // so several do not add up to a longer one.
            if (enemy.Level >= CombatService.LegendaryActivityEnemyLevel)
            {
                _combat._legendaryBattleActivityWindow = CombatService.LegendaryActivityWindowSeconds;
            }

            skillEvent.Targets.Add(enemy);
        }

        _skillTargetBuffer.Clear();
        BeginCast(skillEvent);
        return true;
    }

    /// <summary>Whether the HUD's button for this skill can be pressed now.</summary>
    public bool CanCastTopDownManualActiveSkill(string? skillId) => ResolveManualCast(skillId, out _, out _, out _);

    /// <summary>The HUD's skill button: casts the controlled mercenary's skill by its category.</summary>
    public bool TryCastTopDownManualActiveSkill(string? skillId)
    {
        // Uses the same check as the button's enabled state, so the two agree. An attack can still
        // be refused afterwards, when no enemy is collected inside its effect area.
        if (!ResolveManualCast(skillId, out var caster, out var skill, out var nearest))
        {
            return false;
        }

        var rank = caster!.GetSkillRank(skill!.Id);
        if (IsResurrectionActiveSkill(skill.Id))
        {
            return _combat.TryCastResurrectionSkill(caster, skill);
        }

        if (IsHealingActiveSkill(skill.Id))
        {
            return CastHealingSkill(caster, skill, rank);
        }

        return IsSupportActiveSkill(skill.Id) ? CastSupportSkill(caster, skill, rank) : CastAttackSkillAgainstTarget(caster, skill, rank, nearest);
    }

    /// <summary>
    /// Ages the pending casts, newest first: a heal re-aims or is cancelled when nobody is wounded, the
    /// rest land at 1.75 and complete at 2.5 times the caster's cast duration multiplier.
    /// </summary>
    public void TickPendingActiveSkill(float deltaTime)
    {
        var dt = Math.Max(deltaTime, 0f);
        for (var i = _pendingActiveSkillEvents.Count - 1; i >= 0; i--)
        {
            // Resolving or completing a cast runs service code that may remove several pending
            // entries, so the index is checked again before use.
            if (i >= _pendingActiveSkillEvents.Count)
            {
                continue;
            }

            var pending = _pendingActiveSkillEvents[i];
            if (pending == null)
            {
                _pendingActiveSkillEvents.RemoveAt(i);
                continue;
            }

            // Runs before the cast ages, so a heal about to land has a target that is still
            // wounded. Once it has resolved it is no longer re-aimed or cancelled.
            if (!pending.IsResolved && IsHealingActiveSkill(pending.SkillId) && !RefreshPendingHealingTarget(pending))
            {
                CancelPendingHealingSkill(pending);
                continue;
            }

            var wasResolved = pending.IsResolved;
            pending.PendingAge += dt;
            var m = Math.Clamp(pending.CastDurationMultiplier, MinimumCastDurationMultiplier, 1f);
            // Hit comes before completion and both are tested in the same pass, so one long tick
            // can land and finish a cast in the right order. A cast already resolved by a view's
            // report skips the fallback hit.
            if (!wasResolved && pending.PendingAge >= CombatService.ActiveSkillHitFallbackSeconds * m)
            {
                _combat.ResolveActiveSkillHit(pending.Sequence);
            }

            if (!pending.IsComplete && pending.PendingAge >= CombatService.ActiveSkillCompleteFallbackSeconds * m)
            {
                _combat.CompleteActiveSkillCast(pending.Sequence);
            }
        }
    }

    /// <summary>Keeps a heal's target while it is wounded, else the most wounded member; false when nobody is.</summary>
    public bool RefreshPendingHealingTarget(CombatSkillEvent? skillEvent)
    {
        if (skillEvent == null)
        {
            return false;
        }

        var target = _combat.IsLivingWoundedMercenary(skillEvent.PrimaryMercenaryTarget)
            ? skillEvent.PrimaryMercenaryTarget
            : _combat.FindLowestHealthAliveMercenary(true);
        if (target == null)
        {
            return false;
        }

        skillEvent.PrimaryMercenaryTarget = target;
        // Only a single-target heal has its list rewritten to follow the new target; a group heal
        // keeps the members collected when it was cast. The count is tested first so that index 0
        // is read only when it exists.
        if (IsDirectHealingActiveSkill(skillEvent.SkillId) && (skillEvent.MercenaryTargets.Count != 1 || !ReferenceEquals(skillEvent.MercenaryTargets[0], target)))
        {
            skillEvent.MercenaryTargets.Clear();
            skillEvent.MercenaryTargets.Add(target);
        }

        return true;
    }

    /// <summary>Nobody needs the heal any more: the cast ends without a cooldown.</summary>
    public void CancelPendingHealingSkill(CombatSkillEvent? skillEvent)
    {
        // Removal doubles as the check: a cast no longer pending changes nothing and posts no
        // second message.
        if (skillEvent == null || !_pendingActiveSkillEvents.Remove(skillEvent))
        {
            return;
        }

        skillEvent.IsComplete = true;
        if (skillEvent.Caster == null)
        {
            _combat.LastEvent = "队伍生命值已经回满。";
            return;
        }

        _combat.Events.Set(CombatService.EventLine.HealNotNeeded, skillEvent.Caster.DisplayName, null, skillEvent.DisplayName);
    }

    private bool ResolveManualCast(string? skillId, out MercenaryState? caster, out MercenarySkillConfig? skill, out EnemyRuntime? nearest)
    {
        // On success caster and skill are set, which the manual cast relies on. The nearest enemy
        // is filled in only for support and damage skills. On failure the out values may be partly
        // set and should not be used.
        skill = null;
        nearest = null;
        caster = _combat.GetTopDownManualControlMercenary();
        if (caster == null || string.IsNullOrEmpty(skillId) || !caster.EquippedActiveSkillIds.Contains(skillId)
            || !_database.Skills.TryGetValue(skillId, out skill) || skill == null)
        {
            return false;
        }

        // Any pending cast of the controlled mercenary blocks all its skills, not just the one
        // asked for.
        if (!skill.IsActive || caster.GetSkillRank(skill.Id) < 1 || IsMercenaryCastingActiveSkill(caster)
            || GetActiveSkillCooldownRemaining(caster, skill.Id) > 0.001f)
        {
            return false;
        }

        if (IsResurrectionActiveSkill(skill.Id))
        {
            return _combat.GetOldestPendingMercenaryRevival() != null;
        }

        if (IsHealingActiveSkill(skill.Id))
        {
            return _combat.FindLowestHealthAliveMercenary(true) != null;
        }

        nearest = _combat.GetTopDownNearestEnemy(caster, false);
        if (nearest == null)
        {
            return false;
        }

        // A support skill only needs an enemy to exist; an attack also needs it within reach,
        // allowing for a short approach.
        return IsSupportActiveSkill(skill.Id) || _combat.CanBeginActiveSkillApproach(caster, nearest, skill.Id);
    }

    private MercenarySkillConfig? FindActiveSkill(string? skillId) =>
        !string.IsNullOrEmpty(skillId) && _database.Skills.TryGetValue(skillId, out var skill) && skill != null && skill.IsActive ? skill : null;

    private CombatSkillEvent NewSkillEvent(MercenaryState caster, MercenarySkillConfig skill, int investedRank) =>
        NewSkillEvent(caster, skill, investedRank, true);

    /// <param name="addBonus">False when the rank already holds the caster's skill level bonus.</param>
    internal CombatSkillEvent NewSkillEvent(MercenaryState caster, MercenarySkillConfig skill, int rank, bool addBonus)
    {
        var skillEvent = TakeSkillEvent();
        skillEvent.SkillId = skill.Id;
        skillEvent.DisplayName = skill.DisplayName;
        skillEvent.Caster = caster;
        // Rank 3 with a bonus of 2 casts at 5, and the sum never falls below 1. When the bonus is
        // already included the rank is taken as given, without that lower bound.
        skillEvent.EffectiveRank = addBonus ? Math.Max(1, rank + _stats.GetSkillLevelBonus(caster, skill.Id)) : rank;
        // Fixed when the cast is created, so a change in cast speed during the cast does not move
        // its hit or completion time.
        skillEvent.CastDurationMultiplier = GetActiveSkillCastDurationMultiplier(caster);
        return skillEvent;
    }

    private void BeginCast(CombatSkillEvent skillEvent)
    {
        // Recording gives the cast its number, and the fallback timers address it by that number,
        // so a pending cast that was not recorded could not be found and would never land through
        // them.
        RecordSkillEvent(skillEvent);
        RegisterPendingActiveSkill(skillEvent);
        _combat.LastAttacker = skillEvent.Caster;
        _combat.Events.Set(CombatService.EventLine.CastPrepared, skillEvent.Caster!.DisplayName, null, skillEvent.DisplayName);
    }

    private void AddLivingMembers(List<MercenaryState> list)
    {
        var members = _combat.GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            if (!_combat.IsMercenaryDefeatedInternal(members[i]))
            {
                list.Add(members[i]);
            }
        }
    }

    /// <summary>
    /// Gives the same text as GetActiveSkillTimerKey, but from the cache.
    /// </summary>
    internal string BattleKeyPath(MercenaryState caster, string skillId) => CachedKeyPath(CombatService.GetAttackTimerKey(caster), skillId);

    /// <summary>"prefix/name", built once per pair: clocks and effect keys are looked up every frame.</summary>
    internal string CachedKeyPath(string prefix, string name)
    {
        // The cache is split by prefix so that a lookup needs no joined string. Entries are never
        // removed, so it grows with the number of distinct pairs used.
        if (!_timerKeyCache.TryGetValue(prefix, out var byName))
        {
            byName = new Dictionary<string, string>(StringComparer.Ordinal);
            _timerKeyCache[prefix] = byName;
        }

        if (!byName.TryGetValue(name, out var key))
        {
            key = prefix + "/" + name;
            byName[name] = key;
        }

        return key;
    }
}

/// <summary>One active skill cast for the views.</summary>
public sealed class CombatSkillEvent
{
    /// <summary>
    /// Zero until the cast is recorded. Records are reused, so a reader that keeps a reference
    /// should compare this number to see whether it still describes the same cast.
    /// </summary>
    public int Sequence { get; internal set; }
    public string SkillId { get; internal set; } = string.Empty;
    public string DisplayName { get; internal set; } = string.Empty;
    public MercenaryState? Caster { get; internal set; }
    /// <summary>
    /// Null for heals and support casts. For an attack it may be missing from Targets when it lies
    /// outside a circle centred on the caster.
    /// </summary>
    public EnemyRuntime? PrimaryTarget { get; internal set; }
    public MercenaryState? PrimaryMercenaryTarget { get; internal set; }
    public int EffectiveRank { get; internal set; } = 1;
    public float CastDurationMultiplier { get; internal set; } = 1f;
    public float PendingAge { get; internal set; }
    public bool IsResolved { get; internal set; }
    /// <summary>
    /// A cancelled cast sets this without touching IsResolved, so a complete cast has not
    /// necessarily landed.
    /// </summary>
    public bool IsComplete { get; internal set; }
    // Sized for the most a cast takes (the largest party is four) so a reused record never grows.
    // Sized up front: a pooled event reused in a steady battle never grows them.
    public StateList<EnemyRuntime> Targets { get; } = new(Math.Max(CombatSkillTargeting.MaximumSkillTargets, 8));
    public StateList<MercenaryState> MercenaryTargets { get; } = new(4);
}
