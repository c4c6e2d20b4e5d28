using System.Globalization;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Abyss;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Warehouse;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.Runtime.Loot;

// Opening a chest: its reward is rolled once onto the chest and saved before anything is granted,
// so a crash, a failed save or a full warehouse can never re-roll, duplicate or lose it.
public sealed partial class TreasureLootService
{
    /// <summary>The ordinary reward kinds of a chest.</summary>
    public enum ChestOutcome
    {
        Equipment = 0,
        Crafting = 1,
        Decoration = 2,
        Engraving = 3,
        Enchant = 4,
    }

    public const string SaveFailedMessage = "奖励已锁定，但存档失败，请稍后重试";
    public const string MissingEquipmentConfigMessage = "装备奖励配置缺失，宝箱已保留，请联系反馈";
    public const string MissingRewardConfigMessage = "待领取奖励配置缺失，宝箱已保留";
    public const string MissingRewardNameMessage = "奖励名称配置缺失，宝箱已保留，请联系反馈";
    public const string UnknownItemName = "未知物品";
    public const float EliteRerollStoneChance = 0.12f;
    public const float BossRerollStoneChance = 0.2f;

    /// <summary>
    /// Opens a stored chest for the starter mercenary's class. True when the reward was granted;
    /// otherwise the summary holds the reason (empty when the chest is unknown or nothing could be rolled).
    /// </summary>
    internal bool TryOpenChest(string? chestInstanceId, string? classId, out string summary)
    {
        summary = string.Empty;
        var chest = FindChest(chestInstanceId);
        if (chest == null || !TryLockReward(chest, classId))
        {
            return false;
        }

        if (chest.PendingRewardNeedsSave && !TrySaveLockedRewards(out summary))
        {
            return false;
        }

        if (!TryGrantLockedReward(chest, out summary))
        {
            return false;
        }

        NotifyChestOpened();
        return true;
    }

    /// <summary>
    /// Rolls the chest's reward onto it unless one is already there; a new roll is marked as not
    /// yet saved. False when nothing could be rolled.
    /// </summary>
    private bool TryLockReward(TreasureChestInstanceState chest, string? classId)
    {
        var reward = PendingChestReward.Normalize(chest.PendingReward);
        chest.PendingReward = reward;
        if (reward != null)
        {
            return true;
        }

        reward = RollPendingReward(chest, classId);
        chest.PendingReward = reward;
        if (reward == null)
        {
            return false;
        }

        if (reward.IsBossToken)
        {
            GetOrCreateBossTokenPity(chest.Type, chest.SourceDifficulty).OpenedWithoutToken = 0;
        }
        else
        {
            RecordBossTokenMiss(chest);
        }

        chest.PendingRewardNeedsSave = true;
        return true;
    }

    /// <summary>
    /// Saves every reward rolled so far in one save. A failing save leaves them all marked unsaved,
    /// so none is granted and the next try saves them again.
    /// </summary>
    private bool TrySaveLockedRewards(out string failure)
    {
        failure = string.Empty;
        try
        {
            ChestRewardPrepared?.Invoke();
        }
#pragma warning disable CA1031 // Whatever the save raised, the reward stays locked on the chest for the next try.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            Log.Error(LogTag + " Saving a rolled chest reward failed: " + exception.GetType().Name + ": " + exception.Message);
            failure = SaveFailedMessage;
            return false;
        }

        // The save held the whole state, so every reward rolled until now is in it.
        foreach (var stored in _state.TreasureChests)
        {
            if (stored != null)
            {
                stored.PendingRewardNeedsSave = false;
            }
        }

        return true;
    }

    /// <summary>What a saved reward turns into, or why it cannot be granted now.</summary>
    private readonly struct RewardGrant
    {
        public EquipmentInstanceState? Item { get; init; }

        public EquipmentMaterialInstanceState? Material { get; init; }

        public string Name { get; init; }

        public EquipmentRarity Quality { get; init; }

        public long Coins { get; init; }
    }

    // Resolves the reward against the configs and checks for room; changes nothing. The failure is
    // the player's text; only a missing cell leaves the grant resolved. Unworded, as the automatic
    // opening asks every interval of a chest that waits for room, a material's name is its bare
    // display name and no failure text is built.
    private bool TryResolveGrant(PendingChestReward? reward, out RewardGrant grant, out string failure, bool worded = true)
    {
        grant = default;
        failure = string.Empty;
        if (reward == null)
        {
            return false;
        }

        EquipmentInstanceState? item = null;
        EquipmentMaterialInstanceState? material = null;
        var plainMaterial = false;
        string name;
        EquipmentRarity quality;
        if (reward.Equipment != null)
        {
            var configId = reward.Equipment.ConfigId;
            if (string.IsNullOrEmpty(configId) || !_database.Equipment.TryGetValue(configId, out var config) || config == null)
            {
                failure = MissingEquipmentConfigMessage;
                return false;
            }

            // Only asked whether it fits, with no automatic alchemy to turn it into coins and no free
            // cell: the answer, and the name the notice needs, come from the record without an item made from it.
            if (!worded && (_state.AutoAlchemyTypes == 0 || _state.AutoAlchemyRarities == 0) && WarehouseCapacity.IsFull(_database, _state))
            {
                var waiting = string.IsNullOrWhiteSpace(reward.Equipment.DisplayName) ? config.DisplayName : reward.Equipment.DisplayName;
                if (string.IsNullOrWhiteSpace(waiting))
                {
                    failure = MissingRewardNameMessage;
                    return false;
                }

                grant = new RewardGrant { Name = waiting, Quality = reward.Equipment.Rarity };
                return false;
            }

            item = PendingRewardRecords.RestoreEquipment(reward.Equipment);
            if (string.IsNullOrWhiteSpace(item.DisplayName))
            {
                item.DisplayName = config.DisplayName;
            }

            name = item.DisplayName;
            quality = item.Rarity;
        }
        else
        {
            material = reward.EquipmentMaterial != null ? PendingRewardRecords.RestoreMaterial(reward.EquipmentMaterial) : null;
            if (material != null)
            {
                name = material.DisplayName;
                quality = material.Quality;
            }
            else
            {
                if (string.IsNullOrEmpty(reward.MaterialId) || reward.Amount < 1
                    || !_database.Materials.TryGetValue(reward.MaterialId, out var materialConfig) || materialConfig == null)
                {
                    failure = MissingRewardConfigMessage;
                    return false;
                }

                // With its amount the name is never blank, so the bare one needs no check either.
                plainMaterial = true;
                name = worded
                    ? materialConfig.DisplayName + " ×" + reward.Amount.ToString(CultureInfo.InvariantCulture)
                    : materialConfig.DisplayName ?? string.Empty;
                quality = materialConfig.Quality;
            }
        }

        if (!plainMaterial && string.IsNullOrWhiteSpace(name))
        {
            failure = MissingRewardNameMessage;
            return false;
        }

        var coins = AutoAlchemy.QuoteIncoming(_database, _state, item, material, reward.MaterialId, reward.Amount);
        grant = new RewardGrant { Item = item, Material = material, Name = name, Quality = quality, Coins = coins };
        if (coins >= 1)
        {
            return true;
        }

        var room = item != null || material != null
            ? !WarehouseCapacity.IsFull(_database, _state)
            : WarehouseCapacity.GetAcceptableMaterialAmount(_database, _state, reward.MaterialId, reward.Amount) >= reward.Amount;
        if (!room)
        {
            failure = worded ? "仓库已满，奖励已锁定：" + name + "。腾出空位或调整自动拆解规则后领取。" : string.Empty;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Grants a reward that is already saved on the chest and removes the chest. The caller raises
    /// <see cref="ChestOpened"/>.
    /// </summary>
    private bool TryGrantLockedReward(TreasureChestInstanceState chest, out string summary)
    {
        var reward = chest.PendingReward!;
        if (!TryResolveGrant(reward, out var grant, out summary))
        {
            _warehouseFullOpenNoticePending |= grant.Name != null;
            return false;
        }

        var coins = grant.Coins;
        if (coins >= 1)
        {
            _state.Coins = coins + Math.Min(long.MaxValue - coins, Math.Max(0L, _state.Coins));
        }
        else if (grant.Item != null)
        {
            _state.StarterMercenary.Equipment.Add(grant.Item);
        }
        else if (grant.Material != null)
        {
            _state.EquipmentMaterials.Add(grant.Material);
        }
        else if (_inventory.AddMaterial(reward.MaterialId, reward.Amount) != reward.Amount)
        {
            throw new InvalidOperationException("Pending chest material capacity invariant failed.");
        }

        _state.TreasureChests.Remove(chest);
        var notice = AutoAlchemy.Notice(coins);
        summary = GetChestDisplayName(chest.Type) + "：" + EquipmentBalance.GetRarityDisplayName(grant.Quality) + "·" + grant.Name + notice;
        LastOpenSummary = summary;
        var isEquipment = grant.Item != null && coins < 1;
        QueueOpenReward(chest.Type, grant.Name + notice, grant.Quality, isEquipment, isEquipment ? grant.Item!.ConfigId : string.Empty);
        return true;
    }

    /// <summary>The reward of a chest in roll order; the first step that yields one ends the roll.</summary>
    internal PendingChestReward? RollPendingReward(TreasureChestInstanceState? chest, string? classId)
    {
        if (chest == null)
        {
            return null;
        }

        var abyss = RollAbyssMaterial(chest);
        if (abyss != null)
        {
            return MaterialReward(abyss.Id, abyss.Amount, false);
        }

        if (chest.Type is TreasureChestType.Common or TreasureChestType.Elite)
        {
            var pity = GetOrCreateBossTokenPity(chest.Type, chest.SourceDifficulty);
            var won = pity.OpenedWithoutToken >= GetBossTokenPityLimit(chest.Type, chest.SourceDifficulty)
                || _random.Value < GetBossTokenDropChance(chest.Type, chest.SourceLevel, chest.SourceDifficulty);
            var tokenId = LootSourceRules.GetBossTokenId(chest.SourceDifficulty);
            if (won && _database.Materials.ContainsKey(tokenId))
            {
                return MaterialReward(tokenId, 1, true);
            }
        }

        if (_database.Materials.ContainsKey(EquipmentRerollService.StoneId))
        {
            if (chest.Type == TreasureChestType.Elite && _random.Value < EliteRerollStoneChance)
            {
                return MaterialReward(EquipmentRerollService.StoneId, 1, false);
            }

            if (chest.Type == TreasureChestType.Boss && _random.Value < BossRerollStoneChance)
            {
                return MaterialReward(EquipmentRerollService.StoneId, 2, false);
            }
        }

        var rewardChest = GetRewardChest(chest);
        switch (RollOutcome(rewardChest))
        {
            case ChestOutcome.Equipment:
                var item = CreateEquipment(rewardChest, classId);
                return item == null
                    ? null
                    : new PendingChestReward { Equipment = PendingRewardRecords.CaptureEquipment(item), EquipmentMaterial = null };
            case ChestOutcome.Crafting:
                var crafting = WorkshopCraftMaterialCatalog.RollDrop(rewardChest.SourceLevel, chest.Type, _random);
                return MaterialReward(crafting.InventoryId, 1, false);
            case ChestOutcome.Decoration:
                return SocketMaterialReward(EquipmentMaterialType.Decoration, rewardChest);
            case ChestOutcome.Engraving:
                return SocketMaterialReward(EquipmentMaterialType.Engraving, rewardChest);
            default:
                return SocketMaterialReward(EquipmentMaterialType.Enchant, rewardChest);
        }
    }

    /// <summary>An abyss-floor chest rolls its ordinary reward as Hell chapter 3, stage 9.</summary>
    public static TreasureChestInstanceState GetRewardChest(TreasureChestInstanceState chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        if (!LootSourceRules.IsAbyssFloorStageId(chest.SourceStageId))
        {
            return chest;
        }

        return new TreasureChestInstanceState
        {
            InstanceId = chest.InstanceId,
            Type = chest.Type,
            SourceStageId = chest.SourceStageId,
            SourceMapId = chest.SourceMapId,
            SourceDifficulty = MapDifficulty.Hell,
            SourceLevel = LootSourceRules.GetStageLevel(MapDifficulty.Hell, 3, 9),
        };
    }

    internal StageConfig? ResolveSourceStage(TreasureChestInstanceState? chest)
    {
        if (chest == null)
        {
            return null;
        }

        if (LootSourceRules.IsAbyssFloorStageId(chest.SourceStageId))
        {
            return LootSourceRules.LootStage(chest.SourceStageId, chest.SourceMapId);
        }

        if (string.IsNullOrEmpty(chest.SourceStageId))
        {
            return null;
        }

        return _database.Stages.TryGetValue(chest.SourceStageId, out var stage) ? stage : null;
    }

    internal ChestOutcome RollOutcome(TreasureChestInstanceState chest)
    {
        ArgumentNullException.ThrowIfNull(chest);
        var w = LanternfellChestBalance.GetRewardWeights(chest.Type, ResolveSourceStage(chest), chest.SourceLevel, chest.SourceDifficulty);
        var x = w.Total * _random.Value;
        if ((x -= w.Equipment) < 0f)
        {
            return ChestOutcome.Equipment;
        }

        if ((x -= w.Crafting) < 0f)
        {
            return ChestOutcome.Crafting;
        }

        if ((x -= w.Decoration) < 0f)
        {
            return ChestOutcome.Decoration;
        }

        return x - w.Engraving < 0f ? ChestOutcome.Engraving : ChestOutcome.Enchant;
    }

    /// <summary>Openings of a common or elite chest after which the boss token is certain; 0 for boss chests.</summary>
    public static int GetBossTokenPityLimit(TreasureChestType type, MapDifficulty difficulty)
    {
        if (type == TreasureChestType.Boss)
        {
            return 0;
        }

        var elite = type == TreasureChestType.Elite;
        return difficulty switch
        {
            MapDifficulty.Hard => elite ? 40 : 80,
            MapDifficulty.Extreme => elite ? 30 : 60,
            MapDifficulty.Hell => elite ? 20 : 40,
            MapDifficulty.Abyss => elite ? 20 : 30,
            _ => elite ? 50 : 100,
        };
    }

    /// <summary>1.4 times the share of the token's rarity among all ten rarity weights of the chest, at most 1.</summary>
    public static float GetBossTokenDropChance(TreasureChestType type, int sourceLevel, MapDifficulty difficulty)
    {
        if (type == TreasureChestType.Boss)
        {
            return 0f;
        }

        var table = type == TreasureChestType.Elite ? 1 : 0;
        var level = Math.Clamp(sourceLevel, 1, 100);
        var tokenIndex = EquipmentBalance.GetRarityTier(LootSourceRules.GetBossTokenQuality(difficulty)) - 1;
        var sum = 0f;
        var token = 0f;
        for (var i = 0; i < EquipmentBalance.TierCount; i++)
        {
            var w = GetAdjustedRarityWeight(table, i, level, difficulty);
            sum += w;
            if (i == tokenIndex)
            {
                token = w;
            }
        }

        return sum > 0f ? Math.Min(1f, BossTokenChanceMultiplier * token / sum) : 0f;
    }

    internal BossTokenChestPityState? FindBossTokenPity(TreasureChestType type, MapDifficulty difficulty)
    {
        foreach (var pity in _state.BossTokenChestPity)
        {
            if (pity != null && pity.ChestType == type && pity.Difficulty == difficulty)
            {
                return pity;
            }
        }

        return null;
    }

    internal BossTokenChestPityState GetOrCreateBossTokenPity(TreasureChestType type, MapDifficulty difficulty)
    {
        var pity = FindBossTokenPity(type, difficulty);
        if (pity == null)
        {
            pity = new BossTokenChestPityState { ChestType = type, Difficulty = difficulty };
            _state.BossTokenChestPity.Add(pity);
        }

        return pity;
    }

    internal void RecordBossTokenMiss(TreasureChestInstanceState? chest)
    {
        if (chest == null || chest.Type == TreasureChestType.Boss)
        {
            return;
        }

        var pity = GetOrCreateBossTokenPity(chest.Type, chest.SourceDifficulty);
        var limit = GetBossTokenPityLimit(chest.Type, chest.SourceDifficulty);
        pity.OpenedWithoutToken = pity.OpenedWithoutToken < 0 ? 1 : (int)Math.Min(limit, pity.OpenedWithoutToken + 1L);
    }

    internal int GetBossTokenPityProgress(TreasureChestType type, MapDifficulty difficulty) =>
        Math.Max(0, FindBossTokenPity(type, difficulty)?.OpenedWithoutToken ?? 0);

    /// <summary>Keeps the newest 64 notices.</summary>
    internal void QueueOpenReward(TreasureChestType chestType, string? itemName, EquipmentRarity quality, bool isEquipment, string? equipmentConfigId)
    {
        while (_pendingOpenRewards.Count >= MaximumQueuedNotices)
        {
            _pendingOpenRewards.Dequeue();
        }

        _pendingOpenRewards.Enqueue(new TreasureChestRewardNotice(
            chestType,
            string.IsNullOrEmpty(itemName) ? UnknownItemName : itemName,
            quality,
            isEquipment,
            equipmentConfigId ?? string.Empty));
    }

    internal bool TryDequeueOpenReward(out TreasureChestRewardNotice notice) => _pendingOpenRewards.TryDequeue(out notice);

    /// <summary>Whether a chest stayed closed because the warehouse was full since the last call.</summary>
    internal bool TryConsumeWarehouseFullOpenNotice()
    {
        var pending = _warehouseFullOpenNoticePending;
        _warehouseFullOpenNoticePending = false;
        return pending;
    }

    /// <summary>
    /// Raises <see cref="ChestOpened"/>. The reward is granted by now, so a failing handler is logged
    /// and never undoes it.
    /// </summary>
    internal void NotifyChestOpened()
    {
        try
        {
            ChestOpened?.Invoke();
        }
#pragma warning disable CA1031 // The grant already happened; a handler's failure must not look like a failed opening.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            Log.Error(LogTag + " A chest-opened handler failed: " + exception.GetType().Name + ": " + exception.Message);
        }
    }

    private static PendingChestReward MaterialReward(string materialId, int amount, bool isBossToken) => new()
    {
        Equipment = null,
        EquipmentMaterial = null,
        MaterialId = materialId,
        Amount = amount,
        IsBossToken = isBossToken,
    };

    private PendingChestReward? SocketMaterialReward(EquipmentMaterialType type, TreasureChestInstanceState rewardChest)
    {
        var captured = PendingRewardRecords.CaptureMaterial(CreateMaterial(type, rewardChest, _random));
        return captured == null ? null : new PendingChestReward { Equipment = null, EquipmentMaterial = captured };
    }
}
