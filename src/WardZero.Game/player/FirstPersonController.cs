/*
 * Drives the player's body through one fixed chain of steps per frame and derives the camera's
 * height, roll and field of view from the same state. Awake and Start find the parts and measure
 * the standing capsule and camera height, from which the crouch is blended. Update then turns the
 * body, probes ground and walls, smooths input, speed and direction, and builds one velocity that
 * goes to the character controller at the end. The steps hand results on through fields, some left
 * by the previous frame, so reordering them changes the movement.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;
using WardZero.Engine.Tweening;
using WardZero.Game.Core;

namespace WardZero.Game.Player;

/// <summary>Head-bob data: two periodic curves and their amplitudes and frequencies per stance.</summary>
public sealed class HeadBobData
{
    /// <summary>Side to side: one sway per stride pair.</summary>
    public Func<float, float> xCurve = static s => MathF.Sin(s * MathF.Tau);

    /// <summary>Up and down: a soft dip at every footfall (twice as often as the side sway).</summary>
    public Func<float, float> yCurve = static s => -MathF.Abs(MathF.Sin(s * MathF.PI)) * 2f + 1f;

    public float xAmplitude = 0.028f;
    public float yAmplitude = 0.032f;
    /// <summary>
    /// Curve units per second. Both default curves repeat every whole unit, so 0.9 and 1.8 give two
    /// dips to each side sway; changing one alone puts them out of step.
    /// </summary>
    public float xFrequency = 0.9f;
    public float yFrequency = 1.8f;
    public float runAmplitudeMultiplier = 1.45f;
    public float runFrequencyMultiplier = 1.35f;
    public float crouchAmplitudeMultiplier = 0.45f;
    public float crouchFrequencyMultiplier = 0.7f;
    /// <summary>
    /// Scales the size of the bob, not its rate (see HandleHeadBob). Start overwrites this and the
    /// sideways factor with the body's speed percentages, so values set here beforehand are lost.
    /// </summary>
    public float MoveBackwardsFrequencyMultiplier = 0.5f;
    public float MoveSideFrequencyMultiplier = 0.75f;
}

/// <summary>
/// Walks, runs, crouches and jumps the player's capsule and moves the camera with it: head bob, a
/// wider view while running, a roll into strafes and a dip on landing. In the Runner it runs forward
/// and only steers sideways (<see cref="runner"/>).
/// </summary>
[ExecutionOrder(ExecutionOrders.Body)]
public sealed class FirstPersonController : Behaviour
{
    public const float Gravity = -9.81f;

    public InputHandler? inputHandler;
    public MovementInputData? movementInputData;
    public HeadBobData headBobData = new();
    public CameraController? cameraController;
    public Camera? cam;

    /// <summary>The chapter the rig plays: in the Runner the body runs forward by itself and only steers.</summary>
    public PlayManager.TutorialType? chapter;

    private bool runner => chapter == PlayManager.TutorialType.Runner;
    public float crouchSpeed = 1f;
    public float walkSpeed = 2f;
    public float runSpeed = 3f;
    public float jumpSpeed = 5f;
    public float moveBackwardsSpeedPercent = 0.5f;
    public float moveSideSpeedPercent = 0.75f;
    /// <summary>
    /// The least dot product between travel and facing that allows a run: 0.8 is about 37 degrees
    /// off straight ahead, so an even forward diagonal (0.71) walks.
    /// </summary>
    public float canRunThreshold = 0.8f;
    public EaseCurve runTransitionCurve = EaseCurve.EaseInOut();
    public float crouchPercent = 0.6f;
    public float crouchTransitionDuration = 1f;
    public EaseCurve crouchTransitionCurve = EaseCurve.EaseInOut();
    public float lowLandAmount = 0.1f;
    public float highLandAmount = 0.6f;
    /// <summary>
    /// Seconds in the air beyond which a landing counts as high. With the default jump, 5 upward
    /// against a pull of 24.525, a hop on level ground lasts about 0.41 s and stays a low landing.
    /// </summary>
    public float landTimer = 0.5f;
    public float landDuration = 1f;
    /// <summary>The dip's shape over its length: quick down, slow ease back; its peak is the share of the land amount shown.</summary>
    public Func<float, float> landCurve = static t => t < 0.18f ? 0.35f * Easing.Evaluate(Ease.OutQuad, t / 0.18f) : 0.35f * (1f - Easing.Evaluate(Ease.InOutSine, (t - 0.18f) / 0.82f));
    public float gravityMultiplier = 2.5f;
    public float stickToGroundForce = 5f;
    public int groundLayer = PhysicsWorld.AllLayers;
    public float rayLength = 0.1f;
    public float raySphereRadius = 0.2f;
    public int obstacleLayers = PhysicsWorld.AllLayers;
    public float rayObstacleLength = 0.1f;
    public float rayObstacleSphereRadius = 0.1f;
    public float smoothRotateSpeed = 5f;
    public float smoothInputSpeed = 5f;
    public float smoothVelocitySpeed = 5f;
    public float smoothFinalDirectionSpeed = 5f;
    public float smoothHeadBobSpeed = 5f;
    /// <summary>The player's head-bob switch: off, the camera keeps its stance height while walking.</summary>
    public bool headBob = true;
    public float smoothInputMagnitudeSpeed = 5f;
    /// <summary>
    /// When on, speed also scales with the smoothed length of the input. When off, only the input's
    /// direction counts, so a forward input of 0.5 walks as fast as one of 1.
    /// </summary>
    public bool experimental;
    public bool isCrouching;

    public CameraZoom cameraZoom = new();
    public CameraSwaying cameraSwaying = new();

    /// <summary>The node the sway rolls (between the pitch node and the camera).</summary>
    public Transform? swayNode;

    // Working state.
    public Vector2 m_smoothInputVector;
    public float m_smoothInputMagnitude;
    public float m_currentSpeed;
    public float m_smoothCurrentSpeed;
    public float m_finalSmoothCurrentSpeed;
    public float m_walkRunSpeedDifference;
    public Vector3 m_finalMoveDir;
    public Vector3 m_smoothFinalMoveDir;
    public Vector3 m_finalMoveVector;
    public bool m_isGrounded;
    public bool m_previouslyGrounded;
    public bool m_hitWall;
    public float m_inAirTimer;
    public float m_initHeight, m_crouchHeight;
    public Vector3 m_initCenter, m_crouchCenter;
    public float m_initCamHeight, m_crouchCamHeight;
    public float m_crouchStandHeightDifference;
    public bool m_duringCrouchAnimation;
    public bool m_duringRunAnimation;
    public float m_currentStateHeight;

    private CharacterController? controller;
    private Transform? yawNode;
    private RaycastHit groundHit;
    private Vector2 bobScroll;
    private bool bobReset;
    private Vector3 bobPosition;
    private float landOffset;
    private bool steadyView;
    /// <summary>
    /// A negative elapsed time means no transition runs. From and to are blend weights: 0 is
    /// standing, 1 is crouched.
    /// </summary>
    private float crouchElapsed = -1f, crouchFrom, crouchTo;
    private float landElapsed = -1f, landAmount;
    private bool wasRunTransition;

    public CharacterController? Controller => controller;
    public bool IsGrounded => m_isGrounded;

    protected override void Awake()
    {
        controller = GetComponent<CharacterController>();
        inputHandler ??= GetComponent<InputHandler>();
    }

    protected override void Start()
    {
        // Data assigned from outside wins, then that of the handler found in Awake; the empty
        // fallback lets Update run without any input source.
        movementInputData ??= inputHandler?.movementInputData ?? new MovementInputData();
        cameraController ??= GetComponentInChildren<CameraController>();
        yawNode = cameraController?.Transform;
        cam ??= GetComponentInChildren<Camera>();
        if (controller is not null)
        {
            m_initHeight = controller.Height;
            m_initCenter = controller.Center;
            // The centre drops by half the lost height so the feet stay put. A capsule 1.8 high
            // with its centre at 0.9 crouches to 1.08 with its centre at 0.54, and its bottom
            // stays at 0; the camera sinks by the full 0.72.
            m_crouchHeight = m_initHeight * crouchPercent;
            m_crouchStandHeightDifference = m_initHeight - m_crouchHeight;
            m_crouchCenter = m_initCenter - new Vector3(0f, m_crouchStandHeightDifference * 0.5f, 0f);
        }
        m_initCamHeight = yawNode?.LocalPosition.Y ?? 1.6f;
        m_crouchCamHeight = m_initCamHeight - m_crouchStandHeightDifference;
        m_currentStateHeight = m_initCamHeight;
        bobPosition = new Vector3(0f, m_initCamHeight, 0f);
        m_walkRunSpeedDifference = runSpeed - walkSpeed;
        // Reduced motion keeps the head level: no bob, no strafe roll, no landing dip.
        steadyView = Comfort.ReducedMotion(World);
        headBobData.MoveBackwardsFrequencyMultiplier = moveBackwardsSpeedPercent;
        headBobData.MoveSideFrequencyMultiplier = moveSideSpeedPercent;
        if (cam is not null) cameraZoom.initFOV = cam.FieldOfView;
        // Starting as grounded keeps the first frame on the floor from counting as a landing and
        // playing the dip.
        m_isGrounded = m_previouslyGrounded = true;
    }

    protected override void Update()
    {
        if (controller is null || movementInputData is null) return;
        float dt = World.Time.DeltaTime;
        if (dt <= 0f) return;
        var input = movementInputData;
        m_walkRunSpeedDifference = runSpeed - walkSpeed;

        RotateTowardsCamera(dt);
        CheckGround();
        CheckObstacle(input);
        SmoothInput(input, dt);
        SmoothSpeed(input, dt);
        SmoothDirection(dt);
        CalculateMovementDirection();
        CalculateFinalMovement(input);
        HandleCrouch(input, dt);
        HandleHeadBob(input, dt);
        HandleRunFov(input, dt);
        HandleCameraSway(input, dt);
        HandleLanding(dt);
        ApplyGravity(input, dt);
        controller.Move(m_finalMoveVector * dt);
        m_previouslyGrounded = m_isGrounded;
    }

    private void RotateTowardsCamera(float dt)
    {
        if (yawNode is null) return;
        var target = yawNode.Rotation;
        var before = target;
        // Movement follows the body's facing, not the view's, so a quick look bends the walk
        // gradually. At 60 frames per second each step closes about 8 % of the gap; from 0.2 s per
        // frame the clamp lands exactly on the target instead of overshooting. The other
        // smoothings work the same way.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, MathUtil.Clamp01(dt * smoothRotateSpeed));
        // The yaw node is a child: keep it where the look controller put it.
        yawNode.Rotation = before;
    }

    /// <summary>
    /// Needs a controller: Update and StandUpBlocked check for one before anything reaches this.
    /// </summary>
    private Vector3 BodyCentre => Transform.TransformPoint(controller!.Center);

    private void CheckGround()
    {
        var c = BodyCentre;
        float centreHeight = controller!.Center.Y;
        // The cast starts at the body's centre, so the centre's height is added to the reach. On
        // an upright, unscaled body the sphere's underside ends 0.1 + 0.2 = 0.3 below the origin.
        // The controller's own contact also counts as ground.
        m_isGrounded = World.Physics.SphereCast(c, raySphereRadius, -Vector3.UnitY, out groundHit, rayLength + centreHeight,
            groundLayer, QueryTriggerInteraction.Ignore) || controller.IsGrounded;
        // Rising from a jump is never grounded, however near the floor still is.
        if (m_finalMoveVector.Y > 0f) m_isGrounded = false;
        if (!m_isGrounded) groundHit = default;
    }

    /// <summary>
    /// Uses the direction computed last frame, since this frame's is not built yet. The result only
    /// quiets the head bob and the run view; stopping at the wall is left to the controller's move.
    /// </summary>
    private void CheckObstacle(MovementInputData input)
    {
        bool hasInput = input.HasInput;
        bool hasDir = m_finalMoveDir.LengthSquared() > 1e-8f;
        m_hitWall = false;
        if (!hasInput || !hasDir) return;
        var dir = Vector3.Normalize(new Vector3(m_finalMoveDir.X, 0f, m_finalMoveDir.Z));
        // A purely vertical direction flattens to zero length and normalizes to NaN, which must
        // not reach the cast.
        if (!float.IsFinite(dir.X)) return;
        // From the centre of the body, reaching just past its skin.
        m_hitWall = World.Physics.SphereCast(BodyCentre, rayObstacleSphereRadius, dir, out _, controller!.Radius + rayObstacleLength,
            obstacleLayers, QueryTriggerInteraction.Ignore);
    }

    private void SmoothInput(MovementInputData input, float dt)
    {
        var v = input.m_inputVector;
        // Normalizing keeps diagonals from being faster: (1, 1) becomes (0.71, 0.71). Near-zero
        // input is set to zero first, as normalizing it could give NaN.
        var target = v.Length() < 1e-5f ? Vector2.Zero : Vector2.Normalize(v);
        m_smoothInputVector = Vector2.Lerp(m_smoothInputVector, target, MathUtil.Clamp01(dt * smoothInputSpeed));
    }

    /// <summary>
    /// Judges the smoothed direction, so after a change from strafing to forward the run sets in
    /// only once the travel has swung round. Without a direction there is no run.
    /// </summary>
    private bool CanRun()
    {
        if (isCrouching) return false;
        var flat = new Vector3(m_smoothFinalMoveDir.X, 0f, m_smoothFinalMoveDir.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        var fwd = Transform.Forward;
        return Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z))) >= canRunThreshold;
    }

    /// <summary>
    /// Chases the target speed that CalculateFinalMovement set last frame. The Runner smooths
    /// straight into the final speed and skips the walk-to-run curve.
    /// </summary>
    private void SmoothSpeed(MovementInputData input, float dt)
    {
        float rate = MathUtil.Clamp01(dt * smoothVelocitySpeed);
        if (runner)
        {
            m_finalSmoothCurrentSpeed += (m_currentSpeed - m_finalSmoothCurrentSpeed) * rate;
            return;
        }
        m_smoothCurrentSpeed += (m_currentSpeed - m_smoothCurrentSpeed) * rate;
        if (input.m_isRunning && CanRun() && m_walkRunSpeedDifference > 0f)
        {
            // Maps the smoothed speed onto the walk-to-run span: with 2 and 3, a speed of 2.5
            // gives p = 0.5, and anything below 2 gives 0. The check for a positive span above
            // avoids a division by zero.
            float p = MathUtil.Clamp01((m_smoothCurrentSpeed - walkSpeed) / m_walkRunSpeedDifference);
            m_finalSmoothCurrentSpeed = runTransitionCurve.Evaluate(p) * m_walkRunSpeedDifference + walkSpeed;
        }
        else m_finalSmoothCurrentSpeed = m_smoothCurrentSpeed;
    }

    private void SmoothDirection(float dt)
    {
        m_smoothFinalMoveDir = Vector3.Lerp(m_smoothFinalMoveDir, m_finalMoveDir, MathUtil.Clamp01(dt * smoothFinalDirectionSpeed));
        if (experimental)
        {
            float mag = movementInputData!.m_inputVector.Length();
            m_smoothInputMagnitude += (mag - m_smoothInputMagnitude) * MathUtil.Clamp01(dt * smoothInputMagnitudeSpeed);
        }
    }

    private void CalculateMovementDirection()
    {
        var fwd = Transform.Forward;
        var right = Transform.Right;
        var dir = runner ? fwd + right * m_smoothInputVector.X : fwd * m_smoothInputVector.Y + right * m_smoothInputVector.X;
        if (m_isGrounded && groundHit.Collider is not null && groundHit.Normal.LengthSquared() > 0.5f)
        {
            var n = groundHit.Normal;
            // Removes the part pointing into or out of the ground, leaving travel along the slope.
            // Heading straight up a 30 degree slope, (0, 0, 1) becomes (0, 0.43, 0.75), so the
            // horizontal pace falls to 75 %.
            dir -= n * Vector3.Dot(dir, n);
        }
        m_finalMoveDir = dir;
    }

    private void CalculateFinalMovement(MovementInputData input)
    {
        var v = input.m_inputVector;
        bool hasInput = input.HasInput;
        m_currentSpeed = !hasInput ? 0f : isCrouching ? crouchSpeed : input.m_isRunning && CanRun() ? runSpeed : walkSpeed;
        if (runner)
        {
            var fwd = Transform.Forward;
            var right = Transform.Right;
            float mag = experimental ? m_smoothInputMagnitude : 1f;
            // Built from the facing directly, without the slope-adjusted direction. At speed 3
            // with full steering this gives 3 forward and 2.25 sideways.
            var move = fwd * m_finalSmoothCurrentSpeed * mag + right * m_finalSmoothCurrentSpeed * moveSideSpeedPercent * m_smoothInputVector.X;
            m_finalMoveVector = new Vector3(move.X, m_finalMoveVector.Y, move.Z);
            return;
        }
        // Lowers the target speed for next frame's smoothing: walking straight back aims at 1,
        // pure strafing at 1.5, and forward diagonals keep 2.
        if (v.Y == -1f) m_currentSpeed *= moveBackwardsSpeedPercent;
        else if (v.X != 0f && v.Y == 0f) m_currentSpeed *= moveSideSpeedPercent;

        var final = m_smoothFinalMoveDir * m_finalSmoothCurrentSpeed * (experimental ? m_smoothInputMagnitude : 1f);
        // The vertical speed is carried over, because ApplyGravity builds it up from frame to
        // frame.
        m_finalMoveVector = new Vector3(final.X, m_finalMoveVector.Y, final.Z);
        if (m_isGrounded) m_finalMoveVector.Y += final.Y;
    }

    /// <summary>True while crouched and the body could not stand up here.</summary>
    public bool StandUpBlocked()
    {
        // Only rising needs headroom; a standing body may crouch anywhere.
        if (!isCrouching || controller is null) return false;
        var c = BodyCentre;
        return World.Physics.SphereCast(c, raySphereRadius, Vector3.UnitY, out _, m_initHeight, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore);
    }

    private void HandleCrouch(MovementInputData input, float dt)
    {
        if (input.m_crouchClicked && m_isGrounded && !m_duringCrouchAnimation && !StandUpBlocked())
        {
            // A stance change cancels a running landing dip, so the two do not move the camera at
            // once.
            landElapsed = -1f;
            landOffset = 0f;
            isCrouching = !isCrouching;
            input.m_isCrouching = isCrouching;
            crouchElapsed = 0f;
            crouchFrom = isCrouching ? 0f : 1f;
            crouchTo = isCrouching ? 1f : 0f;
            m_duringCrouchAnimation = true;
        }
        if (crouchElapsed < 0f) return;
        crouchElapsed += dt;
        float p = MathUtil.Clamp01(crouchElapsed / MathF.Max(crouchTransitionDuration, 1e-4f));
        float k = MathUtil.Lerp(crouchFrom, crouchTo, crouchTransitionCurve.Evaluate(p));
        controller!.Height = MathUtil.Lerp(m_initHeight, m_crouchHeight, k);
        controller.Center = Vector3.Lerp(m_initCenter, m_crouchCenter, k);
        m_currentStateHeight = MathUtil.Lerp(m_initCamHeight, m_crouchCamHeight, k);
        if (p >= 1f)
        {
            crouchElapsed = -1f;
            m_duringCrouchAnimation = false;
        }
    }

    private void HandleHeadBob(MovementInputData input, float dt)
    {
        if (yawNode is null) return;
        var d = headBobData;
        if (headBob && input.HasInput && m_isGrounded && !m_hitWall && !m_duringCrouchAnimation && !steadyView)
        {
            bobReset = false;
            bool running = input.m_isRunning && CanRun();
            float ampMul = running ? d.runAmplitudeMultiplier : isCrouching ? d.crouchAmplitudeMultiplier : 1f;
            float freqMul = running ? d.runFrequencyMultiplier : isCrouching ? d.crouchFrequencyMultiplier : 1f;
            var v = input.m_inputVector;
            // Goes into the offset below, not the scroll: straight back halves the vertical swing
            // from 0.032 to 0.016 at the same rhythm.
            float dirMul = v.Y == -1f ? d.MoveBackwardsFrequencyMultiplier : v.X != 0f && v.Y == 0f ? d.MoveSideFrequencyMultiplier : 1f;
            bobScroll += new Vector2(d.xFrequency, d.yFrequency) * dt * freqMul;
            // Keep the scroll small so the curves stay exact after a long walk.
            bobScroll = new Vector2(bobScroll.X % 1f, bobScroll.Y % 2f);
            var offset = new Vector2(d.xCurve(bobScroll.X) * d.xAmplitude, d.yCurve(bobScroll.Y) * d.yAmplitude) * ampMul * dirMul;
            var target = new Vector3(offset.X, m_currentStateHeight + offset.Y, 0f);
            bobPosition = Vector3.Lerp(bobPosition, target, MathUtil.Clamp01(dt * smoothHeadBobSpeed));
        }
        else
        {
            if (!bobReset) { bobScroll = Vector2.Zero; bobReset = true; }
            // Also runs while the stance changes, and so carries the camera down into a crouch and
            // up again.
            bobPosition = Vector3.Lerp(bobPosition, new Vector3(0f, m_currentStateHeight, 0f), MathUtil.Clamp01(dt * smoothHeadBobSpeed));
        }
        // The dip is added after the smoothing, which would otherwise blunt its quick drop.
        // HandleLanding runs later, so the offset is last frame's.
        yawNode.LocalPosition = bobPosition + new Vector3(0f, landOffset, 0f);
    }

    private void HandleRunFov(MovementInputData input, float dt)
    {
        if (cam is null) return;
        bool run = input.m_isRunning && input.HasInput && m_isGrounded && !m_hitWall && CanRun();
        if (run != wasRunTransition)
        {
            wasRunTransition = run;
            // Starts from the view as it is now, so a run broken off midway eases back without a
            // jump.
            cameraZoom.Begin(cam.FieldOfView, run);
            m_duringRunAnimation = run;
        }
        if (cameraZoom.Step(dt) is float fov) cam.FieldOfView = fov;
    }

    private void HandleCameraSway(MovementInputData input, float dt)
    {
        if (swayNode is null) return;
        // Called even when the view is held steady, so the sway's own state keeps up; only the
        // roll is dropped.
        float roll = cameraSwaying.Sway(m_smoothInputVector.X, input.m_inputVector.X, dt);
        if (steadyView) roll = 0f;
        swayNode.LocalRotation = MathUtil.Euler(0f, 0f, roll);
    }

    private void HandleLanding(float dt)
    {
        if (!m_previouslyGrounded && m_isGrounded && !m_duringCrouchAnimation && !steadyView)
        {
            // Must run before ApplyGravity, which sets the airtime back to 0 on the ground.
            landAmount = m_inAirTimer > landTimer ? highLandAmount : lowLandAmount;
            landElapsed = 0f;
        }
        if (landElapsed < 0f) return;
        landElapsed += dt;
        float p = MathUtil.Clamp01(landElapsed / MathF.Max(landDuration, 1e-4f));
        // With the default curve the peak is 0.35 of the amount, reached after 18 % of the
        // duration: 0.21 down for a high landing, 0.035 for a low one.
        landOffset = -landCurve(p) * landAmount;
        if (p >= 1f) { landElapsed = -1f; landOffset = 0f; }
    }

    private void ApplyGravity(MovementInputData input, float dt)
    {
        if (m_isGrounded)
        {
            m_inAirTimer = 0f;
            // A steady downward push keeps the body on the floor over slopes and small drops.
            // Walking off a ledge therefore starts the fall at 5 downward, not at 0.
            m_finalMoveVector.Y = -stickToGroundForce;
            if (input.m_jumpClicked && !isCrouching)
            {
                // The upward speed also makes CheckGround report no ground in the following frames
                // until the rise ends.
                m_finalMoveVector.Y = jumpSpeed;
                m_isGrounded = false;
            }
        }
        else
        {
            m_inAirTimer += dt;
            m_finalMoveVector.Y += Gravity * gravityMultiplier * dt;
        }
    }
}
