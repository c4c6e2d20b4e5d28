/*
 * Builds the catalogue of synthesised audio clips and holds the recipe for each cue. All() only
 * records paths, limits and delegates; synthesis starts when a clip's Make is called, which has a
 * recipe lay tones, bells and noise into a new Track and then renders that to 16-bit samples.
 * Render scales the loudest sample to a fixed peak, so the amplitudes in a recipe set the balance
 * between its layers, not the loudness of the clip. Noise seeds are constants or derived from
 * variant and index numbers, so a recipe gives the same noise on each run.
 */
using Brindlemoor.ContentGen.Art;
using Brindlemoor.Data;
using Brindlemoor.UI.Battle.Effects;

namespace Brindlemoor.ContentGen.Audio;

/// <summary>One clip: its path under "Brindlemoor/Audio/" (no extension), its length limit and how it is made.</summary>
public sealed record Clip(string Path, double MaxSeconds, bool Loop, Func<short[]> Make);

/// <summary>
/// Every cue and loop the game plays. Cues are short and soft, peaks well under -3 dBFS, each with
/// a fade-out; variants of one cue move pitch and timbre, never loudness (all sit at one peak).
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Clip paths leave this prefix out, and All() does not add it.
    /// </summary>
    public const string Root = "Brindlemoor/Audio/";

    /// <summary>Length limits by kind of cue.</summary>
    public const double InterfaceLimit = 0.3, RewardLimit = 0.8, HitLimit = 0.25, CueLimit = 1.2, LoopMin = 15, LoopMax = 30;

    /// <summary>Peak of every cue (dBFS); loops are quieter and their players scale them down further.</summary>
    public const double CuePeakDb = -4, LoopPeakDb = -6;

    /// <summary>
    /// Order matters: the position is passed to BossAppear, which picks root, pitch sag and rumble
    /// by index.
    /// </summary>
    public static readonly string[] Maps = [ContentIds.GreenMeadow, ContentIds.BluePond, ContentIds.AmberCave];
    /// <summary>
    /// Order matters here too: Brew and Pour take the position, treating 0 and 1 as the first two
    /// families and any other number as the third.
    /// </summary>
    public static readonly string[] DrinkFamilies = ["warm", "sweet", "bubbly"];
    /// <summary>
    /// MercenaryHit chooses by id, so order is free; an id without its own case there gets the
    /// default sound.
    /// </summary>
    public static readonly string[] Classes = [ContentIds.Warrior, ContentIds.Priest, ContentIds.Mage, ContentIds.Ranger];

    /// <summary>
    /// Each call returns a new list and synthesises nothing. A recipe that fails therefore does so
    /// when its Make runs, not here.
    /// </summary>
    public static IReadOnlyList<Clip> All()
    {
        var clips = new List<Clip>();
        // make() runs inside the delegate because Render applies its fades to the track's own
        // samples; rendering one shared track twice would fade it twice. The limit is only stored,
        // so each recipe has to pick a track length that fits it, as Register does with 0.62 s
        // under RewardLimit's 0.8 s.
        void Cue(string path, double limit, Func<Track> make) => clips.Add(new Clip(path, limit, false, () => make().Render(CuePeakDb)));

        // Interface.
        for (int v = 1; v <= 3; v++)
        {
            // A for loop has one variable for all its rounds and the lambda runs after the loop
            // ends. Without this copy each click would be made with v at 4.
            int k = v;
            Cue($"SFX/UI/ui_click_{k:00}", InterfaceLimit, () => Click(k));
        }

        Cue("SFX/UI/ui_popup_open", InterfaceLimit, () => Sweep(0.16, 480, 880, true));
        Cue("SFX/UI/ui_popup_close", InterfaceLimit, () => Sweep(0.14, 820, 440, false));
        Cue("SFX/UI/ui_error", InterfaceLimit, Error);
        Cue("SFX/UI/equipment_equip", InterfaceLimit, () => Clink(1040, 0.26, rising: true));
        Cue("SFX/UI/equipment_unequip", InterfaceLimit, () => Clink(760, 0.22, rising: false));

        // Rewards and crafting.
        Cue("SFX/UI/craft_success", RewardLimit, () => Arpeggio(0.62, 3, [0, 4, 7, 12], Wave.Triangle, sparkle: true));
        Cue("SFX/UI/craft_fail", RewardLimit, CraftFail);
        Cue("SFX/Workshop/forge_success", RewardLimit, Forge);
        Cue("SFX/UI/talent_unlock", RewardLimit, () => Arpeggio(0.72, 5, [0, 4, 7, 11, 14], Wave.Sine, sparkle: true));
        Cue("SFX/UI/talent_upgrade", RewardLimit, () => Arpeggio(0.42, 5, [0, 7], Wave.Sine, sparkle: false));
        for (int v = 1; v <= 4; v++)
        {
            // Copied for the same reason as in the click loop; here the late value would be 5,
            // which runs past the four roots in Collect.
            int k = v;
            Cue($"SFX/UI/collect_{k:00}", RewardLimit, () => Collect(k));
        }

        Cue("SFX/UI/coin_pickup", RewardLimit, Coin);
        Cue("SFX/UI/chest_open_common", RewardLimit, () => Chest(boss: false));
        Cue("SFX/UI/chest_open_boss", RewardLimit, () => Chest(boss: true));

        // Combat.
        Cue("SFX/slime_hit_qq", HitLimit, () => Squish(0.14, 430, 170, 1));
        Cue("SFX/Combat/slime_critical_01", HitLimit, () => Critical(1));
        Cue("SFX/Combat/slime_critical_02", HitLimit, () => Critical(2));
        Cue("SFX/Combat/slime_death_normal", CueLimit, () => SlimeDeath(0.42, 1));
        Cue("SFX/Combat/slime_death_elite", CueLimit, () => SlimeDeath(0.52, 0.75));
        Cue("SFX/Combat/slime_death_boss", CueLimit, () => SlimeDeath(0.7, 0.5));
        foreach (string c in Classes)
        {
            // A foreach variable is new in each round, so c can be captured without a copy.
            Cue("SFX/Combat/mercenary_hit_" + c, HitLimit, () => MercenaryHit(c));
        }

        // The notes descend: with root -5 they lie at 2, -2, -5 and -10 semitones from A4. The
        // wider step starts the last one at 0.36 s, leaving it 0.34 s to ring.
        Cue("SFX/Combat/mercenary_down", RewardLimit, () => Arpeggio(0.7, -5, [7, 3, 0, -5], Wave.Triangle, sparkle: false, step: 0.12));
        Cue("SFX/Combat/mercenary_revive", RewardLimit, Revive);
        Cue("SFX/Combat/wave_start", RewardLimit, WaveStart);
        Cue("SFX/Combat/wave_complete", RewardLimit, () => Arpeggio(0.7, 3, [0, 4, 7, 12], Wave.Soft, sparkle: true, step: 0.09));
        for (int m = 0; m < Maps.Length; m++)
        {
            // The path is built at once but BossAppear runs later, so the lambda needs its own
            // copy of the index.
            int k = m;
            Cue("SFX/Combat/boss_appear_" + Maps[k], CueLimit, () => BossAppear(k));
        }

        // Skills.
        foreach (var look in SkillLooks.All)
        {
            var l = look;
            Cue("SFX/Skills/" + l.SkillId, RewardLimit, () => Skill(l));
        }

        // Tavern.
        for (int f = 0; f < DrinkFamilies.Length; f++)
        {
            int k = f;
            Cue("SFX/Tavern/brew_" + DrinkFamilies[k], RewardLimit, () => Brew(k));
            Cue("SFX/Tavern/pour_" + DrinkFamilies[k], RewardLimit, () => Pour(k));
        }

        for (int v = 1; v <= 2; v++)
        {
            int k = v;
            Cue($"SFX/Tavern/customer_enter_{k:00}", RewardLimit, () => DoorBell(k, enter: true));
            Cue($"SFX/Tavern/customer_leave_{k:00}", RewardLimit, () => DoorBell(k, enter: false));
            Cue($"SFX/Tavern/order_complete_{k:00}", RewardLimit, () => Register(k));
        }

        // Loops.
        clips.Add(new Clip("BGM/main_bgm", LoopMax, true, () => Loops.TavernTune().Render(LoopPeakDb)));
        clips.Add(new Clip("AMB/tavern_loop", LoopMax, true, () => Loops.TavernMurmur().Render(LoopPeakDb)));
        clips.Add(new Clip("AMB/battle_green_meadow_loop", LoopMax, true, () => Loops.Meadow().Render(LoopPeakDb)));
        clips.Add(new Clip("AMB/battle_blue_pond_loop", LoopMax, true, () => Loops.Pond().Render(LoopPeakDb)));
        clips.Add(new Clip("AMB/battle_amber_cave_loop", LoopMax, true, () => Loops.Cave().Render(LoopPeakDb)));
        return clips;
    }

    /// <summary>
    /// Variants 1 to 3 start at 1320, 1490 and 1660 Hz and fall to 82% of that. Variant 2 changes
    /// the waveform and variant 3 adds an octave above, so they differ in timbre as well as pitch.
    /// </summary>
    private static Track Click(int variant)
    {
        var t = new Track(0.07);
        double f = 1150 + (variant * 170);
        t.Tone(0, 0.06, f, f * 0.82, 0.8, variant == 2 ? Wave.Triangle : Wave.Sine, 0.001, 0.03);
        if (variant == 3)
        {
            t.Tone(0, 0.05, f * 2, f * 1.7, 0.25, Wave.Sine, 0.001, 0.02);
        }

        // Hiss takes its seed and q ahead of attack and decay, unlike Tone. Here q is 0.3, the
        // attack 0.5 ms and the decay 6 ms, which leaves a brief tick at the onset.
        t.Hiss(0, 0.012, 3500, 2500, 0.5, (uint)variant, 0.3, 0.0005, 0.006);
        return t;
    }

    /// <summary>
    /// The flag does not set the direction of the tones; f0 and f1 do, so callers pass rising
    /// pitches with true and falling ones with false. It steers the noise glide and the entry of
    /// the upper voice. Length must exceed 0.05 s or that upper voice has no samples.
    /// </summary>
    private static Track Sweep(double length, double f0, double f1, bool opening)
    {
        // The extra 0.02 s equals Render's fade-out, so the fade falls after the tones instead of
        // cutting into them.
        var t = new Track(length + 0.02);
        t.Tone(0, length, f0, f1, 0.7, Wave.Triangle, 0.01, length * 0.8);
        // A voice a fifth above the first. On opening it enters 50 ms late and ends with the main
        // tone; on closing it starts together and drops out 50 ms early.
        t.Tone(opening ? 0.05 : 0, length - 0.05, f0 * 1.5, f1 * 1.5, 0.25, Wave.Sine, 0.01, length * 0.5);
        t.Hiss(0, length, opening ? 900 : 2200, opening ? 2400 : 800, 0.35, opening ? 11u : 12u, 0.4, 0.03, length);
        return t;
    }

    private static Track Error()
    {
        var t = new Track(0.27);
        t.Tone(0, 0.11, 233, 228, 0.55, Wave.Soft, 0.004, 0.1);
        t.Tone(0.12, 0.14, 196, 188, 0.55, Wave.Soft, 0.004, 0.12);
        // LowPass filters what is already in the track, so it has to follow the tones; a layer
        // added after it would stay unfiltered.
        t.LowPass(2200);
        return t;
    }

    /// <summary>
    /// The second strike lies about a fourth away: 1040 Hz rises to about 1388, 760 Hz falls to
    /// 570. It sounds for 0.07 s plus 0.6 of the length, so tracks under about 0.175 s would cut it
    /// off.
    /// </summary>
    private static Track Clink(double f, double length, bool rising)
    {
        var t = new Track(length);
        t.Hiss(0, 0.05, 2600, 1800, 0.5, 21, 0.3, 0.001, 0.03);
        t.Bell(0.005, f, 0.6, length * 0.6, 1, 2.76, 5.4);
        t.Bell(0.07, rising ? f * 1.335 : f * 0.75, 0.4, length * 0.5, 1, 2.76);
        return t;
    }

    /// <summary>Notes in semitones from a root (semitones from A4), struck one after another.</summary>
    private static Track Arpeggio(double length, double root, double[] notes, Wave wave, bool sparkle, double step = 0.075)
    {
        var t = new Track(length);
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Osc.Note(root + notes[i]);
            double start = i * step;
            // Each note rings to the end of the track, with a decay of at least 0.12 s. For
            // talent_unlock the fifth note starts at 0.3 s, has 0.42 s left and decays over 0.252
            // s. A note starting at or beyond the length adds nothing.
            t.Tone(start, length - start, f, f, 0.45, wave, 0.003, Math.Max(0.12, (length - start) * 0.6));
            t.Tone(start, length - start, f * 2, f * 2, 0.12, Wave.Sine, 0.003, 0.15);
        }

        if (sparkle)
        {
            for (int i = 0; i < 6; i++)
            {
                // Stepping by 5 modulo 12 scatters the sparkle over 0, 5, 10, 3, 8 and 1
                // semitones, two octaves above the root. The last one ends at 0.54 s, so a shorter
                // track would lose part of it.
                double f = Osc.Note(root + 24 + ((i * 5) % 12));
                t.Tone(0.1 + (i * 0.06), 0.14, f, f, 0.08, Wave.Sine, 0.002, 0.07);
            }
        }

        return t;
    }

    private static Track CraftFail()
    {
        var t = new Track(0.45);
        t.Tone(0, 0.4, 300, 150, 0.6, Wave.Triangle, 0.004, 0.3);
        t.Hiss(0.05, 0.35, 1800, 600, 0.3, 31, 0.2, 0.02, 0.3);
        t.LowPass(3000);
        return t;
    }

    private static Track Forge()
    {
        var t = new Track(0.76);
        t.Hiss(0, 0.03, 4000, 3000, 0.7, 41, 0.2, 0.0005, 0.02);
        t.Bell(0, 620, 0.7, 0.5, 1, 2.51, 4.17, 6.3);
        for (int i = 0; i < 8; i++)
        {
            // Stepping by 7 modulo 12 gives 0, 7, 2, 9, 4, 11, 6, 1: eight different sparks from
            // 1760 Hz upward, the last ending at 0.555 s, within the ring of the anvil-like bell.
            double f = Osc.Note(24 + ((i * 7) % 12));
            t.Tone(0.12 + (i * 0.045), 0.12, f, f * 1.02, 0.09, Wave.Sine, 0.002, 0.06);
        }

        return t;
    }

    /// <summary>
    /// Accepts variants 1 to 4, one per root; any other number throws when the clip is made.
    /// </summary>
    private static Track Collect(int variant)
    {
        var t = new Track(0.34);
        double[] roots = [7, 9, 12, 14];
        double f = Osc.Note(roots[variant - 1]);
        t.Tone(0, 0.05, f * 0.5, f, 0.4, Wave.Sine, 0.001, 0.04);
        // Even variants use whole-number ratios and sound like a clear note; odd ones use uneven
        // ratios and sound more metallic. The bell starts 20 ms before the upward chirp ends,
        // which joins the two.
        t.Bell(0.03, f * 2, 0.45, 0.22, variant % 2 == 0 ? [1, 2.0, 3.0] : [1, 2.4, 4.1]);
        return t;
    }

    private static Track Coin()
    {
        var t = new Track(0.3);
        double b = Osc.Note(14), e = Osc.Note(19);
        t.Tone(0, 0.07, b, b, 0.4, Wave.Soft, 0.001, 0.06);
        // Starts 5 ms before the first note ends, so no gap opens between the two pitches.
        t.Tone(0.065, 0.22, e, e, 0.4, Wave.Soft, 0.001, 0.16);
        t.LowPass(5000);
        return t;
    }

    private static Track Chest(bool boss)
    {
        var t = new Track(boss ? 0.78 : 0.68);
        t.Hiss(0, 0.2, boss ? 300 : 500, boss ? 700 : 1100, 0.6, boss ? 51u : 52u, 0.8, 0.02, 0.18);
        t.Tone(0.02, 0.16, boss ? 90 : 140, boss ? 60 : 100, 0.6, Wave.Sine, 0.002, 0.1);
        double[] chord = boss ? [0, 3, 7, 10, 15] : [0, 4, 7, 12];
        double root = boss ? -2 : 3;
        for (int i = 0; i < chord.Length; i++)
        {
            double f = Osc.Note(root + chord[i]);
            // Later notes run past the end: the fifth boss note starts at 0.36 s and would last to
            // 0.86 s in a 0.78 s track. Add drops the excess and Render's fade-out smooths the
            // cut.
            t.Tone(0.16 + (i * 0.05), 0.5, f, f, 0.3, Wave.Triangle, 0.005, 0.35);
            t.Tone(0.16 + (i * 0.05), 0.3, f * 2, f * 2, 0.1, Wave.Sine, 0.002, 0.15);
        }

        return t;
    }

    /// <summary>
    /// Also the base layer of Critical, so a change here alters the critical hits too. Brightness
    /// moves only the starting centre of the noise: 1.4 gives 1960 Hz, still gliding to 500.
    /// </summary>
    private static Track Squish(double length, double f0, double f1, double brightness)
    {
        var t = new Track(length);
        t.Tone(0, length, f0, f1, 0.7, Wave.Sine, 0.002, length * 0.6);
        t.Hiss(0, length * 0.6, 1400 * brightness, 500, 0.45, 61, 0.6, 0.002, length * 0.4);
        return t;
    }

    private static Track Critical(int variant)
    {
        var t = Squish(0.2, variant == 1 ? 520 : 600, 160, 1.4);
        t.Hiss(0, 0.05, 5000, 3500, 0.6, (uint)(70 + variant), 0.4, 0.0005, 0.025);
        t.Tone(0, 0.08, variant == 1 ? 1900 : 2300, 1500, 0.25, Wave.Triangle, 0.001, 0.05);
        return t;
    }

    /// <summary>
    /// Pitch scales the tone, the bubbles and the noise's starting centre, while the noise always
    /// ends at 300 Hz. At 0.5 the body falls from 260 to 45 Hz.
    /// </summary>
    private static Track SlimeDeath(double length, double pitch)
    {
        var t = new Track(length);
        t.Tone(0, length * 0.7, 520 * pitch, 90 * pitch, 0.6, Wave.Sine, 0.003, length * 0.5);
        t.Hiss(0, length * 0.5, 1200 * pitch, 300, 0.5, 81, 0.5, 0.003, length * 0.3);
        for (int i = 0; i < 4; i++)
        {
            double f = (700 + (i * 230)) * pitch;
            // Spacing stretches with length relative to 0.42 s: bubbles come 60 ms apart at 0.42 s
            // and 100 ms apart at 0.7 s, but the first stays at 0.12 s.
            t.Tone(0.12 + (i * 0.06 * (length / 0.42)), 0.06, f, f * 1.6, 0.2, Wave.Sine, 0.002, 0.04);
        }

        return t;
    }

    private static Track MercenaryHit(string classId)
    {
        var t = new Track(0.22);
        switch (classId)
        {
            case ContentIds.Warrior:
                t.Hiss(0, 0.04, 3000, 2000, 0.5, 91, 0.3, 0.0005, 0.02);
                t.Bell(0, 480, 0.5, 0.16, 1, 2.3, 3.9);
                break;
            case ContentIds.Priest:
                t.Tone(0, 0.12, 260, 150, 0.6, Wave.Sine, 0.002, 0.08);
                t.Bell(0.01, 1320, 0.2, 0.14, 1, 2);
                break;
            case ContentIds.Mage:
                t.Tone(0, 0.15, 900, 300, 0.4, Wave.Soft, 0.002, 0.1);
                t.Hiss(0, 0.12, 2500, 900, 0.4, 92, 0.5, 0.002, 0.08);
                break;
            // Serves the ranger and any id not listed above, so a new class gets this thud until
            // it has its own case.
            default:
                t.Tone(0, 0.1, 200, 120, 0.6, Wave.Sine, 0.002, 0.07);
                t.Hiss(0, 0.08, 900, 600, 0.5, 93, 0.4, 0.001, 0.05);
                break;
        }

        return t;
    }

    private static Track Revive()
    {
        var t = new Track(0.74);
        // The decay runs from the first sample, even during the 0.2 s attack, so the swell's
        // envelope peaks at about 0.6 / 6.9 = 0.087 s. Lengthening the attack alone makes it
        // quieter, not later.
        t.Hiss(0, 0.6, 800, 4000, 0.25, 101, 0.5, 0.2, 0.6);
        double[] notes = [0, 5, 9, 12, 17];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Osc.Note(3 + notes[i]);
            t.Tone(0.08 * i, 0.74 - (0.08 * i), f, f, 0.3, Wave.Sine, 0.02, 0.35);
        }

        return t;
    }

    private static Track WaveStart()
    {
        var t = new Track(0.62);
        double a = Osc.Note(-9), d = Osc.Note(-4);
        // The decay outlasts the 0.2 s note, so Tone's own 10 ms release ends it just as the
        // second note, a fourth higher, comes in.
        t.Tone(0, 0.2, a, a, 0.5, Wave.Reed, 0.02, 0.3, 0.3);
        t.Tone(0.2, 0.42, d, d, 0.5, Wave.Reed, 0.02, 0.4, 0.4);
        t.Tone(0, 0.1, 80, 50, 0.6, Wave.Sine, 0.002, 0.08);
        t.LowPass(1800);
        return t;
    }

    /// <summary>
    /// Takes a position in Maps. Index 1 sags by 3% with deep vibrato, index 2 gets the lowest root
    /// and a long rumble, and an index above 2 shares that root without the rumble.
    /// </summary>
    private static Track BossAppear(int map)
    {
        var t = new Track(1.15);
        t.Tone(0, 0.5, 70, 40, 0.7, Wave.Sine, 0.003, 0.4);
        t.Hiss(0, 0.3, 400, 120, 0.6, (uint)(110 + map), 0.4, 0.002, 0.25);
        double root = map switch { 0 => -21, 1 => -19, _ => -23 };
        // Stacked minor thirds form a diminished chord, which keeps the cue tense whatever the
        // root.
        foreach (double n in new double[] { 0, 3, 6 })
        {
            double f = Osc.Note(root + n);
            t.Tone(0.1, 1.0, f, f * (map == 1 ? 0.97 : 1), 0.3, Wave.Reed, 0.12, 0.8, map == 1 ? 1.2 : 0.2);
        }

        if (map == 2)
        {
            t.Hiss(0.1, 1.0, 90, 60, 0.5, 119, 0.2, 0.2, 0.9);
        }

        t.LowPass(1500);
        return t;
    }

    private static Track Skill(SkillLook look)
    {
        // Tier shifts pitch through step, used as a factor or a divisor, and duration through len.
        // A tier of 1 gives 1.25 and 0.75 s, which fits RewardLimit.
        double step = 1 + (SkillLooks.Tier(look) * 0.25);
        double len = 0.55 + (SkillLooks.Tier(look) * 0.2);
        // The seed follows the look's position in SkillLooks.All, so moving a look changes its
        // noise. Layers add small offsets to it so that they do not repeat one sequence.
        uint seed = (uint)(200 + Array.IndexOf(SkillLooks.All, look));
        var t = new Track(len);
        switch (look.Style)
        {
            case SkillVfxStyle.Cleave or SkillVfxStyle.Whirlwind or SkillVfxStyle.Execute:
                t.Hiss(0, len * 0.6, 900 * step, 3800 * step, 0.8, seed, 0.5, 0.05, len * 0.5);
                if (look.Style == SkillVfxStyle.Whirlwind)
                {
                    t.Hiss(0.15, len * 0.5, 1200, 4200, 0.5, seed + 1, 0.5, 0.05, len * 0.4);
                }

                t.Bell(len * 0.3, 880 / step, 0.25, 0.2, 1, 2.76);
                break;
            case SkillVfxStyle.HeavyStrike or SkillVfxStyle.ShieldCharge or SkillVfxStyle.Meteor:
                t.Hiss(0, len * 0.4, 500, 1500, 0.4, seed, 0.4, 0.1, len * 0.3);
                // The impact lands at 35% of the length, just before the wind-up noise stops at
                // 40%. Dividing by step makes higher tiers hit lower.
                t.Tone(len * 0.35, len * 0.6, 110 / step, 45 / step, 0.8, Wave.Sine, 0.002, len * 0.4);
                t.Hiss(len * 0.35, len * 0.5, 800 / step, 200, 0.6, seed + 2, 0.3, 0.002, len * 0.4);
                break;
            case SkillVfxStyle.BattleRoar or SkillVfxStyle.EagleEye:
                t.Tone(0, len, 130 * step, 110 * step, 0.5, Wave.Reed, 0.05, len, 0.6);
                // Start and end are both about 1.5 times the first voice, so the pair stays a
                // fifth apart as it slides down.
                t.Tone(0, len, 196 * step, 165 * step, 0.3, Wave.Reed, 0.05, len, 0.6);
                t.LowPass(1400);
                break;
            case SkillVfxStyle.PowerArrow or SkillVfxStyle.PoisonArrow or SkillVfxStyle.MultiShot or SkillVfxStyle.StormArrow:
                int arrows = look.Style == SkillVfxStyle.MultiShot ? 3 : 1;
                for (int i = 0; i < arrows; i++)
                {
                    t.Tone(0.0 + (i * 0.07), 0.05, 320, 180, 0.4, Wave.Triangle, 0.001, 0.03);
                    // Each arrow gets its own seed; with a shared one the three flights would be
                    // identical copies 70 ms apart.
                    t.Hiss(0.02 + (i * 0.07), len * 0.5, 2500 * step, 5000 * step, 0.45, seed + (uint)i, 0.7, 0.02, len * 0.4);
                }

                if (look.Style == SkillVfxStyle.PoisonArrow)
                {
                    t.Hiss(len * 0.4, len * 0.5, 700, 400, 0.4, seed + 5, 0.8, 0.05, len * 0.4);
                }

                if (look.Style == SkillVfxStyle.StormArrow)
                {
                    t.Hiss(len * 0.3, len * 0.6, 4000, 1500, 0.5, seed + 6, 0.2, 0.01, len * 0.3);
                }

                break;
            // Uses neither step nor seed. The sound is over at 0.34 s, so a higher tier only adds
            // silence after it.
            case SkillVfxStyle.Trap:
                t.Tone(0, 0.06, 1500, 1400, 0.5, Wave.Soft, 0.001, 0.04);
                t.Bell(0.04, 700, 0.6, 0.25, 1, 2.3, 3.7);
                t.Tone(0.1, 0.2, 220, 160, 0.4, Wave.Triangle, 0.002, 0.12);
                break;
            case SkillVfxStyle.Fireball or SkillVfxStyle.FlameOrbit:
                // The shape receives seconds since the noise began and Osc.Sin counts in cycles,
                // so 17 is a rate in Hz: the level flickers between 0.2 and 1.0 seventeen times a
                // second.
                t.Hiss(0, len, 500 * step, 1600 * step, 0.7, seed, 0.3, 0.08, len * 0.7, x => 0.6 + (0.4 * Osc.Sin(x * 17)));
                t.Tone(0, len, 90, 60, 0.3, Wave.Sine, 0.05, len);
                break;
            case SkillVfxStyle.FrostNova:
                t.Hiss(0, len, 6000, 3000, 0.4, seed, 0.6, 0.01, len * 0.6);
                for (int i = 0; i < 6; i++)
                {
                    double f = Osc.Note(24 + ((i * 5) % 9));
                    t.Bell(0.03 * i, f, 0.2, 0.3, 1, 2.6);
                }

                break;
            case SkillVfxStyle.ChainLightning:
                for (int i = 0; i < 4; i++)
                {
                    // Bursts last 0.12 s but start every 0.1 s, so they overlap by 20 ms and read
                    // as one crackling chain.
                    t.Hiss(i * 0.1, 0.12, 5000, 1200, 0.7, seed + (uint)i, 0.1, 0.001, 0.08);
                    t.Tone(i * 0.1, 0.1, 180 * step, 120, 0.3, Wave.Reed, 0.001, 0.06);
                }

                break;
            case SkillVfxStyle.ArcaneBurst:
                t.Tone(0, len * 0.5, 300 * step, 1200 * step, 0.4, Wave.Sine, 0.05, len * 0.5, 0.5);
                t.Bell(len * 0.45, 520 * step, 0.5, len * 0.4, 1, 1.5, 2.0, 3.0);
                t.Hiss(len * 0.45, len * 0.4, 3000, 1000, 0.4, seed, 0.4, 0.002, len * 0.3);
                break;
            // Also catches any style without a case above; such a style gets root 3 and no bell.
            default:
                // Holy styles: a soft chord with a rising shimmer.
                double root = look.Style switch
                {
                    SkillVfxStyle.Barrier => 0,
                    SkillVfxStyle.Purify or SkillVfxStyle.HolySmite => 5,
                    SkillVfxStyle.Blessing => 7,
                    SkillVfxStyle.HolyResonance => 2,
                    _ => 3,
                };
                foreach (double n in new double[] { 0, 4, 7, 12 })
                {
                    double f = Osc.Note(root + n) * step;
                    // The chord is rolled: notes at 0, 4, 7 and 12 semitones start at 0, 40, 70
                    // and 120 ms. The later ones overrun the track by that much and Add drops the
                    // rest.
                    t.Tone(n * 0.01, len, f, f, 0.25, Wave.Sine, 0.04, len * 0.7, 0.2);
                }

                t.Hiss(0, len, 2000, 6000, 0.2, seed, 0.6, 0.1, len);
                if (look.Style is SkillVfxStyle.Barrier or SkillVfxStyle.HolySmite)
                {
                    t.Bell(0, 660 * step, 0.4, 0.3, 1, 2.76);
                }

                break;
        }

        return t;
    }

    private static Track Brew(int family)
    {
        var t = new Track(0.7);
        var n = new Noise((uint)(300 + family));
        // Each bubble draws its time first and its pitch second from one sequence. Another draw,
        // or a changed order, would alter the bubbles that follow. The latest start of 0.55 s
        // still leaves room for the 0.06 s bubble.
        for (int i = 0; i < 9; i++)
        {
            double at = n.Range(0, 0.55);
            double f = family switch { 0 => n.Range(180, 320), 1 => n.Range(350, 600), _ => n.Range(700, 1300) };
            t.Tone(at, 0.06, f, f * 1.8, 0.35, Wave.Sine, 0.002, 0.04);
        }

        if (family == 0)
        {
            t.Hiss(0, 0.7, 700, 500, 0.3, 310, 0.2, 0.05, 0.6, x => 0.5 + (0.5 * Osc.Sin(x * 23)));
        }
        else if (family == 1)
        {
            t.Bell(0.05, Osc.Note(15), 0.25, 0.4, 1, 2);
        }
        else
        {
            t.Hiss(0, 0.7, 5000, 4000, 0.25, 312, 0.3, 0.05, 0.5, x => 0.6 + (0.4 * Osc.Sin(x * 41)));
        }

        return t;
    }

    private static Track Pour(int family)
    {
        var t = new Track(0.6);
        double centre = family switch { 0 => 500, 1 => 800, _ => 1200 };
        // A narrow band rising to 1.8 times its centre, 500 to 900 Hz for family 0, suggests a
        // filling vessel, while the 13 Hz wobble between 0.1 and 1.0 makes it gurgle.
        t.Hiss(0, 0.55, centre, centre * 1.8, 0.8, (uint)(320 + family), 0.85, 0.04, 0.5, x => 0.55 + (0.45 * Osc.Sin(x * 13)));
        if (family == 2)
        {
            t.Hiss(0.1, 0.45, 6000, 5000, 0.2, 330, 0.2, 0.05, 0.4);
        }

        return t;
    }

    private static Track DoorBell(int variant, bool enter)
    {
        var t = new Track(enter ? 0.6 : 0.5);
        double f = Osc.Note((enter ? 19 : 14) + (variant == 2 ? 2 : 0));
        t.Bell(0, f, 0.45, 0.4, 1, 2.4, 3.9);
        // Entering rings up about a major third and leaving rings down about a minor third, so the
        // direction tells them apart in both variants.
        t.Bell(0.11, f * (enter ? 1.26 : 0.84), 0.35, 0.35, 1, 2.4, 3.9);
        t.Hiss(0, 0.25, 300, 500, 0.15, (uint)(340 + variant), 0.7, 0.05, 0.2);
        return t;
    }

    private static Track Register(int variant)
    {
        var t = new Track(0.62);
        t.Hiss(0, 0.04, 3500, 2500, 0.5, (uint)(350 + variant), 0.3, 0.001, 0.02);
        for (int i = 0; i < 4; i++)
        {
            // Alternates between the base note and a fourth above: 19, 24, 19, 24 semitones for
            // variant 1, before the closing bell at 26.
            double f = Osc.Note((variant == 1 ? 19 : 21) + (i % 2 == 0 ? 0 : 5));
            t.Bell(0.05 + (i * 0.05), f, 0.3, 0.3, 1, 2.7, 5.1);
        }

        t.Bell(0.24, Osc.Note(variant == 1 ? 26 : 28), 0.4, 0.35, 1, 2);
        return t;
    }
}
