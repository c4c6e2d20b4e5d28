namespace Brindlemoor.UI.Shell.Presenters;

/// <summary>Names of the loot notice area's scene objects: the presenter builds and binds them, the screen wires their taps and the tests find them by these.</summary>
public static class LootNoticeNames
{
    public const string Area = "获得消息区";
    public const string Collapsed = "获得消息收起";
    public const string CollapsedText = "获得消息收起文本";
    public const string Expanded = "获得消息展开";
    public const string HistoryPrefix = "获得消息记录_";
}
