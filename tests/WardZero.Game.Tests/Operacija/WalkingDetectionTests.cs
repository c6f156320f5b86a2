/*
 * Checks the chapter's song-and-watch cycle by stepping simulated time through an OperacijaRun and
 * reading the state of its WalkingDetection. Most tests follow one path: StartAndSing brings the
 * run to the first song, RunUntilRed or RunUntilWatching moves it into the watch, and held or
 * released input then decides whether pukaoCheker is set. The run records deaths, wins, papers and
 * door pairs, which the tests count at the end. Times are asserted just before and just after a
 * threshold, so changing a duration in the game means recalculating the steps here. The static
 * helpers for time text, heartbeat and song choice are tested without a run.
 */
using WardZero.Engine.Core;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;

namespace WardZero.Game.Tests.Operacija;

public class WalkingDetectionTests
{
    [Theory]
    [InlineData(1, WalkingDetection.Difficulty.Easy, 160f, "02:40")]
    [InlineData(2, WalkingDetection.Difficulty.Medium, 150f, "02:30")]
    [InlineData(3, WalkingDetection.Difficulty.Hard, 140f, "02:20")]
    [InlineData(0, WalkingDetection.Difficulty.Easy, 160f, "02:40")] // absent or damaged: Easy, never an instant time-out
    [InlineData(7, WalkingDetection.Difficulty.Easy, 160f, "02:40")]
    public void The_difficulty_sets_the_length_and_the_timer_shows_it_at_its_first_tick(int difficulty, WalkingDetection.Difficulty expected, float length, string firstTick)
    {
        using var run = new OperacijaRun(difficulty);
        Assert.Equal(expected, run.Wd.currentDifficulty);
        Assert.Equal(length, run.Wd.maxDuration);
        run.Tap();
        run.Host.RunUntil(() => !run.Wd.gamePaused, 8, "the countdown starts");
        // The first tick takes a little off the full length, and the extra second in the display
        // makes up for it: just under 160 s left still reads 02:40.
        run.Host.Step(2);
        Assert.Equal(firstTick, run.Wd.TimerTxt!.Value);
    }

    /// <summary>
    /// One second is added and the fraction dropped: 59.2 becomes 60.2 and reads 01:00, 58.9
    /// becomes 59.9 and reads 00:59. Time below zero counts as zero, so -3 reads 00:01 as 0 does.
    /// </summary>
    [Theory]
    [InlineData(159.5f, "02:40")]
    [InlineData(59.2f, "01:00")]
    [InlineData(58.9f, "00:59")]
    [InlineData(0f, "00:01")]
    [InlineData(-3f, "00:01")]
    public void The_countdown_shows_the_time_left_plus_one_second(float left, string shown) =>
        Assert.Equal(shown, WalkingDetection.FormatTime(left));

    /// <summary>
    /// The levels fit a straight line over the ten-second window: at 5 s, halfway, pitch is 1 +
    /// 0.62 / 2 = 1.31 and volume 0.25 + 0.30 / 2 = 0.4. With more time left than the window, they
    /// stay at their starting values.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 0.25f)]
    [InlineData(5f, 1.31f, 0.4f)]
    [InlineData(0f, 1.62f, 0.55f)]
    [InlineData(30f, 1f, 0.25f)]
    public void The_heartbeat_rises_as_the_time_runs_out(float left, float pitch, float volume)
    {
        var (p, v) = WalkingDetection.HeartbeatLevels(left, 10);
        Assert.Equal(pitch, p, 3);
        Assert.Equal(volume, v, 3);
    }

    [Fact]
    public void The_start_screen_waits_for_a_tap_then_the_intro_runs_on_its_schedule()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.Host.StepSeconds(1);
        Assert.Equal(StartPrompt.Desktop, wd.loadingText!.Value); // the desktop asks for a click or a key
        Assert.True(wd.gamePaused);
        Assert.All(wd.objektiZaGasenje, o => Assert.False(o.ActiveSelf));
        run.Host.StepSeconds(5);
        Assert.False(wd.chapterStarted); // nothing happens until the tap

        run.Tap();
        Assert.Equal(1, run.FadeIns);
        Assert.False(wd.skipButton!.Interactable);
        // Counted from the tap, the checks fall at 1.05 s (music), 4.05 s (camera at introWalkX),
        // 6.95 s (still paused), 7.05 s (play begins) and 8.05 s (first song). The steps add up,
        // so changing one moves all the later checks.
        run.Host.StepSeconds(1.05);
        Assert.True(wd.audioSourceMusic!.IsPlaying);
        run.Host.StepSeconds(3);
        Assert.Equal(wd.introWalkX, wd.cameraObject!.Transform.Position.X, 2);
        run.Host.StepSeconds(2.9);
        Assert.True(wd.gamePaused);
        run.Host.StepSeconds(0.1);
        Assert.False(wd.gamePaused);
        Assert.All(wd.objektiZaGasenje, o => Assert.True(o.ActiveSelf));
        Assert.Null(wd.currentMelody);
        run.Host.StepSeconds(1);
        Assert.NotNull(wd.currentMelody);
        Assert.True(wd.audioSource!.IsPlaying);
    }

    [Fact]
    public void The_green_phase_ends_with_the_song_and_a_pause_never_ends_it()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        float length = wd.currentMelody!.Length;
        Assert.InRange(length, 5.75f, 8.25f); // Easy at full length: closest to 6..8 s
        Assert.True(wd.CanPlayerMove);
        Assert.False(wd.DetectionPulseRunning);

        // Stops 1.5 s before the song's end, ahead of the last-second warning, so the ten-second
        // pause would expose a phase timer that kept running.
        run.Host.StepSeconds(length - 1.5);
        run.Host.Do(wd.PauseRedGreenSystem);
        float at = wd.audioSource!.Time;
        run.Host.StepSeconds(10);
        Assert.False(wd.stopWalkBool);
        Assert.Equal(at, wd.audioSource.Time, 3);
        run.Host.Do(wd.ResumeRedGreenSystem);

        // With 1.5 s left, 0.45 s more leaves 1.05 s and no warning; another 0.1 s leaves 0.95 s,
        // inside the last second. This holds for whichever song length was picked.
        run.Host.StepSeconds(0.45);
        Assert.False(wd.DetectionPulseRunning);
        run.Host.StepSeconds(0.1);
        Assert.True(wd.DetectionPulseRunning); // the last second of the song warns
        Assert.False(wd.stopWalkBool);
        run.RunUntilRed(1.2);
        Assert.False(wd.CanPlayerMove);
        Assert.False(wd.startWalkBool);
        Assert.True(wd.DetectionPulseRunning);
        // The visualiser is given one more step to follow the phase change before its sign is
        // read.
        run.Host.Step();
        Assert.False(wd.visualizerRef!.ShowsGreen);
    }

    [Fact]
    public void Movement_is_forgiven_in_the_grace_window_and_fatal_after_it()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.HoldForward(); // walking while she sings is fine
        run.RunUntilRed();
        // The key is still down half a second into the red phase, inside the 0.8 s grace, so
        // walking on from the song is not yet an offence.
        run.Host.StepSeconds(0.5);
        Assert.False(wd.pukaoCheker);
        run.ReleaseForward(); // lifted in time
        run.Host.StepSeconds(1);
        // This is true although the key was lifted a second ago: the flag marks that the grace is
        // over, not that the player moved. From here on, movement is caught.
        Assert.True(wd.movingWhenStopped);
        Assert.False(wd.pukaoCheker);

        run.HoldForward();
        run.Host.RunUntil(() => wd.pukaoCheker, 0.2, "she sees the player");
        Assert.False(wd.dontWaitContinue);
        Assert.True(wd.isSemiDeath);
        run.Host.StepSeconds(2.0);
        Assert.NotNull(wd.girlDeath); // she comes at 0.2 + 1.5 s
        Assert.Equal(wd.cameraHolder, wd.girlDeath!.Transform.Parent);
        // The camera roll may be to either side, so the angle is made signed and its size compared
        // with 90.
        Assert.Equal(90f, Math.Abs(Signed(wd.cameraHolderSnap!.LocalEulerAngles.Z)), 1);
        Assert.Equal(0, run.SemiDeaths);
        // Three seconds after the catch the semi-death has been reported once; at two seconds,
        // with her already in the scene, it had not.
        run.Host.StepSeconds(1.0);
        Assert.Equal(1, run.SemiDeaths);
        Assert.Equal(0, run.FinalDeaths);
    }

    /// <summary>
    /// Maps an angle from 0..360 to -180..180, so 270 becomes -90 and its absolute value is 90. An
    /// input of exactly 180 stays 180.
    /// </summary>
    private static float Signed(float deg) => deg > 180f ? deg - 360f : deg;

    [Fact]
    public void A_still_finger_on_the_look_field_is_caught_too()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        bool fingerOnLook = false;
        // Replaces the look input with a local flag. No walking key is held in this test, so the
        // catch can come from the look field alone.
        wd.isMovingLook = () => fingerOnLook;
        run.StartAndSing();
        run.RunUntilWatching();
        fingerOnLook = true;
        run.Host.Step(2);
        Assert.True(wd.pukaoCheker);
    }

    [Fact]
    public void While_a_door_is_unlocked_movement_is_not_punished()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.RunUntilWatching();
        wd.unlocking = true;
        run.HoldForward();
        run.Host.StepSeconds(0.5);
        Assert.False(wd.pukaoCheker);
        // The key has stayed down since before the half-second wait, so clearing the flag is
        // enough to be caught: unlocking suspends the punishment without forgiving the movement.
        wd.unlocking = false;
        run.Host.RunUntil(() => wd.pukaoCheker, 0.2, "she sees the player");
    }

    [Fact]
    public void A_pause_in_the_red_phase_freezes_the_grace_and_the_red_time()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.RunUntilRed();
        float red = wd.currentRedDuration;
        // Half of the 0.8 s grace is used before the pause. If paused time counted, the 20 s would
        // end the grace and the asserts before the resume would fail.
        run.Host.StepSeconds(0.4);
        run.Host.Do(wd.PauseRedGreenSystem);
        run.Host.StepSeconds(20);
        Assert.True(wd.stopWalkBool);
        Assert.False(wd.movingWhenStopped);
        run.Host.Do(wd.ResumeRedGreenSystem);
        // Played time in red is now 0.4 + 0.35 = 0.75 s, just short of the grace; the next 0.1 s
        // makes 0.85 s and passes it.
        run.Host.StepSeconds(0.35);
        Assert.False(wd.movingWhenStopped);
        run.Host.StepSeconds(0.1);
        Assert.True(wd.movingWhenStopped); // 0.4 + 0.4 of grace
        // 0.85 s have been played, so this brings the total to red - 0.05 s, still in the watch.
        // The 0.2 s after it reaches red + 0.15 s, when she sings again.
        run.Host.StepSeconds(red - 0.8 - 0.1);
        Assert.True(wd.stopWalkBool);
        run.Host.StepSeconds(0.2);
        Assert.True(wd.startWalkBool);
    }

    [Fact]
    public void Losing_focus_pauses_the_song_with_the_pause_menu_and_resuming_it_plays_on()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.Host.StepSeconds(1);
        run.World.SetFocus(false);
        // No step is taken after SetFocus, so the pause must take effect within the call itself
        // and not on the next update.
        Assert.True(wd.systemPaused);
        Assert.False(wd.audioSource!.IsPlaying);
        run.Host.StepSeconds(3);
        // Focus back: the pause menu stays open until the player resumes.
        run.World.SetFocus(true);
        Assert.True(wd.systemPaused);
        run.Host.Do(run.World.Objects.FindFirst<Game.Chapters.Common.PauseManager>()!.UnPause);
        Assert.False(wd.systemPaused);
        Assert.True(wd.audioSource.IsPlaying);
    }

    [Fact]
    public void Running_out_of_time_is_the_final_death_with_the_heartbeat_before_it()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        // Eleven seconds left puts the run just above the heartbeat's ten-second window; 1.2 s
        // later about 9.8 s remain and it must be playing.
        wd.gameDuration = 11f;
        run.Host.StepSeconds(1.2);
        Assert.True(wd.heartbeatPlaying);
        Assert.True(wd.heartbeatSource!.IsPlaying);
        run.Host.StepSeconds(2);
        // About 7.8 s remain, which over a ten-second window gives a pitch near 1 + 0.62 × 0.22 =
        // 1.14, clear of the 1.05 asked for.
        Assert.True(wd.heartbeatSource.Pitch > 1.05f);
        run.Host.RunUntil(() => wd.endCheck, 12, "the time runs out");
        Assert.True(wd.pukaoCheker);
        Assert.False(wd.heartbeatPlaying);
        // A time-out sets pukaoCheker as a catch does, but isSemiDeath stays false, and that tells
        // the final death from one that can be continued.
        Assert.False(wd.isSemiDeath);
        run.Host.StepSeconds(3);
        Assert.Equal(1, run.FinalDeaths);
        Assert.Equal(0, run.SemiDeaths);
    }

    [Fact]
    public void A_time_out_at_the_keyhole_returns_to_the_main_camera_and_turns_round()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        var close = run.Host.Do(() => new GameObject("CloseCamera"));
        float turned = 0f;
        // Captures the yaw that the time-out asks for, so the turn can be checked without a real
        // camera control.
        wd.turnCamera = (yaw, _) => turned = yaw;
        run.StartAndSing();
        // Sets up by hand the state of an open keyhole: unlocking on, a close camera in use and
        // the main camera off. Unlocking suspends the punishment for moving but does not stop the
        // countdown.
        wd.unlocking = true;
        wd.closeCameraRef = close;
        wd.mainCamera!.SetActive(false);
        wd.gameDuration = 0.05f;
        run.Host.Step(5);
        Assert.True(wd.mainCamera.ActiveSelf);
        Assert.False(close.ActiveSelf);
        Assert.Equal(180f, turned);
        run.Host.StepSeconds(3);
        Assert.Equal(1, run.FinalDeaths);
    }

    [Fact]
    public void Keys_open_the_first_pair_then_the_second_and_colour_the_icons_in_order()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        // Each call raises brojDelova by one, and the new count decides which icon is coloured and
        // which door pair opens. The recorded pairs [1, 2] prove the order as well as the number.
        run.Host.Do(wd.Kljucevi);
        Assert.Equal(1, wd.brojDelova);
        Assert.Equal(new WardZero.Engine.Rendering.Color(1f, 1f, 1f, 0.8f), wd.keyOne!.Color);
        run.Host.Do(wd.Kljucevi);
        Assert.Equal(2, wd.brojDelova);
        Assert.Equal(new WardZero.Engine.Rendering.Color(0.8f, 0.65f, 0.4f, 0.8f), wd.keyTwo!.Color);
        Assert.Equal([1, 2], run.DoorPairs);
    }

    [Fact]
    public void The_win_grants_document_27_once_and_opens_the_win_after_five_seconds()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.Host.Do(wd.Win);
        Assert.True(wd.gamePaused);
        Assert.Equal([WalkingDetection.FirstWinPaper], run.Papers);
        Assert.False(wd.audioSource!.IsPlaying);
        // The win opens between 5.0 and 5.2 s after the call, so it is checked on both sides of
        // the delay.
        run.Host.StepSeconds(5.0);
        Assert.Equal(0, run.Wins);
        run.Host.StepSeconds(0.2);
        Assert.Equal(1, run.Wins);
        run.Host.Do(wd.Win); // a second trigger changes nothing
        Assert.Single(run.Papers);

        // Another run with the document already collected does not grant it again.
        using var again = new OperacijaRun();
        // Papers holds what the run has collected as well as what it was granted, so adding the
        // document first makes Win find it there. A second grant would make two entries and fail
        // Assert.Single.
        again.Papers.Add(WalkingDetection.FirstWinPaper);
        again.StartAndSing();
        again.Host.Do(again.Wd.Win);
        Assert.Single(again.Papers);
    }

    [Fact]
    public void Caught_then_continued_the_chapter_resumes_with_the_time_left_and_the_speed_up()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.RunUntilWatching();
        run.HoldForward();
        run.Host.RunUntil(() => wd.pukaoCheker, 0.2, "she sees the player");
        run.ReleaseForward();
        float scaler = wd.difficultyScaler;
        int phases = wd.greenPhaseCount;
        // Four seconds let the death scene play out before the time left is read; the two seconds
        // after it must then leave the value exactly unchanged.
        run.Host.StepSeconds(4);
        float left = wd.gameDuration;
        run.Host.StepSeconds(2);
        Assert.Equal(left, wd.gameDuration); // the countdown holds while dead

        // Continuing starts a new green phase, so greenPhaseCount rises by one, but
        // difficultyScaler keeps its value: a death neither resets the speed-up nor adds to it.
        run.Host.Do(wd.RestartRedGreenSystem);
        Assert.True(wd.dontWaitContinue);
        Assert.False(wd.pukaoCheker);
        Assert.Equal(scaler, wd.difficultyScaler);
        Assert.Equal(phases + 1, wd.greenPhaseCount);
        run.Host.StepSeconds(1);
        Assert.True(wd.gameDuration < left);
        Assert.True(wd.audioSource!.IsPlaying);
    }

    [Fact]
    public void In_the_tutorial_run_the_first_offence_shows_the_card_again_and_the_second_kills()
    {
        using var run = new OperacijaRun(skipTutorial: false);
        var wd = run.Wd;
        // Stands in for the tutorial card: it records each step and answers the first with
        // StartSing, without which the first song would not begin. The second step is recorded and
        // nothing more.
        wd.showTutorialStep = step =>
        {
            run.TutorialSteps.Add(step);
            if (step == wd.firstStep) wd.StartSing(); // the card closes at once
        };
        run.Tap();
        run.Host.RunUntil(() => wd.currentMelody is not null, 10, "the first song after the card");
        Assert.Equal([wd.firstStep!], run.TutorialSteps);
        run.RunUntilRed();
        Assert.Equal([wd.firstStep!, wd.secondStep!], run.TutorialSteps);
        // The tutorial's grace is longer than the 0.8 s of a normal Easy run, so it is checked at
        // 1.0 s and again at 1.3 s.
        run.Host.StepSeconds(1.0);
        Assert.False(wd.movingWhenStopped); // 1.2 s of grace in the tutorial
        run.Host.StepSeconds(0.3);
        Assert.True(wd.movingWhenStopped);
        run.HoldForward();
        // The third recorded step is the card shown for the first offence. The key is not released
        // afterwards, so the same held key becomes the second offence and is caught within 0.2 s.
        run.Host.RunUntil(() => run.TutorialSteps.Count == 3, 0.2, "the card shows again");
        Assert.False(wd.pukaoCheker);
        run.Host.RunUntil(() => wd.pukaoCheker, 0.2, "the second offence is caught");
    }

    [Theory]
    [InlineData(5.0f, 5.0)]
    [InlineData(5.25f, 5.0)] // a tie keeps the earlier clip
    [InlineData(5.26f, 5.5)]
    [InlineData(1f, 2.0)]
    [InlineData(30f, 8.0)]
    public void The_song_is_the_clip_closest_to_the_target(float target, double expected)
    {
        var clips = OperacijaRun.Clips("c", 2.0, 5.0, 5.5, 8.0);
        // Targets beyond either end take the nearest clip: 1 gives 2.0 and 30 gives 8.0. At 5.26
        // the distances are 0.26 and 0.24, so 5.5 wins.
        Assert.Equal(expected, WalkingDetection.Closest(clips, target)!.LengthSeconds, 3);
    }

    [Fact]
    public void Phases_shorten_to_half_and_scarier_songs_come_only_after_the_third_green_outside_the_tutorial()
    {
        using var run = new OperacijaRun(difficulty: 3, configure: wd =>
        {
            // Clips and red times are cut to fractions of a second so that twenty rounds run
            // quickly, and a scarier chance of 1 removes luck from the choice. The name prefixes g
            // and s tell the two kinds apart.
            wd.greenLightMelodies = OperacijaRun.Clips("g", 0.3, 0.5);
            wd.greenLightScarierMelodies = OperacijaRun.Clips("s", 0.4);
            wd.scarierChance = 1f;
            wd.hardGreenRange = new(0.3f, 0.5f);
            wd.hardRedRange = new(0.2f, 0.2f);
        });
        var wd = run.Wd;
        var kinds = new List<char>();
        run.StartAndSing();
        for (int i = 0; i < 20; i++)
        {
            // Read while the song is current: StartAndSing supplies the first one, and
            // RunUntilGreen at the end of each round brings the next.
            kinds.Add(wd.currentMelody!.Name[0]);
            run.RunUntilRed(5);
            run.RunUntilGreen(5);
        }
        Assert.Equal("ggg", new string([.. kinds.Take(3)]));
        Assert.All(kinds.Skip(3), k => Assert.Equal('s', k));
        Assert.Equal(0.5f, wd.difficultyScaler, 4); // 1 − 17 × 0.03 is below the floor
    }

    [Fact]
    public void Her_laughs_never_change_how_long_the_phases_last()
    {
        // Plays six rounds and returns twelve numbers, red time and song length in turn. The two
        // runs differ only in whether there are laugh clips to play.
        List<float> Phases(bool laughs)
        {
            using var run = new OperacijaRun(configure: wd =>
            {
                wd.greenLightMelodies = OperacijaRun.Clips("g", 0.3, 0.5);
                wd.easyRedRange = new(0.2f, 0.6f);
                wd.laughChance = 1f;
                wd.redLightLaughClips = laughs ? OperacijaRun.Clips("l", 0.1, 0.2, 0.3) : [];
            });
            var wd = run.Wd;
            var reds = new List<float>();
            run.StartAndSing();
            for (int i = 0; i < 6; i++)
            {
                run.RunUntilRed(5);
                run.Host.Step();
                reds.Add(wd.currentRedDuration);
                reds.Add((float)wd.currentMelody!.LengthSeconds);
                run.RunUntilGreen(5);
            }
            return reds;
        }
        // Exact equality needs both runs to draw the same random song and red lengths. If choosing
        // a laugh used up a draw from that sequence, the later values would shift and the lists
        // would differ.
        Assert.Equal(Phases(laughs: false), Phases(laughs: true));
    }

    [Fact]
    public void The_tutorial_run_never_plays_a_scarier_song()
    {
        using var run = new OperacijaRun(skipTutorial: false, configure: wd =>
        {
            wd.greenLightMelodies = OperacijaRun.Clips("g", 0.3);
            wd.greenLightScarierMelodies = OperacijaRun.Clips("s", 0.3);
            // A chance of 1 would bring a scarier song from the fourth green on in a normal run.
            // Six rounds go past that point, so the tutorial alone must be holding them back.
            wd.scarierChance = 1f;
            wd.easyRedRange = new(0.2f, 0.2f);
            wd.showTutorialStep = step => { if (step == wd.firstStep) wd.StartSing(); };
        });
        var wd = run.Wd;
        run.Tap();
        run.Host.RunUntil(() => wd.currentMelody is not null, 10, "the first song");
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal('g', wd.currentMelody!.Name[0]);
            run.RunUntilRed(5);
            run.RunUntilGreen(5);
        }
    }

    [Fact]
    public void Either_wing_of_a_pair_opens_the_keyhole_whose_rings_turn_the_pair()
    {
        using var run = new OperacijaRun();
        var g = run.World.Objects.FindFirst<Generisanje_nivoa>()!;
        run.Host.Do(() =>
        {
            // Both wings are switched on, as the test uses the left one and expects the right one
            // to respond.
            foreach (var wing in new[] { g.vrataPrva_L!, g.vrataPrva_R! }) wing.GetComponent<ExitDoor>()!.UkljuciVrataOperacija();
        });
        var left = g.vrataPrva_L!.GetComponent<ExitDoorUse>()!;
        var right = g.vrataPrva_R!.GetComponent<ExitDoor>()!;
        run.Host.Step();
        Assert.True(left.isInteractable);
        run.Host.Do(left.OnInteract);
        // The left wing hands the interaction to the right one, which shows the keyhole and is the
        // object the rings act on. Opening it also sets unlocking, so turning the rings is not
        // punished as movement.
        Assert.True(right.KeyholeShown);
        Assert.Same(right, right.RotateWithDragVeciRef!.InteractableBaseRef);
        Assert.True(run.Wd.unlocking);
    }

    [Fact]
    public void A_trap_death_stops_the_watch_without_her_death_scene_and_a_continue_resumes()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.Host.Do(wd.StopForTrapDeath);
        // A trap death sets the same flags as a catch, which stops the song and the watch, but
        // starts no death scene of hers.
        Assert.True(wd.pukaoCheker);
        Assert.False(wd.dontWaitContinue);
        Assert.False(wd.audioSource!.IsPlaying);
        // Three seconds are enough for a catch to bring her in and report a semi-death, so finding
        // neither shows that the scene was not merely late.
        run.Host.StepSeconds(3);
        Assert.Null(wd.girlDeath);
        Assert.Equal(0, run.SemiDeaths + run.FinalDeaths);
        // ResetContinue clears the way for the cycle to go on, and the song is checked two steps
        // later because it need not start within the call.
        run.Host.Do(wd.ResetContinue);
        Assert.True(wd.dontWaitContinue);
        run.Host.Step(2);
        Assert.True(wd.audioSource.IsPlaying);
    }
}
