using System.Numerics;

namespace Brindlemoor.UI.Growth;

/// <summary>
/// Drag, pinch, wheel and glide of a node chart seen through a window. The chart's position is
/// its centre's offset from the window's centre, in window units; its scale is uniform. The
/// component that owns it copies the chart's rectangle in before each step and back after.
/// </summary>
public sealed class TalentTreePanZoomModel
{
    public const float FixedMinScale = 0.55f;
    public const float FixedMaxScale = 1.15f;
    public const float FixedHomeScale = 0.84f;
    public const float WheelZoomStep = 0.08f;
    public const float PinchZoomPerPixel = 0.004f;
    public const float NodeMargin = 51f;
    public const float NavigationBoxLimit = 120f;
    public const float FlickRestSeconds = 0.1f;
    public const float GlideDecay = 7f;
    public const float MaxGlideStep = 0.05f;
    public const float DragVelocitySmoothing = 20f;

    private readonly List<Vector2> _navigationPoints = [];
    private float _lastTouchDistance;
    private float _lastDragTime;

    public float MinScale { get; set; } = FixedMinScale;

    public float MaxScale { get; set; } = FixedMaxScale;

    public Vector2 HomePosition { get; set; }

    public float HomeScale { get; set; } = FixedHomeScale;

    public float BoundaryPadding { get; set; } = 12f;

    public bool UseFixedScaleRange { get; set; } = true;

    public bool ConstrainToNavigationPoints { get; set; } = true;

    public bool SmoothPanning { get; set; }

    public bool HasContent { get; set; }

    public bool HasViewport { get; set; }

    public Vector2 Position { get; set; }

    public float Scale { get; set; } = 1f;

    public Vector2 ContentSize { get; set; }

    public Vector2 ViewportSize { get; set; }

    public Vector2 Velocity { get; private set; }

    public bool Dragging { get; private set; }

    public IReadOnlyList<Vector2> NavigationPoints => _navigationPoints;

    /// <summary>Moves whenever the navigation points are set or filled.</summary>
    public int NavigationRevision { get; private set; }

    /// <summary>Where the navigation points come from when none were set: the chart's node buttons.</summary>
    public Func<IEnumerable<Vector2>>? NavigationPointSource { get; set; }

    public void ResetView()
    {
        StopPanning();
        ApplyFixedScaleRange();
        if (!HasContent)
        {
            return;
        }

        Position = HomePosition;
        Scale = HomeScale;
        ClampToBounds();
    }

    public void StopPanning()
    {
        Dragging = false;
        Velocity = Vector2.Zero;
        _lastTouchDistance = 0f;
    }

    public void ApplyFixedScaleRange()
    {
        if (!UseFixedScaleRange)
        {
            return;
        }

        HomeScale = FixedHomeScale;
        MinScale = FixedMinScale;
        MaxScale = FixedMaxScale;
    }

    public void SetNavigationPoints(IEnumerable<Vector2>? points)
    {
        _navigationPoints.Clear();
        NavigationRevision++;
        if (points != null)
        {
            _navigationPoints.AddRange(points);
        }
    }

    public void ApplyZoom(float delta)
    {
        ApplyFixedScaleRange();
        Scale = Math.Clamp(Scale + delta, MinScale, MaxScale);
        ClampToBounds();
    }

    /// <summary>
    /// Keeps the chart inside the window and, when asked, the window's centre within a box around
    /// some node, so dragging into empty space is pulled back to the nearest node.
    /// </summary>
    public void ClampToBounds()
    {
        ApplyFixedScaleRange();
        if (!HasViewport || !HasContent)
        {
            return;
        }

        Scale = Math.Clamp(Scale, MinScale, MaxScale);
        if (ConstrainToNavigationPoints && _navigationPoints.Count == 0 && NavigationPointSource != null)
        {
            _navigationPoints.AddRange(NavigationPointSource());
            NavigationRevision += _navigationPoints.Count > 0 ? 1 : 0;
        }

        var padding = Math.Max(0f, BoundaryPadding);
        var visible = Vector2.Max(Vector2.Zero, ViewportSize - new Vector2(2f * padding));
        var travel = Vector2.Max(Vector2.Zero, (ContentSize * Scale - visible) / 2f);
        var position = Vector2.Clamp(Position, -travel, travel);

        if (ConstrainToNavigationPoints && _navigationPoints.Count > 0)
        {
            var k = Math.Max(Scale, 0.001f);
            var centre = -position / k;
            var box = Vector2.Clamp(visible / (2f * k) - new Vector2(NodeMargin), Vector2.Zero, new Vector2(NavigationBoxLimit));
            var best = centre;
            var bestDistance = float.PositiveInfinity;
            foreach (var point in _navigationPoints)
            {
                var q = Vector2.Clamp(centre, point - box, point + box);
                var distance = Vector2.DistanceSquared(q, centre);
                if (distance < bestDistance)
                {
                    best = q;
                    bestDistance = distance;
                }
            }

            position = Vector2.Clamp(-best * k, -travel, travel);
        }

        Position = position;
    }

    public void BeginDrag(float realTime)
    {
        Dragging = true;
        Velocity = Vector2.Zero;
        _lastDragTime = realTime;
    }

    /// <summary>
    /// Moves the chart by <paramref name="delta"/>: local units of the chart's parent with smooth
    /// panning, else the pointer's screen delta as it is.
    /// </summary>
    public void Drag(Vector2 delta, int touchCount, float realTime, float frameDelta)
    {
        if (!HasContent || !HasViewport)
        {
            return;
        }

        if (SmoothPanning && touchCount >= 2)
        {
            // Two fingers are a pinch, not a drag.
            Velocity = Vector2.Zero;
            return;
        }

        var before = Position;
        Position += delta;
        ClampToBounds();
        if (!SmoothPanning)
        {
            return;
        }

        var dt = Math.Max(frameDelta, 0.001f);
        var instantaneous = (Position - before) / dt;
        var k = Math.Clamp(1f - MathF.Exp(-DragVelocitySmoothing * dt), 0f, 1f);
        Velocity += (instantaneous - Velocity) * k;
        _lastDragTime = realTime;
    }

    public void EndDrag(float realTime)
    {
        Dragging = false;

        // A finger that rested before lifting does not flick.
        if (realTime - _lastDragTime > FlickRestSeconds)
        {
            Velocity = Vector2.Zero;
        }
    }

    /// <summary>The mouse wheel zooms; it never pinches as well.</summary>
    public void Scroll(float verticalAmount)
    {
        if (!HasContent)
        {
            return;
        }

        Velocity = Vector2.Zero;
        ApplyZoom(verticalAmount * WheelZoomStep);
    }

    /// <summary>Once a frame: two fingers down inside the window zoom by how far they spread since the last frame.</summary>
    public void PinchStep(int touchCount, bool bothInsideViewport, float touchDistance)
    {
        var d = 0f;
        if (HasViewport && HasContent && touchCount == 2 && bothInsideViewport)
        {
            Velocity = Vector2.Zero;
            d = touchDistance;
            if (_lastTouchDistance > 0f)
            {
                ApplyZoom((d - _lastTouchDistance) * PinchZoomPerPixel);
            }
        }

        _lastTouchDistance = d;
    }

    /// <summary>At the end of every frame: the talent tree is clamped; a smooth chart glides on after a flick.</summary>
    public void GlideStep(float frameDelta, int touchCount)
    {
        if (!SmoothPanning)
        {
            ClampToBounds();
            return;
        }

        if (!HasContent || Dragging || touchCount > 1 || Velocity.LengthSquared() < 1f)
        {
            return;
        }

        var a = MathF.Exp(-GlideDecay * Math.Min(frameDelta, MaxGlideStep));
        var target = Position + Velocity * (1f - a) / GlideDecay;
        Position = target;
        ClampToBounds();
        var velocity = Velocity * a;
        if (Math.Abs(Position.X - target.X) > 0.01f)
        {
            velocity.X = 0f;
        }

        if (Math.Abs(Position.Y - target.Y) > 0.01f)
        {
            velocity.Y = 0f;
        }

        Velocity = velocity;
    }
}
