using BenchmarkDotNet.Attributes;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// The save of the late-game state on the real file system: a durable save (temporary file, fsync,
/// backup kept, rename, folder fsync) and a load into a fresh state, against the floor of writing
/// the same bytes to one file and fsyncing it, measured in the same run (targets: the save within
/// 2 × the floor and under 1 MB allocated; the load under 3 × the file size allocated), and what
/// the caller of a background save pays before the worker takes over.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _folder = null!;
    private SaveService _saves = null!;
    private GameState _state = null!;
    private byte[] _fileBytes = null!;
    private string _floorPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        var game = LateGameFixture.Create();
        _state = game.State;
        _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-save-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _saves = new SaveService(_folder, FileSystem.Real, new PreferenceStore(Path.Combine(_folder, "preferences.json")), TimeProvider.System);

        // Past the process's first two saves, which keep the backup found at the start.
        for (var i = 0; i < 3; i++)
        {
            _saves.Save(_state);
        }

        _fileBytes = File.ReadAllBytes(_saves.SavePath);
        _floorPath = Path.Combine(_folder, "floor.json");
        Console.WriteLine($"// {LateGameFixture.Describe(game)}; save file {_fileBytes.Length:N0} bytes");
    }

    private Task _background = Task.CompletedTask;

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await _background;
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare write and fsync of the save's bytes")]
    public void WriteAndFsyncFloor() => SaveFloor.WriteAndFsync(_floorPath, _fileBytes);

    [Benchmark(Description = "durable save")]
    public void DurableSave() => _saves.Save(_state);

    // What the frame pays for the periodic save: the capture; the worker writes (newest snapshot only).
    [Benchmark(Description = "background save, the caller's part")]
    public void BackgroundSaveRequest() => _background = _saves.SaveInBackground(_state);

    [Benchmark(Description = "load into a fresh state")]
    public bool Load() => _saves.TryLoad(new GameState());
}
