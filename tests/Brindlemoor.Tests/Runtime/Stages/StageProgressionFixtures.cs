using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Stages;

namespace Brindlemoor.Tests.Runtime.Stages;

/// <summary>
/// Three maps of ten stages each (stage 10 the boss), added out of map order so sorting is
/// exercised: the starter map (power 15), the marsh (25) and the peak (35).
/// </summary>
internal static class StageProgressionFixtures
{
    public const string Meadow = GameState.StarterMapId;
    public const string Marsh = "amber_marsh";
    public const string Peak = "cinder_peak";

    public static readonly string[] MapOrder = [Meadow, Marsh, Peak];

    public static GameDatabase Database(int stagesPerMap = 10)
    {
        var database = new GameDatabase();
        foreach (var (id, power) in new[] { (Peak, 35), (Meadow, 15), (Marsh, 25) })
        {
            database.Maps[id] = new MapConfig { Id = id, DisplayName = id, RecommendedPower = power };
        }

        for (var chapter = 1; chapter <= MapOrder.Length; chapter++)
        {
            // Stage numbers reversed so database order is not stage order.
            for (var number = stagesPerMap; number >= 1; number--)
            {
                var stage = new StageConfig
                {
                    Id = StageId(MapOrder[chapter - 1], number),
                    DisplayName = chapter + "-" + number,
                    MapId = MapOrder[chapter - 1],
                    Chapter = chapter,
                    StageNumber = number,
                    Rarity = number == 10 ? StageRarity.Boss : StageRarity.Normal,
                };
                database.Stages[stage.Id] = stage;
            }
        }

        return database;
    }

    public static string StageId(string mapId, int number) => mapId + "_1_" + number;

    public static string Boss(string mapId) => StageId(mapId, 10);

    public static void Clear(GameState state, string mapId, int throughNumber, MapDifficulty difficulty)
    {
        for (var number = 1; number <= throughNumber; number++)
        {
            StageProgressionService.MarkStageCleared(state, StageId(mapId, number), difficulty);
        }
    }

    /// <summary>Every stage of every map cleared at each difficulty up to and including <paramref name="through"/>.</summary>
    public static void ClearAll(GameState state, MapDifficulty through)
    {
        for (var d = MapDifficulty.Normal; d <= through; d++)
        {
            foreach (var map in MapOrder)
            {
                Clear(state, map, 10, d);
            }
        }
    }

    public static void PlaceAt(GameState state, string mapId, int number, MapDifficulty difficulty = MapDifficulty.Normal)
    {
        state.CurrentMapId = mapId;
        state.CurrentStageId = StageId(mapId, number);
        state.CurrentMapDifficulty = difficulty;
    }

    public static void SetTokens(GameState state, MapDifficulty difficulty, int count) =>
        state.Materials[MapDifficultyBalance.GetBossTokenId(difficulty)] = count;
}
