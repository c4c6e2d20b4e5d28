/*
 * Builds the skill trees of the four classes once, from a static initializer, together with their
 * wording and numbers. For each class, Build adds eight branches through B and two trunks through
 * Route, and only then calls BuildNodes, which reads both back and lays out an origin, two trunks
 * of six steps and eight branches of six steps, 61 nodes in all. Node ids are composed from class
 * id, key and step, and a mercenary's learned list holds those ids, so changing a key or the step
 * numbering orphans learned nodes. Triggers, effects and cooldowns stay on the branch and trunk
 * records; nodes carry percents, positions and finished descriptions.
 */
using System.Globalization;

namespace Brindlemoor.Runtime.Legendary;

/// <summary>
/// The four legendary trees. Every id and text here is part of what saves, battle and the
/// legendary page agree on, so the content is built in code exactly once.
/// </summary>
public static partial class LegendarySpecialization
{
    /// <summary>
    /// Must stay above Trees: static initializers run in textual order, and Build reads these
    /// offsets while Trees is being set. Added to the route 0 centre of 500 they give 130, 310, 690
    /// and 870, which leaves the centre line free for the trunk.
    /// </summary>
    private static readonly float[] BranchOffsets = [-370f, -190f, 190f, 370f];

    /// <summary>The trees in the order warrior, ranger, mage, priest.</summary>
    public static IReadOnlyList<LegendaryTree> Trees { get; } = Build().AsReadOnly();

    /// <summary>Authored effect amounts are stored multiplied by the effect's strength.</summary>
    public static float StrengthenedEffect(LegendaryEffect effect, float amount)
    {
        // GuardAlly and BoostAlly have no arm and take the default 3, so an authored 2 is stored
        // as 6. Damage 10 is stored as 50 and ShieldSelf 1.5 as 4.5. B applies this to both of its
        // amounts, while Route stores its figures as given.
        var multiplier = effect switch
        {
            LegendaryEffect.Damage => 5f,
            LegendaryEffect.ShieldSelf => 3f,
            LegendaryEffect.ShieldAlly => 3f,
            LegendaryEffect.HealSelf => 4f,
            LegendaryEffect.HealAlly => 4f,
            LegendaryEffect.Slow => 2.5f,
            _ => 3f,
        };
        return multiplier * amount;
    }

    /// <summary>
    /// The limits named here, such as 4 hits or 35% life, are fixed words, so a change to such a
    /// rule has to be repeated by hand. An event without an arm reads the same as Hit.
    /// </summary>
    public static string TriggerText(LegendaryEvent legendaryEvent) => legendaryEvent switch
    {
        LegendaryEvent.Basic => "每完成4次普攻主段命中（切换目标清空计数）",
        LegendaryEvent.Skill => "指定原生攻击技能命中主目标后（每次施法只计一次）",
        LegendaryEvent.Heal => "原生主动治疗生效后（群疗每次施法只计一次）",
        LegendaryEvent.Hit => "受到非致命敌人直击后",
        LegendaryEvent.Block => "格挡敌人直击后",
        LegendaryEvent.LowHealth => "受到非致命直击后生命低于35%时",
        LegendaryEvent.Revive => "成功复活队友后（效果优先给予复活者）",
        _ => "受到非致命敌人直击后",
    };

    /// <summary>
    /// Only the amount is filled in; durations, target counts and exclusions are fixed wording.
    /// BoostAlly has no arm and gets the default text, so a new effect added without an arm would
    /// be described as a basic attack boost for an ally.
    /// </summary>
    public static string EffectText(LegendaryEffect effect, float amount)
    {
        var (prefix, suffix) = effect switch
        {
            LegendaryEffect.Damage => ("对仍存活的主目标追加普通攻击伤害的", "%（享受普攻加成，结算目标防御，不暴击、不吸血）"),
            LegendaryEffect.ShieldSelf => ("获得自身最大生命", "%的护盾，持续4秒"),
            LegendaryEffect.ShieldAlly => ("为生命比例最低的存活队友提供其最大生命", "%的护盾，持续4秒（可选自身）"),
            LegendaryEffect.HealSelf => ("固定回复自身最大生命", "%（不受治疗加成）"),
            LegendaryEffect.HealAlly => ("为生命比例最低的存活队友固定回复其最大生命", "%（可选自身，不受治疗加成）"),
            LegendaryEffect.Slow => ("使主目标移动速度降低", "%，持续2秒（首领免疫，与其他减速取最强）"),
            LegendaryEffect.GuardAlly => ("为生命比例最低的存活队友提供", "%直击减伤，持续4秒（可选自身）"),
            LegendaryEffect.DamageArea => ("对主目标及战场上另外最多2个存活敌人，各追加普通攻击伤害的", "%（享受普攻加成，结算目标防御，不暴击、不吸血）"),
            LegendaryEffect.HasteSelf => ("自身攻击速度加成 +", "%，持续4秒（同类传奇加速取最高值）"),
            LegendaryEffect.SlowArea => ("使战场上最多3个非首领敌人移动速度降低", "%，持续2秒（与其他减速取最强）"),
            _ => ("使生命比例最低的存活队友获得", "个百分点普攻增伤，持续4秒（可选自身）"),
        };
        // Prints at most two decimals, without trailing zeros and with a point in every culture:
        // 6.75 stays 6.75 and 50 prints as 50.
        return prefix + amount.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// The keys are the same strings that nodes carry in Bonus and that the bonus lookup takes. An
    /// unknown key is shown as itself and null as empty text, so a missing arm shows up on the page
    /// instead of throwing.
    /// </summary>
    public static string BonusText(string? key) => key switch
    {
        "Hp" => "最大生命",
        "Defense" => "防御",
        "Basic" => "普通攻击伤害加成",
        "Healing" => "技能治疗加成",
        "Skill" => "指定技能伤害加成",
        _ => key ?? string.Empty,
    };

    /// <summary>Branch bonus nodes aimed at one named skill give twice the share of the rest.</summary>
    public static float AffinityAmount(string? bonus, string? skill) =>
        string.Equals(bonus, "Skill", StringComparison.Ordinal)
        && !string.IsNullOrEmpty(skill)
        && !string.Equals(skill, "*", StringComparison.Ordinal)
            ? 8f
            : 4f;

    /// <summary>
    /// The invariant culture matters because the descriptions are built once and kept: they must
    /// not depend on the culture of the thread that first touches the class.
    /// </summary>
    private static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Works in two rounds: first the branches of all four classes, then trunks and nodes class by
    /// class. Within a class BuildNodes has to come last, because it lays out only what the tree
    /// holds at that moment.
    /// </summary>
    private static List<LegendaryTree> Build()
    {
        var warrior = new LegendaryTree(ContentIds.Warrior, "战士", "铁壁守护", "近战压制", "warrior_veteran");
        // Worked through B, this row gives a self shield of 1.5 x 3 = 4.5% on a block, an interval
        // of 14 x 0.8 = 11.2, rounded to 11 s, and a core heal of 0.5 x 4 = 2%. The four route 0
        // rows come before the four of route 1 because BuildNodes places branches by index modulo
        // 4.
        B(warrior, "block", 0, "格挡护盾", "brace", "Defense", "", LegendaryEvent.Block, "", LegendaryEffect.ShieldSelf, 1.5f, 14f, LegendaryEffect.HealSelf, 0.5f, "盾术基础|稳阵|坚盾|盾面加固|迅捷架盾|盾后喘息");
        B(warrior, "cover", 0, "队友援护", "rescue", "Hp", "", LegendaryEvent.Hit, "", LegendaryEffect.GuardAlly, 2f, 16f, LegendaryEffect.ShieldAlly, 1f, "护卫体魄|援护|坚守岗位|严密护卫|及时援护|并肩壁垒");
        B(warrior, "resolve", 0, "低血坚守", "last_stand", "Hp", "", LegendaryEvent.LowHealth, "", LegendaryEffect.ShieldSelf, 2f, 30f, LegendaryEffect.GuardAlly, 2f, "坚韧意志|不屈|求生本能|绝境厚盾|再振意志|绝境守望");
        B(warrior, "recovery", 0, "受击恢复", "iron_skin", "Defense", "", LegendaryEvent.Hit, "", LegendaryEffect.HealSelf, 0.5f, 16f, LegendaryEffect.ShieldSelf, 1f, "耐战训练|战地喘息|钢铁身躯|深息|调息节奏|持久防线");
        B(warrior, "pursuit", 1, "普攻追击", "follow_through", "Basic", "", LegendaryEvent.Basic, "", LegendaryEffect.Damage, 10f, 6f, LegendaryEffect.ShieldSelf, 1f, "磨锋|追击|扎实挥砍|追击重刃|连贯攻势|进攻架势");
        B(warrior, "cleave", 1, "顺劈强化", "edge", "Skill", "warrior_cleave", LegendaryEvent.Skill, "warrior_cleave", LegendaryEffect.Damage, 12f, 10f, LegendaryEffect.GuardAlly, 1.5f, "劈斩训练|余刃|开锋|厚刃|熟练顺劈|攻守兼备");
        B(warrior, "whirl", 1, "旋风压制", "pressure", "Skill", "warrior_whirlwind", LegendaryEvent.Skill, "warrior_whirlwind", LegendaryEffect.Slow, 6f, 12f, LegendaryEffect.Damage, 15f, "回旋训练|压阵|回旋锐刃|重心压制|顺势回旋|旋刃余势");
        B(warrior, "counter", 1, "受击反攻", "battle_rhythm", "Basic", "", LegendaryEvent.Hit, "", LegendaryEffect.Damage, 10f, 10f, LegendaryEffect.HealSelf, 0.5f, "反攻准备|还击|沉着出手|重击回应|反攻节奏|以战续战");

        var ranger = new LegendaryTree(ContentIds.Ranger, "游侠", "疾射连击", "陷阱猎杀", "ranger_huntmaster");
        B(ranger, "steady", 0, "稳定射击", "steady_string", "Basic", "", LegendaryEvent.Basic, "", LegendaryEffect.Damage, 10f, 6f, LegendaryEffect.ShieldSelf, 1f, "稳弦|精准补射|扎实箭术|强弦补射|射击节奏|稳守射位");
        B(ranger, "chain", 0, "连续命中", "rapid_volley", "Basic", "", LegendaryEvent.Basic, "", LegendaryEffect.BoostAlly, 2f, 12f, LegendaryEffect.Damage, 12f, "连射训练|协同节奏|专注射击|齐射鼓舞|熟练连射|连贯追箭");
        B(ranger, "multi", 0, "多重射击", "piercing_echo", "Skill", "ranger_multishot", LegendaryEvent.Skill, "ranger_multishot", LegendaryEffect.Damage, 12f, 10f, LegendaryEffect.Slow, 8f, "分箭训练|贯风|利箭分流|重矢追击|顺畅分箭|牵制箭尾");
        B(ranger, "storm", 0, "暴风箭强化", "mark", "Skill", "ranger_storm_arrow", LegendaryEvent.Skill, "ranger_storm_arrow", LegendaryEffect.Slow, 6f, 12f, LegendaryEffect.Damage, 15f, "箭雨训练|风压|密集箭雨|重风|箭雨节奏|风暴追矢");
        B(ranger, "trap", 1, "陷阱控制", "snare", "Skill", "ranger_trap", LegendaryEvent.Skill, "ranger_trap", LegendaryEffect.Slow, 6f, 12f, LegendaryEffect.ShieldSelf, 1f, "精制机关|绊足机关|锋利机关|加固绊索|机关熟练|布防余裕");
        B(ranger, "poison", 1, "毒箭持续伤害", "venom", "Skill", "ranger_poison_arrow", LegendaryEvent.Skill, "ranger_poison_arrow", LegendaryEffect.Damage, 10f, 12f, LegendaryEffect.Slow, 8f, "淬毒手法|毒矢余创|精炼毒剂|蚀伤加深|淬毒节奏|迟缓毒矢");
        B(ranger, "mark", 1, "猎物标记", "exposure", "Basic", "", LegendaryEvent.Basic, "", LegendaryEffect.Slow, 6f, 12f, LegendaryEffect.Damage, 12f, "猎物观察|牵制标记|弱点观察|追踪压迫|迅速锁定|猎手追击");
        // Shares ranger_trap with the trap branch, both as bonus target and as trigger. The two
        // bonus steps of each branch give 8% apiece, so learning all four adds 32% for that one
        // skill.
        B(ranger, "ambush", 1, "伏击追伤", "ambush", "Skill", "ranger_trap", LegendaryEvent.Skill, "ranger_trap", LegendaryEffect.Damage, 12f, 12f, LegendaryEffect.BoostAlly, 2f, "伏击准备|伏击|机关杀伤|伏击重创|再度设伏|猎手号令");

        var mage = new LegendaryTree(ContentIds.Mage, "法师", "元素掌控", "奥术爆发", "mage_archsage");
        B(mage, "frost", 0, "冰霜控制", "frostcraft", "Skill", "mage_frost_nova", LegendaryEvent.Skill, "mage_frost_nova", LegendaryEffect.Slow, 6f, 12f, LegendaryEffect.Damage, 15f, "霜纹研习|凝霜|寒意凝聚|深寒|霜息节奏|碎冰余响");
        B(mage, "lightning", 0, "闪电连锁", "cold_snap", "Skill", "mage_lightning_chain", LegendaryEvent.Skill, "mage_lightning_chain", LegendaryEffect.Damage, 12f, 10f, LegendaryEffect.Slow, 8f, "导电研习|残余电弧|电弧聚焦|电荷增幅|导流节奏|电流牵制");
        B(mage, "ward", 0, "元素防护", "elemental_ward", "Hp", "", LegendaryEvent.Hit, "", LegendaryEffect.ShieldSelf, 1.5f, 14f, LegendaryEffect.HealSelf, 0.5f, "护身符文|元素屏障|符文体魄|屏障加固|屏障回转|元素调息");
        // The asterisk aims the bonus at every skill, which brings the share per bonus step down
        // from 8 to 4. The trigger skill is left empty here, not set to an asterisk.
        B(mage, "link", 0, "元素联动", "shatter", "Skill", "*", LegendaryEvent.Skill, "", LegendaryEffect.ShieldSelf, 1f, 16f, LegendaryEffect.Damage, 12f, "元素研习|施法护身|元素熟练|护身增幅|符文轮转|元素回响");
        B(mage, "fire", 1, "火球强化", "focus", "Skill", "mage_fireball", LegendaryEvent.Skill, "mage_fireball", LegendaryEffect.Damage, 12f, 10f, LegendaryEffect.ShieldSelf, 1f, "火焰研习|余烬|火焰凝聚|炽热余烬|燃烧节奏|余温护体");
        B(mage, "echo", 1, "奥术余响", "echo", "Skill", "mage_arcane_burst", LegendaryEvent.Skill, "mage_arcane_burst", LegendaryEffect.Damage, 12f, 12f, LegendaryEffect.BoostAlly, 2f, "奥术研习|法术余响|奥术专注|回声增幅|回响节奏|奥能共享");
        B(mage, "meteor", 1, "陨石强化", "convergence", "Skill", "mage_meteor", LegendaryEvent.Skill, "mage_meteor", LegendaryEffect.Damage, 15f, 14f, LegendaryEffect.Slow, 8f, "星火研习|陨星余波|星核凝聚|重陨|引星节奏|陨星压迫");
        B(mage, "charge", 1, "施法蓄能", "resonance", "Skill", "*", LegendaryEvent.Skill, "", LegendaryEffect.BoostAlly, 2f, 16f, LegendaryEffect.ShieldSelf, 1f, "蓄能研习|奥能传导|法力专注|传导增幅|蓄能节奏|奥能护体");

        var priest = new LegendaryTree(ContentIds.Priest, "牧师", "圣愈守护", "神罚祈愿", "priest_covenant");
        B(priest, "cure", 0, "直接治疗", "gentle_light", "Healing", "", LegendaryEvent.Heal, "", LegendaryEffect.HealAlly, 0.5f, 12f, LegendaryEffect.ShieldAlly, 1f, "温光|治疗余光|圣手|余光增幅|施疗节奏|温光护佑");
        // MechanicText recognises this branch and the overflow branch by their full ids to add a
        // sentence, so renaming either key loses that sentence as well as changing the node ids.
        B(priest, "renew", 0, "持续恢复", "renewal", "Healing", "", LegendaryEvent.Heal, "", LegendaryEffect.HealAlly, 0.5f, 16f, LegendaryEffect.GuardAlly, 1.5f, "续愈研习|续愈|长效祝愿|续愈增幅|祷言轮转|恢复守望");
        B(priest, "overflow", 0, "溢出护盾", "overflow", "Healing", "", LegendaryEvent.Heal, "", LegendaryEffect.ShieldAlly, 1f, 14f, LegendaryEffect.HealAlly, 0.5f, "圣杯研习|余晖|盈光|余晖增幅|圣杯回转|盈光庇护");
        B(priest, "revival", 0, "复活保护", "rebirth_guard", "Hp", "", LegendaryEvent.Revive, "", LegendaryEffect.ShieldAlly, 2f, 30f, LegendaryEffect.GuardAlly, 2f, "守魂|复生庇护|护魂体魄|复生厚盾|守魂轮转|归来守望");
        B(priest, "smite", 1, "神圣伤害", "judgement", "Skill", "*", LegendaryEvent.Skill, "", LegendaryEffect.Damage, 12f, 12f, LegendaryEffect.HealAlly, 0.5f, "净光研习|净光余响|圣辉凝聚|余响增幅|神罚节奏|惩戒抚慰");
        B(priest, "blessing", 1, "普攻祝福", "guidance", "Healing", "", LegendaryEvent.Heal, "", LegendaryEffect.BoostAlly, 2f, 12f, LegendaryEffect.ShieldAlly, 1f, "引路祷言|引路|明灯|祝福增幅|祈愿轮转|祝福守护");
        B(priest, "atonement", 1, "攻疗联动", "benediction", "Skill", "*", LegendaryEvent.Skill, "", LegendaryEffect.HealAlly, 0.5f, 12f, LegendaryEffect.BoostAlly, 2f, "祝祷研习|祝祷|圣言熟练|祝祷增幅|攻疗节奏|圣言鼓舞");
        B(priest, "guard", 1, "减伤祈愿", "reprieve", "Skill", "priest_purify", LegendaryEvent.Skill, "priest_purify", LegendaryEffect.GuardAlly, 2f, 14f, LegendaryEffect.ShieldAlly, 1f, "赦免研习|赦免|净化熟练|守护增幅|净化轮转|赦免屏障");

        // The list holds references, so trunks and nodes added to the trees further down still
        // appear in it. Its order becomes the order of Trees.
        var trees = new List<LegendaryTree> { warrior, ranger, mage, priest };

        // Route 0 has to be added before route 1, since BuildNodes takes the trunks by position.
        // The figures are final: the 6% shield and 10 s are stored as written, whereas B would
        // have turned them into 18% and 8 s.
        Route(warrior, 0, "brace", LegendaryEvent.Hit, "", LegendaryEffect.ShieldSelf, 6f, 10f, LegendaryEffect.GuardAlly, 8f, "护卫训练|钢铁壁垒|坚守阵线|壁垒加固|不动如山|团队坚城");
        Route(warrior, 1, "follow_through", LegendaryEvent.Basic, "", LegendaryEffect.DamageArea, 80f, 6f, LegendaryEffect.HealSelf, 2.5f, "进攻训练|横扫追击|压制战法|追击重斩|破阵攻势|浴血奋战");
        BuildNodes(warrior, "Defense", "Basic");

        Route(ranger, 0, "rapid_volley", LegendaryEvent.Basic, "", LegendaryEffect.HasteSelf, 18f, 8f, LegendaryEffect.Damage, 60f, "疾射训练|连击疾风|强弦精通|疾风加速|连射精通|疾风追矢");
        Route(ranger, 1, "snare", LegendaryEvent.Skill, "ranger_trap", LegendaryEffect.DamageArea, 100f, 8f, LegendaryEffect.Slow, 25f, "机关研习|猎杀爆破|猎杀精通|强化爆破|伏猎战法|绊足爆破");
        BuildNodes(ranger, "Basic", "Skill");

        Route(mage, 0, "elemental_ward", LegendaryEvent.Skill, "", LegendaryEffect.ShieldSelf, 5f, 8f, LegendaryEffect.SlowArea, 20f, "元素研习|施法屏障|元素精通|屏障凝聚|元素统御|寒域护身");
        Route(mage, 1, "echo", LegendaryEvent.Skill, "", LegendaryEffect.DamageArea, 100f, 8f, LegendaryEffect.BoostAlly, 10f, "奥术研习|奥术震荡|奥能精通|震荡增幅|法力奔涌|奥能鼓舞");
        // Both mage trunks raise skill damage. Each gives 3 + 4 + 5 = 12% over its bonus steps,
        // and trunk nodes count for every skill, so the two together give 24%.
        BuildNodes(mage, "Skill", "Skill");

        Route(priest, 0, "overflow", LegendaryEvent.Heal, "", LegendaryEffect.ShieldAlly, 5f, 8f, LegendaryEffect.HealAlly, 2f, "圣愈研习|圣愈庇护|圣光精通|庇护增幅|圣愈祷言|庇护余光");
        Route(priest, 1, "benediction", LegendaryEvent.Skill, "", LegendaryEffect.HealAlly, 3f, 8f, LegendaryEffect.BoostAlly, 12f, "神罚研习|惩戒救赎|神罚精通|救赎增幅|神圣祷言|救赎鼓舞");
        BuildNodes(priest, "Healing", "Skill");

        return trees;
    }

    /// <summary>
    /// The names argument holds the six step names separated by bars, and BuildNodes reads indexes
    /// 0 to 5. A row with fewer names would throw while Trees is being initialised, which makes the
    /// whole static class unusable. The core effect is the extra one described at step 5.
    /// </summary>
    private static void B(
        LegendaryTree tree,
        string key,
        int route,
        string name,
        string iconKey,
        string bonus,
        string skill,
        LegendaryEvent legendaryEvent,
        string triggerSkill,
        LegendaryEffect effect,
        float amount,
        float cooldown,
        LegendaryEffect core,
        float coreAmount,
        string names)
    {
        // Branch cooldowns are authored long and tightened here; very short ones keep a floor of 4 s.
        var scaledCooldown = Math.Max(4f, MathF.Round(cooldown * 0.8f, MidpointRounding.ToEven));
        // The position at which a branch is added becomes the Branch index of its nodes, through
        // which Rebuild finds the branch's skill again. Authored cooldowns of 6, 12 and 30 s
        // arrive here as 5, 10 and 24 s; the floor of 4 leaves at least 2 s once the step 4 text
        // subtracts its 2.
        tree.AddBranch(new LegendaryBranch
        {
            Id = tree.ClassId + "_" + key,
            Name = name,
            Icon = tree.ClassId + "_" + iconKey,
            Bonus = bonus,
            Skill = skill,
            TriggerSkill = triggerSkill,
            Route = route,
            Event = legendaryEvent,
            Effect = effect,
            Core = core,
            Amount = StrengthenedEffect(effect, amount),
            Cooldown = scaledCooldown,
            CoreAmount = StrengthenedEffect(core, coreAmount),
            Names = Array.AsReadOnly(names.Split('|')),
        });
    }

    /// <summary>
    /// Stores a trunk in the same type as a branch so that MechanicText can describe both. It sets
    /// no Name, Bonus or Skill: a trunk's bonus key goes to BuildNodes as an argument instead.
    /// </summary>
    private static void Route(
        LegendaryTree tree,
        int route,
        string iconKey,
        LegendaryEvent legendaryEvent,
        string triggerSkill,
        LegendaryEffect effect,
        float amount,
        float cooldown,
        LegendaryEffect core,
        float coreAmount,
        string names)
    {
        // The id ends in _r0_trunk or _r1_trunk, and BuildNodes appends the step digit directly,
        // while branch nodes put an underscore before theirs. Learned lists hold both forms, so
        // the difference has to stay.
        tree.AddRouteMechanic(new LegendaryBranch
        {
            Id = tree.ClassId + "_r" + route.ToString(CultureInfo.InvariantCulture) + "_trunk",
            Icon = tree.ClassId + "_" + iconKey,
            TriggerSkill = triggerSkill,
            Route = route,
            Event = legendaryEvent,
            Effect = effect,
            Amount = amount,
            Cooldown = cooldown,
            Core = core,
            CoreAmount = coreAmount,
            Names = Array.AsReadOnly(names.Split('|')),
        });
    }

    /// <summary>
    /// Adds nodes with parents ahead of children: the origin, then both trunks, then the branches,
    /// each by rising step. Sanitize relies on this order to relearn and sort chains, and when
    /// points run short it keeps the nodes that come first here.
    /// </summary>
    private static void BuildNodes(LegendaryTree tree, string route0Bonus, string route1Bonus)
    {
        // The empty parent lets LockReason accept this node with nothing learned. Both trunks and
        // all eight branches start from it, so it takes the first point in any tree. The 3% in the
        // description is typed out and has to be changed together with Amount.
        var origin = new LegendaryNode
        {
            Id = tree.ClassId + "_origin",
            Name = "传奇启程",
            Description = "最大生命 +3%。",
            Icon = tree.RootIcon,
            Parent = string.Empty,
            Bonus = "Hp",
            Route = -1,
            Branch = -1,
            Step = 0,
            Amount = 3f,
            X = 1000f,
            Y = 80f,
        };
        tree.AddNode(origin);

        for (var route = 0; route < 2; route++)
        {
            // Taken by position, not by the Route value stored on the record, so the order of the
            // Route calls decides which trunk lands on which side.
            var trunk = tree.RouteMechanics[route];
            var bonusKey = route == 0 ? route0Bonus : route1Bonus;
            for (var step = 0; step < 6; step++)
            {
                var bonusStep = step % 2 == 0;
                // Integer division makes the steps 0, 2 and 4 give 3, 4 and 5%. Odd steps describe
                // the trunk's mechanic and carry no percent.
                var percent = bonusStep ? 3f + step / 2 : 0f;
                // Branch -1 is more than a layout mark: Rebuild reads a Skill bonus without a
                // branch as one for every skill. Y runs from 230 to 1230, level with the same
                // steps of the branches.
                tree.AddNode(new LegendaryNode
                {
                    Id = trunk.Id + step.ToString(CultureInfo.InvariantCulture),
                    Name = trunk.Names[step],
                    Description = bonusStep
                        ? BonusText(bonusKey) + " +" + Plain(percent) + "%。"
                        : MechanicText(trunk, step),
                    Icon = trunk.Icon,
                    Parent = step == 0 ? origin.Id : trunk.Id + (step - 1).ToString(CultureInfo.InvariantCulture),
                    Bonus = bonusStep ? bonusKey : null,
                    Route = route,
                    Branch = -1,
                    Step = step,
                    Amount = percent,
                    X = route == 0 ? 500f : 1500f,
                    Y = 230f + 200f * step,
                });
            }
        }

        for (var index = 0; index < tree.Branches.Count; index++)
        {
            var branch = tree.Branches[index];
            // Worked out once per branch: 8 for a single named skill, 4 for every other bonus,
            // including the asterisk.
            var affinity = AffinityAmount(branch.Bonus, branch.Skill);
            // Modulo 4 restarts the offsets at the fifth branch, so indexes 4 to 7 land at 1130,
            // 1310, 1690 and 1870 around the route 1 trunk. This holds only while each route has
            // four branches added in a row.
            var x = (branch.Route == 0 ? 500f : 1500f) + BranchOffsets[index % 4];
            for (var step = 0; step < 6; step++)
            {
                // Unlike a trunk, a branch gives its percent at steps 0 and 2 only, 8% in total or
                // 16% for a named skill. Step 4 is about the interval, and steps 1, 3 and 5 get
                // their text from MechanicText.
                var bonusStep = step == 0 || step == 2;
                string description;
                if (bonusStep)
                {
                    description = BonusText(branch.Bonus) + " +" + Plain(affinity) + "%。" + TargetText(branch);
                }
                else if (step == 4)
                {
                    // Names[1] is the title of the mechanic gained at step 1. For the warrior
                    // block branch this reads 11 s shortened to 9 s; the 2 s exist here only as
                    // text, as the node has no field for them.
                    description = "「" + branch.Names[1] + "」触发间隔由" + Plain(branch.Cooldown) + "秒缩短为"
                        + Plain(branch.Cooldown - 2f) + "秒，不受普通冷却缩减影响。";
                }
                else
                {
                    description = MechanicText(branch, step);
                }

                // Amount is filled in on every step, also where Bonus is null, so a reader has to
                // check Bonus first, as Rebuild does, or a mechanic step would count as 4 or 8%.
                // Step 0 hangs from the origin, so a branch can be opened without touching its
                // route's trunk.
                tree.AddNode(new LegendaryNode
                {
                    Id = branch.Id + "_" + step.ToString(CultureInfo.InvariantCulture),
                    Name = branch.Names[step],
                    Description = description,
                    Icon = branch.Icon,
                    Parent = step == 0 ? origin.Id : branch.Id + "_" + (step - 1).ToString(CultureInfo.InvariantCulture),
                    Bonus = bonusStep ? branch.Bonus : null,
                    Route = branch.Route,
                    Branch = index,
                    Step = step,
                    Amount = affinity,
                    X = x,
                    Y = 230f + 200f * step,
                });
            }
        }
    }

    /// <summary>Texts of steps 1, 3 and 5, shared by trunks and branches.</summary>
    private static string MechanicText(LegendaryBranch mechanic, int step)
    {
        // The mechanic is first gained at step 1, so the later steps refer to it by that step's
        // name.
        var firstName = mechanic.Names[1];
        // Step 3 states the new total, not an addition: a 4.5% shield becomes 6.75%. Step 5 is
        // served by the default arm, so any other step passed in would be described as the core
        // effect too.
        var text = step switch
        {
            1 => TriggerText(mechanic.Event) + "，" + EffectText(mechanic.Effect, mechanic.Amount) + "；"
                + Plain(mechanic.Cooldown) + "秒内最多一次。",
            3 => "将「" + firstName + "」的基础效果提高到：" + EffectText(mechanic.Effect, mechanic.Amount * 1.5f)
                + "。替换原值，不另触发。",
            _ => "「" + firstName + "」成功触发时，额外" + EffectText(mechanic.Core, mechanic.CoreAmount)
                + "。共享其触发间隔，不另计数。",
        };

        // The added sentences qualify the main effect, so they go with the two steps that state
        // its size and not with step 5, which describes the core effect.
        if (step == 1 || step == 3)
        {
            if (string.Equals(mechanic.Id, "priest_renew", StringComparison.Ordinal))
            {
                text += "该回复分4秒持续结算，总量不变。";
            }
            else if (string.Equals(mechanic.Id, "priest_overflow", StringComparison.Ordinal))
            {
                text += "仅原生治疗实际溢出时生效，护盾还受本次溢出量25%的上限限制。";
            }
        }

        return text;
    }

    /// <summary>
    /// Gives empty text for bonuses that are not about skills, so the caller can append the result
    /// to the percent without a check.
    /// </summary>
    private static string TargetText(LegendaryBranch branch)
    {
        if (!string.Equals(branch.Bonus, "Skill", StringComparison.Ordinal))
        {
            return string.Empty;
        }

        return string.Equals(branch.Skill, "*", StringComparison.Ordinal)
            ? "作用于本职业全部原生主动攻击技能。"
            : "作用于" + branch.Skill + "。";
    }
}
