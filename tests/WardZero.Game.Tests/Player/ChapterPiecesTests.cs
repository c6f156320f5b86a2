/*
 * Exercises the parts that chapters share, on a CorridorFixture that supplies a player rig, a
 * stretch of steam and, on request, a Runner chapter. Tests put the player, a hint or an obstacle
 * in place, feed simulated input, step the host and then read the rig's state. Health, hazards and
 * endings work as a chain: a hit takes a segment, a cooldown or shield holds off the next one, and
 * an empty bar leads to the death sequence. Many assertions depend on elapsed time, so changing a
 * delay in the game can move a check to the wrong side of it.
 */
using System.Numerics;
using WardZero.Engine.Audio;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.Physics;
using WardZero.Engine.UI;
using WardZero.Game.Chapters.Common;
using WardZero.Game.Core;
using WardZero.Game.Player;

namespace WardZero.Game.Tests.Player;

/// <summary>The shared chapter pieces on the corridor fixture: cards, hints, touch, health and protection.</summary>
public class ChapterPiecesTests
{
    /// <summary>
    /// Returns NaN when the mixer has no such parameter. NaN equals none of the expected levels, so
    /// the assertion fails instead of passing on a default.
    /// </summary>
    private static float Master(GameWorld w) => w.Audio.Mixer.GetFloat("MasterVolume", out var v) ? v : float.NaN;

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("touch")]
    public void A_tutorial_card_stops_the_game_and_its_sound_until_a_tap_once_the_prompt_shows(string tap)
    {
        using var f = new CorridorFixture(steam: false);
        var h = f.Host;
        var w = h.World;
        var card = f.Rig.Tutorial;
        var heard = new List<string>();
        f.Rig.Session.CardOpened += _ => heard.Add("opened");
        // Telling the flagged step apart shows that the closing event hands over the same step
        // that was shown.
        f.Rig.Session.CardClosed += s => heard.Add(s.firstStepOperacija ? "closed the first" : "closed");
        // Three texts but only two arrows: two pointers show.
        card.arrows.RemoveAt(2);
        var step = new TutorialStep { continueDelay = 1f, firstStepOperacija = true };
        step.descriptions.AddRange(["Move", "Look", "Use"]);
        // A level of -1 differs from both the muted -80 and the final 0, so both later readings
        // must come from the card. It also shows that closing sets 0 and does not go back to the
        // earlier level.
        w.Audio.Mixer.SetFloat("MasterVolume", -1f);

        // W stays down through the whole card: the player must not move while the world is
        // stopped, and must walk on afterwards without a new key press.
        h.Hold(Key.W);
        h.Step(2);
        card.ShowStep(step);
        h.Step();
        var start = f.PlayerPosition;
        Assert.Equal(0f, w.Time.TimeScale);
        Assert.Equal(-80f, Master(w));
        Assert.Equal(["opened"], heard); // the chapter hears the card at once, to pause what must not run behind it
        Assert.Equal(["Move", "Look"], card.descriptionTexts.Where(t => t.GameObject.ActiveSelf).Select(t => t.Value));
        Assert.Equal(2, card.arrows.Count(a => a.GameObject.ActiveSelf));

        // The arrows pulse in real time while the world stands still.
        var arrow = card.arrows[0].Transform;
        var scales = new List<float>();
        for (int i = 0; i < 30; i++) { h.Step(); scales.Add(arrow.LocalScale.X); }
        Assert.True(scales.Max() - scales.Min() > 0.05f, "the arrow pulses");
        // The pulse runs between about 0.9 and 1. The spread check above rules out an arrow that
        // stands still inside this range.
        Assert.All(scales, s => Assert.InRange(s, 0.89f, 1.001f));

        // A tap before the prompt does not count.
        Tap(h, tap);
        // At 60 frames a second, the 31 steps since the card opened and this wait make about 0.8
        // seconds, short of the step's continueDelay of 1. The next half second passes it.
        h.StepSeconds(0.3);
        Assert.True(card.IsShowing);
        Assert.False(card.PromptShowing);

        h.StepSeconds(0.5);
        Assert.True(card.PromptShowing);
        var alphas = new List<float>();
        // Two seconds of frames catch the prompt near both ends of its fade. Bounding the minimum
        // and the maximum separately makes a constant alpha fail.
        for (int i = 0; i < 120; i++) { h.Step(); alphas.Add(card.continueGroup!.Alpha); }
        Assert.InRange(alphas.Min(), 0.19f, 0.35f);
        Assert.InRange(alphas.Max(), 0.55f, 0.671f);
        Assert.Equal(start, f.PlayerPosition);
        Assert.Equal(0f, w.Time.TimeScale);

        Tap(h, tap);
        h.Step(3);
        Assert.Equal(0f, card.canvasGroup!.Alpha);
        // Closing has two stages: the card turns invisible first, while the game is still stopped,
        // and time and sound come back a moment later.
        Assert.Equal(0f, w.Time.TimeScale);
        h.StepSeconds(0.3);
        Assert.False(card.IsShowing);
        Assert.Equal(1f, w.Time.TimeScale);
        Assert.Equal(0f, Master(w));
        Assert.Equal(["opened", "closed the first"], heard);
        h.StepSeconds(0.5);
        Assert.True(f.PlayerPosition.Z > start.Z + 0.2f, "the world runs again");
        h.Release(Key.W);
    }

    /// <summary>
    /// Queues one tap of the given kind. The button's press and release are scheduled one apart, so
    /// the caller has to step the host before the tap is complete.
    /// </summary>
    private static void Tap(Engine.Hosting.HeadlessHost h, string how)
    {
        switch (how)
        {
            case "key": h.Press(Key.Space); break;
            case "click":
                // The captured cursor does not move: only the button goes down and up.
                h.Input.Schedule(0, s => s.SetMouseButton(0, true));
                h.Input.Schedule(1, s => s.SetMouseButton(0, false));
                break;
            default: h.Input.Tap(new Vector2(900, 400), fingerId: 4); break;
        }
    }

    /// <summary>
    /// The hint's forward points away from the camera, so a camera straight in front at -Z gives 0.
    /// An offset of (5, -5) gives -45, read as 315. An offset of (3, -1) would need about -72 and
    /// is held at -45, and a camera behind would need 180 and is held at 45.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f, 0f)]
    [InlineData(5f, -5f, 315f)]
    [InlineData(3f, -1f, 315f)]
    [InlineData(0f, 5f, 45f)]
    public void A_world_hint_turns_to_the_player_at_most_45_degrees_from_its_heading(float camX, float camZ, float yaw)
    {
        using var f = new CorridorFixture(steam: false);
        var hint = Hint(f, new Vector3(0, 1.6f, 20f));
        f.Host.Step();
        hint.FaceCamera(new Vector3(camX, 1.6f, 20f + camZ));
        Assert.Equal(yaw, hint.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_world_hint_shows_inside_ten_metres_and_bobs_while_visible()
    {
        using var f = new CorridorFixture(steam: false);
        var h = f.Host;
        var cam = f.Rig.Camera.Transform;
        h.Step(30);
        // Exactly ten metres is still too far; the 9.9 further down is inside. The limit itself
        // does not count as near.
        var hint = Hint(f, cam.Position + new Vector3(0, 0, 10f));
        h.StepSeconds(0.5);
        Assert.False(hint.isVisible);
        Assert.Equal(0f, hint.canvasGroup!.Alpha);

        hint.Transform.Position = cam.Position + new Vector3(0, 0, 9.9f);
        // The fade has to finish within this wait, since alpha is then expected to be fully 1, and
        // fully 0 after the move away.
        h.StepSeconds(0.3);
        Assert.True(hint.isVisible);
        Assert.Equal(1f, hint.canvasGroup.Alpha, 3);
        var heights = new List<float>();
        // The offset is taken from the root's starting place, over enough frames for a whole
        // swing. Both extremes must come close to 0.15, so a bob in one direction alone fails.
        for (int i = 0; i < 150; i++) { h.Step(); heights.Add(hint.root!.LocalPosition.Y - hint.startLocalPos.Y); }
        Assert.InRange(heights.Max(), 0.12f, 0.151f);
        Assert.InRange(heights.Min(), -0.151f, -0.12f);

        hint.Transform.Position = cam.Position + new Vector3(0, 0, 12f);
        h.StepSeconds(0.3);
        Assert.False(hint.isVisible);
        Assert.Equal(0f, hint.canvasGroup.Alpha, 3);
    }

    /// <summary>
    /// Builds a hint by hand. The bobbing moves the child root, while the tests move the hint's own
    /// transform, so the two motions do not disturb each other. The fields are filled in before the
    /// host steps again.
    /// </summary>
    private static WorldHint Hint(CorridorFixture f, Vector3 at)
    {
        var w = f.Host.World;
        var go = w.Objects.Create("Hint");
        go.Transform.Position = at;
        var root = w.Objects.Create("Root", go.Transform);
        var hint = go.AddComponent<WorldHint>();
        hint.canvasGroup = go.AddComponent<CanvasGroup>();
        hint.root = root.Transform;
        hint.message = "Mind the steam";
        return hint;
    }

    /// <summary>
    /// The names stand in sorted order because the test sorts what it finds before comparing. A new
    /// touch control has to be added at its sorted place.
    /// </summary>
    private static readonly string[] TouchControlNames = ["JoystickArea", "LookField", "RunButton", "UseButton"], NoNames = [];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_touch_controls_catch_the_pointer_so_the_world_under_the_hud_can_be_dragged(bool touch)
    {
        using var f = new CorridorFixture(touch: touch, steam: false);
        var hud = f.Rig.Hud.GameObject;
        // Inactive graphics are counted too, since a hidden one that catches the pointer would
        // start to block once it is shown.
        var catching = hud.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g.RaycastTarget).Select(g => g.GameObject.Name).Order();
        Assert.Equal(touch ? TouchControlNames : NoNames, catching);

        // The use hint and its message, shown in the middle of the screen, let the pointer through.
        f.Host.Do(() =>
        {
            hud.Transform.Find("UseHint")!.GameObject.SetActive(true);
            hud.Transform.Find("TooltipBack")!.GameObject.SetActive(true);
            // The controls that are meant to catch the pointer are switched off, so anything the
            // raycasts still hit would belong to the hint or its message.
            foreach (var g in hud.GetComponentsInChildren<Graphic>(includeInactive: true).Where(g => g.RaycastTarget)) g.GameObject.SetActive(false);
        });
        f.Host.Step();
        var screen = f.Host.World.UI.ScreenSize;
        Assert.Null(f.Host.World.UI.RaycastUI(screen / 2));
        Assert.Null(f.Host.World.UI.RaycastUI(screen / 2 + new Vector2(0, 104)));
    }

    [Fact]
    public void The_touch_setting_builds_the_touch_controls_and_frees_the_cursor()
    {
        // A null touch argument leaves the decision to the stored preference. The second fixture
        // stores nothing and comes up with desktop controls.
        using var f = new CorridorFixture(touch: null, steam: false, setup: w => w.Preferences.SetInt(PrefKeys.TouchControls, 1));
        Assert.True(f.Rig.Input.JelAndroid);
        Assert.NotNull(f.Rig.Joystick);
        Assert.NotNull(f.Rig.LookField);
        Assert.False(f.Host.World.Input.CursorLocked);

        using var desktop = new CorridorFixture(touch: null, steam: false);
        Assert.False(desktop.Rig.Input.JelAndroid);
        Assert.Null(desktop.Rig.Joystick);
    }

    [Fact]
    public void With_two_fingers_the_look_field_keeps_its_own_finger_when_the_stick_finger_lifts()
    {
        using var f = new CorridorFixture(touch: true, steam: false);
        var h = f.Host;
        var field = f.Rig.LookField!;
        var stick = f.Rig.Joystick!;
        var stickAt = new Vector2(200, 520);
        var lookAt = new Vector2(900, 300);

        h.Input.BeginTouch(1, stickAt);
        h.Step();
        h.Input.BeginTouch(2, lookAt);
        h.Step();
        Assert.True(stick.Pressed);
        // Each control remembers the finger that pressed it. That id is what keeps the two drags
        // apart when one finger lifts.
        Assert.Equal(1, stick.PointerId);
        Assert.True(field.Pressed);
        Assert.Equal(2, field.PointerId);

        // The stick pushed fully up walks forward while the other finger drags to the right.
        float r = stick.Background!.ScreenBounds.Width * 0.5f;
        h.Input.MoveTouch(1, stickAt - new Vector2(0, r));
        float yaw0 = f.Rig.Look.m_desiredYaw;
        for (int i = 1; i <= 6; i++)
        {
            h.Input.MoveTouch(2, lookAt + new Vector2(12 * i, 0));
            h.Step();
            // TouchDist is the movement since the last frame, not since the touch began: the
            // finger goes 12 pixels further on each step, and the value stays 12.
            Assert.Equal(new Vector2(12, 0), field.TouchDist);
        }
        Assert.Equal(new Vector2(0, 1), f.Rig.Input.movementInputData.m_inputVector);
        Assert.True(f.Rig.Look.m_desiredYaw > yaw0 + 1f);

        // The stick's finger lifts: the look field goes on with its own drag, no jump.
        h.Input.EndTouch(1);
        // The count goes on from 6, so the finger's path has no gap. A control that switched to
        // another finger, or reset its last position, would show a value other than 12 here.
        for (int i = 7; i <= 12; i++)
        {
            h.Input.MoveTouch(2, lookAt + new Vector2(12 * i, 0));
            h.Step();
            Assert.Equal(new Vector2(12, 0), field.TouchDist);
        }
        Assert.False(stick.Pressed);
        Assert.Equal(Vector2.Zero, f.Rig.Input.movementInputData.m_inputVector);

        // Holding still: no look; lifting: the field lets go.
        h.Step();
        Assert.Equal(Vector2.Zero, field.TouchDist);
        h.Input.EndTouch(2);
        h.Step(2);
        Assert.False(field.Pressed);
    }

    /// <summary>
    /// Levels 0 and 1 both give two segments, then it is level + 1 up to a limit of six, so level 9
    /// equals level 5. The heal is half the segments, rounded up: 5 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 4, 2)]
    [InlineData(4, 5, 3)]
    [InlineData(5, 6, 3)]
    [InlineData(9, 6, 3)]
    public void The_MaxHealth_level_gives_the_segments_dividers_and_the_continue_heal(int level, int segments, int healed)
    {
        using var f = new CorridorFixture(steam: false, maxHealth: level);
        var health = f.Rig.Health;
        Assert.Equal(segments, health.healthSegments);
        Assert.Equal(segments, health.healthCapacity);
        Assert.Equal(segments - 1, health.DividerCount);
        Assert.Equal(1f / segments, health.segmentReduction, 5);

        health.Hit();
        // The bar's fill moves towards its new value over time, so it is read only after a wait.
        // The capacity changes at once.
        f.Host.StepSeconds(0.6);
        Assert.Equal((segments - 1f) / segments, health.Fill, 3);
        // Heal sets the capacity instead of adding to it. At level 4 the bar has five segments,
        // the hit leaves four, and healing brings it to three.
        health.Heal();
        f.Host.StepSeconds(0.6);
        Assert.Equal(healed, health.healthCapacity);
        Assert.Equal((float)healed / segments, health.Fill, 3);
    }

    [Fact]
    public void A_continue_after_the_death_heals_half_brings_the_view_and_sound_back_and_shields_for_four_seconds()
    {
        // Starting in the middle of the steam brings on the hits and the death without any input.
        using var f = new CorridorFixture(start: new Vector3(0, 0, (CorridorFixture.SteamStart + CorridorFixture.SteamEnd) / 2));
        var h = f.Host;
        var w = h.World;
        var health = f.Rig.Health;
        h.RunUntil(() => health.healthCapacity == 0, 3, "death in the steam");
        // The unscaled clock is used so that a change of time scale during the death sequence
        // cannot distort the measured wait.
        double death = w.Time.UnscaledTimeDouble;

        // The body falls: the rig's animator plays its fall and the view ends on the floor.
        h.StepSeconds(2.5);
        var camNode = f.Rig.CameraAnimator.Transform;
        Assert.True(f.Rig.CameraAnimator.Fallen);
        Assert.Equal(CameraRigAnimation.FallState, f.Rig.CameraAnimator.Animator!.CurrentStateName);
        Assert.InRange(camNode.LocalPosition.Y, -1.25f, -1.05f);

        h.RunUntil(() => f.Results.Opened.Count > 0, 4, "the result screen");
        Assert.InRange(w.Time.UnscaledTimeDouble - death, 5.55, 5.7);
        // The music is forced down to silence so that the level checked later must have been
        // restored by the continue.
        w.Audio.Mixer.SetFloat("MusicVolume", -80f);
        f.Rig.ContinueAfterDeath();
        h.Step();
        // The bar has two segments here, so half of it is one.
        Assert.Equal(1, health.healthCapacity);
        Assert.Equal(0f, f.Rig.Hazards.DamageL!.Alpha);
        Assert.False(f.Rig.Endings.blackFadeObj!.ActiveSelf);
        Assert.True(f.Rig.Hazards.ShieldRunning);
        Assert.True(w.Input.CursorLocked, "play captures the cursor again");

        // Still standing in the steam: the free shield holds for its four seconds and its fade.
        h.StepSeconds(2.1);
        Assert.True(w.Audio.Mixer.GetFloat("MusicPitch", out var pitch) && pitch > 0.99f);
        Assert.True(w.Audio.Mixer.GetFloat("MusicVolume", out var music) && MathF.Abs(music - f.Rig.Endings.soundManagerRef!.GetMusicVolumeDB()) < 0.01f);
        Assert.Equal(0.5f, health.Fill, 3);
        Assert.Contains("ResetContinue", f.Chapter.Calls);
        Assert.Contains("TurnUI", f.Chapter.Calls);
        Assert.Equal(CameraRigAnimation.IdleState, f.Rig.CameraAnimator.Animator!.CurrentStateName);
        Assert.Equal(Vector3.Zero, camNode.LocalPosition);
        // Together with the wait above this is just over four seconds in the steam without a loss,
        // which a shield ending early would not allow.
        h.StepSeconds(2.0);
        Assert.Equal(1, health.healthCapacity);

        // Then the steam bites again and a second death may play.
        h.RunUntil(() => health.healthCapacity == 0, 0.5, "the hit after the shield");
        Assert.Equal(nameof(BlurDeathEffect.Blur), f.Rig.Endings.EndingStarted);
    }

    [Fact]
    public void Cooldown_shield_and_an_emptied_bar_each_end_only_their_own_protection()
    {
        // Level 4 gives five segments, enough for the separate hits below, and the start lies just
        // outside the steam so that a short walk brings the first one.
        using var f = new CorridorFixture(start: new Vector3(0, 0, CorridorFixture.SteamStart - 1.2f), maxHealth: 4);
        var h = f.Host;
        var hazards = f.Rig.Hazards;
        var health = f.Rig.Health;
        Assert.Equal(5, health.healthSegments);

        h.Hold(Key.W);
        h.RunUntil(() => health.healthCapacity == 4, 3, "the first hit");
        // The player stops inside the steam and stays there, so from here on damage depends only
        // on the cooldown and the shield.
        h.Release(Key.W);
        h.Step(30);
        Assert.True(hazards.isInSteam);

        // A shield raised during the cooldown outlasts it.
        hazards.SetShield(true);
        h.StepSeconds(2.5);
        Assert.Equal(4, health.healthCapacity);
        Assert.False(hazards.CooldownRunning);
        hazards.SetShield(false);
        // The cooldown ran out behind the shield, so nothing protects the player once it drops,
        // and the steam hits within two steps.
        h.Step(2);
        Assert.Equal(3, health.healthCapacity);

        // A shield that ends inside the cooldown does not cut the cooldown short.
        hazards.SetShield(true);
        h.StepSeconds(0.5);
        hazards.SetShield(false);
        // The hit was about 1.8 seconds ago and the cooldown still holds. After another 0.4 the
        // next hit has landed, which puts its length at around two seconds.
        h.StepSeconds(1.3);
        Assert.Equal(3, health.healthCapacity);
        h.StepSeconds(0.4);
        Assert.Equal(2, health.healthCapacity);

        // Emptied, the bar takes nothing more, and a stray hit neither goes below zero nor restarts the catch.
        h.RunUntil(() => health.healthCapacity == 0, 5, "the bar emptied");
        Assert.False(hazards.canTakeDamage);
        // This is longer than the cooldown, so it shows that the end of a cooldown does not make
        // an empty bar vulnerable again.
        h.StepSeconds(2.5);
        hazards.CallApplyDamage();
        health.Hit();
        h.Step();
        Assert.Equal(0, health.healthCapacity);
        // The count of one shows that the stray hits did not start the ending a second time.
        Assert.Equal(1, f.Chapter.Calls.Count(c => c == "ShowDamageUIEnd"));
        Assert.False(hazards.canTakeDamage);
    }

    /// <summary>
    /// Two segments are available, so a harmful strike leaves one. At 6.3 the obstacle still slows
    /// and throws back but takes no health.
    /// </summary>
    [Theory]
    [InlineData(8f, true)]
    [InlineData(6.3f, false)]
    [InlineData(4f, false)]
    public void A_Runner_obstacle_strikes_once_throws_back_and_slows_and_hurts_only_at_speed(float speed, bool hurts)
    {
        using var f = new CorridorFixture(steam: false, chapter: PlayManager.TutorialType.Runner);
        var h = f.Host;
        var runner = f.Runner!;
        runner.playerSpeed = speed;
        var start = f.PlayerPosition;
        var obstacle = Obstacle(f, start + new Vector3(0, 1, 3));

        // The obstacle is created ahead and then moved onto the player, so the overlap begins as a
        // new contact.
        obstacle.Transform.Position = start + new Vector3(0, 1, 0);
        h.Step(2);
        // The obstacle's collider is switched off by the strike, which is what keeps it from
        // striking again while the two still overlap.
        Assert.False(obstacle.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(hurts ? 1 : 2, f.Rig.Health.healthCapacity);
        Assert.Equal(0.6f, f.Rig.Hazards.DamageL!.Alpha, 2);
        Assert.InRange(runner.playerSpeed, 0.1f, 2.5f);
        h.StepSeconds(0.6);
        Assert.Equal(start.Z - f.Rig.Hazards.pushBackDistance, f.PlayerPosition.Z, 1);
        // The speed recovers to 8 in all three cases, also when the run began slower than that.
        Assert.Equal(8f, runner.playerSpeed, 2);
        Assert.Empty(runner.Deaths);
    }

    [Fact]
    public void The_Runner_obstacle_that_empties_the_bar_asks_for_the_catch_once_half_a_second_later()
    {
        using var f = new CorridorFixture(steam: false, chapter: PlayManager.TutorialType.Runner);
        var h = f.Host;
        var runner = f.Runner!;
        // One hit beforehand leaves a single segment, so the obstacle empties the bar.
        f.Rig.Health.Hit();
        h.Step();

        var hit = Obstacle(f, f.PlayerPosition + new Vector3(0, 1, 3));
        hit.Transform.Position = f.PlayerPosition + new Vector3(0, 1, 0);
        h.Step(2);
        double struck = h.World.Time.TimeDouble;
        Assert.Equal(0, f.Rig.Health.healthCapacity);
        // Right after the strike the catch has only been asked for: the flag cekanje is already
        // set, but neither an ending nor a recorded death exists yet.
        Assert.Null(f.Rig.Endings.EndingStarted);
        Assert.False(runner.dontWaitContinue);
        Assert.True(runner.cekanje);
        h.StepSeconds(0.6);
        // Read after the first throw-back has finished, so any further movement would come from
        // the second obstacle.
        var z = f.PlayerPosition.Z;

        // Another obstacle during the catch: no second throw-back, no second catch.
        var stray = Obstacle(f, f.PlayerPosition + new Vector3(0, 1, 3));
        stray.Transform.Position = f.PlayerPosition + new Vector3(0, 1, 0);
        h.StepSeconds(1);
        // Single fails on none as well as on two, so it checks both that the catch came and that
        // the stray obstacle added no other.
        var death = Assert.Single(runner.Deaths);
        Assert.Equal((4, false, true), (death.Kind, death.A, death.B));
        Assert.InRange(death.Time - struck, 0.45, 0.55);
        Assert.Equal(z, f.PlayerPosition.Z, 2);
    }

    [Fact]
    public void Walking_plays_footsteps_twice_a_second_and_a_steam_death_plays_the_hit_the_hiss_and_the_body_drop()
    {
        var sound = new RecordingAudioBackend();
        // The start three units before the steam leaves room to walk, so the footsteps are counted
        // before the first hit.
        using var f = new CorridorFixture(start: new Vector3(0, 0, CorridorFixture.SteamStart - 3f), setup: w => w.Audio.Backend = sound);
        var h = f.Host;
        h.Hold(Key.W);
        h.StepSeconds(1.0);
        // ToList takes a snapshot. Without it the query would run again over a list that keeps
        // growing as sounds play.
        var steps = sound.Started.Where(e => e.Clip.StartsWith("step_", StringComparison.Ordinal)).ToList();
        Assert.InRange(steps.Count, 2, 2);
        Assert.DoesNotContain(steps, e => e.Clip == "step_scuff");

        h.RunUntil(() => f.Rig.Health.healthCapacity == 1, 3, "the steam hit");
        h.Step();
        Assert.Contains(sound.Started, e => e.Clip == "steam_hiss");
        Assert.Contains(sound.Started, e => e.Clip == "hit");
        Assert.Contains(sound.Started, e => e.Clip == "hit_layer");
        // The player stands still in the steam, and the second hit comes by itself once the
        // cooldown is over.
        h.Release(Key.W);
        h.RunUntil(() => f.Rig.Health.healthCapacity == 0, 3, "the second hit");
        h.RunUntil(() => sound.Started.Any(e => e.Clip == "body_drop"), 8, "the body hitting the floor");
    }

    /// <summary>
    /// Builds an obstacle that the strike detection knows by its tag. As a trigger it reports the
    /// overlap without blocking the player, so the throw-back comes from the game's reaction and
    /// not from physics.
    /// </summary>
    private static GameObject Obstacle(CorridorFixture f, Vector3 at)
    {
        var go = f.Host.World.Objects.Create("Obstacle");
        go.Tag = DetekcijaUdaraPrepreka.ObstacleTag;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.6f, 2f, 0.4f);
        box.IsTrigger = true;
        return go;
    }
}
