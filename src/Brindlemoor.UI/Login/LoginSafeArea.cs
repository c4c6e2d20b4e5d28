/*
 * Turns the safe area's pixels into anchor fractions in Apply, which runs on waking, on enabling
 * and from Update when the remembered screen values differ.
 */
using System.Numerics;
using Brindlemoor.Engine;

namespace Brindlemoor.UI.Login;

/// <summary>Fits its own rectangle to the screen's safe area, again whenever the screen or the safe area changes.</summary>
public sealed class LoginSafeArea : Behaviour
{
    private RectTransform? _rect;
    private Rect _lastSafeArea;
    /// <summary>
    /// No real size equals -1, and a skipped Apply leaves it so, hence Update retries until the
    /// screen has a positive size.
    /// </summary>
    private int _lastScreenWidth = -1;
    private int _lastScreenHeight = -1;

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        var screen = GameObject.World.Screen;
        if (screen.Width != _lastScreenWidth || screen.Height != _lastScreenHeight || screen.SafeArea != _lastSafeArea)
        {
            Apply();
        }
    }

    private void Apply()
    {
        _rect ??= Transform;
        var screen = GameObject.World.Screen;
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var safe = screen.SafeArea;
        // A safe area from X 50, 900 wide, on a 1000 wide screen gives anchors 0.05 and 0.95.
        _rect.AnchorMin = new Vector2(safe.X / screen.Width, safe.Y / screen.Height);
        _rect.AnchorMax = new Vector2((safe.X + safe.Width) / screen.Width, (safe.Y + safe.Height) / screen.Height);
        _rect.OffsetMin = _rect.OffsetMax = Vector2.Zero;
        _lastSafeArea = safe;
        _lastScreenWidth = screen.Width;
        _lastScreenHeight = screen.Height;
    }
}
