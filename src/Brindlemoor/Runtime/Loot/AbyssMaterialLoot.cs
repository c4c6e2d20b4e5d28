using System.Globalization;
using Brindlemoor.Runtime.Abyss;

namespace Brindlemoor.Runtime.Loot;

/// <summary>
/// The abyss forge materials found in chests of abyss expedition floors: the chance that such a
/// chest gives one instead of its ordinary reward, and which one. Both grow with the floor.
/// </summary>
public static class AbyssMaterialLoot
{
    public const int MaximumFloor = 100;

    /// <summary>Floor progress (floor - 1) / 99 for the floors 1..100 of an abyss chest.</summary>
    public static bool TryGetProgress(TreasureChestInstanceState? chest, out double progress)
    {
        progress = 0d;
        var id = chest?.SourceStageId;
        if (string.IsNullOrEmpty(id) || !LootSourceRules.IsAbyssFloorStageId(id))
        {
            return false;
        }

        var rest = id.Substring(LootSourceRules.AbyssFloorStagePrefix.Length);
        if (!int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var floor)
            || floor < 1 || floor > MaximumFloor)
        {
            return false;
        }

        progress = (floor - 1) / 99d;
        return true;
    }

    public static double CategoryChance(TreasureChestInstanceState? chest)
    {
        if (chest == null || !TryGetProgress(chest, out var progress))
        {
            return 0d;
        }

        return chest.Type switch
        {
            TreasureChestType.Common => 0.05d + 0.55d * progress,
            TreasureChestType.Elite => 0.05d + 0.75d * progress,
            _ => 0d,
        };
    }

    /// <summary>Crystals, the chosen set's essence or a core; none when the category roll misses.</summary>
    public static ResourceAmount? Select(TreasureChestInstanceState? chest, int set, double categoryRoll, double materialRoll)
    {
        if (double.IsNaN(categoryRoll) || double.IsNaN(materialRoll)
            || categoryRoll < 0d || categoryRoll >= CategoryChance(chest)
            || materialRoll < 0d || materialRoll >= 1d
            || !TryGetProgress(chest, out var progress))
        {
            return null;
        }

        var crystalShare = 0.7d - 0.2d * progress;
        if (materialRoll < crystalShare)
        {
            return new ResourceAmount(AbyssForgeCatalog.CrystalId, 5);
        }

        if (materialRoll < crystalShare + 0.25d)
        {
            return new ResourceAmount(AbyssForgeCatalog.GetEssenceId(Math.Clamp(set, 0, AbyssForgeCatalog.Sets.Count - 1)), 2);
        }

        return new ResourceAmount(AbyssForgeCatalog.CoreId, 1);
    }
}
