using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.Player;

/// <summary>
/// The floating movement stick of the touch build: hidden until a finger lands on its activator,
/// then it follows that finger (found by finger id every frame) until the finger lifts.
/// </summary>
[ExecutionOrder(ExecutionOrders.TouchControls)]
public sealed class Joystick : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform? Background;
    public RectTransform? Handle;
    public float HandleRange = 1f;
    public bool Pressed;
    public int PointerId = -1;
    public Vector2 InputVector;
    public bool pointerUpManuallyHandled;
    /// <summary>The chapter: in Operacija the stick tells the girl when it moves.</summary>
    public PlayManager.TutorialType? chapter;
    public InputHandler? InputHandler;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        Background ??= RectTransform;
        if (Handle is null && Background.Transform.ChildCount > 0) Handle = Background.Transform.GetChild(0).GameObject.GetComponent<RectTransform>();
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    protected override void Start()
    {
        if (Background is not null) Background.Pivot = new Vector2(0.5f, 0.5f);
        Hide();
    }

    protected override void OnEnable() => ResetStick();
    protected override void OnDisable() => ResetStick();

    private void ResetStick()
    {
        Pressed = false;
        PointerId = -1;
        InputVector = Vector2.Zero;
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        Hide();
        if (chapter == PlayManager.TutorialType.Operacija && InputHandler is not null) InputHandler.dalSePomeraMove = false;
    }

    public void OnPointerDown(PointerEventData eventData) => Press(eventData.PointerId);

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == PointerId) Release();
    }

    /// <summary>Takes the finger <paramref name="fingerId"/> and shows the stick.</summary>
    public void Press(int fingerId)
    {
        Pressed = true;
        pointerUpManuallyHandled = false;
        PointerId = fingerId;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 1f;
            canvasGroup.BlocksRaycasts = true;
        }
    }

    private void Release()
    {
        World.Log.Info("Joystick released");
        Pressed = false;
        pointerUpManuallyHandled = true;
        InputVector = Vector2.Zero;
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        Hide();
    }

    private void Hide()
    {
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        InputVector = Vector2.Zero;
        if (canvasGroup is not null)
        {
            canvasGroup.Alpha = 0f;
            canvasGroup.BlocksRaycasts = false;
        }
    }

    protected override void Update()
    {
        if (!Pressed)
        {
            if (chapter == PlayManager.TutorialType.Operacija && InputHandler is not null) InputHandler.dalSePomeraMove = false;
            return;
        }
        if (!TouchInput.TryFind(World.Input, PointerId, out var touch) || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (!pointerUpManuallyHandled) Release();
            return;
        }
        if (Background is null) return;
        var bounds = Background.ScreenBounds;
        // Screen pixels run +Y down; the stick's up is forward.
        var d = touch.Position - bounds.Center;
        d.Y = -d.Y;
        float r = 0.5f * bounds.Width;
        if (r <= 0f) return;
        float len = d.Length();
        InputVector = len <= 1e-5f ? Vector2.Zero : len <= r ? d / r : d / len;
        if (Handle is not null)
        {
            float scale = Background.Canvas?.ScaleFactor ?? 1f;
            Handle.AnchoredPosition = InputVector * HandleRange * r / MathF.Max(scale, 1e-4f);
        }
        if (chapter == PlayManager.TutorialType.Operacija && InputHandler is not null) InputHandler.dalSePomeraMove = true;
    }

    /// <summary>The stick as movement: full length past a quarter deflection, nothing below 0.01, × 4 between.</summary>
    public Vector2 NormalizedAxis => Normalize(InputVector);

    public static Vector2 Normalize(Vector2 v)
    {
        float m = v.Length();
        if (m > 0.25f) return v / m;
        if (m < 0.01f) return Vector2.Zero;
        return v * 4f;
    }
}

/// <summary>A touch area that moves the floating stick under the finger and hands the finger to it.</summary>
public sealed class JoystickActivator : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Joystick? joystick;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (joystick?.Background is not { } bg) return;
        if (bg.ParentRectTransform is { } parent && parent.ScreenPointToLocal(eventData.Position, out var local))
        {
            // The stick's anchors sit at the parent's pivot, so the local point is its anchored position.
            bg.AnchorMin = bg.AnchorMax = parent.Pivot;
            bg.AnchoredPosition = local;
            World.UI.UpdateLayout();
        }
        joystick.Press(eventData.PointerId);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // The stick notices the finger is gone on its own frame; nothing to do here.
    }
}

/// <summary>The look area of the touch build: the drag of the finger holding it, per frame.</summary>
[ExecutionOrder(ExecutionOrders.TouchControls)]
public sealed class TouchField : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId = -1;
    public bool Pressed;
    public InputHandler? inputHandlerRef;
    /// <summary>The chapter: in Operacija the look field tells the girl when it turns the view.</summary>
    public PlayManager.TutorialType? chapter;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.PointerId;
        PointerOld = eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == PointerId) Pressed = false;
    }

    protected override void OnDisable()
    {
        Pressed = false;
        TouchDist = Vector2.Zero;
    }

    protected override void Update()
    {
        if (Pressed)
        {
            // The finger is found by its id; a list position changes when another finger lifts.
            if (TouchInput.TryFind(World.Input, PointerId, out var touch) && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                var d = touch.Position - PointerOld;
                TouchDist = new Vector2(d.X, -d.Y);
                PointerOld = touch.Position;
            }
            else
            {
                TouchDist = Vector2.Zero;
                if (!TouchInput.TryFind(World.Input, PointerId, out _)) Pressed = false;
            }
            if (chapter == PlayManager.TutorialType.Operacija && inputHandlerRef is not null) inputHandlerRef.dalSePomeraLook = true;
        }
        else
        {
            TouchDist = Vector2.Zero;
            if (chapter == PlayManager.TutorialType.Operacija && inputHandlerRef is not null) inputHandlerRef.dalSePomeraLook = false;
        }
    }
}

/// <summary>An on-screen button (run, jump, slide, use): pressed while held, or a toggle in the Takeshi maze.</summary>
public sealed class Button : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool Clicked;
    public bool Pressed;
    public Image? buttonImage;
    public Color colorEnable = Color.FromBytes(255, 255, 255, 200);
    public Color colorDisable = Color.FromBytes(120, 120, 120, 120);
    public bool colorNeed;
    /// <summary>The chapter: in Takeshi the run button is held, and spends stamina while it is.</summary>
    public PlayManager.TutorialType? chapter;
    public ISprintStamina? sprintStaminaRef;
    public bool Locked;

    /// <summary>Raised on every press, after the flags are set (the on-screen use button listens).</summary>
    public event Action? Down;

    public void OnPointerDown(PointerEventData eventData)
    {
        Clicked = true;
        if (chapter != PlayManager.TutorialType.Takeshi) Pressed = true;
        else if (!Locked)
        {
            Pressed = !Pressed;
            if (Pressed) sprintStaminaRef?.OnRunButtonDown();
            else sprintStaminaRef?.OnRunButtonUp();
        }
        Down?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (chapter == PlayManager.TutorialType.Takeshi) return;
        Pressed = false;
        if (colorNeed && buttonImage is not null) buttonImage.Color = colorEnable;
    }

    public void SetLocked(bool locked)
    {
        Locked = locked;
        if (!locked) { if (colorNeed && buttonImage is not null) buttonImage.Color = colorEnable; return; }
        if (chapter == PlayManager.TutorialType.Takeshi && Pressed) sprintStaminaRef?.OnRunButtonUp();
        Pressed = false;
        if (colorNeed && buttonImage is not null) buttonImage.Color = colorDisable;
    }

    public bool ConsumeClick()
    {
        bool c = Clicked;
        Clicked = false;
        return c;
    }

    protected override void OnDisable()
    {
        if (chapter == PlayManager.TutorialType.Takeshi && Pressed) sprintStaminaRef?.OnRunButtonUp();
        Clicked = false;
        Pressed = false;
    }
}

/// <summary>The Takeshi stamina logic the toggle run button reports to.</summary>
public interface ISprintStamina
{
    void OnRunButtonDown();
    void OnRunButtonUp();
}

internal static class TouchInput
{
    public static bool TryFind(InputSystem input, int fingerId, out Touch touch)
    {
        var list = input.Touches;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].FingerId == fingerId) { touch = list[i]; return true; }
        }
        touch = default;
        return false;
    }
}
