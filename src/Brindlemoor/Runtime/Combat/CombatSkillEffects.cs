/*
 * Turns a landed cast into its effects and keeps the lasting ones running. ResolveActiveSkillHit
 * sends a pending cast down one of four paths, a direct heal, a group heal, a party buff or
 * damage, and CompleteActiveSkillCast closes the cast and starts its cooldown. Lasting effects are
 * records taken from pools and held in four lists; the two Tick methods advance them by frame time
 * and retire those that end. The query methods read these lists, so buffs and controls act only
 * while they are listed. Health, enemies, events and pending casts are reached through
 * CombatService, and RecycleRecords has to run before a frame's other work.
 */
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// What a cast does when it lands: skill damage with its per-skill factors, damage over time, stuns
/// and slows, direct heals, heals over time and party buffs, and the queries that let the rest of the
/// battle feel them. The service owns it.
/// </summary>
internal sealed class CombatSkillEffects
{
    /// <summary>True while a stun, a slow or damage over time is still listed on this enemy.</summary>
    internal bool RefersTo(EnemyRuntime enemy)
    {
        // Only the listing counts, not the remaining time. A record of an enemy that has just died
        // stays listed until the next TickActiveSkillStatusEffects, so the answer can still be
        // true for a dead enemy until then.
        foreach (var control in _activeEnemySkillControls)
        {
            if (ReferenceEquals(control.Target, enemy))
            {
                return true;
            }
        }

        foreach (var dot in _activeSkillPeriodicDamage)
        {
            if (ReferenceEquals(dot.Target, enemy))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Durations are seconds without any bonus. GetSkillDurationMultiplier scales them at cast
    /// time, so 8 s can grow to at most 22.4 s.
    /// </summary>
    public const float BattleRoarBaseDurationSeconds = 8f;
    public const float EagleEyeBaseDurationSeconds = 10f;
    public const float PriestBarrierBaseDurationSeconds = 8f;
    public const float PriestBlessingBaseDurationSeconds = 8f;
    public const float ShieldChargeStunBaseDurationSeconds = 2f;
    public const float RangerTrapBaseDurationSeconds = 6f;
    public const float PriestResonanceBaseDurationSeconds = 6f;
    public const float ShieldChargePushDistance = 80f;
    /// <summary>
    /// The caps are percent points added to 100 %: 180 gives at most 2.8 times the duration and 450
    /// at most 5.5 times the healing.
    /// </summary>
    public const float MaximumSkillDurationBonus = 180f;
    public const float MaximumSkillHealingBonus = 450f;
    /// <summary>
    /// A barrier at this cap still lets a quarter of the damage through.
    /// </summary>
    public const float MaximumBarrierPercent = 75f;

    /// <summary>
    /// Running effects. A record sits in its list from the Begin method that adds it until a tick,
    /// a replacement or ClearActiveSkillRuntime retires it to the matching pool.
    /// </summary>
    private readonly List<ActiveGroupHealingEffect> _activeGroupHealingEffects = new(4);
    private readonly List<ActivePartySkillBuff> _activePartySkillBuffs = new(4);
    private readonly List<ActiveEnemySkillControl> _activeEnemySkillControls = new(16);
    private readonly List<ActiveSkillPeriodicDamage> _activeSkillPeriodicDamage = new(16);
    /// <summary>
    /// Retired records become available again only at Recycle, so a loop that still holds a record
    /// it has just retired does not see it refilled by a new cast in the same frame.
    /// </summary>
    private readonly CombatRecordPool<ActiveGroupHealingEffect> _groupHealingPool = new();
    private readonly CombatRecordPool<ActivePartySkillBuff> _partySkillBuffPool = new();
    private readonly CombatRecordPool<ActiveEnemySkillControl> _enemySkillControlPool = new();
    private readonly CombatRecordPool<ActiveSkillPeriodicDamage> _periodicDamagePool = new();

    private readonly CombatService _combat;
    private readonly GameDatabase _database;
    private readonly IRandomSource _random;

    public CombatSkillEffects(CombatService combat, GameDatabase database, IRandomSource random)
    {
        _combat = combat;
        _database = database;
        _random = random;
    }

    /// <summary>Hands back the records retired in the last frame; called at the start of each frame.</summary>
    public void RecycleRecords()
    {
        _groupHealingPool.Recycle();
        _partySkillBuffPool.Recycle();
        _enemySkillControlPool.Recycle();
        _periodicDamagePool.Recycle();
    }

    /// <summary>
    /// Hands out the live list, not a copy. It changes with casts and ticks, and walking it while
    /// one of them runs would break the enumeration.
    /// </summary>
    public IReadOnlyList<ActivePartySkillBuff> GetActivePartySkillBuffs() => _activePartySkillBuffs;

    /// <summary>
    /// The element picks the elemental damage bonus and decides whether defense applies in
    /// ResolveDamageSkill. The prefix case catches mage_fireball; warrior, ranger and priest
    /// skills, and a null id, fall through to Physical.
    /// </summary>
    public static DamageElement GetAttackSkillElement(string? skillId) => skillId switch
    {
        "mage_flame_orbit" or "mage_meteor" => DamageElement.Fire,
        "mage_frost_nova" => DamageElement.Ice,
        "mage_lightning_chain" => DamageElement.Lightning,
        "mage_arcane_burst" => DamageElement.Arcane,
        _ when skillId != null && skillId.StartsWith("mage_fire", StringComparison.Ordinal) => DamageElement.Fire,
        _ => DamageElement.Physical,
    };

    public static AttackPattern GetAttackSkillPattern(string? skillId)
    {
        var id = skillId ?? string.Empty;
        // The exact ids must be tested before the prefixes: ranger_trap would otherwise count as a
        // projectile through "ranger_", and below, mage_fireball would count as an area skill
        // through "mage_".
        if (id is "warrior_whirlwind" or "ranger_trap")
        {
            return AttackPattern.Area;
        }

        if (id.StartsWith("ranger_", StringComparison.Ordinal) || id == "mage_fireball")
        {
            return AttackPattern.Projectile;
        }

        return id.StartsWith("mage_", StringComparison.Ordinal) || id.StartsWith("priest_", StringComparison.Ordinal)
            ? AttackPattern.Area
            : AttackPattern.Melee;
    }

    /// <summary>
    /// Skills listed here go through BeginPeriodicSkillDamage and need a row in
    /// GetPeriodicSkillTiming; without one they would get the default of a single tick.
    /// </summary>
    public static bool IsPeriodicDamageActiveSkill(string? skillId) =>
        skillId is "warrior_whirlwind" or "ranger_storm_arrow" or "ranger_poison_arrow" or "mage_flame_orbit";

    /// <summary>
    /// The tick count divides the base damage, and the first tick lands at once. Five ticks at 1 s
    /// therefore land at 0, 1, 2, 3 and 4 s when the caster has no duration bonus.
    /// </summary>
    public static (int Ticks, float Interval) GetPeriodicSkillTiming(string? skillId) => skillId switch
    {
        "warrior_whirlwind" or "ranger_storm_arrow" => (3, 0.32f),
        "ranger_poison_arrow" => (5, 1f),
        "mage_flame_orbit" => (6, 1f),
        _ => (1, 1f),
    };

    /// <summary>
    /// An id without its own row gets one second, so a new support skill needs a row here to last
    /// longer.
    /// </summary>
    public static float GetSupportSkillBaseDuration(string? skillId) => skillId switch
    {
        "warrior_battle_roar" => BattleRoarBaseDurationSeconds,
        "ranger_eagle_eye" => EagleEyeBaseDurationSeconds,
        "priest_barrier" => PriestBarrierBaseDurationSeconds,
        "priest_blessing" => PriestBlessingBaseDurationSeconds,
        _ => 1f,
    };

    /// <summary>Lands a pending cast once, whoever reports it first; marked resolved before anything else.</summary>
    public bool ResolveActiveSkillHit(int sequence)
    {
        var skillEvent = _combat.FindPendingActiveSkill(sequence);
        // An unknown sequence and an already landed cast both give false, which lets several
        // callers report the same hit without paying it twice.
        if (skillEvent == null || skillEvent.IsResolved)
        {
            return false;
        }

        // Set before the checks below, so a cast whose caster has fallen or whose skill is unknown
        // is used up as well and cannot land later. It also stops a second landing if one of the
        // effects leads back here.
        skillEvent.IsResolved = true;
        var caster = skillEvent.Caster;
        if (caster == null || _combat.IsMercenaryDefeatedInternal(caster)
            || !_database.Skills.TryGetValue(skillEvent.SkillId, out var skill) || skill == null)
        {
            return false;
        }

        // The order of these tests decides the path, and whatever none of them claims is treated
        // as a damage skill. A new kind of skill needs its own branch before the last return.
        if (CombatService.IsDirectHealingActiveSkill(skill.Id))
        {
            return ResolveDirectHealingSkill(skillEvent, skill);
        }

        if (CombatService.IsGroupHealingActiveSkill(skill.Id))
        {
            return BeginGroupHealingSkill(skillEvent, skill);
        }

        if (CombatService.IsSupportActiveSkill(skill.Id))
        {
            return BeginSupportSkill(skillEvent, skill);
        }

        return ResolveDamageSkill(skillEvent, skill, caster);
    }

    /// <summary>Ends a pending cast (landing it first when it has not landed) and starts its cooldown.</summary>
    public bool CompleteActiveSkillCast(int sequence)
    {
        var skillEvent = _combat.FindPendingActiveSkill(sequence);
        if (skillEvent == null || skillEvent.IsComplete)
        {
            return false;
        }

        // A cast that ends before its hit was reported still takes effect, so no effect is lost
        // when the hit moment is missed.
        if (!skillEvent.IsResolved)
        {
            ResolveActiveSkillHit(sequence);
        }

        skillEvent.IsComplete = true;
        _combat.Skills._pendingActiveSkillEvents.Remove(skillEvent);
        // The cooldown starts at the end of the cast and does not depend on the result of the hit:
        // a cast that found no target or whose caster fell on the way still pays it.
        if (skillEvent.Caster != null && _database.Skills.TryGetValue(skillEvent.SkillId, out var skill) && skill != null)
        {
            _combat.StartActiveSkillCooldown(skillEvent.Caster, skill);
        }

        return true;
    }

    /// <summary>Further targets take 72 %; execute and purify have their own factors; a critical hit at least doubles nothing below 100 %.</summary>
    public int CalculateActiveSkillRawDamage(
        MercenaryState? caster, MercenarySkillConfig? skill, int effectiveRank, EnemyRuntime? target, int targetIndex, int targetCount, bool critical)
    {
        if (caster == null || skill == null)
        {
            return 1;
        }

        // Index 0 is the main target and takes full damage, so the order in which
        // ResolveDamageSkill fills its buffer decides who is hit hardest.
        var m = targetIndex <= 0 ? 1f : 0.72f;
        // The execute bonus needs the enemy at 35 % of its health or less before this hit: with
        // 1000 max HP it applies at 300 and not at 400.
        if (target != null && skill.Id == "warrior_execute" && target.MaxHp * 0.35f >= target.CurrentHp)
        {
            m *= 1.8f;
        }

        if (target != null && skill.Id == "priest_purify" && target.DamageElement != DamageElement.Physical)
        {
            m *= 1.5f;
        }

        // The stat is a percentage of normal damage, so 200 doubles the hit. Anything below 100 is
        // lifted to 1, which keeps a critical hit from being weaker than a normal one.
        var c = critical ? Math.Max(_combat.GetStatValue(caster, "critical_damage") / 100f, 1f) : 1f;
        var baseDamage = _combat.GetRawAttackDamage(caster) * skill.GetPowerPercent(effectiveRank) / 100f;
        // All bonuses are percent points that add up into one factor and do not multiply each
        // other. With 200 attack, 150 % power, a second target, 200 critical damage and 25 bonus
        // in total: 200 x 1.5 = 300, x 0.72 = 216, x 2 = 432, x 1.25 = 540.
        var bonus = _combat.GetElementDamageBonus(caster, GetAttackSkillElement(skill.Id))
            + _combat.GetAttackPatternDamageBonus(caster, GetAttackSkillPattern(skill.Id))
            + _combat.GetAllMercenaryAttackDamageBonus()
            + GetActiveSkillGeneralDamageBonus(caster)
            + GetEagleEyeTargetDamageBonus(caster, target)
            + LegendarySpecialization.Bonus(caster, "Skill", skill.Id)
            + AbyssForgeCatalog.PassiveBonus(_database, caster, 2);
        return Math.Max(1, CombatService.RoundToEven((1f + (bonus / 100f)) * (c * (m * baseDamage))));
    }

    /// <summary>Deals skill damage, steals life from it and takes a killed enemy off the field; the full damage is returned.</summary>
    public int ApplySkillDamageToEnemy(MercenaryState? caster, EnemyRuntime? target, int damage, bool critical)
    {
        // An enemy that is dead or already off the field takes nothing and returns 0, so a kill is
        // not resolved twice when several hits were planned on the same enemy.
        if (target == null || target.CurrentHp <= 0 || !_combat.CurrentEnemies.Contains(target))
        {
            return 0;
        }

        if (target.Level >= CombatService.LegendaryActivityEnemyLevel)
        {
            _combat._legendaryBattleActivityWindow = CombatService.LegendaryActivityWindowSeconds;
        }

        damage = Math.Max(damage, 1);
        // Health loss and life steal use only what the enemy had left, while the record and the
        // return value keep the full hit. A hit of 500 on an enemy with 80 HP steals from 80 and
        // reports 500.
        var dealt = Math.Min(target.CurrentHp, damage);
        target.CurrentHp = Math.Max(0, target.CurrentHp - dealt);
        _combat.RecordDamageToEnemy(target, damage, critical);
        ApplyLifeSteal(caster, dealt);
        if (target.CurrentHp <= 0 && _combat.CurrentEnemies.Contains(target))
        {
            // The defeat is resolved while the enemy is still on the field, and removed
            // afterwards. An emptied wave is not handled here; the callers check for that after
            // all their hits.
            _combat.ResolveEnemyDefeated(target);
            _combat.RemoveEnemy(target);
        }

        return damage;
    }

    /// <summary>Heals the attacker by a share of the damage, at most 12 %; no healing number is shown.</summary>
    public void ApplyLifeSteal(MercenaryState? attacker, int damage)
    {
        if (attacker == null)
        {
            return;
        }

        var steal = _combat.GetStatValue(attacker, "life_steal");
        if (steal < 0f)
        {
            return;
        }

        // Capping comes before the zero and defeat checks, so a fallen attacker cannot be brought
        // back by its own damage over time.
        steal = Math.Min(steal, CombatSkills.MaximumLifeSteal);
        if (steal <= 0f || damage <= 0 || _combat.IsMercenaryDefeatedInternal(attacker))
        {
            return;
        }

        _combat.EnsureMercenaryHealth();
        // Steal is a percentage of the damage, raised by a running blessing and limited by max HP:
        // 10 % of 200 damage is 20 HP, or 24 HP under a blessing of 20. A member without a stored
        // value counts as 0 HP.
        var hp = _combat._mercenaryHealthById.TryGetValue(CombatService.GetAttackTimerKey(attacker), out var stored) ? stored : 0f;
        _combat.SetStoredHealth(attacker, Math.Min(_combat.GetMaxHp(attacker), hp + (steal * damage / 100f * GetActiveSkillHealingReceivedMultiplier(attacker))));
    }

    /// <summary>
    /// The first tick at once, the rest over time. The duration bonus raises the total, not a tick.
    /// Returns the whole total.
    /// </summary>
    public int BeginPeriodicSkillDamage(string? skillId, MercenaryState? caster, EnemyRuntime? target, int totalBaseDamage, bool critical)
    {
        var (ticks, interval) = GetPeriodicSkillTiming(skillId);
        var d = GetSkillDurationMultiplier(caster);
        // The duration bonus leaves the size of a tick alone and adds more ticks. For 100 base
        // damage in 5 ticks and a multiplier of 1.5, a tick is 20 and the total 150: 20 at once,
        // then six ticks of 20 and a last one of 10.
        var perTick = Math.Max(1f, (float)totalBaseDamage / ticks);
        var total = Math.Max(1f, d * totalBaseDamage);
        var first = Math.Max(1, CombatService.RoundToEven(Math.Min(perTick, total)));
        ApplySkillDamageToEnemy(caster, target, first, critical);
        if (target != null)
        {
            var rest = Math.Max(0f, total - first);
            // Half a point or less is dropped, because each tick deals at least 1 and would
            // overpay such a rest. Nothing is listed either when the first tick has killed the
            // target.
            if (rest > 0.5f && target.CurrentHp > 0 && _combat.CurrentEnemies.Contains(target))
            {
                var dot = _periodicDamagePool.Take();
                dot.SkillId = skillId ?? string.Empty;
                dot.Caster = caster;
                dot.Target = target;
                dot.DamagePerTick = perTick;
                dot.RemainingDamage = rest;
                dot.Critical = critical;
                dot.TickInterval = interval;
                dot.TickAccumulator = 0f;
                _activeSkillPeriodicDamage.Add(dot);
            }
        }

        // This is the planned total, not the damage dealt so far. It stays the same when the
        // target dies early, and it goes into the sum the skill event shows.
        return CombatService.RoundToEven(total);
    }

    /// <summary>The shield charge stuns after a push; the trap slows. A new control replaces the same skill's on that enemy.</summary>
    public void BeginEnemyControlForSkill(string? skillId, MercenaryState? caster, EnemyRuntime? target)
    {
        // ResolveDamageSkill calls this after dealing damage, so the target may have died from
        // that very hit; it then gets neither push nor control.
        if (target == null || target.CurrentHp <= 0 || !_combat.CurrentEnemies.Contains(target))
        {
            return;
        }

        float duration;
        bool stunned;
        float movementMultiplier;
        if (skillId == "warrior_shield_charge")
        {
            // The charge cancels the enemy's pending attack itself, since the control record below
            // only answers queries and interrupts nothing on its own.
            target.ClearPendingAttack();
            if (_combat.UsesTopDownBattlefield)
            {
                _combat.PushTopDownEnemyAwayFromMercenary(target, caster, ShieldChargePushDistance);
            }
            else
            {
                target.SetDistanceToPlayer(target.DistanceToPlayer + ShieldChargePushDistance);
            }

            stunned = true;
            movementMultiplier = 0f;
            duration = ShieldChargeStunBaseDurationSeconds;
        }
        else if (skillId == "ranger_trap")
        {
            stunned = false;
            // The enemy keeps 55 % of its movement, so a lower number is a stronger slow.
            movementMultiplier = 0.55f;
            duration = RangerTrapBaseDurationSeconds;
        }
        else
        {
            return;
        }

        var control = _enemySkillControlPool.Take();
        control.SkillId = skillId ?? string.Empty;
        control.Target = target;
        control.Stunned = stunned;
        control.MovementMultiplier = movementMultiplier;
        control.RemainingSeconds = duration * GetSkillDurationMultiplier(caster);
        // The older control is dropped even if it had more time left, so the latest cast sets the
        // duration. Controls of other skills stay, and one enemy can be stunned and slowed at
        // once. Walking backwards keeps the unvisited indices valid while entries are removed.
        for (var i = _activeEnemySkillControls.Count - 1; i >= 0; i--)
        {
            var existing = _activeEnemySkillControls[i];
            if (ReferenceEquals(existing.Target, target) && string.Equals(existing.SkillId, skillId, StringComparison.OrdinalIgnoreCase))
            {
                _enemySkillControlPool.Retire(existing);
                _activeEnemySkillControls.RemoveAt(i);
            }
        }

        _activeEnemySkillControls.Add(control);
    }

    /// <summary>Heals the target (or, when it is whole again, the most wounded member); true even when nobody needs it.</summary>
    public bool ResolveDirectHealingSkill(CombatSkillEvent? skillEvent, MercenarySkillConfig? skill)
    {
        if (skillEvent?.Caster == null || skill == null)
        {
            return false;
        }

        var caster = skillEvent.Caster;
        // The target chosen at cast time may have been healed or may have fallen since, so it is
        // checked again at impact. With nobody wounded the cast still counts as landed, but the
        // heal triggers further down do not run.
        var target = IsLivingWoundedMercenary(skillEvent.PrimaryMercenaryTarget)
            ? skillEvent.PrimaryMercenaryTarget
            : _combat.FindLowestHealthAliveMercenary(true);
        if (target == null)
        {
            _combat.Events.Set(CombatService.EventLine.SkillHealFull, caster.DisplayName, null, skill.DisplayName);
            return true;
        }

        // Written back so that later readers of the cast see who was really healed.
        skillEvent.PrimaryMercenaryTarget = target;
        var percent = skill.GetPowerPercent(skillEvent.EffectiveRank);
        var multiplier = GetSkillHealingMultiplier(caster);
        var restored = ApplySkillHealingPercent(target, percent, multiplier);
        // Overflow is the uncapped heal minus what was restored. At 1000 max HP, 30 % power and a
        // multiplier of 1.2 the full heal is 360; with 200 HP missing, 200 is restored and 160
        // overflows. The formula must match ApplyHealingPercent, or the trigger gets a wrong
        // amount.
        var overflow = Math.Max(0f, (GetActiveSkillHealingReceivedMultiplier(target) * multiplier * (_combat.GetMaxHp(target) * percent) / 100f) - restored);
        _combat.LegendaryTrigger(caster, LegendaryEvent.Heal, null, skill.Id, target, overflow, false);
        _combat.AbyssEffectiveHeal(caster, target, restored);
        _combat.Events.Set(CombatService.EventLine.SkillHeal, caster.DisplayName, target.DisplayName, skill.DisplayName, CombatService.RoundToEven(restored));
        return true;
    }

    /// <summary>Starts a heal over time for the whole party; several may run together.</summary>
    public bool BeginGroupHealingSkill(CombatSkillEvent? skillEvent, MercenarySkillConfig? skill)
    {
        if (skillEvent?.Caster == null || skill == null)
        {
            return false;
        }

        var caster = skillEvent.Caster;
        var duration = PriestResonanceBaseDurationSeconds * GetSkillDurationMultiplier(caster);
        var effect = _groupHealingPool.Take();
        effect.Caster = caster;
        effect.LegendaryTriggered = false;
        effect.AbyssTriggered = false;
        // Power and the caster's healing multiplier are fixed here for the whole effect, while
        // blessings are read again at each slice. Power is per second, so a longer duration also
        // heals more in total.
        effect.HealingPercentPerSecond = skill.GetPowerPercent(skillEvent.EffectiveRank);
        effect.HealingMultiplier = GetSkillHealingMultiplier(caster);
        effect.RemainingSeconds = duration;
        effect.TickAccumulator = 0f;
        _activeGroupHealingEffects.Add(effect);
        _combat.Events.SetTimed(CombatService.EventLine.GroupHeal, caster.DisplayName, skill.DisplayName, duration);
        return true;
    }

    /// <summary>Pays heals over time in whole-second slices, with a last partial slice when the effect ends.</summary>
    public void TickActiveGroupHealingEffects(float deltaTime)
    {
        var t = Math.Max(deltaTime, 0f);
        if (t == 0f || _activeGroupHealingEffects.Count == 0)
        {
            return;
        }

        _combat.EnsureMercenaryHealth();
        for (var i = _activeGroupHealingEffects.Count - 1; i >= 0; i--)
        {
            var effect = _activeGroupHealingEffects[i];
            // A long frame cannot heal beyond the end of the effect, because the step is cut to
            // the time that is left.
            var step = Math.Min(t, effect.RemainingSeconds);
            effect.RemainingSeconds = Math.Max(0f, effect.RemainingSeconds - step);
            effect.TickAccumulator += step;
            while (true)
            {
                float slice;
                // Whole seconds are paid first, several in one pass when a frame is long. An
                // effect of 7.5 s pays seven full slices and then one of 0.5; a rest of 0.001 or
                // less is dropped as rounding noise and the effect is retired.
                if (effect.TickAccumulator >= 1f)
                {
                    slice = 1f;
                }
                else if (effect.RemainingSeconds > 0f)
                {
                    break;
                }
                else if (effect.TickAccumulator > 0.001f)
                {
                    slice = effect.TickAccumulator;
                }
                else
                {
                    _activeGroupHealingEffects.RemoveAt(i);
                    _groupHealingPool.Retire(effect);
                    break;
                }

                effect.TickAccumulator -= slice;
                PayGroupHealingSlice(effect, slice);
            }
        }
    }

    /// <summary>A party buff; it replaces the running buff of the same skill, whoever cast that.</summary>
    public bool BeginSupportSkill(CombatSkillEvent? skillEvent, MercenarySkillConfig? skill)
    {
        if (skillEvent?.Caster == null || skill == null)
        {
            return false;
        }

        var caster = skillEvent.Caster;
        var duration = GetSupportSkillBaseDuration(skill.Id) * GetSkillDurationMultiplier(caster);
        // One buff per skill can run, so recasting refreshes it and does not stack. The new power,
        // duration and caster apply even if the old buff was stronger or had longer to go.
        for (var i = _activePartySkillBuffs.Count - 1; i >= 0; i--)
        {
            if (string.Equals(_activePartySkillBuffs[i].SkillId, skill.Id, StringComparison.OrdinalIgnoreCase))
            {
                _partySkillBuffPool.Retire(_activePartySkillBuffs[i]);
                _activePartySkillBuffs.RemoveAt(i);
            }
        }

        var buff = _partySkillBuffPool.Take();
        buff.SkillId = skill.Id;
        buff.Caster = caster;
        buff.PowerPercent = skill.GetPowerPercent(skillEvent.EffectiveRank);
        buff.RemainingSeconds = duration;
        _activePartySkillBuffs.Add(buff);
        _combat.Events.SetTimed(CombatService.EventLine.PartyBuff, caster.DisplayName, skill.DisplayName, duration);
        return true;
    }

    /// <summary>
    /// A bonus of 50 gives 1.5 and one of 300 is capped to give 2.8. A negative bonus counts as
    /// none, so durations are not shortened.
    /// </summary>
    public float GetSkillDurationMultiplier(MercenaryState? caster)
    {
        var bonus = _combat.GetStatValue(caster, "skill_duration_bonus");
        return bonus < 0f ? 1f : 1f + (Math.Min(bonus, MaximumSkillDurationBonus) / 100f);
    }

    /// <summary>
    /// The three sources are added before the cap, so a negative one can offset the others, but the
    /// result does not go below 1.
    /// </summary>
    public float GetSkillHealingMultiplier(MercenaryState? caster)
    {
        var bonus = _combat.GetStatValue(caster, "skill_healing_bonus") + LegendarySpecialization.Bonus(caster, "Healing", null)
            + AbyssForgeCatalog.PassiveBonus(_database, caster, 3);
        return bonus < 0f ? 1f : 1f + (Math.Min(bonus, MaximumSkillHealingBonus) / 100f);
    }

    /// <summary>Blessings make every member receive more healing.</summary>
    public float GetActiveSkillHealingReceivedMultiplier(MercenaryState? target)
    {
        // The blessing is party-wide, so the target is not looked at. A blessing of 20 gives 1.2,
        // and a negative power adds nothing.
        var multiplier = 1f;
        foreach (var buff in _activePartySkillBuffs)
        {
            if (buff.RemainingSeconds > 0f && buff.SkillId == "priest_blessing")
            {
                multiplier += Math.Max(buff.PowerPercent, 0f) / 100f;
            }
        }

        return multiplier;
    }

    /// <summary>Barriers: each at most 75 %, together never below a tenth of the damage.</summary>
    public float GetActiveSkillDamageTakenMultiplier(MercenaryState? target)
    {
        var multiplier = 1f;
        foreach (var buff in _activePartySkillBuffs)
        {
            if (buff.RemainingSeconds > 0f && buff.SkillId == "priest_barrier")
            {
                // A power of 30 leaves 0.7 of the damage, and one of 90 is capped at 75 and leaves
                // 0.25. A negative power changes nothing, so a barrier cannot raise the damage
                // taken.
                multiplier *= buff.PowerPercent < 0f ? 1f : 1f - (Math.Min(buff.PowerPercent, MaximumBarrierPercent) / 100f);
            }
        }

        return Math.Clamp(multiplier, 0.1f, 1f);
    }

    /// <summary>Battle roar and blessing add to every member's damage.</summary>
    public float GetActiveSkillGeneralDamageBonus(MercenaryState? mercenary)
    {
        // The sum is in percent points and joins the other bonuses in
        // CalculateActiveSkillRawDamage. Roar 20 and blessing 10 give 30, which is one factor of
        // 1.3 if nothing else adds to it.
        var bonus = 0f;
        foreach (var buff in _activePartySkillBuffs)
        {
            if (buff.RemainingSeconds > 0f && buff.SkillId is "warrior_battle_roar" or "priest_blessing")
            {
                bonus += buff.PowerPercent;
            }
        }

        return bonus;
    }

    /// <summary>The caster's own eagle eye, against elites and bosses only.</summary>
    public float GetEagleEyeTargetDamageBonus(MercenaryState? caster, EnemyRuntime? target)
    {
        // Without a target or its config the rank is unknown, so no bonus is given.
        if (caster == null || target?.Config == null || target.Config.Rank == EnemyRank.Normal)
        {
            return 0f;
        }

        foreach (var buff in _activePartySkillBuffs)
        {
            // The buff sits in the party list but helps only the member who cast it, so the caster
            // is compared by reference.
            if (buff.RemainingSeconds > 0f && buff.SkillId == "ranger_eagle_eye" && ReferenceEquals(buff.Caster, caster))
            {
                return buff.PowerPercent;
            }
        }

        return 0f;
    }

    /// <summary>
    /// Slows do not count, since the trap's control is not marked as stunned. A target that is null
    /// or has no running control gives false.
    /// </summary>
    public bool IsEnemyStunnedBySkill(EnemyRuntime? enemy)
    {
        if (enemy == null)
        {
            return false;
        }

        foreach (var control in _activeEnemySkillControls)
        {
            if (control.Stunned && control.RemainingSeconds > 0f && ReferenceEquals(control.Target, enemy))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The strongest slow of skills and legendary effects, in [0, 1].</summary>
    public float GetEnemySkillMovementMultiplier(EnemyRuntime? enemy)
    {
        var multiplier = 1f;
        foreach (var control in _activeEnemySkillControls)
        {
            if (control.RemainingSeconds > 0f && ReferenceEquals(control.Target, enemy))
            {
                // Slows do not multiply; the lowest value wins. A trap at 0.55 with a legendary
                // slow of 0.4 gives 0.4, and a stun brings its own 0, which halts the enemy
                // whatever else runs.
                multiplier = Math.Min(multiplier, control.MovementMultiplier);
            }
        }

        return Math.Clamp(Math.Min(multiplier, _combat.LegendaryEnemyMovement(enemy)), 0f, 1f);
    }

    /// <summary>Heals a share of max HP, at most what is missing; a heal of 0.001 or less shows nothing.</summary>
    public float ApplyHealingPercent(MercenaryState? target, float percent, float multiplier)
    {
        // This reads stored health without preparing it first, so callers have to run
        // EnsureMercenaryHealth before; a member with no entry is skipped. Fallen members are not
        // healed, so a heal cannot revive.
        if (target == null || _combat.IsMercenaryDefeatedInternal(target) || !_combat._mercenaryHealthById.TryGetValue(CombatService.GetAttackTimerKey(target), out var hp))
        {
            return 0f;
        }

        var max = _combat.GetMaxHp(target);
        var heal = GetActiveSkillHealingReceivedMultiplier(target) * Math.Max(multiplier, 0f) * (Math.Max(percent, 0f) * max / 100f);
        // At 900 of 1000 HP, a 20 % heal with a multiplier of 1.5 is worth 300, but only 100 is
        // restored and returned. Callers work out overflow from that difference.
        heal = Math.Min(heal, Math.Max(0f, max - hp));
        if (heal <= 0.001f)
        {
            return 0f;
        }

        _combat.SetStoredHealth(target, hp + heal);
        _combat.RecordHealingToMercenary(target, heal);
        return heal;
    }

    /// <summary>
    /// The entry for single heals: it prepares the stored health and then does the same work. The
    /// group heal prepares it once per tick and calls ApplyHealingPercent directly.
    /// </summary>
    public float ApplySkillHealingPercent(MercenaryState? target, float percent, float multiplier)
    {
        _combat.EnsureMercenaryHealth();
        return ApplyHealingPercent(target, percent, multiplier);
    }

    /// <summary>Missing at least one point as the bars show it (both rounded up).</summary>
    public static bool HasVisibleMissingHealth(float current, float maximum) =>
        (int)MathF.Ceiling(Math.Max(current, 0f)) < (int)MathF.Ceiling(Math.Max(maximum, 1f));

    /// <summary>
    /// Uses the rounded bar values, so 99.2 of 100 HP shows as full and is not worth a heal, while
    /// 98.9 shows as 99 and is.
    /// </summary>
    public bool IsLivingWoundedMercenary(MercenaryState? mercenary)
    {
        if (mercenary == null)
        {
            return false;
        }

        _combat.EnsureMercenaryHealth();
        return !_combat.IsMercenaryDefeatedInternal(mercenary) && HasVisibleMissingHealth(_combat.GetStoredHealth(mercenary), _combat.GetMaxHp(mercenary));
    }

    /// <summary>Buffs and controls run out; damage over time ticks; a wave its last tick emptied is cleared.</summary>
    public void TickActiveSkillStatusEffects(float deltaTime)
    {
        var t = Math.Max(deltaTime, 0f);
        if (t == 0f)
        {
            return;
        }

        // Buffs run out before damage ticks, so a blessing that ends in this frame no longer
        // raises the life steal of this frame's ticks.
        for (var i = _activePartySkillBuffs.Count - 1; i >= 0; i--)
        {
            var buff = _activePartySkillBuffs[i];
            buff.RemainingSeconds = Math.Max(0f, buff.RemainingSeconds - t);
            if (buff.RemainingSeconds <= 0f)
            {
                _activePartySkillBuffs.RemoveAt(i);
                _partySkillBuffPool.Retire(buff);
            }
        }

        for (var i = _activeEnemySkillControls.Count - 1; i >= 0; i--)
        {
            var control = _activeEnemySkillControls[i];
            control.RemainingSeconds = Math.Max(0f, control.RemainingSeconds - t);
            // Controls of enemies that have left the fight go at once, whatever time they have
            // left, which also lets RefersTo turn false for them.
            if (control.RemainingSeconds <= 0f || !_combat.IsLiveEnemy(control.Target))
            {
                _activeEnemySkillControls.RemoveAt(i);
                _enemySkillControlPool.Retire(control);
            }
        }

        if (_activeSkillPeriodicDamage.Count == 0)
        {
            return;
        }

        // Remembered before any tick, so that a field which was already empty is not reported as a
        // cleared wave again.
        var hadEnemy = _combat.CurrentEnemy != null;
        for (var i = _activeSkillPeriodicDamage.Count - 1; i >= 0; i--)
        {
            // A tick can kill, and the defeat handling that follows may shorten this list, so the
            // index is checked again before use.
            if (i >= _activeSkillPeriodicDamage.Count)
            {
                continue;
            }

            var dot = _activeSkillPeriodicDamage[i];
            if (!_combat.IsLiveEnemy(dot.Target) || dot.RemainingDamage <= 0.5f)
            {
                _activeSkillPeriodicDamage.RemoveAt(i);
                _periodicDamagePool.Retire(dot);
                continue;
            }

            dot.TickAccumulator += t;
            // A long frame pays several ticks: with an interval of 0.32 s, a frame of 1 s pays
            // three and carries 0.04 s over. The loop stops as soon as the target dies or the
            // damage is spent; there is no separate timer for the end.
            while (dot.TickAccumulator >= dot.TickInterval && dot.RemainingDamage > 0.5f && _combat.IsLiveEnemy(dot.Target))
            {
                dot.TickAccumulator -= dot.TickInterval;
                // Rounding is settled by the rest. 100 damage in 3 ticks lands as 33 at once, then
                // 33 and 33, and the remaining 0.67 becomes a fourth hit of 1, so the sum is 100
                // again.
                var tick = Math.Max(1, CombatService.RoundToEven(Math.Min(dot.DamagePerTick, dot.RemainingDamage)));
                dot.RemainingDamage = Math.Max(0f, dot.RemainingDamage - tick);
                ApplySkillDamageToEnemy(dot.Caster, dot.Target, tick, dot.Critical);
            }

            if (!_combat.IsLiveEnemy(dot.Target) || dot.RemainingDamage <= 0.5f)
            {
                // Searched by reference, since the position may have changed during the ticks. If
                // the record is no longer listed it is not retired a second time.
                var index = _activeSkillPeriodicDamage.IndexOf(dot);
                if (index >= 0)
                {
                    _activeSkillPeriodicDamage.RemoveAt(index);
                    _periodicDamagePool.Retire(dot);
                }
            }
        }

        if (hadEnemy && _combat.CurrentEnemies.Count == 0)
        {
            _combat.ResolveWaveCleared();
        }
    }

    /// <summary>
    /// Drops every clock, recorded cast and lasting effect of skills. The sequence keeps rising, so a
    /// view never sees a number twice.
    /// </summary>
    public void ClearActiveSkillRuntime()
    {
        // A view may still hold a dropped cast; marking it over keeps it from waiting on it for ever.
        foreach (var pending in _combat.Skills._pendingActiveSkillEvents)
        {
            pending.IsComplete = true;
        }

        _combat.Skills._pendingActiveSkillEvents.Clear();
        _combat.Skills._activeSkillTimers.Clear();
        _combat.Skills.RetireSkillEvents();
        // The lists are emptied together with their pools, so that the dropped records can be used
        // again by later casts.
        CombatService.RetireAll(_activeGroupHealingEffects, _groupHealingPool);
        CombatService.RetireAll(_activePartySkillBuffs, _partySkillBuffPool);
        CombatService.RetireAll(_activeEnemySkillControls, _enemySkillControlPool);
        CombatService.RetireAll(_activeSkillPeriodicDamage, _periodicDamagePool);
        _combat.Skills._skillTargetBuffer.Clear();
    }

    /// <summary>
    /// Hits each valid target once and returns false when none is left at impact; the cast stays
    /// resolved in that case, without an event line or triggers.
    /// </summary>
    private bool ResolveDamageSkill(CombatSkillEvent skillEvent, MercenarySkillConfig skill, MercenaryState caster)
    {
        _combat.RefreshDamageSkillTargetsForImpact(skillEvent, skill);
        // Kills during the loop take enemies off the field, so the valid targets are walked from the buffer.
        _combat.Skills._skillTargetBuffer.Clear();
        foreach (var target in skillEvent.Targets)
        {
            if (_combat.IsLiveEnemy(target) && (!_combat.UsesTopDownBattlefield || _combat.IsEnemyInsideTopDownActiveSkillEffect(skillEvent, target)))
            {
                _combat.Skills._skillTargetBuffer.Add(target);
            }
        }

        if (_combat.Skills._skillTargetBuffer.Count == 0)
        {
            return false;
        }

        if (_combat.UsesTopDownBattlefield)
        {
            // On the top-down field the cast's own list is narrowed to those really hit. On the
            // other field it keeps its refreshed targets, including any that were skipped as no
            // longer live.
            skillEvent.Targets.Clear();
            skillEvent.Targets.AddRange(_combat.Skills._skillTargetBuffer);
        }

        var element = GetAttackSkillElement(skill.Id);
        var periodic = IsPeriodicDamageActiveSkill(skill.Id);
        // The stat is a percentage, so 25 becomes 0.25. It is read once, but each target rolls for
        // itself, so one cast can mix critical and normal hits.
        var chance = Math.Clamp(_combat.GetStatValue(caster, "critical_chance"), 0f, CombatService.MaximumCriticalChance) / 100f;
        var total = 0;
        var count = _combat.Skills._skillTargetBuffer.Count;
        var first = _combat.Skills._skillTargetBuffer[0];
        for (var i = 0; i < count; i++)
        {
            var target = _combat.Skills._skillTargetBuffer[i];
            var critical = _random.Value < chance;
            var damage = CalculateActiveSkillRawDamage(caster, skill, skillEvent.EffectiveRank, target, i, count, critical);
            // Defense weakens physical damage only, and it is applied before the split into ticks,
            // so later ticks do not pass through it again.
            if (element == DamageElement.Physical)
            {
                damage = EnemyCombatBalance.ApplyEnemyDefense(damage, target.Defense, target.Level);
            }

            if (periodic)
            {
                total += BeginPeriodicSkillDamage(skill.Id, caster, target, damage, critical);
            }
            else
            {
                total += ApplySkillDamageToEnemy(caster, target, damage, critical);
                // Controls follow damage so that an enemy killed by the hit is neither pushed nor
                // stunned. Periodic skills skip this step.
                BeginEnemyControlForSkill(skill.Id, caster, target);
            }
        }

        _combat.Skills._skillTargetBuffer.Clear();
        _combat.Events.Set(CombatService.EventLine.SkillDamage, caster.DisplayName, null, skill.DisplayName, count, total);
        if (total > 0)
        {
            _combat.AbyssSkillHit(caster, first, element);
        }

        _combat.LegendaryTrigger(caster, LegendaryEvent.Skill, skillEvent.PrimaryTarget, skill.Id, null, 0f, false);
        // Checked after the hits and both triggers, so an empty field is noticed whichever of them
        // emptied it.
        if (_combat.CurrentEnemies.Count == 0)
        {
            _combat.ResolveWaveCleared();
        }

        return true;
    }

    /// <summary>
    /// Heals all formation members for one slice and picks two of them for the triggers: the one
    /// who gained most and the one with the most overflow. If a slice is worth 100, A misses 50 and
    /// B misses 300, then B gained most with 100 and A has the overflow of 50.
    /// </summary>
    private void PayGroupHealingSlice(ActiveGroupHealingEffect effect, float slice)
    {
        var members = _combat.GetFormationMembers();
        var percent = slice * effect.HealingPercentPerSecond;
        MercenaryState? best = null;
        var bestRestored = 0f;
        MercenaryState? preferred = null;
        var preferredOverflow = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            var restored = ApplyHealingPercent(member, percent, effect.HealingMultiplier);
            // Equal gains go to the smaller id, so the choice does not depend on the order of the
            // formation.
            if (restored > 0f && (best == null || restored > bestRestored
                || (restored == bestRestored && string.CompareOrdinal(member.Id, best.Id) < 0)))
            {
                best = member;
                bestRestored = restored;
            }

            if (_combat.IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var overflow = Math.Max(0f, (GetActiveSkillHealingReceivedMultiplier(member) * effect.HealingMultiplier * percent * _combat.GetMaxHp(member) / 100f) - restored);
            // The first living member is taken even without overflow, so someone is chosen
            // whenever anybody is alive.
            if (preferred == null || overflow > preferredOverflow)
            {
                preferred = member;
                preferredOverflow = overflow;
            }
        }

        // Runs once per effect, normally on the first slice, even if everybody is at full health.
        // The flag is set before the calls, so nothing they start can fire it again for this
        // effect.
        if (preferred != null && !effect.LegendaryTriggered)
        {
            effect.LegendaryTriggered = true;
            _combat.LegendaryTrigger(effect.Caster, LegendaryEvent.Heal, null, null, null, 0f, false);
            _combat.LegendaryTrigger(effect.Caster, LegendaryEvent.Heal, null, null, preferred, preferredOverflow, true);
        }

        // Unlike the trigger above, this waits for the first slice that really restores health,
        // and then stays silent for the rest of the effect.
        if (best != null && !effect.AbyssTriggered)
        {
            effect.AbyssTriggered = true;
            _combat.AbyssEffectiveHeal(effect.Caster, best, bestRestored);
        }
    }

    /// <summary>A heal over time on the whole party.</summary>
    public sealed class ActiveGroupHealingEffect
    {
        /// <summary>
        /// Records are reused, so BeginGroupHealingSkill sets each of these fields. A new field
        /// must be set there too, or it could carry over a value from an earlier cast; the other
        /// three record types follow the same rule.
        /// </summary>
        public MercenaryState? Caster;
        public bool LegendaryTriggered;
        public bool AbyssTriggered;
        public float HealingPercentPerSecond;
        public float HealingMultiplier;
        public float RemainingSeconds;
        public float TickAccumulator;
    }

    /// <summary>A support buff on the whole party.</summary>
    public sealed class ActivePartySkillBuff
    {
        public string SkillId = string.Empty;
        public MercenaryState? Caster;
        /// <summary>
        /// Percent points whose meaning depends on the skill: extra damage, healing received or
        /// damage held back. The query methods pick their buffs by SkillId.
        /// </summary>
        public float PowerPercent;
        public float RemainingSeconds;
    }

    /// <summary>A stun or a slow on one enemy.</summary>
    public sealed class ActiveEnemySkillControl
    {
        public string SkillId = string.Empty;
        public EnemyRuntime? Target;
        /// <summary>
        /// The share of movement the enemy keeps: 1 leaves it unhindered and 0 stops it.
        /// </summary>
        public float MovementMultiplier = 1f;
        public bool Stunned;
        public float RemainingSeconds;
    }

    /// <summary>Damage over time on one enemy.</summary>
    public sealed class ActiveSkillPeriodicDamage
    {
        public string SkillId = string.Empty;
        public MercenaryState? Caster;
        public EnemyRuntime? Target;
        /// <summary>
        /// Kept unrounded; rounding happens when a tick is paid. RemainingDamage, not a clock,
        /// decides when the effect ends.
        /// </summary>
        public float DamagePerTick;
        public float RemainingDamage;
        public bool Critical;
        public float TickInterval;
        public float TickAccumulator;
    }
}
