using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Tavern;

namespace Brindlemoor.Fixtures;

/// <summary>
/// What the executable's previews and the layout audit put into a game before they show it: coins,
/// talents, levels, skills, items and materials a player would have earned. Most of it is written
/// into the state directly, through the logic's internals, since no player action gives it; the
/// previews reach the game only through its facade and this class. Nothing here is a rule of the game.
/// </summary>
public static class PreviewStock
{
    /// <summary>The two talents that open the formation's second and third slots.</summary>
    public static readonly IReadOnlyList<string> FormationSlotTalentIds = ["growth_mercenary_slot_1", "growth_mercenary_slot_2"];

    /// <summary>
    /// Slime ale unlocked as a player unlocks it (the first mercenary's talent, then the ale's own,
    /// paid from coins given for them) and put on the menu; null when the database has no ale.
    /// </summary>
    public static RecipeConfig? UnlockStarterAle(BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (!game.Database.Recipes.TryGetValue(TavernService.StarterRecipeId, out var ale) || ale is null)
        {
            return null;
        }

        if (!game.TavernView.IsRecipeUnlocked(ale))
        {
            EnsureCoins(game, game.State.Coins + 1000);
            game.TryUpgradeTalentNode(BrindlemoorGame.InitialMercenaryTalentNodeId);
            if (game.TavernView.GetRecipeUnlockNode(ale) is { } node)
            {
                game.TryUpgradeTalentNode(node.Id);
            }
        }

        game.SetRecipeOnMenu(ale.Id, true);
        return ale;
    }

    /// <summary>Raises the coins to at least <paramref name="amount"/>.</summary>
    public static void EnsureCoins(BrindlemoorGame game, long amount)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.State.Coins = Math.Max(game.State.Coins, amount);
    }

    /// <summary>Sets a talent's level without paying for it.</summary>
    public static void SetTalentLevel(BrindlemoorGame game, string nodeId, int level)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.State.TalentNodeLevels[nodeId] = level;
    }

    /// <summary>Opens the formation's three slots.</summary>
    public static void OpenFormationSlots(BrindlemoorGame game)
    {
        foreach (var id in FormationSlotTalentIds)
        {
            SetTalentLevel(game, id, 1);
        }
    }

    /// <summary>Raises a mercenary to at least <paramref name="level"/>.</summary>
    public static void EnsureLevel(MercenaryState mercenary, int level)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        mercenary.Level = Math.Max(mercenary.Level, level);
    }

    /// <summary>Gives a mercenary a skill at rank 1 when it lacks it, and wears it when asked.</summary>
    public static void LearnSkill(MercenaryState mercenary, string skillId, bool wear)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        if (mercenary.GetSkillRank(skillId) <= 0)
        {
            mercenary.IncreaseSkillRank(skillId);
        }

        if (wear && !mercenary.EquippedActiveSkillIds.Contains(skillId))
        {
            mercenary.EquippedActiveSkillIds.Add(skillId);
        }
    }

    /// <summary>Takes every worn active skill off a mercenary.</summary>
    public static void TakeOffActiveSkills(MercenaryState mercenary)
    {
        ArgumentNullException.ThrowIfNull(mercenary);
        mercenary.EquippedActiveSkillIds.Clear();
    }

    /// <summary>Fights the abyss's party (every recruited class) without entering an expedition.</summary>
    public static void SetAbyssActive(BrindlemoorGame game, bool active)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.State.AbyssActive = active;
    }

    /// <summary>Raises the merchant's stamps to at least <paramref name="count"/>.</summary>
    public static void EnsureMerchantStamps(BrindlemoorGame game, int count)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.State.TravelingMerchantStampCount = Math.Max(game.State.TravelingMerchantStampCount, count);
    }

    /// <summary>The merchant's privilege owned; false when it was already.</summary>
    public static bool ClaimMerchantPrivilege(BrindlemoorGame game)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.State.TravelingMerchantPrivilegeClaimed)
        {
            return false;
        }

        game.State.TravelingMerchantPrivilegeClaimed = true;
        return true;
    }

    /// <summary>Sets a material's count, past the warehouse's limit if need be.</summary>
    public static void SetMaterial(BrindlemoorGame game, string materialId, int amount)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.State.Materials[materialId] = amount;
    }

    /// <summary>Adds materials as a drop would, within the warehouse's limit.</summary>
    public static void AddMaterial(BrindlemoorGame game, string materialId, int amount)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Inventory.AddMaterial(materialId, amount);
    }

    /// <summary>A chest stored as a battle would store it, from the current stage, no reward rolled yet.</summary>
    public static void StoreChest(BrindlemoorGame game, string instanceId, TreasureChestType type)
    {
        ArgumentNullException.ThrowIfNull(game);
        var state = game.State;
        state.TreasureChests.Add(new TreasureChestInstanceState(
            instanceId, type, 1, state.CurrentMapDifficulty, state.CurrentMapId ?? string.Empty, state.CurrentStageId ?? string.Empty));
    }

    public static void AddDrink(BrindlemoorGame game, string drinkId, int amount)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Inventory.AddDrink(drinkId, amount);
    }

    /// <summary>Counts cups of a drink as brewed, towards its next mastery level.</summary>
    public static void RecordCrafted(BrindlemoorGame game, string drinkId, int count)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.DrinkMastery.RecordCrafted(drinkId, count);
    }

    /// <summary>
    /// Stores a new item of <paramref name="template"/> in the warehouse, its affixes rolled for the
    /// starter's class when asked; false when the warehouse refused it.
    /// </summary>
    public static bool StoreItem(BrindlemoorGame game, EquipmentConfig template, string idPrefix, int level, EquipmentRarity rarity, bool rollAffixes)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(template);
        var item = rollAffixes
            ? game.Loot.CreateEquipmentFromTemplate(idPrefix, template, level, rarity, game.State.StarterMercenary.ClassId, TreasureChestType.Common)
            : EquipmentItemFactory.Create(EquipmentItemFactory.NewInstanceId(idPrefix), template, level, rarity);
        return game.TryStoreEquipment(item);
    }

    /// <summary>A loose item for a picture: a rarity, a lock, and empty sockets filled by count.</summary>
    public static EquipmentInstanceState SampleItem(EquipmentRarity rarity, bool locked, int decorations, int engravings, int enchants)
    {
        var item = new EquipmentInstanceState { Rarity = rarity, IsLocked = locked };
        for (var i = 0; i < decorations; i++)
        {
            item.DecorationModifiers.Add(new EquipmentModifierState());
        }

        for (var i = 0; i < engravings; i++)
        {
            item.EngravingModifiers.Add(new EquipmentModifierState());
        }

        for (var i = 0; i < enchants; i++)
        {
            item.EnchantModifiers.Add(new EquipmentModifierState());
        }

        return item;
    }
}
