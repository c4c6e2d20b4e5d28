namespace Brindlemoor.Runtime.Abyss;

/// <summary>The pending-reroll test that freezes an item for every other item action.</summary>
public sealed partial class EquipmentRerollService
{
    public const string StoneId = "equipment_reroll_stone";
    public const string PendingMessage = "请先在词条洗炼中保留或替换待选结果";

    /// <summary>The item holds a reroll candidate the player has not kept or replaced yet.</summary>
    public static bool IsPending(EquipmentInstanceState? item) =>
        item?.PendingReroll != null && !string.IsNullOrEmpty(item.PendingReroll.Token);
}
