using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Persistence;

/// <summary>The facade's saves in the active profile's local file.</summary>
public sealed class LocalGameSaveStore(SaveService saves) : IGameSaveStore
{
    /// <summary>The saves of this process (<see cref="SaveService.Default"/>).</summary>
    public LocalGameSaveStore()
        : this(SaveService.Default)
    {
    }

    public SaveService Saves { get; } = saves ?? throw new ArgumentNullException(nameof(saves));

    // Any of the save's files counts: a backup alone is progress the load would recover, so a
    // start that refuses to load over a real save must see it too.
    public bool HasSave() => Saves.HasAnySaveFiles();

    public bool TryLoad(GameState state) => Saves.TryLoad(state);

    public void Save(GameState state) => Saves.Save(state);

    public Task SaveInBackground(GameState state) => Saves.SaveInBackground(state);

    public SaveWriteProblem WriteProblem => Saves.WriteProblem;
}
