/*
 * Joins building and binding through shared strings: the view creates objects under these names
 * and later searches for them by the same constants. Names for the upgrade rows are put together
 * from a prefix, a row kind and, for the button and its text, a suffix. A scene that already holds
 * the popup is matched by these values, so changing one can leave its object unfound.
 */
namespace Brindlemoor.UI.Popups;

/// <summary>Names of the offline manager popup's and its earnings summary's scene objects: the builder creates them, the view binds them and the tests find them by these.</summary>
public static class OfflineNames
{
    public const string Root = "代理店长弹窗";
    /// <summary>
    /// Bind rebuilds a popup that has no object of this name, so a new value here makes it replace
    /// layouts already in a scene.
    /// </summary>
    public const string LayoutMarker = "代理店长布局版本_v10_主窗口缩小20";
    /// <summary>
    /// Given to an outdated root just before it is destroyed, and must differ from Root.
    /// </summary>
    public const string OutdatedRoot = "代理店长旧布局待清理";
    public const string SummaryLayer = "代理店长离线收益统计层";
    public const string SummaryConfirm = "代理店长结算确认按钮";
    public const string Close = "关闭代理店长";
    public const string Window = "代理店长固定窗口";
    public const string ClickBlocker = "代理店长内部点击阻挡区";
    public const string PageFrame = "代理店长页面框";
    public const string FooterPlate = "代理店长底部提示底板";
    public const string FooterNote = "代理店长底部说明";
    public const string FooterStatus = "代理店长底部状态";
    public const string Header = "代理店长顶部";
    public const string TitleTab = "代理店长标题签";
    public const string Title = "代理店长标题";
    public const string Figure = "代理店长角色";
    public const string AdvertsPlate = "代理店长今日广告底板";
    public const string Adverts = "代理店长今日广告";
    public const string EarningsPlate = "代理店长当前收益底板";
    public const string Earnings = "代理店长当前收益";
    // One upgrade row per kind: the prefix, then the kind
    public const string TimeRow = "时长";
    /// <summary>
    /// The kinds must stay distinct, since they alone separate one row's objects from another's.
    /// </summary>
    public const string ExperienceRow = "经验";
    public const string CoinsRow = "金币";
    public const string RowPrefix = "代理店长升级横条_";
    public const string RowTitleTabPrefix = "代理店长横条标题签_";
    public const string RowTitlePrefix = "代理店长横条标题_";
    public const string RowContentPrefix = "代理店长横条内容_";
    public const string RowIconPrefix = "代理店长横条图标_";
    public const string RowCurrentPrefix = "代理店长当前值_";
    public const string RowArrowPrefix = "代理店长升级箭头_";
    public const string RowNextPrefix = "代理店长下一级值_";
    /// <summary>
    /// With the kind and a suffix this gives, for example, 代理店长经验提升按钮 for the experience button.
    /// </summary>
    public const string UpgradeButtonPrefix = "代理店长";
    public const string UpgradeButtonSuffix = "提升按钮";
    public const string UpgradeButtonTextSuffix = "提升按钮文字";
    /// <summary>
    /// Added to SummaryConfirm to name the label on that button.
    /// </summary>
    public const string TextSuffix = "文字";
    public const string RowButtonAreaPrefix = "代理店长按钮区域_";
    // The summary after time away
    public const string SummaryPlate = "代理店长离线收益统计底板";
    public const string SummaryTitleTab = "代理店长结算标题签";
    public const string SummaryTitle = "代理店长结算标题";
    public const string SummaryDuration = "代理店长结算时长";
    public const string SummaryCoins = "代理店长结算金币";
    public const string SummaryExperience = "代理店长结算经验";
    public const string SummaryNote = "代理店长结算提示";
}
