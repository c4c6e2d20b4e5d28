/*
 * Tests how the travelling merchant builds, stores, restores and rerolls nine offers in three
 * packs of three, with equipment in the middle pack. Most tests create a game with a seeded random
 * source, call Tick to fill the offers, change the saved state and call Tick again. Tick reacts to
 * a countdown at zero or a higher source level, and restores a stored set if it still fits. The
 * static roll functions are tested separately with FixedValue, which returns a chosen draw.
 */
using Brindlemoor.Engine;
using Brindlemoor.Fixtures;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Merchant;

namespace Brindlemoor.Tests.Runtime.Merchant;

public sealed class TravelingMerchantOfferServiceTests
{
    [Fact]
    public void A_built_set_holds_three_allowed_offers_per_pack_and_three_equipment_slots_with_one_legendary_at_most()
    {
        // The rolls are random, so the rules are checked over 40 seeds instead of one lucky set.
        for (var seed = 0; seed < 40; seed++)
        {
            var game = NewGame(seed);
            var model = game.MerchantOffers;
            model.Tick();

            Assert.Equal(9, model.Offers.Count);
            for (var slot = 0; slot < 9; slot++)
            {
                Assert.True(model.CanGrantOffer(model.Offers[slot]), "slot " + slot);
                // Slots 0 to 2 are pack 0, 3 to 5 are pack 1 and 6 to 8 are pack 2, which is what
                // slot / 3 computes.
                Assert.True(model.IsOfferAllowedInPack(slot / 3, model.Offers[slot]), "slot " + slot);
            }

            var equipment = model.Offers.Skip(3).Take(3).ToList();
            Assert.Equal(3, equipment.Select(o => o.Slot).Distinct().Count());
            Assert.True(equipment.Count(o => TravelingMerchantOfferService.IsLegendaryOrHigher(o.Quality)) <= 1);
            // The saved records must match the shown offers in order, because a restart rebuilds
            // the set from them by position.
            Assert.Equal(model.Offers.Select(o => o.ConfigId), game.State.TravelingMerchantOffers.Select(o => o.ConfigId));
            Assert.Equal(600f, game.State.TravelingMerchantRefreshRemainingSeconds);
        }
    }

    /// <summary>
    /// A draw of 0 gives the lowest tier, and one just under 1 gives the highest tier permitted.
    /// With Common as the maximum there is a single tier, so the draw does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, EquipmentRarity.Epic, EquipmentRarity.Common)]
    [InlineData(0.9999999f, EquipmentRarity.Epic, EquipmentRarity.Epic)]
    [InlineData(0.9999999f, EquipmentRarity.Void, EquipmentRarity.Void)]
    [InlineData(0.5f, EquipmentRarity.Common, EquipmentRarity.Common)]
    public void The_rarity_roll_covers_the_tiers_up_to_its_maximum(float value, EquipmentRarity maximum, EquipmentRarity expected) =>
        Assert.Equal(expected, TravelingMerchantOfferService.RollEquipmentOfferRarity(maximum, new FixedValue(value)));

    [Fact]
    public void A_remainder_of_exactly_zero_picks_the_tier_just_subtracted()
    {
        // Common and Uncommon weigh 28 and 31: a draw landing exactly on 28 is still Common.
        var v = 28f / 59f;
        while (59f * v > 28f)
        {
            v = MathF.BitDecrement(v);
        }

        while (59f * v < 28f)
        {
            v = MathF.BitIncrement(v);
        }

        // Confirms that the boundary was really hit; without it the next line could pass on a draw
        // that is merely close.
        Assert.Equal(28f, 59f * v);
        Assert.Equal(EquipmentRarity.Common, TravelingMerchantOfferService.RollEquipmentOfferRarity(EquipmentRarity.Uncommon, new FixedValue(v)));
        // The next float above the boundary belongs to Uncommon.
        Assert.Equal(EquipmentRarity.Uncommon, TravelingMerchantOfferService.RollEquipmentOfferRarity(EquipmentRarity.Uncommon, new FixedValue(MathF.BitIncrement(v))));
    }

    [Fact]
    public void The_equipment_roll_falls_back_to_any_allowed_rarity_and_never_repeats_a_slot()
    {
        // There are three different slots for three picks, so "a" and "d" are certain and Armor is
        // the open choice. Taking the Common "c" closes the slot to the Ancient "b", which leaves
        // "a" as the one offer of Legendary or higher.
        var offers = new[]
        {
            Equipment("a", EquipmentSlot.MainWeapon, EquipmentRarity.Legendary),
            Equipment("b", EquipmentSlot.Armor, EquipmentRarity.Ancient),
            Equipment("c", EquipmentSlot.Armor, EquipmentRarity.Common),
            Equipment("d", EquipmentSlot.Ring, EquipmentRarity.Rare),
        };

        // Every roll wants Common; only the armour is Common, so the others come from the any-rarity pass.
        var rolled = TravelingMerchantOfferService.RollEquipmentOffers(offers, null, new FixedValue(0f));

        Assert.Equal(3, rolled.Count);
        Assert.Equal(3, rolled.Select(o => o.Slot).Distinct().Count());
        Assert.Single(rolled, o => TravelingMerchantOfferService.IsLegendaryOrHigher(o.Quality));
    }

    [Fact]
    public void A_restored_set_keeps_its_offers_and_a_socket_material_its_stored_quality()
    {
        var game = NewGame(3);
        game.MerchantOffers.Tick();
        // Whether the first pack contains a socket material depends on the roll, so the quality
        // checks run just when one is found.
        var socket = game.State.TravelingMerchantOffers.Take(3).FirstOrDefault(o => o.Kind == TravelingMerchantOfferKind.EquipmentMaterial);
        if (socket is not null)
        {
            // The changed quality shows after the restart whether the stored value is used or
            // rolled again.
            socket.Quality = EquipmentRarity.Ancient;
        }

        var ids = game.State.TravelingMerchantOffers.Select(o => o.ConfigId).ToList();
        game.State.TravelingMerchantRefreshRemainingSeconds = 0f;

        var second = Restarted(game).MerchantOffers;
        // Must come before Tick: with the countdown at zero, Tick would reroll the set. This call
        // puts it back to 600, and Tick then restores the stored offers.
        second.KeepExpiredStoredSet();
        Assert.Equal(600f, game.State.TravelingMerchantRefreshRemainingSeconds);
        second.Tick();

        Assert.Equal(ids, second.Offers.Select(o => o.ConfigId));
        if (socket is not null)
        {
            Assert.Equal(EquipmentRarity.Ancient, second.Offers.First(o => o.ConfigId == socket.ConfigId).Quality);
        }
    }

    /// <summary>
    /// Each text is a case label in the switch below, except "eight records", which is handled by
    /// the default branch.
    /// </summary>
    public static TheoryData<string> BrokenStoredSets => new() { "crafting material in the first pack", "two legendaries", "unknown template", "eight records" };

    [Theory]
    [MemberData(nameof(BrokenStoredSets))]
    public void A_stored_set_that_no_longer_fits_is_replaced_by_a_new_one(string fault)
    {
        var game = NewGame(5);
        game.MerchantOffers.Tick();
        var stored = game.State.TravelingMerchantOffers;
        switch (fault)
        {
            case "crafting material in the first pack":
                // The record is a real material, but its category is not allowed in pack 0, where
                // slot 1 lies.
                var crafting = game.Database.Materials.Values.First(m => m.Category == MaterialCategory.EquipmentCrafting);
                stored[1] = new TravelingMerchantOfferState { ConfigId = crafting.Id, Kind = TravelingMerchantOfferKind.InventoryMaterial };
                break;
            case "two legendaries":
                // Each template exists, so the set fails on the limit of one Legendary or higher
                // in the equipment pack. Taking them from the database keeps the unknown-template
                // fault out of this case.
                var legendary = game.Database.Equipment.Values.Where(e => e.IsLootTemplate && TravelingMerchantOfferService.IsLegendaryOrHigher(e.Rarity)).Take(2).ToList();
                stored[3] = new TravelingMerchantOfferState { ConfigId = legendary[0].Id, Kind = TravelingMerchantOfferKind.Equipment };
                stored[4] = new TravelingMerchantOfferState { ConfigId = legendary[1].Id, Kind = TravelingMerchantOfferKind.Equipment };
                break;
            case "unknown template":
                stored[5] = new TravelingMerchantOfferState { ConfigId = "gone", Kind = TravelingMerchantOfferKind.Equipment };
                break;
            default:
                stored.RemoveAt(8);
                break;
        }

        // Copied before the restart because "stored" is the live list in the state, and Tick
        // refills it with the new set.
        var broken = stored.Select(o => o.ConfigId).ToList();
        var model = Restarted(game).MerchantOffers;

        // One bad record makes the restore fail as a whole; the following Tick then builds nine
        // new offers instead of patching the damaged slot.
        Assert.False(model.TryRestorePreviewOffers());
        model.Tick();
        Assert.Equal(9, model.Offers.Count);
        Assert.Equal(9, stored.Count);
        Assert.All(Enumerable.Range(0, 9), s => Assert.True(model.IsOfferAllowedInPack(s / 3, model.Offers[s])));
        Assert.True(model.Offers.Skip(3).Take(3).Count(o => TravelingMerchantOfferService.IsLegendaryOrHigher(o.Quality)) <= 1);
        Assert.NotEqual(broken, stored.Select(o => o.ConfigId).ToList());
    }

    [Fact]
    public void The_countdown_running_out_or_a_higher_stage_rerolls_every_pack_away_from_its_previous_offers()
    {
        var game = NewGame(7);
        var model = game.MerchantOffers;
        model.Tick();
        // A copy, so the comparison still has the old offers after the reroll.
        var before = model.Offers.ToList();

        game.State.TravelingMerchantRefreshRemainingSeconds = 0f;
        model.Tick();

        Assert.Equal(600f, game.State.TravelingMerchantRefreshRemainingSeconds);
        AssertPacksMoved(model, before);

        // The countdown was just reset to 600, so the next reroll can come from the cleared stage
        // alone, which raises the source level.
        var level = model.SourceLevel;
        game.State.ClearedStageIds.Add(GameState.GetClearedStageKey(MapDifficulty.Normal, "green_meadow_1_1"));
        var rolledBefore = model.Offers.ToList();
        model.Tick();

        Assert.True(model.SourceLevel > level);
        // The level is saved with the set, so it can later be compared with the current one.
        Assert.Equal(model.SourceLevel, game.State.TravelingMerchantOfferSourceLevel);
        AssertPacksMoved(model, rolledBefore);
    }

    [Fact]
    public void On_the_late_game_a_tick_with_nothing_changed_keeps_the_offers_and_allocates_nothing()
    {
        var game = LateGameFixture.Create();
        var model = game.MerchantOffers;
        // The first tick builds or restores the set and may allocate; it stays outside the
        // measurement.
        model.Tick();
        var shown = model.Offers.ToList();
        var revision = model.Revision;

        // The least of three rounds: a tick that allocates does so in every round, while a stray
        // allocation of the test host on this thread lands in one.
        var least = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
            {
                model.Tick();
            }

            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal(revision, model.Revision);
        Assert.Equal(shown, model.Offers);

        // Shows that the revision does change on a reroll, so its equality above means something.
        game.State.TravelingMerchantRefreshRemainingSeconds = 0f;
        model.Tick();
        Assert.NotEqual(revision, model.Revision);
    }

    [Fact]
    public void A_pack_reroll_leaves_the_countdown_and_the_other_packs_alone()
    {
        var game = NewGame(9);
        var model = game.MerchantOffers;
        model.Tick();
        // A value other than 600 makes an unwanted reset of the countdown visible.
        game.State.TravelingMerchantRefreshRemainingSeconds = 123f;
        var before = model.Offers.ToList();

        model.RerollPackOffers(2);

        Assert.Equal(123f, game.State.TravelingMerchantRefreshRemainingSeconds);
        Assert.Equal(before.Take(6), model.Offers.Take(6));
        // Compares by key, not by object, and expects no old offer back. That needs at least three
        // other candidates in the pack's pool.
        Assert.Empty(model.Offers.Skip(6).Select(Key).Intersect(before.Skip(6).Select(Key)));
    }

    /// <summary>
    /// The excluded keys are a preference and not a ban. With three candidates, all excluded, the
    /// roll still has to fill three places and takes them again. Both sides are sorted because the
    /// order of the roll is random.
    /// </summary>
    [Fact]
    public void A_pool_of_exactly_three_gives_back_the_same_three()
    {
        var pool = new[] { Equipment("a", EquipmentSlot.Ring, EquipmentRarity.Common), Equipment("b", EquipmentSlot.Boots, EquipmentRarity.Common), Equipment("c", EquipmentSlot.Armor, EquipmentRarity.Common) };
        var excluded = pool.Select(Key).ToHashSet();

        var rolled = TravelingMerchantOfferService.RollOffers(pool, excluded, new SystemRandomSource(1));

        Assert.Equal(pool.Select(Key).Order(), rolled.Select(Key).Order());
    }

    [Fact]
    public void Without_equipment_at_the_source_level_the_pack_shows_fallback_offers_and_nothing_is_stored()
    {
        var database = LateGameFixture.LoadStarterDatabase();
        // A new game's merchant draws its equipment at level 1, so removing these templates
        // empties that pool. ToList collects the ids first, so the dictionary is not changed while
        // it is being read.
        foreach (var id in database.Equipment.Values.Where(e => e.IsLootTemplate && e.RequiredLevel == 1).Select(e => e.Id).ToList())
        {
            database.Equipment.Remove(id);
        }

        var game = BrindlemoorGame.CreateNew(database, new BrindlemoorGameOptions { Random = new SystemRandomSource(2) });
        var model = game.MerchantOffers;
        model.Tick();

        // Fallback names are numbered over the whole set, so the second pack starts at 4.
        Assert.Equal(["远商货物4", "远商货物5", "远商货物6"], model.Offers.Skip(3).Take(3).Select(o => o.Name));
        Assert.All(model.Offers.Skip(3).Take(3), o => Assert.False(model.CanGrantOffer(o)));
        // One pack of fallback offers keeps the whole set from being saved, including the packs
        // that were filled normally.
        Assert.Empty(game.State.TravelingMerchantOffers);
    }

    [Fact]
    public void Without_a_game_the_merchant_shows_nine_fallback_offers()
    {
        // There is no state or database behind this model, so nothing can be ticked or stored and
        // the preview is built directly.
        var model = TravelingMerchantOfferService.WithoutGame(new SystemRandomSource(1));
        model.BuildPreviewOffers();

        Assert.Equal(Enumerable.Range(1, 9).Select(i => "远商货物" + i), model.Offers.Select(o => o.Name));
    }

    /// <summary>
    /// A pack may repeat old offers just as far as its pool lacks new ones. With 2 fresh candidates
    /// one repeat is accepted, since 3 - 2 = 1; with 3 or more none is.
    /// </summary>
    private static void AssertPacksMoved(TravelingMerchantOfferService model, List<TravelingMerchantOffer> before)
    {
        for (var pack = 0; pack < 3; pack++)
        {
            var old = before.Skip(pack * 3).Take(3).Select(Key).ToHashSet();
            // Rebuilds the pool at the model's current level and difficulty, the values used for
            // the reroll, so the count of fresh candidates fits the offers shown.
            var pool = model.BuildPackOfferPool(pack, model.SourceLevel, model.SourceDifficulty);
            var fresh = pool.Count(o => !old.Contains(Key(o)));
            var repeated = model.Offers.Skip(pack * 3).Take(3).Count(o => old.Contains(Key(o)));
            Assert.True(repeated <= Math.Max(0, 3 - fresh), "pack " + pack + " repeated " + repeated + " with " + fresh + " fresh candidates");
        }
    }

    private static string Key(TravelingMerchantOffer offer) => TravelingMerchantOfferService.GetOfferKey(offer);

    private static TravelingMerchantOffer Equipment(string id, EquipmentSlot slot, EquipmentRarity rarity) =>
        new() { ConfigId = id, Name = id, Kind = TravelingMerchantOfferKind.Equipment, Slot = slot, Quality = rarity };

    /// <summary>
    /// Uses the starter database, so the pools are those of real content; the seed makes a failing
    /// roll repeatable.
    /// </summary>
    private static BrindlemoorGame NewGame(int seed) =>
        BrindlemoorGame.CreateNew(LateGameFixture.LoadStarterDatabase(), new BrindlemoorGameOptions { Random = new SystemRandomSource(seed) });

    /// <summary>A new game over the same state, as after a restart: its offers start unknown.</summary>
    private static BrindlemoorGame Restarted(BrindlemoorGame game) =>
        new(game.Database, game.State, new BrindlemoorGameOptions { Random = game.Random });

    /// <summary>The same uniform value for every draw.</summary>
    private sealed class FixedValue(float value) : IRandomSource
    {
        public float Value => value;

        /// <summary>
        /// Scales the value over the range and cuts off the fraction: 0.5 on 0 to 4 gives 2. An
        /// empty or reversed range returns the lower bound.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : minInclusive + (int)(value * (maxExclusive - minInclusive));

        public float Range(float min, float max) => min + ((max - min) * value);
    }
}
