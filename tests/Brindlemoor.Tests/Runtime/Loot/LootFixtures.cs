/*
 * Gives the loot tests predictable randomness and small in-memory game data. A test builds a
 * database and a state, adds what its case needs, and hands both to the service it checks,
 * together with a scripted random source when the draws matter. Item, Chest and Stage only build
 * an object and leave storing it to the caller, while Template, SetTalent, FillWarehouse and the
 * two Stored helpers also write into the database or state passed in. SetTalent needs the core
 * talent tree that Database creates.
 */
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Loot;

/// <summary>
/// Draws handed out in order: <see cref="Value"/> returns the next value, <see cref="Range(int, int)"/>
/// maps it onto the range. When the script runs out the fallback answers, or, without one, the draw
/// fails the test, which is how "no random value is drawn" is checked.
/// </summary>
internal sealed class ScriptedRandom : IRandomSource
{
    /// <summary>
    /// One queue feeds Value and both Range overloads, so a script must list its numbers in the
    /// exact order in which the code under test draws them, whatever the kind of draw.
    /// </summary>
    private readonly Queue<double> _values;
    private readonly IRandomSource? _fallback;

    public ScriptedRandom(params double[] values)
        : this(null, values)
    {
    }

    public ScriptedRandom(IRandomSource? fallback, params double[] values)
    {
        _values = new Queue<double>(values);
        _fallback = fallback;
    }

    /// <summary>
    /// Goes up before the queue is looked at, so draws answered by the fallback and draws that
    /// throw are counted too.
    /// </summary>
    public int Draws { get; private set; }

    /// <summary>
    /// Above zero after a run means that the code drew fewer values than the script held.
    /// </summary>
    public int Remaining => _values.Count;

    public float Value
    {
        get
        {
            Draws++;
            if (_values.TryDequeue(out var v))
            {
                return (float)v;
            }

            // The null-conditional read gives a nullable float, so the throw is reached only
            // without a fallback; a fallback that returns 0 is passed on.
            return _fallback?.Value ?? throw new InvalidOperationException("An unexpected random value was drawn.");
        }
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        Draws++;
        if (_values.TryDequeue(out var v))
        {
            // An empty or reversed range gives its lower bound but still uses up a script value.
            // Otherwise the value is scaled over the width: 0.5 on Range(0, 4) gives 2. The clamp
            // holds script values outside zero to one inside the range, so 1.0 gives 3, not 4.
            return maxExclusive <= minInclusive
                ? minInclusive
                : Math.Clamp(minInclusive + (int)Math.Floor(v * (maxExclusive - minInclusive)), minInclusive, maxExclusive - 1);
        }

        return _fallback?.Range(minInclusive, maxExclusive) ?? throw new InvalidOperationException("An unexpected random integer was drawn.");
    }

    /// <summary>
    /// Draws through Value, so it costs one script value and one count: a scripted 0.5 on
    /// Range(10f, 20f) gives 15. Nothing is clamped here.
    /// </summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>The script value that makes Range(0, n) return exactly k.</summary>
    public static double Index(int k, int n) => (k + 0.5) / n;
}

/// <summary>A small loot database and state: the materials the chest path names, templates a test adds, talents by modifier.</summary>
internal static class LootFixtures
{
    public const string Gel = "green_gel";

    public static GameDatabase Database(bool rerollStone = false)
    {
        var database = new GameDatabase();
        database.MercenaryClasses["warrior"] = new MercenaryClassConfig { Id = "warrior", DisplayName = "战士" };
        database.MercenaryClasses["ranger"] = new MercenaryClassConfig { Id = "ranger", DisplayName = "游侠" };
        database.Materials[Gel] = new MaterialConfig { Id = Gel, DisplayName = "绿胶", Category = MaterialCategory.Brewing };
        WorkshopCraftMaterialCatalog.AddMissing(database.Materials.Writable);
        // Adds one boss token for each difficulty value from 0 to 4, with id and quality taken
        // from the game's own rules so that the fixture follows them when they change.
        for (var d = 0; d <= 4; d++)
        {
            var id = GameState.GetBossTokenMaterialId((MapDifficulty)d);
            database.Materials[id] = new MaterialConfig
            {
                Id = id,
                DisplayName = "徽记" + d,
                Category = MaterialCategory.Boss,
                Quality = LootSourceRules.GetBossTokenQuality((MapDifficulty)d),
            };
        }

        if (rerollStone)
        {
            database.Materials[EquipmentRerollService.StoneId] = new MaterialConfig
            {
                Id = EquipmentRerollService.StoneId,
                DisplayName = "洗炼石",
                Category = MaterialCategory.EquipmentRefining,
            };
        }

        AbyssForgeCatalog.Register(database);
        // SetTalent looks this tree up to add its nodes, so it has to exist, even empty, before a
        // test grants a talent.
        database.TalentTrees[TalentTreeConfig.CoreTreeId] = new TalentTreeConfig { Id = TalentTreeConfig.CoreTreeId };
        return database;
    }

    /// <summary>
    /// The nested braces set ClassId on the StarterMercenary that GameState already holds; they do
    /// not create a new one.
    /// </summary>
    public static GameState State(string classId = "warrior") => new() { StarterMercenary = { ClassId = classId } };

    /// <summary>Adds a bought one-level talent node worth <paramref name="total"/> of the modifier.</summary>
    public static void SetTalent(GameDatabase database, GameState state, string modifierId, float total)
    {
        // The number of stored levels goes into the id, so granting the same modifier twice on one
        // state makes two nodes, ending in _0 and _1, instead of one overwriting the other.
        var node = new TalentNodeConfig { Id = "t_" + modifierId + "_" + state.TalentNodeLevels.Count, Modifiers = [new StatModifier(modifierId, total)] };
        database.TalentTrees[TalentTreeConfig.CoreTreeId].Nodes.Add(node);
        state.TalentNodeLevels[node.Id] = 1;
    }

    public static EquipmentConfig Template(
        GameDatabase database,
        string id,
        EquipmentSlot slot,
        int level = 1,
        EquipmentRarity rarity = EquipmentRarity.Common,
        string classId = "all")
    {
        var config = new EquipmentConfig
        {
            Id = id,
            DisplayName = id + "名",
            Slot = slot,
            RequiredLevel = level,
            Rarity = rarity,
            RequiredClassId = classId,
            IsLootTemplate = true,
            UsesExplicitProgressionValues = true,
        };
        database.Equipment[id] = config;
        return config;
    }

    /// <summary>
    /// Level and rarity come from the template unless the caller overrides them. The item starts
    /// without affixes from here, so a test adds those itself.
    /// </summary>
    public static EquipmentInstanceState Item(EquipmentConfig config, string instanceId, int? level = null, EquipmentRarity? rarity = null) => new()
    {
        InstanceId = instanceId,
        ConfigId = config.Id,
        DisplayName = config.DisplayName,
        Slot = config.Slot,
        Level = level ?? config.RequiredLevel,
        Rarity = rarity ?? config.Rarity,
    };

    /// <summary>
    /// An empty id is replaced by one built from a new GUID, which keeps several default chests in
    /// one state distinct.
    /// </summary>
    public static TreasureChestInstanceState Chest(
        TreasureChestType type = TreasureChestType.Common,
        int level = 1,
        MapDifficulty difficulty = MapDifficulty.Normal,
        string stageId = "",
        string id = "") => new()
        {
            InstanceId = string.IsNullOrEmpty(id) ? "chest_" + Guid.NewGuid().ToString("N") : id,
            Type = type,
            SourceLevel = level,
            SourceDifficulty = difficulty,
            SourceStageId = stageId,
            SourceMapId = "green_meadow",
        };

    /// <summary>A stored chest whose counted-material reward was already rolled and saved.</summary>
    public static TreasureChestInstanceState StoredMaterialChest(GameState state, TreasureChestType type, string materialId = Gel, int amount = 1)
    {
        var chest = Chest(type);
        chest.PendingReward = new PendingChestReward { Equipment = null, EquipmentMaterial = null, MaterialId = materialId, Amount = amount };
        state.TreasureChests.Add(chest);
        return chest;
    }

    /// <summary>A stored chest whose item reward was already rolled and saved.</summary>
    public static TreasureChestInstanceState StoredItemChest(GameState state, EquipmentInstanceState item, TreasureChestType type = TreasureChestType.Common)
    {
        var chest = Chest(type);
        // The live item is captured into the record form that a pending reward holds.
        chest.PendingReward = new PendingChestReward { Equipment = PendingRewardRecords.CaptureEquipment(item), EquipmentMaterial = null };
        state.TreasureChests.Add(chest);
        return chest;
    }

    /// <summary>Fills the one open warehouse page (35 slots) with socket materials.</summary>
    public static void FillWarehouse(GameState state, int free = 0)
    {
        // Starts at the current count, so materials already stored count toward the 35 and the
        // filler ids continue without repeats. With 3 stored and free = 2, i runs from 3 to 32,
        // adding 30 for a total of 33.
        for (var i = state.EquipmentMaterials.Count; i < 35 - free; i++)
        {
            state.EquipmentMaterials.Add(new EquipmentMaterialInstanceState
            {
                InstanceId = "filler_" + i,
                ConfigId = "dec_force_crystal",
                Type = EquipmentMaterialType.Decoration,
            });
        }
    }

    public static StageConfig Stage(int chapter, int stageNumber, StageRarity rarity = StageRarity.Normal, string id = "s", string mapId = "green_meadow") =>
        new() { Id = id, MapId = mapId, Chapter = chapter, StageNumber = stageNumber, Rarity = rarity };
}
