/*
 * Turns pointer, selection and lifecycle callbacks into the look and values of UI controls.
 * Selectable keeps three input flags, reduces them with the interactable check to one state, and
 * fades a tint on its target graphic when that state changes. The input handlers record a flag and
 * call Evaluate, which Update also calls. Button, Toggle and Slider add a click, an on/off value
 * and a ranged value, reported through events created on first access. Their OnEnable and OnCloned
 * overrides call the base first, then refresh or drop what they added.
 */
using System.Numerics;

namespace Brindlemoor.Engine.UI;

public enum SelectionTransition
{
    /// <summary>
    /// No tint is applied, though Evaluate still tracks the state and calls DoStateTransition, so
    /// an override can show it in another way.
    /// </summary>
    None,

    /// <summary>The target graphic is tinted by the colour of the current state.</summary>
    ColorTint,
}

/// <summary>
/// The order of the members is not their precedence; CurrentSelectionState decides which one wins
/// when several apply.
/// </summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Tints of a control's states.</summary>
public record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier,
    float FadeDuration)
{
    /// <summary>
    /// Highlighted and selected share one light grey, and disabled is the pressed grey at half
    /// alpha. A multiplier of 1 leaves the tints unscaled.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5f),
        1f,
        0.1f);
}

/// <summary>
/// Base of the controls: interactable unless switched off here or by a canvas group above, and
/// tinting its target graphic by state (normal, highlighted, pressed, selected, disabled).
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private SelectionTransition _transition = SelectionTransition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private Graphic? _targetGraphic;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    /// <summary>
    /// The group version for which _groupsAllow was read. It is set to -1 to discard that answer.
    /// </summary>
    private int _groupVersion = -1;
    private bool _groupsAllow = true;
    /// <summary>
    /// The state last passed to DoStateTransition. -1 matches no member, so the next Evaluate on an
    /// active control sees a change even when the state is Normal, whose value is 0.
    /// </summary>
    private SelectionState _shownState = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            // A control that is switched off gives up the selection, but only if it holds it, so a
            // selection elsewhere is left alone. Without a game object there is nothing to
            // compare, and the step is skipped.
            if (!value && _gameObject is not null && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, GameObject))
            {
                es.SetSelectedGameObject(null);
            }

            Evaluate(instant: false);
        }
    }

    public SelectionTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            // Forced because the state is the same as before, and an unforced Evaluate would
            // return without applying the new setting.
            Evaluate(instant: true, force: true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            // Forced for the same reason, but not instant: the new tint fades in over the new
            // FadeDuration.
            Evaluate(instant: false, force: true);
        }
    }

    /// <summary>The graphic the transition tints (and whose hits count as hits on the control).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value))
            {
                return;
            }

            _targetGraphic = value;
            Evaluate(instant: true, force: true);
        }
    }

    public Image? Image
    {
        // Null when there is no target and also when the target is another kind of graphic.
        get => _targetGraphic as Image;
        set => TargetGraphic = value;
    }

    /// <summary>
    /// The first match wins. With the pointer inside a selected control and the button held, the
    /// state is Pressed; after release it is Selected, not Highlighted, although the pointer is
    /// still inside.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerInside => _pointerInside;

    protected bool IsPointerDown => _pointerDown;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || _gameObject is null)
        {
            return false;
        }

        // The groups are asked again only when the version differs from the stored one, so a group
        // change has to move the version to be noticed before the next OnEnable.
        var version = Transform.Ui.GroupVersion;
        if (_groupVersion != version)
        {
            _groupVersion = version;
            _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        }

        return _groupsAllow;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable())
        {
            eventData.EventSystem.SetSelectedGameObject(GameObject, eventData);
        }

        // Recorded even when the control is not interactable. Disabled outranks it for now, but if
        // interaction returns while the button is held, the control shows as Pressed.
        _pointerDown = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        // Cleared without an interactable check, so a control switched off in mid-press does not
        // come back as Pressed.
        _pointerDown = false;
        Evaluate(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        Evaluate(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Evaluate(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Evaluate(instant: false);
    }

    protected override void OnEnable()
    {
        // Drops the cached group answer, then forces a redraw, because OnDisable has replaced the
        // state's tint with white.
        _groupVersion = -1;
        Evaluate(instant: true, force: true);
    }

    protected override void OnDisable()
    {
        // The matching up, exit or deselect may not arrive while the control is off, so the flags
        // are cleared here instead of showing an old press or hover on the next enable.
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        if (_transition == SelectionTransition.ColorTint && _targetGraphic is { IsDestroyed: false })
        {
            _targetGraphic.CrossFadeColor(Color.White, 0f, true, true);
        }

        _shownState = (SelectionState)(-1);
    }

    // Canvas groups above may switch interaction off at any time; the cached check makes this cheap.
    protected override void Update() => Evaluate(instant: false);

    /// <summary>Shows the current state when it changed.</summary>
    protected void Evaluate(bool instant, bool force = false)
    {
        // Nothing is drawn or recorded while the control is off; the forced call in OnEnable
        // catches up with the flags.
        if (_gameObject is null || !IsActiveAndEnabled)
        {
            return;
        }

        var state = CurrentSelectionState;
        if (state == _shownState && !force)
        {
            return;
        }

        // Stored before the transition runs, so an override that leads back into Evaluate does not
        // start the same transition again.
        _shownState = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != SelectionTransition.ColorTint || _targetGraphic is null || _targetGraphic.IsDestroyed)
        {
            return;
        }

        var tint = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };

        _targetGraphic.CrossFadeColor(tint * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true, true);
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // The pointer and the selection belong to the template, not the clone, so the clone starts
        // with no input, no cached group answer and no shown state.
        _pointerInside = _pointerDown = _hasSelection = false;
        _groupVersion = -1;
        _shownState = (SelectionState)(-1);
    }
}

/// <summary>Runs its click listeners when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private UiEvent? _onClick;

    /// <summary>
    /// Owner lets UiEvent name this component when it logs a listener's exception.
    /// </summary>
    public UiEvent OnClick => _onClick ??= new UiEvent { Owner = this };

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Null until OnClick is first read, in which case there are no listeners to run.
        _onClick?.Invoke();
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // The next read of OnClick then builds a new event with the clone as its Owner.
        _onClick = null;
    }
}

/// <summary>An on/off switch; its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private UiEvent<bool>? _onValueChanged;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged => _onValueChanged ??= new UiEvent<bool> { Owner = this };

    /// <summary>Shown at full alpha while on, hidden while off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic(instant: true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Goes through the property, so a click notifies listeners just as an assignment does.
        IsOn = !_isOn;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic(instant: true);
    }

    private void Set(bool value, bool notify)
    {
        // Writing the current value neither fades nor notifies, so a listener that assigns the
        // same value back does not loop.
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        // The field and graphic change before the listeners run, so a listener reading IsOn sees
        // the new value.
        ShowGraphic(instant: false);
        if (notify)
        {
            _onValueChanged?.Invoke(value);
        }
    }

    private void ShowGraphic(bool instant)
    {
        if (_graphic is null || _graphic.IsDestroyed)
        {
            return;
        }

        _graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        _onValueChanged = null;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between two bounds, shown by a fill and a handle, set by pressing and dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    /// <summary>
    /// The point in the handle's local space where it was grabbed, or zero when the press landed
    /// outside it. UpdateDrag subtracts it.
    /// </summary>
    private Vector2 _offset;
    private UiEvent<float>? _onValueChanged;

    public UiEvent<float> OnValueChanged => _onValueChanged ??= new UiEvent<float> { Owner = this };

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Moved along its parent to the value.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Fits the value to the new bound, which may change it and notify. The visuals are
            // then refreshed separately, because Set returns early if the value stands: 5 in 0..10
            // becomes 5 in 0..20, and the fraction drops from 0.5 to 0.25.
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between the bounds.</summary>
    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. Bounds in descending order work too:
        // 7.5 between 10 and 0 is -2.5 / -10 = 0.25.
        get => _maxValue.Equals(_minValue) ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        // Whole numbers still apply: 0.37 of 0..10 is 3.7, stored as 4, and then reads back as
        // 0.4.
        set => Value = float.Lerp(_minValue, _maxValue, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Checked before the base call, so unlike other controls a slider that is not interactable
        // does not record the press at all.
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // A press on the handle keeps the value and remembers the grab point, so the handle does
        // not jump under the pointer. A press elsewhere moves the value there at once.
        if (_handleRect is not null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, out var local))
            {
                _offset = local;
            }
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Fits the stored value to the bounds without notifying. UpdateVisuals follows because Set
        // skips it when the value is unchanged.
        Set(_value, notify: false);
        UpdateVisuals();
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData e)
    {
        // The handle's parent is the track; the fill's parent serves when there is no handle. With
        // neither, dragging does nothing.
        var area = _handleRect?.Parent ?? _fillRect?.Parent;
        if (area is null)
        {
            return;
        }

        var size = RectMath.Get(area.Rect.Size, Axis);
        if (size <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local))
        {
            return;
        }

        // Measures from the rect's own position instead of the local origin. In a rect 200 wide
        // starting at x = -100, a pointer at -50 becomes 50; with a grab offset of 10, t is 40 /
        // 200 = 0.2, or 0.8 when reversed.
        local -= area.Rect.Position;
        var t = Math.Clamp((RectMath.Get(local - _offset, Axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // The bounds may be in either order, and Math.Clamp throws when its minimum exceeds its
        // maximum.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            // Midpoints go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        if (_value.Equals(v))
        {
            return;
        }

        _value = v;
        // The visuals are updated before listeners run, so a listener sees the value and the fill
        // in step.
        UpdateVisuals();
        if (notify)
        {
            _onValueChanged?.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A filled image shows the value by its fill amount and keeps its anchors at the full
            // parent. Otherwise the anchors carry it: 0.3 left to right spans 0 to 0.3, and right
            // to left spans 0.7 to 1.
            if (_fillRect.GameObject.GetComponent<Image>() is { Type: ImageType.Filled } filled)
            {
                filled.FillAmount = n;
            }
            else if (Reversed)
            {
                min = RectMath.With(min, axis, 1f - n);
            }
            else
            {
                max = RectMath.With(max, axis, n);
            }

            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }

        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            // Both anchors get the same position along the axis, so the handle sits at a point
            // there while spanning its parent across the other axis.
            var p = Reversed ? 1f - n : n;
            _handleRect.AnchorMin = RectMath.With(Vector2.Zero, axis, p);
            _handleRect.AnchorMax = RectMath.With(Vector2.One, axis, p);
        }
    }

    protected internal override void OnCloned(Component template, CloneContext context)
    {
        base.OnCloned(template, context);
        // The clone keeps no listeners; its next read of OnValueChanged creates an event of its
        // own.
        _onValueChanged = null;
    }
}
