using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Physics;
using WardZero.Engine.Rendering;

namespace WardZero.Game.Content;

/// <summary>
/// Leaves out of the view the pieces of a level built as a chain of segments that cannot be seen
/// from where the camera is: a segment behind a closed door, and anything more than two segments
/// ahead or one behind. Each segment may have a gate to the next (a door: open or not); without
/// one the way on is open. Only <see cref="MeshRenderer.Culled"/> changes, so doors, colliders,
/// lights and scripts carry on as before.
/// </summary>
public sealed class SegmentVisibility : Behaviour
{
    /// <summary>A segment's root and whether the way from it to the next segment is open now.</summary>
    public sealed record Segment(GameObject Root, Func<bool>? OpenToNext = null);

    public const int AheadSegments = 2, BehindSegments = 1;

    public List<Segment> segments = [];

    private Bounds[] bounds = [];
    private int current = -1;
    private bool[] shown = [];
    private float refreshAt;

    /// <summary>The segment the camera is in (the last one it was in while between them).</summary>
    public int Current => current;

    protected override void LateUpdate()
    {
        if (segments.Count == 0) return;
        if (bounds.Length != segments.Count) Measure();
        var eye = World.Rendering.View?.Position ?? Vector3.Zero;
        for (int i = 0; i < segments.Count; i++)
        {
            if (segments[i].Root && bounds[i].Contains(eye)) { current = i; break; }
        }
        if (current < 0) return;

        bool changed = false;
        for (int i = 0; i < segments.Count; i++)
        {
            bool see = Visible(i);
            if (see != shown[i]) { shown[i] = see; changed = true; }
        }
        // Objects added to a segment later (pick-ups, traps) are caught by a regular refresh.
        if (!changed && World.Time.UnscaledTime < refreshAt) return;
        refreshAt = World.Time.UnscaledTime + 1f;
        for (int i = 0; i < segments.Count; i++)
        {
            var root = segments[i].Root;
            if (!root) continue;
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Culled = !shown[i];
        }
    }

    private bool Visible(int i)
    {
        if (i == current) return true;
        if (i < current) return current - i <= BehindSegments && Open(i, current);
        return i - current <= AheadSegments && Open(current, i);
    }

    /// <summary>True when every gate between segment <paramref name="from"/> and <paramref name="to"/> is open.</summary>
    private bool Open(int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            if (segments[k].OpenToNext is { } open && !open()) return false;
        }
        return true;
    }

    /// <summary>Each segment's box from its renderers, grown a little so a doorway counts as inside.</summary>
    private void Measure()
    {
        bounds = new Bounds[segments.Count];
        shown = new bool[segments.Count];
        Array.Fill(shown, true);
        for (int i = 0; i < segments.Count; i++)
        {
            var root = segments[i].Root;
            if (!root) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Mesh is not { } m || m.BoundsMin == m.BoundsMax) continue;
                var toWorld = r.Transform.LocalToWorld;
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (c & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (c & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                    var p = Vector3.Transform(corner, toWorld);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            if (min.X <= max.X) bounds[i] = Bounds.FromMinMax(min - new Vector3(0.1f), max + new Vector3(0.1f));
        }
    }
}
