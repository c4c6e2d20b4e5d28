/*
 * Pins the contract of the equipment reroll service: paying for a new affix roll, holding the
 * result on the item, and settling it later. The cases that need an item start from a workshop
 * holding one ring and drive two steps. TryBegin charges coins and stones and stores a candidate,
 * and TryResolve needs the stored token and either swaps the candidate in or keeps the old affix.
 * Both steps save through the workshop's callback, so the failure cases compare against state
 * taken beforehand to show that nothing stayed half done. Scripted samples take the place of
 * random draws, which makes the outcomes repeatable.
 */
using Brindlemoor.Persistence;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using static Brindlemoor.Tests.Runtime.Abyss.AbyssWorkshop;

namespace Brindlemoor.Tests.Runtime.Abyss;

public class RerollServiceTests
{
    private const string Stone = EquipmentRerollService.StoneId;

    /// <summary>
    /// Six stones are one more than the five this ring costs, so a paid reroll leaves exactly 1.
    /// Two affixes make 0 and 1 the valid indexes, and legacy leaves the history off the first one
    /// only.
    /// </summary>
    private static (AbyssWorkshop W, EquipmentInstanceState Item) Setup(bool legacy = false)
    {
        var w = new AbyssWorkshop();
        w.State.Materials[Stone] = 6;
        var item = w.Add("ring", EquipmentRarity.Infinite, 0, Affix("attack_damage", 10, history: !legacy), Affix("max_hp", 50));
        return (w, item);
    }

    /// <summary>
    /// Level alone does not set the price: the Void row at level 100 costs more coins and more
    /// stones than the Infinite row at level 150. A null item costs nothing instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(EquipmentRarity.Common, 1, 500L, 0)]
    [InlineData(EquipmentRarity.Uncommon, 1, 500L, 1)]
    [InlineData(EquipmentRarity.Legendary, 50, 250000L, 2)]
    [InlineData(EquipmentRarity.Void, 100, 7500000L, 8)]
    [InlineData(EquipmentRarity.Infinite, 150, 4000000L, 5)]
    public void Costs_by_rarity_and_level(EquipmentRarity rarity, int level, long coins, int stones)
    {
        var item = new EquipmentInstanceState { Rarity = rarity, Level = level };
        Assert.Equal((coins, stones), (EquipmentRerollService.CoinCost(item), EquipmentRerollService.StoneCost(item)));
        Assert.Equal((0L, 0), (EquipmentRerollService.CoinCost(null), EquipmentRerollService.StoneCost(null)));
    }

    [Fact]
    public void Begin_pays_and_stores_a_candidate_then_replace_takes_it()
    {
        var (w, item) = Setup();
        var coins = w.State.Coins;
        var service = new EquipmentRerollService(w.Game, w.Persist, Rolls(0.3, 0.6, 0.5, 0.5));

        Assert.True(service.TryBegin("ring", 0, 0, out var message));

        Assert.Equal(EquipmentRerollService.BegunMessage, message);
        // The roll is only parked here. Until TryResolve runs the item keeps its old affix, and
        // the record holds the original stat and amount beside the candidate.
        var pending = item.PendingReroll!;
        Assert.Matches("^[0-9a-f]{32}$", pending.Token);
        Assert.Equal((0, "attack_damage", 10f), (pending.Index, pending.OriginalStatId, pending.OriginalAmount));
        // Comparing the pair means the candidate may share the stat or the amount with the old
        // affix, but not both.
        Assert.NotEqual(("attack_damage", 10f), (pending.Candidate.StatId, pending.Candidate.Amount));
        Assert.Equal((1, coins - 4000000, 1), (item.RerollRevision, w.State.Coins, w.State.Materials[Stone]));
        Assert.Equal(10f, item.RolledModifiers[0].Amount);
        // A pending reroll blocks the whole item, so affix 1 is refused although affix 0 is the
        // one being rerolled.
        Assert.Equal(EquipmentRerollService.PendingMessage, service.BlockReason("ring", 1));

        Assert.True(service.TryResolve("ring", pending.Token, true, out message));
        Assert.Equal(EquipmentRerollService.ReplacedMessage, message);
        Assert.Same(pending.Candidate, item.RolledModifiers[0]);
        Assert.Null(item.PendingReroll);
        // One save for the begin and one for the resolve. The pending record is gone by now, so
        // using the same token again counts as stale.
        Assert.Equal(2, w.Saves);
        Assert.False(service.TryResolve("ring", pending.Token, false, out message));
        Assert.Equal(EquipmentRerollService.StaleTokenMessage, message);
    }

    /// <summary>
    /// The third argument is the revision the caller last saw. A fresh ring is at 0 and a begin
    /// raises it to 1, so 3 cannot match and no coins or stones are taken.
    /// </summary>
    [Fact]
    public void A_stale_revision_is_refused_and_takes_nothing()
    {
        var (w, item) = Setup();
        var before = w.Snapshot(item);

        Assert.False(new EquipmentRerollService(w.Game, w.Persist, Rolls()).TryBegin("ring", 0, 3, out var message));

        Assert.Equal(EquipmentRerollService.StaleRevisionMessage, message);
        Assert.Equal(before, w.Snapshot(item));
    }

    /// <summary>
    /// Samples must lie from 0 up to but not including 1, so 1.0, -0.5 and NaN fail before any
    /// save. The valid 0.3 reaches the save, which fails, and Saves counts that attempt as 1. The
    /// legacy ring checks that the rollback also holds for an affix without history.
    /// </summary>
    [Theory]
    [InlineData(1.0, false)]
    [InlineData(-0.5, false)]
    [InlineData(double.NaN, false)]
    [InlineData(0.3, true)]
    public void A_bad_sample_or_a_failing_save_during_begin_puts_everything_back(double sample, bool failSave)
    {
        var (w, item) = Setup(legacy: true);
        w.FailSave = failSave;
        var before = w.Snapshot(item);

        Assert.False(new EquipmentRerollService(w.Game, w.Persist, Rolls(sample, 0.5, 0.5, 0.5)).TryBegin("ring", 0, 0, out var message));

        Assert.Equal(EquipmentRerollService.BeginFailedMessage, message);
        Assert.Equal(before, w.Snapshot(item));
        Assert.Equal(failSave ? 1 : 0, w.Saves);
    }

    [Fact]
    public void Replace_is_refused_after_the_affix_changed_but_keep_is_accepted_and_costs_stay_spent()
    {
        var (w, item) = Setup();
        var service = new EquipmentRerollService(w.Game, w.Persist, Rolls(0.3, 0.6, 0.5));
        Assert.True(service.TryBegin("ring", 0, 0, out _));
        var token = item.PendingReroll!.Token;
        var coins = w.State.Coins;
        // The pending record still says 10, so after this edit the affix is no longer the one the
        // reroll was begun for, which rules out a replace.
        item.RolledModifiers[0].Amount = 11;

        // A keep changes no affix, yet it still needs the right token.
        Assert.False(service.TryResolve("ring", "other", false, out var message));
        Assert.Equal(EquipmentRerollService.StaleTokenMessage, message);
        // The refused replace leaves the record in place, so the same token can still settle it as
        // a keep.
        Assert.False(service.TryResolve("ring", token, true, out _));
        Assert.NotNull(item.PendingReroll);

        Assert.True(service.TryResolve("ring", token, false, out message));
        Assert.Equal(EquipmentRerollService.KeptMessage, message);
        Assert.Equal(("attack_damage", 11f), (item.RolledModifiers[0].StatId, item.RolledModifiers[0].Amount));
        Assert.Equal(coins, w.State.Coins);
        Assert.Null(item.PendingReroll);
    }

    [Fact]
    public void A_failing_save_during_resolve_keeps_the_pending_record_and_the_old_affix()
    {
        var (w, item) = Setup();
        var service = new EquipmentRerollService(w.Game, w.Persist, Rolls(0.3, 0.6, 0.5));
        Assert.True(service.TryBegin("ring", 0, 0, out _));
        var pending = item.PendingReroll!;
        var old = item.RolledModifiers[0];
        // Set only after the begin, whose own save has to succeed. The reference checks below then
        // show that the very same objects are in place, not equal copies.
        w.FailSave = true;

        Assert.False(service.TryResolve("ring", pending.Token, true, out var message));

        Assert.Equal(EquipmentRerollService.ResolveFailedMessage, message);
        Assert.Same(pending, item.PendingReroll);
        Assert.Same(old, item.RolledModifiers[0]);
    }

    [Fact]
    public void A_pending_reroll_survives_save_and_load_and_resolves_with_its_token()
    {
        var (w, item) = Setup();
        Assert.True(new EquipmentRerollService(w.Game, w.Persist, Rolls(0.3, 0.6, 0.5)).TryBegin("ring", 0, 0, out _));
        var token = item.PendingReroll!.Token;
        var candidate = item.PendingReroll.Candidate;

        // The round trip yields a separate item, so the candidate is compared by stat and amount.
        // The resolve gets an empty roll script because it applies the stored candidate and draws
        // nothing new.
        var reloaded = SaveService.RestorePendingEquipment(SaveService.CapturePendingEquipment(item));
        var w2 = new AbyssWorkshop();
        w2.Warehouse.Add(reloaded);

        Assert.Equal((token, 1), (reloaded.PendingReroll?.Token, reloaded.RerollRevision));
        Assert.True(new EquipmentRerollService(w2.Game, w2.Persist, Rolls()).TryResolve("ring", token, true, out _));
        Assert.Equal((candidate.StatId, candidate.Amount), (reloaded.RolledModifiers[0].StatId, reloaded.RolledModifiers[0].Amount));
    }

    /// <summary>
    /// Each row breaks one condition and leaves the rest valid: 2 and -1 fall outside the two
    /// affixes, 3,999,999 is one coin under the price of 4,000,000, and 4 is one stone under 5. The
    /// revision passed is the matching 0, so it cannot be the cause of the refusal.
    /// </summary>
    [Theory]
    [InlineData("missing", 0, 100_000_000L, 6, EquipmentRerollService.SelectItemMessage)]
    [InlineData("ring", 2, 100_000_000L, 6, EquipmentRerollService.SelectAffixMessage)]
    [InlineData("ring", -1, 100_000_000L, 6, EquipmentRerollService.SelectAffixMessage)]
    [InlineData("ring", 0, 3_999_999L, 6, EquipmentRerollService.CoinsShortMessage)]
    [InlineData("ring", 0, 100_000_000L, 4, EquipmentRerollService.StonesShortMessage)]
    public void A_reroll_is_refused_with_its_reason(string id, int index, long coins, int stones, string expected)
    {
        var (w, item) = Setup();
        w.State.Coins = coins;
        w.State.Materials[Stone] = stones;
        var before = w.Snapshot(item);

        Assert.False(new EquipmentRerollService(w.Game, w.Persist, Rolls()).TryBegin(id, index, 0, out var message));

        Assert.Equal(expected, message);
        Assert.Equal(before, w.Snapshot(item));
    }

    /// <summary>
    /// An entry with the same id is put in first, which shows that registering overwrites it and
    /// does not skip a key that exists.
    /// </summary>
    [Fact]
    public void Register_replaces_the_stone_config()
    {
        var database = new GameDatabase();
        database.Materials[Stone] = new MaterialConfig { Id = Stone, DisplayName = "旧" };
        EquipmentRerollService.Register(database);
        var stone = database.Materials[Stone];
        Assert.Equal(("洗炼石", MaterialCategory.EquipmentRefining, EquipmentRarity.Rare), (stone.DisplayName, stone.Category, stone.Quality));
        Assert.Equal("Brindlemoor/Materials/equipment_reroll_stone", stone.Icon);
    }

    /// <summary>
    /// Checking the parameter name ties the exception to the callback and not to the game argument.
    /// </summary>
    [Fact]
    public void A_missing_save_callback_is_an_argument_error()
    {
        var w = new AbyssWorkshop();
        Assert.Equal("persist", Assert.Throws<ArgumentNullException>(() => new EquipmentRerollService(w.Game, null!)).ParamName);
    }
}
