using Brindlemoor.Fixtures;

namespace Brindlemoor.Tests.Runtime.Combat;

/// <summary>
/// Minutes of late-game frames, waves dying and coming in: once the first minutes have filled the
/// pool, every enemy put on the field is an object that was on it before.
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
}
