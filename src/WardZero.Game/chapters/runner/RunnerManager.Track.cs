using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Game.Core;

namespace WardZero.Game.Chapters.Runner;

/// <summary>The track: the pool of segment templates, building the run at load, recycling and progress.</summary>
public sealed partial class RunnerManager
{
    public const string StartPoint = "pocetak";
    public const string NextPoint = "sledeca";
    public const string RecyclePoint = "zaGasenje";
    public const string RewardTag = "meda";

    /// <summary>A segment template with its four pre-turned variants (roots at yaw 0, 90, 180 and 270).</summary>
    public sealed class SegmentSet
    {
        public Template? rot0, rot90, rot180, rot270;
        public RunnerSegmentInfo? info;

        public Template? GetByIndex(int i) => i switch { 1 => rot90, 2 => rot180, 3 => rot270, _ => rot0 };

        /// <summary>One room built in code, and its three rotations derived from it.</summary>
        public static SegmentSet Of(RunnerSegmentInfo info, Action<GameObject> build)
        {
            Template Turned(int quarter) => new(info.Name, root =>
            {
                build(root);
                root.Transform.LocalEulerAngles = new Vector3(0, 90f * quarter, 0);
            });
            return new SegmentSet { info = info, rot0 = Turned(0), rot90 = Turned(1), rot180 = Turned(2), rot270 = Turned(3) };
        }
    }

    public SegmentSet[] segments = [];
    public SegmentSet[] segmentsKraj = [];
    public int waypointsCount = 1;
    public List<int> segmentSastavljen = [];
    public List<GameObject> segmentGenerisan = [];
    public List<int> segmentSastavljenKraj = [];
    public GameObject? prvi;
    public Transform? hodnikSledeca;
    public List<GameObject> pozicijaPapira = [];
    public List<float> segmentLengths = [];
    public List<float> cumulativeLengths = [];
    public float totalPathLength;
    public List<Vector3> segmentConnectionPoints = [];

    /// <summary>The obstacle templates every segment draws from.</summary>
    public Template[] obstacleTemplates = [];
    public Template[] slideTemplates = [];

    /// <summary>The plan the track was built from.</summary>
    public TrackPlan? Plan { get; private set; }

    /// <summary>
    /// The variant that continues a connection point with this rotation: its heading made positive,
    /// rounded to a quarter turn (halves to even); 0, 90, 180, 270 give 0 … 3, anything else 0.
    /// </summary>
    public static int GetRotationIndex(Quaternion rotation) => GetRotationIndex(MathUtil.ToEuler(rotation).Y);

    public static int GetRotationIndex(float heading)
    {
        float a = heading % 360f;
        if (a < 0f) a += 360f;
        float snapped = MathF.Round(a / 90f, MidpointRounding.ToEven) * 90f;
        return snapped switch { 90f => 1, 180f => 2, 270f => 3, _ => 0 };
    }

    public Template? GetSegmentVariant(int index, Quaternion rotation) => segments[index].GetByIndex(GetRotationIndex(rotation));

    public Template? GetSegmentKrajVariant(int index, Quaternion rotation) => segmentsKraj[index].GetByIndex(GetRotationIndex(rotation));

    /// <summary>
    /// Builds the run from the pool: plans it (each template once, no two pieces of ground overlapping,
    /// never heading back), creates each segment at the connection point of the one before in the
    /// variant of that point's heading, fills its obstacles, then keeps only the first three switched
    /// on and gathers the reward spots and the path lengths.
    /// </summary>
    public void BuildTrack()
    {
        var w = World;
        segmentSastavljen.Clear();
        segmentGenerisan.Clear();
        segmentSastavljenKraj.Clear();
        if (prvi is null || segmentsKraj.Length == 0) return;
        hodnikSledeca = prvi.Transform.Find(NextPoint);
        var infos = segments.Select(s => s.info!).ToArray();
        int count = waypointsCount;
        if (count > segments.Length)
        {
            w.Log.Error($"Runner: the pool holds {segments.Length} segment templates, fewer than the {count} the run needs; the run is shortened to {segments.Length}.");
            count = segments.Length;
        }
        var startPos = hodnikSledeca?.Position ?? prvi.Transform.Position;
        int startHeading = (int)(90f * GetRotationIndex(hodnikSledeca?.Rotation ?? prvi.Transform.Rotation));
        var startFp = TrackPlanner.Footprint(new RunnerSegmentInfo("Start", RunnerStyle.WardCorridor, RunnerContent.StartLength + 10f, 0, RunnerContent.Width / 2, 0f),
            prvi.Transform.Position - TrackPlanner.Rotate(new Vector3(0, 0, 10f), startHeading), startHeading);
        var plan = TrackPlanner.Plan(infos, segmentsKraj[0].info!, count, (a, b) => w.Random.Range(a, b), startPos, startHeading, startFp);
        if (plan.Clamped is { } why) w.Log.Warning("Runner: " + why);
        Plan = plan;
        segmentSastavljenKraj.Add(0);

        var at = hodnikSledeca;
        for (int i = 0; i < plan.Segments.Count; i++)
        {
            var p = plan.Segments[i];
            segmentSastavljen.Add(p.PoolIndex);
            var go = Place(GetSegmentVariant(p.PoolIndex, at?.Rotation ?? Quaternion.Identity)!, at, p.Position);
            if (go.Transform.Find(RecyclePoint)?.GetComponent<GasiSegmentIza>() is { } g)
            {
                g.redniBrojSegmenta = i;
                g.gameControllerObject = this;
            }
            if (go.GetComponent<GenerisiPrepreke>() is { } obstacles)
            {
                obstacles.segment = obstacleTemplates;
                obstacles.segmentiKlizanje = slideTemplates;
                obstacles.Generate(difficulty);
            }
            segmentGenerisan.Add(go);
            at = go.Transform.Find(NextPoint);
        }
        var end = Place(GetSegmentKrajVariant(0, at?.Rotation ?? Quaternion.Identity)!, at, plan.End.Position);
        segmentGenerisan.Add(end);
        SetujAktivneSegmente();
        PathLengths();
    }

    private GameObject Place(Template template, Transform? at, Vector3 planned)
    {
        var go = World.Objects.Instantiate(template);
        go.Transform.Position = at?.Position ?? planned;
        return go;
    }

    /// <summary>Only the first three segments stay on; the reward spots of all are gathered for the spawner.</summary>
    public void SetujAktivneSegmente()
    {
        for (int i = 3; i < segmentGenerisan.Count; i++) segmentGenerisan[i].SetActive(false);
        pozicijaPapira.Clear();
        foreach (var s in segmentGenerisan) Collect(s.Transform);
        paperSpawnRef?.PokupiSveLokacije();
    }

    private void Collect(Transform t)
    {
        foreach (var c in t.Children)
        {
            if (c.GameObject.Tag == RewardTag) pozicijaPapira.Add(c.GameObject);
            Collect(c);
        }
    }

    private void PathLengths()
    {
        segmentConnectionPoints.Clear();
        segmentLengths.Clear();
        cumulativeLengths.Clear();
        totalPathLength = 0f;
        segmentConnectionPoints.Add(prvi?.Transform.Find(StartPoint)?.Position ?? prvi?.Transform.Position ?? Vector3.Zero);
        foreach (var s in segmentGenerisan)
        {
            if (s.Transform.Find(NextPoint) is { } next) segmentConnectionPoints.Add(next.Position);
        }
        // The end segment has no way on: its end is the lift.
        if (segmentGenerisan.Count > 0 && segmentGenerisan[^1].GetComponentInChildren<KrajRunnera>(includeInactive: true)?.pozicijaKraj is { } kraj)
            segmentConnectionPoints.Add(kraj.Position);
        for (int i = 0; i + 1 < segmentConnectionPoints.Count; i++)
        {
            float d = Vector3.Distance(segmentConnectionPoints[i], segmentConnectionPoints[i + 1]);
            segmentLengths.Add(d);
            totalPathLength += d;
            cumulativeLengths.Add(totalPathLength);
        }
    }

    /// <summary>How far along the run the player is, 0 … 100 (0 without a track or with no length).</summary>
    public float GetCurrentProgressPercentage()
    {
        if (segmentGenerisan.Count == 0 || totalPathLength <= 0f || segmentConnectionPoints.Count == 0 || player is null) return 0f;
        var p = player.Transform.Position;
        int k = Math.Clamp(trenutniSegment, 0, segmentConnectionPoints.Count - 1);
        float d = k == 0 ? Vector3.Distance(p, segmentConnectionPoints[0]) : cumulativeLengths[Math.Min(k - 1, cumulativeLengths.Count - 1)] + Vector3.Distance(p, segmentConnectionPoints[k]);
        return Math.Clamp(d / totalPathLength * 100f, 0f, 100f);
    }

    /// <summary>
    /// The player entered segment k: the segments ahead come on, the one two behind goes (the start
    /// corridor when entering segment 1), and the controller learns where the player is.
    /// </summary>
    public void PlayerEnteredSegment(int k, Transform trigger, bool isTurning)
    {
        int count = segmentGenerisan.Count;
        if (k == 0) Activate(3);
        else if (k == 1)
        {
            if (prvi) World.Objects.Destroy(prvi!);
            Activate(4);
        }
        else
        {
            if (k - 2 < count && segmentGenerisan[k - 2]) World.Objects.Destroy(segmentGenerisan[k - 2]);
            if (k + 3 < count)
            {
                Activate(k + 2);
                Activate(k + 3);
            }
        }
        trenutniSegment = k;
        furthestSegment = Math.Max(furthestSegment, k);
        lastSledeca = trigger;
        inTurningRoom = isTurning;
    }

    private void Activate(int i)
    {
        if (i < segmentGenerisan.Count && segmentGenerisan[i]) segmentGenerisan[i].SetActive(true);
    }

    /// <summary>
    /// How far the player stands right (+) or left (−) of the centre line of the corridor they run in:
    /// the current segment's line, or after its corner the line of the way on.
    /// </summary>
    public float CentreOffset()
    {
        if (Plan is null || player is null) return 0f;
        var p = player.Transform.Position;
        float yaw = MathUtil.ToEuler(player.Transform.Rotation).Y;
        int heading = TrackPlanner.Wrap((int)(MathF.Round(yaw / 90f) * 90f));
        Vector3 origin;
        if (furthestSegment < 0) origin = prvi ? prvi!.Transform.Position : Vector3.Zero;
        else
        {
            var seg = furthestSegment < Plan.Segments.Count ? Plan.Segments[Math.Min(trenutniSegment, Plan.Segments.Count - 1)] : Plan.End;
            origin = heading == seg.Heading ? seg.Position : seg.Exit;
        }
        return Vector3.Dot(p - origin, TrackPlanner.Rotate(Vector3.UnitX, heading));
    }

    /// <summary>The furthest segment the player has entered (−1 in the start corridor).</summary>
    public int furthestSegment = -1;

    /// <summary>Segments that still exist (passed ones are destroyed).</summary>
    public int LiveSegments => segmentGenerisan.Count(s => s);
}
