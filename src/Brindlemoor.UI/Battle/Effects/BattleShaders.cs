using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>
/// The battle's named shaders, stood in for by the renderer's modes: the skill glow is additive
/// (strength in <see cref="Material.GlowStrength"/>), the revival figure greys by <see cref="Material.Phase"/>.
/// </summary>
public static class BattleShaders
{
    public const string SkillVfxAdditive = "Brindlemoor/UI/SkillVfxAdditive";
    public const string RevivalSpineGrayscale = "Brindlemoor/UI/RevivalSpineGrayscale";
    public const string RevivalSpineGrayscaleResource = "Brindlemoor/Shaders/RevivalSpineGrayscale";

    /// <summary>A fresh material of the named shader, or none for a name the renderer has no mode for.</summary>
    public static Material? Create(string? shaderName, string materialName) => shaderName switch
    {
        SkillVfxAdditive => new Material(RenderMode.AdditiveGlow) { Name = materialName },
        RevivalSpineGrayscale or RevivalSpineGrayscaleResource => new Material(RenderMode.GrayscaleByPhase) { Name = materialName },
        _ => null,
    };

    /// <summary>The shader name a material stands for, or none.</summary>
    public static string? NameOf(Material? material) => material?.Mode switch
    {
        RenderMode.AdditiveGlow => SkillVfxAdditive,
        RenderMode.GrayscaleByPhase => RevivalSpineGrayscale,
        _ => null,
    };
}
