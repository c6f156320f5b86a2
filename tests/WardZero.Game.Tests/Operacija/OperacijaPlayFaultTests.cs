using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Player;
using Xunit.Abstractions;

namespace WardZero.Game.Tests.Operacija;

/// <summary>Moments of the chapter as a player meets them: the keyhole, pauses, sounds, the girl's look, the win.</summary>
public class OperacijaPlayFaultTests(ITestOutputHelper output)
{
    /// <summary>Unlocks the first pair, puts the player in front of it and opens its keyhole with the use key while she sings.</summary>
    private static ExitDoor OpenFirstKeyhole(OperacijaRun run, Pilot pilot)
    {
        var g = pilot.Corridor;
        var right = g.vrataPrva_R!.GetComponent<ExitDoor>()!;
        run.Host.Do(() =>
        {
            foreach (var wing in new[] { g.vrataPrva_L!, g.vrataPrva_R! }) wing.GetComponent<ExitDoor>()!.UkljuciVrataOperacija();
            var centre = (g.vrataPrva_L!.Transform.Position + g.vrataPrva_R!.Transform.Position) / 2;
            var back = new Vector3(right.Transform.Forward.X, 0, right.Transform.Forward.Z);
            pilot.Player.Position = new Vector3(centre.X, pilot.Player.Position.Y, centre.Z) - Vector3.Normalize(back) * 1.3f;
        });
        run.Host.Step(2);
        var mid = right.GetComponent<WardZero.Engine.Physics.BoxCollider>() is { } box ? right.Transform.TransformPoint(box.Center) : right.Transform.Position + new Vector3(0, 1.1f, 0);
        pilot.Use(mid, right.GetComponent<InteractableBase>()!, () => right.KeyholeShown);
        return right;
    }

    [Fact]
    public void A_time_out_at_the_keyhole_gives_back_the_players_camera_turns_round_and_dies_after_0_3_s()
    {
        using var run = new OperacijaRun();
        var pilot = new Pilot(run.Host, output);
        var wd = run.Wd;
        run.StartAndSing();
        var door = OpenFirstKeyhole(run, pilot);
        var playerCam = wd.mainCamera!.GetComponent<Camera>()!;
        run.Host.Step(2);
        Assert.Same(door.closeCamera!.GetComponent<Camera>(), run.World.Rendering.Brain.LiveCamera);
        var rig = run.World.Objects.FindFirst<CameraRigAnimator>()!;
        float yawBefore = pilot.Look.m_yaw;

        run.Host.Do(() => wd.gameDuration = 0.01f);
        run.Host.RunUntil(() => wd.endCheck, 1, "the time runs out");
        run.Host.Step();
        Assert.True(playerCam.Enabled);
        Assert.False(door.closeCamera.ActiveSelf);
        Assert.Same(playerCam, run.World.Rendering.Brain.LiveCamera);
        Assert.False(door.KeyholeShown);
        Assert.False(door.RotateWithDragVeciRef!.ukljuciIgruBool);
        Assert.Equal(180f, MathUtil.DeltaAngle(yawBefore, pilot.Look.m_desiredYaw), 0.01f);
        Assert.NotEqual(CameraRigAnimator.StillTrigger, rig.LastTrigger);

        run.Host.StepSeconds(0.2);
        Assert.NotEqual(CameraRigAnimator.StillTrigger, rig.LastTrigger); // the death waits 0.3 s
        run.Host.StepSeconds(0.25);
        Assert.True(rig.LastTrigger is CameraRigAnimator.StillTrigger or CameraRigAnimator.FallTrigger);
        run.Host.StepSeconds(1);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(yawBefore, pilot.Look.m_yaw)), 170f, 180f);
        run.Host.StepSeconds(2);
        Assert.Equal(1, run.FinalDeaths);
    }

    public static TheoryData<bool, double> FocusLostBeforeTheFirstSong => new()
    {
        { true, 7.9 },   // in the intro, a moment before the song is due
        { false, -1 },   // as the first tutorial card closes (the menu cannot open over the card)
    };

    [Theory]
    [MemberData(nameof(FocusLostBeforeTheFirstSong))]
    public void Focus_lost_before_the_first_song_holds_the_song_and_her_watch_until_play_resumes(bool skipTutorial, double at)
    {
        using var run = new OperacijaRun(skipTutorial: skipTutorial);
        var wd = run.Wd;
        run.Tap();
        if (at >= 0) run.Host.StepSeconds(at);
        else
        {
            run.Host.RunUntil(() => TutorialOverlay.In(run.World) is { PromptShowing: true }, 12, "the first card waits for a tap");
            run.Host.Press(Key.Enter);
            run.Host.Step(2);
        }
        run.World.SetFocus(false);
        run.Host.StepSeconds(15); // longer than any song and red phase
        var pause = run.World.Objects.FindFirst<PauseManager>()!;
        Assert.True(pause.IsPaused);
        Assert.True(wd.systemPaused);
        Assert.False(wd.stopWalkBool);
        Assert.False(wd.movingWhenStopped);
        Assert.True(wd.audioSource!.Time < 0.2f, $"the song stood at {wd.audioSource.Time}");

        run.World.SetFocus(true);
        run.Host.Do(pause.UnPause);
        run.Host.RunUntil(() => wd.currentMelody is not null && wd.audioSource.IsPlaying, 2, "the first song plays");
        var song = wd.currentMelody!;
        run.Host.StepSeconds(song.Length - 0.3);
        Assert.True(wd.startWalkBool);
        Assert.False(wd.stopWalkBool);
        run.Host.RunUntil(() => wd.stopWalkBool, 1, "the song ends");
        run.Host.StepSeconds(0.6);
        Assert.False(wd.movingWhenStopped); // the whole grace window is left
    }
}
