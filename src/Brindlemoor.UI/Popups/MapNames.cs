/*
 * Fixed scene-object names for the map popup, used whole for single objects and, for repeated
 * ones, as prefixes before a zero-based index, so "关卡_0" is the button of the lowest node.
 */
namespace Brindlemoor.UI.Popups;

/// <summary>Names of the map popup's scene objects: the builder creates them, the view binds them and the tests find them by these.</summary>
public static class MapNames
{
    public const string Root = "地图弹窗";
    public const string Window = "地图路线面板";
    public const string AbyssSwitch = "深渊远征切换按钮";
    public const string DifficultyButton = "地图难度选择";
    public const string Dropdown = "地图难度下拉";
    public const string StageButtonPrefix = "关卡_";
    public const string TabPrefix = "地图分页_";
    public const string DifficultyPrefix = "地图难度_";
    public const string DifficultyBar = "地图难度栏";
    public const string Summary = "地图摘要";
    public const string RegionTitle = "地图区域标题";
    public const string RegionTitleText = "地图区域标题文本";
    public const string Tabs = "地图分页";
    /// <summary>
    /// The ending 标题签 makes GameNotice.KeepsClear match this object, so the notice moves off the
    /// title.
    /// </summary>
    public const string TitleTab = "地图标题签";
    public const string Title = "地图标题";
    /// <summary>
    /// The start 关闭, together with the Button on the object, makes the notice keep off it too.
    /// </summary>
    public const string Close = "关闭地图";
    public const string StageArea = "关卡区域";
    public const string RouteViewport = "地图路线视口";
    public const string RouteContent = "地图路线内容";
    public const string ContinentMap = "大陆地图底图";
    public const string ContinentGlow = "大陆地图可读性柔光";
    public const string RoutePrefix = "关卡路线_";
    public const string RouteHighlightPrefix = "关卡路线高光_";
    /// <summary>
    /// All ten nodes get a ring with this prefix; its colour is what marks the current one.
    /// </summary>
    public const string CurrentStageMarkPrefix = "当前关卡标识_";
    public const string StageNotePlatePrefix = "关卡说明底板_";
    public const string StageNotePrefix = "关卡说明_";
}
