using System.Globalization;
using Brindlemoor.Data;
using Brindlemoor.Engine;
using Brindlemoor.Runtime;

namespace Brindlemoor.UI.Battle;

/// <summary>What the manual-control controls show, decided from the combat model's answers alone.</summary>
public static class TopDownManualHudModel
{
    public const int SkillSlotCount = 2;
    public const int PortraitSlotCount = 4;
    public const string ManualLabel = "手动操作";
    public const string AutomaticLabel = "自动战斗";

    // A shade under white: the button's green must leave its small white label 4.5:1.
    public static readonly Color ManualTint = new(0.83f, 0.88f, 0.93f, 1f);
    public static readonly Color AutomaticTint = new(0.85f, 0.92f, 0.87f, 1f);
    public static readonly Color DefeatedFrame = new(0.28f, 0.28f, 0.28f, 0.88f);
    public static readonly Color ControlledFrame = new(1f, 0.72f, 0.18f, 1f);
    public static readonly Color OtherFrame = new(0.22f, 0.45f, 0.76f, 0.98f);
    public static readonly Color DefeatedPortraitTint = new(0.32f, 0.32f, 0.32f, 0.92f);
    public static readonly Color CastableBackground = new(0.28f, 0.48f, 0.18f, 0.98f);
    public static readonly Color BlockedSkillBackground = new(0.16f, 0.2f, 0.16f, 0.98f);
    public static readonly Color ReadyAttackBackground = new(0.74f, 0.2f, 0.09f, 0.98f);
    public static readonly Color WaitingAttackBackground = new(0.24f, 0.18f, 0.15f, 0.92f);

    /// <summary>The mode button names the mode a press switches to.</summary>
    public static string ModeLabel(bool manual) => manual ? AutomaticLabel : ManualLabel;

    public static Color ModeTint(bool manual) => manual ? ManualTint : AutomaticTint;

    public static Color PortraitFrame(bool defeated, bool controlled) => defeated ? DefeatedFrame : controlled ? ControlledFrame : OtherFrame;

    /// <summary>The initial of a name, or the fallback for an empty one.</summary>
    public static string Initial(string? name, string fallback) =>
        string.IsNullOrEmpty(name) ? fallback : char.IsSurrogate(name[0]) && name.Length > 1 ? name[..2] : name[..1];

    /// <summary>
    /// The first two equipped skills the caster can use here: found in the database, active, with a rank
    /// above 0, in equipment order. Skipped ids leave no gap. Returns how many were written.
    /// </summary>
    public static int SelectSkills(MercenaryState caster, IReadOnlyDictionary<string, MercenarySkillConfig> skills, MercenarySkillConfig?[] into)
    {
        ArgumentNullException.ThrowIfNull(caster);
        ArgumentNullException.ThrowIfNull(skills);
        ArgumentNullException.ThrowIfNull(into);
        var filled = 0;
        var max = Math.Min(SkillSlotCount, into.Length);
        foreach (var id in caster.EquippedActiveSkillIds)
        {
            if (filled >= max)
            {
                break;
            }

            if (!string.IsNullOrEmpty(id) && skills.TryGetValue(id, out var skill) && skill is { IsActive: true } && caster.GetSkillRank(skill.Id) > 0)
            {
                into[filled++] = skill;
            }
        }

        for (var j = filled; j < into.Length; j++)
        {
            into[j] = null;
        }

        return filled;
    }

    /// <summary>A cooldown as the button shows it: cooling above 0.001 s, the share still to wait, one decimal of seconds.</summary>
    public static (bool Cooling, float Fill, string Text) Cooldown(float remaining, float duration)
    {
        var cooling = remaining > 0.001f;
        if (!cooling)
        {
            return (false, 0f, string.Empty);
        }

        return (true, Math.Clamp(remaining / MathF.Max(duration, 0.01f), 0f, 1f), remaining.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>Grey level of a skill's icon: full when ready, darkest while cooling, dim when it has nothing to act on.</summary>
    public static float SkillTint(bool cooling, bool castable) => cooling ? 0.48f : castable ? 1f : 0.76f;

    public static Color SkillBackground(bool castable) => castable ? CastableBackground : BlockedSkillBackground;

    public static Color AttackBackground(bool ready) => ready ? ReadyAttackBackground : WaitingAttackBackground;

    public static float AttackTint(bool ready) => ready ? 1f : 0.62f;

    /// <summary>
    /// A portrait's anchored position under the mode button (anchored top-right): the column starts 18
    /// below it and steps 115 down per slot.
    /// </summary>
    public static System.Numerics.Vector2 PortraitPosition(System.Numerics.Vector2 buttonPosition, System.Numerics.Vector2 buttonSize, int index) =>
        new(buttonPosition.X - (buttonSize.X / 2f), buttonPosition.Y - buttonSize.Y - 18f - 50f - (115f * index));
}

/// <summary>The sector of a cooldown still to wait: from twelve o'clock clockwise over the fraction left.</summary>
public static class CooldownSector
{
    public const int FullCircleSegments = 72;

    public static int SegmentCount(float fillAmount) => fillAmount <= 0.0001f ? 0 : Math.Max(1, (int)MathF.Ceiling(fillAmount * FullCircleSegments));

    /// <summary>Rim vertex k of n: its unit direction from the centre.</summary>
    public static System.Numerics.Vector2 RimDirection(float fillAmount, int k, int n)
    {
        var a = (MathF.PI / 2f) - (fillAmount * 2f * MathF.PI * k / n);
        return new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>Whether a new fill differs enough from the stored one to rebuild the mesh.</summary>
    public static bool Changed(float stored, float candidate) =>
        MathF.Abs(stored - candidate) >= MathF.Max(0.000001f * MathF.Max(MathF.Abs(stored), MathF.Abs(candidate)), 8f * float.Epsilon);
}
