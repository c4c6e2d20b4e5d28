/*
 * Answers progress queries and makes purchases, forwarding talents, stats, stages and pets to
 * their services. The two coin upgrades are worked out here: LegacyUpgradeCost prices the saved
 * level, and the purchase checks, deducts and raises the level directly in State. The boss chest
 * check is also made here, and stage selection consults it before asking Stages.
 */
using Brindlemoor.Runtime.Stages;
using Brindlemoor.Runtime.Stats;

namespace Brindlemoor.Runtime.Game;

/// <summary>Talents, the starter's stats, the two coin upgrades, maps and stages, and pets.</summary>
public sealed partial class BrindlemoorGame
{
    public TalentTreeConfig? GetCoreTalentTree() => Talents.GetCoreTree();

    public TalentNodeConfig? FindTalentNode(string? nodeId) => Talents.FindNode(nodeId);

    public int GetTalentNodeLevel(string? nodeId) => Talents.GetLevel(nodeId);

    public int GetTalentNodeCost(TalentNodeConfig? node) => Talents.GetUpgradeCost(node);

    /// <summary>
    /// The same check as the overload below with the reason dropped, so both agree.
    /// </summary>
    public bool CanUpgradeTalentNode(TalentNodeConfig? node) => Talents.CanUpgrade(node, out _);

    public bool CanUpgradeTalentNode(TalentNodeConfig? node, out string blockReason) => Talents.CanUpgrade(node, out blockReason);

    /// <summary>Buys one level; what the level gives at once comes through the talent reward callback.</summary>
    public bool TryUpgradeTalentNode(string? nodeId) => Talents.TryUpgrade(nodeId);

    /// <summary>
    /// Stat reads here are for State.StarterMercenary, not the selected or leading mercenary.
    /// </summary>
    public float GetCharacterStatValue(string? statId) => Stats.GetValue(State.StarterMercenary, statId);

    public float GetStatBonus(string? statId) => Stats.GetBonus(State.StarterMercenary, statId);

#pragma warning disable CA1822 // the pages format through the facade
    public string FormatCharacterStatValue(CharacterStatConfig? stat, float value) => CharacterStatService.FormatValue(stat, value);
#pragma warning restore CA1822

    /// <summary>
    /// Price of the next level, 25 × level + 25: 25 coins at level 0, 100 at level 3. From level
    /// 85,899,345 the sum passes int.MaxValue and the price stays at that cap.
    /// </summary>
    public int GetBrewSpeedUpgradeCost() => LegacyUpgradeCost(State.BrewSpeedLevel, 25);

    /// <summary>
    /// Grows by 30 a level from the same base of 25: 25 coins at level 0, 85 at level 2.
    /// </summary>
    public int GetMercenaryAttackUpgradeCost() => LegacyUpgradeCost(State.MercenaryAttackLevel, 30);

    public bool PurchaseBrewSpeedUpgrade()
    {
        var cost = GetBrewSpeedUpgradeCost();
        // The level test keeps the increment below from wrapping to a negative level. Both
        // refusals come before any change, so false means nothing was spent.
        if (State.Coins < cost || State.BrewSpeedLevel == int.MaxValue)
        {
            return false;
        }

        // Uses the cost read before the level rises; asking again after the increment would charge
        // for the following level.
        State.Coins -= cost;
        State.BrewSpeedLevel++;
        return true;
    }

    public bool PurchaseMercenaryAttackUpgrade()
    {
        var cost = GetMercenaryAttackUpgradeCost();
        // Same guards as the brew speed purchase: too few coins or a level at int.MaxValue refuses
        // with State untouched.
        if (State.Coins < cost || State.MercenaryAttackLevel == int.MaxValue)
        {
            return false;
        }

        State.Coins -= cost;
        State.MercenaryAttackLevel++;
        return true;
    }

    /// <summary>A boss stage waits while the boss chest store is full, at every difficulty.</summary>
    public bool IsBossEntryBlockedByChestCapacity(string? stageId, MapDifficulty difficulty) =>
        !string.IsNullOrEmpty(stageId)
        && Database.Stages.TryGetValue(stageId, out var stage)
        && stage != null
        && stage.Rarity == StageRarity.Boss
        && IsBossChestCapacityFull();

    /// <summary>
    /// Does not consult IsBossEntryBlockedByChestCapacity here; IsStageSelectable and SelectStage
    /// add that check, so an unlocked boss stage can still be refused.
    /// </summary>
    public bool IsStageUnlocked(string? stageId, MapDifficulty difficulty) => Stages.IsStageUnlocked(stageId, difficulty);

    public bool IsStageCleared(string? stageId) => Stages.IsStageCleared(stageId);

    /// <summary>
    /// Reads the clear for the given difficulty from State through a static helper, whereas the
    /// overload above leaves the difficulty to Stages.
    /// </summary>
    public bool IsStageCleared(string? stageId, MapDifficulty difficulty) =>
        StageProgressionService.IsStageCleared(State, stageId, difficulty);

    public bool IsDifficultyUnlocked(string? mapId, MapDifficulty difficulty) => Stages.IsDifficultyUnlocked(mapId, difficulty);

    public bool IsMapUnlocked(string? mapId) => Stages.IsMapUnlocked(mapId);

    public bool IsMapUnlocked(string? mapId, MapDifficulty difficulty) => Stages.IsMapUnlocked(mapId, difficulty);

    public int GetBossTokenCount(MapDifficulty difficulty) => Stages.GetBossTokenCount(difficulty);

    public List<MapConfig> GetSortedMaps() => Stages.GetSortedMaps();

    public List<StageConfig> GetStagesForMap(string? mapId) => Stages.GetStagesForMap(mapId);

    public bool IsFormationPetUnlocked(int petIndex) => Pets.IsUnlocked(petIndex);

    public int GetEquippedFormationPetIndex() => Pets.GetEquippedPetIndex();

    public bool TryEquipFormationPet(int petIndex) => Pets.TryEquip(petIndex);

    // 64-bit so a huge saved level cannot wrap the price negative.
    private static int LegacyUpgradeCost(int level, int step) =>
        (int)Math.Clamp(((long)step * level) + 25L, 0L, int.MaxValue);
}
