/*
 * Checks the pet rules through a GameState that the tests fill by hand. PetCatalog supplies the
 * fixed definitions and works out the active bonus from the state, while PetService answers
 * questions about unlocking, equips pets and counts kills. Pets unlock either by clearing a stage
 * or by reaching 5000 kills of one enemy. The service reads the state it was given on each call,
 * so a test may change that state after creating the service.
 */
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Pets;

namespace Brindlemoor.Tests.Runtime.Pets;

public class PetTests
{
    private static GameState ClearedMeadow()
    {
        var state = new GameState();
        // The number before the bar is the difficulty, with 0 for normal; the rest is the stage
        // id.
        state.ClearedStageIds.Add("0|green_meadow_1_10");
        return state;
    }

    [Fact]
    public void Catalog_holds_seven_pets_in_index_order()
    {
        Assert.Equal(PetCatalog.PetCount, PetCatalog.Definitions.Count);
        Assert.Equal(
            ["green_gel_pet", "blue_bubble_pet", "amber_cub_pet", "bouncy_ball_pet", "nectar_blob_pet", "thick_hide_jelly_pet", "thunder_gel_pet"],
            PetCatalog.Definitions.Select(p => p.Id));
        // The index stored in a definition must match its position in the list, so reordering the
        // catalog without renumbering fails here.
        Assert.All(PetCatalog.Definitions, p => Assert.Equal(p.Index, PetCatalog.Definitions.ToList().IndexOf(p)));
        Assert.Equal("pet_thunder_gel", PetCatalog.GetDefinition(6)!.BattleEnemyId);
        Assert.Equal("thick_hide_jelly", PetCatalog.GetDefinition(5)!.PortraitResourceName);
        Assert.Null(PetCatalog.GetDefinition(7));
        Assert.Null(PetCatalog.GetDefinition(-1));
    }

    [Fact]
    public void Fresh_game_has_no_active_pet_until_the_meadow_is_cleared_at_normal()
    {
        var state = new GameState();
        var pets = new PetService(state);
        Assert.Equal(-1, pets.GetEquippedPetIndex());
        Assert.Equal(0f, PetCatalog.GetActiveEffectPercent(state, PetEffectType.MaterialDropChancePercent));

        // The same stage at difficulty 1 doesn't unlock the pet.
        state.ClearedStageIds.Add("1|green_meadow_1_10");
        Assert.Equal(-1, pets.GetEquippedPetIndex());

        state.ClearedStageIds.Add("0|green_meadow_1_10");
        // Pet 0 becomes active without a TryEquip call, as soon as its unlock condition holds.
        Assert.Equal(0, pets.GetEquippedPetIndex());
        Assert.Equal(3f, PetCatalog.GetActiveEffectPercent(state, PetEffectType.MaterialDropChancePercent));
        Assert.Equal(15f, PetCatalog.GetActiveEffectPercent(state, PetEffectType.MercenaryExperiencePercent));
        Assert.Equal(1, pets.GetUnlockProgress(0));
    }

    [Fact]
    public void Equipping_a_locked_pet_keeps_the_previous_choice()
    {
        var state = ClearedMeadow();
        var pets = new PetService(state);
        // Index 3 exists but is locked, and 9 is outside the catalog; both are refused without an
        // exception or a change to the stored index.
        Assert.False(pets.TryEquip(3));
        Assert.False(pets.TryEquip(9));
        Assert.Equal(0, state.EquippedPetIndex);
    }

    [Fact]
    public void Kill_counts_unlock_at_5000_and_stop_there()
    {
        var state = new GameState();
        var pets = new PetService(state);
        // One short of the limit, so the next recorded kill is the one that unlocks; the kill
        // after that must leave the count at 5000.
        state.EnemyDefeatCounts["blue_bubble_slime"] = 4999;
        Assert.False(pets.IsUnlocked(1));
        pets.RecordEnemyDefeated("blue_bubble_slime");
        Assert.True(pets.IsUnlocked(1));
        pets.RecordEnemyDefeated("blue_bubble_slime");
        Assert.Equal(5000, pets.GetEnemyDefeatCount("blue_bubble_slime"));

        // No counter is created for an enemy that unlocks no pet by kills, and an empty id is
        // accepted quietly.
        pets.RecordEnemyDefeated("green_slime");
        pets.RecordEnemyDefeated("");
        Assert.False(state.EnemyDefeatCounts.ContainsKey("green_slime"));

        Assert.True(pets.TryEquip(1));
        Assert.Equal(15f, PetCatalog.GetActiveEffectPercent(state, PetEffectType.TavernGoldPercent));
    }

    [Theory]
    [InlineData(PetEffectType.CommonChestDropChancePercent, 20f)]
    [InlineData(PetEffectType.TavernGoldPercent, 15f)]
    [InlineData(PetEffectType.MercenaryExperiencePercent, 20f)]
    [InlineData(PetEffectType.EliteChestDropChancePercent, 0f)]
    [InlineData(PetEffectType.MaterialDropChancePercent, 0f)]
    public void Thunder_gel_bonuses(PetEffectType type, float percent)
    {
        var state = new GameState { EquippedPetIndex = 6 };
        // The index above is set without TryEquip, so the kills that unlock pet 6 have to be
        // supplied here.
        state.EnemyDefeatCounts["thunder_amber_slime"] = 5000;
        Assert.Equal(percent, PetCatalog.GetActiveEffectPercent(state, type));
    }

    [Theory]
    [InlineData(2, 1234, "击败琥珀史莱姆 1234/5000只后获得。")]
    [InlineData(6, 0, "击败雷核琥珀史莱姆 0/5000只后获得。")]
    [InlineData(0, 0, "普通难度通关绿意草地 1-10 后获得。")]
    [InlineData(7, 0, "尚未开放。")]
    public void Unlock_hints(int index, int kills, string text)
    {
        var state = new GameState();
        var pet = PetCatalog.GetDefinition(index);
        // Index 7 has no definition and pet 0 unlocks by stage, so neither has an enemy to count.
        if (pet != null && !pet.IsStagePet)
        {
            state.EnemyDefeatCounts[pet.UnlockEnemyId] = kills;
        }

        Assert.Equal(text, new PetService(state).GetUnlockSource(index));
    }

    [Fact]
    public void Effect_display_text()
    {
        Assert.Equal("材料掉率\n+3%", PetCatalog.GetDefinition(0)!.Effects[0].GetDisplayText());
        // A fraction is kept in the text; in the next check a negative percent is shown as 0 and a
        // null label as empty text.
        Assert.Equal("x\n+2.5%", new PetEffectDefinition(PetEffectType.TavernGoldPercent, 2.5f, "x").GetDisplayText());
        Assert.Equal("\n+0%", new PetEffectDefinition(PetEffectType.TavernGoldPercent, -4f, null).GetDisplayText());
    }
}
