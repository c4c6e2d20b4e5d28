namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The parts of the battle that keep their own state live in components the service owns; the names
/// the rest of the game calls stay here as one-line passes.
/// </summary>
public sealed partial class CombatService
{
    internal CombatWatchdog Watchdog { get; }

    /// <summary>How long the current stall has lasted; 0 while the battle progresses.</summary>
    public float AutomaticBattleStallAge => Watchdog.StallAge;

    public void TickAutomaticBattleWatchdog(float deltaTime) => Watchdog.Tick(deltaTime);
}
