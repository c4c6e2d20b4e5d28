using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle.Layout;

/// <summary>
/// The player's arrangement of the arena's manual controls, kept as one JSON preference: each
/// control's anchored position in its own HUD parent and its scale (at least 1). Read afresh at every
/// lookup; a value that does not parse counts as no arrangement at all.
/// </summary>
public static class TopDownControlLayoutStorage
{
    public const string PreferenceKey = "Brindlemoor.TopDownControlLayout.v1";
    public const string JoystickId = "joystick";
    public const string AttackId = "attack";
    public const string SkillIdPrefix = "skill_";
    public const string PortraitIdPrefix = "portrait_";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public sealed class LayoutData
    {
        [JsonPropertyName("version")]
        public int Version = 1;

        [JsonPropertyName("entries")]
        public List<LayoutEntry>? Entries = [];
    }

    public sealed class LayoutEntry
    {
        [JsonPropertyName("id")]
        public string? Id = string.Empty;

        [JsonPropertyName("anchoredPosition")]
        public Point AnchoredPosition = new();

        [JsonPropertyName("scale")]
        public float Scale = 1f;
    }

    public sealed class Point
    {
        [JsonPropertyName("x")]
        public float X;

        [JsonPropertyName("y")]
        public float Y;
    }

    public static string SkillId(int slot) => SkillIdPrefix + slot.ToString(CultureInfo.InvariantCulture);

    public static string PortraitId(int slot) => PortraitIdPrefix + slot.ToString(CultureInfo.InvariantCulture);

    private static PreferenceStore Preferences => World.CurrentOrNull?.GetService<PreferenceStore>() ?? PreferenceStore.Default;

    /// <summary>The stored arrangement; a missing, empty or unreadable value gives no entries.</summary>
    public static LayoutData Load() => Parse(Preferences.GetString(PreferenceKey, string.Empty));

    public static LayoutData Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new LayoutData();
        }

        try
        {
            var data = JsonSerializer.Deserialize<LayoutData>(text, Json) ?? new LayoutData();
            data.Entries ??= [];
            return data;
        }
        catch (JsonException)
        {
            return new LayoutData();
        }
    }

    /// <summary>The first entry of <paramref name="id"/> (exact match): its position and max(scale, 1).</summary>
    public static bool TryGetSavedLayout(string? id, out Vector2 anchoredPosition, out float scale)
    {
        anchoredPosition = Vector2.Zero;
        scale = 1f;
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }

        foreach (var entry in Load().Entries!)
        {
            if (entry is not null && string.Equals(entry.Id, id, StringComparison.Ordinal))
            {
                var p = entry.AnchoredPosition ?? new Point();
                anchoredPosition = new Vector2(p.X, p.Y);
                scale = float.IsFinite(entry.Scale) ? MathF.Max(entry.Scale, 1f) : 1f;
                return true;
            }
        }

        return false;
    }

    /// <summary>Puts a control where the player left it; leaves it at its default without an entry.</summary>
    public static void ApplySavedLayout(string? id, RectTransform? target)
    {
        if (target is not null && TryGetSavedLayout(id, out var position, out var scale))
        {
            target.AnchoredPosition = position;
            target.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Replaces the stored arrangement with these controls (pairs by index; missing ones skipped) and saves the store.</summary>
    public static void SaveLayout(IReadOnlyList<string>? ids, IReadOnlyList<RectTransform?>? targets)
    {
        if (ids is null || targets is null)
        {
            return;
        }

        var data = new LayoutData();
        for (var i = 0; i < Math.Min(ids.Count, targets.Count); i++)
        {
            if (targets[i] is not { IsDestroyed: false } target || string.IsNullOrEmpty(ids[i]))
            {
                continue;
            }

            var p = target.AnchoredPosition;
            data.Entries!.Add(new LayoutEntry { Id = ids[i], AnchoredPosition = new Point { X = p.X, Y = p.Y }, Scale = MathF.Max(target.LocalScale.X, 1f) });
        }

        var preferences = Preferences;
        preferences.SetString(PreferenceKey, JsonSerializer.Serialize(data, Json));
        preferences.TrySave();
    }
}
