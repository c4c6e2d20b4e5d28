using System.Runtime.CompilerServices;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// Minutes of late-game frames, waves dying and coming in, the party moving on from stage to stage
/// and difficulty to difficulty, chests dropping and waiting for room. Allocation is counted, not time.
/// </summary>
public class LateGameAllocationTests
{
    private const int Minute = 3600;

    [Fact]
    public void After_warm_up_the_waves_of_the_late_game_are_made_of_earlier_enemies()
    {
        var game = LateGameFixture.Create();
        foreach (var recipe in game.Database.Recipes.Values)
        {
            game.Inventory.AddDrink(recipe.OutputDrinkId, 50_000_000);
        }

        game.Tavern.ConfigureTableSeatCapacity(4);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var lastSerial = 0L;
        var spawns = 0;
        var newObjects = 0;
        void Play(int frames, bool counting)
        {
            for (var i = 0; i < frames; i++)
            {
                game.Tick(1f / 60f);
                while (game.Tavern.TryDequeueSaleReward(out _))
                {
                }

                foreach (var enemy in game.Combat.GetCurrentEnemies())
                {
                    if (enemy.SpawnSerial <= lastSerial)
                    {
                        continue;
                    }

                    lastSerial = enemy.SpawnSerial;
                    if (seen.Add(enemy) && counting)
                    {
                        newObjects++;
                    }

                    spawns += counting ? 1 : 0;
                }
            }
        }

        Play(30 * Minute, counting: false);
        Play(5 * Minute, counting: true);

        Assert.True(spawns > 100, "waves kept coming: " + spawns);
        Assert.Equal(0, newObjects);
    }

    /// <summary>
    /// Only a frame that adds to what the save holds may allocate: a chest stored, its reward rolled
    /// or granted, a stage cleared the first time, a kill counted for a pet. Everything else (waves
    /// of a stage never seen, the final enemy's entry, a chest that waits for room asked again each
    /// interval, a stat computed for the first time) creates nothing.
    /// </summary>
    [Fact]
    public void After_warm_up_a_late_game_frame_allocates_only_when_it_adds_to_the_saved_state()
    {
        var game = CreateBusyLateGame();
        for (var i = 0; i < 10 * Minute; i++)
        {
            Frame(game);
        }

        var stage = game.State.CurrentStageId;
        var stagesReached = 0;
        var growthFrames = 0;
        var otherFrames = new List<string>();
        var saved = SavedStateSize(game);
        // Long enough to reach a chest that waits, rolled, for room in the full warehouse.
        for (var frame = 0; frame < 25 * Minute; frame++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame(game);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var now = SavedStateSize(game);
            var grew = now != saved;
            saved = now;
            growthFrames += grew ? 1 : 0;
            if (!string.Equals(stage, game.State.CurrentStageId, StringComparison.Ordinal))
            {
                stage = game.State.CurrentStageId;
                stagesReached++;
            }

            if (allocated > 0 && !grew)
            {
                otherFrames.Add(frame + ": " + allocated + " B, held " + now + ", stage " + game.State.CurrentStageId);
            }
        }

        Assert.True(stagesReached >= 2 && growthFrames > 0, "the party moved on: " + stagesReached + " stages, " + growthFrames + " frames adding to the save");
        Assert.Empty(otherFrames);
    }

    /// <summary>
    /// A new game has never been anywhere: the first start of each stage at each difficulty, its
    /// waves, its enemies' names and chapter code, and its elite or boss all come from what the
    /// battle prepared from the content.
    /// </summary>
    [Fact]
    public void Every_stage_first_started_at_every_difficulty_allocates_nothing_with_its_final_enemy()
    {
        var game = BrindlemoorGame.CreateNew(LateGameFixture.LoadStarterDatabase(), null);
        var combat = game.Combat;
        var stages = game.Database.Stages.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList();
        void Start(StageConfig stage, MapDifficulty difficulty)
        {
            game.State.CurrentMapId = stage.MapId;
            game.State.CurrentStageId = stage.Id;
            game.State.CurrentMapDifficulty = difficulty;
            combat.ResetEncounter(true);
            combat.BeginFinalEnemyAppearance(stage);
            combat.TickFinalEnemyAppearance(CombatService.FinalEnemyAppearanceDurationSeconds);
        }

        // The methods' own first runs, handing out new and then departed enemies, on a start that is
        // measured again below.
        for (var i = 0; i < 2; i++)
        {
            Start(stages[0], MapDifficulty.Normal);
            combat.Tick(0f);
        }

        var starts = 0;
        var finals = 0;
        long allocated = 0;
        foreach (var stage in stages)
        {
            for (var difficulty = MapDifficulty.Normal; difficulty < MapDifficulty.Abyss; difficulty++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Start(stage, difficulty);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                starts++;
                finals += combat.IsFinalEnemyEncounter ? 1 : 0;

                // The frame after: the enemies that left may be handed out again.
                combat.Tick(0f);
            }
        }

        Assert.True(starts >= 100 && finals == starts, starts + " starts, " + finals + " final enemies");
        Assert.Equal(0, allocated);
    }

    /// <summary>Once an item is changed, every stat is computed again; the computing itself creates nothing.</summary>
    [Fact]
    public void Stats_computed_again_after_a_change_allocate_nothing()
    {
        var game = LateGameFixture.Create();
        var members = game.State.Mercenaries;
        float Read()
        {
            var sum = 0f;
            foreach (var member in members)
            {
                foreach (var stat in game.Database.Stats.Keys)
                {
                    sum += game.Stats.GetValue(member, stat);
                }
            }

            return sum;
        }

        var first = Read();
        game.State.EquipmentRevision++;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = Read();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(first, again);
        Assert.Equal(0, allocated);
    }

    private static BrindlemoorGame CreateBusyLateGame()
    {
        var game = LateGameFixture.Create();
        foreach (var recipe in game.Database.Recipes.Values)
        {
            game.Inventory.AddDrink(recipe.OutputDrinkId, 50_000_000);
        }

        game.Tavern.ConfigureTableSeatCapacity(4);
        return game;
    }

    private static void Frame(BrindlemoorGame game)
    {
        game.Tick(1f / 60f);
        while (game.Tavern.TryDequeueSaleReward(out _))
        {
        }
    }

    // What a frame can add to the save: stored chests and their rolled rewards, openings, first
    // clears, pet kill counts, materials and items. Counts alone miss a frame that adds one and takes
    // another (a waiting chest granted as a new one drops, an item in as another goes): the chests
    // and the items are told apart by which objects they are, too.
    private static (int, int, int, int, int, int, int, int, int, int) SavedStateSize(BrindlemoorGame game)
    {
        var state = game.State;
        var rolled = 0;
        var chests = 0;
        foreach (var chest in state.TreasureChests)
        {
            rolled += chest.PendingReward != null ? 1 : 0;
            chests = HashCode.Combine(chests, RuntimeHelpers.GetHashCode(chest), RuntimeHelpers.GetHashCode(chest.PendingReward));
        }

        var items = 0;
        foreach (var item in state.StarterMercenary.Equipment)
        {
            items = HashCode.Combine(items, RuntimeHelpers.GetHashCode(item));
        }

        return (state.TreasureChests.Count, rolled, game.Loot.AutoOpenedChestCount, state.ClearedStageIds.Count,
            state.EnemyDefeatCounts.Count, state.Materials.Count, state.StarterMercenary.Equipment.Count, state.EquipmentMaterials.Count, chests, items);
    }
}
