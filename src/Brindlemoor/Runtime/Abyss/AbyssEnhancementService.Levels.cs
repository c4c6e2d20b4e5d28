namespace Brindlemoor.Runtime.Abyss;

/// <summary>Enhancement levels, their costs and chances, and the base-stat multiplier they give.</summary>
public sealed partial class AbyssEnhancementService
{
    public const int NormalMaximumLevel = 10;
    public const int VoidMaximumLevel = 20;

    private static readonly long[] CostTable =
    [
        100000, 200000, 300000, 500000, 800000, 1200000, 1800000, 2500000, 3500000, 5000000,
        6000000, 7000000, 8000000, 9000000, 10000000, 12000000, 14000000, 16000000, 18000000, 20000000,
    ];

    private static readonly int[] ChanceTable =
    [
        100, 100, 100, 80, 80, 60, 60, 40, 40, 25,
        100, 90, 80, 70, 60, 50, 40, 35, 30, 25,
    ];

    /// <summary>Coins of the attempt from each level 0 to 19.</summary>
    public static IReadOnlyList<long> Costs { get; } = Array.AsReadOnly(CostTable);

    /// <summary>Success chance in whole percent from each level 0 to 19.</summary>
    public static IReadOnlyList<int> Chances { get; } = Array.AsReadOnly(ChanceTable);

    /// <summary>Void items go on to +20; everything else stops at +10.</summary>
    public static int MaximumLevel(EquipmentInstanceState? item) =>
        item != null && item.Rarity == EquipmentRarity.Void ? VoidMaximumLevel : NormalMaximumLevel;

    /// <summary>The saved level of an abyss set item, clamped on read; 0 for every other item.</summary>
    public static int Level(EquipmentInstanceState? item)
    {
        if (item == null || !AbyssForgeCatalog.IsEquipment(item.ConfigId))
        {
            return 0;
        }

        return Math.Clamp(item.AbyssEnhancementLevel, 0, MaximumLevel(item));
    }

    public static bool RequiresVoidFodder(EquipmentInstanceState? item) => Level(item) >= NormalMaximumLevel;

    /// <summary>10 percent per level up to +10, then 20 percent per level.</summary>
    public static int BaseBonusPercent(int level)
    {
        var clamped = Math.Clamp(level, 0, VoidMaximumLevel);
        return 10 * Math.Min(clamped, NormalMaximumLevel) + 20 * Math.Max(0, clamped - NormalMaximumLevel);
    }

    public static float Multiplier(EquipmentInstanceState? item) => 1f + BaseBonusPercent(Level(item)) / 100f;

    public static long Cost(int level) => level >= 0 && level < CostTable.Length ? CostTable[level] : 0;

    public static int Chance(int level) => level >= 0 && level < ChanceTable.Length ? ChanceTable[level] : 0;

    /// <summary>A random sample in [0, 1); anything else is refused before a change is made.</summary>
    public static bool ValidSample(double sample) => !double.IsNaN(sample) && sample >= 0 && sample < 1;
}
