/*
 * Describes a talent tree as a list of nodes and a separate layout that assigns positions to node
 * ids. The two halves are joined only by id, through TryGetPosition, so a node can exist without a
 * position. Other assemblies can set values only while building an object, whereas code in this
 * assembly can also change placement, cost, links and positions later through the internal
 * setters. Values read before such a change may therefore be out of date afterwards.
 */
using System.Numerics;

namespace Brindlemoor.Data;

/// <summary>A talent node; the layout pass places it and links it when the tree is laid out.</summary>
public sealed class TalentNodeConfig
{
    private int _column;
    private int _row;
    private int _costPerLevel = 1;
    private ContentList<string> _prerequisiteNodeIds = [];

    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
    public TalentRoute Route { get; init; } = TalentRoute.TavernOperation;
    public int Column { get => _column; init => _column = value; }
    public int Row { get => _row; init => _row = value; }
    public int MaxLevel { get; init; } = 1;

    /// <summary>Stored only: prices follow the talent service's depth rule.</summary>
    public int CostPerLevel { get => _costPerLevel; init => _costPerLevel = value; }

    public int RequiredMercenaryLevel { get; init; }
    public ContentList<string> PrerequisiteNodeIds { get => _prerequisiteNodeIds; init => _prerequisiteNodeIds = value; }
    public ContentList<StatModifier> Modifiers { get; init; } = [];

    /// <summary>
    /// Writes the field behind an init-only property, so a node already held by a tree can change
    /// without being rebuilt and put back in the list.
    /// </summary>
    internal void SetColumn(int column) => _column = column;

    internal void SetRow(int row) => _row = row;

    internal void SetCostPerLevel(int cost) => _costPerLevel = cost;

    /// <summary>
    /// Replaces the whole list, so prerequisites given earlier are dropped rather than merged.
    /// </summary>
    internal void SetPrerequisites(ContentList<string> prerequisiteNodeIds) => _prerequisiteNodeIds = prerequisiteNodeIds;
}

public sealed class TalentTreeConfig
{
    /// <summary>Id of the one tree the game plays with.</summary>
    public const string CoreTreeId = "core_talent_tree";

    public string Id { get; init; } = string.Empty;
    public string DisplayName { get; init; } = string.Empty;
    public string Description { get; init; } = string.Empty;
    public ContentList<TalentNodeConfig> Nodes { get; init; } = [];
    public TalentTreeLayout Layout { get; init; } = new();
}

public sealed class TalentTreeLayout
{
    public float NodeSize { get; init; } = 102f;
    public float ContentPadding { get; init; }
    public float MinScale { get; init; } = 0.55f;
    public float MaxScale { get; init; } = 1.15f;
    public float HomeScale { get; init; } = 0.84f;
    public string HomeNodeId { get; init; } = "start_initial_mercenary";
    public ContentList<TalentNodeLayout> Nodes { get; init; } = [];

    /// <summary>The first entry for the node wins; absent entries are skipped.</summary>
    public bool TryGetPosition(string? nodeId, out Vector2 position)
    {
        foreach (var node in Nodes)
        {
            if (node != null && string.Equals(node.NodeId, nodeId, StringComparison.Ordinal))
            {
                position = node.Position;
                return true;
            }
        }

        // Zero can also be a real position, so callers must go by the return value and not by the
        // vector.
        position = Vector2.Zero;
        return false;
    }
}

public sealed class TalentNodeLayout
{
    private Vector2 _position;

    public string NodeId { get; init; } = string.Empty;
    public Vector2 Position { get => _position; init => _position = value; }

    /// <summary>
    /// Needed because Vector2 is a struct: reading Position yields a copy, so the stored value can
    /// be changed only by assigning a whole new vector.
    /// </summary>
    internal void SetPosition(Vector2 position) => _position = position;
}
