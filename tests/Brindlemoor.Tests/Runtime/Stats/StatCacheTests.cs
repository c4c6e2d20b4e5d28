/*
 * Reads a value from a running game, changes something it depends on and reads again, so that a
 * kept value which was not renewed shows up as a wrong number. The constructor prepares a warrior
 * with an unworn sword, a passive skill and a talent, which move attack_damage by known amounts.
 * One test uses game actions and then direct edits of the state, another changes the pet behind a
 * tavern price, and the last uses the garbage collector to check that a removed mercenary is no
 * longer held.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Tests.Runtime.Game;

namespace Brindlemoor.Tests.Runtime.Stats;

/// <summary>Stats and talent totals are kept between reads; every change a player can make shows in the very next read.</summary>
public class StatCacheTests
{
    private const string Attack = "attack_damage";

    private readonly BrindlemoorGame _game;
    private readonly MercenaryState _warrior;

    public StatCacheTests()
    {
        var database = GameFixtures.Database();
        database.Stats[Attack] = new CharacterStatConfig { Id = Attack, ValueType = CharacterStatValueType.Flat, BaseValue = 10f, PointValue = 1f };
        database.Equipment["sword"] = new EquipmentConfig
        {
            Id = "sword",
            DisplayName = "剑",
            Slot = EquipmentSlot.MainWeapon,
            IsLootTemplate = true,
            UsesExplicitProgressionValues = true,
            BaseStatModifiers = [new StatModifier(Attack, 5f)],
        };
        database.Skills["might"] = new MercenarySkillConfig
        {
            Id = "might",
            DisplayName = "蛮力",
            RequiredClassId = "warrior",
            MaxRank = 5,
            PassiveModifiers = [new StatModifier(Attack, 3f)],
        };
        database.TalentTrees[TalentTreeConfig.CoreTreeId].Nodes.Add(new TalentNodeConfig
        {
            Id = "drill",
            DisplayName = "操练",
            MaxLevel = 3,
            Modifiers = [new StatModifier("all_mercenary_attack_flat", 2f)],
        });
        _game = GameFixtures.NewGame(database);
        _game.State.Coins = 1_000_000;
        // The coins are set before this unlock, and StarterMercenary is read after it. Asserting
        // here stops a failed setup at once instead of letting it surface later as a wrong attack
        // value.
        Assert.True(_game.UnlockMercenaryClass("warrior"));
        _warrior = _game.State.StarterMercenary;
        _warrior.Level = 10;
        _warrior.AttributePoints = 10;
        // The sword starts unworn and is added last; the first test relies on that position when
        // it edits Equipment[^1].
        _warrior.Equipment.Add(new EquipmentInstanceState { InstanceId = "sword_1", ConfigId = "sword", DisplayName = "剑", Level = 1 });
    }

    private float AttackNow() => _game.Stats.GetValue(_warrior, Attack);

    [Fact]
    public void Equipping_unequipping_a_talent_level_and_a_skill_rank_each_show_in_the_next_read()
    {
        var before = AttackNow();
        // A second read with no change in between must repeat the first.
        Assert.Equal(before, AttackNow());

        Assert.True(_game.EquipItem("sword_1"));
        var worn = AttackNow();
        // The exact gain is left open; worn serves as the reference for the direct edits below.
        Assert.True(worn > before);

        Assert.True(_game.UnequipSlot(EquipmentSlot.MainWeapon));
        Assert.Equal(before, AttackNow());

        Assert.True(_game.TryUpgradeTalentNode("drill"));
        Assert.Equal(before + 2f, AttackNow());

        Assert.True(_game.TryUnlockSkill(_warrior.Id, "might"));
        Assert.Equal(before + 2f + 3f, AttackNow());
        Assert.True(_game.TryRefundSkill(_warrior.Id, "might"));
        Assert.Equal(before + 2f, AttackNow());

        // Straight edits of the state are seen too.
        _warrior.IncreaseStat(Attack);
        // One allocated point is worth 1, on top of the talent's 2 that is still in force.
        Assert.Equal(before + 3f, AttackNow());
        _game.State.TalentNodeLevels.Remove("drill");
        Assert.Equal(before + 1f, AttackNow());
        _warrior.Equipment[^1].IsEquipped = true;
        Assert.Equal(worn + 1f, AttackNow());
        // Swaps in a new, unworn sword while the list keeps its length, so a check that compared
        // just the number of items would miss the change.
        _warrior.Equipment[^1] = new EquipmentInstanceState { InstanceId = "sword_2", ConfigId = "sword", DisplayName = "剑", Level = 1 };
        Assert.Equal(before + 1f, AttackNow());
    }

    [Fact]
    public void Changing_the_pet_shows_in_the_next_price_read()
    {
        var pet = Enumerable.Range(0, PetCatalog.PetCount).Select(PetCatalog.GetDefinition)
            .First(p => p!.Effects.Any(e => e.Type == PetEffectType.TavernGoldPercent))!;
        // A pet is unlocked either by a cleared stage or by enough kills of one enemy. The
        // matching record is written directly, since TryEquip has to succeed below.
        if (pet.IsStagePet)
        {
            _game.State.ClearedStageIds.Add(StageProgressionService.BuildProgressKey(pet.UnlockStageId, pet.UnlockStageDifficulty));
        }
        else
        {
            _game.State.EnemyDefeatCounts[pet.UnlockEnemyId] = pet.RequiredEnemyKills;
        }

        var ale = _game.Database.Recipes[GameFixtures.Ale];
        var plain = _game.Tavern.GetSellPrice(ale);
        Assert.Equal(plain, _game.Tavern.GetSellPrice(ale));

        Assert.True(_game.Pets.TryEquip(pet.Index));
        var percent = pet.Effects.Where(e => e.Type == PetEffectType.TavernGoldPercent).Sum(e => e.Value);
        // The effects are summed because one pet may carry several of the same type. The formula
        // holds as long as nothing else in the fixture alters the price; halves round to even.
        Assert.Equal((int)Math.Round((1f + percent / 100f) * (float)ale.SellPrice, MidpointRounding.ToEven), _game.Tavern.GetSellPrice(ale));
    }

    [Fact]
    public void A_load_that_replaces_the_mercenaries_lets_the_old_records_go()
    {
        var old = ReadOneThenReplaceIt();

        // The next record read, as after a load, finds the old one gone from the state.
        var loaded = new MercenaryState { Id = "m_loaded", ClassId = "warrior", Level = 10 };
        _game.State.Mercenaries.Add(loaded);
        // This read matters beyond its result: it is what makes the game drop the record it kept
        // for the removed mercenary.
        Assert.True(_game.Stats.GetValue(loaded, Attack) > 0f);
        // Collecting again after the finalizers have run also reclaims objects that the first pass
        // kept alive for finalization.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive);
    }

    /// <summary>
    /// Must remain a separate method that is not inlined. Otherwise the local variable hired could
    /// live on in the test's own stack frame and keep the object alive, whatever the game does.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference ReadOneThenReplaceIt()
    {
        var hired = new MercenaryState { Id = "m_saved", ClassId = "warrior", Level = 10 };
        _game.State.Mercenaries.Add(hired);
        _ = _game.Stats.GetValue(hired, Attack);
        _game.State.Mercenaries.Remove(hired);
        return new WeakReference(hired);
    }
}
