using System.Globalization;
using System.Text.RegularExpressions;
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>Every active skill cast in the side battle, in a real window, with the view's reports on time.</summary>
public sealed partial class BattleSkillsGalleryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-skills-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Every_active_skill_plays_and_the_view_reports_its_impact_and_end_before_the_simulations_fallback()
    {
        using var game = GameWindow.Open(BattleSkillsGallery.Name, Path.Combine(_dir, "data"));
        game.WaitForLine(BattleSkillsGallery.AllPlayedLine, TimeSpan.FromSeconds(150));

        var casts = CastLine().Matches(game.Output).Select(m => (
            Skill: m.Groups[1].Value,
            Impact: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            End: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToArray();
        var skills = casts.Select(c => c.Skill).Distinct(StringComparer.Ordinal).ToArray();
        Assert.Equal(36, skills.Length);
        Assert.DoesNotContain("ERROR ", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("缺少主动技能特效配置", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("技能序列帧缺失", game.Output, StringComparison.Ordinal);
        foreach (var c in casts)
        {
            // The simulation would land the impact at 1.75 s and end the cast at 2.5 s on its own.
            Assert.True(c.Impact <= c.End, $"{c.Skill}: impact {c.Impact} s after its end {c.End} s");
            Assert.True(c.Impact < 1.5 && c.End < 2.2, $"{c.Skill}: impact {c.Impact} s, end {c.End} s: the view did not report in time");
        }

        // Casts the view animated (the resurrection lands at once) end after their effect's length.
        Assert.All(casts.Where(c => c.Skill != "priest_heal" && c.End > 0), c => Assert.True(c.End > 0.3, $"{c.Skill} ended after {c.End} s"));
    }

    [GeneratedRegex(@"\[Skills\] cast (\S+) #\d+ impact ([0-9.]+) s complete ([0-9.]+) s")]
    private static partial Regex CastLine();
}
