using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Game;

/// <summary>The facade's outside sources; tests fix each of them.</summary>
public sealed class BrindlemoorGameOptions
{
    /// <summary>Every draw of the tavern, the chests and the battle; a fresh unseeded source by default.</summary>
    public IRandomSource? Random { get; init; }

    /// <summary>Local time for the daily allowances and the merchant's day; the system clock by default.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Where progress is loaded from and saved to; nothing is kept by default.</summary>
    public IGameSaveStore? SaveStore { get; init; }

    /// <summary>The device clock and signed ledger that settle offline time; without them nothing is paid.</summary>
    public Brindlemoor.Persistence.TrustedTimeSources? TrustedTime { get; init; }
}
