/*
 * Holds the strings that tie the merchant popup's code to its scene objects. An object already in
 * a scene is found only while its name equals the value here, so changing a value means renaming
 * that object too. Constants ending in Prefix are beginnings of names that are completed by what
 * is appended after the underscore.
 */
namespace Brindlemoor.UI.Merchant;

/// <summary>Names of the traveling merchant popup's scene objects: the builders create them, the view binds them and the tests find them by these.</summary>
public static class MerchantNames
{
    public const string ClickBlocker = "远行商人弹窗内部点击阻挡区";
    public const string PackRowPrefix = "远行商人货包行_";
    /// <summary>
    /// The closing underscore keeps this apart from 远行商人货包标题签_, which a test for the bare words
    /// would match as well.
    /// </summary>
    public const string PackTitlePrefix = "远行商人货包标题_";
    public const string RefreshButton = "远行商人广告刷新";
    public const string RewardTitle = "远行商人回馈标题";
    public const string PageSwitch = "远行商人回馈翻页按钮";
    public const string UpgradeButton = "远行商人酿造材料提升按钮";
    public const string RewardDotPrefix = "远行商人回馈节点圆点_";
    public const string EndpointGlow = "远行商人终点光环";
    public const string PlusPrefix = "远行商人酿造材料上限加号_";
    public const string FallbackRewardPanel = "远行商人回馈面板";
    public const string ReferenceRewardsSlice = "远行商人原型旅商回馈";
    public const string OldBarCover = "远行商人旧进度底图遮盖";
    public const string ReferenceBar = "远行商人回馈动态进度";
    /// <summary>
    /// The bar's own name followed by a space and "Fill"; the two values have to change together.
    /// </summary>
    public const string ReferenceFill = "远行商人回馈动态进度 Fill";
    /// <summary>
    /// Begins with 旅商 where most names here begin with 远行商人, so a search by that common start
    /// misses it.
    /// </summary>
    public const string Glow = "旅商回馈状态光";
    public const string GlowText = "旅商回馈状态文字";
    /// <summary>
    /// MerchantPages.Bind looks for this name: when it is found the popup is bound to the existing
    /// objects, otherwise it is built.
    /// </summary>
    public const string Root = "远行商人弹窗";
    public const string ReferenceSkinRoot = "远行商人原型分层根节点";
    public const string FallbackPanel = "远行商人面板";
    public const string ReferenceBackdrop = "远行商人原型全屏底图";
    public const string DailyCount = "远行商人今日广告";
    public const string StampCount = "远行商人旅商印章";
    public const string ProgressText = "远行商人回馈进度";
    public const string Status = "远行商人操作提示";
    public const string Countdown = "远行商人货物刷新倒计时";
    public const string PrivilegeButton = "远行商人VIP旗帜按钮";
    public const string PrivilegeIcon = "远行商人VIP图标";
    public const string PrivilegeText = "远行商人VIP文案";
    /// <summary>
    /// Follows FallbackBar in the same way, with a space and "Fill" added.
    /// </summary>
    public const string FallbackFill = "远行商人回馈进度条 Fill";
    public const string FallbackBar = "远行商人回馈进度条";
    public const string FillMask = "远行商人回馈进度填充遮罩";
    public const string OfferButtonPrefix = "远行商人货物_";
    public const string OfferFramePrefix = "远行商人原型空货物槽_";
    public const string OfferIconPrefix = "远行商人货物图标_";
    public const string OfferTextPrefix = "远行商人货物占位文字_";
    public const string ClaimButtonPrefix = "远行商人广告按钮_";
    public const string RewardButtonPrefix = "远行商人回馈按钮_";
    public const string RewardIconPrefix = "远行商人回馈图标_";
    public const string RewardThresholdPrefix = "远行商人回馈节点数值_";
    public const string RewardTickPrefix = "远行商人回馈技能刻度_";
    public const string Close = "关闭远行商人";
    /// <summary>
    /// Also the beginning of the title tab's and title icon's names, so it has to be compared as a
    /// whole.
    /// </summary>
    public const string Title = "远行商人标题";
    public const string TitleTab = "远行商人标题签";
    public const string TitleIcon = "远行商人标题图标";
    public const string ReferenceHeader = "远行商人原型顶部";
    public const string ReferenceExplorerPack = "远行商人原型探险货包";
    public const string ReferenceEquipmentPack = "远行商人原型装备货包";
    public const string ReferenceArtisanPack = "远行商人原型工匠货包";
    public const string RandomHintPrefix = "远行商人随机提示_";
    public const string PackTitleTabPrefix = "远行商人货包标题签_";
    public const string PackRandomHintPrefix = "远行商人货包随机提示_";
}
