using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The legendary specialization's hooks in battle. Its triggered effects, buffs and shields come
/// later; until then the hooks fire nothing and every buff and shield is 0.
/// </summary>
public sealed partial class CombatService
{
    public const int LegendaryActivityEnemyLevel = 100;
    public const float LegendaryActivityWindowSeconds = 10f;

    /// <summary>Seconds left in which the party counts as fighting level-100 enemies.</summary>
    public float LegendaryBattleActivityWindow => _legendaryBattleActivityWindow;

    public void TickLegendary(float deltaTime)
    {
        if (_legendaryBattleActivityWindow > 0f)
        {
            _legendaryBattleActivityWindow = Math.Max(0f, _legendaryBattleActivityWindow - Math.Max(deltaTime, 0f));
        }
    }

    /// <summary>A combat event that may fire a legendary mechanic of <paramref name="source"/>.</summary>
    public void LegendaryTrigger(MercenaryState? source, LegendaryEvent combatEvent, EnemyRuntime? enemy)
    {
        // The mechanics come with the legendary effects.
    }

    public float LegendaryBuffValue(MercenaryState? mercenary, LegendaryEffect effect) => 0f;

    /// <summary>The damage left after the member's legendary shields.</summary>
    public float AbsorbLegendaryShield(MercenaryState? mercenary, float damage) => damage;

    public float GetMercenaryShield(MercenaryState? mercenary) => 0f;

    public void ClearLegendaryForDeath(MercenaryState? mercenary)
    {
        ClearAbyssForDeath(mercenary);
    }

    /// <summary>Drops every timed legendary and abyss effect; the encounter reset and the legendary page call it.</summary>
    public void ClearLegendaryTransientEffects()
    {
        ClearAbyssTransient();
    }
}
