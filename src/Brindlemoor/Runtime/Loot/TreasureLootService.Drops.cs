using System.Diagnostics.CodeAnalysis;
using Brindlemoor.Engine;
using Brindlemoor.Persistence;
using Brindlemoor.Runtime.Merchant;
using Brindlemoor.Runtime.Pets;
using Brindlemoor.Runtime.Talents;
using Brindlemoor.Runtime.Warehouse;

namespace Brindlemoor.Runtime.Loot;

// How kills become stored chests, the store's queries, and automatic opening on a timer.
public sealed partial class TreasureLootService
{
    public const string CommonChestDropCoefficientModifier = ChestTalentCatalogBuilder.CommonDropCoefficientModifier;
    public const string EliteChestDropCoefficientModifier = ChestTalentCatalogBuilder.EliteDropCoefficientModifier;
    public const string CommonChestCapacityModifier = ChestTalentCatalogBuilder.CommonCapacityModifier;
    public const string EliteChestCapacityModifier = ChestTalentCatalogBuilder.EliteCapacityModifier;
    public const string BossChestCapacityModifier = ChestTalentCatalogBuilder.BossCapacityModifier;

    /// <summary>
    /// Offers a defeated enemy's chest. The combat side passes the enemy's config and level, the
    /// current stage, whether the enemy guards it, and Abyss while an expedition runs.
    /// </summary>
    internal bool TryDropChest(
        EnemyConfig? enemy,
        int enemyLevel,
        StageConfig? stage,
        bool isStageGuardian,
        MapDifficulty difficulty,
        [NotNullWhen(true)] out TreasureChestInstanceState? chest)
    {
        chest = null;
        LastChestDropBlockedByCapacity = false;
        if (enemy == null)
        {
            return false;
        }

        if (stage != null && LootSourceRules.IsAbyssFloorStageId(stage.Id))
        {
            stage = LootSourceRules.LootStage(stage.Id, stage.MapId);
        }

        var type = ResolveDropType(enemy.Rank, stage, isStageGuardian);
        if (_chestDropCooldownRemainingSeconds[(int)type] > 0f)
        {
            return false;
        }

        if (_random.Value >= GetEffectiveChestDropChance(type, stage, enemyLevel, difficulty))
        {
            return false;
        }

        if (GetStoredChestCount(type) >= GetChestCapacity(type))
        {
            LastChestDropBlockedByCapacity = true;
            LastBlockedChestType = type;
            return false;
        }

        // A boss chest is worth the chapter's boss, whatever the guardian's own level.
        var sourceLevel = type == TreasureChestType.Boss && stage != null
            ? LootSourceRules.GetStageLevel(difficulty, Math.Max(stage.Chapter, 1), 10)
            : Math.Clamp(enemyLevel, 1, 100);
        chest = new TreasureChestInstanceState
        {
            InstanceId = NewInstanceId(ChestIdPrefix),
            Type = type,
            SourceLevel = sourceLevel,
            SourceMapId = stage?.MapId ?? _state.CurrentMapId,
            SourceStageId = stage?.Id ?? _state.CurrentStageId,
            SourceDifficulty = difficulty,
        };
        _state.TreasureChests.Add(chest);
        _chestDropCooldownRemainingSeconds[(int)type] =
            LanternfellChestBalance.GetDropCooldownSeconds(type, stage, enemyLevel, difficulty);
        return true;
    }

    /// <summary>Only the stage guardian drops elite and boss chests.</summary>
    public static TreasureChestType ResolveDropType(EnemyRank rank, StageConfig? stage, bool isStageGuardian)
    {
        if (!isStageGuardian || stage == null)
        {
            return TreasureChestType.Common;
        }

        if (stage.Rarity == StageRarity.Boss || rank == EnemyRank.Boss)
        {
            return TreasureChestType.Boss;
        }

        return stage.Rarity == StageRarity.Elite || rank == EnemyRank.Elite ? TreasureChestType.Elite : TreasureChestType.Common;
    }

    public int GetStoredChestCount(TreasureChestType type)
    {
        var count = 0;
        foreach (var chest in _state.TreasureChests)
        {
            if (chest != null && chest.Type == type)
            {
                count++;
            }
        }

        return count;
    }

    public static int GetInitialChestCapacity(TreasureChestType type) => type switch
    {
        TreasureChestType.Common => InitialCommonChestCapacity,
        TreasureChestType.Elite => InitialEliteChestCapacity,
        TreasureChestType.Boss => InitialBossChestCapacity,
        _ => 0,
    };

    /// <summary>Initial capacity plus whole talent levels plus the merchant's reward, at most 20.</summary>
    public int GetChestCapacity(TreasureChestType type)
    {
        var modifier = type switch
        {
            TreasureChestType.Common => CommonChestCapacityModifier,
            TreasureChestType.Elite => EliteChestCapacityModifier,
            TreasureChestType.Boss => BossChestCapacityModifier,
            _ => null,
        };
        if (modifier == null)
        {
            return 0;
        }

        var talent = TalentService.CalculateModifierTotal(_database, _state, modifier);
        var bought = float.IsNaN(talent) ? 0d : Math.Clamp(Math.Floor(talent), 0d, MaximumChestCapacity);
        var capacity = GetInitialChestCapacity(type) + (int)bought + TravelingMerchantRewardCatalog.GetChestCapacityBonus(_state);
        return Math.Min(MaximumChestCapacity, capacity);
    }

    /// <summary>The facade and the stage service refuse a boss stage while the boss store is full.</summary>
    internal bool IsChestCapacityFull(TreasureChestType type) => GetStoredChestCount(type) >= GetChestCapacity(type);

    public TreasureChestInstanceState? FindChest(string? instanceId)
    {
        if (string.IsNullOrEmpty(instanceId))
        {
            return null;
        }

        foreach (var chest in _state.TreasureChests)
        {
            if (chest != null && string.Equals(chest.InstanceId, instanceId, StringComparison.Ordinal))
            {
                return chest;
            }
        }

        return null;
    }

    /// <summary>The first stored chest of the type that the player is not opening by hand.</summary>
    internal TreasureChestInstanceState? FindFirstChest(TreasureChestType type)
    {
        foreach (var chest in _state.TreasureChests)
        {
            if (chest != null && chest.Type == type && !IsReserved(chest.InstanceId))
            {
                return chest;
            }
        }

        return null;
    }

    internal float GetChestDropCooldownRemainingSeconds(TreasureChestType type) =>
        IsKnownType(type) ? Math.Max(0f, _chestDropCooldownRemainingSeconds[(int)type]) : 0f;

    internal float GetEffectiveChestDropChance(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty) =>
        Math.Clamp(GetChestDropCoefficient(type) * GetChestDropChance(type, stage, sourceLevel, difficulty), 0f, 1f);

    internal float GetEffectiveChestDropChance(TreasureChestType type, int sourceLevel, MapDifficulty difficulty) =>
        GetEffectiveChestDropChance(type, null, sourceLevel, difficulty);

    public static float GetChestDropChance(TreasureChestType type, StageConfig? stage, int sourceLevel, MapDifficulty difficulty) =>
        Math.Clamp(LanternfellChestBalance.GetDropChance(type, stage, sourceLevel, difficulty), 0f, 1f);

    public static float GetChestDropChance(TreasureChestType type, int sourceLevel, MapDifficulty difficulty) =>
        GetChestDropChance(type, null, sourceLevel, difficulty);

    public static float GetChestDropChance(TreasureChestType type, int sourceLevel) =>
        GetChestDropChance(type, null, sourceLevel, MapDifficulty.Normal);

    /// <summary>1 plus the talent and pet percents for common and elite chests; 1 for boss chests.</summary>
    internal float GetChestDropCoefficient(TreasureChestType type)
    {
        var (modifier, pet) = type switch
        {
            TreasureChestType.Common => (CommonChestDropCoefficientModifier, PetEffectType.CommonChestDropChancePercent),
            TreasureChestType.Elite => (EliteChestDropCoefficientModifier, PetEffectType.EliteChestDropChancePercent),
            _ => (null, PetEffectType.MaterialDropChancePercent),
        };
        if (modifier == null)
        {
            return 1f;
        }

        var talent = Math.Max(0f, TalentService.CalculateModifierTotal(_database, _state, modifier));
        return 1f + (talent + PetCatalog.GetActiveEffectPercent(_state, pet)) / 100f;
    }

    public static string GetAutoOpenUnlockModifier(TreasureChestType type) => type switch
    {
        TreasureChestType.Elite => TalentService.EliteChestAutoOpenUnlockModifier,
        TreasureChestType.Boss => TalentService.BossChestAutoOpenUnlockModifier,
        _ => TalentService.CommonChestAutoOpenUnlockModifier,
    };

    public static string GetAutoOpenReductionModifier(TreasureChestType type) => type switch
    {
        TreasureChestType.Elite => TalentService.EliteChestAutoOpenReductionModifier,
        TreasureChestType.Boss => TalentService.BossChestAutoOpenReductionModifier,
        _ => TalentService.CommonChestAutoOpenReductionModifier,
    };

    public bool IsAutoOpenUnlocked(TreasureChestType type) =>
        IsKnownType(type) && TalentService.CalculateModifierTotal(_database, _state, GetAutoOpenUnlockModifier(type)) > 0f;

    /// <summary>The saved switch of the type, whether or not its talent is bought.</summary>
    internal bool GetAutoOpenPreference(TreasureChestType type) => type switch
    {
        TreasureChestType.Common => _state.CommonChestAutoOpenEnabled,
        TreasureChestType.Elite => _state.EliteChestAutoOpenEnabled,
        TreasureChestType.Boss => _state.BossChestAutoOpenEnabled,
        _ => false,
    };

    public bool IsAutoOpenEnabled(TreasureChestType type) => IsAutoOpenUnlocked(type) && GetAutoOpenPreference(type);

    /// <summary>False while the type is locked; switching off restarts the type's interval.</summary>
    internal bool SetAutoOpenEnabled(TreasureChestType type, bool enabled)
    {
        if (!IsAutoOpenUnlocked(type))
        {
            return false;
        }

        switch (type)
        {
            case TreasureChestType.Common:
                _state.CommonChestAutoOpenEnabled = enabled;
                break;
            case TreasureChestType.Elite:
                _state.EliteChestAutoOpenEnabled = enabled;
                break;
            default:
                _state.BossChestAutoOpenEnabled = enabled;
                break;
        }

        if (!enabled)
        {
            _autoOpenElapsedSeconds[(int)type] = 0f;
        }

        return true;
    }

    internal bool ToggleAutoOpen(TreasureChestType type) => SetAutoOpenEnabled(type, !IsAutoOpenEnabled(type));

    internal float GetAutoOpenIntervalSeconds(TreasureChestType type)
    {
        var reduction = Math.Max(0f, TalentService.CalculateModifierTotal(_database, _state, GetAutoOpenReductionModifier(type)));
        return Math.Max(MinimumAutoOpenIntervalSeconds, BaseAutoOpenIntervalSeconds - reduction);
    }

    internal float GetAutoOpenRemainingSeconds(TreasureChestType type)
    {
        var interval = GetAutoOpenIntervalSeconds(type);
        if (!IsAutoOpenEnabled(type) || GetStoredChestCount(type) == 0)
        {
            return interval;
        }

        return Math.Max(0f, interval - _autoOpenElapsedSeconds[(int)type]);
    }

    /// <summary>The main screen holds a chest while its opening animation plays.</summary>
    internal bool TryReserveChestForManualOpen(string? instanceId)
    {
        if (string.IsNullOrEmpty(instanceId) || FindChest(instanceId) == null)
        {
            return false;
        }

        return _manualOpenReservations.Add(instanceId);
    }

    internal void ReleaseChestManualOpenReservation(string? instanceId)
    {
        if (!string.IsNullOrEmpty(instanceId))
        {
            _manualOpenReservations.Remove(instanceId);
        }
    }

    internal bool IsReserved(string? instanceId) =>
        !string.IsNullOrEmpty(instanceId) && _manualOpenReservations.Contains(instanceId);

    /// <summary>Runs every frame with the scaled frame time and the starter mercenary's class.</summary>
    internal void TickAutoOpen(float deltaTime, string? classId)
    {
        if (!(deltaTime > 0f))
        {
            return;
        }

        for (var i = 0; i < ChestTypeCount; i++)
        {
            _chestDropCooldownRemainingSeconds[i] = Math.Max(0f, _chestDropCooldownRemainingSeconds[i] - deltaTime);
        }

        // The planned chests wait, locked, until the save that holds their rewards is on disk.
        if (_lockedRewardSave != null)
        {
            FinishLockedRewardSave();
            return;
        }

        // Every type that comes due picks and rolls its chest first; one save then locks all their
        // rewards and one more follows the grants, however many chests open in the frame.
        _autoOpenPlan.Clear();
        var unsaved = PlanAutoOpen(TreasureChestType.Common, deltaTime, classId);
        unsaved |= PlanAutoOpen(TreasureChestType.Elite, deltaTime, classId);
        unsaved |= PlanAutoOpen(TreasureChestType.Boss, deltaTime, classId);
        if (!unsaved)
        {
            GrantPlannedChests();
        }
        else if (SaveLockedRewardsInBackground is { } saveInBackground)
        {
            StartLockedRewardSave(saveInBackground);
        }
        else if (TrySaveLockedRewards(out _))
        {
            GrantPlannedChests();
        }
        else
        {
            _autoOpenPlan.Clear();
        }
    }

    // The chests whose rewards are unsaved now are the ones the save taken at this call holds.
    private void StartLockedRewardSave(Func<Task> saveInBackground)
    {
        _savingRewards.Clear();
        foreach (var stored in _state.TreasureChests)
        {
            if (stored is { PendingRewardNeedsSave: true })
            {
                _savingRewards.Add(stored);
            }
        }

        try
        {
            _lockedRewardSave = saveInBackground();
        }
#pragma warning disable CA1031 // Whatever the save raised, the rewards stay locked on their chests for the next try.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            _lockedRewardSave = Task.FromException(exception);
        }

        // A store that writes at once is done already: grant in this frame, as the plain save does.
        if (_lockedRewardSave.IsCompleted)
        {
            FinishLockedRewardSave();
        }
    }

    private void FinishLockedRewardSave()
    {
        var save = _lockedRewardSave!;
        if (!save.IsCompleted)
        {
            return;
        }

        _lockedRewardSave = null;
        if (!save.IsCompletedSuccessfully)
        {
            var error = save.Exception?.GetBaseException();
            Log.Error(LogTag + " Saving a rolled chest reward failed: " + error?.GetType().Name + ": " + error?.Message);
            _savingRewards.Clear();
            _autoOpenPlan.Clear();
            return;
        }

        foreach (var saved in _savingRewards)
        {
            saved.PendingRewardNeedsSave = false;
        }

        _savingRewards.Clear();

        // A chest opened by hand or replaced by a load while the save ran is no longer ours to grant.
        _autoOpenPlan.RemoveAll(chest => chest.PendingRewardNeedsSave || !_state.TreasureChests.Contains(chest));
        GrantPlannedChests();
    }

    private void GrantPlannedChests()
    {
        var opened = false;
        foreach (var chest in _autoOpenPlan)
        {
            if (TryGrantLockedReward(chest, out var summary))
            {
                AutoOpenedChestCount++;
                LastAutoOpenSummary = "自动开启" + summary;
                opened = true;
            }
        }

        _autoOpenPlan.Clear();
        if (opened)
        {
            NotifyChestOpened();
        }
    }

    // One chest per interval at most, taken round-robin from where the last scan ended. A chest
    // whose reward could not be granted uses up an attempt and the scan moves on, as an opening would.
    // True when a reward was rolled that no save holds yet.
    private bool PlanAutoOpen(TreasureChestType type, float deltaTime, string? classId)
    {
        var t = (int)type;
        // The store count is cheap; the talent lookups run only while chests wait.
        if (GetStoredChestCount(type) == 0 || !IsAutoOpenEnabled(type))
        {
            _autoOpenElapsedSeconds[t] = 0f;
            return false;
        }

        _autoOpenElapsedSeconds[t] += deltaTime;
        if (_autoOpenElapsedSeconds[t] < GetAutoOpenIntervalSeconds(type))
        {
            return false;
        }

        _autoOpenElapsedSeconds[t] = 0f;
        var unsaved = false;
        var itemRoom = (_state.AutoAlchemyTypes != 0 && _state.AutoAlchemyRarities != 0)
            || !WarehouseCapacity.IsFull(_database, _state);
        var chests = _state.TreasureChests;
        var budget = chests.Count;
        var attempts = 0;
        while (attempts < MaximumAutoOpenAttemptsPerType && budget > 0 && chests.Count > 0)
        {
            var index = (int)((uint)_autoOpenScanOffsets[t] % (uint)chests.Count);
            var chest = chests[index];
            _autoOpenScanOffsets[t] = index + 1;
            budget--;
            if (chest == null || chest.Type != type || IsReserved(chest.InstanceId))
            {
                continue;
            }

            chest.PendingReward = PendingChestReward.Normalize(chest.PendingReward);

            // A saved item reward cannot go anywhere while the warehouse is full; leave it for later.
            if (!itemRoom && !chest.PendingRewardNeedsSave && chest.PendingReward != null
                && (chest.PendingReward.Equipment != null || chest.PendingReward.EquipmentMaterial != null))
            {
                _warehouseFullOpenNoticePending = true;
                continue;
            }

            if (!TryLockReward(chest, classId))
            {
                attempts++;
                continue;
            }

            unsaved |= chest.PendingRewardNeedsSave;
            if (TryResolveGrant(chest.PendingReward, out var grant, out _, worded: false))
            {
                // Once granted, the next chest moves into this place.
                _autoOpenScanOffsets[t] = index;
                _autoOpenPlan.Add(chest);
                return unsaved;
            }

            // Locked but not grantable: saved with the others and left on the chest.
            _warehouseFullOpenNoticePending |= grant.Name != null;
            attempts++;
        }

        return unsaved;
    }
}
