/*
 * Checks what game code reads from the InputSystem when scripted devices are driven through a
 * HeadlessHost. Actions queued on the host or host.Input take effect at the next host.Step, so
 * each test alternates between the two. Some tests read the input after a step. Others use Probe,
 * which samples it inside Update and keeps one string per frame, so that transitions lasting a
 * single frame are compared as a sequence.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Input;

namespace WardZero.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Records what game code would see each frame, read during Update.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Has to be assigned before the first Update, which calls it without a null check. Start
        /// does so between adding the component and stepping.
        /// </summary>
        public Func<InputSystem, string>? Read;
        public List<string> Seen = [];
        protected internal override void Update() => Seen.Add(Read!(World.Input));
    }

    /// <summary>
    /// Hands ownership of the host to the caller, which disposes it through its own using
    /// declaration.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Start(Func<InputSystem, string> read)
    {
        var host = new HeadlessHost();
        var probe = host.Do(() => new GameObject("probe").AddComponent<Probe>());
        probe.Read = read;
        host.Step(); // Start runs; later frames are the ones under test
        // Drops the entry recorded by the warm-up frame, so Seen[0] belongs to the first frame the
        // test drives.
        probe.Seen.Clear();
        return (host, probe);
    }

    [Fact]
    public void Press_is_down_for_one_frame_and_released_the_next_while_hold_lasts_until_release()
    {
        var (host, probe) = Start(i => $"{i.GetKeyDown(Key.E)}/{i.GetKey(Key.E)}/{i.GetKeyUp(Key.E)}");
        using var _ = host;
        host.Press(Key.E);
        host.Step(3);
        host.Hold(Key.E);
        host.Step(2);
        host.Release(Key.E);
        host.Step();
        // Entries 1 to 3 are the press, its automatic release and an idle frame; 4 and 5 are the
        // hold, where down is true only at first; 6 is the explicit release.
        Assert.Equal(["True/True/False", "False/False/True", "False/False/False", "True/True/False", "False/True/False", "False/False/True"], probe.Seen);
    }

    [Fact]
    public void A_tap_inside_one_frame_still_reads_as_pressed_then_released()
    {
        var (host, probe) = Start(i => $"{i.GetKeyDown(Key.Space)}/{i.GetKeyUp(Key.Space)}/{i.GetButtonDown("Jump")}");
        using var _ = host;
        // Press and release both arrive before the frame is read. The release has to be put off to
        // the next frame, or the key would seem never to have been pressed.
        host.Input.Tap(Key.Space);
        host.Step(2);
        Assert.Equal(["True/False/True", "False/True/False"], probe.Seen);
    }

    [Fact]
    public void Horizontal_axis_ramps_at_sensitivity_falls_at_gravity_and_snaps_on_reversal()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var input = host.World.Input;
        host.Hold(Key.D);
        host.Step();
        Assert.Equal(1f, input.GetAxisRaw(AxisNames.Horizontal));
        // The smoothed value climbs by 3 per second, so 0.1 s gives 0.3. Five more steps would
        // reach 1.8 but stop at 1.
        Assert.Equal(0.3f, input.GetAxis(AxisNames.Horizontal), 4);
        host.Step(5);
        Assert.Equal(1f, input.GetAxis(AxisNames.Horizontal));

        host.Release(Key.D);
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw(AxisNames.Horizontal));
        // Falls at the same rate of 3 per second, from 1 to 0.7, while the raw value drops to 0 at
        // once.
        Assert.Equal(0.7f, input.GetAxis(AxisNames.Horizontal), 4);

        host.Hold(Key.LeftArrow); // reversal: from 0, not from 0.7
        host.Step();
        // Without the snap to 0 the result would be 0.7 - 0.3 = 0.4, still moving the old way.
        Assert.Equal(-0.3f, input.GetAxis(AxisNames.Horizontal), 4);
        Assert.Equal(-1f, input.GetAxisRaw(AxisNames.Horizontal));

        host.Hold(Key.RightArrow); // both held cancel out
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw(AxisNames.Horizontal));
    }

    [Fact]
    public void Vertical_keys_and_stick_combine_and_time_scale_zero_does_not_freeze_smoothing()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        // Game time stands still from here on, so the ramp checked below must run on unscaled
        // frame time.
        host.World.Time.TimeScale = 0f;
        var input = host.World.Input;
        host.Hold(Key.W);
        host.Step();
        Assert.Equal(0.3f, input.GetAxis(AxisNames.Vertical), 4);

        // The larger magnitude wins (smoothed key 0.6 against the stick's rescaled -0.506);
        // inside the dead zone a stick reads 0.
        host.Input.SetSticks(new Vector2(0.1f, -0.6f), Vector2.Zero);
        host.Step();
        Assert.Equal(1f, input.GetAxisRaw(AxisNames.Vertical));
        Assert.Equal(0.6f, input.GetAxis(AxisNames.Vertical), 4);
        host.Release(Key.W);
        host.Step();
        // The key's smoothed value has fallen to 0.3, so the stick now wins. Its dead zone is 0.19
        // and the rest is stretched to full range: (0.6 - 0.19) / (1 - 0.19) = 0.41 / 0.81.
        Assert.Equal(-0.41f / 0.81f, input.GetAxisRaw(AxisNames.Vertical), 4);
        Assert.Equal(-0.41f / 0.81f, input.GetAxis(AxisNames.Vertical), 4);
        // The dead zone works per axis: 0.1 reads as 0 even though the stick as a whole is pushed
        // well past 0.19.
        Assert.Equal(0f, input.LeftStick.X);
        Assert.Equal(0f, input.GetAxisRaw(AxisNames.Horizontal));
    }

    [Fact]
    public void Mouse_axes_are_delta_times_a_tenth_with_y_up_and_locked_motion_counts()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // Sets a known starting point, so that the delta of the next move is exactly (30, -20).
        host.Input.MoveMouse(new Vector2(100, 100));
        host.Step();
        host.Input.MoveMouse(new Vector2(130, 80));
        host.Step();
        Assert.Equal(new Vector2(130, 80), input.MousePosition);
        Assert.Equal(new Vector2(30, -20), input.MouseDelta);
        Assert.Equal(3f, input.GetAxis(AxisNames.MouseX), 4);
        // Screen Y grows downwards, so moving by -20 pixels gives +2 on the axis.
        Assert.Equal(2f, input.GetAxis(AxisNames.MouseY), 4);

        host.Step();
        Assert.Equal(0f, input.GetAxis(AxisNames.MouseX));

        input.CursorLocked = true;
        // With the cursor locked the movement is given as an offset instead of a position: (-50,
        // 10) becomes -5 and, flipped, -1.
        host.Input.MoveMouseBy(new Vector2(-50, 10));
        host.Step();
        Assert.Equal(-5f, input.GetAxisRaw(AxisNames.MouseX), 4);
        Assert.Equal(-1f, input.GetAxisRaw(AxisNames.MouseY), 4);
        Assert.True(input.CursorLocked); // the game's request stays for the host to read
    }

    [Fact]
    public void Axis_override_wins_until_cleared_and_unknown_names_fail_loudly()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        host.Input.SetAxis(AxisNames.Vertical, 0.5f);
        host.Step(2);
        // The override skips smoothing and lasts over several steps, so both readings equal 0.5
        // until it is cleared.
        Assert.Equal(0.5f, input.GetAxis(AxisNames.Vertical));
        Assert.Equal(0.5f, input.GetAxisRaw(AxisNames.Vertical));
        host.Input.ClearAxis(AxisNames.Vertical);
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw(AxisNames.Vertical));
        // Axis names are case-sensitive, so a lower-case one counts as unknown and throws instead
        // of reading 0.
        Assert.Throws<ArgumentException>(() => input.GetAxis("horizontal"));
        Assert.Throws<ArgumentException>(() => host.Input.SetAxis("Mouse Z", 1f));
    }

    [Fact]
    public void Click_is_mouse_button_and_touch_zero_with_phases()
    {
        var (host, probe) = Start(i =>
            $"{i.GetMouseButtonDown(0)}/{i.GetMouseButton(0)}/{i.GetMouseButtonUp(0)}:" +
            string.Join(",", i.Touches.Select(t => $"{t.FingerId}{t.Phase}@{t.Position.X}")));
        using var _ = host;
        host.Click(new Vector2(40, 60));
        host.Step(3);
        // The touch is still listed, as Ended, in the frame where the button is already up, and is
        // gone one frame later.
        Assert.Equal(["True/True/False:0Began@40", "False/False/True:0Ended@40", "False/False/False:"], probe.Seen);
    }

    [Fact]
    public void Drag_moves_one_point_a_frame_with_moved_and_stationary_phases()
    {
        var (host, probe) = Start(i => string.Join(",", i.Touches.Select(t => $"{t.Phase}{t.DeltaPosition.X}")));
        using var _ = host;
        // Each point takes one frame. The repeated (10, 0) gives the Stationary phase, the jump to
        // 25 a delta of 15, and the fifth frame is the release.
        host.Input.Drag([new(0, 0), new(10, 0), new(10, 0), new(25, 0)]);
        host.Step(5);
        Assert.Equal(["Began0", "Moved10", "Stationary0", "Moved15", "Ended0"], probe.Seen);
        Assert.False(host.World.Input.GetMouseButton(0));
    }

    [Fact]
    public void Real_touches_keep_ids_and_list_positions_and_the_mouse_is_ignored_meanwhile()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        host.Input.BeginTouch(7, new Vector2(1, 1));
        // The held button would normally show up as touch 0. A count of 1 below means it is left
        // out while a real finger is down.
        host.Input.HoldMouseButton();
        host.Step();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(new Touch(7, new Vector2(1, 1), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));

        host.Input.BeginTouch(3, new Vector2(5, 5));
        host.Input.MoveTouch(7, new Vector2(2, 1));
        host.Step();
        // The list keeps the order in which fingers arrived, so 7 stays ahead of 3 despite its
        // higher id.
        Assert.Equal([(7, TouchPhase.Moved), (3, TouchPhase.Began)], input.Touches.Select(t => (t.FingerId, t.Phase)));

        host.Input.EndTouch(7);
        host.Step();
        Assert.Equal([(7, TouchPhase.Ended), (3, TouchPhase.Stationary)], input.Touches.Select(t => (t.FingerId, t.Phase)));
        host.Step();
        // An ended touch is listed for one frame. Once it is dropped, finger 3 moves up to index 0
        // and index 1 becomes invalid.
        Assert.Equal(3, input.GetTouch(0).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }

    [Fact]
    public void Cancelled_fingers_end_as_canceled_and_count_again_only_after_lifting()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        host.Input.BeginTouch(1, new Vector2(5, 5));
        host.Step();
        host.Input.CancelTouches();
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Assert.Single(input.Touches).Phase);
        host.Step();
        Assert.Equal(0, input.TouchCount); // still held, but cancelled
        // The lift needs a step of its own before the same id begins again; only then does the
        // finger count as new.
        host.Input.EndTouch(1);
        host.Step();
        host.Input.BeginTouch(1, new Vector2(6, 6));
        host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
    }

    [Fact]
    public void Typed_text_lasts_one_frame_keeps_any_script_and_drops_control_characters()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        host.Type("Đorđe 🙂 \"x\"\n\0č");
        host.Step();
        // The newline and the zero character are removed, but the letter after them stays. The
        // emoji takes two UTF-16 units, which must stay together.
        Assert.Equal("Đorđe 🙂 \"x\"č", input.InputString);
        host.Step();
        Assert.Equal("", input.InputString);
    }

    [Fact]
    public void Gamepad_buttons_feed_named_buttons_and_the_d_pad_feeds_the_axes()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // West is bound to Use and is pressed for one frame, so the second step reports its
        // release. The d-pad is held and acts as a full deflection.
        host.Input.PressGamepad(GamepadButton.West);
        host.Input.HoldGamepad(GamepadButton.DPadLeft);
        host.Step();
        Assert.True(input.GetButtonDown("Use"));
        Assert.True(input.GetGamepadButton(GamepadButton.West));
        Assert.Equal(-1f, input.GetAxisRaw(AxisNames.Horizontal));
        host.Step();
        Assert.True(input.GetButtonUp("Use"));
        Assert.Throws<ArgumentException>(() => input.GetButton("Fly"));
    }

    [Fact]
    public void Screen_size_and_wheel_come_from_the_backend()
    {
        using var host = new HeadlessHost();
        host.Input.SetScreenSize(800, 600);
        // The wheel movement belongs to a single frame and reads 0 after the next step.
        host.Input.Scroll(2f);
        host.Step();
        Assert.Equal((800, 600), (host.World.Input.ScreenWidth, host.World.Input.ScreenHeight));
        Assert.Equal(2f, host.World.Input.MouseScrollDelta.Y);
        host.Step();
        Assert.Equal(0f, host.World.Input.MouseScrollDelta.Y);
    }

    [Fact]
    public void Click_element_needs_a_locator()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => host.ClickElement("PlayButton"));
        // The locator turns a name into a screen point. Returning null means there is no such
        // element, which makes ClickElement throw just as having no locator does.
        host.ElementLocator = (_, name) => name == "PlayButton" ? new Vector2(10, 20) : null;
        host.ClickElement("PlayButton");
        host.Step();
        Assert.True(host.World.Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), host.World.Input.MousePosition);
        Assert.Throws<InvalidOperationException>(() => host.ClickElement("Missing"));
    }
}
