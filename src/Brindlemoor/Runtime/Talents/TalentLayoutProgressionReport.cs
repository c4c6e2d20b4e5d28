namespace Brindlemoor.Runtime.Talents;

/// <summary>What a talent layout tool did to a tree; fields a tool does not compute stay 0.</summary>
public sealed record TalentLayoutProgressionReport
{
    public int NodeCount { get; init; }
    public int EdgeCount { get; init; }
    public int MaximumDepth { get; init; }
    public int CrossingCount { get; init; }
    public int EdgesPassingNodes { get; init; }
    public int CollinearOverlapCount { get; init; }
    public float LongestLink { get; init; }
    public float GridSpacing { get; init; }
}
