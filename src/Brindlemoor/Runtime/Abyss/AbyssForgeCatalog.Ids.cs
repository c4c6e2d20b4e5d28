namespace Brindlemoor.Runtime.Abyss;

/// <summary>The ids of the four abyss sets and their eight pieces.</summary>
public static partial class AbyssForgeCatalog
{
    private static readonly string[] SetKeys = ["bastion", "pursuit", "rift", "vigil"];
    private static readonly string[] SlotKeyArray = ["helmet", "armor", "gloves", "boots", "necklace", "earrings", "ring", "bracer"];
    private static readonly Dictionary<string, int> SetIndexById = BuildSetIndex();

    /// <summary>Set keys in index order.</summary>
    public static IReadOnlyList<string> Sets { get; } = Array.AsReadOnly(SetKeys);

    /// <summary>Slot keys in index order.</summary>
    public static IReadOnlyList<string> SlotKeys { get; } = Array.AsReadOnly(SlotKeyArray);

    public static string GetEquipmentId(int setIndex, int slotIndex) =>
        "abyss_" + SetKeys[setIndex] + "_" + SlotKeyArray[slotIndex];

    /// <summary>Set index of one of the 32 abyss item ids; -1 for anything else.</summary>
    public static int GetSetIndex(string? id) =>
        id != null && SetIndexById.TryGetValue(id, out var index) ? index : -1;

    public static bool IsEquipment(string? id) => GetSetIndex(id) >= 0;

    private static Dictionary<string, int> BuildSetIndex()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var set = 0; set < SetKeys.Length; set++)
        {
            for (var slot = 0; slot < SlotKeyArray.Length; slot++)
            {
                map[GetEquipmentId(set, slot)] = set;
            }
        }

        return map;
    }
}
