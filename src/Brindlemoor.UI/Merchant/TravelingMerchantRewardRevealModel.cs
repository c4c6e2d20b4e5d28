using System.Numerics;

namespace Brindlemoor.UI.Merchant;

/// <summary>The overlay's pose at one moment of a reveal.</summary>
public readonly record struct RewardRevealPose(float Alpha, float ContentScale, float ItemScale, float BurstDegrees, float BurstScale, float HintAlpha);

/// <summary>
/// The reward reveal without the scene: the shown/hidden state with its item action, the reveal clock
/// on unscaled time, the pop-in curves and the text and colour rules of a reward.
/// </summary>
public sealed class TravelingMerchantRewardRevealModel
{
    public const float StartContentScale = 0.74f;
    public const float StartItemScale = 0.42f;
    public const float StartBurstScale = 0.86f;
    public const int FallbackTextLimit = 4;
    public const string DefaultRewardName = "奖励已到账";
    public const string DefaultShortName = "奖励";

    public bool Shown { get; private set; }

    public float RevealTime { get; private set; }

    public Action? ItemAction { get; private set; }

    public void Show(Action? itemAction)
    {
        Shown = true;
        RevealTime = 0f;
        ItemAction = itemAction;
    }

    public void Hide()
    {
        Shown = false;
        RevealTime = 0f;
        ItemAction = null;
    }

    /// <summary>Adds the unscaled frame time and gives the pose; nothing moves while hidden.</summary>
    public RewardRevealPose Advance(float unscaledDeltaTime)
    {
        if (Shown)
        {
            RevealTime += Math.Max(0f, unscaledDeltaTime);
        }

        return PoseAt(RevealTime);
    }

    public static RewardRevealPose PoseAt(float t)
    {
        var s = Clamp01(t / 0.2f);
        return new RewardRevealPose(
            s * s * (3f - (2f * s)),
            EaseOutBack(Clamp01(t / 0.46f), 1.18f),
            EaseOutBack(Clamp01((t - 0.08f) / 0.48f), 1.42f),
            t * 7f,
            1f + (0.035f * MathF.Sin(2.7f * t)),
            0.58f + (0.42f * Clamp01(0.5f + (0.5f * MathF.Sin(3.2f * t)))));
    }

    /// <summary>0 at 0, 1 at 1, overshooting in between by the strength <paramref name="s"/>.</summary>
    public static float EaseOutBack(float v, float s)
    {
        var u = v - 1f;
        return 1f + ((s + 1f) * u * u * u) + (s * u * u);
    }

    /// <summary>The name shown in place of a missing icon: without " ×1", at most <paramref name="limit"/> UTF-16 units.</summary>
    public static string ShortText(string? name, int limit = FallbackTextLimit)
    {
        if (string.IsNullOrEmpty(name))
        {
            return DefaultShortName;
        }

        var text = name.Replace(" ×1", string.Empty, StringComparison.Ordinal);
        return text.Length > limit ? text[..limit] : text;
    }

    public static string RewardName(string? name) => string.IsNullOrEmpty(name) ? DefaultRewardName : name;

    /// <summary>A dark rarity colour moves 30 % toward white so the name reads on the dark backdrop; alpha becomes 1.</summary>
    public static Vector4 Brighten(Vector4 rgba)
    {
        var max = MathF.Max(rgba.X, MathF.Max(rgba.Y, rgba.Z));
        if (max >= 0.72f)
        {
            return rgba with { W = 1f };
        }

        return new Vector4(Lift(rgba.X), Lift(rgba.Y), Lift(rgba.Z), 1f);

        static float Lift(float c) => c + ((1f - c) * 0.3f);
    }

    private static float Clamp01(float value) => Math.Clamp(value, 0f, 1f);
}
