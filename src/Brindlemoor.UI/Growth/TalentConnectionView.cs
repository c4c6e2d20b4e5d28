using Brindlemoor.Engine;

namespace Brindlemoor.UI.Growth;

/// <summary>Tags a connection line with the node whose state colours it.</summary>
public sealed class TalentConnectionView : Component
{
    public string TargetNodeId { get; set; } = string.Empty;
}
