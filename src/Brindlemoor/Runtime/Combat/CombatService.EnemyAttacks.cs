/*
 * Takes an enemy's attack from charge to consequence. TickEnemyAttack charges a timer per enemy,
 * StartEnemyAttack marks an attack as pending under a running number, and ResolveEnemyAttackHit
 * lands it once, on a report with that number or when the wait runs out. ApplyResolvedEnemyAttack
 * then rolls dodge and block, takes the shielded damage off the stored health and handles a fall
 * or the reactions to the hit. The attack timers run parallel to CurrentEnemies by index, so code
 * that adds or removes an enemy has to keep both lists in step. Kills are paid in
 * ResolveEnemyDefeated and taken off the field separately in RemoveEnemy.
 */
using System.Globalization;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Enemy attacks and what they do to a mercenary (dodge, block, mitigation, shields, a fall),
/// summoned reinforcements, and the defeat of an enemy with its rewards.
/// </summary>
public sealed partial class CombatService
{
    /// <summary>
    /// In percentage points and applied before the division by 100: a dodge stat of 50 counts as
    /// 30, a chance of 0.3.
    /// </summary>
    public const float MaximumDodgeChance = 30f;
    public const float MaximumBlockChance = 40f;
    public const float MaximumElementResistance = 75f;
    /// <summary>
    /// With resistance at its cap too, the factors multiply to 0.25 * 0.55 = 0.1375, so stacking
    /// both never cancels a hit.
    /// </summary>
    public const float MaximumDamageReduction = 45f;
    /// <summary>
    /// Measured against the whole field, not just the summoned enemies, so a large wave leaves less
    /// room for reinforcements.
    /// </summary>
    public const int MaximumSummonedField = 20;
    public const int MaximumSummonedFieldInAbyss = 10;

    /// <summary>
    /// Seconds of charge, index for index with CurrentEnemies. Changing one list alone would hand
    /// an enemy its neighbour's charge.
    /// </summary>
    private readonly List<float> _enemyAttackTimers = new(20);

    // A boss chest could not be stored during this boss fight; only a reset clears it.

    /// <summary>
    /// Arena: the nearest placed living member. Side view: the living member nearest the enemy,
    /// the one further forward within 0.01, the earlier in the formation on a full tie.
    /// </summary>
    internal MercenaryState? GetEnemyTargetMercenary(EnemyRuntime? enemy)
    {
        if (UsesTopDownBattlefield)
        {
            return GetTopDownNearestMercenary(enemy);
        }

        // Without an enemy there is no distance to compare, so the member furthest forward is
        // taken.
        if (enemy == null)
        {
            return GetFrontlineMercenary();
        }

        var members = GetFormationMembers();
        MercenaryState? best = null;
        var bestDistance = float.PositiveInfinity;
        var bestOffset = 0f;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (IsMercenaryDefeatedInternal(member))
            {
                continue;
            }

            var distance = GetDistanceBetween(enemy, member);
            var offset = GetMercenaryBattlePositionOffset(member);
            // Lower offsets are further forward. An enemy at 50 is 50 away from members at 0 and
            // at -100, and the tie goes to -100. The strict comparisons leave the earlier member
            // in place on a full tie.
            if (best == null
                || distance < bestDistance - 0.01f
                || (Math.Abs(distance - bestDistance) <= 0.01f && offset < bestOffset))
            {
                best = member;
                bestDistance = distance;
                bestOffset = offset;
            }
        }

        return best;
    }

    internal bool CanEnemyAttackTarget(EnemyRuntime? enemy, MercenaryState? target)
    {
        if (enemy == null || enemy.CurrentHp < 1 || target == null)
        {
            return false;
        }

        // An enemy still appearing in the arena cannot attack, however close it stands.
        if (UsesTopDownBattlefield && GetTopDownEnemyAppearanceProgress(enemy) < 1f)
        {
            return false;
        }

        // A missing arena position gives an infinite distance and so fails here. The 0.01 covers
        // float rounding for an enemy that stopped exactly at its reach.
        return !IsMercenaryDefeatedInternal(target) && GetDistanceBetween(enemy, target) <= enemy.AttackRange + 0.01f;
    }

    /// <summary>Charges, starts and falls back enemy attacks, the last enemy on the field first.</summary>
    internal void TickEnemyAttack(float deltaTime)
    {
        if (CurrentEnemies.Count == 0)
        {
            return;
        }

        // Enemies that joined the field without a timer get one here; the timer count is itself
        // the index of the next enemy lacking one.
        while (_enemyAttackTimers.Count < CurrentEnemies.Count)
        {
            _enemyAttackTimers.Add(GetInitialEnemyAttackTimer(CurrentEnemies[_enemyAttackTimers.Count]));
        }

        // Walking backwards keeps a removal at the current index from shifting enemies not yet
        // visited, and reinforcements appended during the loop wait for the next tick.
        for (var i = CurrentEnemies.Count - 1; i >= 0; i--)
        {
            // The list may have shrunk during an earlier pass, which can leave this index past its
            // end.
            if (i >= CurrentEnemies.Count)
            {
                continue;
            }

            var enemy = CurrentEnemies[i];
            // A stun freezes both the charge and the age of a pending attack, since neither is
            // advanced.
            if (IsEnemyStunnedBySkill(enemy))
            {
                continue;
            }

            var target = GetEnemyTargetMercenary(enemy);
            // An enemy out of reach keeps its charge but gains none. An attack already pending
            // goes on even if the target has moved out of reach.
            if (enemy.CurrentHp <= 0 || (!enemy.HasPendingAttack && !CanEnemyAttackTarget(enemy, target)))
            {
                continue;
            }

            var acted = false;
            if (enemy.HasPendingAttack)
            {
                // The timer keeps running while the attack is pending, so the time it takes to
                // land counts towards the next interval.
                _enemyAttackTimers[i] += deltaTime;
                enemy.AdvancePendingAttack(deltaTime);
                // Lands the attack here if nobody has reported the hit in time; otherwise the
                // enemy would stay pending and could not start another.
                if (enemy.PendingAttackAge >= EnemyAttackHitFallbackSeconds)
                {
                    ResolveEnemyAttackHit(enemy, enemy.PendingAttackNumber);
                    acted = true;
                }
            }
            else
            {
                _enemyAttackTimers[i] += deltaTime;
                // An interval of 0 or below would otherwise permit a new attack each tick.
                var interval = Math.Max(enemy.AttackInterval, 0.5f);
                if (_enemyAttackTimers[i] >= interval)
                {
                    target = GetEnemyTargetMercenary(enemy);
                    if (CanEnemyAttackTarget(enemy, target))
                    {
                        // Subtracting keeps the surplus: a charge of 2.1 at an interval of 2
                        // leaves 0.1, so the average rate does not depend on the tick length.
                        _enemyAttackTimers[i] -= interval;
                        StartEnemyAttack(enemy, target);
                        acted = true;
                    }
                }
            }

            // BeginPartyDefeat sets this timer when the last member falls, and the remaining
            // enemies must not act after that.
            if (acted && (CurrentEnemies.Count == 0 || _encounter.PartyDefeatTimer > 0f))
            {
                break;
            }
        }
    }

    public static void StartEnemyAttack(EnemyRuntime? enemy, MercenaryState? target)
    {
        if (enemy == null || target == null || enemy.HasPendingAttack)
        {
            return;
        }

        // Counted up first, so the first attack has number 1. The number tells attacks apart: a
        // late report for an earlier one no longer matches in IsEnemyAttackPending.
        enemy.AttacksPerformed++;
        enemy.BeginPendingAttack(target, enemy.AttacksPerformed, EnemyCombatBalance.IsSpecialAttack(enemy));
    }

    public bool IsEnemyAttackPending(EnemyRuntime? enemy, int attackNumber) =>
        enemy != null && CurrentEnemies.Contains(enemy) && enemy.CurrentHp > 0 && enemy.HasPendingAttack
        && enemy.PendingAttackNumber == attackNumber;

    /// <summary>Lands an enemy's pending attack once, whoever reports it first.</summary>
    internal bool ResolveEnemyAttackHit(EnemyRuntime? enemy, int attackNumber)
    {
        EnsureMercenaryHealth();
        if (!IsEnemyAttackPending(enemy, attackNumber))
        {
            return false;
        }

        var target = enemy!.PendingAttackTarget;
        var special = enemy.PendingAttackIsSpecial;
        // Cleared before any damage is dealt, so a second report of the same number finds nothing
        // pending.
        enemy.ClearPendingAttack();
        // A target that fell or left the formation in the meantime wastes the attack; it is not
        // passed to another member.
        if (target == null || IsMercenaryDefeatedInternal(target) || !GetFormationMembers().Contains(target))
        {
            return false;
        }

        ApplyResolvedEnemyAttack(enemy, target, special);
        return true;
    }

    /// <summary>Dodge, then block, then the multipliers, mitigation and shields; a fall or the hit triggers follow.</summary>
    internal void ApplyResolvedEnemyAttack(EnemyRuntime enemy, MercenaryState target, bool specialAttack)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ArgumentNullException.ThrowIfNull(target);
        EnsureMercenaryHealth();
        // Comes before the dodge roll, so even a dodged attack renews the window that
        // TickLegendary counts down.
        if (enemy.Level >= LegendaryActivityEnemyLevel)
        {
            _legendaryBattleActivityWindow = LegendaryActivityWindowSeconds;
        }

        var elemental = enemy.DamageElement != DamageElement.Physical;
        var dodge = Math.Clamp(GetStatValue(target, elemental ? "elemental_dodge_chance" : "dodge_chance"), 0f, MaximumDodgeChance) / 100f;
        // A dodge ends the attack before the block roll, the damage and every hit trigger.
        if (_random.Value < dodge)
        {
            Events.Set(EventLine.Dodged, target.DisplayName, enemy.DisplayName);
            return;
        }

        var block = Math.Clamp(GetStatValue(target, elemental ? "elemental_block_chance" : "block_chance"), 0f, MaximumBlockChance) / 100f;
        // Rolled even at a chance of 0, so an attack that was not dodged draws the same number of
        // random values here.
        var blocked = _random.Value < block;

        var pattern = enemy.Config.AttackPattern;
        // Only the one target is hurt. An area pattern enters as a multiplier taken from the
        // pattern and the number of living members.
        var raw = EnemyCombatBalance.GetAreaDamageMultiplier(pattern, GetAliveFormationCount()) * enemy.AttackDamage;
        if (specialAttack)
        {
            // A configured multiplier below 1 counts as 1, so a special attack is never weaker
            // than a basic one.
            raw *= Math.Max(enemy.Config.SpecialAttackDamageMultiplier, 1f);
        }

        var incoming = CalculateIncomingDamage(target, enemy.DamageElement, raw, enemy.Level, blocked);
        // Shields come after all mitigation and the block, so they are spent only on what would
        // have reached the health.
        var dealt = AbsorbTemporaryShields(target, incoming);
        SetStoredHealth(target, Math.Max(0f, GetStoredHealth(target) - dealt));
        // A fully shielded hit records no damage, yet the triggers below still fire for it.
        if (dealt > 0)
        {
            RecordDamageToMercenary(target, dealt);
        }

        // A fallen member gets no hit, block or low-health trigger; its effects and attack timer
        // are dropped and its revival is queued instead.
        if (IsMercenaryDefeatedInternal(target))
        {
            ClearLegendaryForDeath(target);
            _mercenaryAttackTimers.Remove(GetAttackTimerKey(target));
            QueueMercenaryRevival(target);
            // BeginPartyDefeat writes its own log line, so the one for the single fall is left
            // out.
            if (GetFirstAliveMercenary() == null)
            {
                BeginPartyDefeat();
                return;
            }

            Events.Set(EventLine.MemberFell, target.DisplayName);
            return;
        }

        LegendaryTrigger(target, LegendaryEvent.Hit, enemy);
        AbyssReceivedHit(target);
        if (blocked)
        {
            LegendaryTrigger(target, LegendaryEvent.Block, enemy);
        }

        LegendaryTrigger(target, LegendaryEvent.LowHealth, enemy);
        // Checked after the reactions to the hit, so a field they leave empty closes the wave at
        // once.
        if (CurrentEnemies.Count == 0)
        {
            ResolveWaveCleared();
        }

        // Reinforcements come even if the hit was blocked or fully shielded, but not after a dodge
        // or a fall, which returned earlier.
        var summoned = enemy.CurrentHp > 0 && specialAttack && pattern == AttackPattern.Summon ? TrySummonSupport(enemy) : 0;
        Events.SetEnemyAttack(enemy, dealt, summoned, specialAttack, blocked);
    }

    /// <summary>Armor (physical only), absorption, resistance (at most 75 %), reduction (at most 45 %), skill and guard effects, half when blocked.</summary>
    internal int CalculateIncomingDamage(MercenaryState? target, DamageElement element, float damage, int enemyLevel, bool blocked)
    {
        if (element == DamageElement.Physical)
        {
            damage = EnemyCombatBalance.ApplyArmor(damage, GetDefense(target), enemyLevel, 0.75f);
        }

        var absorption = GetStatValue(target, "damage_absorption");
        var resistance = GetElementResistance(target, element);
        var reduction = GetStatValue(target, "damage_reduction");
        // A negative resistance counts as 0, not as a weakness; the reduction below follows the
        // same rule.
        var resistanceFactor = resistance < 0f ? 1f : 1f - (Math.Min(resistance, MaximumElementResistance) / 100f);
        var reductionFactor = reduction < 0f ? 1f : 1f - (Math.Min(reduction, MaximumDamageReduction) / 100f);
        // Absorption is flat and comes off before the percentages. With 100 damage, 10 absorption,
        // 90 resistance (capped to 75), 20 reduction and no other effects: 90 * 0.25 * 0.8 = 18,
        // or 9 when blocked.
        var result = GetActiveSkillDamageTakenMultiplier(target) * ((damage - absorption) * resistanceFactor * reductionFactor)
            * (1f - (LegendaryBuffValue(target, LegendaryEffect.GuardAlly) / 100f));
        if (blocked)
        {
            result *= 0.5f;
        }

        // Absorption larger than the damage makes the result negative; such a hit still deals 1.
        return Math.Max(1, RoundToEven(result));
    }

    /// <summary>The damage left after the legendary and then the abyss shields, rounded up.</summary>
    internal int AbsorbTemporaryShields(MercenaryState? target, int damage)
    {
        var left = AbsorbLegendaryShield(target, damage);
        left = AbsorbAbyssShield(target, left);
        // Rounding up means a remainder of 0.2 costs 1 health; only a shield that covers the whole
        // hit prevents the loss.
        return Math.Max(0, (int)MathF.Ceiling(left));
    }

    /// <summary>Reinforcements of a summoner, never beyond 20 enemies on the field (10 in the abyss).</summary>
    internal int TrySummonSupport(EnemyRuntime? summoner)
    {
        var cap = _state.AbyssActive ? MaximumSummonedFieldInAbyss : MaximumSummonedField;
        if (summoner == null || string.IsNullOrEmpty(summoner.Config.SummonEnemyId) || summoner.Config.SummonCount <= 0
            || CurrentEnemies.Count >= cap
            || !_database.Enemies.TryGetValue(summoner.Config.SummonEnemyId, out var config) || config == null)
        {
            return 0;
        }

        // Cut to the free room: with 18 enemies on a field of 20, a summoner of 4 gets 2.
        var count = Math.Min(Math.Max(summoner.Config.SummonCount, 1), cap - CurrentEnemies.Count);
        for (var i = 0; i < count; i++)
        {
            // Health and attack scale from the summoner's own multipliers: at 1.0 a reinforcement
            // gets 0.55 and 0.7.
            var summoned = CreateApproachingEnemy(
                config, summoner.Level, summoner.RuntimeHpMultiplier * 0.55f, summoner.RuntimeAttackMultiplier * 0.7f, 0f, false);
            // Lined up behind the summoner, 8 apart: with it at 100 they start at 124, 132 and
            // 140.
            summoned.SetDistanceToPlayer(summoner.DistanceToPlayer + 24f + (8f * i));
            CurrentEnemies.Add(summoned);
            _enemyAttackTimers.Add(GetInitialEnemyAttackTimer(summoned));
            PlaceTopDownSummon(summoned, summoner, i);
        }

        return count;
    }

    internal void RecordDamageToEnemy(EnemyRuntime target, int damage, bool critical)
    {
        var damageEvent = NewDamageEvent();
        damageEvent.EnemyTarget = target;
        damageEvent.Damage = Math.Max(1, damage);
        damageEvent.TargetsEnemy = true;
        damageEvent.Critical = critical;
        // The position is copied into the event now, because the arena forgets the enemy once
        // RemoveEnemy has run.
        if (UsesTopDownBattlefield && TryGetTopDownEnemyPosition(target, out var position))
        {
            damageEvent.HasTopDownPosition = true;
            damageEvent.TopDownPosition = position;
        }

        RecordDamage(damageEvent);
    }

    /// <summary>
    /// Callers must leave out a hit of 0, since the floor of 1 would record it as damage.
    /// </summary>
    internal void RecordDamageToMercenary(MercenaryState target, int damage)
    {
        var damageEvent = NewDamageEvent();
        damageEvent.MercenaryTarget = target;
        damageEvent.Damage = Math.Max(1, damage);
        RecordDamage(damageEvent);
    }

    /// <summary>Counts the kill, pays it, offers a chest and writes the log line. The caller removes the enemy.</summary>
    internal void ResolveEnemyDefeated(EnemyRuntime enemy)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        DefeatedCount++;
        // Such an enemy is already in the defeat count, but brings no rewards, chest or pet
        // record.
        if (!enemy.GrantsRewards)
        {
            Events.Set(EventLine.SummonDefeated, enemy.DisplayName);
            return;
        }

        var difficulty = _state.AbyssActive ? MapDifficulty.Abyss : _state.CurrentMapDifficulty;
        // Granted before the summary and the drop events below, which report what this call gave
        // out.
        _rewards.GrantDefeatRewardsWithoutText(enemy, GetFormationMembers(), difficulty);
        var rewardText = Events.BeginKill(enemy.DisplayName);
        _rewards.AppendDropSummary(rewardText);
        RecordTopDownMaterialDropEvents(enemy, _rewards.GrantedMaterialDrops);
        var stage = GetCurrentStage();
        var guardian = IsStageGuardian(enemy, stage);
        string? capacityNote = null;
        if (_loot != null)
        {
            if (_loot.TryDropChest(enemy.Config, enemy.Level, stage, guardian, difficulty, out var chest))
            {
                // Formatted in place, as the drops are: the interpolated append allocated.
                Span<char> level = stackalloc char[11];
                chest.SourceLevel.TryFormat(level, out var length, default, CultureInfo.InvariantCulture);
                rewardText.Append('、').Append(Loot.TreasureLootService.GetChestDisplayName(chest.Type)).Append(" Lv.").Append(level[..length]);
            }
            else if (_loot.LastChestDropBlockedByCapacity)
            {
                var type = _loot.LastBlockedChestType;
                // The flag needs both a boss chest and a boss stage; other blocked chests only
                // leave the note.
                if (type == TreasureChestType.Boss && stage is { Rarity: StageRarity.Boss })
                {
                    _encounter.BossChestDropBlockedThisStage = true;
                }

                capacityNote = Loot.TreasureLootService.GetChestDisplayName(type) + "容量已满（"
                    + _loot.GetStoredChestCount(type).ToString(CultureInfo.InvariantCulture) + "/"
                    + _loot.GetChestCapacity(type).ToString(CultureInfo.InvariantCulture) + "），本次未能获取宝箱。";
            }
        }

        _pets?.RecordEnemyDefeated(enemy.Config.Id);
        // Runs for every rewarded kill, with null when no chest was turned away.
        Events.SetKillNote(capacityNote);
    }

    /// <summary>Takes an enemy off the field with its attack charge.</summary>
    internal void RemoveEnemy(EnemyRuntime? enemy)
    {
        if (enemy == null)
        {
            return;
        }

        var index = CurrentEnemies.IndexOf(enemy);
        if (index < 0)
        {
            return;
        }

        CurrentEnemies.RemoveAt(index);
        // The timer list can be the shorter one, because TickEnemyAttack fills it only at the
        // start of its tick.
        if (index < _enemyAttackTimers.Count)
        {
            _enemyAttackTimers.RemoveAt(index);
        }

        Arena.ForgetTopDownEnemy(enemy);
        // Comes last because IsEnemyStillReferenced looks at both the field and the arena; they
        // have to let go of the enemy first.
        _enemyPool.Depart(enemy);
    }

    /// <summary>An elite or boss that closes the stage: in the abyss, as the final enemy, or once every wave is out.</summary>
    internal bool IsStageGuardian(EnemyRuntime? enemy, StageConfig? stage)
    {
        if (enemy?.Config == null || stage == null || enemy.Config.Rank == EnemyRank.Normal)
        {
            return false;
        }

        // With 3 waves, a WaveIndex of 3 means the last one is out. An empty wave list proves
        // nothing, hence the count check.
        return _state.AbyssActive || _encounter.FinalEnemySpawned || (_waves.Count > 0 && _encounter.WaveIndex >= _waves.Count);
    }
}
