using System.Numerics;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// Which enemies a damage skill hits: how many, how far it reaches, the arena's effect circle, and
/// the second collection at impact so a skill hits what is there when it lands. The service owns it.
/// </summary>
internal sealed class CombatSkillTargeting
{
    public const int MaximumSkillTargets = 20;
    public const float MinimumTopDownSkillEffectRadius = 32f;
    public const float MaximumSkillAreaBonus = 180f;
    public const float MaximumSkillRangeBonus = 180f;

    private readonly List<float> _skillTargetDistanceBuffer = new(20);
    private readonly CombatService _combat;
    private readonly GameDatabase _database;

    public CombatSkillTargeting(CombatService combat, GameDatabase database)
    {
        _combat = combat;
        _database = database;
    }

    public static bool IsMultiTargetActiveSkill(string? skillId) => skillId is
        "mage_flame_orbit" or "ranger_storm_arrow" or "warrior_whirlwind" or "ranger_trap" or "mage_frost_nova" or "ranger_multishot"
        or "mage_lightning_chain" or "priest_purify" or "warrior_cleave" or "mage_meteor" or "mage_arcane_burst";

    public static bool IsTopDownCasterCenteredActiveSkill(string? skillId) => skillId is
        "ranger_eagle_eye" or "mage_flame_orbit" or "warrior_whirlwind" or "priest_resonance" or "warrior_battle_roar"
        or "priest_barrier" or "priest_blessing";

    /// <summary>Area skills hit 3, one more for every 20 points of area bonus (up to 12); the rest hit one.</summary>
    public int GetAttackSkillTargetCount(MercenaryState? caster, string? skillId)
    {
        if (!IsMultiTargetActiveSkill(skillId))
        {
            return 1;
        }

        var area = Math.Clamp(_combat.GetStatValue(caster, "skill_effect_area_bonus"), 0f, MaximumSkillAreaBonus);
        return Math.Min(3 + (int)MathF.Floor((area / 20f) + 0.001f), MaximumSkillTargets);
    }

    public float GetActiveSkillRange(MercenaryState? caster)
    {
        var bonus = _combat.GetStatValue(caster, "skill_range");
        return _combat.GetMercenaryAttackRange(caster) * (bonus < 0f ? 1f : 1f + (Math.Min(bonus, MaximumSkillRangeBonus) / 100f));
    }

    public float GetTopDownActiveSkillEffectRadius(MercenaryState? caster, string? skillId)
    {
        var bonus = _combat.GetStatValue(caster, "skill_effect_area_bonus");
        var radius = CombatService.GetTopDownBaseSkillEffectRadius(skillId) * (bonus < 0f ? 1f : 1f + (Math.Min(bonus, MaximumSkillAreaBonus) / 100f));
        return Math.Max(radius, MinimumTopDownSkillEffectRadius);
    }

    /// <summary>The target is within reach, or will be after 0.2 s of the caster's movement.</summary>
    public bool CanBeginActiveSkillApproach(MercenaryState? caster, EnemyRuntime? target, string? skillId)
    {
        if (caster == null || _combat.IsMercenaryDefeatedInternal(caster) || target == null || target.CurrentHp <= 0)
        {
            return false;
        }

        var reach = _combat.UsesTopDownBattlefield && IsTopDownCasterCenteredActiveSkill(skillId)
            ? GetTopDownActiveSkillEffectRadius(caster, skillId)
            : GetActiveSkillRange(caster);
        return _combat.GetDistanceBetween(target, caster) <= (_combat.GetMercenaryMovementSpeed(caster) * CombatService.ActiveSkillApproachLeadSeconds) + reach;
    }

    /// <summary>
    /// The living, fully appeared enemies inside the effect circle, nearest its centre first, the
    /// primary target in front when it is inside; at most <paramref name="maximum"/>.
    /// </summary>
    public void CollectTopDownActiveSkillTargets(
        MercenaryState? caster, EnemyRuntime? primaryTarget, string? skillId, int maximum, List<EnemyRuntime> targets)
    {
        targets.Clear();
        if (caster == null || primaryTarget == null || maximum < 1
            || !_combat.TryGetTopDownMercenaryPosition(caster, out var casterPosition)
            || !_combat.TryGetTopDownEnemyPosition(primaryTarget, out var primaryPosition))
        {
            return;
        }

        var centre = IsTopDownCasterCenteredActiveSkill(skillId) ? casterPosition : primaryPosition;
        var radius = GetTopDownActiveSkillEffectRadius(caster, skillId);
        var limit = (radius * radius) + 0.01f;
        var distances = _skillTargetDistanceBuffer;
        distances.Clear();
        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (enemy.CurrentHp > 0 && _combat.GetTopDownEnemyAppearanceProgress(enemy) >= 1f && _combat.TryGetTopDownEnemyPosition(enemy, out var position))
            {
                var squared = Vector2.DistanceSquared(position, centre);
                if (squared <= limit)
                {
                    // Insertion keeps the two lists in step without a comparer allocation.
                    var at = distances.Count;
                    while (at > 0 && distances[at - 1] > squared)
                    {
                        at--;
                    }

                    distances.Insert(at, squared);
                    targets.Insert(at, enemy);
                }
            }
        }

        var primaryIndex = targets.IndexOf(primaryTarget);
        if (primaryIndex > 0)
        {
            targets.RemoveAt(primaryIndex);
            targets.Insert(0, primaryTarget);
        }

        if (targets.Count > maximum)
        {
            targets.RemoveRange(maximum, targets.Count - maximum);
        }

        distances.Clear();
    }

    /// <summary>
    /// Aims a damage cast again at impact: a dead or departed primary target is replaced (nearest
    /// enemy in the arena, the current enemy in the side view) and the targets are collected anew.
    /// </summary>
    public void RefreshDamageSkillTargetsForImpact(CombatSkillEvent? skillEvent, MercenarySkillConfig? skill)
    {
        if (skillEvent == null || skill == null || !CombatService.IsDamageActiveSkill(skill.Id))
        {
            return;
        }

        var primary = skillEvent.PrimaryTarget;
        if (primary == null || primary.CurrentHp <= 0 || !_combat.CurrentEnemies.Contains(primary))
        {
            primary = _combat.UsesTopDownBattlefield ? _combat.GetTopDownNearestEnemy(skillEvent.Caster, false) : _combat.CurrentEnemy;
            skillEvent.PrimaryTarget = primary;
            if (primary == null)
            {
                skillEvent.Targets.Clear();
                return;
            }
        }

        var maximum = GetAttackSkillTargetCount(skillEvent.Caster, skill.Id);
        if (_combat.UsesTopDownBattlefield)
        {
            CollectTopDownActiveSkillTargets(skillEvent.Caster, primary, skill.Id, maximum, _combat.Skills._skillTargetBuffer);
        }
        else
        {
            CollectSideViewActiveSkillTargets(primary, maximum, true);
        }

        skillEvent.Targets.Clear();
        skillEvent.Targets.AddRange(_combat.Skills._skillTargetBuffer);
        _combat.Skills._skillTargetBuffer.Clear();
    }

    /// <summary>A view's release report: re-aims a pending damage cast; true when it still has something to hit.</summary>
    public bool RefreshActiveSkillTargetsForImpact(int sequence)
    {
        var skillEvent = _combat.FindPendingActiveSkill(sequence);
        if (skillEvent == null || skillEvent.IsResolved
            || !_database.Skills.TryGetValue(skillEvent.SkillId, out var skill) || skill == null || !CombatService.IsDamageActiveSkill(skill.Id))
        {
            return false;
        }

        RefreshDamageSkillTargetsForImpact(skillEvent, skill);
        return skillEvent.PrimaryTarget != null && skillEvent.Targets.Count > 0;
    }

    /// <summary>Whether the enemy stands in the cast's effect circle now.</summary>
    public bool IsEnemyInsideTopDownActiveSkillEffect(CombatSkillEvent? skillEvent, EnemyRuntime? enemy)
    {
        if (skillEvent == null || enemy == null || skillEvent.PrimaryTarget == null
            || !_combat.TryGetTopDownMercenaryPosition(skillEvent.Caster, out var casterPosition)
            || !_combat.TryGetTopDownEnemyPosition(skillEvent.PrimaryTarget, out var primaryPosition)
            || !_combat.TryGetTopDownEnemyPosition(enemy, out var position))
        {
            return false;
        }

        var centre = IsTopDownCasterCenteredActiveSkill(skillEvent.SkillId) ? casterPosition : primaryPosition;
        var radius = GetTopDownActiveSkillEffectRadius(skillEvent.Caster, skillEvent.SkillId);
        return Vector2.DistanceSquared(position, centre) <= (radius * radius) + 0.01f;
    }

    /// <summary>The primary target first, then the living enemies in field order, into the target buffer.</summary>
    internal void CollectSideViewActiveSkillTargets(EnemyRuntime primaryTarget, int maximum, bool atImpact)
    {
        var buffer = _combat.Skills._skillTargetBuffer;
        buffer.Clear();
        if (atImpact || (primaryTarget.CurrentHp > 0 && _combat.CurrentEnemies.Contains(primaryTarget)))
        {
            buffer.Add(primaryTarget);
        }

        foreach (var enemy in _combat.CurrentEnemies)
        {
            if (buffer.Count >= maximum)
            {
                break;
            }

            if (enemy.CurrentHp > 0 && !buffer.Contains(enemy))
            {
                buffer.Add(enemy);
            }
        }
    }
}
