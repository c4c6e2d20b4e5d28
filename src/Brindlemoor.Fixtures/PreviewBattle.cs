using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Fixtures;

/// <summary>
/// What the battle previews do to a running battle that no player can: more enemies on the field
/// and skills cast on a timer. Nothing here is a rule of the game.
/// </summary>
public static class PreviewBattle
{
    /// <summary>Walks enemies of <paramref name="configs"/> onto the field up to <paramref name="count"/>, in runs of five of one type.</summary>
    public static void FillField(BrindlemoorGame game, IReadOnlyList<EnemyConfig> configs, int count)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(configs);
        var enemies = game.Combat.CurrentEnemies;
        for (var i = enemies.Count; i < count && configs.Count > 0; i++)
        {
            var config = configs[(i / 5) % configs.Count];
            var enemy = new EnemyRuntime(config, 1, 40f, 0.2f, 0f, false);
            enemy.ConfigureMovement(60f + (i % 5 * 12f), CombatService.GetEnemyAttackRange(config), 200f + (i * 40f));
            enemies.Add(enemy);
        }
    }

    /// <summary>Sends in one strong enemy: one that wounds, or one that fells.</summary>
    public static void AddBrute(BrindlemoorGame game, EnemyConfig config, bool fells)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(config);
        var brute = new EnemyRuntime(config, 100, 4f, fells ? 400f : 30f, 0f, false);
        brute.ConfigureMovement(90f, CombatService.GetEnemyAttackRange(config), 120f);
        game.Combat.CurrentEnemies.Add(brute);
    }

    /// <summary>Casts one active skill of the caster at once, whatever its cooldown.</summary>
    public static bool Cast(BrindlemoorGame game, MercenaryState caster, MercenarySkillConfig skill)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(skill);
        var combat = game.Combat;
        if (CombatService.IsResurrectionActiveSkill(skill.Id))
        {
            return combat.TryCastResurrectionSkill(caster, skill);
        }

        if (CombatService.IsHealingActiveSkill(skill.Id))
        {
            return combat.CastHealingSkill(caster, skill, 1);
        }

        return CombatService.IsSupportActiveSkill(skill.Id) ? combat.CastSupportSkill(caster, skill, 1) : combat.CastAttackSkill(caster, skill, 1);
    }
}
