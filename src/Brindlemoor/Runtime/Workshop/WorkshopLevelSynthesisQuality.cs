using System.Collections.ObjectModel;
using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;

namespace Brindlemoor.Runtime.Workshop;

/// <summary>The chances of one synthesis outcome row, in basis points out of 10000.</summary>
public readonly record struct WorkshopSynthesisQualityChances(int KeepBasisPoints, int UpgradeOneBasisPoints, int UpgradeTwoBasisPoints)
{
    public int TotalBasisPoints => KeepBasisPoints + UpgradeOneBasisPoints + UpgradeTwoBasisPoints;
}

/// <summary>
/// Nine inputs of one rarity make one output that keeps the rarity or rises one or two tiers. Low
/// tiers always rise; the highest tiers mostly stay.
/// </summary>
public static class WorkshopSynthesisQualityRules
{
    public const int ProbabilityScale = 10000;

    private static readonly WorkshopSynthesisQualityChances[] Table =
    [
        new(0, 8500, 1500),
        new(0, 8800, 1200),
        new(0, 9000, 1000),
        new(0, 9300, 700),
        new(0, 9500, 500),
        new(3500, 6200, 300),
        new(6000, 3900, 100),
        new(8000, 1950, 50),
        new(9800, 200, 0),
        new(10000, 0, 0),
    ];

    /// <summary>Rows by input rarity tier 1..10 (index 0..9).</summary>
    public static ReadOnlyCollection<WorkshopSynthesisQualityChances> ChancesByTier { get; } = Array.AsReadOnly(Table);

    public static WorkshopSynthesisQualityChances GetChances(EquipmentRarity inputRarity) =>
        Table[Math.Clamp(EquipmentBalance.GetRarityTier(inputRarity), 1, Table.Length) - 1];

    /// <summary>The outcome of a roll in 0..9999: below keep stays, then one tier up, then two.</summary>
    public static EquipmentRarity ResolveOutputRarity(EquipmentRarity inputRarity, int rollBasisPoints)
    {
        var roll = Math.Clamp(rollBasisPoints, 0, ProbabilityScale - 1);
        var chances = GetChances(inputRarity);
        if (roll < chances.KeepBasisPoints)
        {
            return inputRarity;
        }

        return roll < chances.KeepBasisPoints + chances.UpgradeOneBasisPoints
            ? GetResultRarity(inputRarity, 1)
            : GetResultRarity(inputRarity, 2);
    }

    public static EquipmentRarity RollOutputRarity(EquipmentRarity inputRarity, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return ResolveOutputRarity(inputRarity, random.Range(0, ProbabilityScale));
    }

    /// <summary>The rarity some tiers higher, never past Void; a negative increase keeps the input tier.</summary>
    public static EquipmentRarity GetResultRarity(EquipmentRarity inputRarity, int tierIncrease) =>
        EquipmentBalance.GetRarityByTier(EquipmentBalance.GetRarityTier(inputRarity) + Math.Max(0, tierIncrease));
}
