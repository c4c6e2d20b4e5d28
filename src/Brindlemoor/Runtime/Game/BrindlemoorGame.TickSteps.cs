namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    /// <summary>The steps of one frame, in the order <see cref="Tick"/> runs them.</summary>
    internal enum TickStep
    {
        OfflineManager,
        Formation,
        Combat,
        Tavern,
        ChestAutoOpen,
        TravelingMerchant,
    }

    /// <summary>Told after each step of a frame; lets a test watch the order without a step of its own.</summary>
    internal Action<TickStep>? TickStepObserver { get; set; }

    private void OnTickStep(TickStep step) => TickStepObserver?.Invoke(step);
}
