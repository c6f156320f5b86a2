/*
 * Tests the captions shown for sounds: the side and strength of a line, how long it stays, the
 * switches that show it and the room it takes beside the chapter HUD. CaptionRoom gives a scene
 * with little more than a listener and the captions; Play starts a source there and Lines reads
 * what is shown. The chapter tests open real scenes through OpenWithCaptions, which stores the
 * switch, loads the scene and starts the chapter. Sounds are made or changed inside Host.Do, and
 * frames must be stepped before the lines are read.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Lift;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Chapters.Runner;
using WardZero.Game.Chapters.Takeshi;
using WardZero.Game.Core;
using WardZero.Game.Options;
using WardZero.Game.Scenes;
using WardZero.Game.UI;

namespace WardZero.Game.Tests.Chapters;

/// <summary>A bare room: a listener at the origin looking along +Z, the captions, sound muted at the mixer.</summary>
internal sealed class CaptionRoom : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Filled in by the scene's build callback, as is Captions, so both are null until the
    /// constructor has loaded scene 0.
    /// </summary>
    public Transform Listener { get; private set; } = null!;
    public Captions Captions { get; private set; } = null!;

    public CaptionRoom(bool switchOn = true)
    {
        Host = new HeadlessHost(w => w.Scenes.Register(0, "Room", _ =>
        {
            var ear = w.Objects.Create("Ear");
            ear.AddComponent<AudioListener>();
            Listener = ear.Transform;
            Captions = Captions.Build(w);
        }));
        Host.Do(() =>
        {
            // Stored before the scene loads, so the captions are built with the switch already in
            // place. With switchOn false the key is left absent rather than set to 0.
            if (switchOn) Host.World.Preferences.SetInt(PrefKeys.Captions, 1);
            Host.World.Audio.Mixer.SetFloat("MasterVolume", -80f);
            Host.World.Scenes.LoadSceneNow(0);
        });
        Host.Step();
    }

    /// <summary>A silent clip of the key (null: a clip no caption tells of).</summary>
    public static AudioClip Clip(string? key, double seconds = 2.0)
    {
        // Zeros at 8000 samples a second: 0.3 s makes 2400 samples. Only the length and the key
        // matter to these tests.
        var clip = AudioClip.FromMono(key ?? "plain", new float[(int)(seconds * 8000)], 8000);
        return key is null ? clip : clip.Captioned(key);
    }

    /// <summary>A source at a point (null: a sound with no place), playing a clip of the key.</summary>
    public AudioSource Play(string? key, Vector3? at = null, double seconds = 2.0, bool loop = false, float maxDistance = 30f, AudioRolloffMode rolloff = AudioRolloffMode.Linear)
    {
        AudioSource s = null!;
        Host.Do(() =>
        {
            var go = Host.World.Objects.Create("Sound " + key);
            go.Transform.Position = at ?? Vector3.Zero;
            s = go.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            // Fully flat without a position and fully spatial with one. A flat source still sits
            // at the origin, but that place must not count.
            s.SpatialBlend = at is null ? 0f : 1f;
            s.MinDistance = 1f;
            s.MaxDistance = maxDistance;
            s.RolloffMode = rolloff;
            s.Loop = loop;
            s.Clip = Clip(key, seconds);
            s.Play();
        });
        return s;
    }

    /// <summary>
    /// Read anew on each call, so take it after stepping; a list kept from before may be out of
    /// date.
    /// </summary>
    public IReadOnlyList<CaptionLine> Lines => Captions.Visible;

    public void Dispose() => Host.Dispose();
}

public class CaptionTests
{
    /// <summary>
    /// Sides are quarters of the circle around the listener, judged on the level: (4, 0, 5) is
    /// about 39 degrees off ahead and so Front, (5, 0, -4) about 129 degrees and so Right. Close in
    /// there is no side: (0.5, 0, 0.3) is about 0.58 away and gives Around. The yaw cases show that
    /// the direction is taken from where the listener looks and not from the world's axes.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 6f, CaptionSide.Front)]
    [InlineData(0f, 0f, -6f, CaptionSide.Behind)]
    [InlineData(6f, 0f, 0f, CaptionSide.Right)]
    [InlineData(-6f, 0f, 0f, CaptionSide.Left)]
    [InlineData(4f, 0f, 5f, CaptionSide.Front)] // within 45 degrees of ahead
    [InlineData(5f, 0f, -4f, CaptionSide.Right)]
    [InlineData(0.3f, 3f, 0.2f, CaptionSide.Around)] // straight overhead: no side on the level
    [InlineData(0.5f, 0f, 0.3f, CaptionSide.Around)] // beside the listener
    [InlineData(0f, 0f, 6f, CaptionSide.Left, 90f)] // turned to face +X: what was ahead is now on the left
    [InlineData(6f, 0f, 0f, CaptionSide.Front, 90f)]
    public void A_caption_sits_on_the_side_the_sound_comes_from_as_the_listener_looks(float x, float y, float z, CaptionSide side, float yaw = 0f)
    {
        using var room = new CaptionRoom();
        room.Host.Do(() => room.Listener.Rotation = MathUtil.Euler(0f, yaw, 0f));
        room.Play(CaptionKeys.Laugh, new Vector3(x, y, z));
        room.Host.Step(2);
        var line = Assert.Single(room.Lines);
        Assert.Equal("She laughs", line.Text);
        Assert.Equal(side, line.Side);
    }

    [Fact]
    public void A_sound_with_no_place_is_all_around_and_the_farther_a_sound_the_fainter_its_caption()
    {
        using var room = new CaptionRoom();
        room.Play(CaptionKeys.Alarm);
        // These two differ in distance alone, 2 against 25 with the same reach of 30, so the gap
        // in Alpha below is due to distance.
        room.Play(CaptionKeys.DoctorSteps, new Vector3(0, 0, 2));
        room.Play(CaptionKeys.MatildaSteps, new Vector3(0, 0, 25));
        room.Play(CaptionKeys.SteamBurst, new Vector3(0, 0, 40)); // beyond the sound's reach: nothing to tell
        room.Host.Step(2);
        var lines = room.Lines.ToDictionary(l => l.Key);
        Assert.Equal(CaptionSide.Around, lines[CaptionKeys.Alarm].Side);
        Assert.Equal(1f, lines[CaptionKeys.Alarm].Alpha, 3);
        Assert.True(lines[CaptionKeys.DoctorSteps].Alpha > lines[CaptionKeys.MatildaSteps].Alpha + 0.2f);
        Assert.False(lines.ContainsKey(CaptionKeys.SteamBurst));
    }

    [Fact]
    public void Her_song_is_told_while_it_plays_and_its_end_is_told_when_it_stops_with_the_sound_muted()
    {
        using var room = new CaptionRoom();
        // An untagged clip plays alongside throughout, so the exact lists below also prove that it
        // gets no line.
        room.Play(null);
        var song = room.Play(CaptionKeys.Song, seconds: 1.0);
        room.Host.Step(2);
        Assert.Equal(["She sings"], room.Lines.Select(l => l.Text));
        // The master is at -80 in this room, so the caption must come from the source playing and
        // not from what can be heard.
        Assert.Equal(0f, room.Host.World.Audio.Voices.Max(v => v.Volume)); // nothing is heard

        room.Host.RunUntil(() => !song.IsPlaying, 2, "the song ends");
        room.Host.Step();
        // Single shows that the stop line takes the place of the song's line instead of joining
        // it.
        var stop = Assert.Single(room.Lines);
        Assert.Equal("Her song stops", stop.Text);
        Assert.True(stop.Stopped);

        // Sung again before the stop line is gone: the stop line gives way at once.
        room.Host.Do(song.Play);
        room.Host.Step(2);
        Assert.Equal(["She sings"], room.Lines.Select(l => l.Text));
        room.Host.Do(song.Stop);
        // Stopping by hand brings a stop line too; this waits out its stay and its fade, with 0.2
        // s to spare.
        room.Host.StepSeconds(Captions.StoppedSeconds + Captions.FadeSeconds + 0.2);
        Assert.Empty(room.Lines);
    }

    [Fact]
    public void A_short_sound_stays_a_moment_then_fades_and_repeated_steps_keep_one_line()
    {
        using var room = new CaptionRoom();
        var steps = room.Play(CaptionKeys.DoctorSteps, new Vector3(-4, 0, 0), seconds: 0.3);
        for (int i = 0; i < 5; i++)
        {
            // Longer than the 0.3 s clip, so each step has ended before the next begins. One line
            // must bridge the gaps, not vanish or double.
            room.Host.StepSeconds(0.35);
            room.Host.Do(() => steps.PlayOneShot(steps.Clip));
            room.Host.Step();
            Assert.Single(room.Lines);
        }
        // Lets the last clip end and then half the hold pass: the line must still be at full
        // strength.
        room.Host.StepSeconds(0.3 + Captions.HoldSeconds * 0.5);
        Assert.Equal(1f, Assert.Single(room.Lines).Alpha / Alpha0(room), 2);
        // The rest of the hold and half the fade should leave about half the strength. The next
        // wait is a whole fade, more than the half that remains, so the line is certain to be
        // gone.
        room.Host.StepSeconds(Captions.HoldSeconds * 0.5 + Captions.FadeSeconds * 0.5);
        Assert.InRange(Assert.Single(room.Lines).Alpha / Alpha0(room), 0.2f, 0.8f); // fading
        room.Host.StepSeconds(Captions.FadeSeconds);
        Assert.Empty(room.Lines);

        // Full strength for a source 4 away, which is where the steps are placed: from 0.35 for a
        // sound at the edge of its reach up to 1 close by. Dividing by it takes the distance out
        // and leaves the fade alone.
        static float Alpha0(CaptionRoom r) => 0.35f + 0.65f * MathF.Sqrt(AudioSystem.Attenuation(AudioRolloffMode.Linear, 4f, 1f, 30f));
    }

    [Fact]
    public void Switched_off_nothing_is_shown_and_while_the_game_is_paused_the_lines_wait()
    {
        using var off = new CaptionRoom(switchOn: false);
        off.Play(CaptionKeys.Door, new Vector3(0, 0, 3));
        off.Host.Step(2);
        Assert.Empty(off.Lines);

        using var room = new CaptionRoom();
        room.Play(CaptionKeys.Door, new Vector3(0, 0, 3), seconds: 5);
        room.Host.Step(2);
        Assert.Single(room.Lines);
        // Pausing hides the line without ending it. The clip lasts 5 s, so it is still playing
        // when time runs again and its line can return.
        room.Host.Do(() => room.Host.World.Time.TimeScale = 0f);
        room.Host.Step(2);
        Assert.Empty(room.Lines);
        room.Host.Do(() => room.Host.World.Time.TimeScale = 1f);
        room.Host.Step(2);
        Assert.Single(room.Lines);
    }

    [Theory]
    [InlineData(null, 0, false)] // a player who hears the game sees nothing new
    [InlineData(null, 1, true)] // sound effects switched off: the captions come on by themselves
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)] // the player's own choice wins
    public void Captions_follow_the_sound_effects_switch_until_the_player_chooses(int? captions, int sfxOff, bool shown)
    {
        using var host = new HeadlessHost();
        var prefs = host.World.Preferences;
        // A null leaves the key absent, which is not the same as a stored 0: absent follows the
        // effects switch, while 0 is a choice and wins over it. For the effects key 1 means off.
        if (captions is { } c) prefs.SetInt(PrefKeys.Captions, c);
        prefs.SetInt(PrefKeys.Sfx, sfxOff);
        Assert.Equal(shown, Comfort.Captions(prefs));
    }

    [Fact]
    public void The_options_switch_shows_the_captions_state_and_a_click_stores_the_other()
    {
        using var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() => host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex));
        host.Step(3);
        host.ClickElement("OptionsButton");
        host.Step(2);
        Assert.NotNull(host.World.Objects.FindFirst<OptionsPanel>());
        // Nothing is stored yet, so captions start off. That makes the stored 1 below the work of
        // the click.
        Assert.False(Comfort.Captions(host.World.Preferences));
        host.ClickElement("CaptionsSwitch");
        host.Step(2);
        Assert.True(Comfort.Captions(host.World.Preferences));
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.Captions, 0));
    }

    /// <summary>
    /// Taken from the chapter table, so a chapter added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> ChapterScenes() => [.. WardZero.Game.Chapters.Common.ChapterTable.All.Select(c => c.SceneIndex)];

    /// <summary>
    /// Every side full of lines at once, in each chapter once it plays: no line overlaps a HUD
    /// piece that is shown (covers, tints and edge glows aside).
    /// </summary>
    [Theory]
    [MemberData(nameof(ChapterScenes))]
    public void Captions_on_every_side_never_cover_the_chapter_HUD(int scene)
    {
        using var host = OpenWithCaptions(scene);
        host.StepSeconds(8); // past the intros: the play HUD is up
        var ear = host.World.Audio.Listener!.Transform;
        var keys = CaptionKeys.All.ToArray();
        // Ahead, behind, left and right of the listener as it stands now; i % 4 below deals the
        // keys out to them in turn.
        var sides = new[] { ear.Forward, -ear.Forward, -ear.Right, ear.Right };
        host.Do(() =>
        {
            for (int i = 0; i < keys.Length; i++)
            {
                var go = host.World.Objects.Create("Test sound " + i);
                go.Transform.Position = ear.Position + sides[i % 4] * 3f;
                var s = go.AddComponent<AudioSource>();
                s.SpatialBlend = 1f;
                s.MaxDistance = 40f;
                // Looped so that no line ends or fades while the layout is being measured.
                s.Loop = true;
                s.Clip = CaptionRoom.Clip(keys[i], 4);
                s.Play();
            }
        });
        host.Step(3);
        var captions = Captions.In(host.World)!;
        // Without enough lines on all four sides the overlap check would pass for want of anything
        // to compare. The message lists what was shown.
        Assert.True(captions.Visible.Count >= 8, string.Join(", ", captions.Visible.Select(l => $"{l.Text} {l.Side}")));
        Assert.Contains(captions.Visible, l => l.Side == CaptionSide.Left);
        Assert.Contains(captions.Visible, l => l.Side == CaptionSide.Right);
        Assert.Contains(captions.Visible, l => l.Side == CaptionSide.Front);
        Assert.Contains(captions.Visible, l => l.Side == CaptionSide.Behind);

        // Bounds are read straight after this, so the layout has to be brought up to date first.
        host.Do(() => host.World.UI.UpdateLayout());
        var screen = host.World.UI.ScreenSize;
        var own = captions.GetComponent<Canvas>()!;
        // A row is a visible image on the captions' own canvas with its text beneath it. An image
        // without text would stop the test here, so decoration added to that canvas needs a
        // filter.
        var rows = own.Graphics.Where(g => g is Image && g.IsVisible).Select(g => (g.RectTransform.ScreenBounds, Text: g.GetComponentInChildren<Text>()!.Value)).ToList();
        Assert.NotEmpty(rows);
        foreach (var c in host.World.UI.Canvases.Where(c => c != own && c.IsActiveAndEnabled && c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay))
        {
            foreach (var g in c.Graphics.Where(g => g.IsVisible && g.EffectiveColor.A >= 0.05f))
            {
                var b = g.RectTransform.ScreenBounds;
                // Leaves out big pieces, which captions may lie over: more than a quarter of the
                // screen's area, or at least nine tenths of its height or width. On 1920 by 1080 a
                // 1000 by 600 panel is skipped and a 400 by 300 one is checked.
                if (b.Width * b.Height > 0.25f * screen.X * screen.Y || b.Height >= 0.9f * screen.Y || b.Width >= 0.9f * screen.X) continue;
                foreach (var (box, text) in rows)
                {
                    // The comparisons are strict, so boxes that only touch, one ending at 300
                    // where the other begins, don't overlap.
                    bool overlap = box.X < b.XMax && b.X < box.XMax && box.Y < b.YMax && b.Y < box.YMax;
                    Assert.False(overlap, $"'{text}' at {box} covers {g.GameObject.Name} at {b}");
                }
            }
        }
    }

    /// <summary>A chapter scene opened straight from the build list with captions on, its start tapped (no tutorial).</summary>
    internal static HeadlessHost OpenWithCaptions(int scene)
    {
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        host.Do(() =>
        {
            host.World.Preferences.SetInt(PrefKeys.Captions, 1);
            host.World.Scenes.LoadSceneNow(scene);
        });
        host.Step(3);
        // ChapterStart looks up the manager here, after the steps, and only the action it returns
        // runs inside Do. Called before the scene is loaded it would find no manager.
        host.Do(ChapterStart(host));
        return host;
    }

    /// <summary>The start of each chapter, as its start screen's tap calls it.</summary>
    private static Action ChapterStart(HeadlessHost host)
    {
        var w = host.World;
        // The first manager found decides which chapter this is. skipTutorial is set before
        // StartChapter in every branch, since the start is what reads it.
        if (WalkingDetection.InScene(w) is { } wd) return () => { wd.skipTutorial = true; wd.StartChapter(); };
        if (w.Objects.FindFirst<RunnerManager>() is { } rm) return () => { rm.skipTutorial = true; rm.StartChapter(); };
        if (w.Objects.FindFirst<LiftManager>() is { } lm) return () => { lm.skipTutorial = true; lm.StartChapter(); };
        // The last case has no fallback: a chapter with none of these managers fails here with a
        // null reference, so a new kind of chapter needs its own branch.
        var nb = NavigationBaker.InScene(w)!;
        return () => { nb.skipTutorial = true; nb.StartChapter(); };
    }
}

/// <summary>
/// Runs real chapters until the captions of their pursuers turn up, with no sounds placed by the
/// test.
/// </summary>
public class CaptionChapterTests
{
    [Fact]
    public void In_the_maze_her_steps_and_hammer_are_captioned_from_where_she_is()
    {
        using var host = CaptionTests.OpenWithCaptions(TakeshiScene.BuildIndex);
        // Gathers key and side over all the frames, as the steps and the hammer need not be on
        // screen together.
        var seen = new HashSet<string>();
        host.RunUntil(() =>
        {
            foreach (var l in Captions.In(host.World)!.Visible) seen.Add($"{l.Key} {l.Side}");
            // Only the start of each entry is compared, so her captions may come from any side.
            return seen.Any(s => s.StartsWith(CaptionKeys.MatildaSteps, StringComparison.Ordinal)) && seen.Any(s => s.StartsWith(CaptionKeys.MatildaHammer, StringComparison.Ordinal));
        }, 60, "her steps and hammer are captioned: " + string.Join(", ", seen));
    }

    [Fact]
    public void On_the_run_the_doctor_is_heard_behind()
    {
        using var host = CaptionTests.OpenWithCaptions(WardZero.Game.Chapters.Common.ChapterTable.Of(WardZero.Game.Core.PlayManager.TutorialType.Runner).SceneIndex);
        var seen = new HashSet<string>();
        host.RunUntil(() =>
        {
            foreach (var l in Captions.In(host.World)!.Visible) seen.Add($"{l.Key} {l.Side}");
            // Here the side is part of the match: steps captioned anywhere but behind don't end
            // the wait, and running out of time fails the test.
            return seen.Contains($"{CaptionKeys.DoctorSteps} {CaptionSide.Behind}");
        }, 40, "the doctor's steps captioned behind");
    }
}
