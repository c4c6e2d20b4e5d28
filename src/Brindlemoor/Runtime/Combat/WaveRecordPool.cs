using System.Globalization;

namespace Brindlemoor.Runtime.Combat;

/// <summary>
/// The wave records of the current encounter, handed out again when the next encounter is built,
/// with the builder's scratch lists: a stage start then creates nothing once enough have been made.
/// </summary>
internal sealed class WaveRecordPool
{
    private static readonly string[] WaveIds = BuildWaveIds(64);

    private readonly List<StageWaveConfig> _waves = new(24);
    private readonly List<StageWaveEnemyConfig> _entries = new(48);
    private int _wavesUsed;
    private int _entriesUsed;

    public List<StageWaveConfig> Configured { get; } = new(16);

    public List<StageWaveEnemyConfig> Kept { get; } = new(8);

    public List<string> NormalIds { get; } = new(8);

    /// <summary>Every record handed out so far may be handed out again.</summary>
    public void ReturnAll()
    {
        _wavesUsed = 0;
        _entriesUsed = 0;
    }

    public StageWaveConfig Wave(int waveNumber, float spawnInterval)
    {
        StageWaveConfig wave;
        if (_wavesUsed < _waves.Count)
        {
            wave = _waves[_wavesUsed];
        }
        else
        {
            wave = new StageWaveConfig { Enemies = ContentList.Wrap(new List<StageWaveEnemyConfig>(2)) };
            _waves.Add(wave);
        }

        _wavesUsed++;
        wave.Reuse(WaveId(waveNumber), waveNumber, spawnInterval);
        return wave;
    }

    public StageWaveEnemyConfig Entry()
    {
        if (_entriesUsed < _entries.Count)
        {
            return _entries[_entriesUsed++];
        }

        var entry = new StageWaveEnemyConfig();
        _entries.Add(entry);
        _entriesUsed++;
        return entry;
    }

    public static string WaveId(int waveNumber) =>
        waveNumber >= 0 && waveNumber < WaveIds.Length
            ? WaveIds[waveNumber]
            : DifficultyWaveBalance.WaveIdPrefix + waveNumber.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildWaveIds(int count)
    {
        var ids = new string[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = DifficultyWaveBalance.WaveIdPrefix + i.ToString(CultureInfo.InvariantCulture);
        }

        return ids;
    }
}
