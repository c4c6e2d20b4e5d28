using Brindlemoor.Engine;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>
/// The effects a battle view has in flight: frame players and procedural graphics, dropped as they
/// finish. Casts come every few seconds, so a finished effect is hidden and kept for the next cast
/// rather than destroyed.
/// </summary>
public sealed class SkillVfxInFlight
{
    private readonly Stack<SkillFrameVfxPlayer> _keptPlayers = new(8);
    private readonly Stack<SkillVfxGraphic> _keptGraphics = new(8);
    private readonly Dictionary<(string Prefix, string SkillId), string> _names = [];

    public List<SkillFrameVfxPlayer> Players { get; } = new(8);

    public List<SkillVfxGraphic> Graphics { get; } = new(24);

    /// <summary>An effect's object name: the prefix and the skill, worded once per skill.</summary>
    public string Name(string prefix, string? skillId)
    {
        var key = (prefix, skillId ?? string.Empty);
        if (!_names.TryGetValue(key, out var name))
        {
            name = prefix + key.Item2;
            _names[key] = name;
        }

        return name;
    }

    /// <summary>A kept frame player under <paramref name="parent"/>, shown again and renamed; none when none is kept there.</summary>
    public SkillFrameVfxPlayer? TakePlayer(RectTransform parent, string name) => Take(_keptPlayers, parent, name);

    /// <summary>A kept procedural graphic under <paramref name="parent"/>, shown again and renamed; none when none is kept there.</summary>
    public SkillVfxGraphic? TakeGraphic(RectTransform parent, string name) => Take(_keptGraphics, parent, name);

    /// <summary>Hides and keeps every effect that has finished, and forgets those whose object is gone.</summary>
    public void DropFinished()
    {
        for (var i = Players.Count - 1; i >= 0; i--)
        {
            var player = Players[i];
            if (!Component.IsAlive(player) || player.IsComplete)
            {
                Players.RemoveAt(i);
                KeptObjects.Keep(_keptPlayers, player);
            }
        }

        for (var i = Graphics.Count - 1; i >= 0; i--)
        {
            var graphic = Graphics[i];
            if (!Component.IsAlive(graphic) || graphic.IsComplete)
            {
                Graphics.RemoveAt(i);
                KeptObjects.Keep(_keptGraphics, graphic);
            }
        }
    }

    /// <summary>Hides and keeps every effect.</summary>
    public void HideAll()
    {
        foreach (var player in Players)
        {
            KeptObjects.Keep(_keptPlayers, player);
        }

        foreach (var graphic in Graphics)
        {
            KeptObjects.Keep(_keptGraphics, graphic);
        }

        Players.Clear();
        Graphics.Clear();
    }

    private static T? Take<T>(Stack<T> kept, RectTransform parent, string name)
        where T : Component
    {
        var effect = KeptObjects.Take(kept, parent);
        if (effect is not null)
        {
            effect.GameObject.Name = name;
        }

        return effect;
    }
}
