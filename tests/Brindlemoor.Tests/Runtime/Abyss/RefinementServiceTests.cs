/*
 * Checks the four refinement steps of an abyss ring, the last of which turns it from Infinite into
 * Void. Stock lays in materials, InfiniteRing builds a ring at a chosen step, and Fill stands in
 * for the loot roll that supplies the missing affix. TryRefine gets the step the caller expects,
 * takes the materials, changes the item and calls the save callback. When a step fails on the way,
 * item, affixes and materials must all be as before.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using static Brindlemoor.Tests.Runtime.Abyss.AbyssWorkshop;

namespace Brindlemoor.Tests.Runtime.Abyss;

public class RefinementServiceTests
{
    /// <summary>
    /// Must name the same set as the workshop's ring, since the essence a step costs depends on the
    /// set.
    /// </summary>
    private const string Essence = "abyss_essence_bastion";

    private static void Stock(AbyssWorkshop w, int steps = 1)
    {
        // Amounts for one step, multiplied by the number of steps. They replace what was in stock
        // and must match the costs the service charges.
        w.State.Materials[AbyssForgeCatalog.CrystalId] = 300 * steps;
        w.State.Materials[Essence] = 30 * steps;
        w.State.Materials[AbyssForgeCatalog.CoreId] = 6 * steps;
    }

    // Tops the item up to the Void count with critical chance affixes, as the loot roll would.
    private static void Fill(EquipmentInstanceState item, EquipmentConfig? config, string? classId)
    {
        // Both checks run inside the service's call and cover what it hands over: a config that
        // exists and the warrior class id.
        Assert.NotNull(config);
        Assert.Equal("warrior", classId);
        // The Void count is a total, so affixes already on the item stay and only the missing ones
        // are appended.
        while (item.RolledModifiers.Count < EquipmentBalance.GetAffixCount(EquipmentRarity.Void))
        {
            item.RolledModifiers.Add(Affix("critical_chance", 1f));
        }
    }

    private static EquipmentInstanceState InfiniteRing(AbyssWorkshop w, int step)
    {
        var affixes = Enumerable.Range(0, EquipmentBalance.GetAffixCount(EquipmentRarity.Infinite))
            .Select(_ => Affix("attack_damage", 10))
            .ToArray();
        var item = w.Add("ring", EquipmentRarity.Infinite, 5, affixes);
        // Set afterwards because Add takes no refinement step.
        item.AbyssRefinementStep = step;
        return item;
    }

    [Theory]
    [InlineData(0, "淬炼成功（1/4），已有强化与镶嵌保留。")]
    [InlineData(2, "淬炼成功（3/4），已有强化与镶嵌保留。")]
    public void A_step_takes_its_materials_and_keeps_enhancement(int step, string expected)
    {
        var w = new AbyssWorkshop();
        // Stock for two steps makes the remainder telling: 600 - 300 crystals, 60 - 30 essences
        // and 12 - 6 cores leave exactly one step's worth.
        Stock(w, 2);
        var item = InfiniteRing(w, step);

        Assert.True(new AbyssRefinementService(w.Game, w.Persist, Fill).TryRefine("ring", step, out var message));

        Assert.Equal(expected, message);
        Assert.Equal((step + 1, EquipmentRarity.Infinite, 5), (item.AbyssRefinementStep, item.Rarity, item.AbyssEnhancementLevel));
        Assert.Equal((300, 30, 6), (w.State.Materials[AbyssForgeCatalog.CrystalId], w.State.Materials[Essence], w.State.Materials[AbyssForgeCatalog.CoreId]));
        Assert.Equal(1, w.Saves);
    }

    [Fact]
    public void Sublimation_makes_the_item_void_lifts_its_affixes_and_adds_the_void_affix()
    {
        var w = new AbyssWorkshop();
        Stock(w);
        var item = InfiniteRing(w, 3);

        Assert.True(new AbyssRefinementService(w.Game, w.Persist, Fill).TryRefine("ring", 3, out var message));

        Assert.Equal(AbyssRefinementService.SublimationMessage, message);
        Assert.Equal((4, EquipmentRarity.Void), (item.AbyssRefinementStep, item.Rarity));
        Assert.Equal(EquipmentBalance.GetAffixCount(EquipmentRarity.Void), item.RolledModifiers.Count);
        // Fill appends at the end, so the first entries are the ring's old affixes. They started
        // at 10 without a roll percentile, must not have dropped, and must now carry one.
        Assert.All(item.RolledModifiers.Take(EquipmentBalance.GetAffixCount(EquipmentRarity.Infinite)), m => Assert.True(m.Amount >= 10f && m.HasRollPercentile));
    }

    /// <summary>
    /// The first row fails in the save callback. In the second the save would work, but the fill
    /// adds nothing and the ring stays short of the Void affix count.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_failing_sublimation_restores_item_affixes_and_materials(bool failSave, bool fillNothing)
    {
        var w = new AbyssWorkshop { FailSave = failSave };
        Stock(w);
        var item = InfiniteRing(w, 3);
        // Copies the list but not the modifiers in it, so it checks membership and order. The
        // snapshot below is text and keeps the old values even if a modifier is changed in place.
        var records = item.RolledModifiers.ToList();
        var before = w.Snapshot(item);
        Action<EquipmentInstanceState, EquipmentConfig?, string?> fill = fillNothing ? (_, _, _) => { } : Fill;

        Assert.False(new AbyssRefinementService(w.Game, w.Persist, fill).TryRefine("ring", 3, out var message));

        Assert.Equal(AbyssRefinementService.FailedMessage, message);
        Assert.Equal(before, w.Snapshot(item));
        Assert.Equal(records, item.RolledModifiers);
        Assert.Equal(EquipmentRarity.Infinite, item.Rarity);
    }

    [Fact]
    public void A_step_that_moved_on_is_refused_before_materials_are_taken()
    {
        var w = new AbyssWorkshop();
        Stock(w);
        var item = InfiniteRing(w, 1);
        var before = w.Snapshot(item);

        // The ring is at step 1 while the caller still expects 0. Without this comparison, a
        // repeated request would pay for a further step.
        Assert.False(new AbyssRefinementService(w.Game, w.Persist, Fill).TryRefine("ring", 0, out var message));

        Assert.Equal(AbyssRefinementService.StaleStepMessage, message);
        Assert.Equal(before, w.Snapshot(item));
        Assert.Equal(0, w.Saves);
    }

    [Theory]
    [InlineData("void", AbyssRefinementService.SublimatedMessage)]
    [InlineData("level", AbyssRefinementService.SelectMessage)]
    [InlineData("locked", AbyssRefinementService.LockedMessage)]
    [InlineData("materials", AbyssRefinementService.MaterialsShortMessage)]
    [InlineData("pending", AbyssRefinementService.PendingMessage)]
    [InlineData("template", AbyssRefinementService.TemplateMissingMessage)]
    public void A_refinement_is_refused_with_its_reason(string spoil, string expected)
    {
        // The template case is set up here because the constructor builds the database, which is
        // why the switch below has no branch for it.
        var w = new AbyssWorkshop(voidTemplate: spoil != "template");
        Stock(w);
        var item = InfiniteRing(w, 0);
        switch (spoil)
        {
            // Rarity alone marks the ring as finished; its step is still 0.
            case "void": item.Rarity = EquipmentRarity.Void; break;
            case "level": item.Level = 99; break;
            // Locked refers to the mercenary's level, here one below the workshop's usual 100, and
            // not to a lock on the item.
            case "locked": w.State.StarterMercenary.Level = 99; break;
            // One core short of the 6 that a step costs, with the other materials in full.
            case "materials": w.State.Materials[AbyssForgeCatalog.CoreId] = 5; break;
            case "pending": item.PendingReroll = new PendingAffixReroll { Token = "t" }; break;
        }

        var service = new AbyssRefinementService(w.Game, w.Persist, Fill);
        Assert.Equal(expected, service.BlockReason("ring"));
        // TryRefine must give the same reason as BlockReason, so a caller can show either.
        Assert.False(service.TryRefine("ring", 0, out var message));
        Assert.Equal(expected, message);
        Assert.Equal(0, w.Saves);
    }

    [Fact]
    public void A_missing_save_callback_is_an_argument_error()
    {
        var w = new AbyssWorkshop();
        // The fill argument is left out, as it is optional; the save callback is not.
        Assert.Equal("persist", Assert.Throws<ArgumentNullException>(() => new AbyssRefinementService(w.Game, null!)).ParamName);
    }
}
