using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Input;

/// <summary>The onboarding overlay's filter: it catches every touch except those inside the allowed rectangles.</summary>
public sealed class TutorialInputBlocker : Behaviour, ICanvasRaycastFilter
{
    public RectTransform? AllowedTarget { get; set; }

    /// <summary>A second control that may take taps beside the one the arrow points at; none unless a step sets it.</summary>
    public RectTransform? AlsoAllowed { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint) =>
        AllowedTarget is null
        || !(RectTransformUtility.RectangleContainsScreenPoint(AllowedTarget, screenPoint)
            || (AlsoAllowed is { } also && also.GameObject.ActiveInHierarchy && RectTransformUtility.RectangleContainsScreenPoint(also, screenPoint)));
}
