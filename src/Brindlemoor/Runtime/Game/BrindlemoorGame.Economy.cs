using Brindlemoor.Runtime.Talents;

namespace Brindlemoor.Runtime.Game;

public sealed partial class BrindlemoorGame
{
    public MercenaryState? FindMercenaryById(string? mercenaryId) => Roster.FindById(mercenaryId);

    /// <summary>The stage being fought.</summary>
    /// <summary>The abyss floor's stage while the expedition runs, else the campaign stage.</summary>
    public StageConfig? GetCurrentStage() => State.AbyssActive ? Combat.GetAbyssStage() : Stages.GetCurrentStage();

    /// <summary>A tavern sale's proceeds, saturating at the largest 64-bit value; a negative amount adds nothing.</summary>
    internal void AddCoins(long amount)
    {
        if (amount > 0)
        {
            State.Coins = State.Coins > long.MaxValue - amount ? long.MaxValue : State.Coins + amount;
        }
    }

    public bool IsBossChestCapacityFull() => Loot.IsChestCapacityFull(TreasureChestType.Boss);

    public float GetWorkshopExperienceMultiplier() =>
        1f + Math.Max(0f, Talents.GetModifierTotal(TalentService.WorkshopExperiencePercentModifier)) / 100f;

    /// <summary>Workshop experience with the talent bonus, to the nearest whole point (ties to even); returns what was added.</summary>
    internal int AddWorkshopExperience(int baseAmount)
    {
        var amount = Math.Round((double)(GetWorkshopExperienceMultiplier() * baseAmount), MidpointRounding.ToEven);
        return Workshop.AddExperience((int)Math.Clamp(amount, 0d, int.MaxValue));
    }

    public int GetWorkshopExperienceToNextLevel() => Workshop.GetExperienceToNextLevel();

    /// <summary>An unlocked recipe whose drink can be raised a mastery level now.</summary>
    public bool CanUpgradeMenuDrink(RecipeConfig? recipe) =>
        recipe != null && Tavern.IsRecipeUnlocked(recipe) && DrinkMastery.CanUpgrade(recipe);

    /// <summary>The drink menu's red dot.</summary>
    public bool HasUpgradeableMenuDrink()
    {
        // Any one will do, so the menu's order is not needed.
        foreach (var recipe in Database.Recipes.Values)
        {
            if (CanUpgradeMenuDrink(recipe))
            {
                return true;
            }
        }

        return false;
    }
}
