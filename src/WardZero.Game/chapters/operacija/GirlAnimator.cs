using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Game.Content;

namespace WardZero.Game.Chapters.Operacija;

/// <summary>
/// Poses the singing girl by trigger name, by turning her joints: "igranje" (she sways and plays),
/// "trckaranje" and "runToEnd" (she runs), "sad" (head down, arms hanging). With a controller she
/// also faces the wall while she sings and turns her head to the player while she watches.
/// </summary>
public sealed class GirlAnimator : Behaviour
{
    public Transform? head, neck, spine, leftArm, rightArm, leftThigh, rightThigh, leftShin, rightShin;

    /// <summary>The chapter controller whose phase she follows (null for the death girl).</summary>
    public WalkingDetection? watchOf;

    /// <summary>The body yaw while she sings (back to the player) and while she watches.</summary>
    public float singingYaw = 180f, watchingYaw;

    /// <summary>Degrees per second of her turn.</summary>
    public float turnSpeed = 540f;

    public string state = "idle";
    private float stateTime;
    private float bodyYaw = float.NaN;

    public string? LastTrigger { get; private set; }

    /// <summary>True while she looks at the player (the red phase).</summary>
    public bool Watching { get; private set; }

    public static GirlAnimator Attach(Figure figure)
    {
        var a = figure.Root.AddComponent<GirlAnimator>();
        a.head = figure.Joint(Joints.Head);
        a.neck = figure.Joint(Joints.Neck);
        a.spine = figure.Joint(Joints.Spine);
        a.leftArm = figure.Joint(Joints.LeftUpperArm);
        a.rightArm = figure.Joint(Joints.RightUpperArm);
        a.leftThigh = figure.Joint(Joints.LeftThigh);
        a.rightThigh = figure.Joint(Joints.RightThigh);
        a.leftShin = figure.Joint(Joints.LeftShin);
        a.rightShin = figure.Joint(Joints.RightShin);
        return a;
    }

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        state = name;
        stateTime = 0f;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        stateTime += dt;
        float t = stateTime;
        if (watchOf is { } wd && wd.chapterStarted)
        {
            Watching = !wd.startWalkBool || wd.pukaoCheker;
            float want = Watching ? watchingYaw : singingYaw;
            if (float.IsNaN(bodyYaw)) bodyYaw = Transform.LocalEulerAngles.Y;
            float delta = ((want - bodyYaw) % 360f + 540f) % 360f - 180f;
            float step = Math.Clamp(delta, -turnSpeed * dt, turnSpeed * dt);
            bodyYaw += step;
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, bodyYaw, e.Z);
        }
        switch (state)
        {
            case "igranje":
                Pose(head, 10f + 6f * MathF.Sin(t * 2.2f), 0f, 14f * MathF.Sin(t * 1.1f));
                Pose(spine, 0f, 0f, 5f * MathF.Sin(t * 1.1f));
                Pose(leftArm, -30f + 20f * MathF.Sin(t * 2.2f), 0f, -12f);
                Pose(rightArm, -30f - 20f * MathF.Sin(t * 2.2f), 0f, 12f);
                break;
            case "trckaranje":
            case "runToEnd":
                float s = MathF.Sin(t * 11f);
                Pose(spine, 12f, 0f, 0f);
                Pose(head, -6f, 0f, 0f);
                Pose(leftArm, 40f * s, 0f, -8f);
                Pose(rightArm, -40f * s, 0f, 8f);
                Pose(leftThigh, -35f * s, 0f, 0f);
                Pose(rightThigh, 35f * s, 0f, 0f);
                Pose(leftShin, 30f + 25f * s, 0f, 0f);
                Pose(rightShin, 30f - 25f * s, 0f, 0f);
                break;
            case "sad":
                Pose(spine, 8f, 0f, 0f);
                Pose(head, 34f, 0f, 8f * MathF.Sin(t * 0.7f));
                Pose(leftArm, 4f, 0f, -2f);
                Pose(rightArm, 4f, 0f, 2f);
                Pose(leftThigh, 0f, 0f, 0f);
                Pose(rightThigh, 0f, 0f, 0f);
                Pose(leftShin, 0f, 0f, 0f);
                Pose(rightShin, 0f, 0f, 0f);
                break;
            default:
                // Singing: the head rocks slowly with the tune; watching: it holds still, tilted.
                if (Watching) Pose(head, 4f, 0f, 16f);
                else Pose(head, 14f + 4f * MathF.Sin(t * 3.1f), 0f, 8f * MathF.Sin(t * 1.55f));
                Pose(leftArm, 0f, 0f, -3f);
                Pose(rightArm, 6f, 0f, 3f);
                break;
        }
    }

    private static void Pose(Transform? joint, float x, float y, float z)
    {
        if (joint is not null) joint.LocalEulerAngles = new Vector3(x, y, z);
    }
}
