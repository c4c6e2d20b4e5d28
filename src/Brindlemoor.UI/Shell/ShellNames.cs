namespace Brindlemoor.UI.Shell;

/// <summary>Names of the main screen's own scene objects: the builders create them, the binders find them and the tests look them up by these.</summary>
public static class ShellNames
{
    public const string Canvas = "Brindlemoor画布";
    public const string SceneController = "Brindlemoor场景控制器";
    // The two panels and what is in them
    public const string TavernPanel = "酒馆面板";
    public const string BattlePanel = "战斗面板";
    public const string TavernStripArea = "横版酒馆区";
    public const string PortraitBattleArea = "竖屏战斗区";
    public const string SceneModeSwitchButton = "场景切换按钮";
    public const string WorldChestArea = "场外宝箱区";
    // The main menu bar
    public const string MainMenuBar = "主功能按钮栏";
    public const string MainMenuEntries = "主功能入口";
    public const string MenuEntry = "菜单入口";
    public const string WarehouseEntry = "仓库入口";
    public const string WorkshopEntry = "工坊入口";
    public const string TalentEntry = "天赋入口";
    public const string AttributeEntry = "属性入口";
    public const string AttributeRedDot = "属性入口红点";
    public const string MapEntry = "地图入口";
    public const string TravelingMerchantEntry = "远行商人入口";
    public const string OfflineManagerEntry = "代理店长入口";
    // The manual cloud upload at the top left
    public const string ManualCloudUploadButton = "手动上传云存档";
    // The data texts and bars the frame loop writes: the hidden ones, and the mercenary lines over the menu
    public const string HiddenData = "隐藏经营数据引用";
    public const string CoinsText = "金币";
    public const string MapText = "地图";
    public const string MaterialsText = "材料";
    public const string DrinksText = "饮品";
    public const string CustomersText = "顾客";
    public const string BrewText = "酿造";
    public const string TavernEventText = "酒馆事件";
    public const string AttributeText = "属性";
    public const string SkillsText = "技能";
    public const string EquipmentText = "装备";
    public const string HiddenCustomerBar = "隐藏顾客队列容量";
    public const string HiddenBrewBar = "隐藏酿造进度";
    public const string HiddenAutoBrewButton = "隐藏自动酿造";
    public const string HiddenBrewUpgradeButton = "隐藏酿造升级";
    public const string HiddenAttackUpgradeButton = "隐藏攻击升级";
    // What the player is told about the save: progress that is not being saved, and the screen a failed load stops on
    public const string SaveProblemNotice = "存档失败提示";
    public const string SaveProblemNoticeTitle = "存档失败提示标题";
    public const string SaveProblemNoticeText = "存档失败提示文字";
    public const string SaveProblemNoticeClose = "存档失败提示知道了";
    public const string LoadFailureScreen = "存档加载失败";
    public const string LoadFailureTitle = "存档加载失败标题";
    public const string LoadFailureText = "存档加载失败说明";
    public const string LoadFailureFile = "存档加载失败文件";
    public const string LoadFailureQuit = "存档加载失败退出";
}
