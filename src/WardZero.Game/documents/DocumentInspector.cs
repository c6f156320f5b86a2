using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.UI;

namespace WardZero.Game.Documents;

/// <summary>
/// The reader's inspect mode: the open document comes to the middle of the screen and fills it,
/// and the player drags it about (within limits, tilting it a little the way it is pulled), zooms
/// it with the wheel (1× to 1.9×) and goes back to reading. A hint on how to handle it shows after
/// two idle seconds, until the player first touches the document in this run.
/// </summary>
public sealed class DocumentInspector : Behaviour
{
    /// <summary>The sheet that is inspected, and the reader's controls hidden meanwhile.</summary>
    public RectTransform? sheet;
    public readonly List<GameObject> zaDocumentUi = [];
    public GameObject? inspectButton, backToDocumentButton;
    public ScrollRect? textScroll;
    /// <summary>The text's scroll arrows: hidden while inspecting, shown as the text needs them after.</summary>
    public readonly List<ScrollIndicator> scrollArrows = [];
    public CanvasGroup? inspectHint;
    public float moveDuration = 0.6f;
    /// <summary>Where the sheet comes to, and its scale there (before zoom).</summary>
    public Vector2 inspectPosition = Vector2.Zero;
    public float startsize = 1.15f;
    public float zoomSpeed = 0.1f, currentZoom = 1f, inspectMaxZoom = 1.9f, inspectEntryZoom = 1f;
    /// <summary>How far from its inspect place the sheet may be moved, in canvas units.</summary>
    public Vector2 panLimitX = new(-420f, 420f), panLimitY = new(-380f, 380f);
    public float maxInspectTiltY = 8f, inspectTiltSpeed = 0.15f, inspectTiltReturnSpeed = 6f, inspectTiltY;
    public float hintDelay = 2f, inspectIdleTimer;
    public bool inspectMode, isDragging;

    private Vector2 readingPosition;
    private Vector2 startTouchPosition;
    private bool moving;

    /// <summary>The hint is not shown again once the player has handled a document in this run.</summary>
    private sealed class HintSeen { public bool Seen; }

    private HintSeen Seen => World.Services.GetOrAdd(() => new HintSeen());

    public bool HintVisible => inspectHint is { } h && h.GameObject.ActiveSelf;

    protected override void Awake()
    {
        if (sheet is not null) readingPosition = sheet.AnchoredPosition;
        backToDocumentButton?.SetActive(false);
        inspectHint?.GameObject.SetActive(false);
    }

    /// <summary>The inspect button: the reader's controls go, the sheet comes to the middle and grows.</summary>
    public void SetInspectUI()
    {
        if (sheet is null || inspectMode || moving) return;
        inspectButton?.SetActive(false);
        foreach (var go in zaDocumentUi) go.SetActive(false);
        foreach (var a in scrollArrows) { a.arrowUp?.SetActive(false); a.arrowDown?.SetActive(false); }
        if (textScroll is not null) { textScroll.StopMovement(); textScroll.Enabled = false; }
        Move(inspectPosition, startsize, () =>
        {
            inspectMode = true;
            currentZoom = inspectEntryZoom = 1f;
            inspectTiltY = 0f;
            inspectIdleTimer = 0f;
            backToDocumentButton?.SetActive(true);
        });
    }

    /// <summary>Back to reading: the sheet returns to its place beside the pages.</summary>
    public void BackToDocument()
    {
        if (sheet is null || !inspectMode || moving) return;
        backToDocumentButton?.SetActive(false);
        EndInspect();
        Move(readingPosition, 1f, () =>
        {
            if (textScroll is not null) textScroll.Enabled = true;
            foreach (var go in zaDocumentUi) go.SetActive(true);
            foreach (var a in scrollArrows) a.UpdateArrows();
            inspectButton?.SetActive(true);
        });
    }

    /// <summary>The reader closed: the sheet is put back at once.</summary>
    public void ResetNow()
    {
        if (sheet is null) return;
        sheet.KillTweens();
        sheet.Transform.KillTweens();
        EndInspect();
        moving = false;
        sheet.AnchoredPosition = readingPosition;
        sheet.Transform.LocalScale = Vector3.One;
        sheet.RotationZ = 0f;
        if (textScroll is not null) textScroll.Enabled = true;
        foreach (var go in zaDocumentUi) go.SetActive(true);
        foreach (var a in scrollArrows) a.UpdateArrows();
        backToDocumentButton?.SetActive(false);
        inspectButton?.SetActive(true);
    }

    protected override void Update()
    {
        if (!inspectMode || sheet is null) return;
        float dt = World.Time.UnscaledDeltaTime;
        var input = World.Input;
        bool touched = input.GetMouseButton(0) || input.GetMouseButtonDown(0) || input.MouseScrollDelta.Y != 0f || input.TouchCount > 0;
        Hint(touched, dt);
        MouseInput(dt);
        Tilt(dt);
    }

    private void Hint(bool touched, float dt)
    {
        if (touched) Seen.Seen = true;
        if (Seen.Seen)
        {
            inspectIdleTimer = 0f;
            HideHint();
            return;
        }
        inspectIdleTimer += dt;
        if (inspectIdleTimer >= hintDelay && inspectHint is { } h && !h.GameObject.ActiveSelf)
        {
            h.Alpha = 0f;
            h.GameObject.SetActive(true);
            h.TweenAlpha(1f, 0.4f).SetUpdate(realTime: true).SetLink(GameObject);
        }
    }

    private void HideHint()
    {
        if (inspectHint is not { } h || !h.GameObject.ActiveSelf || World.Tweens.IsTweening(h)) return;
        h.TweenAlpha(0f, 0.25f).SetUpdate(realTime: true).SetLink(GameObject).OnComplete(() => h.GameObject.SetActive(false));
    }

    private void MouseInput(float dt)
    {
        var input = World.Input;
        if (input.GetMouseButtonDown(0) && !OverBackButton())
        {
            isDragging = true;
            startTouchPosition = input.MousePosition;
        }
        else if (input.GetMouseButtonUp(0))
        {
            isDragging = false;
        }
        if (isDragging && input.GetMouseButton(0))
        {
            var now = input.MousePosition;
            float scale = sheet!.Canvas?.ScaleFactor ?? 1f;
            // Screen pixels run down, canvas units up.
            var delta = (now - startTouchPosition) / MathF.Max(scale, 1e-4f) * new Vector2(1f, -1f);
            var p = sheet.AnchoredPosition + delta - inspectPosition;
            p.X = Math.Clamp(p.X, panLimitX.X, panLimitX.Y);
            p.Y = Math.Clamp(p.Y, panLimitY.X, panLimitY.Y);
            sheet.AnchoredPosition = inspectPosition + p;
            inspectTiltY = Math.Clamp(inspectTiltY + (now.X - startTouchPosition.X) * inspectTiltSpeed * dt, -maxInspectTiltY, maxInspectTiltY);
            startTouchPosition = now;
        }
        float wheel = input.MouseScrollDelta.Y;
        if (wheel != 0f)
        {
            currentZoom = Math.Clamp(currentZoom + wheel * zoomSpeed, inspectEntryZoom, inspectMaxZoom);
            sheet!.Transform.LocalScale = Vector3.One * (startsize * currentZoom);
        }
    }

    private void Tilt(float dt)
    {
        if (!isDragging) inspectTiltY = MathUtil.Lerp(inspectTiltY, 0f, Math.Clamp(dt * inspectTiltReturnSpeed, 0f, 1f));
        sheet!.RotationZ = -inspectTiltY; // pulled right, it leans right
    }

    private bool OverBackButton() =>
        backToDocumentButton is { } b && b.ActiveInHierarchy && b.GetComponent<RectTransform>() is { } r && r.ScreenBounds.Contains(World.Input.MousePosition);

    private void EndInspect()
    {
        inspectMode = false;
        isDragging = false;
        inspectHint?.KillTweens();
        inspectHint?.GameObject.SetActive(false);
    }

    private void Move(Vector2 position, float scale, Action done)
    {
        moving = true;
        var s = sheet!;
        s.KillTweens();
        s.Transform.KillTweens();
        s.TweenAnchorPos(position, moveDuration).SetEase(Ease.InOutQuad).SetUpdate(realTime: true).SetLink(GameObject);
        s.Transform.TweenScale(scale, moveDuration).SetEase(Ease.InOutQuad).SetUpdate(realTime: true).SetLink(GameObject)
            .OnComplete(() => { moving = false; done(); });
        World.Tweens.To(() => s.RotationZ, v => s.RotationZ = v, 0f, moveDuration).SetUpdate(realTime: true).SetLink(GameObject);
    }
}

/// <summary>Builds the inspect mode into the document reader: its button beside the pages, the back button and the hint.</summary>
public static class DocumentInspectorScreen
{
    public static DocumentInspector Build(Transform reader, RectTransform sheet, ScrollRect scroll, ScrollIndicator indicator, Transform pages, OpenDocuments docs)
    {
        var inspector = reader.GameObject.AddComponent<DocumentInspector>();
        inspector.sheet = sheet;
        inspector.textScroll = scroll;
        inspector.zaDocumentUi.Add(pages.GameObject);
        inspector.scrollArrows.Add(indicator);
        inspector.inspectButton = UiKit.Button(pages, "InspectDocument", "INSPECT", UiKit.Top, new Vector2(0, -350), new Vector2(300, 80), inspector.SetInspectUI, fontSize: UiTheme.SmallSize).GameObject;
        var back = UiKit.Button(reader, "BackToDocument", "BACK TO READING", UiKit.BottomRight, new Vector2(-220, 60), new Vector2(340, 80), inspector.BackToDocument, UiTheme.ButtonWarm, UiTheme.SmallSize);
        back.GoesBack();
        inspector.backToDocumentButton = back.GameObject;
        var hint = UiKit.Panel(reader, "InspectHint", UiKit.Bottom, new Vector2(0, 170), new Vector2(760, 70), UiTheme.Panel);
        UiKit.Label(hint.Transform, "HintText", "DRAG TO MOVE IT  ·  WHEEL TO LOOK CLOSER", UiKit.Center, Vector2.Zero, new Vector2(720, 60), UiTheme.SmallSize, UiTheme.Text, bold: true);
        inspector.inspectHint = UiKit.Group(hint.GameObject, 0f, interactable: false, blocks: false);
        docs.inspector = inspector;
        return inspector;
    }
}
