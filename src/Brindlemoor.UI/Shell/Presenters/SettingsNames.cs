namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>Names of the settings popup's scene objects and its entry: the builder creates them, the presenter binds them and the tests find them by these.</summary>
public static class SettingsNames
{
    public const string Root = "设置弹窗";
    public const string Panel = "设置面板";
    public const string Entry = "设置入口";
    public const string Close = "关闭设置";
    public const string TitleTab = "设置标题签";
    public const string Title = "设置标题";
    public const string SectionPrefix = "设置分区_";
    public const string SectionTextPrefix = "设置分区文本_";
    // The two sound rows; each row's caption is the row's name with the title suffix
    public const string MusicRow = "设置音乐控制区";
    public const string SoundEffectRow = "设置音效控制区";
    public const string RowTitleSuffix = "标题";
    public const string MusicSlider = "设置音乐滑杆";
    public const string SoundEffectSlider = "设置音效滑杆";
    public const string MusicValue = "设置音乐数值";
    public const string SoundEffectValue = "设置音效数值";
    public const string MusicToggle = "设置音乐开关";
    public const string SoundEffectToggle = "设置音效开关";
    // The community entries, the arena layout button, keep-awake and the version line
    public const string ForumButton = "设置论坛按钮";
    public const string GroupChatButton = "设置群聊按钮";
    public const string Feedback = "设置社区提示";
    public const string LayoutButton = "设置布局按钮";
    public const string KeepAwakeRow = "设置挂机常亮控制区";
    public const string KeepAwakeTitle = "设置挂机常亮标题";
    public const string KeepAwakeNote = "设置挂机常亮说明";
    public const string KeepAwakeButton = "设置挂机常亮开关";
    public const string Version = "设置版本文本";
}
