using System.Globalization;
using Brindlemoor.Engine;

namespace Brindlemoor.UI.Battle.Hud;

/// <summary>The stage progress bar and the repeat toggle beside it, as plain rules.</summary>
public static class StageProgressHud
{
    public const float Width = 440f;
    public const float Height = 48f;
    public const float RepeatButtonSize = 48f;
    public const string AdvancingLabel = "推进中";
    public const string RepeatGlyph = "↻";

    // Deep enough that the white progress line over it reads at 5:1 wherever the fill has reached.
    public static readonly Color FillColor = new(0.76f, 0.17f, 0.58f, 1f);
    public static readonly Color RepeatInactiveColor = new(0.43f, 0.46f, 0.5f, 1f);
    public static readonly Color RepeatActiveColor = new(0.16f, 0.52f, 0.96f, 1f);
    public static readonly Color RepeatGlyphInactiveColor = new(0.82f, 0.84f, 0.87f, 1f);

    /// <summary>A stage with waves (or a boss stage) shows the bar, except during its completion run.</summary>
    public static bool IsShown(IBattleHudCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        return (combat.CurrentWaveCount > 0 || combat.IsCurrentStageBoss) && !combat.IsStageCompleting;
    }

    /// <summary>The percentage: progress × 100 in single precision, to the nearest whole number, ties to even.</summary>
    public static int Percent(float progress)
    {
        var product = (float)(progress * 100f);
        return float.IsFinite(product) ? (int)MathF.Round(product, MidpointRounding.ToEven) : 0;
    }

    public static string PhaseLabel(IBattleHudCombat combat)
    {
        ArgumentNullException.ThrowIfNull(combat);
        if (combat.IsFinalEnemyAppearing)
        {
            return combat.LatestFinalEnemyAppearanceTitle;
        }

        return combat.IsFinalEnemyEncounter || !combat.IsWaveAdvancing ? combat.WaveProgressLabel : AdvancingLabel;
    }

    /// <summary>Stage code, phase and percent, two spaces apart: "[1-3]  第2/3波  42%".</summary>
    public static string Text(string? code, string? phase, int percent) =>
        string.Concat(code, "  ", phase, "  ", percent.ToString(CultureInfo.InvariantCulture), "%");

    public static Color RepeatButtonColor(bool enabled) => enabled ? RepeatActiveColor : RepeatInactiveColor;

    public static Color RepeatGlyphColor(bool enabled) => enabled ? Color.White : RepeatGlyphInactiveColor;
}

/// <summary>
/// The short notice after the repeat toggle (side view): fully shown for 0.8 s, then fading out over
/// 0.2 s; a second toggle restarts it.
/// </summary>
public sealed class StageRepeatNotice
{
    public const float Duration = 1f;
    public const float FadeSeconds = 0.2f;
    public const string BossText = "持有信物时自动重试";
    public const string StageText = "关卡失败自动重试";

    public static readonly Color EnabledTextColor = new(0.45f, 0.76f, 1f, 1f);
    public static readonly Color DisabledTextColor = new(0.84f, 0.86f, 0.89f, 1f);

    public float Timer { get; private set; }

    public bool IsShown { get; private set; }

    public string Text { get; private set; } = string.Empty;

    public Color TextColor { get; private set; } = DisabledTextColor;

    /// <summary>Background and text alpha now: 1 until the last 0.2 s.</summary>
    public float Alpha => Math.Clamp(Timer / FadeSeconds, 0f, 1f);

    public static string TextFor(bool enabled, bool bossStage) => (bossStage ? BossText : StageText) + "  " + (enabled ? "开" : "关");

    public void Show(bool enabled, bool bossStage)
    {
        Timer = Duration;
        Text = TextFor(enabled, bossStage);
        TextColor = enabled ? EnabledTextColor : DisabledTextColor;
        IsShown = true;
    }

    /// <summary>One frame; false once the notice is hidden.</summary>
    public bool Update(float deltaTime)
    {
        if (!IsShown)
        {
            return false;
        }

        Timer = MathF.Max(0f, Timer - (float.IsNaN(deltaTime) ? 0f : MathF.Max(deltaTime, 0f)));
        if (Timer <= 0f)
        {
            IsShown = false;
        }

        return IsShown;
    }

    public void Hide()
    {
        Timer = 0f;
        IsShown = false;
    }
}

/// <summary>The row of fallen mercenaries waiting for revival: sizes, slot places and the colour reveal.</summary>
public static class RevivalHudLayout
{
    public const int MaximumSlots = 4;
    public const float SlotWidth = 88f;
    public const float SlotHeight = 110f;
    public const float SlotSpacing = 8f;
    public const float MaskBottom = 0.08f;
    public const float MaskTop = 0.94f;

    /// <summary>How many slots show: the pending revivals, at most the slots there are.</summary>
    public static int ShownCount(int pending, int slots) => Math.Clamp(Math.Min(pending, slots), 0, slots);

    /// <summary>The HUD's width for <paramref name="count"/> slots (at least one).</summary>
    public static float Width(int count) => (SlotWidth * count) + (SlotSpacing * (count - 1));

    /// <summary>Side view: slots run right to left from the HUD's right edge.</summary>
    public static float SideSlotX(int index) => -(SlotWidth + SlotSpacing) * index;

    /// <summary>Arena: slots centred on the HUD, 96 apart.</summary>
    public static float TopDownSlotX(int index, int count) => (index - ((count - 1) / 2f)) * (SlotWidth + SlotSpacing);

    /// <summary>The colour mask's upper anchor: at 0 it has no height, at 1 it covers the figure area.</summary>
    public static float ColorMaskTop(float progress) =>
        MaskBottom + ((float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f)) * (MaskTop - MaskBottom));
}
