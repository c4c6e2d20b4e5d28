/*
 * Checks the generated sounds for presence, length, loudness and clean loops. Two tests build
 * content paths from the names the game uses and ask the generated set for them; the others go
 * through SoundBank.All, some decoding the WAV bytes and one comparing the declared limits.
 * Everything works on the files held in memory by the shared GeneratedContentFixture, so nothing
 * here is played or written to disk.
 */
using Brindlemoor.ContentGen.Audio;
using Brindlemoor.ContentGen.Database;
using Brindlemoor.Engine.Audio;

namespace Brindlemoor.ContentGen.Tests.Audio;

public sealed class SoundBankTests(GeneratedContentFixture content) : IClassFixture<GeneratedContentFixture>
{
    /// <summary>The clips the audio service asks for by name (variants spelled out).</summary>
    public static TheoryData<string> CuePaths()
    {
        // Names are given without root folder and extension; the test that uses them puts
        // SoundBank.Root in front and ".wav" behind.
        var paths = new TheoryData<string>
        {
            "SFX/UI/ui_click_01", "SFX/UI/ui_click_02", "SFX/UI/ui_click_03",
            "SFX/UI/ui_popup_open", "SFX/UI/ui_popup_close", "SFX/UI/ui_error",
            "SFX/UI/equipment_equip", "SFX/UI/equipment_unequip", "SFX/UI/craft_success", "SFX/UI/craft_fail",
            "SFX/Workshop/forge_success", "SFX/UI/talent_unlock", "SFX/UI/talent_upgrade",
            "SFX/UI/collect_01", "SFX/UI/collect_02", "SFX/UI/collect_03", "SFX/UI/collect_04",
            "SFX/UI/coin_pickup", "SFX/UI/chest_open_boss", "SFX/UI/chest_open_common",
            "SFX/slime_hit_qq", "SFX/Combat/slime_critical_01", "SFX/Combat/slime_critical_02",
            "SFX/Combat/slime_death_boss", "SFX/Combat/slime_death_elite", "SFX/Combat/slime_death_normal",
            "SFX/Combat/mercenary_down", "SFX/Combat/mercenary_revive", "SFX/Combat/wave_start", "SFX/Combat/wave_complete",
            "SFX/Skills/priest_heal",
            "SFX/Tavern/customer_enter_01", "SFX/Tavern/customer_enter_02", "SFX/Tavern/customer_leave_01",
            "SFX/Tavern/customer_leave_02", "SFX/Tavern/order_complete_01", "SFX/Tavern/order_complete_02",
            "BGM/main_bgm", "AMB/tavern_loop",
        };
        foreach (string c in new[] { "warrior", "priest", "mage", "ranger" })
        {
            paths.Add("SFX/Combat/mercenary_hit_" + c);
        }

        // Each map needs two clips, a boss cue and a battle ambience loop, so a new map id here
        // asks for both.
        foreach (string map in new[] { "green_meadow", "blue_pond", "amber_cave" })
        {
            paths.Add("SFX/Combat/boss_appear_" + map);
            paths.Add("AMB/battle_" + map + "_loop");
        }

        foreach (string family in new[] { "warm", "sweet", "bubbly" })
        {
            paths.Add("SFX/Tavern/brew_" + family);
            paths.Add("SFX/Tavern/pour_" + family);
        }

        return paths;
    }

    [Theory]
    [MemberData(nameof(CuePaths))]
    public void Every_cue_the_game_names_is_in_the_content(string path)
    {
        Assert.True(content.Set.Contains(SoundBank.Root + path + ".wav"), path);
    }

    [Fact]
    public void Every_active_skill_has_its_cast_sound()
    {
        // The expected file name is derived from the skill id, so adding or renaming an active
        // skill calls for a clip of the same name.
        var missing = SkillRows.Build().Where(s => s.IsActive)
            .Select(s => SoundBank.Root + "SFX/Skills/" + s.Id + ".wav")
            .Where(p => !content.Set.Contains(p));
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_clip_decodes_and_stays_within_its_length_and_peak()
    {
        foreach (var clip in SoundBank.All())
        {
            byte[] file = content.Set.Files[AudioContent.FilePath(clip)];
            // The file is read twice on purpose: WavData shows that the engine accepts its layout,
            // and Wav yields the samples to measure.
            var layout = WavData.TryRead(file, out _);
            Assert.NotNull(layout);
            var samples = Wav.ReadSamples(file, out int rate);
            Assert.NotNull(samples);
            Assert.Equal((1, Wav.SampleRate), (layout.Channels, rate));

            // One sample is one moment only because the file was just shown to be mono; with two
            // channels this would give double the length.
            double seconds = samples.Length / (double)rate;
            // Loops are held to a range of lengths and may end on any value, since they run on
            // into their own start. One-shot cues have only an upper limit but must fade out.
            if (clip.Loop)
            {
                Assert.InRange(seconds, SoundBank.LoopMin, SoundBank.LoopMax);
            }
            else
            {
                Assert.True(seconds <= clip.MaxSeconds, $"{clip.Path} runs {seconds:0.000} s, over {clip.MaxSeconds} s");
                // The fade-out ends every cue on silence.
                Assert.True(Math.Abs((int)samples[^1]) <= 1, $"{clip.Path} ends on {samples[^1]}");
            }

            // Peak in decibels relative to full scale: a largest sample of 16384 gives 20 *
            // log10(0.5), about -6 dB, which passes. The accepted band is roughly 8,230 to 23,200.
            // The widening to int keeps Math.Abs from overflowing on -32768, and a silent clip
            // gives minus infinity and fails.
            double peakDb = 20 * Math.Log10(samples.Max(s => Math.Abs((int)s)) / 32767.0);
            Assert.True(peakDb < -3 && peakDb > -12, $"{clip.Path} peaks at {peakDb:0.0} dBFS");
        }
    }

    [Fact]
    public void Cues_keep_to_the_limits_of_their_kind()
    {
        // Building the dictionary also shows that no two clips share a path, since a duplicate key
        // throws.
        var limits = SoundBank.All().ToDictionary(c => c.Path, c => c.MaxSeconds);
        Assert.All(limits.Where(l => l.Key.StartsWith("SFX/UI/ui_", StringComparison.Ordinal)), l => Assert.Equal(SoundBank.InterfaceLimit, l.Value));
        // The match is on any part of the path, so a new clip with "hit" inside a longer word
        // falls under the hit limit as well.
        Assert.All(limits.Where(l => l.Key.Contains("hit", StringComparison.Ordinal) || l.Key.Contains("critical", StringComparison.Ordinal)),
            l => Assert.Equal(SoundBank.HitLimit, l.Value));
        Assert.All(new[] { "SFX/UI/coin_pickup", "SFX/UI/collect_01", "SFX/UI/chest_open_boss", "SFX/Tavern/order_complete_01" },
            p => Assert.Equal(SoundBank.RewardLimit, limits[p]));
    }

    [Fact]
    public void Loops_join_without_a_jump_at_the_seam()
    {
        foreach (var clip in SoundBank.All().Where(c => c.Loop))
        {
            var s = Wav.ReadSamples(content.Set.Files[AudioContent.FilePath(clip)], out _)!;
            // The step across the seam is no larger than the steps the loop takes anyway.
            var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ToArray();
            // The step that about 99.9 % of the sorted steps do not exceed; with 100,000 steps it
            // is index 99,900. Taking this instead of the maximum keeps a few sharp transients
            // from excusing an audible click.
            int typical = steps[(int)(steps.Length * 0.999)];
            // When the loop repeats, the last sample is followed by the first, so their difference
            // is the step heard at the seam.
            Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"{clip.Path}: seam step {Math.Abs(s[0] - s[^1])}, typical {typical}");
        }
    }
}
