using System.Collections.ObjectModel;

namespace Brindlemoor.Runtime.Legendary;

/// <summary>What fires a legendary mechanic in battle.</summary>
public enum LegendaryEvent
{
    Basic = 0,
    Skill = 1,
    Heal = 2,
    Hit = 3,
    Block = 4,
    LowHealth = 5,
    Revive = 6,
}

/// <summary>What a legendary mechanic does when it fires.</summary>
public enum LegendaryEffect
{
    Damage = 0,
    ShieldSelf = 1,
    ShieldAlly = 2,
    HealSelf = 3,
    HealAlly = 4,
    Slow = 5,
    GuardAlly = 6,
    BoostAlly = 7,
    DamageArea = 8,
    HasteSelf = 9,
    SlowArea = 10,
}

/// <summary>A branch of a legendary tree, or one of its two route trunks.</summary>
public sealed class LegendaryBranch
{
    public string Id { get; init; } = string.Empty;

    /// <summary>Shown name; empty for trunks.</summary>
    public string Name { get; init; } = string.Empty;

    public string Icon { get; init; } = string.Empty;

    /// <summary>Bonus key of the branch's bonus nodes; empty for trunks.</summary>
    public string Bonus { get; init; } = string.Empty;

    /// <summary>For the "Skill" bonus: the skill it applies to, or "*" for every native attack skill.</summary>
    public string Skill { get; init; } = string.Empty;

    /// <summary>When set, only a cast of this skill fires the mechanic.</summary>
    public string TriggerSkill { get; init; } = string.Empty;

    public int Route { get; init; }

    public LegendaryEvent Event { get; init; }

    public LegendaryEffect Effect { get; init; }

    public LegendaryEffect Core { get; init; }

    public float Amount { get; init; }

    public float CoreAmount { get; init; }

    public float Cooldown { get; init; }

    /// <summary>Display names of steps 0 to 5.</summary>
    public IReadOnlyList<string> Names { get; init; } = [];
}

/// <summary>One learnable node of a legendary tree.</summary>
public sealed class LegendaryNode
{
    public string Id { get; init; } = string.Empty;

    public string Name { get; init; } = string.Empty;

    public string Description { get; init; } = string.Empty;

    public string Icon { get; init; } = string.Empty;

    /// <summary>Node that must be learned first; empty for the origin.</summary>
    public string Parent { get; init; } = string.Empty;

    /// <summary>Bonus key, or null for a node that only arms or strengthens a mechanic.</summary>
    public string? Bonus { get; init; }

    /// <summary>-1 for the origin, else 0 or 1.</summary>
    public int Route { get; init; }

    /// <summary>Index into the tree's branches; -1 for the origin and trunk nodes.</summary>
    public int Branch { get; init; }

    public int Step { get; init; }

    /// <summary>Bonus in whole percent; counted only when <see cref="Bonus"/> is set.</summary>
    public float Amount { get; init; }

    public float X { get; init; }

    public float Y { get; init; }
}

/// <summary>The legendary tree of one class.</summary>
public sealed class LegendaryTree
{
    private readonly List<LegendaryBranch> _branches = [];
    private readonly List<LegendaryBranch> _routeMechanics = [];
    private readonly List<LegendaryNode> _nodes = [];
    private readonly Dictionary<string, LegendaryNode> _byId = new(StringComparer.Ordinal);
    private readonly ReadOnlyCollection<LegendaryBranch> _branchView;
    private readonly ReadOnlyCollection<LegendaryBranch> _routeMechanicView;
    private readonly ReadOnlyCollection<LegendaryNode> _nodeView;

    internal LegendaryTree(string classId, string name, string leftRoute, string rightRoute, string rootIcon)
    {
        ClassId = classId;
        Name = name;
        Routes = [leftRoute, rightRoute];
        RootIcon = rootIcon;
        _branchView = _branches.AsReadOnly();
        _routeMechanicView = _routeMechanics.AsReadOnly();
        _nodeView = _nodes.AsReadOnly();
    }

    public string ClassId { get; }

    public string Name { get; }

    public string RootIcon { get; }

    /// <summary>Names of route 0 (left) and route 1 (right).</summary>
    public IReadOnlyList<string> Routes { get; }

    /// <summary>The eight branches in build order; a node's <see cref="LegendaryNode.Branch"/> indexes this.</summary>
    public IReadOnlyList<LegendaryBranch> Branches => _branchView;

    /// <summary>The two route trunks, route 0 first.</summary>
    public IReadOnlyList<LegendaryBranch> RouteMechanics => _routeMechanicView;

    /// <summary>All 61 nodes in build order, which every repair and bonus pass follows.</summary>
    public IReadOnlyList<LegendaryNode> Nodes => _nodeView;

    public LegendaryNode? Find(string? id) =>
        id != null && _byId.TryGetValue(id, out var node) ? node : null;

    internal int IndexOf(LegendaryNode node) => _nodes.IndexOf(node);

    internal void AddBranch(LegendaryBranch branch) => _branches.Add(branch);

    internal void AddRouteMechanic(LegendaryBranch trunk) => _routeMechanics.Add(trunk);

    internal void AddNode(LegendaryNode node)
    {
        _nodes.Add(node);
        _byId.TryAdd(node.Id, node);
    }
}
