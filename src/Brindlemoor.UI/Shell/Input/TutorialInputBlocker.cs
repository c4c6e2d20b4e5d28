using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Input;

/// <summary>The onboarding overlay's filter: it catches every touch except those inside the one allowed rectangle.</summary>
public sealed class TutorialInputBlocker : Behaviour, ICanvasRaycastFilter
{
    public RectTransform? AllowedTarget { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        AllowedTarget is null || !RectTransformUtility.RectangleContainsScreenPoint(AllowedTarget, screenPoint);
}
