using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Tests.Runtime.Loot;

namespace Brindlemoor.Tests.Runtime.Abyss;

/// <summary>
/// A facade over the small loot database with the ring's level-100 Infinite and Void templates (so
/// the abyss ring exists and can be refined), a level-100 starter and a save that can be made to fail.
/// </summary>
internal sealed class AbyssWorkshop
{
    public const string Ring = "abyss_bastion_ring";

    public AbyssWorkshop(bool voidTemplate = true)
    {
        Database = LootFixtures.Database();
        LootFixtures.Template(Database, "t_ring_inf", EquipmentSlot.Ring, 100, EquipmentRarity.Infinite);
        if (voidTemplate)
        {
            LootFixtures.Template(Database, "t_ring_void", EquipmentSlot.Ring, 100, EquipmentRarity.Void);
        }

        Database.Stats["attack_damage"] = new CharacterStatConfig { Id = "attack_damage", DisplayName = "攻击" };
        Database.Stats["critical_chance"] = new CharacterStatConfig { Id = "critical_chance", DisplayName = "暴击", ValueType = CharacterStatValueType.Percent };
        State = LootFixtures.State();
        State.StarterMercenary.Level = 100;
        State.Coins = 100_000_000;

        // The forge's pieces follow the Infinite ring template, so they are made once it is in.
        Database.AddRuntimeContent();
        Game = new BrindlemoorGame(Database, State);
    }

    public GameDatabase Database { get; }

    public GameState State { get; }

    public BrindlemoorGame Game { get; }

    public int Saves { get; private set; }

    public bool FailSave { get; set; }

    public EquipmentList Warehouse => State.StarterMercenary.Equipment;

    public void Persist()
    {
        Saves++;
        if (FailSave)
        {
            throw new IOException("disk full");
        }
    }

    public EquipmentInstanceState Add(string id, EquipmentRarity rarity, int enhancement = 0, params EquipmentModifierState[] affixes)
    {
        var item = new EquipmentInstanceState
        {
            InstanceId = id,
            ConfigId = Ring,
            DisplayName = "黑垒戒指",
            Slot = EquipmentSlot.Ring,
            Level = 100,
            Rarity = rarity,
            AbyssEnhancementLevel = enhancement,
        };
        item.RolledModifiers.AddRange(affixes);
        Warehouse.Add(item);
        return item;
    }

    public static EquipmentModifierState Affix(string stat, float amount, int count = 0, bool history = true) => new()
    {
        StatId = stat,
        SourceId = "affix_" + stat,
        Amount = amount,
        HasEnhancementHistory = history,
        EnhancementCount = count,
    };

    /// <summary>Values handed out in order; running out fails the test.</summary>
    public static Func<double> Rolls(params double[] values)
    {
        var queue = new Queue<double>(values);
        return () => queue.TryDequeue(out var v) ? v : throw new InvalidOperationException("An unexpected roll was drawn.");
    }

    /// <summary>Everything an action may change, to compare before and after a refusal or a rollback.</summary>
    public string Snapshot(EquipmentInstanceState item) =>
        string.Join(
            "|",
            State.Coins,
            string.Join(",", State.Materials.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)),
            string.Join(",", Warehouse.Select(i => i.InstanceId)),
            item.Rarity,
            item.AbyssEnhancementLevel,
            item.AbyssRefinementStep,
            item.RerollRevision,
            item.PendingReroll?.Token ?? "-",
            string.Join(",", item.RolledModifiers.Select(m =>
                $"{m.StatId}:{m.Amount}:{m.HasEnhancementHistory}:{m.EnhancementCount}:{m.EnhancementHistoryEstimated}:{m.HasRollPercentile}:{m.RollPercentile}")));
}
