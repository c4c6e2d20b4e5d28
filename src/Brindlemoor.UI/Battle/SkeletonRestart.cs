using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle;

/// <summary>Kept skeleton copies (a slime's death shown again) start over as a fresh copy would.</summary>
public static class SkeletonRestart
{
    /// <summary>
    /// Back to the setup pose with nothing on the tracks, facing <paramref name="flipX"/>, with the starting
    /// animation (none for an empty name) set and applied, as initialising a new copy leaves it, without
    /// making a new skeleton or animation state.
    /// </summary>
    public static void Restart(SkeletonGraphic graphic, bool flipX, string startingAnimation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        if (graphic.Skeleton is not { } skeleton || graphic.AnimationState is not { } state)
        {
            graphic.Initialize(true);
            return;
        }

        state.ClearTracks();
        skeleton.SetToSetupPose();
        graphic.FlipX = flipX;
        if (startingAnimation.Length > 0 && skeleton.Data.FindAnimation(startingAnimation) is { } clip)
        {
            state.PlayAnimation(0, clip, loop);
        }

        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        graphic.SetVerticesDirty();
    }
}
