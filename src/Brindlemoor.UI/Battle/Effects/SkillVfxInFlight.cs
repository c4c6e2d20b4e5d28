using Brindlemoor.Engine;

namespace Brindlemoor.UI.Battle.Effects;

/// <summary>The effects a battle view has in flight: frame players and procedural graphics, dropped as they finish.</summary>
public static class SkillVfxInFlight
{
    /// <summary>Destroys and forgets every effect whose object is gone or that has finished.</summary>
    public static void DropFinished(List<SkillFrameVfxPlayer> players, List<SkillVfxGraphic> graphics)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(graphics);
        for (var i = players.Count - 1; i >= 0; i--)
        {
            var player = players[i];
            if (!Component.IsAlive(player) || player.IsComplete)
            {
                players.RemoveAt(i);
                UiKit.DestroyRuntimeVisual(player?.GameObject);
            }
        }

        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var graphic = graphics[i];
            if (!Component.IsAlive(graphic) || graphic.IsComplete)
            {
                graphics.RemoveAt(i);
                UiKit.DestroyRuntimeVisual(graphic?.GameObject);
            }
        }
    }

    /// <summary>Destroys and forgets every effect.</summary>
    public static void DestroyAll(List<SkillFrameVfxPlayer> players, List<SkillVfxGraphic> graphics)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(graphics);
        foreach (var player in players)
        {
            UiKit.DestroyRuntimeVisual(player?.GameObject);
        }

        foreach (var graphic in graphics)
        {
            UiKit.DestroyRuntimeVisual(graphic?.GameObject);
        }

        players.Clear();
        graphics.Clear();
    }
}
