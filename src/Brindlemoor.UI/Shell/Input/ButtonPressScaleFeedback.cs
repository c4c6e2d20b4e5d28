/*
 * Scales from the size captured in Awake, not the current one, so repeated presses don't compound:
 * a button resting at 0.5 is held at 0.48 and returns to 0.5.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Shell.Input;

/// <summary>Shrinks a button slightly while it is held, relative to the scale it had when added.</summary>
public sealed class ButtonPressScaleFeedback : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private Vector3 _restScale = Vector3.One;

    public float PressedScale { get; set; } = 0.96f;

    public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = _restScale * PressedScale;

    public void OnPointerUp(PointerEventData eventData) => Transform.LocalScale = _restScale;

    public void OnPointerExit(PointerEventData eventData) => Transform.LocalScale = _restScale;

    protected override void Awake() => _restScale = Transform.LocalScale;

    /// <summary>
    /// A button disabled while held would otherwise come back still shrunk.
    /// </summary>
    protected override void OnDisable() => Transform.LocalScale = _restScale;
}
