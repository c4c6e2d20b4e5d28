using System.Globalization;
using System.Numerics;
using Brindlemoor.Data;
using Brindlemoor.Runtime;
using Brindlemoor.Runtime.Game;
using Brindlemoor.Runtime.Legendary;

namespace Brindlemoor.UI.Growth;

/// <summary>One straight piece of a connection: from its start, this long, turned by this angle (degrees).</summary>
public readonly record struct LegendaryLine(Vector2 Position, float Length, float AngleDegrees);

/// <summary>A node of the chart as it looks now.</summary>
public readonly record struct LegendaryNodeVisual(Vector4 IconColor, string Label, Vector4 LabelColor);

/// <summary>The selected node as the skill detail area shows it.</summary>
public sealed record LegendaryDetail(string Name, string RankText, string Text, bool CanRefund, bool CanLearn);

/// <summary>
/// The legendary view's rules: where nodes and their elbow lines sit, the header line, node looks,
/// the rewritten descriptions and learning or refunding a node (which saves at once).
/// </summary>
public sealed class LegendaryPageModel
{
    public const float Scale = 1.2f;
    public const float NodeHalfHeight = 40f;
    public const string SourceTriggerPhrase = "指定原生攻击技能命中主目标后（每次施法只计一次）";

    public static readonly Vector4 LockedIconColor = new(0.46f, 0.46f, 0.46f, 1f);
    public static readonly Vector4 SelectedLabelColor = new(1f, 0.94f, 0.68f, 1f);

    private static readonly (string From, string To)[] Rewrites =
    [
        ("原生主动治疗生效后（群疗每次施法只计一次）", "主动治疗技能生效后（群体治疗每次施法仅触发一次）"),
        ("替换原值，不另触发。", "此效果替代原效果，不额外触发。"),
        ("共享其触发间隔，不另计数。", "与该专精共用触发冷却。"),
        ("原生治疗实际溢出", "主动治疗实际溢出"),
        ("个百分点普攻增伤", "%普通攻击伤害加成"),
    ];

    private readonly BrindlemoorGame? _game;

    public LegendaryPageModel(BrindlemoorGame? game) => _game = game;

    /// <summary>Design point (y down, origin at 1000, 880) to chart content point (y up).</summary>
    public static Vector2 Position(float x, float y) => new((x - 1000f) * Scale, (880f - y) * Scale);

    /// <summary>Each child hangs from its parent by three pieces: down, across at the midpoint, down.</summary>
    public static List<LegendaryLine> BuildLines(LegendaryTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var lines = new List<LegendaryLine>();
        foreach (var node in tree.Nodes)
        {
            if (string.IsNullOrEmpty(node.Parent) || tree.Find(node.Parent) is not { } parent)
            {
                continue;
            }

            var bottom = parent.Y + NodeHalfHeight;
            var top = node.Y - NodeHalfHeight;
            var middle = (bottom + top) / 2f;
            lines.Add(Line(Position(parent.X, bottom), Position(parent.X, middle)));
            lines.Add(Line(Position(parent.X, middle), Position(node.X, middle)));
            lines.Add(Line(Position(node.X, middle), Position(node.X, top)));
        }

        return lines;
    }

    public static LegendaryLine Line(Vector2 from, Vector2 to)
    {
        var delta = to - from;
        return new LegendaryLine(from, delta.Length(), MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI);
    }

    /// <summary>The first node sits 160 units above the window's centre at home.</summary>
    public static Vector2 HomePosition(LegendaryTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        return tree.Nodes.Count == 0 ? Vector2.Zero : new Vector2(0f, 160f) - Position(tree.Nodes[0].X, tree.Nodes[0].Y);
    }

    /// <summary>The skill point line while the legendary view is shown.</summary>
    public static string BuildHeader(MercenaryState? m)
    {
        if (!LegendarySpecialization.Active(m))
        {
            return "传奇专精：角色100级开放（可浏览）";
        }

        var level = m!.LegendaryLevel;
        var text = "传奇 Lv." + Number(level) + "  可用点 " + Number(LegendarySpecialization.Available(m)) + "/" + Number(LegendarySpecialization.MaximumLevel);
        return level < LegendarySpecialization.MaximumLevel
            ? text + "  阅历 " + m.LegendaryExperience.ToString("0", CultureInfo.InvariantCulture) + "/"
                + LegendarySpecialization.RequiredExperience(level).ToString("0", CultureInfo.InvariantCulture)
            : text + "  已达当前上限";
    }

    public static LegendaryNodeVisual GetNode(MercenaryState? m, LegendaryNode node, string? selectedId)
    {
        ArgumentNullException.ThrowIfNull(node);
        var learned = LegendarySpecialization.Has(m, node.Id);
        var selected = string.Equals(selectedId, node.Id, StringComparison.Ordinal);
        return new LegendaryNodeVisual(learned ? Vector4.One : LockedIconColor, learned ? "1/1" : "0/1", selected ? SelectedLabelColor : Vector4.One);
    }

    public LegendaryDetail GetDetail(MercenaryState? m, LegendaryTree tree, LegendaryNode node)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(node);
        return new LegendaryDetail(
            node.Name,
            LegendarySpecialization.Has(m, node.Id) ? "1/1" : "0/1",
            "被动：" + BuildDescription(tree, node),
            LegendarySpecialization.CanRefund(m, node.Id),
            LegendarySpecialization.LockReason(m, node) is null);
    }

    /// <summary>Any mercenary of the game, not only the shown one, with an unspent point.</summary>
    public bool AnyUnspentPoint() => _game?.State.Mercenaries.Any(static m => LegendarySpecialization.Available(m) > 0) == true;

    /// <summary>A bonus node reads its bonus and amount; a mechanic node its description in player words.</summary>
    public string BuildDescription(LegendaryTree tree, LegendaryNode node)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(node);
        var branch = node.Branch >= 0 && node.Branch < tree.Branches.Count ? tree.Branches[node.Branch] : null;
        if (!string.IsNullOrEmpty(node.Bonus))
        {
            var label = node.Bonus == "Skill"
                ? (branch is null || branch.Skill == "*" ? "本职业主动攻击技能伤害加成" : SkillDisplayName(branch.Skill) + "伤害加成")
                : LegendarySpecialization.BonusText(node.Bonus);
            return label + " +" + node.Amount.ToString("0.##", CultureInfo.InvariantCulture) + "%。";
        }

        var text = node.Description ?? string.Empty;
        if (branch is null && node.Route >= 0 && node.Route < tree.RouteMechanics.Count)
        {
            branch = tree.RouteMechanics[node.Route];
        }

        if (branch is not null)
        {
            var trigger = string.IsNullOrEmpty(branch.TriggerSkill)
                ? "本职业主动攻击技能命中主目标后（每次施法仅触发一次）"
                : SkillDisplayName(branch.TriggerSkill) + "命中主目标后（每次施法仅触发一次）";
            text = text.Replace(SourceTriggerPhrase, trigger, StringComparison.Ordinal);
        }

        foreach (var (from, to) in Rewrites)
        {
            text = text.Replace(from, to, StringComparison.Ordinal);
        }

        return text;
    }

    public string SkillDisplayName(string? skillId) =>
        string.IsNullOrEmpty(skillId) || _game is null || !_game.Database.Skills.TryGetValue(skillId, out var skill) || skill is null
            ? "本职业主动攻击技能"
            : "「" + skill.DisplayName + "」";

    /// <summary>Learns the node; on success drops the battle's timed legendary effects and saves.</summary>
    public bool Learn(MercenaryState? m, string nodeId) => Change(LegendarySpecialization.Learn(m, nodeId));

    public bool Refund(MercenaryState? m, string nodeId) => Change(LegendarySpecialization.Refund(m, nodeId));

    private bool Change(bool succeeded)
    {
        if (succeeded && _game is not null)
        {
            _game.ClearLegendaryTransientEffects();
            _game.Save();
        }

        return succeeded;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
