/*
 * Plays the workshop in a real window and judges the outcome by the lines the game writes to its
 * output. A gesture goes through UntilNew, which counts a line before acting and repeats the click
 * until the count rises, because the same report can appear many times in one run. PickCell does
 * the same across the warehouse grid, and ChooseMode chains two such waits to switch modes. The
 * steps within a test build on one another, so their order matters.
 */
using Brindlemoor.Desktop.Tests.Support;
using Brindlemoor.Desktop.Views;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Workshop;

namespace Brindlemoor.Desktop.Tests.Views;

/// <summary>
/// <c>--view workshop</c> with real clicks: the workshop reopens from its main-screen entry, the
/// fill list puts nine weapons in the slots, synthesis runs, and an empty slot opens the warehouse
/// as the picker, where a weapon is picked into the slots; and the four abyss and reroll modes each
/// pick a set piece from the warehouse and run.
/// </summary>
public sealed class WorkshopViewTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brindlemoor-workshop-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declaration has already disposed the
    /// game window.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void Clicks_open_the_workshop_fill_and_run_a_synthesis_and_pick_an_item_from_the_warehouse()
    {
        var screenshot = Path.Combine(_dir, "workshop.png");
        using var game = GameWindow.Open(WorkshopView.Name, Path.Combine(_dir, "data"), input: true);
        game.WaitForLine(WorkshopView.ReadyLog + ": popup=工坊", TimeSpan.FromSeconds(60));
        game.Focus();

        // The view starts with the workshop open, so it is closed first ("popup=-" means none) to
        // make the main-screen entry do the opening. The ready line for 工坊, the workshop, has been
        // said once by then, and only a further one counts.
        UntilNew(game, "Ready: popup=-", g => g.Click(Target(g, WorkshopNames.Close)));
        UntilNew(game, "Ready: popup=工坊", g => g.Click(Target(g, ShellNames.WorkshopEntry)));
        UntilNew(game, "dropdown=SynthesisFill", g => g.Click(Target(g, WorkshopNames.AutoFill)));
        UntilNew(game, WorkshopView.FeedbackLog + "已自动填满9个装备", g => g.Click(Target(g, WorkshopNames.FillDropdown + "_0")));
        UntilNew(game, WorkshopView.FeedbackLog + "合成成功", g => g.Click(Target(g, WorkshopNames.Execute)));

        UntilNew(game, "popup=仓库", g => g.Click(Target(g, WorkshopNames.SynthesisSlotPrefix + 0)));
        var picked = false;
        // Which cell holds a weapon the slot accepts is not known beforehand, so the cells are
        // tried in order, skipping those with no reported position. The feedback waited for says
        // that the first piece has been selected.
        for (var cell = 0; cell < 20 && !picked; cell++)
        {
            if (Targets(game).TryGetValue("cell" + cell, out var rect))
            {
                game.Click(rect);
                game.Sync(3);
                picked = game.Said(WorkshopView.FeedbackLog + "已选择第1件");
            }
        }

        Assert.True(picked, game.Output);
        game.Screenshot(screenshot);
        Assert.Equal(0, game.Quit());
        Assert.True(File.Exists(screenshot));
    }

    [WindowFact]
    public void Clicks_forge_enhance_refine_and_reroll_abyss_pieces_picked_from_the_warehouse()
    {
        var screenshot = Path.Combine(_dir, "abyss.png");
        using var game = GameWindow.Open(WorkshopView.Name, Path.Combine(_dir, "data"), input: true);
        game.WaitForLine(WorkshopView.ReadyLog + ": popup=工坊", TimeSpan.FromSeconds(60));
        game.Focus();

        ChooseMode(game, 7, "mode=AbyssForge");
        UntilNew(game, WorkshopView.FeedbackLog + "锻造成功", g => g.Click(Target(g, WorkshopNames.Execute)));

        ChooseMode(game, 8, "mode=AbyssEnhance");
        UntilNew(game, "popup=仓库", g => g.Click(Target(g, WorkshopNames.EnhanceSlotPrefix + 0)));
        // The trailing comma matters: without it the text would also match "enhance=main+fodder",
        // the state after the second slot is filled.
        PickCell(game, "enhance=main,");
        UntilNew(game, "popup=仓库", g => g.Click(Target(g, WorkshopNames.EnhanceSlotPrefix + 1)));
        PickCell(game, "enhance=main+fodder,");
        // Enhancing takes two stages on the same button: the first wait ends when the report
        // changes from a comma to "!", the second when success is announced.
        UntilNew(game, "enhance=main+fodder!", g => g.Click(Target(g, WorkshopNames.Execute)));
        UntilNew(game, WorkshopView.FeedbackLog + "强化成功！+1", g => g.Click(Target(g, WorkshopNames.Execute)));

        ChooseMode(game, 9, "mode=Refinement");
        UntilNew(game, "popup=仓库", g => g.Click(Target(g, WorkshopNames.RefinementSlot)));
        PickCell(game, "refine=0");
        UntilNew(game, WorkshopView.FeedbackLog + "淬炼成功（1/4）", g => g.Click(Target(g, WorkshopNames.Execute)));

        ChooseMode(game, 10, "mode=Reroll");
        UntilNew(game, "popup=仓库", g => g.Click(Target(g, WorkshopNames.RerollItem)));
        PickCell(game, "reroll=chosen");
        UntilNew(game, "reroll=pending", g => g.Click(Target(g, WorkshopNames.Execute)));

        // The new affixes take a choice once their reveal has run (game time: the frames of the fixed step).
        game.Sync((int)Math.Ceiling(WorkshopRerollModel.ResolveDelaySeconds * 60) + 1);
        // The button that started the reroll now accepts its result, which is why the reveal has
        // to be over before this click.
        UntilNew(game, WorkshopView.FeedbackLog + "已使用新词条", g => g.Click(Target(g, WorkshopNames.Execute)));

        game.Screenshot(screenshot);
        Assert.Equal(0, game.Quit());
        Assert.True(File.Exists(screenshot));
    }

    /// <summary>
    /// The mode number is the suffix of the dropdown row, so 7 clicks the row ending in "_7". The
    /// list must be reported open before the row is looked up, and the final line confirms that the
    /// number led to the expected mode.
    /// </summary>
    private static void ChooseMode(GameWindow game, int mode, string line)
    {
        UntilNew(game, "dropdown=Mode", g => g.Click(Target(g, WorkshopNames.ModeSelector)));
        UntilNew(game, line, g => g.Click(Target(g, WorkshopNames.ModeDropdown + "_" + mode)));
    }

    /// <summary>Taps the picker's cells in order until the workshop reports the pick.</summary>
    private static void PickCell(GameWindow game, string line)
    {
        // Counted once, before the first tap, so a report that arrives late from an earlier cell
        // still ends the search.
        var before = Count(game.Output, line);
        for (var cell = 0; cell < 40 && Count(game.Output, line) <= before; cell++)
        {
            if (Targets(game).TryGetValue("cell" + cell, out var rect))
            {
                game.Click(rect);
                game.Sync(3);
            }
        }

        Assert.True(Count(game.Output, line) > before, "Never picked for \"" + line + "\":\n" + game.Output);
    }

    /// <summary>Repeats the gesture until the line is said once more than before it (earlier reports say the same).</summary>
    private static void UntilNew(GameWindow game, string line, Action<GameWindow> gesture)
    {
        var before = Count(game.Output, line);
        for (var attempt = 0; attempt < 6 && Count(game.Output, line) <= before; attempt++)
        {
            gesture(game);
            for (var wait = 0; wait < 10 && Count(game.Output, line) <= before; wait++)
            {
                game.Sync(6);
            }
        }

        Assert.True(Count(game.Output, line) > before, "Never said \"" + line + "\":\n" + game.Output);
    }

    /// <summary>
    /// Splitting on a text that occurs n times gives n + 1 pieces, so no occurrence gives 0.
    /// </summary>
    private static int Count(string text, string line) => text.Split(line).Length - 1;

    private static IReadOnlyDictionary<string, WindowRect> Targets(GameWindow game) => GameWindow.ParseTargets(game.Output);

    /// <summary>
    /// Called inside the gestures, so a repeated click looks the position up again instead of
    /// reusing an old one.
    /// </summary>
    private static WindowRect Target(GameWindow game, string name) => game.LatestTarget(name);
}
