using System.Globalization;

namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>
/// Names of the world chest bar's scene objects inside <see cref="ShellNames.WorldChestArea"/>: the presenter
/// builds and binds them, the tests find them by these. Prefixes take the type's index in display order
/// (and a cell's or row's index after a further "_").
/// </summary>
public static class WorldChestNames
{
    public const string CountText = "场外宝箱数量";
    public const string ButtonPrefix = "场外宝箱_";
    public const string IconPrefix = "场外宝箱图标_";
    public const string CapacityRowPrefix = "场外宝箱容量行_";
    public const string CapacityCellPrefix = "场外宝箱容量格_";
    public const string FullLabelPrefix = "场外宝箱已满_";
    public const string AutoOpenPrefix = "场外宝箱自动开箱_";
    public const string Notice = "自动开箱状态提醒";
    public const string NoticeText = "自动开箱状态提醒文本";

    // The bar's layout looks the labels up every frame: their names are made once.
    private static readonly string[] FullLabels = [.. Enumerable.Range(0, 8).Select(i => FullLabelPrefix + i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>The "已满" label over the card of the type at <paramref name="typeIndex"/> in display order.</summary>
    public static string FullLabel(int typeIndex) =>
        typeIndex >= 0 && typeIndex < FullLabels.Length ? FullLabels[typeIndex] : FullLabelPrefix + typeIndex.ToString(CultureInfo.InvariantCulture);
}
