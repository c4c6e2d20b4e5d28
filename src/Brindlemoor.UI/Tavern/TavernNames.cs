/*
 * Holds compile-time strings only, grouped by the portrait tavern, the horizontal strip and the
 * drink crafting game. TavernSceneBuilder takes its object names from here, apart from the six
 * strip seat points, whose names it spells out itself. Constants called a prefix are stems that
 * get a number appended, and the first number differs between them, so code that looks an object
 * up must count as the builder does. Since constants are copied into the assemblies that use them,
 * a changed name reaches each of those only when it is rebuilt.
 */
namespace Brindlemoor.UI.Tavern;

/// <summary>Names of the tavern's scene objects and the drink crafting mini-game's: the builders create them, the views bind them and the tests find them by these.</summary>
public static class TavernNames
{
    // The portrait tavern
    public const string Floor = "酒馆地板";
    public const string Scene = "酒馆场景拼图";
    public const string Background = "酒馆背景底图";
    public const string Counter = "酒馆吧台前景";
    public const string Bartender = "酒馆酒保";
    public const string TableLayer = "酒馆圆桌层";
    /// <summary>
    /// Numbered from 1: the builder adds i + 1, so four table anchors give TavernRoundTable_1 to
    /// TavernRoundTable_4.
    /// </summary>
    public const string TablePrefix = "TavernRoundTable_";
    public const string Customer = "酒馆顾客";
    public const string SeatActorPrefix = "桌边顾客_";
    /// <summary>
    /// Numbered by the actor numbers of TavernSceneView, first to last inclusive, not by a
    /// zero-based index.
    /// </summary>
    public const string QueueActorPrefix = "排队顾客_";
    public const string OrderBubble = "顾客点单气泡";
    public const string OrderIcon = "顾客点单酒水图标";
    public const string CoinHud = "金币HUD";
    public const string CoinHudIcon = "金币HUD图标";
    public const string CoinHudFrame = "金币HUD底框";
    public const string CoinHudText = "金币HUD数字";
    public const string CoinDropLayer = "金币掉落层";
    /// <summary>
    /// Numbered from 0, unlike the tables, up to one below the coin pool size.
    /// </summary>
    public const string CoinPrefix = "掉落金币_";
    /// <summary>
    /// Carries the same number as the coin it sits under, so coin 3 holds visual 3.
    /// </summary>
    public const string CoinVisualPrefix = "掉落金币视觉_";
    // The tavern strip above the battle
    public const string Strip = "横版酒馆";
    public const string StripBackground = "横版酒馆背景";
    public const string StripBartender = "横版酒保";
    public const string StripCounter = "横版吧台";
    public const string StripLeftTable = "横版左桌";
    public const string StripRightTable = "横版右桌";
    public const string StripCustomerLayer = "横版顾客层";
    public const string StripDoorIn = "门口入口";
    public const string StripDoorOut = "门口出口";
    public const string StripOrderPoint = "吧台点单";
    public const string StripAisleLeft = "下过道左";
    public const string StripAisleRight = "下过道右";
    /// <summary>
    /// Numbered from 1, with point 1 nearest the bar.
    /// </summary>
    public const string StripQueuePointPrefix = "排队点_";
    public const string StripCounterCustomer = "横版吧台顾客";
    public const string StripQueueCustomerPrefix = "横版排队顾客_";
    public const string StripSeatCustomerPrefix = "横版桌边顾客_";
    public const string StripOrderBubble = "横版点单气泡";
    public const string StripOrderDrink = "横版点单酒水";
    // The drink crafting mini-game
    public const string CraftingRoot = "饮品制作交互";
    public const string CraftingPanel = "制作台面板";
    public const string CraftingTitlePlate = "制作台标题底";
    public const string CraftingTitle = "制作标题";
    public const string CraftingInstruction = "制作说明";
    public const string ShakerGroup = "摇壶组合";
    public const string ShakerGlow = "摇壶光晕";
    public const string Muddler = "纯平面捶打棒";
    public const string ShakerCup = "纯平面正视杯体";
    public const string ShakerLid = "纯平面正视杯盖";
    public const string MuddlerSurface = "捶打棒触摸区";
    public const string CraftingProgress = "制作进度";
    public const string CraftingFooterPlate = "制作进度底";
    public const string CraftingHint = "制作提示";
    public const string CraftingDoneGlow = "制作完成获得光效";
    public const string CraftingDoneFeedback = "制作完成反馈";
    public const string ShakerSurface = "摇壶滑动触摸区";
    public const string FlyingIngredient = "飞入摇壶的材料";
    public const string IngredientPrefix = "投料_";
    public const string IngredientIcon = "材料图标";
}
