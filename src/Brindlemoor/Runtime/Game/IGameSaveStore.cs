namespace Brindlemoor.Runtime.Game;

/// <summary>Where the facade loads and writes the active profile's progress.</summary>
public interface IGameSaveStore
{
    /// <summary>Whether the active profile has a save to load.</summary>
    bool HasSave();

    /// <summary>Applies the active profile's save over the state; false when there is none (a new game).</summary>
    bool TryLoad(GameState state);

    /// <summary>Writes the whole state now; failures are raised to the caller.</summary>
    void Save(GameState state);

    /// <summary>
    /// Takes the state as it is now and writes it without holding up the caller; the task reports
    /// the write. A store that can't write in the background writes at once.
    /// </summary>
    Task SaveInBackground(GameState state)
    {
        Save(state);
        return Task.CompletedTask;
    }

    /// <summary>Why the last write failed; none once one succeeds (and for a store that can't tell).</summary>
    SaveWriteProblem WriteProblem => SaveWriteProblem.None;
}

/// <summary>A store with nothing to load that keeps nothing: every start is a new game.</summary>
public sealed class TransientGameSaveStore : IGameSaveStore
{
    public static TransientGameSaveStore Instance { get; } = new();

    public bool HasSave() => false;

    public bool TryLoad(GameState state) => false;

    public void Save(GameState state)
    {
    }
}
