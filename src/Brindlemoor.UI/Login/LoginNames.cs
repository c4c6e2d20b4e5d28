/*
 * Holds the scene's lookup keys as compile-time strings: LoginSceneBuilder names its objects with
 * them, and the controller's logout code finds the safe area, the button and its label by the same
 * strings, so a rename here reaches both sides together.
 */
namespace Brindlemoor.UI.Login;

/// <summary>Names of the login scene's objects: the builder creates them, the controller binds them and the tests find them by these.</summary>
public static class LoginNames
{
    public const string Canvas = "登录画布";
    public const string Form = "登录面板";
    public const string LoginButton = "登录按钮";
    public const string AgreementToggle = "协议勾选";
    public const string UserAgreementLink = "用户协议链接";
    public const string PrivacyPolicyLink = "隐私政策链接";
    public const string Hint = "登录提示";
    public const string StartupPanel = "首次启动协议面板";
    public const string DocumentPanel = "协议文档面板";
    public const string DocumentClose = "关闭协议文档";
    public const string LogoutButton = "TapTap Logout Button";
    public const string LogoutButtonLabel = "TapTap Logout Button Label";
    public const string SafeArea = "Login Safe Area";
    public const string Version = "版本号";
    public const string Backdrop = "登录背景";
    public const string TavernBackdrop = "酒馆背景";
    public const string TitleSign = "标题牌";
    public const string GameTitle = "游戏标题";
    public const string GameSubtitle = "游戏副标题";
    public const string AgreementRow = "协议行";
    public const string CheckboxBase = "勾选框底";
    public const string CheckMark = "勾选标记";
    /// <summary>
    /// Two objects in the agreement row share this name, the words before the first link and the
    /// word between the links, so it does not single out one of them.
    /// </summary>
    public const string AgreementText = "协议文字";
    public const string StartupCard = "首次启动协议卡片";
    /// <summary>
    /// This string and Accept are also passed as the buttons' visible labels, so changing either
    /// changes what the player reads.
    /// </summary>
    public const string Decline = "不同意";
    public const string Accept = "同意并继续";
    public const string StartupText = "首次启动协议说明";
    public const string StartupUserAgreement = "首次启动用户协议";
    public const string StartupPrivacyPolicy = "首次启动隐私政策";
    public const string DocumentCard = "协议文档卡片";
    public const string DocumentViewport = "协议文档视口";
    public const string DocumentContent = "协议文档内容";
    public const string DocumentBody = "协议文档正文";
}
