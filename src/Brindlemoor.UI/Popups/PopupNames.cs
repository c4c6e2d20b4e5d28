namespace Brindlemoor.UI.Popups;

/// <summary>Names of the small popups' scene objects (the cloud save notice, the community invite, the warehouse-full prompt): their builders create them, the binders and the tests find them by these.</summary>
public static class PopupNames
{
    // The cloud save notice
    public const string CloudNoticeRoot = "云存档上传结果弹窗";
    public const string CloudNoticePanel = "云存档上传结果面板";
    public const string CloudNoticeTitle = "云存档上传结果标题";
    public const string CloudNoticeMessage = "云存档上传结果正文";
    public const string CloudNoticeClose = "关闭云存档上传结果";
    // The community invite
    public const string InviteRoot = "酒馆好友邀请弹窗";
    public const string InvitePanel = "酒馆好友邀请面板";
    public const string InvitePrimaryButton = "好友邀请加群按钮";
    public const string InviteLaterButton = "好友邀请稍后按钮";
    public const string InviteClose = "关闭好友邀请";
    public const string InviteTitleTab = "好友邀请标题签";
    public const string InviteEyebrow = "好友邀请眉题";
    public const string InviteTitle = "好友邀请标题";
    public const string InviteSubtitle = "好友邀请副标题";
    public const string InviteChestStand = "好友邀请宝箱展台";
    public const string InviteChestGlow = "好友邀请宝箱金光";
    public const string InviteChestIcon = "好友邀请首领宝箱图标";
    public const string InviteGiftTag = "好友邀请赠礼签";
    public const string InviteRewardName = "好友邀请奖励名称";
    public const string InviteCommunityText = "好友邀请交流说明";
    public const string InviteClaimRules = "好友邀请领取规则";
    // The warehouse-full prompt
    public const string WarehouseFullRoot = "仓库扩页提示弹窗";
    public const string WarehouseFullPanel = "仓库扩页提示面板";
    public const string WarehouseFullCapacityText = "仓库扩页容量";
    public const string WarehouseFullDescriptionText = "仓库扩页正文";
    public const string WarehouseFullRewardText = "仓库扩页奖励";
    public const string WarehouseFullDismissButton = "暂不扩页";
    public const string WarehouseFullRewardsButton = "前往旅商回馈";
    public const string WarehouseFullTitle = "仓库扩页标题";
    public const string WarehouseFullIcon = "仓库扩页图标";
}
