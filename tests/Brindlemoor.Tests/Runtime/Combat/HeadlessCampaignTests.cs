/*
 * Plays thirty simulated minutes of a new game through Tick alone, with a save and reload in place
 * after minute 15, then checks stages, experience, kills and material drops. A second game from
 * the same seed plays the same fifteen minutes but only resets its runtime there, and both
 * outcomes after minute 16 must be equal. ReseedableRandom makes that comparison possible, because
 * each game restarts its draws from one seed at the split. BytesSaveStore holds the save in
 * memory, and LoadStarterContent reads the content JSON from the source tree.
 */
using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Game;
using Xunit.Abstractions;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// The game as a player starts it, on the committed starter content, driven through the facade's
/// tick alone at 60 frames a second.
/// </summary>
public class HeadlessCampaignTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// 60 seconds of 60 frames; it has to change together with Frame, or a loop minute is no longer
    /// a minute of game time.
    /// </summary>
    private const int FramesPerMinute = 3600;
    private const int Seed = 20240611;

    [Fact]
    public void Thirty_minutes_on_the_first_map_clear_stages_and_survive_a_save_and_load_midway()
    {
        var database = LoadStarterContent();
        var game = StartNewGame(database, Seed, out var random, out var store);
        var clearedAtTen = new List<int>();
        var kills = 0;
        string? saveAtFifteen = null;
        Outcome? reloadedAtSixteen = null;

        for (var minute = 1; minute <= 30; minute++)
        {
            for (var f = 0; f < FramesPerMinute; f++)
            {
                game.Tick(Frame);
            }

            // Minutes count from 1 and this runs after the inner loop, so 15 * 3600 = 54,000
            // frames have passed, as many as the control game plays before its reset.
            if (minute == 15)
            {
                // Saved and loaded in place: the encounter restarts; the draws restart from a known seed.
                store.Bytes = SaveJson.SerializeSave(SaveService.Capture(game.State));
                // Load replaces the state in place, so the stage is noted before it.
                saveAtFifteen = game.State.CurrentStageId;
                Assert.True(game.Load());
                // Reseeding comes after Load, as it comes after the reset in the control game, so
                // draws made by the restart itself cannot shift the minute that follows.
                random.Reseed(Seed + 15);
            }

            if (minute == 16)
            {
                // Copied into values now, because the same game plays on for another fourteen
                // minutes.
                reloadedAtSixteen = Outcome.Of(game);
            }

            if (minute % 10 == 0)
            {
                clearedAtTen.Add(game.State.ClearedStageIds.Count);
            }
        }

        kills = game.Combat.DefeatedCount;
        // The samples are running totals; 4, 7, 9 would become 4, 3, 2.
        var perTen = clearedAtTen.Select((c, i) => c - (i == 0 ? 0 : clearedAtTen[i - 1])).ToList();
        output.WriteLine("stages first cleared per 10 simulated minutes: " + string.Join(", ", perTen)
            + "; now on " + game.State.CurrentMapId + " / " + game.State.CurrentStageId
            + "; warrior level " + game.State.StarterMercenary.Level.ToString(CultureInfo.InvariantCulture)
            + "; kills " + kills.ToString(CultureInfo.InvariantCulture)
            + "; chests " + game.State.TreasureChests.Count.ToString(CultureInfo.InvariantCulture)
            + "; cleared " + string.Join(" ", game.State.ClearedStageIds));

        Assert.True(game.State.ClearedStageIds.Count >= 3, "only " + game.State.ClearedStageIds.Count + " stages cleared");
        Assert.True(game.State.StarterMercenary.Level > 1 || game.State.StarterMercenary.Experience > 0);
        Assert.True(kills > 100);
        Assert.True(game.State.Materials.Keys.Count(id => id != "green_gel") > 0, "no material besides gel dropped");

        // The same seed without the save and load, with only the restart a load makes, plays the same minute.
        var control = StartNewGame(database, Seed, out var controlRandom, out _);
        for (var f = 0; f < 15 * FramesPerMinute; f++)
        {
            control.Tick(Frame);
        }

        // If the two games had already parted before the save, the last comparison would say
        // nothing about loading.
        Assert.Equal(saveAtFifteen, control.State.CurrentStageId);
        control.ResetRuntimeAfterLoad();
        controlRandom.Reseed(Seed + 15);
        for (var f = 0; f < FramesPerMinute; f++)
        {
            control.Tick(Frame);
        }

        Assert.Equal(Outcome.Of(control), reloadedAtSixteen);
    }

    /// <summary>
    /// Each call builds its own random source, clock and store, so two games share only the
    /// database. The fixed clock keeps real time out of the result.
    /// </summary>
    private static BrindlemoorGame StartNewGame(GameDatabase database, int seed, out ReseedableRandom random, out BytesSaveStore store)
    {
        random = new ReseedableRandom(seed);
        var clock = new FixedClock(new DateTime(2026, 3, 14, 9, 30, 0));
        store = new BytesSaveStore(clock);
        var game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { Random = random, SaveStore = store, Clock = clock });
        Assert.True(game.Talents.TryUpgrade(BrindlemoorGame.InitialMercenaryTalentNodeId));
        Assert.Single(game.Combat.GetFormationMembers());
        return game;
    }

    /// <summary>
    /// Climbs from the test binaries to the folder with the solution file; at the drive root Parent
    /// is null and the assertion below fails.
    /// </summary>
    internal static GameDatabase LoadStarterContent()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Brindlemoor.sln")))
        {
            directory = directory.Parent;
        }

        Assert.NotNull(directory);
        var content = Path.Combine(directory!.FullName, "src", "Brindlemoor.Desktop", "content");
        // A missing file is answered with null, not an exception, so the content check below has
        // to pass before a test uses the database.
        var database = GameDatabase.LoadDefault(path =>
        {
            var file = Path.Combine(content, path + ".json");
            return File.Exists(file) ? File.ReadAllText(file) : null;
        });
        Assert.True(database.PassedStarterContentCheck);
        return database;
    }

    /// <summary>What a minute of play changes, without the random instance ids of chests.</summary>
    private sealed record Outcome(long Coins, string Stage, string Cleared, string Mercenaries, string Materials, string Chests)
    {
        /// <summary>
        /// Lists are joined into strings because record equality would compare collections by
        /// reference. Materials are sorted by key, so a different insertion order after loading
        /// does not count as a difference; the other lists keep their order, which is compared too.
        /// </summary>
        public static Outcome Of(BrindlemoorGame game)
        {
            var state = game.State;
            return new Outcome(
                state.Coins,
                state.CurrentMapId + "/" + state.CurrentStageId + "/" + state.CurrentMapDifficulty,
                string.Join(",", state.ClearedStageIds),
                string.Join(",", state.Mercenaries.Select(m => m.Id + ":" + m.Level + ":" + m.Experience)),
                string.Join(",", state.Materials.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)),
                string.Join(",", state.TreasureChests.Select(c => c.Type + ":" + c.SourceLevel)));
        }
    }
}

/// <summary>Draws from a seeded source that a test can restart from a new seed.</summary>
internal sealed class ReseedableRandom(int seed) : IRandomSource
{
    /// <summary>
    /// Replaced as a whole by Reseed, while the game keeps holding this same wrapper.
    /// </summary>
    private SystemRandomSource _inner = new(seed);

    public float Value => _inner.Value;

    public void Reseed(int seed) => _inner = new SystemRandomSource(seed);

    public int Range(int minInclusive, int maxExclusive) => _inner.Range(minInclusive, maxExclusive);

    public float Range(float min, float max) => _inner.Range(min, max);
}

/// <summary>Keeps the last save as its bytes and loads them back the way a save file is read.</summary>
internal sealed class BytesSaveStore(TimeProvider clock) : IGameSaveStore
{
    public byte[]? Bytes { get; set; }

    public bool HasSave() => Bytes != null;

    /// <summary>
    /// Returns false and leaves the state alone when no bytes were set; otherwise it writes the
    /// decoded save into the state it was given.
    /// </summary>
    public bool TryLoad(GameState state)
    {
        if (Bytes == null)
        {
            return false;
        }

        SaveService.Apply(state, SaveJson.DeserializeSave(Bytes), clock);
        return true;
    }

    /// <summary>
    /// Leaves Bytes as the test set them, so a save requested during play cannot replace the one
    /// under test.
    /// </summary>
    public void Save(GameState state)
    {
    }
}
