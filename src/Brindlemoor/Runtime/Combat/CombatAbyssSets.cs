/*
 * Turns basic hits, damaging casts, received hits and skill heals into the extra strikes and short
 * shields of four equipment sets. Each event method asks ProcRecord for the wearer's record, which
 * SyncAbyssSet first matches to the pieces worn, then spends the cooldown and acts through
 * AbyssDamage or AddAbyssShield. Tier and cooldown live in records on the mercenary, while
 * counters and shields exist only here and are dropped when the tier changes or the wearer can no
 * longer fight. TickAbyssSets runs the timers, AbsorbAbyssShield takes incoming damage off the
 * shields, and RecycleRecords must run at frame start to release retired shield records.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The abyss sets inside the battle: the procs of tier 4 and 6 with their saved cooldowns, counters and
/// shields. The service owns it and passes the battle's hits, heals and deaths to it.
/// </summary>
internal sealed class CombatAbyssSets
{
    /// <summary>True while a set counter or the nearest-enemy buffer holds this enemy.</summary>
    internal bool RefersTo(EnemyRuntime enemy)
    {
        foreach (var counter in _abyssCounters.Values)
        {
            if (ReferenceEquals(counter.Target, enemy))
            {
                return true;
            }
        }

        // The buffer counts as well, because AbyssNearest leaves its last result in it until the
        // next call.
        return _abyssNearestBuffer.Contains(enemy);
    }

    /// <summary>
    /// A counter with no counted event for this long starts again from zero.
    /// </summary>
    public const float AbyssCounterIdleSeconds = 8f;
    public const float AbyssShieldSeconds = 4f;
    /// <summary>
    /// The cap covers the shields of all sources on one member together: 120 points at 1000 max HP.
    /// </summary>
    public const float MaximumAbyssShieldShare = 0.12f;
    public const int AbyssSetCount = 4;

    /// <summary>
    /// Keyed by the record object itself, so the same set worn by two mercenaries has two counters,
    /// and a record replaced by a new object starts without progress.
    /// </summary>
    private readonly Dictionary<AbyssSetCooldownState, AbyssCounter> _abyssCounters = new(ReferenceEqualityComparer.Instance);
    private readonly List<AbyssShield> _abyssShields = new(8);
    /// <summary>
    /// A removed shield is retired here and handed back by RecycleRecords at the next frame, not at
    /// once.
    /// </summary>
    private readonly CombatRecordPool<AbyssShield> _abyssShieldPool = new();
    private readonly List<EnemyRuntime> _abyssNearestBuffer = new(20);
    /// <summary>
    /// Sort keys parallel to _abyssNearestBuffer: the same index in both lists belongs to the same
    /// enemy.
    /// </summary>
    private readonly List<float> _abyssNearestKeys = new(20);
    private readonly CombatService _combat;
    private readonly GameDatabase _database;
    private readonly GameState _state;

    public CombatAbyssSets(CombatService combat, GameDatabase database, GameState state)
    {
        _combat = combat;
        _database = database;
        _state = state;
    }

    /// <summary>Hands back the records retired in the last frame; called at the start of each frame.</summary>
    public void RecycleRecords() => _abyssShieldPool.Recycle();

    /// <summary>
    /// Returns the live list, so a caller sees shields come and go, and must not add or remove
    /// shields while enumerating it.
    /// </summary>
    public IReadOnlyList<AbyssShield> GetAbyssShields() => _abyssShields;

    /// <summary>The proc cooldown of a set: 6 s for the hunter's, 8 s for the rift's, 10 s otherwise.</summary>
    public static float AbyssCooldown(int set) => set switch
    {
        1 => 6f,
        2 => 8f,
        _ => 10f,
    };

    /// <summary>0, 4 or 6 by distinct slots worn (nothing below level 100).</summary>
    public int GetAbyssSetTier(MercenaryState? mercenary, int set) => TierOf(AbyssForgeCatalog.GetEquippedCount(_database, mercenary, set));

    public void TickAbyssSets(float deltaTime)
    {
        // Written as a negated comparison so that NaN is turned away along with zero and negative
        // steps.
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        // The starter is ticked on its own and skipped by reference in the loop, so its cooldowns
        // do not run twice as fast when it is in the list too.
        TickAbyssHero(_state.StarterMercenary, deltaTime);
        foreach (var mercenary in _state.Mercenaries)
        {
            if (mercenary != null && !ReferenceEquals(mercenary, _state.StarterMercenary))
            {
                TickAbyssHero(mercenary, deltaTime);
            }
        }

        foreach (var counter in _abyssCounters.Values)
        {
            counter.Idle += deltaTime;
            if (counter.Idle >= AbyssCounterIdleSeconds)
            {
                // Only the streak is lost; a running hunt and the throttles keep their own time.
                counter.Count = 0;
                counter.Target = null;
            }

            counter.Throttle = Math.Max(0f, counter.Throttle - deltaTime);
            counter.Hunt = Math.Max(0f, counter.Hunt - deltaTime);
            counter.HuntThrottle = Math.Max(0f, counter.HuntThrottle - deltaTime);
        }

        // Walks backwards because removal shifts the later entries down. A shield also ends when
        // its giver falls or leaves the formation, not just when its time or amount runs out.
        for (var i = _abyssShields.Count - 1; i >= 0; i--)
        {
            var shield = _abyssShields[i];
            shield.Remaining -= deltaTime;
            if (shield.Remaining <= 0f || shield.Amount <= 0f || !AbyssCanTrigger(shield.Source) || _combat.IsMercenaryDefeatedInternal(shield.Target))
            {
                RemoveAbyssShieldAt(i);
            }
        }
    }

    public void TickAbyssHero(MercenaryState? mercenary, float deltaTime)
    {
        if (mercenary == null)
        {
            return;
        }

        // Wearers below the required level are skipped only while they hold no records; existing
        // records still need the sync and the countdown.
        if (mercenary.Level >= AbyssForgeCatalog.RequiredLevel || mercenary.AbyssSetCooldowns.Count > 0)
        {
            for (var set = 0; set < AbyssSetCount; set++)
            {
                // The sync comes first, so a cooldown raised by a tier change already loses this
                // step: 10 s becomes 9.9 s after a tick of 0.1 s. Cooldowns also run for members
                // who are defeated or outside the formation.
                var record = SyncAbyssSet(mercenary, set);
                if (record != null)
                {
                    record.Remaining = Math.Max(0f, record.Remaining - deltaTime);
                }
            }
        }

        // Covers leaving the formation as well as defeat: progress and shields go, while the saved
        // cooldowns remain.
        if (!AbyssCanTrigger(mercenary))
        {
            ClearAbyssForDeath(mercenary);
        }
    }

    /// <summary>
    /// The set's saved record brought in line with the pieces worn: reaching or changing tier raises
    /// the cooldown to at least a full one and drops the counter and the wearer's shields of the set.
    /// </summary>
    public AbyssSetCooldownState? SyncAbyssSet(MercenaryState? mercenary, int set)
    {
        if (mercenary == null)
        {
            return null;
        }

        var count = AbyssForgeCatalog.GetEquippedCount(_database, mercenary, set);
        var tier = TierOf(count);
        AbyssSetCooldownState? record = null;
        foreach (var entry in mercenary.AbyssSetCooldowns)
        {
            if (entry != null && entry.Set == set)
            {
                record = entry;
                break;
            }
        }

        if (record == null)
        {
            // Three pieces or fewer give no tier, so no record is created. A record that exists
            // already is kept and falls to tier 0 below.
            if (count <= 3)
            {
                return null;
            }

            record = new AbyssSetCooldownState { Set = set };
            mercenary.AbyssSetCooldowns.Add(record);
        }

        if (record.Tier == tier)
        {
            return record;
        }

        // Going from four to six pieces of set 1 with 2 s left lifts the cooldown to 6 s; with 9 s
        // left it would stay at 9. Falling below four pieces leaves the remaining time alone, and
        // coming back counts as a new change, so swapping gear does not yield an instant proc.
        record.Tier = tier;
        if (count > 3)
        {
            record.Remaining = Math.Max(record.Remaining, AbyssCooldown(set));
        }

        // Progress made at the old tier is void, because the number of hits needed can differ
        // between tiers.
        _abyssCounters.Remove(record);
        for (var i = _abyssShields.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_abyssShields[i].Source, mercenary) && _abyssShields[i].Set == set)
            {
                RemoveAbyssShieldAt(i);
            }
        }

        return record;
    }

    /// <summary>
    /// Creates the counter on first use. Sync before calling it, as SyncAbyssSet may remove the
    /// counter and leave the caller with a detached one.
    /// </summary>
    public AbyssCounter AbyssCounterFor(AbyssSetCooldownState record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!_abyssCounters.TryGetValue(record, out var counter))
        {
            counter = new AbyssCounter();
            _abyssCounters[record] = counter;
        }

        return counter;
    }

    /// <summary>Level 100, standing, and fighting in the current formation.</summary>
    public bool AbyssCanTrigger(MercenaryState? mercenary) =>
        mercenary != null && mercenary.Level >= AbyssForgeCatalog.RequiredLevel && !_combat.IsMercenaryDefeatedInternal(mercenary)
        && CombatService.Contains(_combat.GetFormationMembers(), mercenary);

    /// <summary>The hunter's set: five (four at tier 6) main hits on one enemy strike it for 120 %; tier 6 then hunts.</summary>
    public void AbyssBasicHit(MercenaryState? attacker, EnemyRuntime? target)
    {
        var record = ProcRecord(attacker, 1);
        if (record == null)
        {
            return;
        }

        var counter = AbyssCounterFor(record);
        var element = _combat.GetMercenaryClassConfig(attacker).BasicAttackElement;
        // The hunt is handled before the cooldown test, since its 4 s run inside the 6 s cooldown
        // that the same proc started. The throttle allows one extra strike a second, aimed at the
        // enemy nearest the target but not the target itself.
        if (counter.Hunt > 0f && counter.HuntThrottle <= 0f)
        {
            var others = AbyssNearest(attacker, target, target);
            if (others.Count > 0)
            {
                counter.HuntThrottle = 1f;
                AbyssDamage(attacker, others[0], 30f, element);
            }
        }

        // Runs even during the cooldown, so the streak always belongs to the enemy hit last.
        if (!ReferenceEquals(target, counter.Target))
        {
            counter.Count = 0;
            counter.Target = target;
        }

        // Hits during the cooldown are not counted; the streak starts with the first hit after it.
        if (record.Remaining > 0f)
        {
            return;
        }

        counter.Count++;
        counter.Idle = 0f;
        if (counter.Count < (record.Tier == 6 ? 4 : 5))
        {
            return;
        }

        // The proc is spent before the strike, because AbyssDamage can kill the target and remove
        // it from the battle.
        counter.Count = 0;
        record.Remaining = AbyssCooldown(1);
        AbyssDamage(attacker, target, 120f, element);
        if (record.Tier == 6)
        {
            // Set after the strike, so the first hunting strike comes with a later main hit. A new
            // proc sets the time back to 4 s and does not add to it.
            counter.Hunt = 4f;
        }
    }

    /// <summary>The rift's set: every third damaging cast bursts on its first target, at tier 6 spilling to two more.</summary>
    public void AbyssSkillHit(MercenaryState? caster, EnemyRuntime? target, DamageElement element)
    {
        var record = ProcRecord(caster, 2);
        if (record == null || record.Remaining > 0f)
        {
            return;
        }

        var counter = AbyssCounterFor(record);
        counter.Count++;
        counter.Idle = 0f;
        if (counter.Count < 3)
        {
            return;
        }

        // Spent before the target is checked: a third cast whose target is missing or already dead
        // uses up the count and the cooldown without a burst.
        counter.Count = 0;
        record.Remaining = AbyssCooldown(2);
        if (target == null || !_combat.IsLiveEnemy(target))
        {
            return;
        }

        // The neighbours are gathered before the burst, while the target's position can still
        // serve as the centre, and whether it stood alone is settled before anything dies.
        var others = AbyssNearest(caster, target, target);
        var alone = others.Count == 0;
        // At tier 6 a lone target takes 220 %; with company it takes 150 % and up to two
        // neighbours take 100 % each. Tier 4 deals 150 % in either case.
        AbyssDamage(caster, target, record.Tier == 6 && alone ? 220f : 150f, element);
        if (record.Tier == 6)
        {
            for (var i = 0; i < others.Count && i < 2; i++)
            {
                AbyssDamage(caster, others[i], 100f, element);
            }
        }
    }

    /// <summary>The bastion set: every fourth received hit (one a second) shields the wearer; tier 6 strikes back.</summary>
    public void AbyssReceivedHit(MercenaryState? mercenary)
    {
        var record = ProcRecord(mercenary, 0);
        if (record == null || record.Remaining > 0f)
        {
            return;
        }

        var counter = AbyssCounterFor(record);
        // A hit inside the throttle second neither counts nor resets the idle time. The quickest
        // proc therefore takes about three seconds, with counted hits at 0, 1, 2 and 3 s.
        if (counter.Throttle > 0f)
        {
            return;
        }

        counter.Idle = 0f;
        counter.Throttle = 1f;
        counter.Count++;
        if (counter.Count < 4)
        {
            return;
        }

        counter.Count = 0;
        record.Remaining = AbyssCooldown(0);
        // The wearer is both source and target, so its own eligibility decides how long the shield
        // lasts.
        AddAbyssShield(mercenary, mercenary, 0, record.Tier == 6 ? 8f : 6f);
        if (record.Tier == 6)
        {
            // Without a centre enemy the distances are measured from the wearer, and no enemy is
            // excluded.
            var enemies = AbyssNearest(mercenary, null, null);
            // One enemy alone takes 160 %; otherwise the nearest three at most take 80 % each.
            var percent = enemies.Count == 1 ? 160f : 80f;
            for (var i = 0; i < enemies.Count && i < 3; i++)
            {
                AbyssDamage(mercenary, enemies[i], percent, DamageElement.Physical);
            }
        }
    }

    /// <summary>The vigil set: an effective skill heal shields the healed member; tier 6 also the most hurt other.</summary>
    public void AbyssEffectiveHeal(MercenaryState? healer, MercenaryState? target, float restored)
    {
        // A heal that restored nothing, or a NaN amount, must not use up the cooldown, so this
        // test precedes ProcRecord.
        if (!(restored > 0f) || target == null || _combat.IsMercenaryDefeatedInternal(target))
        {
            return;
        }

        var record = ProcRecord(healer, 3);
        if (record == null || record.Remaining > 0f)
        {
            return;
        }

        // This set has no counter: the first effective heal after the cooldown triggers it.
        record.Remaining = AbyssCooldown(3);
        AddAbyssShield(healer, target, 3, record.Tier == 6 ? 7f : 5f);
        if (record.Tier != 6)
        {
            return;
        }

        var members = _combat.GetFormationMembers();
        MercenaryState? lowest = null;
        var lowestShare = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (ReferenceEquals(member, target) || _combat.IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            // The cast keeps the fraction of the division, and the lower bound of 1 prevents a
            // division by zero.
            var share = _combat.GetMercenaryCurrentHpInternal(member) / (float)Math.Max(_combat.GetMaxHp(member), 1);
            // Equal shares are settled by the ordinal order of the ids, so the choice does not
            // depend on the order of the formation.
            if (lowest == null || share < lowestShare || (share == lowestShare && string.CompareOrdinal(member.Id, lowest.Id) < 0))
            {
                lowest = member;
                lowestShare = share;
            }
        }

        if (lowest != null)
        {
            // The second shield goes to the lowest share even if that member is at full health,
            // and only a formation with no other standing member goes without it.
            AddAbyssShield(healer, lowest, 3, 4f);
        }
    }

    /// <summary>15 points of basic attack bonus while a tier-6 hunt runs.</summary>
    public float AbyssHuntBonus(MercenaryState? mercenary)
    {
        if (mercenary == null || mercenary.AbyssSetCooldowns.Count == 0)
        {
            return 0f;
        }

        foreach (var record in mercenary.AbyssSetCooldowns)
        {
            // Looks the counter up without creating one, so reading the bonus leaves the battle
            // state unchanged. It does not sync either, and relies on the tier last written to the
            // record.
            if (record != null && record.Set == 1 && record.Tier == 6 && _abyssCounters.TryGetValue(record, out var counter) && counter.Hunt > 0f)
            {
                return 15f;
            }
        }

        return 0f;
    }

    /// <summary>
    /// The living enemies other than the excluded one, nearest the centre enemy (else the source) first.
    /// The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<EnemyRuntime> AbyssNearest(MercenaryState? source, EnemyRuntime? centre, EnemyRuntime? exclude)
    {
        var list = _abyssNearestBuffer;
        var keys = _abyssNearestKeys;
        list.Clear();
        keys.Clear();
        // The second lookup runs only if the first finds no position; the zero vector is the last
        // resort.
        if (!_combat.TryGetTopDownEnemyPosition(centre, out var origin) && !_combat.TryGetTopDownMercenaryPosition(source, out origin))
        {
            origin = System.Numerics.Vector2.Zero;
        }

        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (ReferenceEquals(enemy, exclude) || enemy.CurrentHp <= 0)
            {
                continue;
            }

            // The squared distance gives the same order as the true one and saves the square root.
            var key = _combat.TryGetTopDownEnemyPosition(enemy, out var position)
                ? System.Numerics.Vector2.DistanceSquared(position, origin)
                : enemy.DistanceToPlayer;
            var at = keys.Count;
            // Insertion sort from the far end. The strict comparison keeps ties in battle order:
            // with keys 4 and 9, a new 4 passes the 9 and lands at index 1, behind the older 4.
            while (at > 0 && keys[at - 1] > key)
            {
                at--;
            }

            keys.Insert(at, key);
            list.Insert(at, enemy);
        }

        return list;
    }

    /// <summary>A set strike: a share of raw attack with the damage bonuses, no critical roll; physical goes through defense.</summary>
    public void AbyssDamage(MercenaryState? source, EnemyRuntime? target, float percent, DamageElement element)
    {
        if (source == null || target == null || !_combat.IsLiveEnemy(target))
        {
            return;
        }

        // All bonuses are percentage points and are added up before they multiply the strike once.
        var bonus = _combat.GetElementDamageBonus(source, element) + _combat.GetAllMercenaryAttackDamageBonus() + _combat.GetActiveSkillGeneralDamageBonus(source)
            + _combat.LegendaryBuffValue(source, LegendaryEffect.BoostAlly);
        // A raw attack of 200 at 120 % with 25 points of bonus gives 200 * 1.2 * 1.25 = 300. The
        // lower bound of 1 applies before defense.
        var damage = Math.Max(1, CombatService.RoundToEven(_combat.GetRawAttackDamage(source) * percent / 100f * (1f + (bonus / 100f))));
        if (element == DamageElement.Physical)
        {
            damage = EnemyCombatBalance.ApplyEnemyDefense(damage, target.Defense, target.Level);
        }

        DealDirectDamage(target, damage);
    }

    /// <summary>A repeated proc refreshes its shield; all abyss shields on one member hold at most 12 % of its max HP.</summary>
    public void AddAbyssShield(MercenaryState? source, MercenaryState? target, int set, float percent)
    {
        if (source == null || target == null)
        {
            return;
        }

        // Splits the target's running shields into the one this proc replaces and the rest, which
        // use up part of the cap.
        var old = 0f;
        var others = 0f;
        foreach (var shield in _abyssShields)
        {
            if (ReferenceEquals(shield.Target, target) && shield.Remaining > 0f)
            {
                if (ReferenceEquals(shield.Source, source) && shield.Set == set)
                {
                    old = shield.Amount;
                }
                else
                {
                    others += shield.Amount;
                }
            }
        }

        // The old shield goes first, so one source, target and set never hold two shields at once.
        for (var i = _abyssShields.Count - 1; i >= 0; i--)
        {
            var shield = _abyssShields[i];
            if (ReferenceEquals(shield.Source, source) && ReferenceEquals(shield.Target, target) && shield.Set == set)
            {
                RemoveAbyssShieldAt(i);
            }
        }

        var max = _combat.GetMaxHp(target);
        // A refresh keeps the larger of the old and the new amount, then fits it under the cap. At
        // 1000 max HP, a 6 % proc over an old 20 wants 60, but 80 from other shields leaves room
        // for 40. With no room left, the replaced shield is simply gone.
        var amount = Math.Min(Math.Max(old, max * percent / 100f), Math.Max(0f, (max * MaximumAbyssShieldShare) - others));
        if (amount > 0f)
        {
            var shield = _abyssShieldPool.Take();
            // Records are reused from the pool, so each field has to be written here.
            shield.Source = source;
            shield.Target = target;
            shield.Set = set;
            shield.Amount = amount;
            shield.Remaining = AbyssShieldSeconds;
            _abyssShields.Add(shield);
        }
    }

    private void RemoveAbyssShieldAt(int index)
    {
        _abyssShieldPool.Retire(_abyssShields[index]);
        _abyssShields.RemoveAt(index);
    }

    /// <summary>The damage left after the member's abyss shields, which together absorb at most 12 % of its max HP.</summary>
    public float AbsorbAbyssShield(MercenaryState? mercenary, float damage)
    {
        if (mercenary == null || _abyssShields.Count == 0)
        {
            return Math.Max(damage, 0f);
        }

        for (var i = _abyssShields.Count - 1; i >= 0; i--)
        {
            // One sync can remove several shields, so the index is tested again. With three
            // shields, a sync at index 2 that removes two leaves one, and index 1 must be passed
            // over.
            if (i < _abyssShields.Count)
            {
                SyncAbyssSet(_abyssShields[i].Source, _abyssShields[i].Set);
            }
        }

        for (var i = _abyssShields.Count - 1; i >= 0; i--)
        {
            var shield = _abyssShields[i];
            // Done before absorbing, so that no damage is taken by a shield whose giver has taken
            // off the pieces or fallen since the last tick.
            if (AbyssForgeCatalog.GetEquippedCount(_database, shield.Source, shield.Set) < 4 || !AbyssCanTrigger(shield.Source))
            {
                RemoveAbyssShieldAt(i);
            }
        }

        // AddAbyssShield applied the cap when the shield was given; this budget applies it again,
        // because max HP may have dropped since.
        var budget = _combat.GetMaxHp(mercenary) * MaximumAbyssShieldShare;
        foreach (var shield in _abyssShields)
        {
            if (!ReferenceEquals(shield.Target, mercenary) || shield.Remaining <= 0f || shield.Amount <= 0f)
            {
                continue;
            }

            var amount = Math.Min(shield.Amount, budget);
            var absorbed = Math.Min(damage, amount);
            shield.Amount = amount - absorbed;
            damage -= absorbed;
            // The budget falls by the shield's usable amount, not by what it absorbed, so the
            // leftovers obey the cap too. At 1000 max HP, shields of 80 and 60 against 100 damage:
            // the first absorbs 80, the second is cut to 40 and absorbs 20, keeping 20. Emptied
            // shields stay listed until the next tick, since the loop cannot remove them while
            // enumerating.
            budget -= amount;
        }

        return Math.Max(damage, 0f);
    }

    /// <summary>
    /// Takes away shields the member gave to others as well as those it holds. Cooldown records are
    /// left in place, so a revival does not reset them.
    /// </summary>
    public void ClearAbyssForDeath(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return;
        }

        if (_abyssCounters.Count > 0)
        {
            foreach (var record in mercenary.AbyssSetCooldowns)
            {
                if (record != null)
                {
                    _abyssCounters.Remove(record);
                }
            }
        }

        for (var i = _abyssShields.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_abyssShields[i].Source, mercenary) || ReferenceEquals(_abyssShields[i].Target, mercenary))
            {
                RemoveAbyssShieldAt(i);
            }
        }
    }

    /// <summary>Drops every counter and shield; the saved cooldowns stay.</summary>
    public void ClearAbyssTransient()
    {
        _abyssCounters.Clear();
        CombatService.RetireAll(_abyssShields, _abyssShieldPool);
    }

    /// <summary>The abyss part of the shield bar: shields of wearers still entitled to them, at most 12 % of max HP.</summary>
    internal float GetAbyssShieldAmount(MercenaryState mercenary)
    {
        if (_abyssShields.Count == 0)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var shield in _abyssShields)
        {
            if (!ReferenceEquals(shield.Target, mercenary) || shield.Remaining <= 0f || !AbyssCanTrigger(shield.Source))
            {
                continue;
            }

            var count = AbyssForgeCatalog.GetEquippedCount(_database, shield.Source, shield.Set);
            var record = FindAbyssRecord(shield.Source!, shield.Set);
            // Unlike AbsorbAbyssShield, this read changes nothing. A tier that differs from the
            // pieces worn means the next sync will drop the shield, so it is left out of the sum
            // already.
            if (count > 3 && record != null && record.Tier == TierOf(count))
            {
                sum += Math.Max(shield.Amount, 0f);
            }
        }

        return Math.Min(sum, _combat.GetMaxHp(mercenary) * MaximumAbyssShieldShare);
    }

    /// <summary>The synced record of an eligible wearer at tier 4 or 6, else none.</summary>
    private AbyssSetCooldownState? ProcRecord(MercenaryState? mercenary, int set)
    {
        if (!AbyssCanTrigger(mercenary))
        {
            return null;
        }

        var record = SyncAbyssSet(mercenary, set);
        // A record kept at tier 0 after pieces came off is turned away here.
        return record != null && record.Tier is 4 or 6 ? record : null;
    }

    /// <summary>Takes HP off an enemy outside the hit rolls; a kill is paid and removed, the wave is the caller's.</summary>
    internal void DealDirectDamage(EnemyRuntime target, int damage)
    {
        if (target.Level >= CombatService.LegendaryActivityEnemyLevel)
        {
            _combat._legendaryBattleActivityWindow = CombatService.LegendaryActivityWindowSeconds;
        }

        target.CurrentHp = Math.Max(0, target.CurrentHp - damage);
        // Receives the full damage and not the HP actually lost: a 100-point strike on an enemy
        // with 30 HP is passed on as 100.
        _combat.RecordDamageToEnemy(target, damage, false);
        if (target.CurrentHp <= 0)
        {
            // The kill changes the enemy list during the call, which is why the set procs loop
            // over the separate buffer of AbyssNearest.
            _combat.ResolveEnemyDefeated(target);
            _combat.RemoveEnemy(target);
        }
    }

    /// <summary>
    /// Looks up the first match as SyncAbyssSet does, but neither creates nor updates a record.
    /// </summary>
    private static AbyssSetCooldownState? FindAbyssRecord(MercenaryState mercenary, int set)
    {
        foreach (var record in mercenary.AbyssSetCooldowns)
        {
            if (record != null && record.Set == set)
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>
    /// Rounds down to a tier: 3 pieces give 0, 5 give 4 and 6 or more give 6.
    /// </summary>
    private static int TierOf(int count) => count >= 6 ? 6 : count >= 4 ? 4 : 0;
}

/// <summary>Qualifying events counted towards a set's next proc; runtime only.</summary>
internal sealed class AbyssCounter
{
    public int Count;
    /// <summary>
    /// Seconds since the last counted event; TickAbyssSets raises it and each counted event sets it
    /// to 0.
    /// </summary>
    public float Idle;
    /// <summary>
    /// Seconds until the next received hit may count; only AbyssReceivedHit sets it.
    /// </summary>
    public float Throttle;
    /// <summary>
    /// Seconds left of the tier-6 hunt, which also drives AbyssHuntBonus.
    /// </summary>
    public float Hunt;
    public float HuntThrottle;
    /// <summary>
    /// The enemy of the current basic-hit streak; the other sets leave it null.
    /// </summary>
    public EnemyRuntime? Target;
}

/// <summary>A temporary shield from an abyss set; runtime only.</summary>
internal sealed class AbyssShield
{
    /// <summary>
    /// The wearer whose set made the shield; the shield depends on this member staying eligible,
    /// even when it protects someone else.
    /// </summary>
    public MercenaryState? Source;
    public MercenaryState? Target;
    public int Set;
    /// <summary>
    /// Hit points it can still absorb, not a percentage.
    /// </summary>
    public float Amount;
    public float Remaining;
}
