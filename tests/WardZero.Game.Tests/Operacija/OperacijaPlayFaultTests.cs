/*
 * Checks single moments of the chapter in a world built by OperacijaRun, with Pilot supplying the
 * input where a real approach matters. A test usually starts the run, sings, sets up its moment by
 * writing state directly through Host.Do, then steps a measured time and looks at cameras, HUD,
 * sounds or animation. The recording audio backend has to be installed before the sounds it should
 * count.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Rendering;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Chapters.Operacija;
using WardZero.Game.Core;
using WardZero.Game.Player;
using WardZero.Game.UI;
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
            // Unlocks both wings directly, so that no key has to be fetched first.
            foreach (var wing in new[] { g.vrataPrva_L!, g.vrataPrva_R! }) wing.GetComponent<ExitDoor>()!.UkljuciVrataOperacija();
            var centre = (g.vrataPrva_L!.Transform.Position + g.vrataPrva_R!.Transform.Position) / 2;
            var back = new Vector3(right.Transform.Forward.X, 0, right.Transform.Forward.Z);
            // Stands the player 1.3 before the middle of the pair, on the side its forward points
            // away from, and keeps the height so that the feet stay on the floor.
            pilot.Player.Position = new Vector3(centre.X, pilot.Player.Position.Y, centre.Z) - Vector3.Normalize(back) * 1.3f;
        });
        run.Host.Step(2);
        var mid = right.GetComponent<WardZero.Engine.Physics.BoxCollider>() is { } box ? right.Transform.TransformPoint(box.Center) : right.Transform.Position + new Vector3(0, 1.1f, 0);
        // The keyhole is opened by really looking and pressing, because the switch of cameras and
        // controls that comes with it is what the tests examine.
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
        // Confirms that the close-up is live before the time runs out. Without this, getting the
        // player's camera back would prove nothing.
        Assert.Same(door.closeCamera!.GetComponent<Camera>(), run.World.Rendering.Brain.LiveCamera);
        var rig = run.World.Objects.FindFirst<CameraRigAnimator>()!;
        float yawBefore = pilot.Look.m_yaw;

        // Leaves a hundredth of a second, so the countdown expires within the next frames and the
        // test need not wait for it.
        run.Host.Do(() => wd.gameDuration = 0.01f);
        run.Host.RunUntil(() => wd.endCheck, 1, "the time runs out");
        run.Host.Step();
        Assert.True(playerCam.Enabled);
        Assert.False(door.closeCamera.ActiveSelf);
        Assert.Same(playerCam, run.World.Rendering.Brain.LiveCamera);
        Assert.False(door.KeyholeShown);
        Assert.False(door.RotateWithDragVeciRef!.ukljuciIgruBool);
        // The desired yaw jumps by a half turn at once, while the actual yaw follows over time and
        // is checked further down.
        Assert.Equal(180f, MathUtil.DeltaAngle(yawBefore, pilot.Look.m_desiredYaw), 0.01f);
        Assert.NotEqual(CameraRigAnimator.StillTrigger, rig.LastTrigger);

        run.Host.StepSeconds(0.2);
        Assert.NotEqual(CameraRigAnimator.StillTrigger, rig.LastTrigger); // the death waits 0.3 s
        // With the earlier step this makes about 0.45 seconds since the time ran out, past the 0.3
        // second delay, so the death must have begun. The fall is accepted too, as it may already
        // have followed the still pose.
        run.Host.StepSeconds(0.25);
        Assert.True(rig.LastTrigger is CameraRigAnimator.StillTrigger or CameraRigAnimator.FallTrigger);
        run.Host.StepSeconds(1);
        // The turn counts as made when the view is within 10 degrees of facing backwards. The
        // absolute value allows for turning either way round.
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(yawBefore, pilot.Look.m_yaw)), 170f, 180f);
        run.Host.StepSeconds(2);
        Assert.Equal(1, run.FinalDeaths);
        Assert.Equal(2, wd.girlDeath!.GetComponentInChildren<GirlMaterialsChange>()!.Tier); // no time left: her worst look
    }

    [Fact]
    public void The_keyhole_close_up_and_its_time_out_death_show_no_HUD_and_the_halo_stays_dark()
    {
        using var run = new OperacijaRun();
        var pilot = new Pilot(run.Host, output);
        var wd = run.Wd;
        run.StartAndSing();
        var hud = run.Host.Do(() => ChapterHud.Of(run.World))!;
        List<string> Shown() => run.Host.Do(() => hud.Pieces.Where(ChapterHud.Visible).Select(p => p.Name).ToList());
        // The HUD has to be seen in play first, or the empty list at the keyhole could simply mean
        // that it never appeared.
        run.Host.RunUntil(() => Shown().Contains(PauseManager.PauseButtonName), 10, "the HUD in play");

        var door = OpenFirstKeyhole(run, pilot);
        run.Host.Step(2);
        Assert.Empty(Shown());
        var halo = door.RotateWithDragVeciRef!.keyholeHighlight!;
        Assert.False(halo.Enabled);

        run.Host.Do(() => wd.gameDuration = 0.01f);
        run.Host.RunUntil(() => wd.endCheck, 1, "the time runs out");
        // Eight samples a quarter of a second apart cover the first two seconds of the death, so a
        // piece that comes back for a while is caught as well as one that stays.
        for (int i = 0; i < 8; i++)
        {
            run.Host.StepSeconds(0.25);
            Assert.Empty(Shown());
            Assert.False(halo.Enabled, "the halo lit during the death");
            Assert.False(door.isInteractable);
        }
    }

    [Fact]
    public void The_ability_keys_do_nothing_at_the_keyhole_and_work_again_once_it_is_left()
    {
        using var run = new OperacijaRun();
        var pilot = new Pilot(run.Host, output);
        run.StartAndSing();
        var abilities = run.World.Objects.FindFirst<AbilitiesController>()!;
        // Each ability needs a charge to begin with. An empty slot would stay inactive for that
        // reason alone, and the test would pass without testing the keyhole.
        Assert.All(abilities.Slots, s => Assert.True(s.CanUse, $"{s.Kind} has no charge to test with"));
        var door = OpenFirstKeyhole(run, pilot);
        run.Host.Step(2);
        foreach (var key in new[] { Key.Digit1, Key.Digit2, Key.Digit3 })
        {
            run.Host.Press(key);
            run.Host.Step(2);
        }
        Assert.All(abilities.Slots, s => Assert.False(s.Active, $"{s.Kind} ran over the keyhole"));
        // A charge must not be spent either: an ability could be refused and still cost one.
        Assert.All(abilities.Slots, s => Assert.True(s.CanUse));

        run.Host.Press(Key.Escape);
        run.Host.Step(2);
        Assert.False(door.KeyholeShown);
        // The same key now has to work, which shows that the keyhole was what blocked it.
        run.Host.Press(Key.Digit1);
        run.Host.Step(2);
        Assert.True(abilities.shield.Active);
    }

    [Fact]
    public void Escape_at_the_keyhole_leaves_it_for_play_and_only_a_second_Escape_opens_the_pause_menu()
    {
        using var run = new OperacijaRun();
        var pilot = new Pilot(run.Host, output);
        run.StartAndSing();
        var hud = run.Host.Do(() => ChapterHud.Of(run.World))!;
        // The pause button stands for the whole HUD here.
        bool HudShown() => run.Host.Do(() => hud.Pieces.Any(p => p.Name == PauseManager.PauseButtonName && ChapterHud.Visible(p)));
        run.Host.RunUntil(HudShown, 10, "the HUD in play");
        var pause = run.World.Objects.FindFirst<PauseManager>()!;
        var door = OpenFirstKeyhole(run, pilot);
        var playerCam = run.Wd.mainCamera!.GetComponent<Camera>()!;
        run.Host.Step(2);

        run.Host.Press(Key.Escape);
        run.Host.Step(2);
        Assert.False(pause.IsPaused, "the menu opened over the keyhole");
        Assert.False(door.KeyholeShown);
        Assert.False(run.Wd.KeyholeOpen);
        Assert.Same(playerCam, run.World.Rendering.Brain.LiveCamera);
        // Leaving without solving must not use up the door, so that the player can try the keyhole
        // again.
        Assert.True(door.isInteractable, "the door cannot be used again");
        run.Host.Step(2);
        Assert.True(HudShown(), "the HUD stayed hidden");

        // Play goes on: the player walks again.
        var before = pilot.Player.Position;
        // The player stands right in front of the closed pair, so walking backwards is the
        // direction that is free.
        run.Host.Hold(Key.S);
        run.Host.StepSeconds(0.5);
        run.Host.Release(Key.S);
        Assert.True(Vector3.Distance(before, pilot.Player.Position) > 0.2f, "the controls did not come back");

        // With the keyhole gone, the same key reaches the pause menu.
        run.Host.Press(Key.Escape);
        run.Host.Step(2);
        Assert.True(pause.IsPaused);
    }

    /// <summary>
    /// The number is how many seconds after the tap the focus is lost. A negative one selects the
    /// other way in, through the first tutorial card.
    /// </summary>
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
        // If the chapter ran on behind the menu, the song would end and she would start to watch
        // within this time, and the checks below would show it.
        run.Host.StepSeconds(15); // longer than any song and red phase
        var pause = run.World.Objects.FindFirst<PauseManager>()!;
        Assert.True(pause.IsPaused);
        Assert.True(wd.systemPaused);
        Assert.False(wd.stopWalkBool);
        Assert.False(wd.movingWhenStopped);
        // A small allowance, since the song may have been started just as the focus went.
        Assert.True(wd.audioSource!.Time < 0.2f, $"the song stood at {wd.audioSource.Time}");

        run.World.SetFocus(true);
        // Getting the focus back does not resume play here: the pause menu is closed separately,
        // as the player would do it.
        run.Host.Do(pause.UnPause);
        run.Host.RunUntil(() => wd.currentMelody is not null && wd.audioSource.IsPlaying, 2, "the first song plays");
        var song = wd.currentMelody!;
        // Almost the whole song must still be green. For a 5 second song the check falls at 4.7,
        // and the end has to follow within a second.
        run.Host.StepSeconds(song.Length - 0.3);
        Assert.True(wd.startWalkBool);
        Assert.False(wd.stopWalkBool);
        run.Host.RunUntil(() => wd.stopWalkBool, 1, "the song ends");
        run.Host.StepSeconds(0.6);
        Assert.False(wd.movingWhenStopped); // the whole grace window is left
    }

    private static void StandBefore(Pilot pilot, Transform target, Vector3 facing, float distance)
    {
        // Only the horizontal part of the facing is used, and the player keeps their own height.
        // The facing must not point straight up or down, as its flat part would then have no
        // length to normalise.
        var f = Vector3.Normalize(new Vector3(facing.X, 0, facing.Z));
        var p = target.Position + f * distance;
        pilot.Player.Position = new Vector3(p.X, pilot.Player.Position.Y, p.Z);
    }

    private static int Plays(RecordingAudioBackend sound, string clip) => sound.Started.Count(e => e.Clip == clip);

    [Fact]
    public void Opening_the_first_pair_sounds_the_rings_the_lock_and_the_pair_closing_and_wakes_her_in_the_look_of_the_time_left()
    {
        using var run = new OperacijaRun();
        var sound = new RecordingAudioBackend();
        // Swapped in before the chapter starts, so that the recorder hears every sound the test
        // counts.
        run.World.Audio.Backend = sound;
        var pilot = new Pilot(run.Host, output);
        var wd = run.Wd;
        run.StartAndSing();
        var g = pilot.Corridor;
        var right = g.vrataPrva_R!.GetComponent<ExitDoor>()!;
        var girl = g.devojcica!;
        Assert.False(girl.ActiveSelf); // asleep until the first pair opens

        // Before the key: the keyhole glows and the line in front of the pair fades in as the player comes near.
        var highlight = right.RotateWithDragVeciRef!.keyholeHighlight!;
        Assert.True(highlight.Enabled);
        var hint = right.lockedHint!.GetComponent<WorldHint>()!;
        // The pair's forward points away from the player's side, so it is negated to stand 2.5
        // before the doors.
        run.Host.Do(() => StandBefore(pilot, right.Transform.Parent!, -right.Transform.Parent!.Forward, 2.5f));
        run.Host.StepSeconds(0.5);
        Assert.True(hint.isVisible);
        Assert.Equal(OperacijaContent.LockedDoorHint, hint.text!.Value);

        run.Host.Do(() =>
        {
            // Sets by hand what picking up the first key would have led to: one key counted and
            // both wings unlocked.
            wd.brojDelova = 1;
            foreach (var wing in new[] { g.vrataPrva_L!, g.vrataPrva_R! }) wing.GetComponent<ExitDoor>()!.UkljuciVrataOperacija();
            // Her look is taken from the share of time left when she wakes, so it has to be set
            // before the pair opens. At 0.3 of the full time the test expects tier 2.
            wd.gameDuration = wd.maxDuration * 0.3f; // little time left: she should look her worst
        });
        Assert.False(right.lockedHint.ActiveSelf);
        // With captions on, the lock and the pair shutting behind the player are told as they sound.
        var told = run.Host.Do(() =>
        {
            run.World.Preferences.SetInt(PrefKeys.Captions, 1);
            // The set is kept by reference, and the logger goes on filling it while the pilot
            // plays.
            return run.World.Objects.Create("CaptionLog").AddComponent<CaptionLog>().told;
        });
        pilot.OpenDoor(g.vrataPrva_R!, g.vrataPrva_L!);

        Assert.False(highlight.Enabled);
        // The number of turning sounds depends on how many drags the rings need, so only a minimum
        // is checked. The setting sound comes once for each of the two rings.
        Assert.True(Plays(sound, "operacija_ring_turn") >= 1);
        Assert.Equal(2, Plays(sound, "operacija_ring_set"));
        Assert.Equal(1, Plays(sound, "operacija_lock"));
        Assert.True(girl.ActiveSelf);
        Assert.Equal(2, girl.GetComponent<GirlMaterialsChange>()!.Tier);
        run.Host.StepSeconds(0.5);
        Assert.True(right.passed);
        // One sound for the whole pair, not one for each wing.
        Assert.Equal(1, Plays(sound, "operacija_pair_closing"));
        run.Host.StepSeconds(0.5);
        Assert.Contains(CaptionKeys.Lock, told);
        Assert.Contains(CaptionKeys.DoorSlam, told);
        Assert.Equal("A lock turns", CaptionKeys.TextsOf(CaptionKeys.Lock).Playing);
    }

    [Fact]
    public void A_side_door_shut_by_the_draw_opens_with_its_creak_and_the_ones_left_ajar_cannot_be_used()
    {
        using var run = new OperacijaRun();
        var sound = new RecordingAudioBackend();
        run.World.Audio.Backend = sound;
        var pilot = new Pilot(run.Host, output);
        run.StartAndSing();
        var draw = pilot.Corridor.SegmentNapravljen!.GetComponent<RandomDoorsClose>()!;
        // The draw is random, so the test checks the range and takes the doors from the lists, not
        // by fixed position.
        Assert.InRange(draw.closed.Count, 1, 3);
        foreach (var ajar in draw.doors.Except(draw.closed))
        {
            var leaf = ajar.GetComponentInChildren<SideDoorUse>()!;
            Assert.False(leaf.isInteractable);
            // Calls the interaction directly, past the isInteractable check, to show that the leaf
            // itself does not move either.
            run.Host.Do(leaf.OnInteract);
            Assert.Equal(ajar.ajarAngle, ajar.hinge!.LocalEulerAngles.Y, 0.5f);
        }

        var door = draw.closed[0];
        var use = door.GetComponentInChildren<SideDoorUse>()!;
        Assert.True(use.isInteractable);
        run.Host.Do(() => StandBefore(pilot, door.Transform, door.Transform.Forward, 1.4f));
        run.Host.Step(2);
        // Here _isOpen turning false is the sign that the door has been used, whatever the name
        // suggests: right after it the hinge is found at its open angle.
        pilot.Use(use.Transform.Position, use, () => !door._isOpen);
        // Leaves time for the leaf to finish its swing before the angle is read.
        run.Host.StepSeconds(1.6);
        Assert.Equal(door.openAngle, door.hinge!.LocalEulerAngles.Y, 0.5f);
        Assert.Equal(1, Plays(sound, "door_creak"));
        Assert.False(use.isInteractable); // open for good
    }

    [Fact]
    public void The_visualisers_own_sound_plays_while_she_sings_and_holds_while_she_watches()
    {
        using var run = new OperacijaRun();
        var vis = run.Wd.visualizerRef!;
        run.StartAndSing();
        Assert.NotNull(vis.audioSource);
        Assert.True(vis.audioSource!.IsPlaying);
        run.RunUntilRed();
        // A couple of frames let the visualiser follow the change of phase before its sound is
        // checked.
        run.Host.Step(2);
        Assert.False(vis.audioSource.IsPlaying);
        run.RunUntilGreen();
        run.Host.Step(2);
        Assert.True(vis.audioSource.IsPlaying);
    }

    [Fact]
    public void The_intro_plays_the_opening_look_and_gives_the_view_back_to_play()
    {
        using var run = new OperacijaRun();
        var rig = run.World.Objects.FindFirst<CameraRigAnimator>()!;
        run.Tap();
        run.Host.StepSeconds(1.6);
        Assert.True(rig.Animator!.IsInState(CameraRigAnimation.IntroLookState));
        // The state name alone would not show that anything moves, so the rig must also be turned
        // away from its rest rotation.
        Assert.True(rig.Transform.LocalRotation != System.Numerics.Quaternion.Identity);
        // Waits out the length of the look plus a margin. The rig must then be idle and at zero
        // yaw, or the player would start with a view that is turned to one side.
        run.Host.StepSeconds(CameraRigAnimation.IntroLookLength + 0.3);
        Assert.True(rig.Animator.IsInState(CameraRigAnimation.IdleState));
        Assert.Equal(0f, MathF.Abs(MathUtil.DeltaAngle(0f, rig.Transform.LocalEulerAngles.Y)), 0.01f);
    }

    [Fact]
    public void The_win_plays_the_end_look_and_fades_the_effects_and_the_ambience_out()
    {
        using var run = new OperacijaRun();
        var wd = run.Wd;
        var rig = run.World.Objects.FindFirst<CameraRigAnimator>()!;
        run.StartAndSing();
        var ambience = wd.audioSourceAmbience!;
        // The level before the win, used as the measure for the fade and for its restoration
        // afterwards.
        float level = ambience.Volume;
        Assert.True(ambience.IsPlaying);
        // Starts the ending directly, so the walk through the corridor is not needed here.
        run.Host.Do(() => run.World.Objects.FindFirst<KrajPevanje>()!.StartEnd());
        run.Host.StepSeconds(1.3);
        Assert.True(rig.Animator!.IsInState(CameraRigAnimation.EndWalkState));
        run.Host.RunUntil(() => run.Wins == 1, 6, "the win opens");
        run.Host.StepSeconds(1.3 + 0.6);
        Assert.True(ambience.IsPlaying, "the ambience fades, it does not stop dead");
        // Partway through the fade the volume must lie below nine tenths of its old level but
        // still above silence, which rules out both a sudden stop and no fade at all.
        Assert.InRange(ambience.Volume, 0.01f, level * 0.9f);
        run.Host.StepSeconds(wd.winFadeSeconds);
        Assert.False(ambience.IsPlaying);
        Assert.Equal(level, ambience.Volume); // its level is kept for a later start
    }

    /// <summary>Every caption key shown on any frame.</summary>
    private sealed class CaptionLog : Behaviour
    {
        /// <summary>
        /// A set, because the same caption stays visible for many frames and needs to be noted
        /// once.
        /// </summary>
        public readonly HashSet<string> told = [];

        protected override void LateUpdate()
        {
            // Captions disappear again after a while, so they are gathered on each frame and can
            // still be checked when they are gone.
            if (Captions.In(World) is { } c) foreach (var l in c.Visible) told.Add(l.Key);
        }
    }
}
