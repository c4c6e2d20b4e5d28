using System.Numerics;

namespace Brindlemoor.Data;

public sealed class TalentNodeConfig
{
    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public TalentRoute Route = TalentRoute.TavernOperation;
    public int Column;
    public int Row;
    public int MaxLevel = 1;

    /// <summary>Stored only: prices follow the talent service's depth rule.</summary>
    public int CostPerLevel = 1;

    public int RequiredMercenaryLevel;
    public List<string> PrerequisiteNodeIds = [];
    public List<StatModifier> Modifiers = [];
}

public sealed class TalentTreeConfig
{
    /// <summary>Id of the one tree the game plays with.</summary>
    public const string CoreTreeId = "core_talent_tree";

    public string Id = string.Empty;
    public string DisplayName = string.Empty;
    public string Description = string.Empty;
    public List<TalentNodeConfig> Nodes = [];
    public TalentTreeLayout Layout = new();
}

public sealed class TalentTreeLayout
{
    public float NodeSize = 102f;
    public float ContentPadding;
    public float MinScale = 0.55f;
    public float MaxScale = 1.15f;
    public float HomeScale = 0.84f;
    public string HomeNodeId = "start_initial_mercenary";
    public List<TalentNodeLayout> Nodes = [];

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

        position = Vector2.Zero;
        return false;
    }
}

public sealed class TalentNodeLayout
{
    public string NodeId = string.Empty;
    public Vector2 Position;
}
