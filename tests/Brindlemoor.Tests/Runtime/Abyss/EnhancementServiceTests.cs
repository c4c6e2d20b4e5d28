/*
 * Checks an enhancement attempt from refusal to save. Each test puts a main ring and usually a
 * fodder ring into an AbyssWorkshop, scripts the random draws and calls the service. The first
 * draw decides between hit and miss, and for a hit from level ten a second draw picks the affix to
 * raise. Coins and fodder are then gone and the save callback has run; if that callback throws,
 * the state must be as it was before. The second class repeats a hit over real files, with a fault
 * late in the save.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using static Brindlemoor.Tests.Runtime.Abyss.AbyssWorkshop;

namespace Brindlemoor.Tests.Runtime.Abyss;

public class EnhancementServiceTests
{
    /// <summary>
    /// Passes the workshop's counting callback, so w.Saves tells whether an attempt got as far as
    /// saving.
    /// </summary>
    private static AbyssEnhancementService Service(AbyssWorkshop w, Func<double>? roll) => new(w.Game, w.Persist, roll);

    /// <summary>
    /// A draw hits when it lies below chance / 100. At level 3 the chance is 80, so 0.7999 hits and
    /// 0.8 misses; at level 9 the border is 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0.9999, true)]
    [InlineData(2, 0.9999, true)]
    [InlineData(3, 0.7999, true)]
    [InlineData(3, 0.8, false)]
    [InlineData(9, 0.2499, true)]
    [InlineData(9, 0.25, false)]
    public void Attempt_below_ten_spends_coins_and_fodder_and_hits_by_chance(int level, double roll, bool hit)
    {
        var w = new AbyssWorkshop();
        var main = w.Add("main", EquipmentRarity.Infinite, level, Affix("attack_damage", 10));
        w.Add("fodder", EquipmentRarity.Infinite);
        var coins = w.State.Coins;

        // The return value says that the attempt took place, and success says whether it hit. A
        // miss therefore returns true with success false.
        Assert.True(Service(w, Rolls(roll)).TryEnhance("main", "fodder", out var success, out var message));

        Assert.Equal(hit, success);
        Assert.Equal(hit ? level + 1 : level, main.AbyssEnhancementLevel);
        // The price is that of the level before the attempt, so it is read from the parameter and
        // not from the item, which may have gone up by now.
        Assert.Equal(coins - AbyssEnhancementService.Cost(level), w.State.Coins);
        Assert.Equal(["main"], w.Warehouse.Select(i => i.InstanceId));
        Assert.Equal(10f, main.RolledModifiers[0].Amount);
        Assert.Equal(hit ? "强化成功！+" + (level + 1) : "强化失败，等级保持+" + level + "；金币和胚子已消耗", message);
        // A miss is saved too, since it has used up coins and fodder.
        Assert.Equal(1, w.Saves);
    }

    /// <summary>
    /// The second draw is spread over the two affixes: 0.49 × 2 stays below 1 and picks index 0,
    /// while 0.5 × 2 reaches 1 and picks index 1.
    /// </summary>
    [Theory]
    [InlineData(0.49, 0, "强化成功！+11；攻击 10 → 13")]
    [InlineData(0.5, 1, "强化成功！+11；暴击 0.3% → 0.4%")]
    public void A_hit_from_ten_raises_one_affix_chosen_by_the_second_draw(double draw, int raised, string expected)
    {
        var w = new AbyssWorkshop();
        var main = w.Add("main", EquipmentRarity.Void, 10, Affix("attack_damage", 10), Affix("critical_chance", 0.3f));
        w.Add("fodder", EquipmentRarity.Void);

        Assert.True(Service(w, Rolls(0.5, draw)).TryEnhance("main", "fodder", out var success, out var message));

        Assert.True(success);
        Assert.Equal(expected, message);
        // Amounts are compared without tolerance, so the stored 0.3 must become exactly the float
        // 0.4, the same figure the message shows.
        Assert.Equal(raised == 0 ? [13f, 0.3f] : new[] { 10f, 0.4f }, main.RolledModifiers.Select(m => m.Amount));
        // The count goes up only on the affix that was raised.
        Assert.Equal(raised == 0 ? [1, 0] : new[] { 0, 1 }, main.RolledModifiers.Select(m => m.EnhancementCount));
    }

    [Fact]
    public void A_void_item_below_ten_takes_an_infinite_fodder_and_raises_nothing()
    {
        var w = new AbyssWorkshop();
        var main = w.Add("main", EquipmentRarity.Void, 4, Affix("attack_damage", 10));
        w.Add("void", EquipmentRarity.Void);
        w.Add("inf", EquipmentRarity.Infinite);
        // One value is enough below ten. A draw for an affix would find the queue empty and throw.
        var service = Service(w, Rolls(0.1));

        // The level decides which fodder is wanted, not the rarity of the main item alone: at +4 a
        // Void ring still refuses Void fodder.
        Assert.Equal(InfiniteFodderMessage, service.BlockReason("main", "void"));
        Assert.True(service.TryEnhance("main", "inf", out var success, out _));
        Assert.True(success);
        Assert.Equal(5, main.AbyssEnhancementLevel);
        Assert.Equal(10f, main.RolledModifiers[0].Amount);
    }

    /// <summary>
    /// The first three rows fail on the hit draw. In the last two that draw is good and the affix
    /// draw is not, which must still leave coins, fodder and level untouched.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5, AbyssEnhancementService.InvalidRollMessage)]
    [InlineData(-0.01, 0.5, AbyssEnhancementService.InvalidRollMessage)]
    [InlineData(double.NaN, 0.5, AbyssEnhancementService.InvalidRollMessage)]
    [InlineData(0.1, 1.0, AbyssEnhancementService.InvalidAffixRollMessage)]
    [InlineData(0.1, double.NaN, AbyssEnhancementService.InvalidAffixRollMessage)]
    public void An_invalid_roll_changes_nothing(double first, double second, string expected)
    {
        var w = new AbyssWorkshop();
        // Starting without enhancement history lets the snapshot show it if a refused attempt had
        // already set that flag.
        var main = w.Add("main", EquipmentRarity.Void, 10, Affix("attack_damage", 10, history: false));
        w.Add("fodder", EquipmentRarity.Void);
        var before = w.Snapshot(main);

        Assert.False(Service(w, Rolls(first, second)).TryEnhance("main", "fodder", out var success, out var message));

        Assert.False(success);
        Assert.Equal(expected, message);
        Assert.Equal(before, w.Snapshot(main));
        Assert.Equal(0, w.Saves);
    }

    [Fact]
    public void A_failing_save_puts_back_level_affix_history_coins_and_the_fodder_at_its_place()
    {
        var w = new AbyssWorkshop { FailSave = true };
        var main = w.Add("main", EquipmentRarity.Void, 12, Affix("attack_damage", 17, history: false));
        w.Add("fodder", EquipmentRarity.Void);
        // A third item behind the fodder makes its position matter: putting the fodder back at the
        // end of the list would give another order.
        w.Add("other", EquipmentRarity.Infinite);
        var before = w.Snapshot(main);

        Assert.False(Service(w, Rolls(0.1, 0.1)).TryEnhance("main", "fodder", out var success, out var message));

        Assert.False(success);
        Assert.Equal(AbyssEnhancementService.SaveFailedMessage, message);
        Assert.Equal(before, w.Snapshot(main));
        Assert.Equal(["main", "fodder", "other"], w.Warehouse.Select(i => i.InstanceId));
        // The callback counts before it throws, so one failed save reads as 1.
        Assert.Equal(1, w.Saves);
    }

    private const string InfiniteFodderMessage = AbyssEnhancementService.InfiniteFodderMessage;

    /// <summary>
    /// Each entry spoils one property of a ring that would otherwise do. A pending reroll has its
    /// own message; the other causes share the one that asks for Infinite fodder.
    /// </summary>
    public static TheoryData<string, Action<EquipmentInstanceState>, string> Fodders => new()
    {
        { "locked", f => f.IsLocked = true, InfiniteFodderMessage },
        { "equipped", f => f.IsEquipped = true, InfiniteFodderMessage },
        { "enhanced", f => f.AbyssEnhancementLevel = 1, InfiniteFodderMessage },
        { "refined", f => f.AbyssRefinementStep = 1, InfiniteFodderMessage },
        { "other config", f => f.ConfigId = "abyss_rift_ring", InfiniteFodderMessage },
        { "void", f => f.Rarity = EquipmentRarity.Void, InfiniteFodderMessage },
        { "pending", f => f.PendingReroll = new PendingAffixReroll { Token = "t" }, EquipmentRerollService.PendingMessage },
    };

    [Theory]
    [MemberData(nameof(Fodders))]
    public void Unfit_fodder_is_refused_and_nothing_changes(string name, Action<EquipmentInstanceState> spoil, string expected)
    {
        // The name only labels the case in the test run; the discard marks it as deliberately
        // unused.
        _ = name;
        var w = new AbyssWorkshop();
        var main = w.Add("main", EquipmentRarity.Infinite, 0, Affix("attack_damage", 10));
        spoil(w.Add("fodder", EquipmentRarity.Infinite));
        var before = w.Snapshot(main);

        // With no draws scripted, a refusal that came after the roll would throw instead of
        // returning a message.
        Assert.False(Service(w, Rolls()).TryEnhance("main", "fodder", out _, out var message));

        Assert.Equal(expected, message);
        Assert.Equal(before, w.Snapshot(main));
    }

    /// <summary>
    /// The fodder is always Infinite, which suits a main item below ten. That is why the Void ring
    /// at 10 is told to bring Void fodder, and why 499,999 coins at level 3 fail on the price
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Infinite, 10, 100_000_000L, AbyssEnhancementService.InfiniteCapMessage)]
    [InlineData(EquipmentRarity.Void, 20, 100_000_000L, AbyssEnhancementService.VoidCapMessage)]
    [InlineData(EquipmentRarity.Infinite, 3, 499_999L, AbyssEnhancementService.CoinsShortMessage)]
    [InlineData(EquipmentRarity.Void, 10, 100_000_000L, AbyssEnhancementService.VoidFodderMessage)]
    public void Main_item_refusals(EquipmentRarity rarity, int level, long coins, string expected)
    {
        var w = new AbyssWorkshop();
        w.State.Coins = coins;
        w.Add("main", rarity, level, Affix("attack_damage", 10));
        w.Add("fodder", EquipmentRarity.Infinite);

        Assert.Equal(expected, Service(w, Rolls()).BlockReason("main", "fodder"));
    }

    [Fact]
    public void From_ten_an_item_without_raisable_affixes_is_refused_and_other_items_are_not_selectable()
    {
        var w = new AbyssWorkshop();
        // This stat id has no entry in the workshop's database, so the affix does not count as
        // raisable and a hit would have nothing to raise.
        w.Add("main", EquipmentRarity.Void, 10, Affix("no_such_stat", 10));
        w.Add("fodder", EquipmentRarity.Void);
        // The ring uses the plain loot template's config id, which makes it no abyss piece despite
        // matching slot, rarity and level.
        w.Warehouse.Add(new EquipmentInstanceState { InstanceId = "plain", ConfigId = "t_ring_inf", Rarity = EquipmentRarity.Infinite, Level = 100 });
        var service = Service(w, Rolls());

        Assert.Equal(AbyssEnhancementService.NoAffixMessage, service.BlockReason("main", "fodder"));
        Assert.Equal(AbyssEnhancementService.SelectMainMessage, service.BlockReason("plain", "fodder"));
        Assert.Equal(0, AbyssEnhancementService.EligibleAffixCount(null));
    }

    [Fact]
    public void A_missing_save_callback_is_an_argument_error()
    {
        var w = new AbyssWorkshop();
        // The null is caught in the constructor, before an attempt could spend anything it cannot
        // save.
        Assert.Equal("persist", Assert.Throws<ArgumentNullException>(() => new AbyssEnhancementService(w.Game, null!, null)).ParamName);
    }
}

/// <summary>An enhancement whose save fails only after the file is in place, over real files.</summary>
public sealed class EnhancementSavedFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("brindlemoor-enhance-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_folder_flush_that_fails_after_the_rename_keeps_the_enhancement_and_the_disk_holds_it()
    {
        var files = new Brindlemoor.Persistence.FaultingFileSystem();
        var saves = new Brindlemoor.Persistence.SaveService(_folder, files, new Brindlemoor.Engine.PreferenceStore(Path.Combine(_folder, "p.json")), TimeProvider.System);
        var w = new AbyssWorkshop();
        var main = w.Add("main", EquipmentRarity.Infinite, 0, Affix("attack_damage", 10));
        w.Add("fodder", EquipmentRarity.Infinite);
        // Writes a first save before the fault is set, so that the failing flush falls into the
        // save made by the enhancement.
        saves.Save(w.State);
        var coins = w.State.Coins;
        files.FailOn(Brindlemoor.Persistence.FileOperation.FlushDirectory, 1);

        bool enhanced, success;
        string message;
        using (Brindlemoor.Engine.Log.Capture())
        {
            // Save has to return normally here although the folder flush fails. If it threw, the
            // service would roll the state back in memory while the renamed file already held the
            // enhancement.
            enhanced = new AbyssEnhancementService(w.Game, () => saves.Save(w.State), Rolls(0.1)).TryEnhance("main", "fodder", out success, out message);
        }

        Assert.Equal((true, true, "强化成功！+1"), (enhanced, success, message));
        Assert.Equal((1, coins - AbyssEnhancementService.Cost(0)), (main.AbyssEnhancementLevel, w.State.Coins));
        // Reads the file again from disk, so the checks below do not depend on the objects in
        // memory.
        var onDisk = Brindlemoor.Persistence.SaveJson.DeserializeSave(File.ReadAllBytes(saves.SavePath));
        Assert.Equal(w.State.Coins, onDisk.Coins);
        Assert.Equal(1, onDisk.StarterMercenary.Equipment.Single(i => i.InstanceId == "main").AbyssEnhancementLevel);
    }
}
