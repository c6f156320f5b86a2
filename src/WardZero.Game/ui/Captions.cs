using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Rendering;
using WardZero.Engine.UI;
using WardZero.Game.Core;

namespace WardZero.Game.UI;

/// <summary>Where a captioned sound comes from, seen from the listener's view.</summary>
public enum CaptionSide { Front, Behind, Left, Right, Around }

/// <summary>
/// The sounds that matter to play, by key. A sound is captioned by giving its clip a key
/// (<see cref="Captioned"/>) where the clip is made; <see cref="Captions"/> then tells of every voice
/// of that clip, wherever and however it is played.
/// </summary>
public static class CaptionKeys
{
    public const string Song = "song";
    public const string Laugh = "laugh";
    public const string DoctorSteps = "doctor.steps";
    public const string DoctorVoice = "doctor.voice";
    public const string MatildaSteps = "matilda.steps";
    public const string MatildaVoice = "matilda.voice";
    public const string MatildaHammer = "matilda.hammer";
    public const string SteamWarning = "steam.warning";
    public const string SteamBurst = "steam.burst";
    public const string Door = "door";
    public const string DoorSlam = "door.slam";
    public const string LiftDoors = "lift.doors";
    public const string Alarm = "alarm";
    public const string Klaxon = "klaxon";
    public const string Lock = "lock";

    /// <summary>What a caption says while the sound plays, and (for a sound whose end matters) when it stops.</summary>
    public readonly record struct Texts(string Playing, string? Stopped = null);

    private static readonly Dictionary<string, Texts> table = new()
    {
        [Song] = new("She sings", "Her song stops"),
        [Laugh] = new("She laughs"),
        [DoctorSteps] = new("The doctor's footsteps"),
        [DoctorVoice] = new("The doctor calls out"),
        [MatildaSteps] = new("Matilda's footsteps"),
        [MatildaVoice] = new("Matilda shrieks"),
        [MatildaHammer] = new("A hammer scrapes the floor"),
        [SteamWarning] = new("Steam hisses, about to burst"),
        [SteamBurst] = new("Steam bursts"),
        [Door] = new("A door creaks"),
        [DoorSlam] = new("Heavy doors slam shut"),
        [LiftDoors] = new("The lift doors rumble"),
        [Alarm] = new("The brake alarm rings"),
        [Klaxon] = new("A klaxon wails: time is short"),
        [Lock] = new("A lock turns"),
    };

    /// <summary>Every key the captions know.</summary>
    public static IEnumerable<string> All => table.Keys;

    /// <summary>The texts of a key; an unknown key is told by its own name rather than lost.</summary>
    public static Texts TextsOf(string key) => table.TryGetValue(key, out var t) ? t : new Texts(key);

    /// <summary>Marks a clip as a sound the captions tell of; returns the clip.</summary>
    public static AudioClip Captioned(this AudioClip clip, string key)
    {
        clip.CaptionKey = key;
        return clip;
    }

    /// <summary>Marks every clip of a set.</summary>
    public static AudioClip[] Captioned(this AudioClip[] clips, string key)
    {
        foreach (var c in clips) c.CaptionKey = key;
        return clips;
    }
}

/// <summary>One caption on screen: what it says, the side it sits on, how strongly it shows (0..1).</summary>
public readonly record struct CaptionLine(string Key, string Text, CaptionSide Side, float Alpha, bool Stopped);

/// <summary>
/// Captions for the sounds that matter: a short line at the screen edge on the side a sound comes
/// from (front at the top, behind at the bottom, left and right at the sides, sounds with no place
/// at the bottom), fainter the farther the sound. It reads the voices the mixer plays, not the mixer's
/// levels, so it tells of a sound with the volume down or muted. A line stays while its sound plays
/// and a moment after; a sound whose end matters (her song) leaves a line saying it stopped. Lines
/// keep clear of everything else the HUD shows: a line that would overlap a shown HUD piece moves on
/// along its edge until it is clear. Shown while the captions switch is on.
/// </summary>
public sealed class Captions : Behaviour
{
    public const string CanvasName = "Captions";
    public const int SortOrder = 12;
    /// <summary>Seconds a line stays after its sound ends, then the seconds it takes to fade.</summary>
    public const float HoldSeconds = 1.2f, StoppedSeconds = 2.5f, FadeSeconds = 0.5f;
    /// <summary>A sound fainter than this (by distance alone) is not told of.</summary>
    public const float Quietest = 0.03f;
    /// <summary>A sound this close on the level (beside, over or under the listener) has no side: it is all around.</summary>
    public const float NearMetres = 1f;
    private const int RowsPerSide = 3;
    private const float RowHeight = 50f, RowGap = 6f, FontSize = 28f, Step = 8f, MaxWidth = 760f;

    private sealed class Line
    {
        public required string Key;
        public required string Text;
        public bool Stopped;
        public CaptionSide Side;
        public float Strength;
        public float LastHeard;
        public float Until;
        public bool Live;
        /// <summary>The text with its side's arrow, made again only when the side changes.</summary>
        public string Shown = "";
        public CaptionSide ShownSide = (CaptionSide)(-1);
    }

    private sealed class Row
    {
        public required Image Plate;
        public required Text Label;
    }

    private readonly Dictionary<long, (string Key, CaptionSide Side, float Strength)> voices = [];
    private readonly HashSet<long> heardNow = [];
    private readonly List<long> gone = [];
    private readonly List<Line> lines = [];
    private readonly List<CaptionLine> visible = [];
    private readonly List<UIRect> hud = [];
    private readonly Dictionary<CaptionSide, Row[]> rows = [];
    private Canvas? canvas;

    /// <summary>The lines shown this frame (empty while the switch is off).</summary>
    public IReadOnlyList<CaptionLine> Visible => visible;

    /// <summary>The captions of a world's scene, if it has them.</summary>
    public static Captions? In(GameWorld world) => world.Objects.FindFirst<Captions>();

    /// <summary>True when a line of this key (its playing or its stopped text) is shown.</summary>
    public bool Shows(string key, bool stopped = false)
    {
        foreach (var l in visible) if (l.Key == key && l.Stopped == stopped) return true;
        return false;
    }

    /// <summary>The captions canvas of a scene: three rows on each side, all hidden until a sound is heard.</summary>
    public static Captions Build(GameWorld world)
    {
        var c = UiKit.Canvas(world, CanvasName, SortOrder);
        c.RectTransform.Stretch();
        var captions = c.GameObject.AddComponent<Captions>();
        captions.canvas = c;
        foreach (var side in Enum.GetValues<CaptionSide>())
        {
            if (side == CaptionSide.Around) continue; // shares the bottom rows
            var set = new Row[RowsPerSide];
            for (int i = 0; i < RowsPerSide; i++)
            {
                var (anchor, pivot) = Edge(side);
                var r = UiKit.Rect(c.Transform, $"{side}{i}", anchor, Vector2.Zero, new Vector2(200, RowHeight), pivot);
                var plate = UiKit.Image(r, new Color(0f, 0f, 0f, 0.62f), 10f);
                var label = UiKit.Label(r.Transform, "Text", "", UiKit.Center, Vector2.Zero, new Vector2(200, RowHeight), FontSize, UiTheme.Text, TextAnchor.MiddleCenter, bold: true, plain: true);
                label.Wrap = false;
                r.GameObject.SetActive(false);
                set[i] = new Row { Plate = plate, Label = label };
            }
            captions.rows[side] = set;
        }
        return captions;
    }

    private static (Vector2 Anchor, Vector2 Pivot) Edge(CaptionSide side) => side switch
    {
        CaptionSide.Front => (UiKit.Top, UiKit.Top),
        CaptionSide.Left => (UiKit.Left, UiKit.Left),
        CaptionSide.Right => (UiKit.Right, UiKit.Right),
        _ => (UiKit.Bottom, UiKit.Bottom),
    };

    /// <summary>Where the first row of a side sits (canvas units from its anchor), and the way later rows and nudges go.</summary>
    private static (Vector2 Start, Vector2 Away) Placement(CaptionSide side) => side switch
    {
        CaptionSide.Front => (new Vector2(0, -130), new Vector2(0, -1)),
        CaptionSide.Left => (new Vector2(40, 90), new Vector2(0, -1)),
        CaptionSide.Right => (new Vector2(-190, 90), new Vector2(0, -1)),
        _ => (new Vector2(0, 240), new Vector2(0, 1)),
    };

    protected override void LateUpdate()
    {
        visible.Clear();
        if (!Comfort.Captions(World.Preferences))
        {
            lines.Clear();
            voices.Clear();
            HideAll();
            return;
        }
        float now = World.Time.UnscaledTime;
        Listen(now);
        Expire(now);
        Show(now);
    }

    // ---- hearing ----

    /// <summary>Finds the captioned voices playing now: new ones, the ones still going, and those that ended.</summary>
    private void Listen(float now)
    {
        heardNow.Clear();
        foreach (var line in lines) line.Live = false;
        foreach (var v in World.Audio.Voices)
        {
            var key = v.Clip?.CaptionKey;
            if (key is null || v.Source is null || v.Source.Mute) continue;
            var (side, strength) = Place(v.Source);
            heardNow.Add(v.Id);
            voices[v.Id] = (key, side, strength);
            if (strength < Quietest) continue;
            var texts = CaptionKeys.TextsOf(key);
            // Heard again: a stopped line of the same sound gives way.
            Remove(key, stopped: true);
            var line = Find(key, stopped: false) ?? Add(key, texts.Playing, stopped: false);
            if (!line.Live || strength > line.Strength)
            {
                line.Side = side;
                line.Strength = strength;
            }
            line.Live = true;
            line.LastHeard = now;
            line.Until = now + (texts.Stopped is null ? HoldSeconds : 0f);
        }
        gone.Clear();
        foreach (var (id, _) in voices) if (!heardNow.Contains(id)) gone.Add(id);
        foreach (var id in gone)
        {
            var (key, side, strength) = voices[id];
            voices.Remove(id);
            if (CaptionKeys.TextsOf(key).Stopped is not { } stoppedText || strength < Quietest) continue;
            if (Find(key, stopped: false) is { Live: true }) continue; // another voice of it still plays
            Remove(key, stopped: false);
            var line = Find(key, stopped: true) ?? Add(key, stoppedText, stopped: true);
            line.Side = side;
            line.Strength = strength;
            line.LastHeard = now;
            line.Until = now + StoppedSeconds;
        }
    }

    private Line? Find(string key, bool stopped)
    {
        foreach (var l in lines) if (l.Key == key && l.Stopped == stopped) return l;
        return null;
    }

    private void Remove(string key, bool stopped)
    {
        for (int i = lines.Count - 1; i >= 0; i--) if (lines[i].Key == key && lines[i].Stopped == stopped) lines.RemoveAt(i);
    }

    private Line Add(string key, string text, bool stopped)
    {
        var line = new Line { Key = key, Text = text, Stopped = stopped };
        lines.Add(line);
        return line;
    }

    /// <summary>
    /// The side a source is heard from and its strength by distance alone (1 near, falling as the
    /// mixer's distance fade falls): front, behind, left or right of where the listener looks, on the
    /// level; a sound with no place in the world, or right beside the listener, is all around.
    /// </summary>
    public (CaptionSide Side, float Strength) Place(AudioSource source)
    {
        var listener = World.Audio.Listener;
        float blend = source.SpatialBlend;
        if (listener is null || blend < 0.5f) return (CaptionSide.Around, 1f);
        var lt = listener.Transform;
        var offset = source.Transform.Position - lt.Position;
        float distance = offset.Length();
        float fade = AudioSystem.Attenuation(source.RolloffMode, distance, source.MinDistance, source.MaxDistance);
        float strength = 1f + (fade - 1f) * blend;
        var flat = new Vector2(offset.X, offset.Z);
        if (flat.Length() < NearMetres) return (CaptionSide.Around, strength);
        var f = lt.Forward;
        var forward = new Vector2(f.X, f.Z);
        if (forward.LengthSquared() < 1e-6f) forward = new Vector2(-lt.Up.X, -lt.Up.Z); // looking straight down or up
        forward = Vector2.Normalize(forward);
        var right = new Vector2(forward.Y, -forward.X); // left-handed, +Y up: right of (x, z) is (z, -x)
        float angle = MathF.Atan2(Vector2.Dot(flat, right), Vector2.Dot(flat, forward)) * 180f / MathF.PI;
        var side = MathF.Abs(angle) <= 45f ? CaptionSide.Front
            : MathF.Abs(angle) >= 135f ? CaptionSide.Behind
            : angle > 0f ? CaptionSide.Right : CaptionSide.Left;
        return (side, strength);
    }

    private void Expire(float now)
    {
        for (int i = lines.Count - 1; i >= 0; i--) if (!lines[i].Live && now > lines[i].Until + FadeSeconds) lines.RemoveAt(i);
    }

    // ---- showing ----

    private void HideAll()
    {
        foreach (var set in rows.Values)
        {
            foreach (var row in set) if (row.Plate.GameObject.ActiveSelf) row.Plate.GameObject.SetActive(false);
        }
    }

    private static string Arrowed(string text, CaptionSide side) => side switch
    {
        CaptionSide.Front => "↑ " + text,
        CaptionSide.Behind => "↓ " + text,
        CaptionSide.Left => "← " + text,
        CaptionSide.Right => text + " →",
        _ => text,
    };

    private static float Alpha(Line l, float now)
    {
        float shown = 0.35f + 0.65f * MathF.Sqrt(Math.Clamp(l.Strength, 0f, 1f));
        if (l.Live || now <= l.Until) return shown;
        return shown * Math.Clamp(1f - (now - l.Until) / FadeSeconds, 0f, 1f);
    }

    private void Show(float now)
    {
        // While the game stands still (pause, a card) the lines wait hidden.
        bool paused = World.Time.TimeScale == 0f;
        CollectHud();
        foreach (var (side, set) in rows)
        {
            var (start, away) = Placement(side);
            int used = 0;
            float along = 0f;
            foreach (var line in lines)
            {
                var lineSide = line.Side == CaptionSide.Around ? CaptionSide.Behind : line.Side;
                if (lineSide != side || used >= set.Length) continue;
                float alpha = Alpha(line, now);
                if (alpha <= 0f) continue;
                var row = set[used++];
                if (line.ShownSide != line.Side)
                {
                    line.Shown = Arrowed(line.Text, line.Side);
                    line.ShownSide = line.Side;
                }
                row.Label.Value = line.Shown;
                float width = Math.Min(MaxWidth, row.Label.PreferredWidth + 36f);
                var size = new Vector2(width, RowHeight);
                var r = row.Plate.RectTransform;
                r.SizeDelta = size;
                row.Label.RectTransform.SizeDelta = size;
                along = ClearOfHud(r, start, away, along, size);
                r.AnchoredPosition = start + away * along;
                along += RowHeight + RowGap;
                row.Plate.Color = new Color(0f, 0f, 0f, 0.62f * alpha);
                row.Label.Color = UiTheme.Text with { A = alpha };
                if (row.Plate.GameObject.ActiveSelf == paused) row.Plate.GameObject.SetActive(!paused);
                if (!paused) visible.Add(new CaptionLine(line.Key, line.Text, line.Side, alpha, line.Stopped));
            }
            for (int i = used; i < set.Length; i++)
            {
                if (set[i].Plate.GameObject.ActiveSelf) set[i].Plate.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>The screen boxes of the HUD pieces shown now, full-screen covers and tints left out.</summary>
    private void CollectHud()
    {
        hud.Clear();
        var screen = World.UI.ScreenSize;
        float screenArea = screen.X * screen.Y;
        foreach (var c in World.UI.Canvases)
        {
            if (c == canvas || !c.IsActiveAndEnabled || c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay) continue;
            foreach (var g in c.Graphics)
            {
                if (!g.IsVisible || g.EffectiveColor.A < 0.05f) continue;
                var b = g.RectTransform.ScreenBounds;
                // Covers, tints and edge glows (a quarter of the screen, or a whole edge) are not pieces to keep clear of.
                if (b.Width <= 0f || b.Height <= 0f || b.Width * b.Height > 0.25f * screenArea) continue;
                if (b.Height >= 0.9f * screen.Y || b.Width >= 0.9f * screen.X) continue;
                hud.Add(b);
            }
        }
    }

    /// <summary>Moves a row on along its edge (from <paramref name="along"/>) until its screen box meets no HUD piece.</summary>
    private float ClearOfHud(RectTransform r, Vector2 start, Vector2 away, float along, Vector2 size)
    {
        var screen = World.UI.ScreenSize;
        float scale = Canvas.ComputeScale(screen, new Vector2(1920, 1080), 0.5f);
        for (float at = along; at < along + 60 * Step; at += Step)
        {
            var box = ScreenBox(r.AnchorMin, r.Pivot, start + away * at, size, screen, scale);
            if (!MeetsHud(box)) return at;
        }
        return along; // nowhere clear along this edge: the row keeps its own place
    }

    private static UIRect ScreenBox(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Vector2 screen, float scale)
    {
        float ax = anchor.X * screen.X, ay = (1f - anchor.Y) * screen.Y;
        float x = ax + position.X * scale - pivot.X * size.X * scale;
        float top = ay - position.Y * scale - (1f - pivot.Y) * size.Y * scale;
        return new UIRect(x, top, size.X * scale, size.Y * scale);
    }

    private bool MeetsHud(UIRect box)
    {
        foreach (var h in hud) if (Overlaps(h, box)) return true;
        return false;
    }

    private static bool Overlaps(UIRect a, UIRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
