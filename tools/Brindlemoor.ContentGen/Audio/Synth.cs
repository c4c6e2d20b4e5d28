namespace Brindlemoor.ContentGen.Audio;

/// <summary>
/// Waveforms the sounds are made of. Everything is plain double arithmetic over our own sine table
/// and noise source, so a clip comes out the same on every machine (no libm transcendental per sample).
/// </summary>
public enum Wave
{
    Sine,
    Triangle,
    /// <summary>A square softened to its first three odd harmonics.</summary>
    Soft,
    /// <summary>A saw of its first five harmonics.</summary>
    Reed,
}

/// <summary>Sine from a table cut to seven decimals, read with linear interpolation.</summary>
public static class Osc
{
    private const int TableSize = 8192;
    private static readonly double[] Table = MakeTable();

    /// <summary>Sine of a phase given in cycles.</summary>
    public static double Sin(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        double x = p * TableSize;
        int i = (int)x;
        double f = x - i;
        return Table[i] + ((Table[i + 1] - Table[i]) * f);
    }

    public static double Sample(Wave wave, double cycles) => wave switch
    {
        Wave.Sine => Sin(cycles),
        Wave.Triangle => Triangle(cycles),
        Wave.Soft => Sin(cycles) + (Sin(cycles * 3) / 3) + (Sin(cycles * 5) / 5),
        _ => Sin(cycles) + (Sin(cycles * 2) / 2) + (Sin(cycles * 3) / 3) + (Sin(cycles * 4) / 4) + (Sin(cycles * 5) / 5),
    };

    public static double Triangle(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        return p < 0.5 ? (4 * p) - 1 : 3 - (4 * p);
    }

    /// <summary>e^x cut to nine decimals, for per-clip constants only.</summary>
    public static double Exp(double x) => Math.Round(Math.Exp(x), 9);

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static double Note(double semitonesFromA4) => Math.Round(440 * Math.Pow(2, semitonesFromA4 / 12), 6);

    private static double[] MakeTable()
    {
        var t = new double[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            t[i] = Math.Round(Math.Sin(2 * Math.PI * i / TableSize), 7);
        }

        return t;
    }
}

/// <summary>A small xorshift noise source; one seed, one sequence everywhere.</summary>
public sealed class Noise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state / 2147483648.0) - 1;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() + 1) / 2;

    public double Range(double min, double max) => min + ((max - min) * Unit());

    /// <summary>A whole number in [0, n).</summary>
    public int Below(int n) => (int)(Unit() * n);
}

/// <summary>
/// A mono mix being built. Sounds are added at a start time; a looping track wraps whatever runs
/// past its end back to its start, so notes and echoes ring across the seam.
/// </summary>
public sealed class Track
{
    public Track(double seconds, bool loop = false, int rate = Wav.SampleRate)
    {
        Rate = rate;
        Loop = loop;
        Samples = new double[(int)Math.Round(seconds * rate)];
    }

    public int Rate { get; }

    public bool Loop { get; }

    public double[] Samples { get; }

    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>Adds a value at sample index i (wrapped when looping, dropped past the end otherwise).</summary>
    public void Add(long i, double v)
    {
        if (Loop)
        {
            long n = Samples.Length;
            Samples[(int)(((i % n) + n) % n)] += v;
        }
        else if (i >= 0 && i < Samples.Length)
        {
            Samples[i] += v;
        }
    }

    /// <summary>
    /// A tone: frequency glides from <paramref name="f0"/> to <paramref name="f1"/> (exponentially),
    /// a linear attack, then an exponential decay to about -60 dB over <paramref name="decay"/>.
    /// <paramref name="vibrato"/> is a depth in semitone fractions at 5.5 Hz.
    /// </summary>
    public void Tone(double start, double length, double f0, double f1, double amp, Wave wave = Wave.Sine,
        double attack = 0.004, double decay = -1, double vibrato = 0)
    {
        int n = (int)(length * Rate);
        int a = Math.Max(1, (int)(attack * Rate));
        double decaySeconds = decay > 0 ? decay : length;
        double k = Osc.Exp(-6.9 / (decaySeconds * Rate));
        double glide = n > 1 ? Osc.Exp(Math.Log(f1 / f0) / n) : 1;
        double f = f0, phase = 0, env = 1;
        long s0 = (long)Math.Round(start * Rate);
        int release = Math.Min(n, (int)(0.01 * Rate));
        for (int i = 0; i < n; i++)
        {
            double vib = vibrato > 0 ? 1 + (vibrato * 0.0578 * Osc.Sin(i * 5.5 / Rate)) : 1;
            phase += f * vib / Rate;
            double e = (i < a ? i / (double)a : 1) * env;
            if (i > n - release)
            {
                e *= (n - i) / (double)release;
            }

            Add(s0 + i, amp * e * Osc.Sample(wave, phase));
            env *= k;
            f *= glide;
        }
    }

    /// <summary>A bell or metal partial set: several decaying sines at ratios of a fundamental.</summary>
    public void Bell(double start, double f, double amp, double decay, params double[] ratios)
    {
        double[] r = ratios.Length == 0 ? [1, 2.0, 3.01, 4.2] : ratios;
        for (int i = 0; i < r.Length; i++)
        {
            Tone(start, decay * 1.2, f * r[i], f * r[i], amp / (1 + (i * 0.9)), Wave.Sine, 0.002, decay / (1 + (i * 0.6)));
        }
    }

    /// <summary>
    /// Filtered noise: a band around a centre that glides from <paramref name="c0"/> to <paramref name="c1"/>
    /// Hz with resonance q (0.1 wide .. 0.9 narrow), shaped by attack and an exponential decay.
    /// </summary>
    public void Hiss(double start, double length, double c0, double c1, double amp, uint seed, double q = 0.5,
        double attack = 0.004, double decay = -1, Func<double, double>? shape = null)
    {
        var noise = new Noise(seed);
        int n = (int)(length * Rate);
        int a = Math.Max(1, (int)(attack * Rate));
        double decaySeconds = decay > 0 ? decay : length;
        double k = Osc.Exp(-6.9 / (decaySeconds * Rate));
        double glide = n > 1 ? Osc.Exp(Math.Log(c1 / c0) / n) : 1;
        double c = c0, env = 1, low = 0, band = 0;
        double damp = 2 - (q * 1.9);
        long s0 = (long)Math.Round(start * Rate);
        int release = Math.Min(n, (int)(0.01 * Rate));
        for (int i = 0; i < n; i++)
        {
            // Run at twice the rate and keep the coefficient inside the filter's stable range.
            double fc = Math.Min(2 * Osc.Sin(Math.Min(0.2, c / (2 * Rate)) / 2), (2 - damp) * 0.9);
            double x = noise.Next();
            for (int pass = 0; pass < 2; pass++)
            {
                double high = x - low - (damp * band);
                band += fc * high;
                low += fc * band;
            }

            double e = (i < a ? i / (double)a : 1) * env;
            if (i > n - release)
            {
                e *= (n - i) / (double)release;
            }

            if (shape != null)
            {
                e *= shape(i / (double)Rate);
            }

            Add(s0 + i, amp * e * band * (0.6 + q));
            env *= k;
            c *= glide;
        }
    }

    /// <summary>
    /// Noise under a whole looping track: made a little longer than the loop and cross-faded at
    /// equal power over its own wrapped tail, so the bed has no seam. <paramref name="shape"/> should
    /// repeat with the loop's length.
    /// </summary>
    public void HissBed(double centre, double amp, uint seed, double q, Func<double, double>? shape = null)
    {
        const double overlap = 0.5;
        double length = Seconds;
        Hiss(0, length + overlap, centre, centre, amp, seed, q, 0.0001, 1e9, x =>
        {
            double fade = x < overlap ? Osc.Sin(x / overlap / 4) : x > length ? Osc.Sin((1 - ((x - length) / overlap)) / 4) : 1;
            return fade * (shape?.Invoke(x >= length ? x - length : x) ?? 1);
        });
    }

    /// <summary>A steady sine under the whole track; pick a frequency with a whole number of cycles in a loop.</summary>
    public void Drone(double f, double amp)
    {
        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] += amp * Osc.Sin(f * i / Rate);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): bright onset, warm decay.</summary>
    public void Pluck(double start, double f, double amp, double length, uint seed, double brightness = 0.5)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / f));
        var noise = new Noise(seed);
        var line = new double[period];
        double smooth = 0;
        for (int i = 0; i < period; i++)
        {
            smooth = (smooth * (1 - brightness)) + (noise.Next() * brightness);
            line[i] = smooth;
        }

        int n = (int)(length * Rate);
        long s0 = (long)Math.Round(start * Rate);
        int release = Math.Min(n, (int)(0.02 * Rate));
        for (int i = 0; i < n; i++)
        {
            int j = i % period;
            int next = (j + 1) % period;
            double v = line[j];
            line[j] = 0.497 * (line[j] + line[next]);
            // A few milliseconds of attack keep the pick from clicking.
            double e = (i > n - release ? (n - i) / (double)release : 1) * Math.Min(1, i / (0.003 * Rate));
            Add(s0 + i, amp * 2.2 * v * e);
        }
    }

    /// <summary>A feedback echo over the whole track (circular when looping).</summary>
    public void Echo(double delaySeconds, double feedback, double mix)
    {
        int d = Math.Max(1, (int)(delaySeconds * Rate));
        var wet = new double[Samples.Length];
        int passes = Loop ? 3 : 1;
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < Samples.Length; i++)
            {
                int j = i - d;
                double back = j >= 0 ? wet[j] : Loop ? wet[j + Samples.Length] : 0;
                double src = j >= 0 ? Samples[j] : Loop ? Samples[j + Samples.Length] : 0;
                wet[i] = (src + back) * feedback;
            }
        }

        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] += wet[i] * mix;
        }
    }

    /// <summary>A one-pole low-pass over the whole track (run twice around a loop so the seam matches).</summary>
    public void LowPass(double cutoff)
    {
        double g = Math.Min(0.99, 2 * Osc.Sin(Math.Min(0.24, cutoff / Rate) / 2));
        double y = 0;
        int passes = Loop ? 2 : 1;
        var output = new double[Samples.Length];
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < Samples.Length; i++)
            {
                y += g * (Samples[i] - y);
                output[i] = y;
            }
        }

        output.CopyTo(Samples, 0);
    }

    /// <summary>
    /// The finished clip: scaled so its peak sits at <paramref name="peakDb"/> dBFS, a short fade-in
    /// and (unless looping) a fade-out, rounded to 16 bits.
    /// </summary>
    public short[] Render(double peakDb)
    {
        int fadeIn = Loop ? 0 : Math.Min(Samples.Length, (int)(0.002 * Rate));
        int fadeOut = Loop ? 0 : Math.Min(Samples.Length, (int)(0.02 * Rate));
        double peak = 0;
        for (int i = 0; i < Samples.Length; i++)
        {
            if (i < fadeIn)
            {
                Samples[i] *= i / (double)fadeIn;
            }

            int fromEnd = Samples.Length - 1 - i;
            if (fromEnd < fadeOut)
            {
                Samples[i] *= fromEnd / (double)fadeOut;
            }

            if (!double.IsFinite(Samples[i]))
            {
                throw new InvalidOperationException("a sound blew up: a filter went unstable");
            }

            peak = Math.Max(peak, Math.Abs(Samples[i]));
        }

        double gain = peak > 0 ? Math.Round(Math.Pow(10, peakDb / 20), 9) / peak : 0;
        var pcm = new short[Samples.Length];
        for (int i = 0; i < Samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(Samples[i] * gain * 32767), -32767, 32767);
        }

        return pcm;
    }
}
