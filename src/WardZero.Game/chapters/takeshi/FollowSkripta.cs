using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Navigation;
using WardZero.Engine.Physics;
using WardZero.Engine.Tweening;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>Her sight, speeds and animation pace at one difficulty.</summary>
public readonly record struct PursuerValues(float radius, float walkSpeed, float runSpeed, float angleLooking, float angleRun, float animWalk, float animRun)
{
    /// <summary>Easy, Medium and Hard; anything else plays as Easy.</summary>
    public static PursuerValues For(int difficulty) => difficulty switch
    {
        2 => new(9f, 4.5f, 5.5f, 160f, 330f, 1.005f, 0.999f),
        3 => new(8f, 4f, 5f, 150f, 320f, 0.886f, 0.891f),
        _ => new(10f, 5f, 6f, 170f, 340f, 1.096f, 1.166f),
    };
}

/// <summary>
/// Matilda: she walks from patrol point to patrol point dragging her hammer, looks for the player
/// five times a second (a cone and a clear line, never through walls or a shut cabinet), runs at
/// them once seen, keeps on while they stay in range, gives up where she loses them, and catches
/// them when she gets close. A player who hid in a cabinet unseen is safe from her.
/// </summary>
public sealed class FollowSkripta : Behaviour
{
    public const float ViewInterval = 0.2f;
    public const float EyeHeight = 1.6f;

    // ---- difficulty values ----
    public float radius = 10f;
    public float angleLooking = 170f, angleRun = 340f;
    public float angle = 170f;
    public float hodanjeBrzina = 5f, trcanjeBrzina = 6f;
    public float animWalk = 1f, animRun = 1f;
    public float killDistance = 2.3f;
    public float stoppingDistance = 0.7f;
    public int difficulty = 1;

    // ---- what she knows ----
    public List<Transform> waypoints = [];
    public Transform? currentWaypoint;
    public bool canSeePlayer, josURadijusu, pratiGaDokJeURadijusu, izaMatilde;
    public bool uOrmanu, uOrmanuSiguran;
    /// <summary>She saw the player while they were getting into the cabinet: they stay hers until they come out.</summary>
    public bool seenGoingIn;
    public bool checkSee, prestani;
    public bool gameOver, isGameOverTriggered, isSemiDeath;

    // ---- scene parts ----
    public Transform? player;
    /// <summary>Where the player's eyes are (her sight ray ends there).</summary>
    public Transform? playerEye;
    public LayerMask targetMask = PhysicsWorld.AllLayers;
    public LayerMask obstructionMask = PhysicsWorld.AllLayers;
    public NavMeshAgent? agent;
    public MatildaAnimator? animator;
    public SphereCollider? triggerSphere;
    public GameObject? sparks;
    public Image? DetectionVignetteL, DetectionVignetteD;
    public AudioClip? walkClip, runningClip;
    public AudioSource? audioSource, cekicAudioSource, seenAudioSource, killAudioSource, dropAudioSource;
    public float footstepIntervalWalk = 0.5f, footstepIntervalRun = 0.3f;
    public float[] pitchVariations = [0.95f, 1.0f, 1.05f];
    public SprintStamina? sprintStaminaRef;

    // ---- what she asks of the chapter, wired by the scene ----
    /// <summary>True while the chapter runs (its controller's live flag).</summary>
    public Func<bool> chapterLive = static () => true;
    public Action? uiDisable;
    /// <summary>Freezes every cabinet's door at a catch.</summary>
    public Action? freezeCabinets;
    /// <summary>The revivable and the final ending.</summary>
    public Action? semiDeath, blurEnd;
    public Action? won;
    /// <summary>Turns the player's view to a point over the given seconds.</summary>
    public Action<Vector3, float>? lookAt;
    /// <summary>Turns the player's body about its vertical axis by degrees over the given seconds.</summary>
    public Action<float, float>? turnPlayer;
    public Action<string>? rigTrigger;
    public Action? resetCamera;

    public const float StuckSeconds = 0.5f;
    private float nextStep, stuckSeconds;
    private bool moving;
    private readonly NavMeshPath probe = new();

    public bool IsChasing => checkSee;

    /// <summary>Applies the difficulty row; anything outside 1..3 plays as Easy.</summary>
    public void ApplyDifficulty(int d)
    {
        difficulty = d;
        var v = PursuerValues.For(d);
        radius = v.radius;
        hodanjeBrzina = v.walkSpeed;
        trcanjeBrzina = v.runSpeed;
        angleLooking = v.angleLooking;
        angleRun = v.angleRun;
        animWalk = v.animWalk;
        animRun = v.animRun;
        angle = angleLooking;
        if (agent is not null) agent.Speed = hodanjeBrzina;
        animator?.SetFloat(MatildaAnimator.SpeedWalk, animWalk);
        animator?.SetFloat(MatildaAnimator.SpeedRun, animRun);
    }

    protected override void Start()
    {
        if (agent is not null)
        {
            agent.Speed = hodanjeBrzina;
            agent.StoppingDistance = stoppingDistance;
        }
        InvokeRepeating(ViewCheck, ViewInterval, ViewInterval);
        if (waypoints.Count > 0) SetRandomWaypoint();
        WalkingState();
        cekicAudioSource?.Play();
    }

    protected override void OnDestroy() => World.Tweens.KillTarget(this);

    // ---- patrol ----

    /// <summary>A patrol point other than the present one; with one point she goes there, with none she stays put.</summary>
    public void SetRandomWaypoint()
    {
        if (waypoints.Count == 0 || agent is null) return;
        int current = currentWaypoint is null ? -1 : waypoints.IndexOf(currentWaypoint);
        int next = waypoints.Count == 1 || current < 0 ? World.Random.Range(0, waypoints.Count) : MazeBuilder.DrawOther(World.Random, waypoints.Count, current);
        currentWaypoint = waypoints[next];
        agent.SetDestination(currentWaypoint.Position);
    }

    // ---- sight ----

    /// <summary>Five times a second: is the player in her cone with nothing between?</summary>
    public void ViewCheck()
    {
        if (prestani || player is null) return;
        var eye = Transform.Position + new Vector3(0, EyeHeight, 0);
        var hits = World.Physics.OverlapSphere(Transform.Position, radius, targetMask, QueryTriggerInteraction.Ignore);
        Collider? target = null;
        foreach (var h in hits)
        {
            if (h.Transform == player || h.Transform.IsChildOf(player)) { target = h; break; }
        }
        if (target is not null)
        {
            josURadijusu = true;
            var aim = playerEye?.Position ?? player.Position + new Vector3(0, EyeHeight, 0);
            var to = aim - eye;
            float dist = to.Length();
            var dir = dist > 1e-4f ? to / dist : Transform.Forward;
            var flat = new Vector3(dir.X, 0, dir.Z);
            var fwd = Transform.Forward;
            float a = flat.LengthSquared() < 1e-6f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z))), -1f, 1f)) * MathUtil.Rad2Deg;
            if (a < angle / 2f && !Blocked(eye, dir, dist))
            {
                canSeePlayer = true;
                if (FlatDistance() <= radius / 2f && !uOrmanuSiguran)
                {
                    freezeCabinets?.Invoke();
                    PredGameOver();
                    prestani = true;
                }
                return;
            }
            canSeePlayer = false;
            return;
        }
        if (!canSeePlayer) josURadijusu = false;
        else canSeePlayer = false;
    }

    /// <summary>Anything of the obstruction layers between her eyes and the player (walls, shut cabinet doors).</summary>
    private bool Blocked(Vector3 eye, Vector3 dir, float dist)
    {
        if (!World.Physics.Raycast(eye, dir, out var hit, dist, obstructionMask, QueryTriggerInteraction.Ignore)) return false;
        return !(player is not null && (hit.Collider!.Transform == player || hit.Collider.Transform.IsChildOf(player)));
    }

    private float FlatDistance()
    {
        var d = player!.Position - Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!gameOver && player is not null && agent is not null)
        {
            if (!josURadijusu) pratiGaDokJeURadijusu = false;
            // A shut cabinet hides the player from her sight, so what she saw on the way in is kept.
            if (uOrmanu && canSeePlayer) seenGoingIn = true;
            if (!uOrmanu) seenGoingIn = false;
            if (uOrmanu && !canSeePlayer && !seenGoingIn) uOrmanuSiguran = true;
            if (!uOrmanu) uOrmanuSiguran = false;
            if (checkSee && !uOrmanuSiguran && Vector3.Distance(player.Position, Transform.Position) <= killDistance)
            {
                freezeCabinets?.Invoke();
                PredGameOver();
                prestani = true;
            }
            else if (!uOrmanuSiguran && (canSeePlayer || izaMatilde || seenGoingIn) && chapterLive())
            {
                Chase();
            }
            else if (((!canSeePlayer && !pratiGaDokJeURadijusu && !izaMatilde && !seenGoingIn) || uOrmanuSiguran) && chapterLive())
            {
                Patrol();
            }
        }
        Footsteps();
    }

    private void Chase()
    {
        if (!checkSee)
        {
            pratiGaDokJeURadijusu = true;
            Invoke(PokreniTrcanje, 0.3f);
            angle = angleRun;
            StartDetectionPulse();
            cekicAudioSource?.Stop();
            seenAudioSource?.Play();
            checkSee = true;
        }
        var agentRef = agent!;
        // A player in a cabinet stands off the mesh: she makes for the floor in front of it.
        if (!World.Navigation.SamplePosition(player!.Position, out var hit, uOrmanu ? 2f : 1f))
        {
            checkSee = false;
            return;
        }
        if (agentRef.HasPath)
        {
            if (Vector3.Distance(agentRef.Destination, hit.Position) > 1f || agentRef.PathStatus == NavMeshPathStatus.Invalid) agentRef.SetDestination(hit.Position);
        }
        else
        {
            agentRef.SetDestination(hit.Position);
        }
        // Stuck: no headway for half a second with more than 2 m to go (a fresh start from
        // standing still is not being stuck).
        if (agentRef.Velocity.LengthSquared() < 0.1f && agentRef.RemainingDistance > 2f && !agentRef.PathPending)
        {
            stuckSeconds += World.Time.DeltaTime;
            if (stuckSeconds >= StuckSeconds)
            {
                agentRef.ResetPath();
                checkSee = false;
                stuckSeconds = 0f;
            }
        }
        else stuckSeconds = 0f;
    }

    private void Patrol()
    {
        var agentRef = agent!;
        if (checkSee)
        {
            WalkingState();
            StopDetectionPulse();
            cekicAudioSource?.Play();
            checkSee = false;
        }
        if (!agentRef.PathPending && agentRef.RemainingDistance <= agentRef.StoppingDistance)
        {
            if ((agentRef.HasPath && agentRef.Velocity == Vector3.Zero) || !agentRef.HasPath) SetRandomWaypoint();
        }
        if (agentRef.HasPath && agentRef.PathStatus == NavMeshPathStatus.Invalid) SetRandomWaypoint();
    }

    /// <summary>0.3 s after she has seen the player: she runs.</summary>
    public void PokreniTrcanje()
    {
        if (gameOver || !checkSee) return;
        animator?.SetBool(MatildaAnimator.Running, true);
        animator?.SetBool(MatildaAnimator.Walking, false);
        sparks?.SetActive(false);
        if (agent is not null) agent.Speed = trcanjeBrzina;
    }

    private void WalkingState()
    {
        CancelInvoke(PokreniTrcanje);
        animator?.SetBool(MatildaAnimator.Running, false);
        animator?.SetBool(MatildaAnimator.Walking, true);
        sparks?.SetActive(true);
        if (agent is not null) agent.Speed = hodanjeBrzina;
        angle = angleLooking;
    }

    private void Footsteps()
    {
        bool now = agent is not null && agent.Velocity.LengthSquared() > 0.1f && !gameOver;
        if (gameOver && audioSource is { IsPlaying: true }) audioSource.Stop();
        if (now)
        {
            if (World.Time.Time >= nextStep && audioSource is not null)
            {
                audioSource.Clip = checkSee ? runningClip : walkClip;
                audioSource.Pitch = pitchVariations.Length > 0 ? pitchVariations[World.Random.Cosmetic.Range(0, pitchVariations.Length)] : 1f;
                audioSource.Play();
                nextStep = World.Time.Time + (checkSee ? footstepIntervalRun : footstepIntervalWalk);
            }
        }
        else if (moving)
        {
            audioSource?.Stop();
        }
        moving = now;
    }

    // ---- her trigger sphere ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other) && !uOrmanuSiguran) izaMatilde = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other) && !uOrmanuSiguran) izaMatilde = false;
    }

    private bool IsPlayer(Collider c) => player is not null && (c.Transform == player || c.Transform.IsChildOf(player));

    // ---- endings ----

    private void StopForEnding()
    {
        sparks?.SetActive(false);
        sprintStaminaRef?.ResetStamina();
        if (agent is not null)
        {
            agent.IsStopped = true;
            agent.ResetPath();
        }
        audioSource?.Stop();
        cekicAudioSource?.Stop();
        StopDetectionPulse();
        uiDisable?.Invoke();
        gameOver = true;
        if (triggerSphere is not null) triggerSphere.Enabled = false;
    }

    /// <summary>
    /// The catch (also the time-out, through <see cref="PredGameTimeOver"/>): only one of them is
    /// ever handled per life, so a catch and a time-out in the same moment end the run once.
    /// </summary>
    public void PredGameOver()
    {
        if (isGameOverTriggered) return;
        isGameOverTriggered = true;
        ChapterSession.Of(World)?.Die(); // the catch starts: the HUD leaves with it
        StopForEnding();
        var cam = playerEye ?? player;
        if (cam is not null)
        {
            var u = Transform.Position - cam.Position;
            u.Y = 0;
            u = u.LengthSquared() > 1e-6f ? Vector3.Normalize(u) : Transform.Forward;
            Transform.Position = new Vector3(cam.Position.X + u.X * killDistance, 0f, cam.Position.Z + u.Z * killDistance);
            FaceThenTurn(cam.Position, 0.2f);
            lookAt?.Invoke(Transform.Position + new Vector3(0, EyeHeight - 0.1f, 0), 0.5f);
        }
        rigTrigger?.Invoke("ugasiEnable");
        animator?.SetTrigger(MatildaAnimator.Attack);
        killAudioSource?.Play();
        Invoke(PustiAnimaciju, 0.55f);
        Invoke(DropSound, 1.4f);
        if (isSemiDeath) Invoke(GameOverBlur, 0.5f);
        else Invoke(GameOverBlurTry, 0.5f);
        isSemiDeath = true;
    }

    /// <summary>The countdown ran out: she is there behind the player, and this death is final.</summary>
    public void PredGameTimeOver()
    {
        if (isGameOverTriggered) return;
        isGameOverTriggered = true;
        ChapterSession.Of(World)?.Die(final: true);
        StopForEnding();
        if (agent is not null) agent.Enabled = false;
        if (player is not null)
        {
            var f = player.Forward;
            f.Y = 0;
            f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            Transform.Position = new Vector3(player.Position.X - f.X * 2.2f, 0f, player.Position.Z - f.Z * 2.2f);
            FaceThenTurn((playerEye ?? player).Position, 0.21f);
        }
        rigTrigger?.Invoke("ugasiEnable");
        InvokeRealtime(TurnRound, 0.1f);
        Invoke(GameOverBlur, 0.5f);
        Invoke(PustiAnimaciju, 0.55f);
        Invoke(DropSound, 1.4f);
    }

    private void TurnRound()
    {
        turnPlayer?.Invoke(180f, 0.2f);
        Invoke(AfterTurn, 0.2f);
    }

    private void AfterTurn()
    {
        animator?.SetTrigger(MatildaAnimator.Attack);
        killAudioSource?.Play();
        lookAt?.Invoke(Transform.Position + new Vector3(0, EyeHeight - 0.1f, 0), 0.4f);
    }

    /// <summary>Turns her to face <paramref name="point"/>, then a further −20° about her own axis, leaning forward (pitch 355°).</summary>
    private void FaceThenTurn(Vector3 point, float seconds)
    {
        var d = point - Transform.Position;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        World.Tweens.KillTarget(this);
        var seq = World.Tweens.Sequence().SetTarget(this);
        seq.Append(Transform.TweenRotate(new Vector3(355f, yaw, 0), seconds));
        seq.Append(Transform.TweenRotate(new Vector3(355f, yaw - 20f, 0), 0.2f));
    }

    public void PustiAnimaciju()
    {
        resetCamera?.Invoke();
        rigTrigger?.Invoke("pada");
    }

    public void DropSound() => dropAudioSource?.Play();

    public void GameOverBlurTry() => semiDeath?.Invoke();

    public void GameOverBlur() => blurEnd?.Invoke();

    /// <summary>The win: she stops, the UI goes, and 7 s later the win ending.</summary>
    public void Win()
    {
        gameOver = true;
        prestani = true;
        if (agent is not null)
        {
            agent.IsStopped = true;
            agent.ResetPath();
        }
        audioSource?.Stop();
        cekicAudioSource?.Stop();
        StopDetectionPulse();
        uiDisable?.Invoke();
        Invoke(WonBlur, 7f);
    }

    public void WonBlur() => won?.Invoke();

    /// <summary>After a continue: back to patrolling at a new point (the chapter has moved her away first).</summary>
    public void ReviveAfterContinue()
    {
        prestani = uOrmanuSiguran = seenGoingIn = gameOver = canSeePlayer = josURadijusu = checkSee = isGameOverTriggered = pratiGaDokJeURadijusu = izaMatilde = false;
        angle = angleLooking;
        World.Tweens.KillTarget(this);
        Transform.EulerAngles = new Vector3(0, Transform.EulerAngles.Y, 0);
        if (agent is not null)
        {
            agent.Enabled = true;
            agent.IsStopped = false;
            agent.ResetPath();
            agent.Speed = hodanjeBrzina;
        }
        if (triggerSphere is not null) triggerSphere.Enabled = true;
        animator?.Rebind();
        WalkingState();
        StopDetectionPulse();
        cekicAudioSource?.Play();
        SetRandomWaypoint();
        prestani = true;
        Invoke(ResumeViewChecks, 0.1f);
    }

    private void ResumeViewChecks() => prestani = false;

    // ---- the red edges while she hunts ----

    public void StartDetectionPulse()
    {
        foreach (var v in new[] { DetectionVignetteL, DetectionVignetteD })
        {
            if (v is null) continue;
            v.KillTweens();
            v.Alpha = 0.1f;
            v.TweenAlpha(0.7f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
    }

    public void StopDetectionPulse()
    {
        foreach (var v in new[] { DetectionVignetteL, DetectionVignetteD })
        {
            if (v is null) continue;
            v.KillTweens();
            v.TweenAlpha(0f, 0.5f);
        }
    }
}
