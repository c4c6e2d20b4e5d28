namespace Brindlemoor.Engine;

/// <summary>The engine's random source. Game logic takes one injected so tests can fix every draw.</summary>
public interface IRandomSource
{
    /// <summary>Uniform in [0, 1).</summary>
    float Value { get; }

    /// <summary>Integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Float in [min, max].</summary>
    float Range(float min, float max);
}

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int seed) => _random = new Random(seed);

    public SystemRandomSource() => _random = new Random();

    public float Value
    {
        get
        {
            // NextSingle can return values that round up to 1 on some paths; keep [0, 1) strict.
            var v = _random.NextSingle();
            return v >= 1f ? 0.99999994f : v;
        }
    }

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max) => min + (max - min) * _random.NextSingle();
}

/// <summary>Plays back a fixed list of values in [0, 1); tests use it to force each draw.</summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly float[] _values;
    private int _next;

    public ScriptedRandomSource(params float[] values)
    {
        if (values.Length == 0)
        {
            throw new ArgumentException("At least one value is needed.", nameof(values));
        }

        _values = values;
    }

    public int Draws => _next;

    public float Value => _values[_next++ % _values.Length];

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = maxExclusive - minInclusive;
        return minInclusive + Math.Min(span - 1, (int)(Value * span));
    }

    public float Range(float min, float max) => min + (max - min) * Value;
}
