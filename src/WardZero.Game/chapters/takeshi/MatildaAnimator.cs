/*
 * Poses a figure's joints in code every frame. Attach finds the joints and adds the component;
 * SetBool, SetFloat and SetTrigger then only store state under string names, and Update turns that
 * state into joint angles. The agent's ground speed drives a shared phase that times both gaits,
 * while a started blow overrides either gait until Rebind clears it.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Navigation;
using WardZero.Game.Content;

namespace WardZero.Game.Chapters.Takeshi;

/// <summary>
/// Moves Matilda's joints: a hunched, limping walk with the hammer dragging from her right hand,
/// a loping run with the hammer raised, and the blow ("napadanje"). The stride follows her real
/// speed, so she never slides; "StateSpeedWalk" and "StateSpeedRun" scale the pace of each gait.
/// </summary>
public sealed class MatildaAnimator : Behaviour
{
    public const string Running = "trcanje_takeshi", Walking = "hodanje_novo", Attack = "napadanje";
    public const string SpeedWalk = "StateSpeedWalk", SpeedRun = "StateSpeedRun";

    public Transform? head, neck, spine, leftArm, rightArm, leftForearm, rightForearm, leftThigh, rightThigh, leftShin, rightShin;
    public NavMeshAgent? agent;

    public bool isRunning, isWalking = true;
    public float walkPace = 1f, runPace = 1f;
    public string? lastTrigger;
    /// <summary>
    /// The phase is in radians. A negative attackTime means no blow; from zero up it counts the
    /// seconds since the blow began.
    /// </summary>
    private float phase, attackTime = -1f;

    public static MatildaAnimator Attach(Figure f, NavMeshAgent? agent)
    {
        var a = f.Root.AddComponent<MatildaAnimator>();
        a.head = f.Joint(Joints.Head);
        a.neck = f.Joint(Joints.Neck);
        a.spine = f.Joint(Joints.Spine);
        a.leftArm = f.Joint(Joints.LeftUpperArm);
        a.rightArm = f.Joint(Joints.RightUpperArm);
        a.leftForearm = f.Joint(Joints.LeftForearm);
        a.rightForearm = f.Joint(Joints.RightForearm);
        a.leftThigh = f.Joint(Joints.LeftThigh);
        a.rightThigh = f.Joint(Joints.RightThigh);
        a.leftShin = f.Joint(Joints.LeftShin);
        a.rightShin = f.Joint(Joints.RightShin);
        a.agent = agent;
        return a;
    }

    public void SetBool(string name, bool value)
    {
        if (name == Running) isRunning = value;
        else if (name == Walking) isWalking = value;
    }

    /// <summary>
    /// A pace multiplies only how fast the phase advances, not how far the limbs swing. At 1 the
    /// steps match the ground covered; at 2 she takes twice as many over the same distance.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        if (name == SpeedWalk) walkPace = value;
        else if (name == SpeedRun) runPace = value;
    }

    public void SetTrigger(string name)
    {
        // Any name is recorded here, but only the attack changes the pose; sending it again
        // restarts the blow from zero.
        lastTrigger = name;
        if (name == Attack) attackTime = 0f;
    }

    /// <summary>Back to the walk, the blow forgotten.</summary>
    public void Rebind()
    {
        attackTime = -1f;
        isRunning = false;
        isWalking = true;
        phase = 0f;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        // Vertical velocity is left out. With no agent, or a disabled one, the speed is 0, so the
        // phase stands still and the swings scaled by amount vanish.
        float speed = agent is { Enabled: true } ? new Vector2(agent.Velocity.X, agent.Velocity.Z).Length() : 0f;
        // One stride (two steps) per 1.5 m walking, 2.2 m running.
        float stride = isRunning ? 2.2f : 1.5f;
        // Walking at 1.5 m/s with pace 1 advances one full turn, two steps, per second.
        phase += dt * (speed / stride) * MathF.Tau * (isRunning ? runPace : walkPace);
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        float amount = Math.Clamp(speed / 2f, 0f, 1f);
        float t = World.Time.Time;

        if (attackTime >= 0f)
        {
            attackTime += dt;
            // Raise the hammer high, then bring it down hard.
            float k = attackTime < 0.35f ? attackTime / 0.35f : Math.Clamp(1f - (attackTime - 0.35f) / 0.15f, -0.3f, 1f);
            // k climbs to 1 at 0.35 s, then drops to -0.3 by about 0.545 s and stays there, so the
            // right arm goes from -170 to 51 degrees and holds until Rebind.
            Pose(spine, 20f - 25f * k, 0f, 0f);
            Pose(head, -10f, 0f, 0f);
            Pose(rightArm, -170f * k, 0f, 15f);
            Pose(rightForearm, -30f * k, 0f, 0f);
            Pose(leftArm, -40f, 0f, -20f);
            Pose(leftThigh, -15f, 0f, 0f);
            Pose(rightThigh, 10f, 0f, 0f);
            return;
        }
        if (isRunning)
        {
            Pose(spine, 26f, 0f, 4f * c);
            Pose(head, -18f, 0f, 0f);
            Pose(neck, -6f, 0f, 0f);
            Pose(leftArm, -50f * s * amount - 10f, 0f, -14f);
            Pose(leftForearm, -40f, 0f, 0f);
            Pose(rightArm, -95f + 15f * s, 0f, 18f);
            Pose(rightForearm, -35f, 0f, 0f);
            Pose(leftThigh, 45f * s * amount - 10f, 0f, 0f);
            Pose(rightThigh, -45f * s * amount - 10f, 0f, 0f);
            // Each knee bends further only in the half cycle when its own thigh swings to negative
            // angles: at full amount and s = -1, the left shin reaches 70 degrees while the right
            // stays at 35.
            Pose(leftShin, 35f + 35f * MathF.Max(0f, -s) * amount, 0f, 0f);
            Pose(rightShin, 35f + 35f * MathF.Max(0f, s) * amount, 0f, 0f);
            return;
        }
        // The limp: the left leg swings freely, the right one drags.
        Pose(spine, 18f + 3f * MathF.Abs(s) * amount, 0f, 6f * s * amount);
        // The head sways on world time rather than the phase, so it keeps moving while she stands
        // still.
        Pose(head, 10f + 5f * MathF.Sin(t * 0.9f), 10f * MathF.Sin(t * 0.37f), 14f);
        Pose(neck, -4f, 0f, 0f);
        Pose(leftArm, 20f * -s * amount + 5f, 0f, -8f);
        Pose(leftForearm, -10f, 0f, 0f);
        Pose(rightArm, 8f * s * amount + 6f, 0f, 10f);
        Pose(rightForearm, -4f, 0f, 0f);
        Pose(leftThigh, 32f * s * amount, 0f, 0f);
        Pose(rightThigh, -14f * s * amount, 0f, 4f);
        Pose(leftShin, 30f * MathF.Max(0f, -s) * amount + 4f, 0f, 0f);
        Pose(rightShin, 8f * amount + 4f, 0f, 0f);
    }

    private static void Pose(Transform? joint, float x, float y, float z)
    {
        // The angles, in degrees, replace the joint's local rotation, so nothing builds up between
        // frames; a missing joint is skipped.
        if (joint is not null) joint.LocalEulerAngles = new Vector3(x, y, z);
    }
}
