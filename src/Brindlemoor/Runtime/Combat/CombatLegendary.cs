/*
 * Turns combat events into legendary effects and runs those effects until they end.
 * LegendaryTrigger offers an event to the mechanics of the member's class tree, TryFireMechanic
 * tests node, cooldown and hit counter, and LegendaryApply either acts at once through the service
 * or stores a timed buff under a key. The service then asks for shields, slows and boosts, which
 * are read from that one buff list, while TickLegendary runs the buffs and cooldowns down and pays
 * experience. Counters and buffs live here, but cooldowns live on the mercenaries and the activity
 * window on the service. RecycleRecords belongs at the start of a frame, so that retired buff
 * records can be used again.
 */
using System.Globalization;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The legendary specialization in battle: experience while fighting level-100 enemies, mechanics
/// fired by combat events with their counters and saved cooldowns, and the timed effects they make
/// (shields, heals, guard, boost, haste, slows, damage) with their caps. The service owns it and keeps
/// the activity window, which every hit on or by a level-100 enemy sets.
/// </summary>
internal sealed class CombatLegendary
{
    /// <summary>True while a hit counter, a timed effect or the area buffer holds this enemy.</summary>
    internal bool RefersTo(EnemyRuntime enemy)
    {
        // A counter keeps its target after its count returns to 0, so the enemy stays referred to
        // until the counter moves to another target or is cleared.
        foreach (var counter in _legendaryCounters.Values)
        {
            if (ReferenceEquals(counter.Target, enemy))
            {
                return true;
            }
        }

        foreach (var buff in _legendaryBuffs)
        {
            if (ReferenceEquals(buff.Enemy, enemy))
            {
                return true;
            }
        }

        return _legendaryAreaBuffer.Contains(enemy);
    }

    /// <summary>
    /// The periodic heal pays a quarter of its amount for each second, which adds up to the full
    /// amount only while this is 4.
    /// </summary>
    public const float LegendaryBuffSeconds = 4f;
    public const float LegendarySlowSeconds = 2f;
    public const float LegendaryLowHealthShare = 0.35f;
    public const int LegendaryBasicHitsToFire = 4;
    private const string OverflowMechanicId = "priest_overflow";
    private const string RenewMechanicId = "priest_renew";

    /// <summary>
    /// Keyed by the member's battle key path for the mechanic. ClearLegendaryForDeath finds a
    /// member's counters by the start of that key, so the two must stay in step.
    /// </summary>
    private readonly Dictionary<string, LegendaryCounter> _legendaryCounters = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds at most one buff for a key, since ReplaceLegendaryBuff removes the old one before it
    /// adds the new.
    /// </summary>
    private readonly List<LegendaryBuff> _legendaryBuffs = new(8);
    private readonly CombatRecordPool<LegendaryBuff> _legendaryBuffPool = new();
    private static readonly string[] AreaPartNames = ["area0", "area1", "area2"];
    /// <summary>
    /// Scratch list for LegendaryArea, cleared before and after use so that it does not keep
    /// enemies from being reused between calls.
    /// </summary>
    private readonly List<EnemyRuntime> _legendaryAreaBuffer = new(3);

    // Node ids of every mechanic by step (index 1..5), built once so a trigger builds no strings.
    private static readonly Dictionary<LegendaryBranch, string[]> MechanicNodeIds = BuildMechanicNodeIds();

    private readonly CombatService _combat;
    private readonly GameDatabase _database;
    private readonly GameState _state;

    public CombatLegendary(CombatService combat, GameDatabase database, GameState state)
    {
        _combat = combat;
        _database = database;
        _state = state;
    }

    /// <summary>Hands back the records retired in the last frame; called at the start of each frame.</summary>
    public void RecycleRecords() => _legendaryBuffPool.Recycle();

    /// <summary>Seconds left in which the party counts as fighting level-100 enemies.</summary>
    public float LegendaryBattleActivityWindow => _combat._legendaryBattleActivityWindow;

    /// <summary>
    /// This is the live list, not a copy: triggers and ticks change it, and a record taken from it
    /// may later stand for another effect.
    /// </summary>
    public IReadOnlyList<LegendaryBuff> GetLegendaryBuffs() => _legendaryBuffs;

    public void TickLegendary(float deltaTime)
    {
        // The negated test also turns away NaN, which would otherwise spread into every timer.
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        // The part of this frame the window still covers, taken before the window shrinks. With a
        // frame of 0.5 s and 0.2 s left, experience is paid for 0.2 s and the window ends at 0.
        var active = Math.Min(deltaTime, _combat._legendaryBattleActivityWindow);
        _combat._legendaryBattleActivityWindow = Math.Max(0f, _combat._legendaryBattleActivityWindow - deltaTime);
        // The starter may be missing from the mercenary list. The flag makes its cooldowns tick
        // once either way, neither skipped nor run twice.
        var starterListed = false;
        foreach (var mercenary in _state.Mercenaries)
        {
            starterListed |= ReferenceEquals(mercenary, _state.StarterMercenary);
            TickLegendaryCooldowns(mercenary, deltaTime);
        }

        if (!starterListed)
        {
            TickLegendaryCooldowns(_state.StarterMercenary, deltaTime);
        }

        // Must stay above the return below: effects run out even when no level-100 enemy is being
        // fought, and only experience depends on that.
        TickLegendaryBuffs(deltaTime);
        if (active <= 0f || _combat.IsPartyDefeated || _combat.IsStageCompleting || !HasLivingLegendaryEnemy())
        {
            return;
        }

        var members = _combat.GetFormationMembers();
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (LegendarySpecialization.Active(member) && member.LegendaryLevel < LegendarySpecialization.MaximumLevel && !_combat.IsMercenaryDefeatedInternal(member))
            {
                LegendarySpecialization.AddExperience(member, active * (double)GetLegendaryExperienceRate(member));
            }
        }
    }

    /// <summary>Half a second of experience a second, up to a whole one with bonuses; more in the deep abyss.</summary>
    public float GetLegendaryExperienceRate(MercenaryState? mercenary)
    {
        var bonus = _combat.GetStatValue(mercenary, "experience_gain_bonus")
            + TalentService.CalculateModifierTotal(_database, _state, TalentService.MercenaryExperiencePercentModifier)
            + TalentService.CalculateModifierTotal(_database, _state, TalentService.CombatExperiencePercentModifier)
            + PetCatalog.GetActiveEffectPercent(_state, PetEffectType.MercenaryExperiencePercent);
        // Bonuses are percentages added together, and the factor is held between 1 and 2: a total
        // of 50 gives 0.75 a second, 250 gives 1, and a negative total still gives 0.5. The abyss
        // multiplier comes after the clamp, so it is not held by it.
        var rate = 0.5f * Math.Clamp(1f + (bonus / 100f), 1f, 2f);
        return _state.AbyssActive ? (float)(rate * AbyssExpedition.LegendaryExperienceMultiplier(_state.AbyssFloor)) : rate;
    }

    /// <summary>
    /// Sets the window back to its full length instead of adding to it, so many quick hits cannot
    /// pile up time.
    /// </summary>
    public void LegendaryNotifyCombat(int enemyLevel)
    {
        if (enemyLevel >= CombatService.LegendaryActivityEnemyLevel)
        {
            _combat._legendaryBattleActivityWindow = CombatService.LegendaryActivityWindowSeconds;
        }
    }

    /// <summary>A combat event that may fire a legendary mechanic of <paramref name="source"/>.</summary>
    public void LegendaryTrigger(MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy) =>
        LegendaryTrigger(source, combatEvent, enemy, null, null, 0f, false);

    /// <summary>
    /// Fires every learned mechanic of the event that is not cooling down: trunks first, then
    /// branches. Basic mechanics fire on every fourth main hit on the same enemy.
    /// </summary>
    public void LegendaryTrigger(
        MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy, string? skillId, MercenaryState? preferredAlly, float overflow, bool overflowOnly)
    {
        if (source == null || source.Level < LegendarySpecialization.RequiredCharacterLevel || source.LegendaryNodes.Count == 0
            || _combat.IsMercenaryDefeatedInternal(source))
        {
            return;
        }

        var tree = LegendarySpecialization.ForClass(source.ClassId);
        if (tree == null)
        {
            return;
        }

        // Each mechanic is tested just before it fires, so a trunk's effect is already in place
        // for the branches: health restored by a trunk counts when a branch's low-health test
        // runs.
        for (var i = 0; i < tree.RouteMechanics.Count; i++)
        {
            TryFireMechanic(source, tree.RouteMechanics[i], false, combatEvent, enemy, skillId, preferredAlly, overflow, overflowOnly);
        }

        for (var i = 0; i < tree.Branches.Count; i++)
        {
            TryFireMechanic(source, tree.Branches[i], true, combatEvent, enemy, skillId, preferredAlly, overflow, overflowOnly);
        }
    }

    /// <summary>
    /// Sends a heal event that every mechanic but the overflow one ignores. An overflow of 0 or
    /// less fires nothing.
    /// </summary>
    public void LegendaryOverflowOnly(MercenaryState? source, MercenaryState? ally, float overflow) =>
        LegendaryTrigger(source, LegendaryEvent.Heal, null, null, ally, overflow, true);

    /// <summary>Applies one effect; false when it has nothing to act on, so no cooldown starts.</summary>
    public bool LegendaryApply(
        MercenaryState? source, MercenaryState? ally, EnemyRuntime? enemy, LegendaryEffect effect, float amount, string key, bool periodic)
    {
        // Effects on enemies are settled in this first switch and return from it; what is left
        // acts on a member and goes on to the target choice below.
        switch (effect)
        {
            case LegendaryEffect.Damage:
                return LegendaryDamage(source, enemy, amount);
            case LegendaryEffect.Slow:
                // Refusing a boss or a dead enemy here returns false, so the mechanic stays ready
                // instead of spending its cooldown.
                if (enemy == null || !_combat.IsLiveEnemy(enemy) || enemy.Config.Rank == EnemyRank.Boss)
                {
                    return false;
                }

                ReplaceLegendaryBuff(key, source, null, enemy, LegendaryEffect.Slow, amount, LegendarySlowSeconds, false);
                return true;
            case LegendaryEffect.DamageArea:
            case LegendaryEffect.SlowArea:
                return LegendaryArea(source, ally, enemy, effect, amount, key);
        }

        // The self effects go to the source and the rest to the chosen ally. A missing or fallen
        // target means nothing was applied.
        var target = effect is LegendaryEffect.ShieldSelf or LegendaryEffect.HealSelf or LegendaryEffect.HasteSelf ? source : ally;
        if (target == null || _combat.IsMercenaryDefeatedInternal(target))
        {
            return false;
        }

        switch (effect)
        {
            case LegendaryEffect.ShieldSelf:
            case LegendaryEffect.ShieldAlly:
                return LegendaryShield(source, target, effect, amount, key);
            case LegendaryEffect.HealSelf:
            case LegendaryEffect.HealAlly:
                // A plain heal lands now and may fail on a member at full health. A periodic one
                // is stored and counts as applied whatever the target's health.
                if (!periodic)
                {
                    return LegendaryHeal(target, amount);
                }

                ReplaceLegendaryBuff(key, source, target, null, effect, amount, LegendaryBuffSeconds, true);
                return true;
            default:
                // Guard, boost and haste store their raw percentage; the limit is applied when
                // LegendaryBuffValue reads it.
                ReplaceLegendaryBuff(key, source, target, null, effect, amount, LegendaryBuffSeconds, false);
                return true;
        }
    }

    /// <summary>Heals a share of max HP, at most what is missing.</summary>
    public bool LegendaryHeal(MercenaryState? target, float percent)
    {
        if (target == null || _combat.IsMercenaryDefeatedInternal(target) || !_combat._mercenaryHealthById.TryGetValue(CombatService.GetAttackTimerKey(target), out var hp))
        {
            return false;
        }

        var max = _combat.GetMaxHp(target);
        // With 190 of 200 HP, a 10 percent heal would be 20 but is cut to the missing 10.
        var healing = Math.Min(max - hp, max * percent / 100f);
        // Full health gives 0 and so false, which leaves the cooldown of a direct heal unstarted.
        if (!(healing > 0f))
        {
            return false;
        }

        _combat.SetStoredHealth(target, hp + healing);
        RecordHealingToMercenary(target, healing);
        return true;
    }

    /// <summary>The largest live buff of the effect on the member, capped by the effect's limit.</summary>
    public float LegendaryBuffValue(MercenaryState? mercenary, LegendaryEffect effect)
    {
        if (mercenary == null || _legendaryBuffs.Count == 0)
        {
            return 0f;
        }

        // Buffs of one effect from several sources do not add up: 10 and 15 give 15.
        var value = 0f;
        foreach (var buff in _legendaryBuffs)
        {
            if (buff.Effect == effect && buff.Remaining > 0f && ReferenceEquals(buff.Target, mercenary))
            {
                value = Math.Max(value, buff.Amount);
            }
        }

        var cap = effect switch
        {
            LegendaryEffect.HasteSelf => LegendarySpecialization.MaximumHastePercent,
            LegendaryEffect.GuardAlly => LegendarySpecialization.MaximumGuardPercent,
            _ => LegendarySpecialization.MaximumAttackBuffPercent,
        };
        return Math.Min(value, cap);
    }

    /// <summary>
    /// The movement factor for the enemy, 1 when nothing slows it. The strongest slow counts alone,
    /// so slows of 30 and 20 percent give 0.7, not 0.56.
    /// </summary>
    public float LegendaryEnemyMovement(EnemyRuntime? enemy)
    {
        var multiplier = 1f;
        if (enemy == null)
        {
            return multiplier;
        }

        foreach (var buff in _legendaryBuffs)
        {
            if (buff.Effect == LegendaryEffect.Slow && buff.Remaining > 0f && ReferenceEquals(buff.Enemy, enemy))
            {
                multiplier = Math.Min(multiplier, 1f - (buff.Amount / 100f));
            }
        }

        return multiplier;
    }

    /// <summary>The shield bar: legendary shields plus abyss shields, the abyss part at most 12 % of max HP.</summary>
    public float GetMercenaryShield(MercenaryState? mercenary)
    {
        if (mercenary == null || _combat.IsMercenaryDefeatedInternal(mercenary))
        {
            return 0f;
        }

        var legendary = 0f;
        foreach (var buff in _legendaryBuffs)
        {
            // A shield whose source has fallen is left out of the bar at once, without waiting for
            // TickLegendaryBuffs to remove it.
            if (IsShield(buff.Effect) && buff.Remaining > 0f && ReferenceEquals(buff.Target, mercenary)
                && buff.Source != null && !_combat.IsMercenaryDefeatedInternal(buff.Source))
            {
                legendary += Math.Max(buff.Amount, 0f);
            }
        }

        return legendary + _combat.AbyssSets.GetAbyssShieldAmount(mercenary);
    }

    /// <summary>The damage left after the member's legendary shields.</summary>
    public float AbsorbLegendaryShield(MercenaryState? mercenary, float damage)
    {
        if (mercenary == null || _legendaryBuffs.Count == 0)
        {
            return Math.Max(damage, 0f);
        }

        // Shields are used up in list order. For 50 damage against shields of 30 and 40, the first
        // drops to 0, the second to 20, and no damage is left. An emptied shield stays listed at 0
        // until its time ends or it is replaced.
        foreach (var buff in _legendaryBuffs)
        {
            if (damage <= 0f)
            {
                break;
            }

            if (IsShield(buff.Effect) && buff.Remaining > 0f && ReferenceEquals(buff.Target, mercenary))
            {
                var absorbed = Math.Min(damage, buff.Amount);
                buff.Amount -= absorbed;
                damage -= absorbed;
            }
        }

        return Math.Max(damage, 0f);
    }

    /// <summary>A green number for the member.</summary>
    public void RecordHealingToMercenary(MercenaryState? target, float healing)
    {
        if (target == null)
        {
            return;
        }

        var damageEvent = _combat.NewDamageEvent();
        damageEvent.IsHealing = true;
        damageEvent.MercenaryTarget = target;
        // Rounding could show a small heal as 0, so the number is at least 1.
        damageEvent.Damage = Math.Max(1, CombatService.RoundToEven(healing));
        _combat.RecordDamage(damageEvent);
    }

    /// <summary>The living member with the smallest share of health, the first on a tie; with <paramref name="requireWounded"/> only those visibly hurt.</summary>
    public MercenaryState? FindLowestHealthAliveMercenary(bool requireWounded)
    {
        // Makes sure health is stored for the members before the loop reads it.
        _combat.EnsureMercenaryHealth();
        var members = _combat.GetFormationMembers();
        MercenaryState? best = null;
        var bestShare = float.PositiveInfinity;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (_combat.IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var hp = _combat.GetStoredHealth(member);
            var max = _combat.GetMaxHp(member);
            if (requireWounded && !CombatService.HasVisibleMissingHealth(hp, max))
            {
                continue;
            }

            // Shares are compared, not hit points: 50 of 100 is lower than 90 of 120. The divisor
            // is kept at 1 or more to avoid dividing by zero.
            var share = hp / Math.Max(max, 1);
            if (best == null || share < bestShare)
            {
                best = member;
                bestShare = share;
            }
        }

        return best;
    }

    /// <summary>
    /// Removes what the fallen member holds and also what it gave to others or put on enemies. The
    /// abyss part is called first, even for a null member. Cooldowns are not touched.
    /// </summary>
    public void ClearLegendaryForDeath(MercenaryState? mercenary)
    {
        _combat.ClearAbyssForDeath(mercenary);
        if (mercenary == null)
        {
            return;
        }

        if (_legendaryCounters.Count > 0)
        {
            // The slash ends the member's key, so a key such as "m1" does not also match the
            // counters of "m10".
            var prefix = CombatService.GetAttackTimerKey(mercenary) + "/";
            foreach (var (key, counter) in _legendaryCounters)
            {
                if (key.StartsWith(prefix, StringComparison.Ordinal))
                {
                    // The counter is emptied in place, which leaves the dictionary unchanged while
                    // it is being walked; dropping the target also frees the enemy for reuse.
                    counter.Count = 0;
                    counter.Target = null;
                }
            }
        }

        // Walked from the end, so a removal does not shift the entries still to be checked.
        for (var i = _legendaryBuffs.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_legendaryBuffs[i].Source, mercenary) || ReferenceEquals(_legendaryBuffs[i].Target, mercenary))
            {
                RemoveLegendaryBuffAt(i);
            }
        }
    }

    /// <summary>Drops every timed legendary and abyss effect; the encounter reset and the legendary page call it.</summary>
    public void ClearLegendaryTransientEffects()
    {
        // Cooldowns are not among the effects dropped here: they sit on the mercenaries and keep
        // running after a reset.
        _combat.ClearAbyssTransient();
        _legendaryCounters.Clear();
        CombatService.RetireAll(_legendaryBuffs, _legendaryBuffPool);
        _combat._legendaryBattleActivityWindow = 0f;
    }

    /// <summary>
    /// Runs the tests in a fixed order: event and node, cooldown, hit counter, then the effect. The
    /// cooldown starts after the effect has reported success, so a mechanic with nothing to act on
    /// can try again at the next event.
    /// </summary>
    private void TryFireMechanic(
        MercenaryState source, LegendaryBranch mechanic, bool isBranch, LegendaryEvent combatEvent, EnemyRuntime? enemy, string? skillId,
        MercenaryState? preferredAlly, float overflow, bool overflowOnly)
    {
        var isOverflow = string.Equals(mechanic.Id, OverflowMechanicId, StringComparison.Ordinal);
        // Owning the step 1 node is what counts as having learned the mechanic. The low-health
        // event needs health strictly below the share: with 200 max HP it fires under 70, not at
        // 70.
        if ((overflowOnly && !isOverflow) || mechanic.Event != combatEvent || !HasMechanicNode(source, mechanic, 1)
            || (!string.IsNullOrEmpty(mechanic.TriggerSkill) && !string.Equals(mechanic.TriggerSkill, skillId, StringComparison.Ordinal))
            || (isOverflow && overflow <= 0f)
            || (combatEvent == LegendaryEvent.LowHealth && _combat.GetMercenaryCurrentHpInternal(source) >= _combat.GetMaxHp(source) * LegendaryLowHealthShare))
        {
            return;
        }

        var cooldown = FindLegendaryCooldown(source, mechanic.Id);
        // Returning before the counter means that basic hits landed during the cooldown do not
        // count toward the next firing.
        if (cooldown is { RemainingSeconds: > 0f })
        {
            return;
        }

        var key = _combat.Skills.BattleKeyPath(source, mechanic.Id);
        if (combatEvent == LegendaryEvent.Basic)
        {
            if (!_legendaryCounters.TryGetValue(key, out var counter))
            {
                counter = new LegendaryCounter();
                _legendaryCounters[key] = counter;
            }

            // Hits must fall on one enemy in a row: three on one and then one on another leave the
            // count at 1.
            if (!ReferenceEquals(counter.Target, enemy))
            {
                counter.Count = 0;
                counter.Target = enemy;
            }

            // A hit that left the enemy dead, or one without an enemy, clears the count and fires
            // nothing.
            if (enemy == null || enemy.CurrentHp <= 0)
            {
                counter.Count = 0;
                return;
            }

            counter.Count++;
            if (counter.Count < LegendaryBasicHitsToFire)
            {
                return;
            }

            // Cleared before the effect is tried, so if the effect then finds nothing to act on,
            // four more hits are needed.
            counter.Count = 0;
        }

        // A preferred ally that has fallen is replaced by the member with the lowest health share,
        // who may be the source itself.
        var ally = preferredAlly != null && !_combat.IsMercenaryDefeatedInternal(preferredAlly) ? preferredAlly : FindLowestHealthAliveMercenary(false);
        // The step 3 node raises the amount by half, so 10 becomes 15.
        var amount = HasMechanicNode(source, mechanic, 3) ? mechanic.Amount * 1.5f : mechanic.Amount;
        // A quarter of the overflow, turned into a percentage of the ally's max HP, limits the
        // amount: an overflow of 80 on an ally with 400 max HP gives at most 5 percent.
        if (isOverflow && ally != null)
        {
            amount = Math.Min(amount, overflow * 0.25f / Math.Max(_combat.GetMaxHp(ally), 1) * 100f);
        }

        var periodic = string.Equals(mechanic.Id, RenewMechanicId, StringComparison.Ordinal);
        if (!LegendaryApply(source, ally, enemy, mechanic.Effect, amount, key, periodic))
        {
            return;
        }

        // The record is made at the first firing and stored on the mercenary, so a missing record
        // means the mechanic is ready.
        if (cooldown == null)
        {
            cooldown = new LegendaryCooldownState { Id = mechanic.Id };
            source.LegendaryCooldowns.Add(cooldown);
        }

        // The step 4 node takes 2 seconds off, for branches only: a cooldown of 8 becomes 6, and
        // it never goes below 0.
        cooldown.RemainingSeconds = Math.Max(0f, mechanic.Cooldown - (isBranch && HasMechanicNode(source, mechanic, 4) ? 2f : 0f));
        // The step 5 node adds a second effect under its own key, so it does not replace the first
        // one in the buff list. Whether it finds a target has no bearing on the cooldown.
        if (HasMechanicNode(source, mechanic, 5))
        {
            LegendaryApply(source, ally, enemy, mechanic.Core, mechanic.CoreAmount, _combat.Skills.CachedKeyPath(key, "core"), false);
        }
    }

    private bool LegendaryDamage(MercenaryState? source, EnemyRuntime? enemy, float amount)
    {
        if (source == null || enemy == null || !_combat.IsLiveEnemy(enemy))
        {
            return false;
        }

        // The amount is a percentage of the member's attack damage: 250 attack and 40 percent give
        // 100, and the result is at least 1 before defense.
        var damage = Math.Max(1, CombatService.RoundToEven(_combat.GetAttackDamage(source, false) * amount / 100f));
        // Enemy defense is taken off only for classes whose basic attack is physical; for other
        // elements the number stands as it is.
        if (_combat.GetMercenaryClassConfig(source).BasicAttackElement == DamageElement.Physical)
        {
            damage = EnemyCombatBalance.ApplyEnemyDefense(damage, enemy.Defense, enemy.Level);
        }

        _combat.AbyssSets.DealDirectDamage(enemy, damage);
        return true;
    }

    /// <summary>The event's enemy first, then others in field order, three in all; slows skip bosses.</summary>
    private bool LegendaryArea(MercenaryState? source, MercenaryState? ally, EnemyRuntime? enemy, LegendaryEffect effect, float amount, string key)
    {
        var slow = effect == LegendaryEffect.SlowArea;
        // Each target gets the single-target form of the effect, so the calls below go back into
        // LegendaryApply without coming here again.
        var part = slow ? LegendaryEffect.Slow : LegendaryEffect.Damage;
        _legendaryAreaBuffer.Clear();
        if (enemy != null && _combat.IsLiveEnemy(enemy) && (!slow || enemy.Config.Rank != EnemyRank.Boss))
        {
            _legendaryAreaBuffer.Add(enemy);
        }

        foreach (var other in _combat.CurrentEnemies)
        {
            if (_legendaryAreaBuffer.Count >= 3)
            {
                break;
            }

            // The event's enemy is passed over by reference, or it would be hit twice.
            if (other.CurrentHp > 0 && !ReferenceEquals(other, enemy) && (!slow || other.Config.Rank != EnemyRank.Boss))
            {
                _legendaryAreaBuffer.Add(other);
            }
        }

        var applied = false;
        var count = _legendaryAreaBuffer.Count;
        // Each effect runs service code in the middle of this loop. The second bound keeps the
        // index inside the buffer should it shrink meanwhile.
        for (var i = 0; i < count && i < _legendaryAreaBuffer.Count; i++)
        {
            // Each slot has its own key, since slows under one shared key would replace each other
            // and leave just the last enemy slowed. One success is enough for the area to count as
            // applied.
            applied |= LegendaryApply(source, ally, _legendaryAreaBuffer[i], part, amount, _combat.Skills.CachedKeyPath(key, AreaPartName(i)), false);
        }

        _legendaryAreaBuffer.Clear();
        return applied;
    }

    private static string AreaPartName(int index) =>
        index < AreaPartNames.Length ? AreaPartNames[index] : "area" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Refreshes rather than stacks; all legendary shields on one member hold at most 25 % of its max HP.</summary>
    private bool LegendaryShield(MercenaryState? source, MercenaryState target, LegendaryEffect effect, float amount, string key)
    {
        // The shield being refreshed is kept apart from the others, so that it does not use up
        // room under the limit meant for its own replacement.
        var old = 0f;
        var others = 0f;
        foreach (var buff in _legendaryBuffs)
        {
            if (IsShield(buff.Effect) && buff.Remaining > 0f && ReferenceEquals(buff.Target, target))
            {
                if (string.Equals(buff.Key, key, StringComparison.Ordinal))
                {
                    old = buff.Amount;
                }
                else
                {
                    others += buff.Amount;
                }
            }
        }

        var max = _combat.GetMaxHp(target);
        // The stronger of the remaining shield and a fresh one is taken, then cut to the room
        // left. With 1000 max HP, a 25 percent limit and 200 held by other shields, a fresh 100
        // becomes 50.
        var value = Math.Min(Math.Max(old, max * amount / 100f), Math.Max(0f, (max * LegendarySpecialization.MaximumShieldPercent / 100f) - others));
        if (!(value > 0f))
        {
            return false;
        }

        ReplaceLegendaryBuff(key, source, target, null, effect, value, LegendaryBuffSeconds, false);
        return true;
    }

    /// <summary>
    /// Starts an effect, or restarts it when the key is already listed. Records come from a pool,
    /// so each field must be set here, or an earlier effect's value could remain.
    /// </summary>
    private void ReplaceLegendaryBuff(
        string key, MercenaryState? source, MercenaryState? target, EnemyRuntime? enemy, LegendaryEffect effect, float amount, float seconds, bool periodicHealing)
    {
        for (var i = _legendaryBuffs.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_legendaryBuffs[i].Key, key, StringComparison.Ordinal))
            {
                RemoveLegendaryBuffAt(i);
            }
        }

        var buff = _legendaryBuffPool.Take();
        buff.Key = key;
        buff.Source = source;
        buff.Target = target;
        buff.Enemy = enemy;
        buff.Effect = effect;
        buff.Amount = amount;
        buff.Remaining = seconds;
        buff.TickAccumulator = 0f;
        buff.PeriodicHealing = periodicHealing;
        _legendaryBuffs.Add(buff);
    }

    private void RemoveLegendaryBuffAt(int index)
    {
        // Retired before it leaves the list, because the index points to another record, or to
        // none, after RemoveAt.
        _legendaryBuffPool.Retire(_legendaryBuffs[index]);
        _legendaryBuffs.RemoveAt(index);
    }

    /// <summary>
    /// Ends buffs whose source, target or enemy is gone, pays periodic healing and runs the time
    /// down. It goes from the last to the first so that removing the current buff skips none.
    /// </summary>
    private void TickLegendaryBuffs(float dt)
    {
        for (var i = _legendaryBuffs.Count - 1; i >= 0; i--)
        {
            // The calls made for one buff can reach service code that clears others, so the index
            // is checked again against the current count.
            if (i >= _legendaryBuffs.Count)
            {
                continue;
            }

            var buff = _legendaryBuffs[i];
            if (buff.Source == null || _combat.IsMercenaryDefeatedInternal(buff.Source)
                || (buff.Target != null && _combat.IsMercenaryDefeatedInternal(buff.Target))
                || (buff.Enemy != null && !_combat.IsLiveEnemy(buff.Enemy)))
            {
                RemoveLegendaryBuffAt(i);
                continue;
            }

            if (buff.PeriodicHealing)
            {
                // Time beyond the buff's end is not counted, so a long last frame cannot pay extra
                // healing.
                buff.TickAccumulator += Math.Min(dt, buff.Remaining);
                // Pays whole seconds, and on the last frame also the rest, unless it is a rounding
                // remainder of 0.001 or less. For an amount of 12, each second heals 3 percent. A
                // frame of 2.5 s early in the buff pays two such parts and carries 0.5 s over.
                while (buff.TickAccumulator >= 1f || (buff.TickAccumulator > 0.001f && dt >= buff.Remaining))
                {
                    var part = Math.Min(buff.TickAccumulator, 1f);
                    buff.TickAccumulator -= part;
                    LegendaryHeal(buff.Target, part * buff.Amount * 0.25f);
                }
            }

            buff.Remaining -= dt;
            if (!(buff.Remaining > 0f))
            {
                // Looked up again by record, since the heal above may have changed the list and
                // moved this buff or taken it out.
                var index = _legendaryBuffs.IndexOf(buff);
                if (index >= 0)
                {
                    RemoveLegendaryBuffAt(index);
                }
            }
        }
    }

    /// <summary>
    /// Runs cooldowns down to 0, in or out of a fight; null entries in the list are skipped.
    /// </summary>
    private static void TickLegendaryCooldowns(MercenaryState? mercenary, float dt)
    {
        if (mercenary == null)
        {
            return;
        }

        foreach (var cooldown in mercenary.LegendaryCooldowns)
        {
            if (cooldown != null && cooldown.RemainingSeconds > 0f)
            {
                cooldown.RemainingSeconds = Math.Max(0f, cooldown.RemainingSeconds - dt);
            }
        }
    }

    private bool HasLivingLegendaryEnemy()
    {
        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (enemy.CurrentHp > 0 && enemy.Level >= CombatService.LegendaryActivityEnemyLevel)
            {
                return true;
            }
        }

        return false;
    }

    private static LegendaryCooldownState? FindLegendaryCooldown(MercenaryState mercenary, string id)
    {
        foreach (var cooldown in mercenary.LegendaryCooldowns)
        {
            if (cooldown != null && string.Equals(cooldown.Id, id, StringComparison.Ordinal))
            {
                return cooldown;
            }
        }

        return null;
    }

    /// <summary>
    /// The step runs from 1 to 5. A mechanic without an id table, or a member whose specialization
    /// is not active, counts as not having the node.
    /// </summary>
    private static bool HasMechanicNode(MercenaryState mercenary, LegendaryBranch mechanic, int step)
    {
        if (!LegendarySpecialization.Active(mercenary) || !MechanicNodeIds.TryGetValue(mechanic, out var ids))
        {
            return false;
        }

        var id = ids[step];
        foreach (var node in mercenary.LegendaryNodes)
        {
            if (string.Equals(node, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsShield(LegendaryEffect effect) => effect is LegendaryEffect.ShieldSelf or LegendaryEffect.ShieldAlly;

    private static Dictionary<LegendaryBranch, string[]> BuildMechanicNodeIds()
    {
        // Mechanics are looked up by identity: a separate copy of one with the same Id would not
        // be found, and HasMechanicNode would report its nodes as missing.
        var ids = new Dictionary<LegendaryBranch, string[]>(ReferenceEqualityComparer.Instance);
        foreach (var tree in LegendarySpecialization.Trees)
        {
            foreach (var trunk in tree.RouteMechanics)
            {
                // Trunk and branch nodes are spelled differently: for an Id of "abc", step 1 is
                // "abc1" on a trunk and "abc_1" on a branch. The strings must match those in the
                // members' LegendaryNodes exactly.
                ids[trunk] = StepIds(trunk.Id, string.Empty);
            }

            foreach (var branch in tree.Branches)
            {
                ids[branch] = StepIds(branch.Id, "_");
            }
        }

        return ids;

        static string[] StepIds(string id, string separator)
        {
            // Six slots let the step serve as the index; slot 0 is left unset and must not be
            // asked for.
            var steps = new string[6];
            for (var step = 1; step <= 5; step++)
            {
                steps[step] = id + separator + step.ToString(CultureInfo.InvariantCulture);
            }

            return steps;
        }
    }

    /// <summary>Counts main hits of one mechanic on one enemy.</summary>
    public sealed class LegendaryCounter
    {
        public int Count;
        public EnemyRuntime? Target;
    }

    /// <summary>A timed legendary effect on a member or an enemy.</summary>
    public sealed class LegendaryBuff
    {
        /// <summary>
        /// Names the effect's origin, such as the member, mechanic and part, and decides what a new
        /// effect replaces.
        /// </summary>
        public string Key = string.Empty;
        public MercenaryState? Source;
        /// <summary>
        /// ReplaceLegendaryBuff is given either a target member or an enemy, never both: slows
        /// carry the enemy, the other effects the member.
        /// </summary>
        public MercenaryState? Target;
        public EnemyRuntime? Enemy;
        public LegendaryEffect Effect;
        /// <summary>
        /// The unit depends on the effect: hit points still left for a shield, a percentage for the
        /// others.
        /// </summary>
        public float Amount;
        public float Remaining;
        /// <summary>
        /// Seconds of periodic healing that have passed but are not yet paid out.
        /// </summary>
        public float TickAccumulator;
        public bool PeriodicHealing;
    }
}
