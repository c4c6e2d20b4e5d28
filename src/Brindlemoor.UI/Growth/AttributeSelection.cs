using Brindlemoor.Data;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// What the attribute page shows: the class, the skill whose detail replaces the stats, and the
/// legendary view with its selected node. The main screen keeps it, since opening the page resets it.
/// </summary>
public interface IAttributeSelection
{
    string ClassId { get; set; }

    string? SkillId { get; set; }

    bool ShowLegendary { get; set; }

    string? LegendaryNodeId { get; set; }
}

/// <summary>A selection of its own, for a page shown without the main screen.</summary>
public sealed class AttributeSelection : IAttributeSelection
{
    public string ClassId { get; set; } = ContentIds.Warrior;

    public string? SkillId { get; set; }

    public bool ShowLegendary { get; set; }

    public string? LegendaryNodeId { get; set; }
}
