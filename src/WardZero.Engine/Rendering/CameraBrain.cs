namespace WardZero.Engine.Rendering;

/// <summary>How a change of live camera moves the view: a duration and an ease (0–1 to 0–1).</summary>
public readonly record struct CameraBlend(float Duration, Func<float, float>? Ease = null)
{
    /// <summary>An immediate cut.</summary>
    public static readonly CameraBlend Cut = new(0f);

    /// <summary>Smooth start and stop (the default ease).</summary>
    public static float EaseInOut(float t) => t * t * (3f - 2f * t);

    public float Evaluate(float t) => (Ease ?? EaseInOut)(Math.Clamp(t, 0f, 1f));
}

/// <summary>
/// Picks the live camera (the enabled one of highest priority; the latest enabled wins ties) and
/// blends the view when it changes. Raises <see cref="CameraActivated"/> when a camera becomes live
/// and <see cref="BlendFinished"/> when the view has fully arrived at it. Evaluated once a frame
/// after late update, so the view follows cameras moved during the frame.
/// </summary>
public sealed class CameraBrain
{
    private readonly RenderingSystem rendering;
    private CameraView fromView;
    private Camera? from;
    private float blendElapsed;
    private CameraBlend blend;
    private CameraBlend? nextBlend;
    private bool blending;

    internal CameraBrain(RenderingSystem rendering) => this.rendering = rendering;

    /// <summary>The blend used when nothing else is asked for.</summary>
    public CameraBlend DefaultBlend { get; set; } = new(2f);

    /// <summary>Blend in real time (ignores the time scale), as menus do.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The camera the view is at or blending to.</summary>
    public Camera? LiveCamera { get; private set; }

    /// <summary>The camera the view is leaving, while a blend runs.</summary>
    public Camera? BlendingFrom => blending ? from : null;

    public bool IsBlending => blending;

    /// <summary>0 at the start of a blend, 1 when done (1 when not blending).</summary>
    public float BlendProgress => blending ? Math.Clamp(blendElapsed / MathF.Max(blend.Duration, 1e-6f), 0f, 1f) : 1f;

    /// <summary>What the host draws this frame; null when no camera is live.</summary>
    public CameraView? View { get; private set; }

    /// <summary>(new live camera, previous live camera or null).</summary>
    public event Action<Camera, Camera?>? CameraActivated;

    /// <summary>The view has arrived at this camera.</summary>
    public event Action<Camera>? BlendFinished;

    /// <summary>The next change of live camera uses this blend instead of the default (negative times count as 0).</summary>
    public void SetNextBlend(CameraBlend next) => nextBlend = next with { Duration = MathF.Max(next.Duration, 0f) };

    /// <summary>The next change of live camera is an immediate cut.</summary>
    public void CutToNext() => nextBlend = CameraBlend.Cut;

    /// <summary>Ends a running blend now: the view jumps to the live camera.</summary>
    public void FinishBlend()
    {
        if (!blending) return;
        blending = false;
        if (LiveCamera is not null) BlendFinished?.Invoke(LiveCamera);
    }

    internal void Update(float gameDt, float realDt)
    {
        var target = rendering.ChooseLiveCamera();
        if (!ReferenceEquals(target, LiveCamera))
        {
            var previous = LiveCamera;
            var chosen = nextBlend ?? DefaultBlend;
            nextBlend = null;
            if (target is null)
            {
                LiveCamera = null;
                blending = false;
                View = null;
                return;
            }
            LiveCamera = target;
            if (previous is not null && View is CameraView current && chosen.Duration > 0f)
            {
                // Start from where the view is now, so a change during a blend does not jump.
                // A change in the middle of a blend freezes the half-way view as the start.
                fromView = current;
                from = blending ? null : previous;
                blend = chosen;
                blendElapsed = 0f;
                blending = true;
            }
            else
            {
                blending = false;
            }
            CameraActivated?.Invoke(target, previous);
            if (!blending) BlendFinished?.Invoke(target);
        }
        if (LiveCamera is null) { View = null; return; }

        var targetView = LiveCamera.CaptureView();
        if (!blending)
        {
            View = targetView;
            return;
        }
        // The camera left behind keeps moving during the blend while it is still around.
        if (from is not null && from.IsActiveAndEnabled) fromView = from.CaptureView();
        blendElapsed += IgnoreTimeScale ? realDt : gameDt;
        float t = blendElapsed / MathF.Max(blend.Duration, 1e-6f);
        if (t >= 1f)
        {
            blending = false;
            View = targetView;
            BlendFinished?.Invoke(LiveCamera);
            return;
        }
        View = CameraView.Blend(fromView, targetView, blend.Evaluate(t));
    }
}
