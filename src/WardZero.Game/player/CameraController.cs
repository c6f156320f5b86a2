using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Tweening;
using WardZero.Game.Content;
using WardZero.Game.Core;

namespace WardZero.Game.Player;

/// <summary>
/// Mouse or touch look on the yaw node of the rig; its first child is the pitch node. Yaw and pitch
/// chase their desired values, which keeps the look smooth without lag you can feel.
/// </summary>
[ExecutionOrder(ExecutionOrders.Look)]
public sealed class CameraController : Behaviour
{
    /// <summary>Look deltas are distances (pixels), not rates: they are scaled by this fixed frame so the feel does not change with the frame rate.</summary>
    public const float ReferenceFrame = 1f / 60f;

    public bool jelAndroid;
    public CameraInputData? camInputData;
    public CameraZoom? cameraZoom;
    public CameraSwaying? cameraSway;
    public Vector2 sensitivity = new(9.44f, 9.44f);
    public Vector2 smoothAmount = new(22f, 22f);
    public Vector2 lookAngleMinMax = new(-80f, 82f);
    /// <summary>Apply the stored look-sensitivity option when the scene starts.</summary>
    public bool readSensitivityPreference = true;
    /// <summary>Mouse up looks down (the player's invert option).</summary>
    public bool invertY;

    public float m_yaw;
    public float m_pitch;
    public float m_desiredYaw;
    public float m_desiredPitch;

    private Transform? pitchNode;

    public Transform? PitchNode => pitchNode;

    protected override void Start()
    {
        pitchNode = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (readSensitivityPreference)
        {
            float s = PrefKeys.ReadLookSensitivity(World.Preferences);
            sensitivity = new Vector2(s, s);
        }
        if (!jelAndroid) sensitivity *= 10f;
        m_yaw = m_desiredYaw = Transform.EulerAngles.Y;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        var look = camInputData?.m_inputVector ?? Vector2.Zero;
        if (float.IsFinite(look.X) && float.IsFinite(look.Y))
        {
            m_desiredYaw += look.X * sensitivity.X * ReferenceFrame;
            m_desiredPitch -= (invertY ? -look.Y : look.Y) * sensitivity.Y * ReferenceFrame;
        }
        m_desiredPitch = Math.Clamp(m_desiredPitch, lookAngleMinMax.X, lookAngleMinMax.Y);
        m_yaw += (m_desiredYaw - m_yaw) * MathUtil.Clamp01(smoothAmount.X * dt);
        m_pitch += (m_desiredPitch - m_pitch) * MathUtil.Clamp01(smoothAmount.Y * dt);
        Transform.Rotation = MathUtil.Euler(0f, m_yaw, 0f);
        if (pitchNode is not null) pitchNode.LocalRotation = MathUtil.Euler(m_pitch, 0f, 0f);
    }

    /// <summary>Levels the view: pitch and desired pitch to 0 over 0.5 s.</summary>
    public void ResetCamera()
    {
        World.Tweens.Kill(this);
        World.Tweens.To(() => m_desiredPitch, v => m_desiredPitch = v, 0f, 0.5f).SetTarget(this);
        World.Tweens.To(() => m_pitch, v => m_pitch = v, 0f, 0.5f).SetTarget(this);
    }

    /// <summary>Levels the desired pitch over 0.5 s; the view follows at its own pace.</summary>
    public void CentarCamera()
    {
        World.Tweens.Kill(this);
        World.Tweens.To(() => m_desiredPitch, v => m_desiredPitch = v, 0f, 0.5f).SetTarget(this);
    }

    protected override void OnDestroy() => World.Tweens.Kill(this);
}

/// <summary>The run field of view: widens while running, eases back when the run stops.</summary>
public sealed class CameraZoom
{
    public float runFOV = 60f;
    public EaseCurve runCurve = EaseCurve.EaseInOut();
    public float runTransitionDuration = 0.75f;
    public float runReturnTransitionDuration = 0.6f;
    public float zoomFOV = 20f;
    public EaseCurve zoomCurve = EaseCurve.EaseInOut();
    public float zoomTransitionDuration = 0.25f;

    public float initFOV = 60f;
    public bool m_running;

    // The transition in progress: from, to, elapsed, length (length 0 = none).
    private float from, to, elapsed, length;

    public void Begin(float currentFov, bool running)
    {
        m_running = running;
        from = currentFov;
        to = running ? runFOV : initFOV;
        elapsed = 0f;
        length = MathF.Max(1e-4f, running ? runTransitionDuration : runReturnTransitionDuration);
    }

    /// <summary>Advances the transition; returns the field of view to show, or null when none runs.</summary>
    public float? Step(float dt)
    {
        if (length <= 0f) return null;
        elapsed += dt;
        float p = MathUtil.Clamp01(elapsed / length);
        float v = MathUtil.Lerp(from, to, runCurve.Evaluate(p));
        if (p >= 1f) length = 0f;
        return v;
    }
}

/// <summary>A small roll of the camera into a strafe, springing back when the strafe stops.</summary>
public sealed class CameraSwaying
{
    public float swayAmount = 1.4f;
    public float swaySpeed = 1.1f;
    public float returnSpeed = 3.5f;
    public float changeDirectionMultiplier = 4f;
    public EaseCurve swayCurve = EaseCurve.EaseInOut();

    public float m_scrollAmount;
    private float rawX, lastRawX;
    private bool diffDirection;
    private int zeroFrames;

    /// <summary>Returns the roll in degrees for this frame.</summary>
    public float Sway(float smoothedX, float rawStrafe, float dt)
    {
        lastRawX = rawX;
        rawX = rawStrafe;
        if (rawX != 0f && lastRawX != 0f && MathF.Sign(rawX) != MathF.Sign(lastRawX)) diffDirection = true;
        if (rawX == 0f) { zeroFrames++; if (zeroFrames >= 2) diffDirection = false; }
        else zeroFrames = 0;

        if (rawX != 0f)
        {
            float speed = swaySpeed * (diffDirection ? changeDirectionMultiplier : 1f);
            m_scrollAmount += smoothedX * speed * dt;
        }
        else
        {
            m_scrollAmount -= m_scrollAmount * MathUtil.Clamp01(dt * returnSpeed);
        }
        m_scrollAmount = Math.Clamp(m_scrollAmount, -1f, 1f);
        float roll = swayCurve.Evaluate(MathF.Abs(m_scrollAmount)) * swayAmount;
        return m_scrollAmount > 0f ? -roll : roll;
    }
}

/// <summary>Which part of a transform the breathing noise drives.</summary>
public enum TransformTarget { Position = 0, Rotation = 1, Both = 2 }

/// <summary>Noise data of the idle camera sway.</summary>
public sealed class PerlinNoiseData
{
    public TransformTarget transformTarget = TransformTarget.Rotation;
    public float amplitude = 0.55f;
    public float frequency = 0.32f;
}

/// <summary>
/// The idle breathing of the camera: slow gradient noise on the switched-on axes, after every other
/// camera update of the frame. Hits raise its amplitude and frequency for a shake. Reduced motion
/// holds the switched-on axes at rest, so neither the breathing nor a shake moves the view.
/// </summary>
[ExecutionOrder(ExecutionOrders.CameraSway)]
public sealed class CameraBreathing : Behaviour
{
    public PerlinNoiseData data = new();
    public bool x = true, y = true, z = true;

    public Vector3 offset;
    public Vector3 noise;
    /// <summary>The most the noise may swing (the player's camera-shake switch caps it at the calm breathing).</summary>
    public float amplitudeCap = float.PositiveInfinity;

    protected override void Awake()
    {
        var r = World.Random.Cosmetic;
        offset = new Vector3(r.Range(0f, 32f), r.Range(0f, 32f), r.Range(0f, 32f));
    }

    protected override void LateUpdate()
    {
        float step = World.Time.DeltaTime * data.frequency;
        offset += new Vector3(step);
        // Gradient noise is centred on 0 already; half of it matches a 0…1 noise minus one half.
        noise = Comfort.ReducedMotion(World) ? Vector3.Zero : new Vector3(
            Noise.Perlin(offset.X, 0f, 256, 11) * 0.5f,
            Noise.Perlin(offset.Y, 1f, 256, 12) * 0.5f,
            Noise.Perlin(offset.Z, 2f, 256, 13) * 0.5f) * MathF.Min(data.amplitude, amplitudeCap);
        if (data.transformTarget is TransformTarget.Position or TransformTarget.Both)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(x ? noise.X * 0.01f : p.X, y ? noise.Y * 0.01f : p.Y, z ? noise.Z * 0.01f : p.Z);
        }
        if (data.transformTarget is TransformTarget.Rotation or TransformTarget.Both)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(x ? noise.X : e.X, y ? noise.Y : e.Y, z ? noise.Z : e.Z);
        }
    }
}
