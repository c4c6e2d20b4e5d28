/*
 * Starts the gameplay scene in preview form with a probe on its controller, which readies the game
 * and then logs what the chest interface does. The probe polls after each frame's updates: it
 * waits for the view and the loaded game, prepares that game once, then runs its reporters. Each
 * reporter compares the current state with what it last logged and writes a line only on a
 * difference, so the log follows changes rather than frames.
 */
using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Engine.Desktop;
using Brindlemoor.Engine.Desktop.Bridge;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.Desktop.Views;

/// <summary>
/// <c>--view chests</c>: the gameplay scene without the start gate, so the world chest bar, the loot
/// notices and the rare equipment reveal can be seen over a live game before every page exists. A
/// game whose roster is empty gets its starter warrior (the first talent's effect) so kills drop
/// chests, and automatic opening of Common chests is unlocked so it can be switched on.
/// </summary>
internal static class ChestsView
{
    public const string Name = "chests";
    public const string LogTag = "[ChestsView] ";

    public static void Start(EngineApp app, HostOptions options) =>
        Scenes.GameplayScene.StartPreview(app, options, controller => controller.AddComponent<ChestsViewProbe>());
}

/// <summary>Prepares the preview once the game is loaded and says what the bar does, for the window tests.</summary>
internal sealed class ChestsViewProbe : Behaviour
{
    /// <summary>
    /// Indexed by button position; an entry once true stays true, so a button that hides and shows
    /// again is not reported twice.
    /// </summary>
    private readonly bool[] _reported = new bool[WorldChestBarModel.TypeCount];
    private BrindlemoorGame? _game;
    /// <summary>
    /// Starts empty, which no built summary equals, so the first pass logs the counts even when all
    /// are zero.
    /// </summary>
    private string _stored = string.Empty;
    private int _lines;
    private string _opening = string.Empty;
    private bool _revealShown;
    private int _autoOpened;

    protected override void LateUpdate()
    {
        var view = GetComponent<MainGameView>();
        // Until both the view and a loaded game exist, the frame is skipped and nothing is marked
        // as reported.
        if (view is null || GetComponent<MainGameBootstrap>()?.Game is not { } game)
        {
            return;
        }

        // A null field means preparation has not run; it is set before Prepare, so later frames go
        // straight to the reports.
        if (_game is null)
        {
            _game = game;
            Prepare(game);
        }

        ReportStored(game);
        ReportButtons(view);
        ReportOpening(view, game);
        ReportNotices(view);
    }

    private static void Prepare(BrindlemoorGame game)
    {
        // The unlock is attempted only for an empty roster, so the logged flag is False both when
        // mercenaries already exist and when the unlock returns false.
        var recruited = game.State.Mercenaries.Count == 0 && game.UnlockMercenaryClass(ContentIds.Warrior);
        // Finds the talent by its effect, not its id: the first node in any tree with a modifier
        // for the auto-open stat, or null if there is none.
        var unlock = game.Database.TalentTrees.Values.SelectMany(t => t.Nodes)
            .FirstOrDefault(n => n.Modifiers.Any(m => m.StatId == TalentService.CommonChestAutoOpenUnlockModifier));
        var unlocked = false;
        // Only a node at level 0 is raised, so a level already earned is kept.
        if (unlock is not null && game.GetTalentNodeLevel(unlock.Id) == 0)
        {
            PreviewStock.SetTalentLevel(game, unlock.Id, 1);
            unlocked = true;
        }

        // Saves after both changes, so the starter and the talent level are stored together.
        game.Save();
        Log.Info(ChestsView.LogTag + "Preview: starter recruited=" + Flag(recruited) + ", common auto-open unlocked=" + Flag(unlocked)
            + ", stored chests=" + game.State.TreasureChests.Count.ToString(CultureInfo.InvariantCulture) + ".");
    }

    private void ReportStored(BrindlemoorGame game)
    {
        var loot = game.LootView;
        var stored = "Boss=" + Count(loot.GetStoredChestCount(TreasureChestType.Boss)) + " Elite=" + Count(loot.GetStoredChestCount(TreasureChestType.Elite))
            + " Common=" + Count(loot.GetStoredChestCount(TreasureChestType.Common));
        if (stored != _stored)
        {
            _stored = stored;
            Log.Info(ChestsView.LogTag + "Stored chests: " + stored + ".");
        }

        // Compared apart from the stored counts, since a chest gained and one opened between two
        // frames can leave those counts equal.
        if (loot.AutoOpenedChestCount != _autoOpened)
        {
            _autoOpened = loot.AutoOpenedChestCount;
            Log.Info(ChestsView.LogTag + "Auto-opened chests: " + Count(_autoOpened) + ".");
        }
    }

    /// <summary>A chest button is reported as a target the first time it shows.</summary>
    private void ReportButtons(MainGameView view)
    {
        var buttons = view.WorldChests.Buttons;
        // Bounded by both lengths, so extra buttons beyond the flag array are ignored rather than
        // overrunning it.
        for (var k = 0; k < buttons.Count && k < _reported.Length; k++)
        {
            if (_reported[k] || !buttons[k].GameObject.ActiveInHierarchy)
            {
                continue;
            }

            _reported[k] = true;
            ViewTargets.Mark(buttons[k].Transform);
            ViewTargets.Report(buttons[k].GameObject, GameObject.World.Screen.Height);
        }
    }

    private void ReportOpening(MainGameView view, BrindlemoorGame game)
    {
        var opening = view.WorldChests.OpeningId;
        // An empty id means no chest is being opened. Going straight from one id to another logs
        // only the new opening; the done line needs a frame where the id is empty.
        if (opening == _opening)
        {
            return;
        }

        if (opening.Length > 0)
        {
            // The chest may no longer be found by its id, in which case the type is logged as "?".
            var type = game.LootView.FindChest(opening)?.Type.ToString() ?? "?";
            Log.Info(ChestsView.LogTag + "Opening a " + type + " chest.");
        }
        else
        {
            Log.Info(ChestsView.LogTag + "Opening done: stored chests " + Count(game.State.TreasureChests.Count) + ".");
        }

        _opening = opening;
    }

    private void ReportNotices(MainGameView view)
    {
        var added = view.LootNoticeArea.Model.AddedCount;
        // Several notices added between two frames give a single line, with the collapsed text as
        // it stands now.
        if (added != _lines)
        {
            _lines = added;
            Log.Info(ChestsView.LogTag + "Loot notice: " + view.LootNoticeArea.Model.CollapsedLine);
        }

        // A missing reveal counts as hidden, which is why the shown branch below can use Reveal
        // without a null check.
        var shown = view.LootNoticeArea.Reveal?.IsShown == true;
        if (shown != _revealShown)
        {
            _revealShown = shown;
            Log.Info(ChestsView.LogTag + (shown ? "Reveal shown: " + view.LootNoticeArea.Reveal!.ItemNameText?.Value : "Reveal closed."));
        }
    }

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "True" : "False";
}
