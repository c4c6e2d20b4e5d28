namespace Brindlemoor.UI.Battle.Hud;

/// <summary>Names of the battle HUD's scene objects: the stage bar, its repeat toggle and the revival row.</summary>
public static class BattleHudNames
{
    public const string Track = "关卡推进轨道";
    public const string Fill = "关卡推进填充";
    public const string BarText = "关卡推进文字";
    public const string RepeatGlyph = "循环挑战图标";
    public const string NoticeText = "循环挑战状态文字";
    public const string GrayMask = "复活灰色Q版";
    public const string ColorMask = "复活彩色进度Q版";
    public const string GrayFigure = "复活灰色Q版角色";
    public const string ColorFigure = "复活彩色Q版角色";
    public const string LegacyRevivalTitle = "等待复活标题";
    public const string LegacyRevivalFigurePrefix = "等待复活角色_";
}
