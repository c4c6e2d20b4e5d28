/*
 * Holds the names that tie the formation page's built objects to the code that looks them up;
 * roster and skill cell prefixes are completed with a zero-based index, tab prefixes with a
 * suffix.
 */
namespace Brindlemoor.UI.Growth;

/// <summary>Names of the formation page's scene objects: the builder creates them, the binder and the tests find them by these.</summary>
public static class FormationNames
{
    public const string Root = "编队弹窗";
    public const string Panel = "编队面板";
    public const string TitleTab = "编队标题签";
    public const string Title = "编队标题文本";
    public const string Close = "关闭编队";
    public const string DeployTitle = "编队出战标题";
    public const string SlotRow = "编队部署位";
    public const string SlotPrefix = "编队部署位_";
    public const string SlotFigurePrefix = "编队部署形象_";
    public const string SlotMoveLeftPrefix = "编队部署左移_";
    public const string SlotMoveRightPrefix = "编队部署右移_";
    public const string SlotFigure = "编队出战角色形象";
    public const string InfoCard = "编队角色信息卡";
    public const string ClassNamePlate = "编队职业名底框";
    public const string ClassName = "编队职业名";
    public const string FigureRoot = "编队角色形象根";
    public const string CardFigure = "编队选中角色形象";
    /// <summary>
    /// Created after the figure root over the same rectangle, so it draws on top; it starts
    /// inactive and ignores raycasts.
    /// </summary>
    public const string LockedMask = "编队角色未解锁遮罩";
    /// <summary>
    /// Carries the selected card's name line.
    /// </summary>
    public const string ChibiText = "编队角色Q版文本";
    public const string Portrait = "编队角色立绘";
    /// <summary>
    /// Carries the status line below the name, tall enough for two lines unless a button shares the
    /// card.
    /// </summary>
    public const string PortraitText = "编队角色立绘文本";
    public const string UnlockCoinIcon = "编队角色解锁金币图标";
    public const string Unlock = "编队角色解锁按钮";
    public const string BattleInfo = "编队战斗信息";
    public const string SkillTitle = "编队技能标题";
    public const string SkillArea = "编队主动技能区域";
    public const string SkillGrid = "职业技能格子";
    /// <summary>
    /// The index is formatted culture-invariantly: the first cell is "职业技能_0".
    /// </summary>
    public const string SkillCellPrefix = "职业技能_";
    public const string Description = "编队角色描述";
    public const string DescriptionText = "编队角色描述文本";
    public const string PartnerTitle = "编队伙伴标题";
    public const string PickerArea = "编队下方选择区";
    public const string RoleTitle = "编队角色标题";
    public const string SkinTitle = "编队皮肤标题";
    public const string PetTitle = "编队宠物标题";
    public const string RoleCellPrefix = "编队角色_";
    public const string SkinCellPrefix = "编队皮肤_";
    public const string PetCellPrefix = "编队宠物_";
    /// <summary>
    /// Shares its cell's index: "编队宠物形象_2" is a child of "编队宠物_2".
    /// </summary>
    public const string PetPortraitPrefix = "编队宠物形象_";
    // The warehouse/formation tab pair under both windows: prefix, then "栏" for the row or a tab's suffix
    public const string FormationTabPrefix = "编队页面标签";
    /// <summary>
    /// The prefix tells the windows' pairs apart, the suffix the tab: "仓库页面标签_编队".
    /// </summary>
    public const string WarehouseTabPrefix = "仓库页面标签";
    public const string TabRowSuffix = "栏";
    public const string WarehouseTabSuffix = "_仓库";
    public const string FormationTabSuffix = "_编队";
    /// <summary>
    /// Both tabs have a child of this name, so search from the tab button.
    /// </summary>
    public const string TabSelection = "页面标签选中底框";
}
