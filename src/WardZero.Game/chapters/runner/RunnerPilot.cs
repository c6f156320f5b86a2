using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Chapters.Runner;

/// <summary>What a player would do this frame: steer (−1 left, 0, +1 right), jump, slide, answer a turn (−1, 0, +1).</summary>
public readonly record struct RunnerMove(int Steer, bool Jump, bool Slide, int Turn);

/// <summary>
/// Reads the run as a player sees it and says what to do: keep to a lane that is free of obstacles
/// for the next stretch, slide under what hangs in the way and jump what lies in it when no lane is
/// free, and answer every corner sign. The developer scenes play the chapter with it, and the
/// end-to-end tests turn its answers into key presses.
/// </summary>
public static class RunnerPilot
{
    public static RunnerMove Decide(RunnerManager rm)
    {
        if (rm.player is null || !rm.dontWaitContinue || rm.gameOver) return default;
        var body = rm.player.Transform;
        var p = body.Position;
        var fwd = Flat(body.Forward);
        var right = new Vector3(fwd.Z, 0f, -fwd.X);
        int turn = rm.skretanjeCek && (rm.left || rm.right) && !rm.turnLeft && !rm.turnRight ? (rm.left ? -1 : 1) : 0;

        // Obstacles ahead within 14 m, by lateral offset from the player's line.
        float nearestAhead = float.MaxValue;
        (float Ahead, float Side, float Half, bool Slide)? inLane = null;
        var blocks = new List<(float Ahead, float Side, float Half, bool Slide)>();
        foreach (var c in rm.World.Objects.FindAllWithTag(DetekcijaUdaraPrepreka.ObstacleTag))
        {
            if (c.GetComponent<BoxCollider>() is not { Enabled: true } box || !c.ActiveInHierarchy) continue;
            var centre = box.WorldCenter;
            var d = centre - p;
            float ahead = Vector3.Dot(d, fwd), side = Vector3.Dot(d, right);
            if (ahead < -0.4f || ahead > 14f || MathF.Abs(d.Y) > 3f) continue;
            bool slide = c.Transform.Parent?.GameObject.GetComponent<PreprekaSetting>() is { slide: true };
            var half = box.WorldHalfSize;
            float halfSide = MathF.Abs(Vector3.Dot(right, box.WorldRotation.Rotate(Vector3.UnitX))) * half.X + MathF.Abs(Vector3.Dot(right, box.WorldRotation.Rotate(Vector3.UnitZ))) * half.Z;
            blocks.Add((ahead, side, halfSide, slide));
        }

        // The lane with the most room: places across the corridor (from its centre line), scored by the nearest block on them.
        const float body_r = 0.42f;
        float offset = rm.CentreOffset();
        float best = 0f, bestScore = float.MinValue;
        for (float x = -1.6f; x <= 1.601f; x += 0.2f)
        {
            float rel = x - offset;
            float clear = 14f;
            foreach (var b in blocks)
                if (MathF.Abs(b.Side - rel) < b.Half + body_r && b.Ahead > 0.2f) clear = MathF.Min(clear, b.Ahead);
            // Near the middle is safer, and a long way sideways takes time.
            float score = clear - MathF.Abs(x) * 0.25f - MathF.Abs(rel) * 0.1f;
            if (score > bestScore) { bestScore = score; best = rel; }
        }
        foreach (var b in blocks)
        {
            if (MathF.Abs(b.Side) < b.Half + body_r - 0.05f && b.Ahead < nearestAhead)
            {
                nearestAhead = b.Ahead;
                inLane = b;
            }
        }
        int steer = rm.inputHandler is { zabraniSkretanje: true } ? 0 : best > 0.15f ? 1 : best < -0.15f ? -1 : 0;
        bool jump = false, slideNow = false;
        if (inLane is { } hit)
        {
            float speed = MathF.Max(rm.playerSpeed, 1f);
            if (hit.Slide && hit.Ahead < speed * 0.45f) slideNow = true;
            else if (!hit.Slide && hit.Ahead < speed * 0.2f + 0.5f && hit.Ahead > 0.3f) jump = true;
        }
        return new RunnerMove(steer, jump, slideNow, turn);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
