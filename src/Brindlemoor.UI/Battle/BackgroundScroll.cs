namespace Brindlemoor.UI.Battle;

/// <summary>
/// The backdrop's scroll: it grows by 1.3 per unit the party walks and never moves back when the
/// travel distance drops (it returns to 0 after a stage completion); only a visual reset zeroes it.
/// </summary>
public sealed class BackgroundScroll
{
    public const float PlayerRunSceneSpeedMultiplier = 1.3f;

    /// <summary>Width at which every loop layer repeats, in design units.</summary>
    public const float LoopWidth = 4480f;

    private float _observedTravel;
    private bool _initialized;

    public float Scroll { get; private set; }

    public void Observe(float travelDistance)
    {
        var d = float.IsNaN(travelDistance) ? 0f : MathF.Max(travelDistance, 0f);
        var previous = _initialized ? _observedTravel : 0f;
        Scroll += MathF.Max(d - previous, 0f) * PlayerRunSceneSpeedMultiplier;
        _observedTravel = d;
        _initialized = true;
    }

    public void Reset()
    {
        _initialized = false;
        _observedTravel = 0f;
        Scroll = 0f;
    }

    /// <summary>A layer's offset wrapped into [0, 4480).</summary>
    public static float WrapLoopOffset(float offset)
    {
        if (!float.IsFinite(offset))
        {
            return 0f;
        }

        var wrapped = offset - (MathF.Floor(offset / LoopWidth) * LoopWidth);
        return Math.Clamp(wrapped, 0f, LoopWidth);
    }

    /// <summary>
    /// The viewport scroll in design units for a design canvas drawn at horizontal scale
    /// <paramref name="designScale"/>; none when that scale is indistinguishable from 0.
    /// </summary>
    public static float? ToDesignUnits(float viewportScroll, float designScale)
    {
        var s = MathF.Abs(designScale);
        if (float.IsNaN(s) || s < MathF.Max(1e-6f * s, 8f * float.Epsilon))
        {
            return null;
        }

        return viewportScroll / designScale;
    }
}
