using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.Runtime.Combat;

namespace Brindlemoor.UI.Battle;

/// <summary>How a damage number looks: heals green, criticals gold and larger, other hits white.</summary>
public readonly record struct DamageNumberLook(Color TextColor, int FontSize, Color OutlineColor, float ScaleMultiplier)
{
    public static DamageNumberLook For(bool isHealing, bool critical)
    {
        if (isHealing)
        {
            return new(new Color(0.28f, 1f, 0.42f, 1f), critical ? 44 : 34, new Color(0.02f, 0.2f, 0.05f, 0.98f), critical ? 1.35f : 1f);
        }

        return critical
            ? new(new Color(1f, 0.82f, 0.12f, 1f), 44, new Color(0.28f, 0.14f, 0.01f, 0.98f), 1.35f)
            : new(new Color(1f, 1f, 1f, 1f), 34, new Color(0.05f, 0.06f, 0.08f, 0.98f), 1f);
    }

    public static DamageNumberLook For(CombatDamageEvent damageEvent)
    {
        ArgumentNullException.ThrowIfNull(damageEvent);
        return For(damageEvent.IsHealing, damageEvent.Critical);
    }
}

/// <summary>
/// The 0.9 s life of a damage number: it rises 72 with an ease-out, shrinks from 1.18 to 0.92 and fades smoothly
/// from full opacity to 0. Born at 45 % it read pale on the sky, outline and all.
/// </summary>
public static class DamageNumberCurve
{
    public const float Duration = 0.9f;
    public const float Rise = 72f;
    public const float Size = 150f;
    public const float SizeHeight = 56f;

    /// <summary>The outline's reach, in canvas units: 2 is one window pixel at half size, too thin to hold the digits off the sky.</summary>
    public const float OutlineDistance = 3f;

    /// <summary>The text of an event: its amount, with "+" for a heal.</summary>
    public static string Text(CombatDamageEvent damageEvent)
    {
        ArgumentNullException.ThrowIfNull(damageEvent);
        var amount = damageEvent.Damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return damageEvent.IsHealing ? "+" + amount : amount;
    }

    /// <summary>Numbers of one burst stand apart: −18, 0, +18 by sequence.</summary>
    public static Vector2 StartPosition(Vector2 anchor, int sequence) => anchor + new Vector2((((sequence % 3) + 3) % 3 - 1) * 18f, 0f);

    public static float Progress(float age) => Math.Clamp(age / MathF.Max(Duration, 0.01f), 0f, 1f);

    public static float RiseAt(float t) => Rise * (1f - ((1f - t) * (1f - t)));

    public static float ScaleAt(float t, float multiplier) => multiplier * (1.18f + ((0.92f - 1.18f) * t));

    public static float AlphaAt(float t)
    {
        var f = (3f * t * t) - (2f * t * t * t);
        return 1f - f;
    }
}

/// <summary>Each amount worded once per view: a long fight shows the same few amounts over and over.</summary>
public sealed class DamageNumberTexts
{
    public const int Capacity = 512;

    private readonly Dictionary<int, string> _hits = [];
    private readonly Dictionary<int, string> _heals = [];

    public string For(CombatDamageEvent damageEvent)
    {
        ArgumentNullException.ThrowIfNull(damageEvent);
        var cache = damageEvent.IsHealing ? _heals : _hits;
        if (!cache.TryGetValue(damageEvent.Damage, out var text))
        {
            if (cache.Count >= Capacity)
            {
                cache.Clear();
            }

            text = DamageNumberCurve.Text(damageEvent);
            cache[damageEvent.Damage] = text;
        }

        return text;
    }
}

/// <summary>
/// A damage number's label, made once and shown again for later hits: a finished number is hidden, not
/// destroyed, so a long fight makes no new objects.
/// </summary>
public static class DamageNumberLabel
{
    /// <summary>A hidden label with the parts every number shares; <see cref="Show"/> gives it a hit's look.</summary>
    public static Text Create(Shell.UiFactory ui, string name, RectTransform parent, Vector2 anchor, bool outlineFollowsAlpha)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var text = ui.CreateText(name, parent, 34, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var rt = text.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(DamageNumberCurve.Size, DamageNumberCurve.SizeHeight);
        var outline = text.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(DamageNumberCurve.OutlineDistance, -DamageNumberCurve.OutlineDistance);
        if (outlineFollowsAlpha)
        {
            outline.UseGraphicAlpha = true;
        }

        text.GameObject.SetActive(false);
        return text;
    }

    /// <summary>Shown with the hit's size, colours and wording, in front of its siblings.</summary>
    public static void Show(Text label, DamageNumberLook look, string value, Vector2 start)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.FontSize = look.FontSize;
        label.Color = look.TextColor;
        label.Value = value;
        if (label.GameObject.GetComponent<Outline>() is { } outline)
        {
            outline.EffectColor = look.OutlineColor;
        }

        var rt = label.Transform;
        rt.AnchoredPosition = start;
        label.GameObject.SetActive(true);
        rt.SetAsLastSibling();
    }
}
