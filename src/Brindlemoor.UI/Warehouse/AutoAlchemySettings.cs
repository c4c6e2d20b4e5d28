using Brindlemoor.Engine;
using Brindlemoor.Runtime.Equipment;
using Brindlemoor.Runtime.Workshop;

namespace Brindlemoor.UI.Warehouse;

/// <summary>
/// The automatic alchemy panel's two masks: a bit per item kind and a bit per rarity tier, shared by
/// both warehouses. The panel flips them through the game and saves at once; it keeps no copy.
/// </summary>
public static class AutoAlchemySettings
{
    public const int RarityCount = 10;

    public static readonly Color OnColor = new(0.45f, 0.78f, 0.40f, 1f);
    public static readonly Color OffColor = new(0.55f, 0.49f, 0.41f, 1f);

    public static IReadOnlyList<string> TypeNames => AutoAlchemy.TypeNames;

    /// <summary>The rarity toggles' names in tier order, so "卓越" stands above "史诗".</summary>
    public static string GetRarityName(int index) => EquipmentBalance.GetRarityDisplayName(EquipmentBalance.GetRarityByTier(index + 1));

    public static bool IsOn(int mask, int index) => (mask & (1 << index)) != 0;

    public static string Label(bool on, string name) => (on ? "✓ " : "○ ") + name;
}
