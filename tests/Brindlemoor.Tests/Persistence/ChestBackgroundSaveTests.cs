/*
 * Checks that automatic chest openings save a rolled reward before granting it. The loot service
 * is driven through TickAutoOpen, and its SaveLockedRewardsInBackground hook hands back a save
 * task; rewards stay on their chests until that task has succeeded. One test holds the write open,
 * one makes it fail, and one stops the disk after zero, one, two and more changes. The folder and
 * the loot database are shared with the helpers, while each test builds its own state, chests and
 * service. TickUntilSaved keeps ticking until the service no longer waits for a write.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Persistence;

/// <summary>
/// Automatic openings lock their rewards with a save on the background writer and grant only once it
/// is on disk, over real save files.
/// </summary>
public sealed class ChestBackgroundSaveTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Bounds the waits on background work, so a write that never ends fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly TreasureChestType[] Types = [TreasureChestType.Common, TreasureChestType.Elite, TreasureChestType.Boss];

    private readonly SaveFolder _folder = new();
    private readonly GameDatabase _database = LootFixtures.Database();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Frames_go_on_while_the_rewards_are_written_and_the_grants_follow_the_write()
    {
        var files = new BackgroundSaveTests.HeldFileSystem(_folder.Files);
        var saves = new SaveService(_folder.Root, files, new PreferenceStore(_folder.In("preferences.json")), _folder.Clock);
        var state = LootFixtures.State();
        var chests = Types.Select(type => UnsavedChest(state, type)).ToList();
        var loot = new TreasureLootService(_database, state, new ScriptedRandom());
        var prepared = 0;
        loot.ChestRewardPrepared += () => prepared++;
        loot.SaveLockedRewardsInBackground = () => saves.SaveInBackground(state);

        // The hold must be in place before the tick starts the save, or the write could finish
        // before the frames below run.
        var held = files.HoldNextWrite();
        loot.TickAutoOpen(31f, "warrior");
        // Completes while the write is still held, so the next ten frames run during an unfinished
        // save.
        await held.WaitAsync(Patience);
        for (var i = 0; i < 10; i++)
        {
            loot.TickAutoOpen(Frame, "warrior");
        }

        Assert.True(loot.IsWaitingForLockedRewardSave);
        Assert.Equal(chests, state.TreasureChests);
        Assert.False(state.Materials.ContainsKey(LootFixtures.Gel));

        files.Release();
        await TickUntilSaved(loot);
        // The event stays silent on this route even though three rewards were locked and saved.
        Assert.Equal(0, prepared);
        Assert.Equal(3, loot.AutoOpenedChestCount);
        Assert.Empty(state.TreasureChests);
        Assert.Equal(1 + 2 + 3, state.Materials[LootFixtures.Gel]);

        // What the write put on disk is every reward, locked on its chest, none granted.
        var loaded = new GameState();
        Assert.True(_folder.Open().TryLoad(loaded));
        Assert.Equal([1, 2, 3], loaded.TreasureChests.Select(c => c.PendingReward!.Amount));
        Assert.False(loaded.Materials.ContainsKey(LootFixtures.Gel));
    }

    [Fact]
    public async Task A_failed_write_grants_nothing_and_the_next_due_frame_saves_again_before_granting()
    {
        var state = LootFixtures.State();
        var chest = UnsavedChest(state, TreasureChestType.Common);
        var loot = new TreasureLootService(_database, state, new ScriptedRandom());
        var fails = true;
        // The faulted task is already complete when returned, so the failure is handled and logged
        // within the same tick. The lambda reads fails on each call, which lets the second attempt
        // succeed.
        loot.SaveLockedRewardsInBackground = () => fails ? Task.FromException(new IOException("disk full")) : _folder.Saves.SaveInBackground(state);

        using (var log = Log.Capture())
        {
            loot.TickAutoOpen(31f, "warrior");
            Assert.True(log.Contains("[TreasureLoot] Saving a rolled chest reward failed: IOException: disk full"));
        }

        Assert.False(loot.IsWaitingForLockedRewardSave);
        Assert.Same(chest, Assert.Single(state.TreasureChests));
        // Left set, this flag makes the next due opening save the reward again before granting it.
        Assert.True(chest.PendingRewardNeedsSave);

        fails = false;
        loot.TickAutoOpen(31f, "warrior");
        await TickUntilSaved(loot);
        Assert.Empty(state.TreasureChests);
        Assert.Equal(1, state.Materials[LootFixtures.Gel]);
    }

    // The machine stops after any step of the two writes (the lock, then the one after the grant):
    // the next start finds the chest unrolled, or its reward once, on the chest or granted.
    [Fact]
    public async Task A_crash_at_any_step_loses_no_reward_and_grants_none_twice()
    {
        // No end condition: the round in which the file system has changes to spare breaks out
        // below.
        for (var steps = 0; ; steps++)
        {
            // Main, backup and temporary files of the previous round could otherwise be loaded or
            // recovered in this one.
            foreach (var name in _folder.FileNames())
            {
                File.Delete(_folder.In(name));
            }

            var state = LootFixtures.State();
            LootFixtures.SetTalent(_database, state, TreasureLootService.GetAutoOpenUnlockModifier(TreasureChestType.Common), 1f);
            var chest = LootFixtures.Chest(TreasureChestType.Common);
            state.TreasureChests.Add(chest);
            // The baseline goes through the folder's own service, so it uses up none of the
            // counted steps, and it stores the chest without a reward.
            _folder.Saves.Save(state);

            // Rolled in this session, after the last save.
            chest.PendingReward = new PendingChestReward { Equipment = null, EquipmentMaterial = null, MaterialId = LootFixtures.Gel, Amount = 4 };
            chest.PendingRewardNeedsSave = true;
            var files = new CrashingFileSystem();
            var saves = new SaveService(_folder.Root, files, new PreferenceStore(_folder.In("preferences.json")), _folder.Clock);
            var loot = new TreasureLootService(_database, state, new ScriptedRandom());
            loot.SaveLockedRewardsInBackground = () => saves.SaveInBackground(state);
            // Stays a finished task when the lock fails and no chest opens, so the wait below
            // returns at once.
            Task afterGrant = Task.CompletedTask;
            loot.ChestOpened += () => afterGrant = saves.SaveInBackground(state);
            files.CrashAt(steps);
            using (Log.Capture())
            {
                loot.TickAutoOpen(31f, "warrior");
                await TickUntilSaved(loot);
                // The save after the grant may fail by design; the continuation swallows its
                // fault, as only its end matters here.
                await afterGrant.ContinueWith(_ => { }, TaskScheduler.Default).WaitAsync(Patience);
            }

            // Granted in the running game only when the lock reached the disk without a fault.
            var granted = state.Materials.GetValueOrDefault(LootFixtures.Gel);
            Assert.True(granted is 0 or 4, $"after {steps} steps: {granted}");

            var next = new GameState();
            Assert.True(_folder.Open().TryLoad(next), $"after {steps} steps");
            var onDisk = next.Materials.GetValueOrDefault(LootFixtures.Gel);
            var stored = next.TreasureChests.SingleOrDefault();
            // With nothing granted, the disk must still hold the chest, either unrolled or with
            // its reward locked.
            if (granted == 0)
            {
                Assert.Equal(0, onDisk);
                Assert.NotNull(stored);
            }
            else
            {
                // Granted only after the reward was on disk.
                Assert.True(stored?.PendingReward?.Amount == 4 || onDisk == 4, $"after {steps} steps the grant was never saved");
            }

            // The next start grants a locked reward once more, or finds the grant saved: four in all.
            if (stored?.PendingReward is { } reward)
            {
                Assert.Equal(0, onDisk);
                Assert.Equal(4, reward.Amount);
                var restarted = new TreasureLootService(_database, next, new ScriptedRandom());
                Assert.True(restarted.TryOpenChest(stored.InstanceId, "warrior", out _));
                Assert.Equal(4, next.Materials[LootFixtures.Gel]);
            }
            else if (stored == null)
            {
                Assert.Equal(4, onDisk);
            }

            // Crashed is already true when the budget is exactly used up. If both writes need N
            // changes, nothing fails at steps = N, but the loop ends at N + 1; the check on steps
            // below thus asks for at least four changes.
            if (!files.Crashed)
            {
                Assert.Equal(4, granted);
                Assert.Equal(4, onDisk);
                Assert.True(steps > 4, "the two writes took " + steps + " steps");
                break;
            }
        }
    }

    private TreasureChestInstanceState UnsavedChest(GameState state, TreasureChestType type)
    {
        LootFixtures.SetTalent(_database, state, TreasureLootService.GetAutoOpenUnlockModifier(type), 1f);
        // Common, Elite and Boss give 1, 2 and 3, so a sum or a loaded list shows which rewards
        // arrived.
        var chest = LootFixtures.StoredMaterialChest(state, type, amount: 1 + (int)type);
        chest.PendingRewardNeedsSave = true;
        return chest;
    }

    // Frames as the game runs them, until the write the openings wait on has finished.
    private static async Task TickUntilSaved(TreasureLootService loot)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (loot.IsWaitingForLockedRewardSave)
        {
            Assert.True(waited.Elapsed < Patience, "the locked rewards' save never finished");
            // Lets the background writer run before the next tick looks at its result.
            await Task.Delay(1);
            loot.TickAutoOpen(Frame, "warrior");
        }
    }
}
