/*
 * Gives controls a look that follows their state, and builds a button, a toggle with its group,
 * and a slider on that base. Pointer handlers only set flags; UpdateState derives the state from
 * them and passes it to DoStateTransition when it differs from the one shown. Enabled controls sit
 * in a static list that UpdateAll walks, which catches changes that no event announces. Toggle and
 * ToggleGroup call each other: turning one on makes the group turn the others off through the same
 * setter. Slider changes go through Set, which limits the value, moves the visuals and then raises
 * the event.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The tints of a control's states, multiplied over its target graphic's colour.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds (unscaled) a change of state takes.</summary>
    public float fadeDuration;

    /// <summary>
    /// Start from this when building a block: a plain new ColorBlock() leaves the multiplier and
    /// the fade time at 0.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly bool Equals(ColorBlock o) =>
        normalColor == o.normalColor && highlightedColor == o.highlightedColor && pressedColor == o.pressedColor
        && selectedColor == o.selectedColor && disabledColor == o.disabledColor && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    /// <summary>
    /// The selected colour isn't part of the hash. Equal blocks still hash alike, and blocks that
    /// differ only there share a hash and are told apart by Equals.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>The sprites of a control's states (for the sprite-swap transition).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>
/// Base of the controls: an interactable flag (also switched off by a canvas group above that is not
/// interactable) and the look of its states — normal, highlighted (pointer over it), pressed and
/// disabled — as tints of its target graphic or as sprites.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Shared by all controls: OnEnable adds to it, OnDisable removes, and UpdateAll drops entries
    /// that are no longer alive.
    /// </summary>
    private static readonly List<Selectable> _all = new();

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.defaultColorBlock;
    private SpriteState _spriteState;
    private Transition _transition = Transition.ColorTint;

    [NonSerialized] private bool _pointerInside;
    /// <summary>
    /// Stays set from the left press to the left release, so the control keeps its pressed look
    /// even if the pointer leaves it meanwhile.
    /// </summary>
    [NonSerialized] private bool _pointerDown;
    [NonSerialized] private bool _hasSelection;
    /// <summary>
    /// The state last applied. The value -1 matches no state, so the next UpdateState is certain to
    /// apply the look.
    /// </summary>
    [NonSerialized] private SelectionState _shown = (SelectionState)(-1);

    /// <summary>Controls switched on, in the order they were switched on.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => _all;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // A control switched off gives up the selection. The flag is already changed by now,
            // so deselect handlers see the control as not interactable.
            if (!value && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject)) es.SetSelectedGameObject(null);
            UpdateState(false);
        }
    }

    public Graphic? targetGraphic
    {
        get => _targetGraphic.IsAlive() ? _targetGraphic : null;
        // The instant update also forces the look to be applied when the state is unchanged, which
        // a new graphic needs.
        set { _targetGraphic = value; UpdateState(true); }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public Transition transition
    {
        get => _transition;
        set { if (_transition != value) { _transition = value; UpdateState(true); } }
    }

    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; UpdateState(true); }
    }

    public SpriteState spriteState
    {
        get => _spriteState;
        set { _spriteState = value; UpdateState(true); }
    }

    protected bool isPointerInside => _pointerInside;
    protected bool isPointerDown => _pointerDown;

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    protected SelectionState currentSelectionState
    {
        get
        {
            // The order is the priority: disabled beats everything, and a pressed control with the
            // pointer over it counts as pressed, not highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public override void Awake()
    {
        // Fills in the graphic on the same object only if none was assigned. This is a plain null
        // test, so an assigned graphic that has since been destroyed isn't replaced.
        if (_targetGraphic is null) _targetGraphic = GetComponent<Graphic>();
    }

    public override void OnEnable()
    {
        // The check keeps a control from being listed, and so updated, twice.
        if (!_all.Contains(this)) _all.Add(this);
        _shown = (SelectionState)(-1);
        UpdateState(true);
    }

    public override void OnDisable()
    {
        _all.Remove(this);
        // Release and exit events may not arrive while the control is off, so the flags are
        // cleared here; otherwise it could come back looking pressed.
        _pointerInside = _pointerDown = _hasSelection = false;
        // Put the graphic back to its normal look.
        DoStateTransition(SelectionState.Normal, true);
        _shown = (SelectionState)(-1);
    }

    /// <summary>Brings the look in line with the state (the frame loop calls it for every control, so canvas-group changes show).</summary>
    internal void UpdateState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        SelectionState s = currentSelectionState;
        // Skips unchanged states, so the calls from UpdateAll don't restart a running fade. An
        // instant call passes regardless.
        if (s == _shown && !instant) return;
        _shown = s;
        DoStateTransition(s, instant);
    }

    internal static void UpdateAll()
    {
        // Runs backwards so that removing an entry doesn't make the loop skip the one after it.
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            Selectable s = _all[i];
            if (!s.IsAlive()) { _all.RemoveAt(i); continue; }
            s.UpdateState(false);
        }
    }

    internal static void ResetAll() => _all.Clear();

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        Graphic? g = targetGraphic;
        switch (_transition)
        {
            case Transition.ColorTint:
            {
                // Without a live graphic there is nothing to tint. UpdateState has already
                // recorded the state, so the targetGraphic setter forces a new pass.
                if (g is null) return;
                Color tint = state switch
                {
                    SelectionState.Highlighted => _colors.highlightedColor,
                    SelectionState.Pressed => _colors.pressedColor,
                    SelectionState.Selected => _colors.selectedColor,
                    SelectionState.Disabled => _colors.disabledColor,
                    _ => _colors.normalColor,
                };
                // The multiplier scales the tint before the fade starts, and an instant change is
                // a fade of zero length.
                g.CrossFadeColor(tint * _colors.colorMultiplier, instant ? 0f : _colors.fadeDuration, true, true);
                break;
            }
            case Transition.SpriteSwap:
            {
                // Sprites can only be swapped on an Image; another kind of graphic is left as it
                // is.
                if (g is not Image img) return;
                // The normal state passes null, and so does a state with no sprite assigned, which
                // leaves the image without an override.
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => _spriteState.highlightedSprite,
                    SelectionState.Pressed => _spriteState.pressedSprite,
                    SelectionState.Selected => _spriteState.selectedSprite,
                    SelectionState.Disabled => _spriteState.disabledSprite,
                    _ => null,
                };
                break;
            }
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // Other buttons neither press the control nor, in OnPointerUp, release it, so a right
        // click during a left press changes nothing.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = true;
        UpdateState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        UpdateState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateState(false);
    }

    public virtual void OnSelect(BaseEventData eventData) => _hasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => _hasSelection = false;

    protected bool hasSelection => _hasSelection;
}

/// <summary>A push button: <see cref="onClick"/> is raised when the pointer is released over the button it pressed.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent onClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    private void Press()
    {
        // Tested at the click and not only at the press, because the control or a canvas group
        // above it may have been switched off in between.
        if (!IsActive() || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. In a <see cref="ToggleGroup"/> at most one is on, and exactly one unless the group
/// allows switching all off; turning one on reports the one that goes off first, then the new one.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    public sealed class ToggleEvent : UIEvent<bool> { }

    /// <summary>
    /// Written only in Set, which keeps the group's rule, the graphic and the event in step with
    /// it.
    /// </summary>
    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleEvent _onValueChanged = new();

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? graphic { get; set; }

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    public ToggleEvent onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new ToggleEvent();
    }

    public ToggleGroup? group
    {
        get => _group.IsAlive() ? _group : null;
        set => SetToggleGroup(value, true);
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/> (the group still keeps its rule).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Leaves the current group, then joins the new one. With setMember false the stored group
    /// stays as it is, which lets OnEnable register again without reassigning it.
    /// </summary>
    private void SetToggleGroup(ToggleGroup? newGroup, bool setMember)
    {
        group?.UnregisterToggle(this);
        if (setMember) _group = newGroup;
        // Only an active toggle is registered. This must come before NotifyToggleOn, which rejects
        // a toggle that isn't in the list.
        if (newGroup is not null && IsActive()) newGroup.RegisterToggle(this);
        // A toggle that is already on when it joins switches off the others.
        if (newGroup is not null && _isOn && IsActive()) newGroup.NotifyToggleOn(this);
    }

    private void Set(bool value, bool sendCallback)
    {
        bool before = _isOn;
        // Set before the group is told. When A is on and B is turned on, the group sets A off, and
        // A's own Set asks whether any toggle is on; it must find B, or A would turn itself on
        // again.
        _isOn = value;
        ToggleGroup? g = group;
        if (g is not null && g.isActiveAndEnabled && IsActive())
        {
            // The second half handles switching off the only toggle that is on: if the group
            // forbids it, the value goes back to true, and no event follows because nothing
            // changed.
            if (_isOn || (!g.AnyTogglesOn() && !g.allowSwitchOff))
            {
                _isOn = true;
                g.NotifyToggleOn(this, sendCallback);
            }
        }
        // Played even if the value is unchanged, so the graphic ends up matching it.
        PlayEffect(toggleTransition == ToggleTransition.None);
        // Comes after the group has switched the others off, so their events are raised before
        // this one.
        if (before != _isOn && sendCallback) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is not { } g) return;
        // The graphic property doesn't check for destroyed objects as group does, so it is checked
        // here.
        if (!g.IsAlive()) return;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // Registers with the stored group again, since OnDisable took the toggle out. It joins at
        // the end of the group's list.
        SetToggleGroup(_group.IsAlive() ? _group : null, false);
        // Shows the current value at once, with no fade on enabling.
        PlayEffect(true);
    }

    public override void OnDisable()
    {
        // A disabled toggle no longer counts in the group, and Set ignores the group while the
        // toggle is inactive.
        group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        // Goes through Set, so clicking the only toggle that is on leaves it on unless the group
        // allows none.
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on, and exactly one unless <see cref="allowSwitchOff"/>.</summary>
public class ToggleGroup : UIBehaviour
{
    /// <summary>
    /// Holds the registered toggles in the order they joined, which decides which one
    /// EnsureValidState keeps or turns on.
    /// </summary>
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the on toggle may be switched off, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Switches off every other toggle of the group (reporting each) before the caller reports <paramref name="toggle"/> on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // An unregistered toggle must not switch the members off, so this only logs an error.
        if (!_toggles.Contains(toggle))
        {
            Debug.LogError($"Toggle {toggle?.name} is not in the group {name}.", this);
            return;
        }
        // Walks a copy, because a listener may add or remove toggles, and changing a list while
        // enumerating it throws.
        foreach (Toggle t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsAlive()) continue;
            // The nested Set finds the new toggle already on, so this one stays off even when the
            // group demands one.
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles) if (t.IsAlive() && t.isOn) return true;
        return false;
    }

    /// <summary>The toggles of the group that are on, in the order they joined.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        // As an iterator this runs only when enumerated: the copy is made at the first step, and
        // each toggle is tested when it is reached.
        foreach (Toggle t in _toggles.ToArray()) if (t.IsAlive() && t.isOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        foreach (Toggle t in _toggles) if (t.IsAlive() && t.isOn) return t;
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Lifts the rule for the length of the loop; otherwise the last toggle on would turn
        // itself back on. The caller's setting is restored at the end.
        allowSwitchOff = true;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!t.IsAlive()) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }

    /// <summary>Without switch-off, turns the first toggle on when none is; keeps only the first of several on.</summary>
    public void EnsureValidState()
    {
        // Turning it on goes through Set, so its event is raised and the group is notified.
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        Toggle? first = null;
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!t.IsAlive() || !t.isOn) continue;
            // The first one on is kept. The later ones can be switched off under either setting,
            // because one is still on.
            if (first is null) { first = t; continue; }
            t.isOn = false;
        }
    }

    /// <summary>
    /// The same check runs here and in OnEnable. With no toggles registered yet it does nothing.
    /// </summary>
    public override void Start() => EnsureValidState();

    public override void OnEnable() => EnsureValidState();
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle (or a filled
/// image) and a handle, set by code or by pressing and dragging along it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public sealed class SliderEvent : UIEvent<float> { }

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderEvent _onValueChanged = new();

    public RectTransform? fillRect { get => _fillRect.IsAlive() ? _fillRect : null; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handleRect.IsAlive() ? _handleRect : null; set { _handleRect = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>
    /// A non-finite limit is ignored. Setting the same value again fits it to the new range, so
    /// lowering maxValue from 10 to 5 while the value is 8 changes it to 5 and raises the event.
    /// </summary>
    public float minValue { get => _minValue; set { if (float.IsFinite(value)) { _minValue = value; Set(_value, true); } } }
    public float maxValue { get => _maxValue; set { if (float.IsFinite(value)) { _maxValue = value; Set(_value, true); } } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public SliderEvent onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new SliderEvent();
    }

    /// <summary>The value, kept within the range (and whole when asked).</summary>
    public virtual float value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <summary>The value as a fraction of the range.</summary>
    public float normalizedValue
    {
        // An empty range would mean dividing by zero, so it counts as fraction 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, value);
        // Here value is the incoming fraction, while this.value is the slider's property, so the
        // result passes through Set.
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    private float Clamp(float v)
    {
        // NaN and infinities fall back to the minimum.
        if (!float.IsFinite(v)) v = _minValue;
        // The limits are sorted because Math.Clamp throws when the lower one is greater, and
        // nothing stops minValue from being set above maxValue.
        float lo = Math.Min(_minValue, _maxValue), hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = Clamp(input);
        // An unchanged value raises no event but still refreshes the visuals, because a new range
        // moves the handle even if the value stays.
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        // Done before the event, so listeners see the fill and handle already in place.
        UpdateVisuals();
        if (sendCallback) _onValueChanged.Invoke(v);
    }

    private int axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect is { } fill)
        {
            // A filled image shows the value by its fill amount and keeps its anchors; any other
            // fill is stretched by its anchors.
            if (fill.gameObject.GetComponent<Image>() is { type: Image.Type.Filled } img)
            {
                img.fillAmount = t;
            }
            else
            {
                Vector2 amin = Vector2.Zero, amax = Vector2.One;
                // Example at t = 0.25: left to right the fill spans 0 to 0.25 of its parent's
                // width, right to left 0.75 to 1.
                if (reverse) { if (axis == 0) amin.X = 1f - t; else amin.Y = 1f - t; }
                else { if (axis == 0) amax.X = t; else amax.Y = t; }
                fill.anchorMin = amin;
                fill.anchorMax = amax;
            }
        }
        if (handleRect is { } handle)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            float at = reverse ? 1f - t : t;
            // Both anchors meet at one point along the slider and span the full extent across it.
            // Top to bottom at t = 0.25 puts the handle at height 0.75.
            if (axis == 0) { amin.X = amax.X = at; } else { amin.Y = amax.Y = at; }
            handle.anchorMin = amin;
            handle.anchorMax = amax;
        }
    }

    public override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value and the visuals in line on enabling, without raising the event.
        Set(_value, false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        // A press alone already moves the value to the pointer, before any drag.
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold the handle follows small movements at once.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The handle's parent comes first because the anchors are fractions of it; measuring in
        // the same rectangle makes the handle land under the pointer.
        RectTransform? area = handleRect?.parent as RectTransform ?? fillRect?.parent as RectTransform ?? rectTransform;
        if (area is null) return;
        Rect r = area.rect;
        float size = axis == 0 ? r.width : r.height;
        // An area with no length would give a division by zero below.
        if (size <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        // Measured from the rectangle's edge, not its pivot. With a width of 200 and xMin of -100,
        // a local X of -50 lies 50 along, so t is 0.25, or 0.75 when reversed.
        float along = axis == 0 ? local.X - r.xMin : local.Y - r.yMin;
        float t = Mathf.Clamp01(along / size);
        // Writes through value and Set, so dragging obeys whole numbers and raises the event only
        // when the value really changes.
        normalizedValue = reverse ? 1f - t : t;
    }
}
