/*
 * Holds the strings that tie the arena's objects to the code that looks them up, with no logic or
 * state. Values ending in an underscore are stems that need a suffix to make a full name; the
 * others are complete names. Being constants, they are compiled into each assembly that uses them,
 * so a changed value reaches an assembly only when it is rebuilt.
 */
namespace Brindlemoor.UI.Battle;

/// <summary>Names of the top-down arena's scene objects: its builder and views create them, the binders and the tests find them by these.</summary>
public static class ArenaNames
{
    public const string ExpeditionSlotPrefix = "远征佣兵角色_";
    public const string Root = "俯视战斗场景";
    public const string Battlefield = "俯视战场";
    public const string ActorLayer = "俯视角色层";
    public const string EnemySlotPrefix = "俯视敌人角色_";
    public const string MercenarySlotPrefix = "俯视佣兵角色_";
    public const string PlaceholderLabel = "占位文字";
    public const string HealthBar = "俯视角色生命条";
    public const string Skeleton = "俯视战斗骨骼动画";
    /// <summary>
    /// Ends with the whole of BattleNames.DamageNumberPrefix, so only a match from the start of the
    /// name tells the two views' numbers apart.
    /// </summary>
    public const string DamageNumberPrefix = "俯视伤害数字_";
    public const string DeathVisualPrefix = "俯视敌人死亡_";
    public const string DropOverlay = "俯视材料掉落表现层";
    /// <summary>
    /// The closing underscore keeps a prefix test from also matching DropOverlay, which shares the
    /// characters before it.
    /// </summary>
    public const string DropIconPrefix = "俯视材料掉落_";
    public const string DropCount = "掉落数量";
    public const string ArrivalFlash = "俯视材料入库闪光";
    public const string EnemyProjectilePrefix = "俯视怪物投射物_";
    public const string EnemyAttackEffectPrefix = "俯视怪物攻击效果_";
    public const string ControlLayoutOverlay = "俯视操作布局编辑遮罩";
    public const string ControlLayoutBlocker = "俯视操作布局输入阻挡层";
    public const string ControlLayoutLayer = "俯视操作控件层";
    public const string ControlLayoutHint = "俯视操作布局编辑说明";
    public const string ControlLayoutSaveButton = "保存俯视操作布局";
    public const string ModeButton = "俯视战斗操作模式按钮";
    public const string PortraitPrefix = "俯视手动主控头像_";
    public const string JoystickRoot = "俯视战斗浮动摇杆";
    public const string JoystickHandle = "摇杆内圈";
    public const string AttackButton = "俯视手动普通攻击按钮";
    public const string SkillButtonPrefix = "俯视手动主动技能按钮_";
    public const string SkillVfxPrefix = "TopDownSkillVfx_";
    public const string SkillFrameVfxPrefix = "TopDownSkillFrameVfx_";
    public const string Grass = "草地";
    public const string BushPrefix = "草丛_";
    public const string JoystickShadow = "摇杆外圈阴影";
    /// <summary>
    /// JoystickShadow begins with this whole string, so the ring needs an exact match, not a prefix
    /// one.
    /// </summary>
    public const string JoystickRing = "摇杆外圈";
    public const string PortraitMask = "圆形头像遮罩";
    public const string PortraitImage = "角色头像";
    public const string PortraitFallbackText = "头像占位文字";
    public const string AttackIcon = "普通攻击图标";
    public const string AttackText = "普通攻击文字";
    public const string SkillIcon = "技能图标";
    public const string SkillShortName = "技能简称";
    public const string CooldownMask = "圆形冷却遮罩";
    public const string CooldownText = "冷却倒计时";
}
