namespace Brindlemoor.ContentGen.Audio;

/// <summary>
/// The music and ambience loops. Each is built on a looping track, so a note or echo that runs
/// past the end comes back in at the start and the seam cannot be heard.
/// </summary>
public static class Loops
{
    public const double AmbienceSeconds = 16;

    /// <summary>A light tavern tune: plucked notes over a soft pad, eight bars at 120 beats a minute.</summary>
    public static Track TavernTune()
    {
        const double beat = 0.5;
        var t = new Track(32 * beat, loop: true);
        // I - vi - IV - V twice, in D major (semitones from A4).
        double[][] chords = [[-7, -3, 0], [-13, -8, -5], [-16, -12, -9], [-14, -10, -7]];
        int[] melody = [4, 2, 0, 2, 4, 4, 7, 4, 2, 0, -1, 0, 2, 0, -3, -1, 0, 2, 4, 7, 9, 7, 4, 2, 0, 2, 4, 2, 0, -1, -3, -5];
        var noise = new Noise(401);
        for (int bar = 0; bar < 8; bar++)
        {
            double[] chord = chords[bar % 4];
            double at = bar * 4 * beat;
            foreach (double n in chord)
            {
                double f = Osc.Note(n - 12);
                t.Tone(at, 4 * beat, f, f, 0.05, Wave.Triangle, 0.4, 6, 0.1);
                t.Tone(at, 4 * beat, f * 2, f * 2, 0.02, Wave.Sine, 0.5, 6);
            }

            // Bass on one and three, a plucked chord on two and four.
            t.Pluck(at, Osc.Note(chord[0] - 24), 0.35, 1.2, (uint)(bar * 2) + 1, 0.35);
            t.Pluck(at + (2 * beat), Osc.Note(chord[0] - 24 + 7), 0.3, 1.2, (uint)(bar * 2) + 2, 0.35);
            for (int b = 1; b < 4; b += 2)
            {
                foreach (double n in chord)
                {
                    t.Pluck(at + (b * beat) + (noise.Unit() * 0.01), Osc.Note(n), 0.09, 0.5, (uint)(bar * 10) + (uint)b, 0.6);
                }
            }
        }

        for (int i = 0; i < melody.Length; i++)
        {
            double at = i * beat;
            double f = Osc.Note(melody[i] + 5);
            t.Pluck(at, f, 0.22, 0.9, (uint)(500 + i), 0.7);
            if (i % 4 == 3)
            {
                t.Pluck(at + (beat / 2), Osc.Note(melody[(i + 1) % melody.Length] + 5 + 2), 0.12, 0.4, (uint)(600 + i), 0.7);
            }
        }

        t.Echo(0.375, 0.28, 0.35);
        t.LowPass(6000);
        return t;
    }

    /// <summary>Murmur of a full room: many muffled voices at talking pace, now and then a cup.</summary>
    public static Track TavernMurmur()
    {
        var t = new Track(AmbienceSeconds, loop: true);
        var n = new Noise(411);
        for (int voice = 0; voice < 14; voice++)
        {
            double at = 0;
            double centre = n.Range(250, 700);
            while (at < AmbienceSeconds)
            {
                double phrase = n.Range(0.8, 2.6);
                double rate = n.Range(3.5, 6);
                t.Hiss(at, phrase, centre, centre * n.Range(0.8, 1.2), 0.12, (uint)(1000 + (voice * 97) + (int)(at * 10)), 0.75, 0.15, 20,
                    x => Math.Max(0, Osc.Sin(x * rate)) * Math.Min(1, (phrase - x) * 4));
                at += phrase + n.Range(0.3, 1.8);
            }
        }

        for (int i = 0; i < 7; i++)
        {
            double at = n.Range(0, AmbienceSeconds);
            t.Bell(at, n.Range(1800, 2600), 0.05, 0.25, 1, 2.6, 4.8);
        }

        t.HissBed(200, 0.05, 419, 0.1);
        t.LowPass(3000);
        return t;
    }

    /// <summary>Green meadow: a soft wind that swells and fades, and birds calling.</summary>
    public static Track Meadow()
    {
        var t = Wind(421, 0.35);
        var n = new Noise(422);
        for (int i = 0; i < 10; i++)
        {
            double at = n.Range(0, AmbienceSeconds);
            double f = n.Range(2600, 4200);
            int chirps = 2 + (int)(n.Unit() * 4);
            for (int c = 0; c < chirps; c++)
            {
                t.Tone(at + (c * 0.11), 0.08, f, f * n.Range(1.1, 1.35), 0.06, Wave.Sine, 0.01, 0.06);
            }
        }

        return t;
    }

    /// <summary>Blue pond: water lapping at the bank, a drop or a bubble now and then.</summary>
    public static Track Pond()
    {
        var t = new Track(AmbienceSeconds, loop: true);
        var n = new Noise(431);
        double at = 0;
        while (at < AmbienceSeconds)
        {
            double lap = n.Range(1.2, 2.4);
            t.Hiss(at, lap * 1.3, n.Range(350, 600), n.Range(250, 400), 0.4, (uint)(432 + (int)(at * 10)), 0.5, lap * 0.4, 20,
                x => Osc.Sin(Math.Min(0.5, x / (lap * 2.6))));
            at += lap;
        }

        for (int i = 0; i < 9; i++)
        {
            double s = n.Range(0, AmbienceSeconds);
            double f = n.Range(500, 900);
            t.Tone(s, 0.08, f, f * 2.2, 0.08, Wave.Sine, 0.003, 0.05);
        }

        t.Echo(0.09, 0.2, 0.3);
        t.LowPass(4000);
        return t;
    }

    /// <summary>Amber cave: a low rumble and slow drips ringing off the rock.</summary>
    public static Track Cave()
    {
        var t = new Track(AmbienceSeconds, loop: true);
        t.HissBed(90, 0.6, 441, 0.4, x => 0.7 + (0.3 * Osc.Sin(x / 8)));
        t.Drone(55, 0.04);
        var n = new Noise(442);
        for (int i = 0; i < 11; i++)
        {
            double s = n.Range(0, AmbienceSeconds);
            double f = n.Range(900, 1700);
            t.Tone(s, 0.12, f * 0.7, f, 0.1, Wave.Sine, 0.002, 0.07);
        }

        t.Echo(0.23, 0.45, 0.6);
        t.LowPass(3500);
        return t;
    }

    /// <summary>Wind: low noise whose loudness swells with slow waves that fit the loop exactly.</summary>
    private static Track Wind(uint seed, double amount)
    {
        var t = new Track(AmbienceSeconds, loop: true);
        t.HissBed(420, amount, seed, 0.35, x => 0.55 + (0.3 * Osc.Sin(x / 8)) + (0.15 * Osc.Sin(x * 3 / 16)));
        t.HissBed(1400, amount * 0.25, seed + 1, 0.6, x => 0.5 + (0.5 * Osc.Sin((x / 4) + 0.3)));
        return t;
    }
}
