/*
 * Animates a jointed figure by writing joint angles directly, with no stored clips. Attach adds
 * the component to a figure and caches its joints, SetTrigger picks the state, and Update poses
 * that state each frame. Running and walking share Stride, which advances a looping phase and
 * raises Footfall, while the other states are functions of the time since the state began. Every
 * angle goes through Pose, which skips a missing joint.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Game.Content;

namespace WardZero.Game.Chapters.Runner;

/// <summary>
/// Poses the doctor by trigger, turning his joints every frame: "run" (a long, loping stride, arms
/// pumping, leaning in), "walk", "attack" (both arms up and reaching, head thrown forward), "turn"
/// (a quick look over the shoulder) and idle (standing, swaying, head cocked). Each footfall calls
/// <see cref="Footfall"/>, so his steps are heard in time with his stride.
/// </summary>
public sealed class RunnerFigureAnimator : Behaviour
{
    public const string Run = "run", Walk = "walk", Attack = "attack", Turn = "turn", Idle = "idle";

    public Transform? hips, spine, neck, head, leftArm, rightArm, leftFore, rightFore, leftThigh, rightThigh, leftShin, rightShin;

    /// <summary>Strides per second of the run (a foot falls twice per stride).</summary>
    public float runCadence = 1.55f;
    public float walkCadence = 0.9f;

    public string state = Idle;
    /// <summary>
    /// Raised only from Stride, so the attack, turn and idle states make no steps.
    /// </summary>
    public event Action? Footfall;

    private float stateTime;
    /// <summary>
    /// Position within the stride, from 0 up to but not including 1. SetTrigger leaves it alone, so
    /// a change from walk to run carries on mid-stride.
    /// </summary>
    private float phase;
    private float hipsY;

    public string? LastTrigger { get; private set; }

    public static RunnerFigureAnimator Attach(Figure figure)
    {
        var a = figure.Root.AddComponent<RunnerFigureAnimator>();
        a.hips = figure.Joint(Joints.Hips);
        a.spine = figure.Joint(Joints.Spine);
        a.neck = figure.Joint(Joints.Neck);
        a.head = figure.Joint(Joints.Head);
        a.leftArm = figure.Joint(Joints.LeftUpperArm);
        a.rightArm = figure.Joint(Joints.RightUpperArm);
        a.leftFore = figure.Joint(Joints.LeftForearm);
        a.rightFore = figure.Joint(Joints.RightForearm);
        a.leftThigh = figure.Joint(Joints.LeftThigh);
        a.rightThigh = figure.Joint(Joints.RightThigh);
        a.leftShin = figure.Joint(Joints.LeftShin);
        a.rightShin = figure.Joint(Joints.RightShin);
        // The hips' height at this moment becomes the base for the bob, so attach before anything
        // moves them.
        a.hipsY = a.hips.LocalPosition.Y;
        return a;
    }

    public void SetTrigger(string name)
    {
        // Recorded even when the state is unchanged. The early return then keeps a repeated
        // trigger from restarting the ramps that run on stateTime.
        LastTrigger = name;
        if (state == name) return;
        state = name;
        stateTime = 0f;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        stateTime += dt;
        float t = stateTime;
        switch (state)
        {
            case Run: Stride(dt, runCadence, 62f, 50f, 16f, 0.07f); break;
            case Walk: Stride(dt, walkCadence, 28f, 24f, 6f, 0.03f); break;
            case Attack:
            {
                // Ramps from 0 to 1 over 0.35 s and then holds: at 0.175 s the spine is at 11 of
                // its 22 degrees. The sine terms are not scaled by it, so the shaking goes on.
                float reach = MathF.Min(1f, t / 0.35f);
                Pose(spine, 22f * reach, 0f, 0f);
                Pose(neck, 12f * reach, 0f, 0f);
                Pose(head, 10f * reach + 6f * MathF.Sin(t * 17f), 8f * MathF.Sin(t * 5f), 0f);
                Pose(leftArm, -105f * reach + 8f * MathF.Sin(t * 9f), 0f, -18f * reach);
                Pose(rightArm, -110f * reach - 8f * MathF.Sin(t * 9f), 0f, 18f * reach);
                Pose(leftFore, -25f * reach, 0f, 0f);
                Pose(rightFore, -20f * reach, 0f, 0f);
                Pose(leftThigh, -25f * reach, 0f, 0f);
                Pose(rightThigh, 10f * reach, 0f, 0f);
                Pose(leftShin, 30f * reach, 0f, 0f);
                Pose(rightShin, 15f * reach, 0f, 0f);
                break;
            }
            case Turn:
            {
                // Full after 0.3 s. Limb joints are not written here and keep their last angles.
                float k = MathF.Min(1f, t / 0.3f);
                Pose(neck, 0f, 55f * k, 0f);
                Pose(head, 6f, 35f * k, 10f * k);
                Pose(spine, 0f, 25f * k, 0f);
                break;
            }
            // Any unknown trigger name also lands here and shows the idle pose.
            default:
                Pose(spine, 10f, 0f, 3f * MathF.Sin(t * 0.8f));
                Pose(head, 14f, 0f, 18f + 4f * MathF.Sin(t * 1.3f));
                Pose(leftArm, 4f, 0f, -4f);
                Pose(rightArm, 4f, 0f, 4f);
                Pose(leftFore, -8f, 0f, 0f);
                Pose(rightFore, -8f, 0f, 0f);
                Pose(leftThigh, 0f, 0f, 0f);
                Pose(rightThigh, 0f, 0f, 0f);
                Pose(leftShin, 0f, 0f, 0f);
                Pose(rightShin, 0f, 0f, 0f);
                break;
        }
    }

    /// <summary>One gait: thighs and arms swing opposite, shins fold on the back swing, the body bobs twice a stride.</summary>
    private void Stride(float dt, float cadence, float leg, float arm, float lean, float bob)
    {
        float before = phase;
        // The remainder wraps the phase, so a value lower than before marks the end of a stride.
        // At a cadence of 1.55 the two crossings give about 3.1 footfalls a second.
        phase = (phase + dt * cadence) % 1f;
        // A foot falls at each half stride.
        if ((before < 0.5f && phase >= 0.5f) || phase < before) Footfall?.Invoke();
        float a = phase * MathF.Tau;
        float s = MathF.Sin(a);
        Pose(spine, lean, 4f * s, 0f);
        Pose(neck, 6f, 0f, 0f);
        // Half the lean is taken back and the spine's yaw is countered, which steadies the head.
        Pose(head, -lean * 0.5f + 4f * MathF.Sin(a * 2f), -4f * s, 0f);
        Pose(leftArm, arm * s, 0f, -10f);
        Pose(rightArm, -arm * s, 0f, 10f);
        Pose(leftFore, -35f - 25f * MathF.Max(0f, s), 0f, 0f);
        Pose(rightFore, -35f - 25f * MathF.Max(0f, -s), 0f, 0f);
        Pose(leftThigh, -leg * s, 0f, 0f);
        Pose(rightThigh, leg * s, 0f, 0f);
        // The Max lets each shin fold in only one half of the stride: in the run at phase 0.25,
        // the left reaches 75.8 degrees while the right stays at 20.
        Pose(leftShin, 20f + leg * 0.9f * MathF.Max(0f, s), 0f, 0f);
        Pose(rightShin, 20f + leg * 0.9f * MathF.Max(0f, -s), 0f, 0f);
        if (hips is not null)
        {
            var p = hips.LocalPosition;
            // Computed from the stored base, not the current height, so the bob cannot accumulate.
            hips.LocalPosition = new Vector3(p.X, hipsY + bob * MathF.Abs(MathF.Cos(a)), p.Z);
        }
    }

    private static void Pose(Transform? joint, float x, float y, float z)
    {
        if (joint is not null) joint.LocalEulerAngles = new Vector3(x, y, z);
    }
}
