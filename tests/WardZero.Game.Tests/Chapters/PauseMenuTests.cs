/*
 * Checks what the pause menu stops, what it gives back, and when it must refuse to open. Most
 * tests drive a chapter through ChapterPlay; the two that need the song cycle or a tutorial card
 * use OperacijaRun. Each brings the game to a known point, opens the menu by key, button or loss
 * of focus, and compares the values read then with those after some time has passed. Time scale
 * and the audio listener belong to the world, so they are checked both on resume and after leaving
 * for the menu.
 */
using WardZero.Engine.Input;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Core;
using WardZero.Game.Progression;
using WardZero.Game.Tests.Operacija;
using Kind = WardZero.Game.Core.PlayManager.TutorialType;

namespace WardZero.Game.Tests.Chapters;

public class PauseMenuTests
{
    [Theory]
    [InlineData(Kind.Operacija)]
    [InlineData(Kind.Lift)]
    [InlineData(Kind.Takeshi)]
    [InlineData(Kind.Runner)]
    public void Escape_stops_time_sound_and_running_abilities_and_resume_continues_where_it_stopped(Kind kind)
    {
        using var play = new ChapterPlay(kind);
        play.Start();
        play.Press(Key.Digit1); // a shield running: its fill tween and end countdown must hold too
        play.Host.StepSeconds(1);
        var pause = play.Pause;

        play.Press(Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, play.World.Time.TimeScale);
        Assert.True(play.World.Audio.ListenerPaused);
        Assert.True(pause.pauseScreen!.ActiveInHierarchy);
        // Read once the pause has taken hold. The checks below ask for exact equality, since not
        // even one frame of game time may pass.
        float countdown = play.Countdown, fill = play.Abilities.shield.Fill!.FillAmount, gameTime = (float)play.World.Time.Time;
        var player = play.World.Objects.FindWithTag("Player")!.Transform.Position;
        // W is held to show that movement input does nothing during the pause, and released before
        // resuming so that the player does not walk on.
        play.Host.Hold(Key.W);
        // Six seconds outlast the 4 s shield, so a timer that ignored the pause would have run out
        // by now.
        play.Host.StepSeconds(6);
        play.Host.Release(Key.W);
        // The Runner has no countdown and gives NaN on both sides, which Assert.Equal treats as
        // equal.
        Assert.Equal(countdown, play.Countdown);
        Assert.Equal(fill, play.Abilities.shield.Fill.FillAmount);
        Assert.Equal(gameTime, (float)play.World.Time.Time);
        Assert.True(play.Hazards.ShieldRunning); // the 4 s shield has not run out
        if (kind != Kind.Runner) Assert.Equal(player, play.World.Objects.FindWithTag("Player")!.Transform.Position);

        play.Click(PauseManager.ResumeButtonName);
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.False(play.World.Audio.ListenerPaused);
        Assert.False(pause.pausePanel!.ActiveInHierarchy);
        play.Host.StepSeconds(1);
        // NaN marks the Runner, which is skipped here. Elsewhere one second was stepped plus the
        // frames of the click, so the difference lies a little above 1.
        if (!float.IsNaN(countdown)) Assert.InRange(countdown - play.Countdown, 0.9f, 1.2f);
        Assert.True(play.Hazards.ShieldRunning);
        // The shield has now run for about 1 + 1 + 2.5 = 4.5 s of game time, past its 4 s.
        play.Host.StepSeconds(2.5);
        Assert.False(play.Hazards.ShieldRunning); // 1 s before, 1 s after, the rest and the fade
    }

    [Fact]
    public void Operacija_song_and_watch_cycle_hold_while_paused()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        run.StartAndSing();
        run.Host.StepSeconds(1);
        var pause = run.World.Objects.FindFirst<PauseManager>()!;
        // The position in the song is kept to show later that it resumes there and does not start
        // over.
        float songAt = wd.audioSource!.Time;
        run.Host.Press(Key.Escape);
        run.Host.Step(2);
        Assert.True(wd.systemPaused);
        Assert.False(wd.audioSource.IsPlaying);
        run.Host.StepSeconds(30); // longer than any song: she must not turn meanwhile
        Assert.False(wd.stopWalkBool);
        run.Host.Press(Key.Escape);
        run.Host.Step(1);
        Assert.False(pause.IsPaused);
        Assert.False(wd.systemPaused);
        Assert.True(wd.audioSource.IsPlaying);
        // The margin covers the few frames stepped around the two key presses; the 30 s of pause
        // must not appear in it.
        Assert.InRange(wd.audioSource.Time - songAt, 0f, 0.1f);
    }

    [Fact]
    public void Exit_asks_first_then_fades_to_the_menu_with_the_energy_spent_and_nothing_paid()
    {
        using var play = new ChapterPlay(Kind.Lift, s => { s.currentEnergy = 4; s.maxEnergy = 5; });
        // The recharge time is set to now, so that no energy falls due during the run and changes
        // the 4 checked at the end.
        play.Host.Do(() => PlayerProgress.Of(play.World).Stats.lastEnergyRechargeTicks = play.World.Time.LocalNow.Ticks);
        play.Start();
        var stats = PlayerProgress.Of(play.World).Stats;
        var (coins, xp, gems, red) = (stats.coins, stats.xp, stats.gems, stats.redElixir);
        var pause = play.Pause;

        play.Press(Key.Escape);
        play.Click(PauseManager.ExitButtonName);
        Assert.True(pause.exitScreen!.ActiveInHierarchy);
        Assert.False(pause.pauseScreen!.ActiveInHierarchy);
        // Answering no leads back to the pause screen, not into the game, so exit can be chosen
        // again below.
        play.Click(PauseManager.ExitNoName); // not yet
        Assert.True(pause.pauseScreen.ActiveInHierarchy);

        play.Click(PauseManager.ExitButtonName);
        play.Click(PauseManager.ExitYesName);
        Assert.True(pause.IsLeaving);
        play.Press(Key.Escape); // no way back once leaving
        Assert.True(pause.IsLeaving);
        play.Host.RunUntil(() => play.World.Scenes.Active.BuildIndex == SceneLoader.MenuSceneIndex, 20, "the menu through the loading scene");
        // These two values outlive the chapter's scene, so a pause left in place would freeze and
        // mute the menu.
        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.False(play.World.Audio.ListenerPaused);
        // The stats are fetched again because the scene has changed, so the comparison uses what
        // the menu would read.
        stats = PlayerProgress.Of(play.World).Stats;
        Assert.Equal((coins, xp, gems, red), (stats.coins, stats.xp, stats.gems, stats.redElixir));
        Assert.Equal(4, stats.currentEnergy);
    }

    [Fact]
    public void The_menu_does_not_open_behind_a_tutorial_card_and_the_card_still_holds_the_game()
    {
        // The tutorial is left on here, since the card is what has to keep the menu shut.
        using var run = new OperacijaRun(skipTutorial: false);
        run.Tap();
        var overlay = run.World.Objects.FindFirst<TutorialOverlay>()!;
        run.Host.RunUntil(() => overlay.IsShowing, 15, "the first card");
        var pause = run.World.Objects.FindFirst<PauseManager>()!;
        run.Host.Press(Key.Escape); // also a key for the card: wait until its prompt shows
        run.Host.Step(2);
        Assert.False(pause.IsPaused);
        // Loss of focus is the other way to open the menu, and it must be refused behind a card
        // too.
        run.World.SetFocus(false);
        Assert.False(pause.IsPaused);
        run.World.SetFocus(true);
        // The card alone holds time at 0 here. Neither the refused pause nor the returning focus
        // may set it going.
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Fact]
    public void The_menu_does_not_open_once_an_ending_runs_and_slow_motion_keeps_its_course()
    {
        using var play = new ChapterPlay(Kind.Lift);
        play.Start();
        var endings = play.World.Objects.FindFirst<BlurDeathEffect>()!;
        play.Host.Do(endings.Blur);
        // Half a second lets the ending get under way before Escape is tried.
        play.Host.StepSeconds(0.5);
        play.Press(Key.Escape);
        Assert.False(play.Pause.IsPaused);
        play.Host.StepSeconds(1.2);
        // The ending slows time to 0.2. An Escape that got through would have set 0, and a resume
        // 1.
        Assert.Equal(0.2f, play.World.Time.TimeScale, 3);
    }

    [Fact]
    public void Losing_focus_opens_the_menu_and_it_stays_until_the_player_resumes()
    {
        using var play = new ChapterPlay(Kind.Takeshi, touch: true);
        play.Start();
        float countdown = play.Countdown;
        play.World.SetFocus(false);
        // No frame is stepped before this check, so the menu has to open within the SetFocus call
        // itself.
        Assert.True(play.Pause.IsPaused);
        play.World.SetFocus(true);
        play.Host.StepSeconds(2);
        Assert.True(play.Pause.IsPaused);
        // The countdown was read before focus was lost, so it must hold through the loss, the
        // return and the two seconds after.
        Assert.Equal(countdown, play.Countdown);
        play.Press(Key.Escape);
        Assert.False(play.Pause.IsPaused);
        play.Click(PauseManager.PauseButtonName);
        Assert.True(play.Pause.IsPaused);
        play.Click(PauseManager.ResumeButtonName);
        Assert.False(play.Pause.IsPaused);
    }
}
