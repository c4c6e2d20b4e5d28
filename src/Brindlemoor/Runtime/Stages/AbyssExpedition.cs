using System.Globalization;
using System.Text;

namespace Brindlemoor.Runtime.Stages;

/// <summary>
/// The endless tower: 100 floors of 20 waves in ten segments, fought by one level-100 mercenary of
/// each class. Rules over the game state only; the battle fights the stage <see cref="BuildFloor"/> makes.
/// </summary>
public static class AbyssExpedition
{
    public const int FloorCount = 100;
    public const int FloorsPerSegment = 10;
    public const int WavesPerFloor = 20;
    public const int MaximumConcurrentEnemies = 10;
    public const int CombatFloorOffset = 30;
    public const int RequiredLevel = 100;
    public const float EntryHpMultiplier = 11.55f;
    public const float EntryAttackMultiplier = 5.535f;
    public const string FloorStageIdPrefix = "abyss_floor_";
    public const string MissingEnemiesMessage = "深渊远征缺少怪物配置";

    /// <summary>After the last floor the tower goes on from the start of the last segment.</summary>
    public const int RepeatFloor = 91;

    private const int FloorWaveEnemyLevel = 100;
    private const float FloorExperienceMultiplier = 4.75f;

    /// <summary>Order of the party's members, by class id.</summary>
    public static IReadOnlyList<string> ClassOrder => ContentIds.Classes;

    private static readonly string[] DigitNames = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九"];

    /// <summary>1, 11, ..., 91: the first floor of the floor's segment.</summary>
    public static int SegmentStart(int floor) => ((Math.Clamp(floor, 1, FloorCount) - 1) / FloorsPerSegment * FloorsPerSegment) + 1;

    /// <summary>The highest segment that may be entered, 0 to 9.</summary>
    public static int HighestSegment(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Math.Min(FloorCount / FloorsPerSegment - 1, Math.Max(0, state.AbyssHighestClearedFloor) / FloorsPerSegment);
    }

    public static List<MercenaryState> Members(GameState state)
    {
        var result = new List<MercenaryState>(ClassOrder.Count);
        FillMembers(state, result);
        return result;
    }

    /// <summary>For each class in order, the first listed mercenary of level 100 or more; 0 to 4 members.</summary>
    public static void FillMembers(GameState state, List<MercenaryState> result)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (state.Mercenaries == null)
        {
            return;
        }

        foreach (var classId in ClassOrder)
        {
            foreach (var mercenary in state.Mercenaries)
            {
                if (mercenary != null && mercenary.Level >= RequiredLevel
                    && string.Equals(mercenary.ClassId, classId, StringComparison.Ordinal)
                    && !result.Contains(mercenary))
                {
                    result.Add(mercenary);
                    break;
                }
            }
        }
    }

    public static MercenaryState? MemberAt(GameState state, int slot)
    {
        if (slot < 0)
        {
            return null;
        }

        var members = Members(state);
        return slot < members.Count ? members[slot] : null;
    }

    /// <summary>
    /// Starts at the first floor of a segment, or with −1 continues: a running expedition keeps its
    /// floor, a stopped one restarts its segment. Refused without a party or for a segment not open yet.
    /// </summary>
    public static bool Enter(GameState state, int segment)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Members(state).Count == 0 || segment < -1 || segment > HighestSegment(state))
        {
            return false;
        }

        if (segment >= 0)
        {
            state.AbyssFloor = (FloorsPerSegment * segment) + 1;
        }
        else if (!state.AbyssActive)
        {
            state.AbyssFloor = SegmentStart(state.AbyssFloor);
        }

        state.AbyssActive = true;
        return true;
    }

    /// <summary>Stops the expedition; the next one starts again at the segment's first floor.</summary>
    public static void Leave(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.AbyssActive = false;
        state.AbyssFloor = SegmentStart(state.AbyssFloor);
    }

    /// <summary>Abyss fields back in range; with <paramref name="restartSegment"/> the floor returns to its segment start.</summary>
    public static void Normalize(GameState state, bool restartSegment)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.AbyssHighestClearedFloor = Math.Clamp(state.AbyssHighestClearedFloor, 0, FloorCount);
        var floor = Math.Clamp(state.AbyssFloor, 1, FloorCount);
        floor = Math.Min(floor, (HighestSegment(state) * FloorsPerSegment) + FloorsPerSegment);
        state.AbyssFloor = restartSegment ? SegmentStart(floor) : floor;
        if (Members(state).Count == 0)
        {
            state.AbyssActive = false;
        }
    }

    /// <summary>Records the floor as cleared and moves on; past the last floor the tower repeats its last segment.</summary>
    public static void CompleteFloor(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.AbyssHighestClearedFloor = Math.Max(state.AbyssHighestClearedFloor, state.AbyssFloor);
        state.AbyssFloor = state.AbyssFloor >= FloorCount ? RepeatFloor : state.AbyssFloor + 1;
    }

    /// <summary>The floor as the enemy count and scaling see it: 31..130.</summary>
    public static int CombatFloor(int floor) => Math.Clamp(floor, 1, FloorCount) + CombatFloorOffset;

    public static int EnemyCount(int floor, int wave) => EnemyCountAtCombatFloor(CombatFloor(floor), wave);

    /// <summary>Six enemies at the base, one more every 25 combat floors and every five waves, at most ten.</summary>
    public static int EnemyCountAtCombatFloor(int combatFloor, int wave) =>
        Math.Min(MaximumConcurrentEnemies, ((combatFloor - 1) / 25) + ((Math.Max(1, wave) - 1) / 5) + 6);

    public static float HpMultiplier(int floor)
    {
        var c = CombatFloor(floor);
        return (1f + (0.035f * (c - 1))) * EntryHpMultiplier * (1f + (0.12f * ((c - 1) / 10)));
    }

    public static float AttackMultiplier(int floor)
    {
        var c = CombatFloor(floor);
        return (1f + (0.012f * (c - 1))) * EntryAttackMultiplier * (1f + (0.04f * ((c - 1) / 10)));
    }

    /// <summary>1.00 on floor 1 up to 1.99 on floor 100.</summary>
    public static float LegendaryExperienceMultiplier(int floor) => 1f + (0.01f * (Math.Clamp(floor, 1, FloorCount) - 1));

    /// <summary>"第…层" with the floor in Chinese numerals; floors outside 0..100 take the nearest end.</summary>
    public static string FloorName(int floor) => "第" + ChineseNumber(Math.Clamp(floor, 0, FloorCount)) + "层";

    public static string FloorStageId(int floor) => FloorStageIdPrefix + floor.ToString(CultureInfo.InvariantCulture);

    /// <summary>The chest source of abyss kills: a late-chapter stage of Normal rarity.</summary>
    public static StageConfig LootStage(string? id, string? mapId) => new()
    {
        Id = id ?? string.Empty,
        MapId = mapId ?? string.Empty,
        Rarity = StageRarity.Normal,
        Chapter = 3,
        StageNumber = 9,
    };

    /// <summary>True when the database holds an enemy a floor can be built from.</summary>
    public static bool HasFloorEnemies(GameDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        if (database.Enemies == null)
        {
            return false;
        }

        foreach (var enemy in database.Enemies.Values)
        {
            if (enemy != null && !string.IsNullOrEmpty(enemy.Id))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The stage of the current floor: 20 waves at level 100, an elite leading waves 5, 10 and 15 and
    /// a boss leading wave 20, the other slots taking the normal enemies in id order. The rotation
    /// carries on from where the earlier floors left it, so each floor meets the next enemies.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database has no enemy at all.</exception>
    public static StageConfig BuildFloor(GameDatabase database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);

        var floor = Math.Clamp(state.AbyssFloor, 1, FloorCount);
        var c = floor + CombatFloorOffset;
        var stage = new StageConfig
        {
            Id = FloorStageId(floor),
            DisplayName = FloorName(floor),
            MapId = state.CurrentMapId ?? string.Empty,
            Rarity = StageRarity.Normal,
            Chapter = 3,
            StageNumber = floor,
            RecommendedPower = 1,
        };

        var normal = new List<EnemyConfig>();
        var elite = new List<EnemyConfig>();
        var boss = new List<EnemyConfig>();
        if (database.Enemies != null)
        {
            foreach (var enemy in database.Enemies.Values)
            {
                if (enemy == null || string.IsNullOrEmpty(enemy.Id))
                {
                    continue;
                }

                (enemy.Rank switch
                {
                    EnemyRank.Elite => elite,
                    EnemyRank.Boss => boss,
                    _ => normal,
                }).Add(enemy);
            }
        }

        Comparison<EnemyConfig> byId = static (a, b) => string.CompareOrdinal(a.Id, b.Id);
        normal.Sort(byId);
        elite.Sort(byId);
        boss.Sort(byId);
        if (normal.Count == 0)
        {
            normal.AddRange(elite);
            normal.AddRange(boss);
        }

        if (normal.Count == 0)
        {
            throw new InvalidOperationException(MissingEnemiesMessage);
        }

        var rotation = NormalPicksBefore(c);
        var hp = HpMultiplier(floor);
        var attack = AttackMultiplier(floor);
        for (var w = 1; w <= WavesPerFloor; w++)
        {
            var special = w == WavesPerFloor ? boss : w % 5 == 0 ? elite : null;
            var wave = new StageWaveConfig
            {
                Id = stage.Id + "_wave_" + w.ToString(CultureInfo.InvariantCulture),
                WaveNumber = w,
            };

            var count = EnemyCount(floor, w);
            for (var j = 0; j < count; j++)
            {
                EnemyConfig enemy;
                if (j == 0 && special is { Count: > 0 })
                {
                    enemy = special[(c - 2 + (w / 5)) % special.Count];
                }
                else
                {
                    enemy = normal[(int)(rotation % normal.Count)];
                    rotation++;
                }

                wave.Enemies.Add(new StageWaveEnemyConfig
                {
                    EnemyId = enemy.Id,
                    Level = FloorWaveEnemyLevel,
                    Count = 1,
                    HpMultiplier = hp,
                    AttackMultiplier = attack,
                    ExperienceMultiplier = FloorExperienceMultiplier,
                });
            }

            stage.Waves.Add(wave);
        }

        return stage;
    }

    /// <summary>
    /// Builds the floor, or when the database has no enemy at all ends the expedition at its segment
    /// start and gives null, so the battle can go back to the campaign stage.
    /// </summary>
    public static StageConfig? TryBuildFloor(GameDatabase database, GameState state)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        if (!HasFloorEnemies(database))
        {
            Leave(state);
            return null;
        }

        return BuildFloor(database, state);
    }

    // Normal-pool picks of every earlier combat floor, each special wave spending its first slot elsewhere.
    private static long NormalPicksBefore(int combatFloor)
    {
        long picks = 0;
        for (var f = 1; f < combatFloor; f++)
        {
            for (var w = 1; w <= WavesPerFloor; w++)
            {
                picks += EnemyCountAtCombatFloor(f, w) - (w % 5 == 0 ? 1 : 0);
            }
        }

        return picks;
    }

    private static string ChineseNumber(int value)
    {
        if (value == FloorCount)
        {
            return "一百";
        }

        if (value < 10)
        {
            return DigitNames[value];
        }

        var builder = new StringBuilder(3);
        var tens = value / 10;
        var units = value % 10;
        if (tens > 1)
        {
            builder.Append(DigitNames[tens]);
        }

        builder.Append('十');
        if (units != 0)
        {
            builder.Append(DigitNames[units]);
        }

        return builder.ToString();
    }
}
