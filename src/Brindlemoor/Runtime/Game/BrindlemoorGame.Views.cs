using Brindlemoor.Data;
using Brindlemoor.Runtime.Combat;
using Brindlemoor.Runtime.Loot;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Tavern;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Game;

/// <summary>
/// What the interface reads of the services: read-only views of the busy ones and single queries
/// of the rest. Each hands out the service's own objects, so a steady frame allocates nothing here.
/// </summary>
public sealed partial class BrindlemoorGame
{
    public ICombatView CombatView => Combat;

    public ITavernView TavernView => Tavern;

    public ILootView LootView => Loot;

    public IWorkshopAlchemyView AlchemyView => Alchemy;

    public int GetMaterialCount(string id) => Inventory.GetMaterial(id);

    public int GetDrinkCount(string id) => Inventory.GetDrink(id);

    public int GetDrinkMasteryLevel(string? drinkId) => DrinkMastery.GetLevel(drinkId);

    public int GetDrinkCraftedCount(string? drinkId) => DrinkMastery.GetCraftedCount(drinkId);

    public bool CanUpgradeDrinkMastery(RecipeConfig? recipe, out string blockReason) => DrinkMastery.CanUpgrade(recipe, out blockReason);

    public int GetExperienceToNextLevel(MercenaryState? mercenary) => Progression.GetExperienceToNextLevel(mercenary);

    public bool IsAtLevelCap(MercenaryState? mercenary) => Progression.IsAtLevelCap(mercenary);

    public int GetSkillLevelBonus(MercenaryState? mercenary, string? skillId) => Stats.GetSkillLevelBonus(mercenary, skillId);

    public EquipmentInstanceState? FindOwnedEquipment(string? instanceId, out MercenaryState? owner) => Equipment.FindOwnedInstance(instanceId, out owner);

    public EquipmentMaterialInstanceState? FindOwnedEquipmentMaterial(string? instanceId) => Equipment.FindMaterial(instanceId);

    public int CountFormationMembers() => Formation.CountMembers();

    public PetDefinition? GetPetDefinition(int index) => Pets.GetDefinition(index);

    public string GetPetUnlockSource(int index) => Pets.GetUnlockSource(index);

    /// <summary>Offline-manager adverts watched today (a day that rolled over reads 0).</summary>
    public int DailyAdCount => OfflineManager.DailyAdCount;

    /// <summary>Merchant claims used today (a day that rolled over reads 0).</summary>
    public int MerchantDailyAdCount => OfflineManager.TravelingMerchantDailyAdCount;

    public bool CanConsumeRewardedAd() => OfflineManager.CanConsumeRewardedAd();

    public bool CanConsumeMerchantRewardedAd() => OfflineManager.CanConsumeTravelingMerchantRewardedAd();
}
