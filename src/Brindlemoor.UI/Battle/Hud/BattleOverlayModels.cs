using Brindlemoor.Engine;

namespace Brindlemoor.UI.Battle.Hud;

/// <summary>Where a big overlay title stands at one moment: its scale, height above its place, tilt and opacity.</summary>
public readonly record struct OverlayPose(float Scale, float Y, float RotationDegrees, float Alpha);

/// <summary>The curves of the side view's stage overlays; x is clamped to [0, 1] first.</summary>
public static class OverlayCurves
{
    public static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);

    /// <summary>1 − (1 − x)³: fast start, soft landing.</summary>
    public static float Ease(float x)
    {
        var u = 1f - Clamp01(x);
        return 1f - (u * u * u);
    }

    /// <summary>3x² − 2x³.</summary>
    public static float Smooth(float x)
    {
        x = Clamp01(x);
        return x * x * (3f - (2f * x));
    }
}

/// <summary>
/// The banner that slides in from the left when a stage starts: in to x = 30 over 0.28 s while it
/// fades in, holds, and from 1.44 s drifts 90 further left while fading, gone at 1.8 s.
/// </summary>
public sealed class StageIntroBanner
{
    public const float Duration = 1.8f;
    public const float HiddenX = -640f;
    public const string CodeSuffix = "  关卡开始";

    public static readonly Color CodeColor = new(1f, 0.74f, 0.24f, 1f);
    public static readonly Color BackgroundColor = new(0.025f, 0.025f, 0.035f, 0.78f);

    public float Age { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>The banner's left edge from the parent's left edge.</summary>
    public float X
    {
        get
        {
            var (a, b) = Phases(Age);
            return HiddenX + (670f * OverlayCurves.Ease(a)) - (90f * b);
        }
    }

    public float Alpha
    {
        get
        {
            var (a, b) = Phases(Age);
            return OverlayCurves.Smooth(a) * (1f - OverlayCurves.Smooth(b));
        }
    }

    /// <summary>A new stage start: from the left again.</summary>
    public void Start()
    {
        Age = 0f;
        IsShown = true;
    }

    /// <summary>One frame; false once the banner is gone. A frame time of 0 or less freezes it.</summary>
    public bool Advance(float deltaTime)
    {
        if (!IsShown)
        {
            return false;
        }

        Age += float.IsNaN(deltaTime) ? 0f : MathF.Max(deltaTime, 0f);
        if (Age >= Duration)
        {
            IsShown = false;
        }

        return IsShown;
    }

    public void Reset()
    {
        Age = 0f;
        IsShown = false;
    }

    private static (float A, float B) Phases(float age) => (OverlayCurves.Clamp01(age / 0.28f), OverlayCurves.Clamp01((age - 1.44f) / 0.36f));
}

/// <summary>The final enemy's title: drops in shrinking and turning upright, wobbles, then rises and fades.</summary>
public static class FinalEnemyAppearanceOverlay
{
    public const string BossTitle = "首领出现";

    public static readonly Color EliteTextColor = new(0.92f, 0.38f, 1f, 1f);
    public static readonly Color BossTextColor = new(1f, 0.34f, 0.12f, 1f);

    /// <summary>Only exactly "首领出现" is a boss; any other title is drawn as an elite.</summary>
    public static bool IsBoss(string? title) => string.Equals(title, BossTitle, StringComparison.Ordinal);

    public static Color TextColor(bool boss, float alpha) => (boss ? BossTextColor : EliteTextColor).WithAlpha(alpha);

    public static Color BackgroundColor(bool boss, float alpha) =>
        boss ? new Color(0.13f, 0.015f, 0.005f, 0.28f * alpha) : new Color(0.07f, 0.005f, 0.1f, 0.25f * alpha);

    /// <summary>The pose at announcement progress <paramref name="progress"/> (0 to 1 over 1.8 s).</summary>
    public static OverlayPose Evaluate(float progress)
    {
        var p = progress;
        var a = OverlayCurves.Clamp01(p / 0.18f);
        var e = OverlayCurves.Ease(a);
        var b = OverlayCurves.Clamp01((p - 0.72f) / 0.28f);
        var s = 1.8f - (0.8f * e);
        if (p > 0.18f && p < 0.58f)
        {
            s += MathF.Sin((p - 0.18f) * 26f) * (0.58f - p) * 0.13f;
        }

        return new OverlayPose(s, 72f - (72f * e) + (24f * b), (4f * e) - 4f, OverlayCurves.Smooth(a) * (1f - OverlayCurves.Smooth(b)));
    }
}

/// <summary>"战斗完成": drops in and wobbles, faded out by 40 % of the completion run.</summary>
public static class StageCompletionOverlay
{
    public const string Title = "战斗完成";

    public static readonly Color TextColor = new(1f, 0.72f, 0.18f, 1f);

    public static Color BackgroundColor(float alpha) => new(0.08f, 0.035f, 0.005f, 0.1f * alpha);

    public static OverlayPose Evaluate(float progress)
    {
        var p = progress;
        var a = OverlayCurves.Clamp01(p / 0.18f);
        var e = OverlayCurves.Ease(a);
        var b = OverlayCurves.Clamp01((p - 0.28f) / 0.12f);
        var s = 1.7f - (0.7f * e);
        if (p > 0.18f && p < 0.5f)
        {
            s += MathF.Sin((p - 0.18f) * 28f) * (0.5f - p) * 0.08f;
        }

        return new OverlayPose(s, 66f - (66f * e) + (18f * b), 0f, OverlayCurves.Smooth(a) * (1f - OverlayCurves.Smooth(b)));
    }
}

/// <summary>
/// "战斗失败" for as long as the party lies defeated: drops in over 0.32 s, one decaying bounce, then
/// a slow breathing; no fade-out. A defeat that ends and begins again starts from its first frame.
/// </summary>
public sealed class DefeatOverlay
{
    public const string Title = "战斗失败";
    public const float EnterDuration = 0.32f;
    public const float BounceDuration = 0.38f;

    public static readonly Color TextColor = new(0.92f, 0.12f, 0.07f, 1f);

    public float Time { get; private set; }

    public bool Seen { get; private set; }

    public static Color BackgroundColor(float alpha) => new(0.1f, 0.005f, 0.005f, 0.34f * alpha);

    /// <summary>One frame; true while the overlay shows.</summary>
    public bool Update(bool partyDefeated, float deltaTime)
    {
        if (!partyDefeated)
        {
            Reset();
            return false;
        }

        if (!Seen)
        {
            Time = 0f;
            Seen = true;
        }

        Time += float.IsNaN(deltaTime) ? 0f : MathF.Max(deltaTime, 0f);
        return true;
    }

    public void Reset()
    {
        Time = 0f;
        Seen = false;
    }

    public static OverlayPose Evaluate(float time)
    {
        var a = OverlayCurves.Clamp01(time / EnterDuration);
        var e = OverlayCurves.Ease(a);
        var r = time - EnterDuration;
        var s = 1.85f - (0.85f * e);
        if (r >= 0f && r < BounceDuration)
        {
            s += MathF.Sin(2f * MathF.PI * r / BounceDuration) * (1f - (r / BounceDuration)) * 0.12f;
        }
        else if (r >= BounceDuration)
        {
            s += MathF.Sin((r - BounceDuration) * 7f) * 0.012f;
        }

        return new OverlayPose(s, 72f - (72f * e), (4f * e) - 4f, OverlayCurves.Smooth(a));
    }
}
