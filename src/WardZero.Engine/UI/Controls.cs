using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.UI;

/// <summary>State colours of a control, faded over <see cref="FadeDuration"/> real seconds.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Sprites a control shows in its states (tabs swap sprites instead of tinting).</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled);

public enum SelectionTransition { None, ColorTint, SpriteSwap }

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of controls: an interactable switch (also off under a non-interactable canvas group) and
/// visual states from the pointer — normal, highlighted (hovered), pressed, disabled.
/// </summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IFocusTarget
{
    private Graphic? targetGraphic;
    private bool pointerInside, pointerDown;
    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeElapsed, fadeDuration;
    private bool started;
    private Sprite? normalSprite;
    private bool haveNormalSprite;

    public bool Interactable { get; set; } = true;
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;
    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic that shows the state (defaults to the control's own graphic).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= GameObject.GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    /// <summary>True when the control reacts: interactable, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && RectTransform.GroupInteractable && GroupsAllowInteraction();

    private bool GroupsAllowInteraction()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown ? SelectionState.Pressed
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerDown => pointerDown;

    /// <summary>Whether keyboard and pad focus may land on it (on by default).</summary>
    public bool Navigable { get; set; } = true;

    public bool CanTakeFocus => Navigable && IsInteractable();

    /// <summary>Its box in window pixels: screen canvases as laid out, world-space ones projected through their camera.</summary>
    public bool TryGetScreenRect(out UIRect rect)
    {
        rect = default;
        var rt = RectTransform;
        if (rt.Canvas is not { } canvas || rt.LayoutStamp != World.UI.LayoutStamp) return false;
        if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
        {
            rect = rt.ScreenBounds;
            return true;
        }
        var cam = canvas.WorldCamera ?? World.Rendering.MainCamera;
        if (cam is null) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in rt.WorldCorners)
        {
            var s = ScreenMath.WorldToScreenPoint(cam, corner, World.UI.ScreenSize);
            if (s.Z <= cam.NearClip) return false;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        rect = UIRect.FromMinMax(min, max);
        return true;
    }

    /// <summary>Reachable when a click on its centre would land on it (or on a part of it).</summary>
    public bool IsReachable(UISystem ui, UIRect rect)
    {
        var hit = ui.Raycast(rect.Center);
        for (var t = hit?.GameObject.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == GameObject) return true;
        }
        return false;
    }

    protected internal override void OnEnable() => World.UI.Navigation.Register(this);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        pointerDown = true;
        if (IsInteractable() && this is ISelectHandler) World.UI.SetSelected(GameObject);
        World.UI.Navigation.FollowPointer(this);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;
    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;

    protected internal override void OnDisable()
    {
        World.UI.Navigation.Unregister(this);
        pointerDown = false;
        pointerInside = false;
        ApplyState(instant: true);
    }

    protected internal override void Update() => ApplyState(instant: !started);

    private void ApplyState(bool instant)
    {
        started = true;
        var g = TargetGraphic;
        if (g is null || g.IsDestroyed) return;
        var state = CurrentState;
        if (Transition == SelectionTransition.ColorTint)
        {
            var c = Colors;
            var target = state switch
            {
                SelectionState.Highlighted => c.Highlighted,
                SelectionState.Pressed => c.Pressed,
                SelectionState.Disabled => c.Disabled,
                _ => c.Normal,
            } * c.ColorMultiplier;
            if (target != fadeTo)
            {
                fadeFrom = g.TintColor;
                fadeTo = target;
                fadeElapsed = 0;
                fadeDuration = instant ? 0 : c.FadeDuration;
            }
            fadeElapsed += World.Time.UnscaledDeltaTime;
            float k = fadeDuration <= 0 ? 1f : MathUtil.Clamp01(fadeElapsed / fadeDuration);
            g.TintColor = Color.Lerp(fadeFrom, fadeTo, k);
        }
        else if (Transition == SelectionTransition.SpriteSwap && g is Image img)
        {
            if (!haveNormalSprite) { normalSprite = img.Sprite; haveNormalSprite = true; }
            var s = SpriteState;
            img.Sprite = state switch
            {
                SelectionState.Highlighted => s.Highlighted ?? normalSprite,
                SelectionState.Pressed => s.Pressed ?? normalSprite,
                SelectionState.Disabled => s.Disabled ?? normalSprite,
                _ => normalSprite,
            };
        }
    }

    /// <summary>The sprite shown in the normal state (sprite swap); set this instead of the image's sprite.</summary>
    public void SetNormalSprite(Sprite? sprite)
    {
        normalSprite = sprite;
        haveNormalSprite = true;
    }
}

/// <summary>A control that calls its listeners when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public void OnSubmit() => Press();

    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks it from code (does nothing when not interactable, like a real click).</summary>
    public void Press()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public void OnSubmit()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    private bool isOn;

    public Graphic? Graphic { get; set; }
    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (Graphic is { } g && !g.IsDestroyed) g.Enabled = value;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill and a
/// handle (their anchors are driven) and set by pressing or dragging along the slider.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    /// <summary>
    /// One arrow step along the slider; 0 or less picks a twentieth of the range (for whole
    /// numbers rounded, and at least 1), so twenty presses cross any slider.
    /// </summary>
    public float KeyStep { get; set; }

    /// <summary>Arrows along the slider's axis change its value; the others move the focus on.</summary>
    public bool OnMove(MoveDirection direction)
    {
        if (!IsInteractable()) return false;
        int sign = direction switch
        {
            MoveDirection.Right when !Vertical => 1,
            MoveDirection.Left when !Vertical => -1,
            MoveDirection.Up when Vertical => 1,
            MoveDirection.Down when Vertical => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        if (Reversed) sign = -sign;
        float span = MathF.Abs(maxValue - minValue);
        float step = KeyStep > 0 ? KeyStep : wholeNumbers ? MathF.Max(1f, MathF.Round(span / 20f)) : span / 20f;
        Value = value + MathF.Sign(maxValue - minValue) * sign * step;
        return true;
    }

    private float minValue, maxValue = 1f, value;
    private bool wholeNumbers;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, notify: false); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, notify: false); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: false); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : MathUtil.InverseLerp(minValue, maxValue, value);
        set => Value = MathUtil.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.ToEven);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Points the fill's and the handle's anchors at the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            fill.SetAnchors(min, max);
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.SetAnchors(min, max);
        }

        static void Set(ref Vector2 v, int a, float x) { if (a == 0) v.X = x; else v.Y = x; }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The handle moves inside its parent's rectangle; without a handle, the fill's parent or the slider itself.
        var area = HandleRect?.ParentRectTransform ?? FillRect?.ParentRectTransform ?? RectTransform;
        if (!area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.Rect;
        float n = Vertical
            ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0)
            : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        n = MathUtil.Clamp01(n);
        if (Reversed) n = 1 - n;
        NormalizedValue = n;
    }
}
