using System.Buffers;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;

namespace Brindlemoor.Bench.LateGame;

/// <summary>
/// The durable save of the late-game state taken apart: the capture, the serialisation (the save
/// writer, and the serializer it stands in for, each into a buffer kept between calls), and the
/// write sequence alone over bytes made beforehand, against the same floor as
/// <see cref="SaveBenchmarks"/>, so a change to one step can be read on its own.
/// </summary>
[MemoryDiagnoser]
public class SaveStepBenchmarks
{
    private string _folder = null!;
    private GameState _state = null!;
    private SaveData _data = null!;
    private byte[] _fileBytes = null!;
    private string _floorPath = null!;
    private string _savePath = null!;
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);
    private readonly SaveJsonWriter _saveWriter = new();
    private Utf8JsonWriter _writer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _state = LateGameFixture.Create().State;
        _data = SaveService.Capture(_state);
        _fileBytes = SaveJson.SerializeSave(_data);
        _folder = Path.Combine(Path.GetTempPath(), "brindlemoor-save-steps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _floorPath = Path.Combine(_folder, "floor.json");
        _savePath = Path.Combine(_folder, SaveService.FileName);
        _writer = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true, Encoder = SaveJson.Options.Encoder, SkipValidation = true });
        for (var i = 0; i < 2; i++)
        {
            AtomicFile.WriteAllBytes(FileSystem.Real, _savePath, _fileBytes, keepBackup: true);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _writer.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "bare write and fsync of the save's bytes")]
    public void WriteAndFsyncFloor() => SaveFloor.WriteAndFsync(_floorPath, _fileBytes);

    [Benchmark(Description = "capture")]
    public SaveData Capture() => SaveService.Capture(_state);

    [Benchmark(Description = "serialise: the save writer")]
    public int Serialise() => _saveWriter.Write(_data).Length;

    [Benchmark(Description = "serialise: the serializer")]
    public int SerialiseWithTheSerializer()
    {
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
        JsonSerializer.Serialize(_writer, _data, SaveJson.Options);
        _writer.Flush();
        return _buffer.WrittenCount;
    }

    [Benchmark(Description = "write sequence, backup kept")]
    public void WriteSequence() => AtomicFile.WriteAllBytes(FileSystem.Real, _savePath, _fileBytes, keepBackup: true);
}
