using Brindlemoor.Engine;

namespace Brindlemoor.Runtime.Talents;

/// <summary>
/// The account-wide talent tree: node lookup in the core tree, bought levels, prices by
/// prerequisite depth, purchases and the modifier totals every other rule reads.
/// </summary>
public sealed class TalentService
{
    public const string CoreTreeId = "core_talent_tree";
    public const string InitialMercenaryNodeId = "start_initial_mercenary";

    public const int InitialMercenaryUnlockCost = 100;
    public const double DepthBaseCost = 75.0;
    public const double DepthGrowth = 1.5;
    public const double LevelGrowth = 1.34;
    public const int CostRounding = 5;

    /// <summary>The largest multiple of 5 below 100,000,000.</summary>
    public const int MaximumUpgradeCost = 99999995;

    public const string MissingNodeReason = "节点不存在";
    public const string MaxLevelReason = "已满级";
    public const string PrerequisiteReason = "未激活前置天赋";
    public const string NotEnoughCoinsReason = "金币不足";
    public const string CycleErrorPrefix = "天赋树存在循环前置关系：";

    public const string WarehousePageCapacityModifier = "warehouse_page_capacity";
    public const string MercenarySlotCapacityModifier = "mercenary_slot_capacity";
    public const string AllMercenaryDefenseFlatModifier = "all_mercenary_defense_flat";
    public const string AllMercenaryMovementSpeedModifier = "all_mercenary_movement_speed_percent";
    public const string AllMercenaryAttackFlatModifier = "all_mercenary_attack_flat";
    public const string AllMercenaryAttackDamageModifier = "all_mercenary_attack_damage_percent";
    public const string AllMercenaryAttackSpeedModifier = "all_mercenary_attack_speed_percent";
    public const string AllMercenaryDefensePercentModifier = "all_mercenary_defense_percent";
    public const string EliteExperienceFlatModifier = "elite_experience_flat";
    public const string CombatExperienceFlatModifier = "combat_experience_flat";
    public const string MercenaryExperiencePercentModifier = "mercenary_exp_percent";
    public const string CombatExperiencePercentModifier = "combat_exp_percent";
    public const string WorkshopExperiencePercentModifier = "workshop_exp_percent";
    public const string CommonChestAutoOpenUnlockModifier = "common_chest_auto_open_unlock";
    public const string EliteChestAutoOpenUnlockModifier = "elite_chest_auto_open_unlock";
    public const string BossChestAutoOpenUnlockModifier = "boss_chest_auto_open_unlock";
    public const string CommonChestAutoOpenReductionModifier = "common_chest_auto_open_interval_reduction_seconds";
    public const string EliteChestAutoOpenReductionModifier = "elite_chest_auto_open_interval_reduction_seconds";
    public const string BossChestAutoOpenReductionModifier = "boss_chest_auto_open_interval_reduction_seconds";

    private readonly GameDatabase _database;
    private readonly GameState _state;
    private readonly Action<TalentNodeConfig>? _applyImmediateReward;
    private readonly Dictionary<string, TalentNodeConfig> _nodesById = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _nodeDepths = new(StringComparer.Ordinal);

    /// <summary>Indexes the core tree and caches every node's depth; the database must be complete.</summary>
    internal TalentService(GameDatabase database, GameState state, Action<TalentNodeConfig>? applyImmediateReward)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(state);
        _database = database;
        _state = state;
        _applyImmediateReward = applyImmediateReward;
        BuildIndex();
    }

    internal TalentTreeConfig? GetCoreTree()
    {
        if (_database.TalentTrees.TryGetValue(CoreTreeId, out var core) && core != null)
        {
            return core;
        }

        foreach (var tree in _database.TalentTrees.Values)
        {
            return tree;
        }

        return null;
    }

    internal TalentNodeConfig? FindNode(string? nodeId)
    {
        if (string.IsNullOrEmpty(nodeId))
        {
            return null;
        }

        var nodes = GetCoreTree()?.Nodes;
        if (nodes == null)
        {
            return null;
        }

        foreach (var node in nodes)
        {
            if (node != null && string.Equals(node.Id, nodeId, StringComparison.Ordinal))
            {
                return node;
            }
        }

        return null;
    }

    internal int GetLevel(string? nodeId)
    {
        if (string.IsNullOrEmpty(nodeId) || !_state.TalentNodeLevels.TryGetValue(nodeId, out var level))
        {
            return 0;
        }

        return Math.Max(0, level);
    }

    internal float GetModifierTotal(string? modifierId) => CalculateModifierTotal(_database, _state, modifierId);

    /// <summary>
    /// The sum over every tree and node of a modifier's amount times the bought level, the level
    /// capped at the node's maximum. The totals of every modifier are worked out in one walk of the
    /// trees and kept until a level changes or a tree gains or loses nodes.
    /// </summary>
    public static float CalculateModifierTotal(GameDatabase? database, GameState? state, string? modifierId)
    {
        if (database == null || state == null || string.IsNullOrEmpty(modifierId))
        {
            return 0f;
        }

        return TalentModifierTotals.For(database, state.TalentNodeLevels).Get(modifierId);
    }

    /// <summary>The cached prerequisite depth; 1 for an empty id or a node the cache lacks.</summary>
    internal int GetNodeDepth(string? nodeId)
    {
        if (string.IsNullOrEmpty(nodeId) || !_nodeDepths.TryGetValue(nodeId, out var depth))
        {
            return 1;
        }

        return Math.Max(0, depth);
    }

    /// <summary>
    /// Coins for the node's next level: 75 × 1.5^(depth − 1) × 1.34^level, depths 0 and 1 alike,
    /// rounded up to a multiple of 5 and capped. The first mercenary always costs 100.
    /// </summary>
    internal int GetUpgradeCost(TalentNodeConfig? node)
    {
        if (node == null)
        {
            return 0;
        }

        if (string.Equals(node.Id, InitialMercenaryNodeId, StringComparison.Ordinal))
        {
            return InitialMercenaryUnlockCost;
        }

        var depth = GetNodeDepth(node.Id);
        var level = GetLevel(node.Id);
        var x = Math.Pow(DepthGrowth, Math.Max(depth, 1) - 1) * DepthBaseCost * Math.Pow(LevelGrowth, level);
        if (double.IsNaN(x) || x >= MaximumUpgradeCost)
        {
            return MaximumUpgradeCost;
        }

        var rounded = Math.Ceiling(x / CostRounding) * CostRounding;
        return (int)Math.Clamp(rounded, CostRounding, MaximumUpgradeCost);
    }

    internal bool CanUpgrade(TalentNodeConfig? node, out string blockReason)
    {
        if (node == null)
        {
            blockReason = MissingNodeReason;
            return false;
        }

        if (GetLevel(node.Id) >= Math.Max(1, node.MaxLevel))
        {
            blockReason = MaxLevelReason;
            return false;
        }

        if (node.PrerequisiteNodeIds != null)
        {
            foreach (var prerequisite in node.PrerequisiteNodeIds)
            {
                if (GetLevel(prerequisite) == 0)
                {
                    blockReason = PrerequisiteReason;
                    return false;
                }
            }
        }

        if (_state.Coins < GetUpgradeCost(node))
        {
            blockReason = NotEnoughCoinsReason;
            return false;
        }

        blockReason = string.Empty;
        return true;
    }

    /// <summary>Buys the next level of a core-tree node. Saving is the caller's task.</summary>
    internal bool TryUpgrade(string? nodeId)
    {
        var node = FindNode(nodeId);
        if (node == null || !CanUpgrade(node, out _))
        {
            return false;
        }

        var cost = GetUpgradeCost(node);
        _state.Coins = Math.Max(0L, _state.Coins - cost);
        _state.TalentNodeLevels[node.Id] = GetLevel(node.Id) + 1;
        _applyImmediateReward?.Invoke(node);
        return true;
    }

    private void BuildIndex()
    {
        var nodes = GetCoreTree()?.Nodes;
        if (nodes == null)
        {
            return;
        }

        foreach (var node in nodes)
        {
            if (node != null && !string.IsNullOrEmpty(node.Id))
            {
                _nodesById[node.Id] = node;
            }
        }

        var visiting = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in _nodesById.Keys)
        {
            ComputeDepth(id, visiting);
        }
    }

    // Roots have depth 0; prerequisites outside the core tree do not count. A cycle is logged at the
    // node met again and that inner visit counts as 0, so the tree still works.
    private int ComputeDepth(string nodeId, HashSet<string> visiting)
    {
        if (_nodeDepths.TryGetValue(nodeId, out var cached))
        {
            return cached;
        }

        if (!_nodesById.TryGetValue(nodeId, out var node))
        {
            return 0;
        }

        if (!visiting.Add(nodeId))
        {
            Log.Error(CycleErrorPrefix + nodeId);
            return 0;
        }

        var depth = 0;
        if (node.PrerequisiteNodeIds != null)
        {
            foreach (var prerequisite in node.PrerequisiteNodeIds)
            {
                if (!string.IsNullOrEmpty(prerequisite) && _nodesById.ContainsKey(prerequisite))
                {
                    depth = Math.Max(depth, ComputeDepth(prerequisite, visiting) + 1);
                }
            }
        }

        visiting.Remove(nodeId);
        _nodeDepths[nodeId] = depth;
        return depth;
    }
}
