using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>The procedural look of a skill effect; the integer values are stored in the profile assets.</summary>
public enum SkillVfxStyle
{
    Cleave = 0,
    HeavyStrike = 1,
    Whirlwind = 2,
    ShieldCharge = 3,
    BattleRoar = 4,
    Execute = 5,
    PowerArrow = 6,
    PoisonArrow = 7,
    MultiShot = 8,
    Trap = 9,
    StormArrow = 10,
    EagleEye = 11,
    Fireball = 12,
    FrostNova = 13,
    ChainLightning = 14,
    FlameOrbit = 15,
    ArcaneBurst = 16,
    Meteor = 17,
    HolySmite = 18,
    Heal = 19,
    Barrier = 20,
    Purify = 21,
    Blessing = 22,
    HolyResonance = 23,
}

/// <summary>
/// One skill's effect as authored ("Brindlemoor/SkillVfx/" + skill id): how long it lasts, when its
/// impact falls, its size, colours and procedural style. Fields in the asset's order.
/// </summary>
public sealed class SkillVfxProfile
{
    public const string ResourceRoot = "Brindlemoor/SkillVfx/";

    public string? SkillId;
    public SkillVfxStyle Style = SkillVfxStyle.Cleave;
    public Color PrimaryColor = Color.White;
    public Color SecondaryColor = Color.Yellow;
    public Color GlowColor = Color.White;
    public float Duration = 0.8f;
    public float Size = 150f;
    public float LineWidth = 12f;
    public int ElementCount = 5;
    public float ImpactStart = 0.58f;
    public int GeneratedVersion = 1;

    public SkillVfxProfile Clone() => (SkillVfxProfile)MemberwiseClone();

    /// <summary>The profile asset of a skill, or none (also for an empty id).</summary>
    public static SkillVfxProfile? Load(ResourceStore resources, string? skillId)
    {
        ArgumentNullException.ThrowIfNull(resources);
        return string.IsNullOrEmpty(skillId) ? null : resources.Load<SkillVfxProfile>(ResourceRoot + skillId);
    }
}

/// <summary>The groups of styles that decide how both battle views place and time an effect.</summary>
public static class SkillVfxStyles
{
    // PowerArrow, PoisonArrow, MultiShot, StormArrow, Fireball.
    private const int TravellingMask = 0x15C0;

    public static bool IsTravelling(SkillVfxStyle style) => (uint)style < 32u && ((TravellingMask >> (int)style) & 1) != 0;

    /// <summary>Styles whose frames the side view centres on the caster.</summary>
    public static bool IsSideCasterCentered(SkillVfxStyle style) => style is SkillVfxStyle.BattleRoar or SkillVfxStyle.EagleEye
        or SkillVfxStyle.FlameOrbit or SkillVfxStyle.Heal or SkillVfxStyle.Barrier or SkillVfxStyle.Blessing or SkillVfxStyle.HolyResonance;

    /// <summary>The arena centres these on the caster: the side view's set and the whirlwind.</summary>
    public static bool IsTopDownCasterCentered(SkillVfxStyle style) => style == SkillVfxStyle.Whirlwind || IsSideCasterCentered(style);

    /// <summary>Styles whose frames the arena turns to face from caster to target.</summary>
    public static bool IsTopDownDirectional(SkillVfxStyle style) => style is SkillVfxStyle.Cleave or SkillVfxStyle.ShieldCharge || IsTravelling(style);

    /// <summary>The procedural graphic's motes circle the start point for these, the end point otherwise.</summary>
    public static bool IsSelfCentered(SkillVfxStyle style) => style is SkillVfxStyle.BattleRoar or SkillVfxStyle.EagleEye
        or SkillVfxStyle.Heal or SkillVfxStyle.Barrier or SkillVfxStyle.Blessing;

    /// <summary>The side view's square frame size: 220 without a profile, else the style's minimum or the scaled size.</summary>
    public static float SideFrameVisualSize(SkillVfxProfile? profile)
    {
        if (profile is null)
        {
            return 220f;
        }

        var (minimum, factor) = profile.Style switch
        {
            SkillVfxStyle.Cleave => (310f, 1.075f),
            SkillVfxStyle.BattleRoar or SkillVfxStyle.EagleEye or SkillVfxStyle.FlameOrbit or SkillVfxStyle.Heal
                or SkillVfxStyle.Barrier or SkillVfxStyle.Blessing => (240f, 1.05f),
            SkillVfxStyle.ArcaneBurst or SkillVfxStyle.Meteor or SkillVfxStyle.HolyResonance => (280f, 1.075f),
            _ => (220f, 1.05f),
        };
        return MathF.Max(minimum, profile.Size * factor);
    }

    /// <summary>
    /// The arena's frame size: twice the skill's arena radius mapped onto the battlefield rectangle
    /// (900 × 1120 arena units), at least 72.
    /// </summary>
    public static float TopDownFrameVisualSize(float effectRadius, float battlefieldWidth, float battlefieldHeight)
    {
        var scale = MathF.Min(MathF.Max(1f, battlefieldWidth) / 900f, MathF.Max(1f, battlefieldHeight) / 1120f);
        return MathF.Max(72f, 2f * effectRadius * scale);
    }
}
