/*
 * Follows the menu's opening and its camera work on a headless host: the intro, the first-time
 * name window, the return from a chapter, the moves between views and the turning by drag.
 * Launched writes the preferences that decide which parts run and then loads the menu, while the
 * first-start test goes through the whole cold start instead. The small finders look their
 * component up afresh at each call, which matters after a scene reload. Checks of timing step to
 * just before and just after the expected moment, so the delays in the menu code and these numbers
 * belong together.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;
using WardZero.Game.Content;
using WardZero.Game.Core;
using WardZero.Game.Documents;
using WardZero.Game.Menu;
using WardZero.Game.Options;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Menu;

public class MenuIntroTests
{
    /// <summary>The real menu as the start-up scene leaves it: "SkipIntro" written, the quality tier measured or not.</summary>
    private static HeadlessHost Launched(int skipIntro, bool qualityMeasured, bool nameAsked)
    {
        // No clock is passed because these tests measure time by stepped frames and not by the
        // date.
        var host = new HeadlessHost(w => GameScenes.Register(w, prewarm: false));
        var prefs = host.World.Preferences;
        // Profile and flags are written before the scene loads, since the intro decides from them
        // as it starts. A key for the quality or the name is left out altogether when its step is
        // still to come.
        prefs.SetString(PrefKeys.PlayerStats, new PlayerStats().ToJson());
        prefs.SetInt(PrefKeys.SkipIntro, skipIntro);
        if (qualityMeasured) prefs.SetInt(PrefKeys.AutoDetect, 1);
        if (nameAsked) prefs.SetInt(PrefKeys.FirstRun, 1);
        host.Do(() =>
        {
            new GameObject("StatsManager").AddComponent<StatsManager>();
            host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex);
        });
        // One frame only, so that a test sees the intro at its very beginning or, when it is
        // skipped, the menu at the start of its fade.
        host.Step();
        return host;
    }

    private static Intro IntroOf(HeadlessHost h) => h.Do(() => Intro.InScene(h.World)!);
    private static CameraManager Cameras(HeadlessHost h) => h.Do(() => CameraManager.InScene(h.World)!);
    /// <summary>
    /// Inactive objects are included because the name window has to be found while it is closed as
    /// well.
    /// </summary>
    private static NameSetup Names(HeadlessHost h) => h.Do(() => h.World.Objects.FindFirst<NameSetup>(includeInactive: true)!);
    private static bool Shown(HeadlessHost h, string name) => GameStart.Shown(h, name);

    /// <summary>The view the host draws sits exactly at <paramref name="camera"/>.</summary>
    private static void AssertViewAt(HeadlessHost h, Camera camera)
    {
        // View and camera are read in one action, so both belong to the same moment. Comparing
        // them on either side of a frame could show a difference that is only movement.
        var (view, pos, rot) = h.Do(() => (h.World.Rendering.View!.Value, camera.Transform.Position, camera.Transform.Rotation));
        Assert.True(Vector3.Distance(view.Position, pos) < 1e-3f, $"view at {view.Position}, {camera.GameObject.Name} at {pos}");
        Assert.True(MathUtil.Angle(view.Rotation, rot) < 0.1f, $"view turned {MathUtil.Angle(view.Rotation, rot)}° from {camera.GameObject.Name}");
        // A blend that is nearly over could pass the two tolerances above, so the view must also
        // have stopped blending.
        Assert.False(h.World.Rendering.Brain.IsBlending);
    }

    [Fact]
    public void A_first_start_measures_first_then_plays_the_whole_intro_once_then_asks_the_name_then_shows_the_menu()
    {
        // Starts with nothing stored and leaves the first-start steps unplayed, so that the test
        // can walk through them in order.
        using var host = GameStart.ColdStartToMenu(passFirstStart: false);
        var intro = IntroOf(host);
        var cameras = Cameras(host);
        var quality = host.Do(() => host.World.Objects.FindFirst<AutoQualityDetector>()!);
        double menuAt = host.World.Time.UnscaledTimeDouble;
        // Unscaled seconds since the menu opened, so a changed time scale would not shift the
        // expected moments.
        double Since() => host.World.Time.UnscaledTimeDouble - menuAt;

        // The measurement starts a second in; the intro waits five seconds for it before it begins.
        host.RunUntil(() => quality.Measuring, 2, "the quality measurement starts");
        // Due at one second; the range leaves room for the frames in which it is noticed.
        Assert.InRange(Since(), 0.9, 1.2);
        Assert.Equal(IntroStage.NotStarted, intro.Stage);
        Assert.False(Shown(host, "MenuButtons"));
        host.RunUntil(() => intro.Stage == IntroStage.ToSign, 8, "the camera sets off");
        // One second before the measurement and five seconds of waiting put the start at about six
        // seconds.
        Assert.InRange(Since(), 5.9, 6.2);
        // The flag is written as the camera sets off and not at the end, so an intro broken off
        // half-way does not play again.
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.SkipIntro, 0)); // this launch's intro is spent

        // The sign, the letter with the player's (default) name, the way to the middle.
        host.RunUntil(() => intro.Stage == IntroStage.Letter, 8, "the rig reaches the sign");
        // The stage changes to Letter before the paper is shown, so the two are waited for
        // separately.
        host.RunUntil(() => intro.paperObject!.ActiveSelf, 2, "the letter flies in");
        Assert.Equal("Morgan Hale", host.Do(() => host.World.Objects.Find("PlayerIntro")!.GetComponent<WardZero.Engine.UI.Text>()!.Value));
        Assert.Equal("Clara Hale,", host.Do(() => host.World.Objects.Find("ClaraIntro")!.GetComponent<WardZero.Engine.UI.Text>()!.Value));
        host.RunUntil(() => intro.Stage == IntroStage.ToMiddle, 15, "the camera moves on");
        host.RunUntil(() => !intro.paperObject!.ActiveSelf, 6, "the letter flies off");
        Assert.False(quality.Measuring); // measured while the intro played, before anything asks the player
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.AutoDetect, 0));

        // The view ends on the main camera; 0.3 s later the name window, with the menu still hidden.
        host.RunUntil(() => intro.Stage == IntroStage.Done && !host.World.Rendering.Brain.IsBlending, 12, "the intro ends");
        AssertViewAt(host, cameras.cameraMain!);
        Assert.False(Names(host).IsOpen);
        Assert.False(Shown(host, "MenuButtons"));
        // Just past the 0.3 s delay, so a window that opens noticeably later fails.
        host.StepSeconds(0.35);
        Assert.True(Names(host).IsOpen);
        Assert.True(Names(host).firstTime);
        // The first-run flag is set when the window opens, before any answer, so leaving the game
        // here does not bring the question back.
        Assert.Equal(1, host.World.Preferences.GetInt(PrefKeys.FirstRun, 0));
        Assert.False(Shown(host, "MenuButtons"));

        // Closing the name window brings the menu in; the menu's idle turning waits its five seconds.
        host.ClickElement("ConfirmName");
        host.Step(2);
        Assert.True(Shown(host, "MenuButtons"));
        Assert.True(cameras.AtMain);

        // Back in the menu later in the same launch: no intro, no name window.
        host.Do(() => host.World.Scenes.LoadSceneNow(SceneLoader.MenuSceneIndex));
        host.Step(2);
        Assert.Equal(IntroStage.Done, IntroOf(host).Stage);
        Assert.True(Cameras(host).AtMain);
        Assert.True(Shown(host, "MenuButtons"));
        host.StepSeconds(1);
        Assert.False(Names(host).IsOpen);
    }

    [Fact]
    public void Skipping_during_the_letter_hides_it_and_blends_to_the_menu_in_a_third_of_a_second_and_the_name_window_still_opens()
    {
        // The quality is already measured, so nothing is left to measure here, while the name has
        // not been asked and its window is still due.
        using var host = Launched(skipIntro: 0, qualityMeasured: true, nameAsked: false);
        var intro = IntroOf(host);
        var cameras = Cameras(host);
        Assert.False(intro.skipGroup!.Interactable); // not yet
        // The skip button is not usable from the first frame, so the test waits for it and then
        // for the letter, the stage in which a skip has most to clean up.
        host.RunUntil(() => intro.skipGroup!.Interactable, 4, "the skip shows");
        host.RunUntil(() => intro.Stage == IntroStage.Letter && intro.paperObject!.ActiveSelf, 10, "the letter is up");

        host.ClickElement("SkipIntro");
        host.Step(2);
        Assert.False(intro.paperObject!.ActiveSelf);
        // Done is set at the skip itself while the camera still travels, so code that needs the
        // view at rest must ask the blend and not the stage.
        Assert.Equal(IntroStage.Done, intro.Stage);
        Assert.True(host.World.Rendering.Brain.IsBlending);
        // These 0.3 s and the two frames already stepped cover the third of a second the blend
        // takes.
        host.StepSeconds(0.3);
        AssertViewAt(host, cameras.cameraMain!);
        host.StepSeconds(0.35);
        Assert.True(Names(host).IsOpen);
        // Cancelling must bring in the menu just as confirming does, or a player who gives no name
        // would be left without buttons.
        host.ClickElement("CancelName");
        host.Step(2);
        Assert.True(Shown(host, "MenuButtons"));
    }

    [Fact]
    public async Task Coming_back_from_a_chapter_opens_the_menu_at_once_fading_in_over_a_second_with_the_music()
    {
        using var host = Launched(skipIntro: 1, qualityMeasured: true, nameAsked: true);
        var intro = IntroOf(host);
        Assert.Equal(IntroStage.Done, intro.Stage);
        Assert.True(intro.MusicMayPlay);
        Assert.True(Cameras(host).AtMain);
        Assert.True(Shown(host, "MenuButtons"));
        Assert.True(intro.fadeObj!.GameObject.ActiveSelf);
        // Just over the one-second fade. The overlay is switched off at its end rather than left
        // transparent over the menu.
        host.StepSeconds(1.05);
        Assert.False(intro.fadeObj.GameObject.ActiveSelf);
        var music = host.Do(() => host.World.Objects.FindFirst<WardZero.Game.Audio.MusicManager>()!);
        // The theme is made on a worker in real time while the headless frames race ahead: wait for
        // it on the clock (a busy machine can take many seconds), then it must start within a frame or two.
        var theme = host.Do(() => Prepared.Start(host.World, "menu_theme", WardZero.Game.Audio.GameSounds.MakeMenuTheme));
        await theme.WaitAsync(TimeSpan.FromSeconds(120)); // a TimeoutException names the wait
        host.RunUntil(() => music.audioSource!.IsPlaying, 1, "the menu music plays once its theme exists");
    }

    [Fact]
    public void Moves_between_the_views_end_on_their_cameras_even_when_a_second_move_interrupts_the_first()
    {
        using var host = Launched(skipIntro: 1, qualityMeasured: true, nameAsked: true);
        var cameras = Cameras(host);
        var docs = host.Do(() => host.World.Objects.FindFirst<OpenDocuments>()!);
        host.StepSeconds(1);

        // Turned back half-way to the board: the view comes home to the main camera, the board never opens.
        host.ClickElement("DocumentsButton");
        // Stopping at half the blend time makes sure that the first move is still running when the
        // second one replaces it.
        host.StepSeconds(cameras.blendTime / 2);
        Assert.True(host.World.Rendering.Brain.IsBlending);
        Assert.False(Shown(host, "MenuButtons")); // the view's interface hides while the camera moves
        host.Do(cameras.SwitchToCameraMain);
        // The second move gets the full blend time from the point of interruption, with 0.05 s to
        // spare for the last frame.
        host.StepSeconds(cameras.blendTime + 0.05);
        AssertViewAt(host, cameras.cameraMain!);
        // The interrupted move must drop its arrival step too; otherwise the board would open
        // while the view is back at the main camera.
        Assert.False(docs.IsBoardOpen);
        Assert.True(Shown(host, "MenuButtons"));

        // The board, then back; the play view, then back.
        GameStart.OpenDocumentsBoard(host);
        AssertViewAt(host, cameras.cameraTabla!);
        Assert.True(docs.mozeDaKlikces);
        host.ClickElement("DocumentsClose");
        host.StepSeconds(cameras.blendTime + 0.05);
        AssertViewAt(host, cameras.cameraMain!);
        GameStart.OpenPlayWindow(host);
        AssertViewAt(host, cameras.cameraPlay!);
        // The folder's grandparent is the play camera's own transform, so the folders keep their
        // place in the picture wherever that camera stands.
        Assert.Equal(cameras.cameraPlay!.Transform, host.Do(() => PlayWindow.InScene(host.World)!.chaptersFolder!.Transform.Parent!.Parent)); // the folders hang before it
        host.ClickElement("PlayClose");
        host.StepSeconds(cameras.blendTime + 0.05);
        AssertViewAt(host, cameras.cameraMain!);
        Assert.True(cameras.AtMain);
    }

    /// <summary>
    /// From 20:9 upwards the distances stay at 2.9 and 1. At 16:9 both grow by the same factor, 2.9
    /// × 1.25 = 3.625. On narrower screens they part: at 4:3 the board stands at about 1.63 times
    /// its base and the play view at 1.8667 times.
    /// </summary>
    [Theory]
    [InlineData(20f / 9f, 2.9f, 1f)]
    [InlineData(21f / 9f, 2.9f, 1f)]
    [InlineData(16f / 9f, 3.625f, 1.25f)]
    [InlineData(4f / 3f, 4.737f, 1.8667f)]
    [InlineData(1.5f, 4.22648f, 1.62593f)]
    public void The_board_and_play_cameras_stand_further_back_on_narrower_screens(float aspect, float board, float play)
    {
        // Compared after rounding to three decimals, so 1.62593 counts as 1.626.
        Assert.Equal(board, CameraManager.BoardDistance(aspect), 3);
        Assert.Equal(play, CameraManager.PlayDistance(aspect), 3);
    }

    [Fact]
    public void A_drag_in_the_middle_turns_the_main_view_one_at_the_edge_does_not_and_idle_turning_eases_in_five_seconds_after()
    {
        using var host = Launched(skipIntro: 1, qualityMeasured: true, nameAsked: true);
        var orbit = Cameras(host).rotacijaCameraRef!;
        host.StepSeconds(1);
        var screen = new Vector2(host.World.Input.ScreenWidth, host.World.Input.ScreenHeight);
        float yaw = orbit.rotY;

        // 15 % of the width from the left lies outside the area where a drag turns the view,
        // although the drag itself is as long as the one from the middle.
        var edge = screen * new Vector2(0.15f, 0.5f);
        host.Input.Drag([edge, edge + new Vector2(60, 0), edge + new Vector2(120, 0)]);
        host.Step(6);
        Assert.Equal(yaw, orbit.rotY, 3);
        Assert.False(orbit.isDragging);

        var middle = screen * 0.5f;
        host.Input.Drag([middle, middle + new Vector2(60, 0), middle + new Vector2(120, 0)]);
        host.Step(6);
        Assert.True(orbit.rotY > yaw + 5f, $"yaw {orbit.rotY} after a drag from {yaw}");
        Assert.False(orbit.isDragging);
        // The drag has ended, but idle turning may not start at the release; its five-second wait
        // begins again there.
        Assert.False(orbit.autoRotate);

        // 4.8 s is still inside the wait, and 0.4 s more passes it. The turning has then run for
        // only a moment, so its easing value must be small but above zero.
        host.StepSeconds(4.8);
        Assert.False(orbit.autoRotate);
        host.StepSeconds(0.4);
        Assert.True(orbit.autoRotate);
        Assert.InRange(orbit.autoRotateLerp, 0.05f, 0.25f);
        host.StepSeconds(2);
        // Two seconds later the easing has reached its end and rests at exactly 1.
        Assert.Equal(1f, orbit.autoRotateLerp);
        float before = orbit.rotY;
        host.StepSeconds(1);
        // At full easing the yaw gained in one second equals the speed, which is therefore in
        // degrees per second; one decimal allows for frame rounding.
        Assert.Equal(orbit.autoRotateSpeed, orbit.rotY - before, 1);

        // A window over the menu holds the camera still.
        host.ClickElement("OptionsButton");
        host.Step(2);
        Assert.True(orbit.cameraChanged);
        before = orbit.rotY;
        host.StepSeconds(1);
        // Compared exactly, because a held camera may not drift at all, even with the idle turning
        // already at full speed.
        Assert.Equal(before, orbit.rotY);
    }

    [Fact]
    public void The_name_window_opens_from_the_options_and_a_confirmed_name_shows_there_without_the_menu_coming_back()
    {
        using var host = Launched(skipIntro: 1, qualityMeasured: true, nameAsked: true);
        host.StepSeconds(1);
        host.ClickElement("OptionsButton");
        host.Step(2);
        var options = host.Do(() => host.World.Objects.FindFirst<OptionsPanel>()!);
        Assert.Equal("Player: Morgan Hale", options.playerName!.Value);
        // Fetched before the name window opens, so that the checks at the end look at the same
        // group and would notice a fade begun on it.
        var menuButtons = host.Do(() => host.World.Objects.Find("MenuButtons")!.GetComponent<WardZero.Engine.UI.CanvasGroup>()!);

        host.ClickElement("OptionsChangeName");
        host.Step(2);
        Assert.True(Names(host).IsOpen);
        // Opened from the options, the window is not in its first-time mode, and that is why
        // closing it must not bring the menu in.
        Assert.False(Names(host).firstTime);
        host.ClickElement("FirstNameInput");
        host.Step();
        // Typing after the click replaces the whole first name and the last name stays: "Morgan
        // Hale" becomes "Zoë Hale". The ë also checks a letter outside plain ASCII.
        host.Type("Zoë");
        host.Step(2);
        host.ClickElement("ConfirmName");
        host.Step(2);
        Assert.False(Names(host).IsOpen);
        Assert.True(options.GameObject.ActiveSelf);
        Assert.Equal("Player: Zoë Hale", options.playerName.Value);
        Assert.Equal(1f, menuButtons.Alpha); // no fade of the menu's buttons
        // An alpha of 1 could also be the end of a quick fade, so the absence of a running tween
        // is checked as well.
        Assert.False(host.World.Tweens.IsTweening(menuButtons));
    }
}
