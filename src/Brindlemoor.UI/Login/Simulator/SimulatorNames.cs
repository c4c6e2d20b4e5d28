/*
 * Keeps the simulator's object names apart from the captions the player reads: the button named
 * 新建模拟账号 shows 新建账号. Lookups go by the whole string, so the values have to stay distinct.
 */
namespace Brindlemoor.UI.Login.Simulator;

/// <summary>Names of the platform simulator's objects: the overlay creates and finds them, the tests find them by these.</summary>
public static class SimulatorNames
{
    public const string Root = "平台模拟器";
    public const string Panel = "模拟器面板";
    public const string Dialog = "模拟登录对话框";
    public const string Advert = "模拟广告";
    /// <summary>
    /// Sits under the login screen's own parent, so a search below Root does not find it.
    /// </summary>
    public const string OpenButton = "模拟器按钮";
    public const string CloseButton = "关闭模拟器";
    public const string CreateAccountButton = "新建模拟账号";
    public const string CancelLoginButton = "取消模拟登录";
    /// <summary>
    /// FillAccounts appends a number from 1, giving 模拟账号1 up to 模拟账号6.
    /// </summary>
    public const string AccountButtonPrefix = "模拟账号";
    public const string CloseAdvertButton = "关闭模拟广告";
    public const string ComplianceDialog = "模拟防沉迷对话框";
    public const string ComplianceMessage = "模拟防沉迷提示";
    public const string ComplianceReturnButton = "防沉迷返回登录";
    public const string Card = "模拟器卡片";
    public const string StatusText = "模拟器状态";
    public const string DialogCard = "模拟登录卡片";
    public const string DialogText = "模拟登录说明";
    public const string AccountList = "模拟账号列表";
    public const string ComplianceCard = "模拟防沉迷卡片";
    public const string AdvertTitle = "模拟广告标题";
    public const string AdvertCountdown = "模拟广告倒计时";
}
