/*
 * Checks the exchange of nine socket materials for one chosen configuration of the same type and
 * quality. Each test fills the shared workshop state through AddSockets, calls TryExchange and
 * then looks at the materials held, the workshop experience and LastAwardedExperience, which every
 * call sets anew. The final theory checks the static lookup that decides whether a configuration
 * is allowed for a type and quality.
 */
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Tests.Runtime.Workshop;

public class GemExchangeTests
{
    private readonly SynthesisWorkshop _w = new();
    private readonly WorkshopGemExchangeService _exchange;

    public GemExchangeTests()
    {
        _exchange = new WorkshopGemExchangeService(_w.Game);
    }

    [Fact]
    public void Nine_materials_become_the_chosen_configuration_of_the_same_type_and_quality()
    {
        var ids = _w.AddSockets(EquipmentMaterialType.Decoration, EquipmentRarity.Rare, EquipmentMaterialCatalog.Ids.ForceCrystal);
        // -1 has every bit set, so both masks cover whatever type and rarity the result has.
        _w.State.AutoAlchemyTypes = -1;
        _w.State.AutoAlchemyRarities = -1;

        Assert.True(_exchange.TryExchange(ids, EquipmentMaterialCatalog.Ids.WindCrystal, out var made));

        Assert.Matches("^gem_exchange_[0-9a-f]{32}$", made.InstanceId);
        Assert.Equal(
            (EquipmentMaterialCatalog.Ids.WindCrystal, EquipmentMaterialType.Decoration, EquipmentRarity.Rare),
            (made.ConfigId, made.Type, made.Quality));
        Assert.Equal(EquipmentMaterialCatalog.GetDisplayName(made.ConfigId, EquipmentRarity.Rare), made.DisplayName);

        // Kept even though every kind is marked for automatic alchemy.
        Assert.Same(made, Assert.Single(_w.State.EquipmentMaterials));
        // 3 × 3 + 9 = 18 for Rare. The Uncommon exchange in a later test gives 15, which is 3 less
        // for one quality step down.
        Assert.Equal(3 * 3 + 9, _exchange.LastAwardedExperience);
        Assert.Equal(18, _w.State.WorkshopExperience);
    }

    [Theory]
    [InlineData(EquipmentMaterialCatalog.Ids.SteelEdge)]
    [InlineData(EquipmentMaterialCatalog.Ids.BufferCrystal)]
    [InlineData("dec_nothing")]
    [InlineData(null)]
    public void A_target_of_another_type_above_the_quality_or_unknown_is_refused(string? target)
    {
        // The nine inputs are the same as in the successful exchange, so the target alone causes
        // the refusal.
        var ids = _w.AddSockets(EquipmentMaterialType.Decoration, EquipmentRarity.Rare, EquipmentMaterialCatalog.Ids.ForceCrystal);

        Assert.False(_exchange.TryExchange(ids, target, out var made));
        Assert.Null(made);
        // Compares the ids in order, so a refused exchange may neither consume nor rearrange the
        // inputs.
        Assert.Equal(ids, _w.State.EquipmentMaterials.Select(m => m.InstanceId));
        Assert.Equal(0, _w.State.WorkshopExperience);
    }

    [Fact]
    public void A_refusal_after_a_success_clears_the_last_experience()
    {
        var ids = _w.AddSockets(EquipmentMaterialType.Engraving, EquipmentRarity.Uncommon, EquipmentMaterialCatalog.Ids.Frost);
        Assert.True(_exchange.TryExchange(ids, EquipmentMaterialCatalog.Ids.Thunder, out _));
        Assert.Equal(15, _exchange.LastAwardedExperience);

        // One exchanged material is already held, so these nine are named m1 to m9. Raising the
        // last one to Rare makes the set mixed in quality.
        var mixed = _w.AddSockets(EquipmentMaterialType.Engraving, EquipmentRarity.Uncommon, EquipmentMaterialCatalog.Ids.Frost);
        _w.State.EquipmentMaterials[^1].Quality = EquipmentRarity.Rare;

        Assert.False(_exchange.TryExchange(mixed, EquipmentMaterialCatalog.Ids.Thunder, out _));
        Assert.Equal(0, _exchange.LastAwardedExperience);
        // The first eight are all still Uncommon, so the repeated id is the only fault in this
        // call.
        Assert.False(_exchange.TryExchange([.. mixed[..8], mixed[0]], EquipmentMaterialCatalog.Ids.Thunder, out _));
        // One material from the successful exchange plus the nine that were refused twice.
        Assert.Equal(10, _w.State.EquipmentMaterials.Count);
    }

    /// <summary>
    /// WallCrystal needs at least Uncommon, so Common fails; Void is high enough, but there the
    /// type is wrong.
    /// </summary>
    [Theory]
    [InlineData(EquipmentMaterialCatalog.Ids.WallCrystal, EquipmentMaterialType.Decoration, EquipmentRarity.Uncommon, true)]
    [InlineData(EquipmentMaterialCatalog.Ids.WallCrystal, EquipmentMaterialType.Decoration, EquipmentRarity.Common, false)]
    [InlineData(EquipmentMaterialCatalog.Ids.WallCrystal, EquipmentMaterialType.Engraving, EquipmentRarity.Void, false)]
    [InlineData(EquipmentMaterialCatalog.EnchantScrollConfigId, EquipmentMaterialType.Enchant, EquipmentRarity.Rare, true)]
    public void Output_definitions_need_the_type_and_at_least_their_minimum_quality(string id, EquipmentMaterialType type, EquipmentRarity quality, bool expected) =>
        Assert.Equal(expected, WorkshopGemExchangeService.TryGetOutputDefinition(id, type, quality, out _));
}
