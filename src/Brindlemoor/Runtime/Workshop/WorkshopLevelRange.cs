using System.Collections.ObjectModel;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>One of the workshop's level ranges, both ends included; synthesis and craft choose one.</summary>
public readonly record struct WorkshopLevelRange(int Minimum, int Maximum)
{
    /// <summary>The eight ranges in the order the level list shows them.</summary>
    public static readonly ReadOnlyCollection<WorkshopLevelRange> All = Array.AsReadOnly(new WorkshopLevelRange[]
    {
        new(1, 10), new(10, 20), new(15, 30), new(20, 40), new(30, 50), new(40, 70), new(50, 80), new(80, 100),
    });

    public string DisplayName => "Lv." + Minimum + "-" + Maximum;

    /// <summary>The range at the index, an index outside the list taken as its nearest end.</summary>
    public static WorkshopLevelRange At(int index) => All[Math.Clamp(index, 0, All.Count - 1)];
}
