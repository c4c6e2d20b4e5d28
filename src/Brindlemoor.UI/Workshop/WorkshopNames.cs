/*
 * Keeps the workshop's object names in one place, so that the code creating an object and the code
 * looking it up cannot drift apart. Constants whose value ends in "_" are prefixes, completed when
 * the object is made, for example with a slot index, a type or a config id. The rest are whole
 * names. As public constants they are compiled into the assemblies that use them, so these must be
 * rebuilt after a change.
 */
namespace Brindlemoor.UI.Workshop;

/// <summary>Names of the workshop popup's scene objects: the builder creates them, the view binds them and the tests find them by these.</summary>
public static class WorkshopNames
{
    // The frame
    public const string Root = "工坊弹窗";
    public const string Panel = "工坊主面板";
    public const string TitleBar = "工坊标题栏";
    public const string Title = "工坊标题";
    public const string Close = "关闭工坊";
    public const string LevelProgress = "工坊等级进度";
    public const string LevelProgressText = "工坊等级进度文本";
    public const string ModeSelector = "工坊模式选择";
    public const string LevelSelector = "工坊等级选择";
    public const string FunctionArea = "工坊功能区";
    public const string ActionArea = "工坊操作区";
    public const string InfoArea = "工坊说明区";
    public const string Info = "工坊说明";
    public const string Feedback = "工坊操作提示";
    public const string Execute = "工坊执行操作";
    public const string AutoFill = "工坊自动填充";
    public const string Clear = "清空合成";
    // One group of the function area per mode
    public const string SynthesisArea = "工坊合成区";
    /// <summary>
    /// Passed by the gem exchange view to its base constructor as GroupName, which Build then gives
    /// to the content group it creates.
    /// </summary>
    public const string GemExchangeArea = "工坊宝石置换区";
    public const string CraftArea = "工坊制作区";
    /// <summary>
    /// One group serves three modes: Decoration, Engraving and Enchant all lead to the socket view.
    /// </summary>
    public const string SocketArea = "工坊镶嵌区";
    public const string RemovalArea = "工坊移除区";
    public const string AlchemyArea = "工坊炼金区";
    public const string AbyssForgeArea = "工坊深渊锻造区";
    public const string AbyssEnhanceArea = "工坊深渊强化区";
    public const string RefinementArea = "工坊套装淬炼区";
    public const string RerollArea = "工坊词条洗炼区";
    // The dropdowns; an option is the dropdown's name, "_" and its index
    public const string ModeDropdown = "工坊模式下拉";
    public const string LevelDropdown = "工坊等级下拉";
    public const string LevelDropdownContent = "工坊等级下拉内容";
    /// <summary>
    /// Already ends in "_", so what follows is added directly, unlike an option name, where the
    /// separator comes on top of the dropdown's name.
    /// </summary>
    public const string LevelRangePrefix = "工坊等级范围_";
    public const string FillDropdown = "工坊填充下拉";
    public const string AlchemyFillDropdown = "炼金填充下拉";
    public const string AbyssSetDropdown = "深渊套装下拉";
    public const string DismissLayer = "工坊下拉菜单外部关闭区";
    /// <summary>
    /// Not unique in the scene: each gem type button gets a child of this name, so a search has to
    /// start from the button concerned.
    /// </summary>
    public const string DropdownSelectedFrame = "下拉选中金框";
    public const string DropdownLockedIcon = "下拉未解锁图标";
    // Synthesis
    public const string SynthesisSlotPrefix = "工坊合成槽_";
    public const string SynthesisCount = "工坊合成投入数量";
    public const string SynthesisGrid = "工坊合成九宫格";
    public const string SynthesisIconPrefix = "工坊合成材料图标_";
    public const string SynthesisResult = "工坊合成随机产物";
    public const string SynthesisResultTitle = "工坊随机产物标题";
    public const string SynthesisResultIcon = "工坊随机产物图标";
    public const string SynthesisResultText = "工坊随机产物说明";
    // Craft
    public const string CraftCategoryPrefix = "工坊制作类型_";
    public const string CraftBack = "返回制作类型";
    public const string CraftCategories = "工坊制作类型选择";
    public const string CraftMaterials = "工坊制作材料页面";
    public const string CraftMaterialSlotPrefix = "工坊制作材料槽_";
    public const string CraftMaterialIconPrefix = "工坊制作材料图标_";
    public const string CraftMaterialCountPrefix = "工坊制作材料数量_";
    public const string CraftResultSlot = "工坊制作结果槽";
    // Socket and removal
    public const string SocketEquipmentSlot = "工坊镶嵌装备槽";
    public const string SocketMaterialSlot = "工坊镶嵌材料槽";
    public const string SocketEquipmentIcon = "工坊镶嵌装备图标";
    public const string SocketMaterialIcon = "工坊镶嵌材料图标";
    public const string SocketResultIcon = "工坊镶嵌结果装备图标";
    public const string SocketResultSlot = "工坊镶嵌结果槽";
    public const string SocketPlus = "工坊镶嵌加号";
    public const string RemovalSlotPrefix = "工坊移除槽_";
    public const string RemovalGrid = "工坊移除九宫格";
    // Alchemy
    public const string AlchemySlotPrefix = "工坊炼金槽_";
    public const string AlchemyPreview = "工坊炼金预览";
    public const string AlchemyGrid = "工坊炼金九宫格";
    public const string AlchemyIconPrefix = "工坊炼金图标_";
    public const string AlchemyCountPrefix = "工坊炼金数量_";
    // Gem exchange
    public const string GemExchangeSlotPrefix = "宝石置换槽_";
    /// <summary>
    /// Completed with the type value's own text, not its display name or index, so renaming an enum
    /// member would rename the object.
    /// </summary>
    public const string GemExchangeTypePrefix = "宝石置换类型_";
    public const string GemExchangeCount = "宝石置换投入数量";
    /// <summary>
    /// Shares its index with the slot prefix: icon 4 is a child of slot 4.
    /// </summary>
    public const string GemExchangeIconPrefix = "宝石置换图标_";
    public const string GemExchangeResult = "宝石置换结果区";
    /// <summary>
    /// Title of the fixed result panel; GemExchangeOutputTitle below belongs to the picker and
    /// differs only in its middle word.
    /// </summary>
    public const string GemExchangeResultTitle = "宝石置换结果标题";
    public const string GemExchangeResultIcon = "宝石置换产物图标";
    public const string GemExchangePreview = "宝石置换预览";
    public const string GemExchangeChoose = "宝石置换选择产物";
    /// <summary>
    /// The picker's panel, which exists only after its first opening, so a lookup right after
    /// building finds nothing.
    /// </summary>
    public const string GemExchangeOutputList = "宝石置换产物列表";
    /// <summary>
    /// Completed with the material's config id. The list, title and cancel names start with the
    /// same words but lack the "_", so a search by this prefix leaves them out.
    /// </summary>
    public const string GemExchangeOutputPrefix = "宝石置换产物_";
    public const string GemExchangeOutputTitle = "宝石置换产物标题";
    public const string GemExchangeOutputCancel = "宝石置换产物取消";
    /// <summary>
    /// Takes the same config id as the output button that holds the icon.
    /// </summary>
    public const string GemExchangeCandidateIconPrefix = "宝石置换候选图标_";
    /// <summary>
    /// Created with the first reward under the popup's root, so it is not found inside the gem
    /// exchange group.
    /// </summary>
    public const string GemExchangeReveal = "宝石置换获得物品展示层";
    // Abyss forge and enhancement
    public const string AbyssSlotPrefix = "深渊部位_";
    public const string AbyssSlots = "深渊八部位";
    public const string AbyssProductIcon = "成品图标";
    public const string AbyssDetail = "深渊属性详情";
    public const string AbyssDetailText = "深渊属性与套装说明";
    public const string AbyssRequirementPrefix = "深渊材料需求_";
    public const string AbyssMaterialIcon = "材料图标";
    public const string AbyssMaterialCount = "材料持有与需求";
    public const string EnhanceSlotPrefix = "深渊强化槽_";
    public const string EnhanceIcon = "深渊强化装备图标";
    public const string EnhanceChance = "深渊强化成功率";
    public const string EnhanceRules = "深渊强化规则";
    // Refinement and reroll
    public const string RefinementSlot = "淬炼装备选择";
    public const string RefinementIcon = "淬炼装备图标";
    public const string RefinementStages = "淬炼四阶段进度";
    public const string RefinementPreview = "淬炼属性预览";
    public const string RefinementStats = "淬炼前后属性";
    public const string RefinementRequirementPrefix = "淬炼材料需求_";
    public const string RerollItem = "洗炼装备选择";
    public const string RerollItemTitle = "洗炼选择装备标题";
    public const string RerollRowPrefix = "洗炼词条_";
    public const string RerollComparison = "洗炼新旧对比";
    public const string RerollCost = "洗炼资源";
    public const string RerollPool = "洗炼可出现词条";
    /// <summary>
    /// The two names after RerollPool tell apart the scroll area and the text of the entry list.
    /// </summary>
    public const string RerollPoolScroll = "词条列表滚动区";
    public const string RerollPoolText = "词条基础范围";
}
