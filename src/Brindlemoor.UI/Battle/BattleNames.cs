/*
 * Supplies the side view's object names as constants, some complete and some underscore-ended
 * stems that take a suffix. BattleActorTemplate and BattleSceneArtRigBuilder name their objects
 * from here. Some values also occur inside longer names here or in ArenaNames, so a contains test
 * can pick the wrong object.
 */
namespace Brindlemoor.UI.Battle;

/// <summary>Names of the side battle's scene objects: the builder and art rig create them, the view binds them and the tests find them by these.</summary>
public static class BattleNames
{
    public const string EnemySkeleton = "怪物骨骼动画";
    public const string CharacterSkeleton = "角色骨骼动画";
    public const string DamageNumberPrefix = "伤害数字_";
    public const string StageIntro = "关卡开始名称动画";
    public const string StageIntroCode = "关卡开始编号";
    /// <summary>
    /// StageIntro begins with this text, so a prefix search for the title would also hit that
    /// object.
    /// </summary>
    public const string StageIntroTitle = "关卡开始名称";
    public const string FinalEnemyOverlay = "终局敌人出现动画";
    public const string FinalEnemyText = "终局敌人出现文字";
    public const string CompletionOverlay = "战斗完成动画";
    public const string CompletionText = "战斗完成文字";
    public const string DefeatOverlay = "战斗失败动画";
    public const string DefeatText = "战斗失败文字";
    public const string SkillVfxPrefix = "SkillVfx_";
    /// <summary>
    /// Does not begin with SkillVfxPrefix, so a prefix test for one kind does not pick up the
    /// other.
    /// </summary>
    public const string SkillFrameVfxPrefix = "SkillFrameVfx_";
    public const string Root = "横向战斗场景";
    public const string MissingArt = "缺失战斗场景美术";
    public const string EnemyText = "敌人";
    public const string MercenaryText = "雇佣兵";
    public const string EventText = "战斗事件";
    public const string HiddenInfo = "隐藏战斗信息引用";
    public const string HiddenEnemyHp = "隐藏敌人生命";
    public const string EnemyActorPrefix = "史莱姆角色_";
    public const string EnemyLabelPrefix = "史莱姆文字_";
    public const string MercenaryActorPrefix = "雇佣兵角色_";
    public const string MercenaryLabelPrefix = "雇佣兵文字_";
    public const string BattlePetActor = "BattlePetActor";
    public const string EnemyHealthBarPrefix = "EnemyHealthBar_";
    public const string MercenaryHealthBarPrefix = "MercenaryHealthBar_";
    /// <summary>
    /// BattleActorTemplate.Register names the template object with this; its ResourcePath is a
    /// separate literal, so renaming one leaves the other unchanged.
    /// </summary>
    public const string ActorTemplate = "BattleActor";
    public const string RangerBasicProjectile = "RangerBasicProjectile";
    public const string MageBasicProjectile = "MageBasicProjectile";
    public const string ArtRig = "BattleSceneArtRig";
}
