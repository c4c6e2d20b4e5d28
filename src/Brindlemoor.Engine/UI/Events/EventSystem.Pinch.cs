using System.Numerics;

namespace Brindlemoor.Engine.UI;

/// <summary>The two-finger pinch: made from touch pointers only, so no wheel ever sends one.</summary>
public sealed partial class EventSystem
{
    /// <summary>Below this many pixels apart two fingers give no usable scale.</summary>
    private const float MinPinchDistance = 0.01f;

    private PinchState _pinch;
    private PinchEventData? _pinchData;

    /// <summary>
    /// Exactly two fingers held: the first frame they are both down remembers their distance and
    /// midpoint and picks the target (the nearest pinch handler both presses landed under; none when
    /// they differ); every later frame in which they moved sends the target the change. A third
    /// finger, or one lifting, ends the pinch; the next pair starts afresh without a jump.
    /// </summary>
    private void ProcessPinch()
    {
        PointerEventData? first = null, second = null;
        var fingers = 0;
        for (var i = 0; i < _pointers.Count; i++)
        {
            var data = _pointers[i];
            if (data.PointerId < 0 || !data.IsPressed)
            {
                continue;
            }

            fingers++;
            if (first is null)
            {
                first = data;
            }
            else
            {
                second ??= data;
            }
        }

        if (fingers != 2 || first is null || second is null)
        {
            _pinch = default;
            return;
        }

        var centre = (first.Position + second.Position) * 0.5f;
        var distance = Vector2.Distance(first.Position, second.Position);
        if (!_pinch.Running || _pinch.First != first.PointerId || _pinch.Second != second.PointerId)
        {
            var a = ExecuteEvents.GetEventHandler<IPinchHandler>(first.PointerPressRaycast.GameObject);
            var b = ExecuteEvents.GetEventHandler<IPinchHandler>(second.PointerPressRaycast.GameObject);
            _pinch = new PinchState(true, first.PointerId, second.PointerId, ReferenceEquals(a, b) ? a : null, distance, centre);
            return;
        }

        var previous = _pinch;
        _pinch = previous with { Distance = distance, Centre = centre };
        if (previous.Target is null || previous.Distance < MinPinchDistance || distance < MinPinchDistance
            || (distance == previous.Distance && centre == previous.Centre))
        {
            return;
        }

        var pinch = _pinchData ??= new PinchEventData(this);
        pinch.Reset();
        pinch.FirstPointerId = first.PointerId;
        pinch.SecondPointerId = second.PointerId;
        pinch.Centre = centre;
        pinch.CentreDelta = centre - previous.Centre;
        pinch.Distance = distance;
        pinch.PreviousDistance = previous.Distance;
        ExecuteEvents.Execute(previous.Target, pinch, ExecuteEvents.Pinch);
    }

    private readonly record struct PinchState(bool Running, int First, int Second, GameObject? Target, float Distance, Vector2 Centre);
}
