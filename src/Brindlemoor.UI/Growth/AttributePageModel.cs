using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Legendary;
using Brindlemoor.UI.Shell;

namespace Brindlemoor.UI.Growth;

/// <summary>One class tab: empty and inert past the last class.</summary>
public readonly record struct AttributeClassTab(string? ClassId, string Text, Vector4 Color, bool Interactable, bool RedDot);

/// <summary>One node of the skill tree as it looks now; no skill leaves it grey and inert.</summary>
public readonly record struct AttributeSkillNodeVisual(
    MercenarySkillConfig? Skill,
    string Text,
    Vector4 ButtonColor,
    Vector4 IconColor,
    Vector4 TextColor,
    bool Interactable);

/// <summary>The bar beside the stages: the mask's height and, per stage, whether its marker is reached.</summary>
public sealed record AttributeSkillProgress(float Height, IReadOnlyList<bool> Reached);

public enum AttributeSkillAction
{
    Equip = 0,
    Unequip = 1,
    Refund = 2,
    Upgrade = 3,
}

/// <summary>One of the three buttons under a skill's detail, with what its click acts on.</summary>
public readonly record struct AttributeActionButton(string Label, bool Interactable, Vector4 ActiveColor, AttributeSkillAction Action);

/// <summary>
/// The three buttons as set up: the ids, the rank and the equipped flag a click uses are those of
/// this moment, so a click acts on what the player saw.
/// </summary>
public sealed record AttributeSkillActions(
    AttributeActionButton Equip,
    AttributeActionButton Refund,
    AttributeActionButton Upgrade,
    string MercenaryId,
    string SkillId,
    bool IsActiveSkill,
    int RankWhenShown);

/// <summary>
/// The attribute page's state and words: the selected class, its tabs, the stat summary, the skill
/// tree's nodes and bar, the selected skill's detail and its actions. Reads the game afresh on every
/// call. The skill actions don't save: the gameplay scene's one-second save writes them.
/// </summary>
public sealed class AttributePageModel
{
    public const int MaxVisibleClassButtons = 4;
    public const int MaxVisibleSkillButtons = 27;
    public const float SkillNodeSize = 180f;
    public const float SkillRowSpacing = 10f;
    public const float ProgressBarHeight = 1700f;
    public const float FirstMarkerCentre = 90f;
    public const int PointsPerStage = 10;

    public static readonly IReadOnlyList<int> StageLevels = MainGameView.AttributeSkillStageLevels;

    /// <summary>Listed first, in this order; every other stat follows by sort order.</summary>
    public static readonly IReadOnlyList<string> NamedStatIds =
        ["attack_speed", "critical_chance", "critical_damage", "cooldown_reduction", "movement_speed", "defense", "cast_speed"];

    public static readonly Vector4 SelectedTabColor = new(1f, 0.76f, 0.34f, 1f);
    public static readonly Vector4 LockedTabColor = new(0.42f, 0.39f, 0.36f, 0.86f);
    public static readonly Vector4 EmptyTabColor = new(0.12f, 0.13f, 0.14f, 1f);
    public static readonly Vector4 SummaryTextColor = new(0.24f, 0.12f, 0.055f, 1f);
    public static readonly Vector4 EmptyNodeColor = new(0.38f, 0.34f, 0.32f, 1f);
    public static readonly Vector4 SelectedIconColor = new(1f, 0.88f, 0.58f, 1f);
    public static readonly Vector4 SelectedNodeTextColor = new(1f, 0.94f, 0.68f, 1f);
    public static readonly Vector4 LearnedBlockedIconColor = new(0.88f, 0.88f, 0.88f, 1f);
    public static readonly Vector4 BlockedIconColor = new(0.46f, 0.46f, 0.46f, 1f);
    public static readonly Vector4 UpgradableIconColor = new(1f, 1f, 0.92f, 1f);
    public static readonly Vector4 UnreachedMarkerColor = new(0.52f, 0.47f, 0.40f, 0.90f);
    // On the cream track: a reached stage in dark ink, one not reached yet in faded brown.
    public static readonly Vector4 ReachedNumberColor = new(0.227f, 0.141f, 0.094f, 1f);
    public static readonly Vector4 UnreachedNumberColor = new(0.58f, 0.50f, 0.39f, 1f);
    public static readonly Vector4 EquipColor = new(0.18f, 0.34f, 0.38f, 1f);
    public static readonly Vector4 RefundColor = new(0.36f, 0.22f, 0.16f, 1f);
    public static readonly Vector4 UpgradeColor = new(0.42f, 0.28f, 0.16f, 1f);
    public static readonly Vector4 InactiveButtonColor = new(0.16f, 0.15f, 0.15f, 1f);
    public static readonly Vector4 InactiveLabelColor = new(0.52f, 0.48f, 0.44f, 1f);

    private static readonly Vector4 White = Vector4.One;

    private readonly BrindlemoorGame? _game;

    public AttributePageModel(BrindlemoorGame? game, IAttributeSelection selection)
    {
        _game = game;
        Selection = selection ?? throw new ArgumentNullException(nameof(selection));
    }

    public IAttributeSelection Selection { get; }

    public BrindlemoorGame? Game => _game;

    /// <summary>Warrior, priest, mage, ranger, then any other class by id.</summary>
    public List<MercenaryClassConfig> GetSortedClasses()
    {
        var classes = _game?.Database.MercenaryClasses.Values.Where(static c => c is not null).ToList() ?? [];
        classes.Sort(static (a, b) =>
        {
            var order = MainGameView.GetClassOrder(a.Id).CompareTo(MainGameView.GetClassOrder(b.Id));
            return order != 0 ? order : string.CompareOrdinal(a.Id, b.Id);
        });
        return classes;
    }

    /// <summary>Falls back to the first sorted class when the selection names none; false when there is no class.</summary>
    public bool NormalizeSelectedClass()
    {
        var classes = GetSortedClasses();
        if (classes.Count == 0)
        {
            return false;
        }

        if (string.IsNullOrEmpty(Selection.ClassId) || !_game!.Database.MercenaryClasses.ContainsKey(Selection.ClassId))
        {
            Selection.ClassId = classes[0].Id;
        }

        return true;
    }

    public MercenaryClassConfig? SelectedClass =>
        _game is not null && _game.Database.MercenaryClasses.TryGetValue(Selection.ClassId ?? string.Empty, out var c) ? c : null;

    /// <summary>The selected class's mercenary; none while the class is locked.</summary>
    public MercenaryState? SelectedMercenary => _game?.FindMercenaryByClassId(Selection.ClassId);

    /// <summary>The selected skill when the database has it and it belongs to the selected class.</summary>
    public MercenarySkillConfig? GetSelectedSkill()
    {
        if (_game is null || Selection.SkillId is not { } id || !_game.Database.Skills.TryGetValue(id, out var skill) || skill is null)
        {
            return null;
        }

        return string.Equals(skill.RequiredClassId, Selection.ClassId, StringComparison.Ordinal) ? skill : null;
    }

    public void EnsureSelectedSkillBelongsToClass()
    {
        if (GetSelectedSkill() is null)
        {
            Selection.SkillId = null;
        }
    }

    /// <summary>A tab click: the class, with nothing selected under it.</summary>
    public void SelectClass(string classId)
    {
        Selection.ClassId = classId;
        Selection.SkillId = null;
    }

    public void SelectSkill(string skillId) => Selection.SkillId = skillId;

    public AttributeClassTab GetClassTab(int index, IReadOnlyList<MercenaryClassConfig> classes)
    {
        ArgumentNullException.ThrowIfNull(classes);
        if (index < 0 || index >= classes.Count || _game is null)
        {
            return new AttributeClassTab(null, string.Empty, EmptyTabColor, false, false);
        }

        var c = classes[index];
        var m = _game.FindMercenaryByClassId(c.Id);
        var points = m is null ? 0 : Selection.ShowLegendary ? LegendarySpecialization.Available(m) : _game.GetAvailableSkillPoints(m);
        var selected = string.Equals(c.Id, Selection.ClassId, StringComparison.Ordinal);
        var text = c.DisplayName + "\n"
            + (m is null ? "未解锁" : "Lv." + Number(m.Level) + (Selection.ShowLegendary ? "  传奇点" : "  技能点") + Number(points))
            + "\n" + (selected ? "查看中" : "点击查看");
        var color = selected ? SelectedTabColor : m is not null ? White : LockedTabColor;
        return new AttributeClassTab(c.Id, text, color, true, points > 0);
    }

    public string GetSkillPointText(MercenaryState? m) =>
        "技能点数 " + Number(m is null || _game is null ? 0 : _game.GetAvailableSkillPoints(m));

    /// <summary>Level, experience, damage and life first, then the named stats, then every other stat once.</summary>
    public string BuildAttributeSummary(MercenaryState m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var game = _game ?? throw new InvalidOperationException("The summary needs a game.");
        var combat = game.CombatView;
        var damage = combat.GetAttackDamage(m);
        var interval = combat.GetAttackInterval(m);
        var lines = new List<string>
        {
            "等级：" + Number(m.Level),
            "经验：" + BuildExperienceText(m),
            "DPS：" + (interval > 0f ? damage / interval : 0f).ToString("0.##", CultureInfo.InvariantCulture),
            "基础攻击力：" + combat.GetRawAttackDamage(m).ToString("0.##", CultureInfo.InvariantCulture),
            "普通攻击伤害：" + Number(damage),
            "当前生命：" + Number(combat.GetMercenaryCurrentHp(m)) + "/" + Number(combat.GetMaxHp(m)),
        };

        var shown = new HashSet<string>(StringComparer.Ordinal) { "attack_damage", "max_hp" };
        foreach (var id in NamedStatIds)
        {
            AddStatLine(lines, shown, id, m);
        }

        foreach (var stat in GetSortedStats())
        {
            AddStatLine(lines, shown, stat.Id, m);
        }

        return string.Join("\n", lines);
    }

    /// <summary>What a locked class would start with, from its config alone.</summary>
    public static string BuildLockedAttributeSummary(MercenaryClassConfig c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var perSecond = c.BaseAttackInterval > 0f ? 1f / c.BaseAttackInterval : 0f;
        return string.Join("\n",
            "等级：未解锁",
            "经验：--",
            "DPS：--",
            "基础攻击力：" + Number(c.BaseAttack),
            "普通攻击伤害：" + Number(c.BaseAttack),
            "当前生命：" + Number(c.BaseHp) + "/" + Number(c.BaseHp),
            "攻击速度：" + MainGameView.FormatAttacksPerSecond(perSecond),
            "暴击机率：" + c.BaseCriticalChance.ToString("0.##", CultureInfo.InvariantCulture) + "%",
            "暴击伤害：" + c.BaseCriticalDamage.ToString("0.##", CultureInfo.InvariantCulture) + "%",
            "冷却缩减：0%",
            "移动速度：0%",
            "防御力：" + Number(c.BaseDefense),
            "施法速度：0%");
    }

    /// <summary>Ascending sort order, ties by id.</summary>
    public List<CharacterStatConfig> GetSortedStats()
    {
        var stats = _game?.Database.Stats.Values.Where(static s => s is not null).ToList() ?? [];
        stats.Sort(static (a, b) =>
        {
            var order = a.SortOrder.CompareTo(b.SortOrder);
            return order != 0 ? order : string.CompareOrdinal(a.Id, b.Id);
        });
        return stats;
    }

    public string BuildExperienceText(MercenaryState m)
    {
        var progression = _game;
        return progression is null || progression.IsAtLevelCap(m)
            ? "MAX"
            : Number(m.Experience) + "/" + Number(progression.GetExperienceToNextLevel(m));
    }

    /// <summary>The k-th skill of that kind whose tier is the stage's level, in the class's skill order.</summary>
    public MercenarySkillConfig? FindStageSkill(IReadOnlyList<MercenarySkillConfig> skills, int stageLevel, bool active, int indexInStage)
    {
        ArgumentNullException.ThrowIfNull(skills);
        var found = 0;
        foreach (var skill in skills)
        {
            if (skill is null || skill.IsActive != active || _game?.GetSkillTierLevel(skill) != stageLevel)
            {
                continue;
            }

            if (found++ == indexInStage)
            {
                return skill;
            }
        }

        return null;
    }

    /// <summary>The 27 nodes' skills: per stage two passives, then the active.</summary>
    public MercenarySkillConfig?[] PlaceSkills()
    {
        var placed = new MercenarySkillConfig?[StageLevels.Count * 3];
        if (_game is null)
        {
            return placed;
        }

        var skills = _game.GetSkillsForClass(Selection.ClassId);
        for (var i = 0; i < StageLevels.Count; i++)
        {
            placed[3 * i] = FindStageSkill(skills, StageLevels[i], active: false, 0);
            placed[(3 * i) + 1] = FindStageSkill(skills, StageLevels[i], active: false, 1);
            placed[(3 * i) + 2] = FindStageSkill(skills, StageLevels[i], active: true, 0);
        }

        return placed;
    }

    public int GetEquipmentSkillLevelBonus(MercenaryState? m, MercenarySkillConfig? skill) =>
        m is null || skill is null || _game is null ? 0 : _game.GetSkillLevelBonus(m, skill.Id);

    public int GetRank(MercenaryState? m, MercenarySkillConfig skill) => m is null || _game is null ? 0 : _game.GetSkillRank(m, skill);

    public AttributeSkillNodeVisual GetNode(MercenarySkillConfig? skill, MercenaryState? m)
    {
        if (skill is null || _game is null)
        {
            return new AttributeSkillNodeVisual(null, string.Empty, EmptyNodeColor, White, White, false);
        }

        var rank = GetRank(m, skill);
        var maxRank = _game.GetSkillMaxRank(skill);
        var blocked = m is null || !_game.CanUnlockSkill(m, skill);
        var text = SkillTexts.FormatSkillRank(rank, maxRank, GetEquipmentSkillLevelBonus(m, skill));
        var (icon, label) = string.Equals(Selection.SkillId, skill.Id, StringComparison.Ordinal) ? (SelectedIconColor, SelectedNodeTextColor)
            : m is not null && rank >= maxRank ? (White, White)
            : blocked && rank >= 1 ? (LearnedBlockedIconColor, White)
            : blocked ? (BlockedIconColor, White)
            : (UpgradableIconColor, White);
        return new AttributeSkillNodeVisual(skill, text, White, icon, label, true);
    }

    /// <summary>
    /// The fill reaches stage i's marker centre (90 + 190 × i) at 10 × i spent points and jumps to the
    /// full bar at the last stage's points; without a mercenary it is empty.
    /// </summary>
    public static float ProgressHeight(bool hasMercenary, int spent, int stages)
    {
        if (!hasMercenary)
        {
            return 0f;
        }

        var full = (PointsPerStage * stages) - PointsPerStage;
        var fill = full < 1 ? 0f : Math.Clamp(spent / (float)full, 0f, 1f);
        var height = fill >= 1f ? ProgressBarHeight : (fill * ((stages - 1) * (SkillNodeSize + SkillRowSpacing))) + FirstMarkerCentre;
        return Math.Clamp(height, 0f, ProgressBarHeight);
    }

    public AttributeSkillProgress GetProgress(MercenaryState? m)
    {
        var spent = m is null || _game is null ? 0 : _game.GetSpentSkillPoints(m);
        var reached = new bool[StageLevels.Count];
        for (var i = 0; i < reached.Length; i++)
        {
            reached[i] = m is not null && spent >= PointsPerStage * i;
        }

        return new AttributeSkillProgress(ProgressHeight(m is not null, spent, StageLevels.Count), reached);
    }

    public string BuildSkillDetail(MercenaryState? m, MercenarySkillConfig skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        var game = _game ?? throw new InvalidOperationException("The detail needs a game.");
        return SkillTexts.BuildAttributeSkillDetail(game.Database, GetRank(m, skill), GetEquipmentSkillLevelBonus(m, skill), skill);
    }

    /// <summary>The buttons for a selected skill; without one all three are inert with their plain labels.</summary>
    public AttributeSkillActions GetActions(MercenaryState? m, MercenarySkillConfig? s)
    {
        if (s is null || _game is null)
        {
            return new AttributeSkillActions(
                new AttributeActionButton("装备", false, EquipColor, AttributeSkillAction.Equip),
                new AttributeActionButton("退还", false, RefundColor, AttributeSkillAction.Refund),
                new AttributeActionButton("升级", false, UpgradeColor, AttributeSkillAction.Upgrade),
                m?.Id ?? string.Empty,
                string.Empty,
                false,
                0);
        }

        var rank = GetRank(m, s);
        var eligible = m is not null && s.IsActive && rank > 0;
        var equipped = eligible && _game.IsActiveSkillEquipped(m, s);
        var canEquip = eligible && (equipped || _game.CanEquipActiveSkill(m, s));
        var equipLabel = !eligible ? (s.IsActive ? "未解锁" : "被动") : equipped ? "卸下" : canEquip ? "装备" : "已满";
        return new AttributeSkillActions(
            new AttributeActionButton(equipLabel, canEquip, EquipColor, equipped ? AttributeSkillAction.Unequip : AttributeSkillAction.Equip),
            new AttributeActionButton("退还", _game.CanRefundSkill(m, s), RefundColor, AttributeSkillAction.Refund),
            new AttributeActionButton("升级", m is not null && _game.CanUnlockSkill(m, s), UpgradeColor, AttributeSkillAction.Upgrade),
            m?.Id ?? string.Empty,
            s.Id,
            s.IsActive,
            rank);
    }

    /// <summary>
    /// Runs one button's action; true when the page should refresh (always for equip and unequip, on
    /// success for the others).
    /// </summary>
    public bool Run(AttributeSkillActions actions, AttributeSkillAction action, out bool succeeded)
    {
        ArgumentNullException.ThrowIfNull(actions);
        succeeded = false;
        if (_game is null)
        {
            return false;
        }

        switch (action)
        {
            case AttributeSkillAction.Unequip:
                succeeded = _game.TryUnequipActiveSkill(actions.MercenaryId, actions.SkillId);
                return true;
            case AttributeSkillAction.Equip:
                succeeded = _game.TryEquipActiveSkill(actions.MercenaryId, actions.SkillId);
                return true;
            case AttributeSkillAction.Refund:
                succeeded = _game.TryRefundSkill(actions.MercenaryId, actions.SkillId);
                return succeeded;
            default:
                succeeded = _game.TryUnlockSkill(actions.MercenaryId, actions.SkillId);
                return succeeded;
        }
    }

    private void AddStatLine(List<string> lines, HashSet<string> shown, string statId, MercenaryState m)
    {
        if (!_game!.Database.Stats.TryGetValue(statId, out var stat) || stat is null || !shown.Add(statId))
        {
            return;
        }

        var combat = _game.CombatView;
        var value = statId switch
        {
            "attack_speed" => MainGameView.FormatAttacksPerSecond(combat.GetEffectiveAttacksPerSecond(m)),
            "defense" => _game.FormatCharacterStatValue(stat, combat.GetDefense(m)),
            _ => _game.FormatCharacterStatValue(stat, combat.GetCharacterStatValue(m, statId)),
        };
        lines.Add(stat.DisplayName + "：" + value);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
