/*
 * Steps an OperacijaRun by hand to check how the chapter starts from a key, how a lost focus
 * pauses it and when the keyhole hint shows. Each test builds and disposes its own run, so none
 * depends on another's state.
 */
using WardZero.Engine.Input;

namespace WardZero.Game.Tests.Operacija;

public class StartScreenKeyTests
{
    [Fact]
    public void On_the_desktop_a_key_starts_the_chapter_as_a_click_does_but_escape_does_not()
    {
        using var run = new OperacijaRun();
        run.Host.StepSeconds(1.5);
        // Escape goes first: once Space has set chapterStarted, the flag could no longer show that
        // Escape was ignored.
        run.Host.Input.Tap(Key.Escape);
        run.Host.Step(2);
        Assert.False(run.Wd.chapterStarted);
        run.Host.Input.Tap(Key.Space);
        run.Host.Step(2);
        Assert.True(run.Wd.chapterStarted);
    }

    [Fact]
    public void Losing_the_focus_says_paused_and_waits_for_the_player()
    {
        using var run = new OperacijaRun();
        run.StartAndSing();
        var pause = run.World.Objects.FindFirst<WardZero.Game.Chapters.Common.PauseManager>()!;
        Assert.False(pause.IsPaused);
        run.World.SetFocus(false);
        run.Host.Step();
        Assert.True(pause.IsPaused && pause.PausedByFocus);
        run.World.SetFocus(true);
        run.Host.Step();
        Assert.True(pause.IsPaused); // the pause menu stays until the player resumes
    }

    [Fact]
    public void The_keyholes_goal_is_said_the_first_time_a_close_up_opens_only()
    {
        using var run = new OperacijaRun();
        run.StartAndSing();
        var hint = run.World.Objects.FindFirst<WardZero.Game.Chapters.Operacija.KeyholeHint>()!.label!;
        var cam = run.Host.Do(() => new WardZero.Engine.Core.GameObject("CloseUp"));
        // Sets the camera and the flag in one Do, so no step sees one without the other, then
        // steps twice so the hint can react before the next assert.
        void Keyhole(bool open) { run.Host.Do(() => { run.Wd.KeyholeCamera = open ? cam : null; run.Wd.KeyholeOpen = open; }); run.Host.Step(2); }
        Assert.False(hint.ActiveSelf);
        Keyhole(true);
        Assert.True(hint.ActiveSelf);
        Keyhole(false);
        Assert.False(hint.ActiveSelf);
        Keyhole(true);
        Assert.False(hint.ActiveSelf);
    }
}
