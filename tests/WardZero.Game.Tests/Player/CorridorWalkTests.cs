/*
 * Plays the corridor through held keys and stepped frames, then reads the rig's body, health,
 * tooltip, door and endings. Each test builds its own CorridorFixture, so no state passes between
 * them, and the start position puts the player just short of what is tested. Hold lasts until
 * Release, so a key left down keeps acting through later steps. The death test measures in
 * unscaled time because the ending slows the game clock.
 */
using System.Numerics;
using WardZero.Engine.Input;
using WardZero.Game.Chapters.Common;

namespace WardZero.Game.Tests.Player;

/// <summary>The player walked through the test corridor with the keyboard, as on a desktop.</summary>
public class CorridorWalkTests
{
    [Fact]
    public void Walks_slides_along_a_wall_and_cannot_stand_under_a_low_beam()
    {
        using var f = new CorridorFixture();
        var h = f.Host;
        Assert.True(h.World.Input.CursorLocked, "the cursor is captured for looking during play");

        // Forward at walking pace (2 m/s once up to speed).
        h.Hold(Key.W);
        // At full speed 1.5 s would cover 3 m; the lower bound leaves room for getting up to
        // speed.
        h.StepSeconds(1.5);
        float z1 = f.PlayerPosition.Z;
        Assert.InRange(z1, 1.6f, 3.2f);

        // Into the right wall while still going forward: stopped at the wall, still sliding on.
        h.Hold(Key.D);
        h.StepSeconds(1.2);
        var p = f.PlayerPosition;
        // The body's centre can come no nearer the wall than its radius, which gives the upper
        // bound.
        Assert.InRange(p.X, CorridorFixture.HalfWidth - 0.45f, CorridorFixture.HalfWidth - f.Rig.Body.Radius);
        Assert.True(p.Z > z1 + 0.8f, $"slid along the wall: z {z1} -> {p.Z}");
        h.Release(Key.D);

        // Standing, the beam stops the body.
        h.StepSeconds(3);
        Assert.True(f.PlayerPosition.Z < CorridorFixture.BeamStart - f.Rig.Body.Radius + 0.05f, $"stopped by the beam at z {f.PlayerPosition.Z}");

        // Crouched, the player goes under it.
        h.Release(Key.W);
        // Left Control toggles: this press crouches, and a later one asks to stand.
        h.Press(Key.LeftControl);
        h.StepSeconds(1.2);
        Assert.True(f.Rig.Controller.isCrouching);
        Assert.True(f.Rig.Body.Height < CorridorFixture.BeamBottom);
        h.Hold(Key.W);
        // The target is z 6.5, the middle of the beam, so the body is well under it before
        // standing is tried.
        h.RunUntil(() => f.PlayerPosition.Z > (CorridorFixture.BeamStart + CorridorFixture.BeamEnd) / 2, 6, "crouch-walk under the beam");
        h.Release(Key.W);
        h.Step(10);

        // Under the beam there is no room to stand up.
        Assert.True(f.Rig.Controller.StandUpBlocked());
        // The same key that would stand the player up is refused here, and the body stays lower
        // than the 1.25 m gap.
        h.Press(Key.LeftControl);
        h.StepSeconds(1.5);
        Assert.True(f.Rig.Controller.isCrouching, "still crouched under the beam");
        Assert.True(f.Rig.Body.Height < CorridorFixture.BeamBottom);

        // Past the beam, the player stands again.
        h.Hold(Key.W);
        // Stopping at z 7.8 brings the whole body clear of the beam, not just its centre.
        h.RunUntil(() => f.PlayerPosition.Z > CorridorFixture.BeamEnd + 0.8f, 6, "crouch-walk out from under the beam");
        h.Release(Key.W);
        h.Step(5);
        h.Press(Key.LeftControl);
        h.StepSeconds(1.3);
        Assert.False(f.Rig.Controller.isCrouching);
        Assert.Equal(1.8f, f.Rig.Body.Height, 3);
    }

    [Fact]
    public void Steam_hits_on_entry_protects_for_two_seconds_and_the_second_hit_runs_the_death_ending_in_real_time()
    {
        // Starts at z 8.8, so the player walks into the steam and the first hit comes from
        // entering it.
        using var f = new CorridorFixture(start: new Vector3(0, 0, CorridorFixture.SteamStart - 1.2f));
        var h = f.Host;
        var w = h.World;
        var health = f.Rig.Health;
        Assert.Equal(2, health.healthSegments);

        h.Hold(Key.W);
        h.RunUntil(() => health.healthCapacity == 1, 3, "the first steam hit");
        // The player stops inside the cloud, so the second hit comes from staying there and not
        // from entering again.
        h.Release(Key.W);
        double firstHit = w.Time.UnscaledTimeDouble;
        Assert.False(f.Rig.Hazards.canTakeDamage);
        Assert.Equal(0.6f, f.Rig.Hazards.DamageL!.Alpha, 2);

        // Inside the cloud: nothing more until the cooldown ends, then the last segment goes.
        h.StepSeconds(1.8);
        // At 1.8 s the two-second protection still holds, so one segment is left.
        Assert.Equal(1, health.healthCapacity);
        h.RunUntil(() => health.healthCapacity == 0, 1, "the second steam hit");
        double death = w.Time.UnscaledTimeDouble;
        Assert.InRange(death - firstHit, 1.95, 2.1);
        Assert.Contains("PredGameOver", f.Chapter.Calls);
        Assert.Contains("ShowDamageUIEnd", f.Chapter.Calls);
        Assert.False(f.Chapter.dontWaitContinue);
        Assert.Equal(nameof(BlurDeathEffect.Blur), f.Rig.Endings.EndingStarted);
        Assert.Equal(ChapterRunState.Caught, f.Rig.Session.State); // the run is caught from the moment the ending starts

        // Steps until t real seconds after the fatal hit. Times must rise from call to call, as
        // one already passed returns at once.
        void StepTo(double t) { while (w.Time.UnscaledTimeDouble < death + t) h.Step(); }

        StepTo(0.75);
        // The slowdown is gradual: the scale is about halfway down here and reaches 0.2 by 1.6 s.
        Assert.InRange(w.Time.TimeScale, 0.45f, 0.65f);
        StepTo(1.6);
        Assert.Equal(0.2f, w.Time.TimeScale, 3);
        // The physics step shrinks with the time scale, 0.02 s to 0.004 s, so physics keeps its
        // rate per real second.
        Assert.Equal(0.2f * 0.02f, w.Time.FixedDeltaTime, 4);
        Assert.True(w.Audio.Mixer.GetFloat("MusicPitch", out var pitch) && MathF.Abs(pitch - 0.2f) < 0.02f);
        StepTo(3.1);
        Assert.InRange(w.Rendering.PostEffect.BlurIntensity, 0.79f, 0.8f);
        Assert.True(f.Rig.Endings.blackFadeObj!.ActiveSelf);
        StepTo(5.4);
        // The slow motion lasts until just before the results: still 0.2 at 5.4 s, back to 1 by
        // 5.55 s, and the screen opens from 5.58 s.
        Assert.Equal(0.2f, w.Time.TimeScale, 3);
        Assert.Empty(f.Results.Opened);
        StepTo(5.55);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.True(w.Audio.Mixer.GetFloat("MusicPitch", out pitch) && pitch == 1f);
        h.RunUntil(() => f.Results.Opened.Count > 0, 0.5, "the result screen opening");
        var (call, at) = Assert.Single(f.Results.Opened);
        Assert.Equal("HandleGameEnd(false)", call);
        Assert.InRange(at - death, 5.58, 5.64);
        Assert.False(w.Input.CursorLocked, "the result screen gets a free cursor");

        // A late win of the same scene is ignored.
        f.Rig.Endings.Won();
        // Three more seconds give a second ending time to show itself, which Single would then
        // catch.
        h.StepSeconds(3);
        Assert.Single(f.Results.Opened);
        Assert.Equal(ChapterRunState.Caught, f.Rig.Session.State);
    }

    [Fact]
    public void While_the_controls_are_off_no_tooltip_is_offered_and_a_hold_does_not_use()
    {
        using var f = new CorridorFixture(start: new Vector3(0, 0, CorridorFixture.DoorZ - 1.3f), steam: false);
        var h = f.Host;
        h.Step(3);
        Assert.True(f.Rig.Tooltip.Showing, "the door is in view");

        f.Rig.Input.inputEnabled = false; // caught, falling or in a close-up
        h.Step();
        Assert.False(f.Rig.Tooltip.Showing);
        h.Hold(Key.E);
        // Longer than the one second a door needs, so only the disabled input can keep it shut.
        h.StepSeconds(1.3);
        h.Release(Key.E);
        Assert.False(f.DoorSwinging);

        f.Rig.Input.inputEnabled = true;
        h.Step(2);
        Assert.True(f.Rig.Tooltip.Showing);
    }

    [Fact]
    public void Holding_E_on_a_door_opens_it_after_one_second_and_not_again_while_it_swings()
    {
        using var f = new CorridorFixture(start: new Vector3(0, 0, CorridorFixture.DoorZ - 1.3f), steam: false);
        var h = f.Host;
        h.Step(3);
        Assert.True(f.Rig.Tooltip.Showing, "the door is in view");

        h.Hold(Key.E);
        h.StepSeconds(0.9);
        Assert.False(f.DoorSwinging);
        Assert.Equal(0f, f.DoorAnimator.Transform.Find("Hinge")!.LocalEulerAngles.Y);
        Assert.InRange(f.Rig.Interaction.HoldProgress, 0.8f, 0.95f);
        Assert.InRange(f.Rig.Tooltip.holdRing!.FillAmount, 0.8f, 0.95f);
        // Brings the hold to about 1.05 s, just past the threshold.
        h.StepSeconds(0.15);
        Assert.True(f.DoorSwinging, "opened once the hold passed a second");
        // The swing has begun, but _isOpen has not changed yet.
        Assert.False(f.Door._DoorsBoolChecker!._isOpen);
        h.Release(Key.E);
        h.Step();

        // While it swings, another hold does nothing.
        h.Hold(Key.E);
        // This hold is long enough to open a door at rest, so the swing itself must be what blocks
        // it.
        h.StepSeconds(1.2);
        h.Release(Key.E);
        Assert.False(f.Door.isInteractable);
        Assert.True(f.Door.chekerUse);

        // The swing's end re-arms the door; its collider blinks off for a frame.
        var hinge = f.DoorAnimator.Transform.Find("Hinge")!;
        Assert.True(f.DoorSwinging && hinge.LocalEulerAngles.Y > 1f, "the leaf swings");
        // Everything checked next happens on the frame the swing ends, so no extra step may come
        // before the collider check.
        h.RunUntil(() => !f.DoorSwinging, 3, "the door swing");
        // 100 degrees is the angle the fixture passes to DoorAnimation.Attach.
        Assert.Equal(100f, hinge.LocalEulerAngles.Y, 1);
        Assert.True(f.Door.isInteractable);
        Assert.False(f.Door.chekerUse);
        Assert.False(f.Door.GetComponent<WardZero.Engine.Physics.BoxCollider>()!.Enabled);
        h.Step();
        Assert.True(f.Door.GetComponent<WardZero.Engine.Physics.BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_short_hold_does_nothing_and_looking_away_cancels_it()
    {
        using var f = new CorridorFixture(start: new Vector3(0, 0, CorridorFixture.DoorZ - 1.3f), steam: false);
        var h = f.Host;
        h.Step(3);
        h.Hold(Key.E);
        h.StepSeconds(0.6);
        h.Release(Key.E);
        // Waiting without the key shows that the released 0.6 s does not run on to a full second.
        h.StepSeconds(1);
        Assert.False(f.DoorSwinging);

        h.Hold(Key.E);
        h.StepSeconds(0.7);
        // Turn to face the side wall's far end: nothing usable in view.
        f.Rig.Look.m_desiredYaw = f.Rig.Look.m_yaw = 180f;
        // Both the wanted and the current yaw were set, so the view has turned without waiting for
        // smoothing.
        h.Step(2);
        Assert.Equal(0f, f.Rig.Interaction.m_holdTimer);
        // E is still down: 0.7 s plus this second would open the door had the timer been kept or
        // gone on counting.
        h.StepSeconds(1);
        Assert.False(f.DoorSwinging);
        h.Release(Key.E);
    }
}
