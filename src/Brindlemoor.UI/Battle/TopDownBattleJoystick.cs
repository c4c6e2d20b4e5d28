/*
 * Turns presses, drags and held keys into a steering vector through a joystick model, and copies
 * the model's state onto the ring, its handle and its canvas group. Configure has to run first:
 * without a ring OnPointerDown ignores presses. A press moves the ring and starts the model, a
 * drag moves only the handle, and a release or cancel redraws the whole control. The Apply methods
 * read their values back from the model, so they run after it has changed.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;

namespace Brindlemoor.UI.Battle;

/// <summary>
/// The floating joystick on the arena's touch surface: a press anywhere on the surface (and on no other
/// control) brings the ring under the pointer, and dragging steers. One pointer drives it at a time: the
/// mouse counts as one pointer, each finger as another. On the desktop WASD and the arrow keys feed the
/// same vector while no pointer drives it.
/// </summary>
public sealed class TopDownBattleJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEndDragHandler
{
    private readonly TopDownJoystickModel _model = new();
    private Graphic? _inputSurface;
    private RectTransform? _root;
    private RectTransform? _handle;
    private CanvasGroup? _rootGroup;
    private Vector2 _defaultAnchoredPosition;

    public bool InputEnabled => _model.InputEnabled;

    public bool LayoutEditing => _model.LayoutEditing;

    public bool JoystickEngaged => _model.Engaged;

    public bool JoystickVisible => _root is not null && _root.GameObject.ActiveSelf;

    public float JoystickOpacity => _rootGroup?.Alpha ?? 0f;

    public Vector2 DefaultAnchoredPosition => _defaultAnchoredPosition;

    public RectTransform? Root => _root;

    internal TopDownJoystickModel Model => _model;

    /// <summary>
    /// The ring's current place becomes its rest position, so call this before anything has moved
    /// the ring. A null ring gives a rest position of zero and no canvas group.
    /// </summary>
    public void Configure(Graphic? inputSurface, RectTransform? joystickRoot, RectTransform? joystickHandle, float joystickRadius, float inputDeadZone,
        float idleOpacity, Action<Vector2>? inputChanged)
    {
        _inputSurface = inputSurface;
        _root = joystickRoot;
        _handle = joystickHandle;
        _defaultAnchoredPosition = joystickRoot?.AnchoredPosition ?? Vector2.Zero;
        _rootGroup = joystickRoot is null ? null : joystickRoot.GameObject.GetComponent<CanvasGroup>() ?? joystickRoot.GameObject.AddComponent<CanvasGroup>();
        // The model is set up before the two calls below, which read their values from it.
        _model.Configure(joystickRadius, inputDeadZone, idleOpacity, inputChanged);
        ApplyInputSurfaceState();
        ApplyVisual();
    }

    public void SetInputEnabled(bool enabled)
    {
        if (enabled == _model.InputEnabled)
        {
            return;
        }

        _model.SetInputEnabled(enabled);
        ApplyInputSurfaceState();
        ApplyVisual();
    }

    public void SetLayoutEditing(bool editing)
    {
        if (editing == _model.LayoutEditing)
        {
            // The editor's repaint says so every frame: the ring stays wherever the player dragged it.
            ApplyInputSurfaceState();
            // ApplyVisual would write _defaultAnchoredPosition over the dragged place whenever the
            // model is at rest, so only activity and opacity are refreshed here.
            if (editing)
            {
                ShowEditedRoot();
            }

            return;
        }

        _model.SetLayoutEditing(editing);
        ApplyInputSurfaceState();
        ApplyVisual();
    }

    private void ShowEditedRoot()
    {
        if (_root is not null && !_root.GameObject.ActiveSelf)
        {
            _root.GameObject.SetActive(true);
        }

        if (_rootGroup is not null)
        {
            _rootGroup.Alpha = 1f;
        }
    }

    /// <summary>A new rest position and scale (at least 1), applied at once unless a pointer drives the ring.</summary>
    public void SetDefaultLayout(Vector2 anchoredPosition, float scale)
    {
        _defaultAnchoredPosition = anchoredPosition;
        if (_root is not null)
        {
            var s = MathF.Max(scale, 1f);
            _root.LocalScale = new Vector3(s, s, 1f);
        }

        // The scale has already changed even in mid-drag; the new position waits until an
        // ApplyVisual call finds the model at rest.
        if (!_model.Engaged)
        {
            ApplyVisual();
        }
    }

    public void CancelPointer()
    {
        _model.CancelPointer();
        ApplyVisual();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A press while the ring is engaged is dropped, so a second finger cannot pull it away
        // from the first.
        if (eventData is null || _root is null || !_model.InputEnabled || _model.LayoutEditing || _model.Engaged)
        {
            return;
        }

        // The ring moves before the press is converted, because LocalToRing measures from the
        // ring's present place; the other order would report the distance from its old one.
        ShowJoystickAtPointer(eventData.Position);
        _model.PointerDown(eventData.PointerId, LocalToRing(eventData.Position));
        ApplyVisual();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is not null && _model.Drag(eventData.PointerId, LocalToRing(eventData.Position)))
        {
            ApplyHandle();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release(eventData);

    public void OnEndDrag(PointerEventData eventData) => Release(eventData);

    protected override void Update()
    {
        var input = GameObject.World.Input;
        var keys = TopDownJoystickModel.KeyVector(
            input.GetKey(KeyCode.W) || input.GetKey(KeyCode.UpArrow),
            input.GetKey(KeyCode.S) || input.GetKey(KeyCode.DownArrow),
            input.GetKey(KeyCode.A) || input.GetKey(KeyCode.LeftArrow),
            input.GetKey(KeyCode.D) || input.GetKey(KeyCode.RightArrow));
        var before = _model.HandlePosition;
        _model.SetKeys(keys);
        // Comparing positions avoids writing to the handle's rect in frames where the keys changed
        // nothing.
        if (_model.HandlePosition != before)
        {
            ApplyHandle();
        }
    }

    /// <summary>
    /// A pointer still held at this moment is given up, since OnPointerDown refuses presses as long
    /// as the model stays engaged.
    /// </summary>
    protected override void OnDisable() => CancelPointer();

    protected override void OnDestroy() => _model.Configure(_model.Radius, _model.DeadZone, _model.IdleOpacity, null);

    private void Release(PointerEventData? eventData)
    {
        if (eventData is not null && _model.PointerUp(eventData.PointerId))
        {
            ApplyVisual();
        }
    }

    private void ShowJoystickAtPointer(Vector2 screenPoint)
    {
        // If the point cannot be converted, the ring keeps its place but is still shown and
        // brought to the front.
        if (_root!.Parent is { } parent && RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screenPoint, out var local))
        {
            var r = parent.Rect;
            var clamped = TopDownJoystickModel.ClampRingInside(local, r.X, r.Y, r.Width, r.Height, _root.SizeDelta);
            // The clamped point uses the parent's own coordinates, while AnchoredPosition counts
            // from the anchor, so the anchor's place is subtracted. With a parent rect from X
            // -400, 800 wide, and an anchor of 0.25, the reference is -200, and a point at -150
            // becomes 50.
            var reference = new Vector2(r.X + (r.Width * Math.Clamp(_root.AnchorMin.X, 0f, 1f)), r.Y + (r.Height * Math.Clamp(_root.AnchorMin.Y, 0f, 1f)));
            _root.AnchoredPosition = clamped - reference;
        }

        _root.GameObject.SetActive(true);
        _root.SetAsLastSibling();
    }

    /// <summary>
    /// A failed conversion yields zero, the ring's own origin.
    /// </summary>
    private Vector2 LocalToRing(Vector2 screenPoint) =>
        _root is not null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, screenPoint, out var local) ? local : Vector2.Zero;

    private void ApplyInputSurfaceState()
    {
        if (_inputSurface is not null)
        {
            _inputSurface.RaycastTarget = _model.SurfaceTakesHits;
        }

        if (_rootGroup is not null)
        {
            _rootGroup.BlocksRaycasts = _model.RootBlocksHits;
            _rootGroup.Interactable = _model.RootBlocksHits;
        }
    }

    private void ApplyVisual()
    {
        if (_root is not null)
        {
            // The position is written only at rest, so a ring placed by ShowJoystickAtPointer is
            // not pulled back while it is in use.
            if (_model.AtRest)
            {
                _root.AnchoredPosition = _defaultAnchoredPosition;
            }

            if (_root.GameObject.ActiveSelf != _model.RootVisible)
            {
                _root.GameObject.SetActive(_model.RootVisible);
            }
        }

        if (_rootGroup is not null)
        {
            _rootGroup.Alpha = _model.RootOpacity;
        }

        ApplyHandle();
    }

    private void ApplyHandle()
    {
        if (_handle is not null)
        {
            _handle.AnchoredPosition = _model.HandlePosition;
        }
    }
}
