using System.Numerics;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The floating joystick's state: disabled, idle at its rest position, engaged by one pointer (the
/// mouse or a finger) that drags a move vector of length at most 1, or shown for the layout editor.
/// Keys feed the same vector while no pointer drives it. Every vector goes out through one callback.
/// </summary>
public sealed class TopDownJoystickModel
{
    public const int InvalidPointerId = int.MinValue;

    private Action<Vector2>? _inputChanged;
    private Vector2 _keyAxis;

    public float Radius { get; private set; } = 84f;

    public float DeadZone { get; private set; } = 0.08f;

    public float IdleOpacity { get; private set; } = 0.2f;

    public bool InputEnabled { get; private set; }

    public bool LayoutEditing { get; private set; }

    public int ActivePointerId { get; private set; } = InvalidPointerId;

    public bool Engaged => ActivePointerId != InvalidPointerId;

    /// <summary>The last vector sent.</summary>
    public Vector2 Axis { get; private set; }

    /// <summary>The handle's offset from the ring's centre.</summary>
    public Vector2 HandlePosition { get; private set; }

    /// <summary>The ring sits under the pointer while engaged, at its rest position otherwise.</summary>
    public bool AtRest => !Engaged;

    public bool RootVisible => InputEnabled || LayoutEditing;

    public float RootOpacity => LayoutEditing || Engaged ? 1f : InputEnabled ? IdleOpacity : 0f;

    public bool SurfaceTakesHits => InputEnabled && !LayoutEditing;

    public bool RootBlocksHits => InputEnabled || LayoutEditing;

    public void Configure(float radius, float deadZone, float idleOpacity, Action<Vector2>? inputChanged)
    {
        Radius = MathF.Max(radius, 1f);
        DeadZone = Math.Clamp(deadZone, 0f, 1f);
        IdleOpacity = Math.Clamp(idleOpacity, 0f, 1f);
        _inputChanged = inputChanged;
        ResetVisual();
    }

    public void SetInputEnabled(bool enabled)
    {
        if (enabled == InputEnabled)
        {
            return;
        }

        InputEnabled = enabled;
        CancelPointer();
    }

    public void SetLayoutEditing(bool editing)
    {
        if (editing == LayoutEditing)
        {
            return;
        }

        LayoutEditing = editing;
        CancelPointer();
    }

    /// <summary>Stops any drive: the ring returns to rest and a zero vector goes out.</summary>
    public void CancelPointer()
    {
        ActivePointerId = InvalidPointerId;
        _keyAxis = Vector2.Zero;
        ResetVisual();
        Dispatch(Vector2.Zero);
    }

    /// <summary>A press takes the joystick when it is free; the caller has placed the ring under it. False when ignored.</summary>
    public bool PointerDown(int pointerId, Vector2 localToRing)
    {
        if (!InputEnabled || LayoutEditing || Engaged)
        {
            return false;
        }

        ActivePointerId = pointerId;
        Steer(localToRing);
        return true;
    }

    /// <summary>Only the pointer that drives the joystick moves it.</summary>
    public bool Drag(int pointerId, Vector2 localToRing)
    {
        if (!Engaged || pointerId != ActivePointerId)
        {
            return false;
        }

        Steer(localToRing);
        return true;
    }

    public bool PointerUp(int pointerId)
    {
        if (!Engaged || pointerId != ActivePointerId)
        {
            return false;
        }

        CancelPointer();
        return true;
    }

    /// <summary>
    /// The keys' vector (WASD or the arrows), sent when it changes while no pointer drives the joystick;
    /// releasing every key sends zero.
    /// </summary>
    public void SetKeys(Vector2 keys)
    {
        if (!InputEnabled || LayoutEditing || Engaged)
        {
            _keyAxis = Vector2.Zero;
            return;
        }

        if (keys.LengthSquared() > 1f)
        {
            keys = Vector2.Normalize(keys);
        }

        if (keys == _keyAxis)
        {
            return;
        }

        _keyAxis = keys;
        HandlePosition = keys * Radius;
        Dispatch(keys);
    }

    /// <summary>The keys held: right and up positive.</summary>
    public static Vector2 KeyVector(bool up, bool down, bool left, bool right) =>
        new((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));

    /// <summary>
    /// The move vector for a point relative to the ring's centre (in the ring's units): nothing inside
    /// the dead zone, then growing linearly to length 1 at the radius, in the point's direction.
    /// </summary>
    public static Vector2 ResolveAxis(Vector2 localToRing, float radius, float deadZone)
    {
        var v = localToRing / MathF.Max(radius, 1f);
        var e = v.Length();
        if (e > 1f)
        {
            v /= e;
            e = 1f;
        }

        if (e < deadZone)
        {
            return Vector2.Zero;
        }

        var f = deadZone >= 1f ? 0f : Math.Clamp((e - deadZone) / (1f - deadZone), 0f, 1f);
        return e > 0.00001f ? f * v / e : Vector2.Zero;
    }

    /// <summary>
    /// Where the ring goes for a press at <paramref name="point"/> of its parent: as near as it can while
    /// its whole rectangle stays inside. A parent narrower than the ring gives the upper bound.
    /// </summary>
    public static Vector2 ClampRingInside(Vector2 point, float left, float bottom, float width, float height, Vector2 ringSize)
    {
        return new Vector2(ClampAxis(point.X, left + (ringSize.X / 2f), left + width - (ringSize.X / 2f)),
            ClampAxis(point.Y, bottom + (ringSize.Y / 2f), bottom + height - (ringSize.Y / 2f)));
    }

    private static float ClampAxis(float value, float low, float high) => value < low ? low : value > high ? high : value;

    private void Steer(Vector2 localToRing)
    {
        var axis = ResolveAxis(localToRing, Radius, DeadZone);
        var shown = axis.LengthSquared() > 1f ? Vector2.Normalize(axis) : axis;
        HandlePosition = shown * Radius;
        Dispatch(axis);
    }

    private void ResetVisual() => HandlePosition = Vector2.Zero;

    private void Dispatch(Vector2 axis)
    {
        Axis = InputEnabled ? axis : Vector2.Zero;
        _inputChanged?.Invoke(Axis);
    }
}
