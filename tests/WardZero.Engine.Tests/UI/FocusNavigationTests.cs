/*
 * Checks how keys and gamepad move a single UI focus, press what is focused and leave the rest of
 * the input to the game. Tests build controls through UiFixture, send input with Press or the
 * host's Input, which need frames to take effect, and read the result through Focused. Grid
 * supplies a shared layout for the movement tests, while KeyListener stands in for game code and
 * shows whether the UI has used a key up. Focus, held keys and stick positions carry over from
 * step to step within a test, so the order of the presses matters.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Input;
using WardZero.Engine.UI;

namespace WardZero.Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>Counts the Escape and Enter presses the game's own behaviours still see.</summary>
    private sealed class KeyListener : Behaviour
    {
        public int Escapes, Enters;

        /// <summary>
        /// Polls the same world input as ordinary game code, so a key the UI has used up does not
        /// count here. A zero therefore proves that the press was consumed.
        /// </summary>
        protected internal override void Update()
        {
            if (World.Input.GetKeyDown(Key.Escape)) Escapes++;
            if (World.Input.GetKeyDown(Key.Enter)) Enters++;
        }
    }

    private static GameObject? Focused(UiFixture ui) => ui.Host.Do(() => ui.World.UI.Navigation.Focused);

    /// <summary>
    /// Runs two frames after the key, so that the focus change or click it causes has happened
    /// before the caller asserts.
    /// </summary>
    private static void Press(UiFixture ui, Key key)
    {
        ui.Host.Press(key);
        ui.Host.Step(2);
    }

    /// <summary>A 3 × 3 grid named by row and column ("r0c0" top left), 300 apart, plus a wide bar under it.</summary>
    private static Dictionary<string, Button> Grid(UiFixture ui)
    {
        var all = new Dictionary<string, Button>();
        // Row 0 gets the highest y and column 0 the lowest x: r0c0 is at (−300, 200) and r2c2 at
        // (300, −200). The centre button r1c1 stays at zero.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                all[$"r{r}c{c}"] = ui.AddButton($"r{r}c{c}", new Vector2((c - 1) * 300, (1 - r) * 200), new Vector2(200, 120));
        all["bar"] = ui.AddButton("bar", new Vector2(0, -400), new Vector2(900, 100));
        ui.Host.Do(() => all["r1c1"].GameObject.AddComponent<FocusStart>());
        ui.Host.Step(2);
        return all;
    }

    /// <summary>
    /// Tab from r0c0 passes r0c1 and r0c2 before r1c0. Down from r1c1 goes through r2c1 to the bar.
    /// In the sixth case the second Up finds nothing above r0c1, so Right then leads to r0c2.
    /// </summary>
    [Theory]
    [InlineData("r1c1", new[] { "LeftArrow" }, "r1c0")]
    [InlineData("r1c1", new[] { "RightArrow" }, "r1c2")]
    [InlineData("r1c1", new[] { "UpArrow" }, "r0c1")]
    [InlineData("r1c1", new[] { "DownArrow", "DownArrow" }, "bar")]
    [InlineData("r1c1", new[] { "LeftArrow", "LeftArrow" }, "r1c0")] // nothing further left: the focus stays
    [InlineData("r1c1", new[] { "UpArrow", "UpArrow", "RightArrow" }, "r0c2")]
    [InlineData("r0c0", new[] { "Tab", "Tab", "Tab" }, "r1c0")] // reading order: rows top to bottom
    [InlineData("r0c0", new[] { "LeftShift+Tab" }, "bar")] // backwards from the first wraps to the last
    public void Arrows_move_to_the_nearest_control_that_way_and_tab_reads_in_rows(string from, string[] keys, string expected)
    {
        using var ui = new UiFixture();
        var grid = Grid(ui);
        Assert.Equal("r1c1", Focused(ui)?.Name); // the screen's start control
        ui.Host.Do(() => ui.World.UI.Navigation.Focus(grid[from].GameObject));
        foreach (var k in keys)
        {
            if (k.StartsWith("LeftShift+", StringComparison.Ordinal))
            {
                // Shift has to be down while Tab is pressed and released afterwards, or it would
                // also reverse the keys that follow.
                ui.Host.Hold(Key.LeftShift);
                Press(ui, Enum.Parse<Key>(k["LeftShift+".Length..]));
                ui.Host.Release(Key.LeftShift);
            }
            else Press(ui, Enum.Parse<Key>(k));
        }
        Assert.Equal(expected, Focused(ui)?.Name);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_its_cover_and_gives_it_back_to_its_opener()
    {
        using var ui = new UiFixture();
        var listener = ui.Host.Do(() => new GameObject("Listener").AddComponent<KeyListener>());
        int opened = 0, confirmed = 0;
        GameObject? dialog = null;
        // The lambda captures the variable and not its value: dialog is still null here and is set
        // two statements later, before anything can click the button.
        var opener = ui.AddButton("Opener", new Vector2(-300, 0), new Vector2(200, 100), onClick: () => { opened++; dialog!.SetActive(true); });
        ui.AddButton("Other", new Vector2(300, 0), new Vector2(200, 100));
        dialog = ui.Add<Image>("Dialog", null, Vector2.Zero, new Vector2(1920, 1080)).GameObject;
        ui.Host.Do(() => dialog.GetComponent<Image>()!.RaycastTarget = true);
        var ok = ui.AddButton("Ok", new Vector2(-100, 0), new Vector2(150, 80), dialog.Transform, () => confirmed++);
        var back = ui.AddButton("Back", new Vector2(100, 0), new Vector2(150, 80), dialog.Transform, () => dialog.SetActive(false));
        ui.Host.Do(() =>
        {
            ok.GameObject.AddComponent<FocusStart>();
            back.GameObject.AddComponent<BackButton>();
            dialog.SetActive(false);
        });
        ui.Host.Step(2);
        // The dialog's FocusStart is hidden with it, so no visible control asks for the focus. It
        // goes to Opener, the first in reading order.
        Assert.Equal("Opener", Focused(ui)?.Name);

        Press(ui, Key.Enter);
        Assert.Equal((1, 0), (opened, listener.Enters)); // pressed once, and the game did not also see Enter
        Assert.Equal("Ok", Focused(ui)?.Name);

        // Tab and arrows stay inside the dialog: "Other" is under its cover.
        var visited = new HashSet<string>();
        // Ok is on the left and Back on the right. Three Tabs lead to Back, Ok and Back, the two
        // Rights find nothing further, and Left returns to Ok. The Enter after the loop relies on
        // ending there.
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Tab, Key.RightArrow, Key.RightArrow, Key.LeftArrow })
        {
            Press(ui, k);
            visited.Add(Focused(ui)!.Name);
        }
        Assert.Equal(["Back", "Ok"], visited.Order());
        Press(ui, Key.Enter);
        Assert.Equal(1, confirmed);

        Press(ui, Key.Escape);
        Assert.False(ui.Host.Do(() => dialog.ActiveSelf));
        Assert.Equal(0, listener.Escapes); // the back button took it
        Assert.Equal("Opener", Focused(ui)?.Name);

        // With no back button shown, Escape is the game's; the pad's East reads as Escape.
        Press(ui, Key.Escape);
        ui.Host.Input.PressGamepad(GamepadButton.East);
        ui.Host.Step(2);
        // One Escape came from the keyboard and one from the pad. The press that closed the dialog
        // is not among them.
        Assert.Equal(2, listener.Escapes);
        Assert.Equal(opener.GameObject, Focused(ui));
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_and_lets_up_and_down_move_on()
    {
        using var ui = new UiFixture();
        var slider = ui.Add<Image>("Slider", null, Vector2.Zero, new Vector2(400, 60));
        var s = ui.Host.Do(() =>
        {
            slider.RaycastTarget = true;
            var c = slider.GameObject.AddComponent<Slider>();
            c.MinValue = 1;
            c.MaxValue = 10;
            c.WholeNumbers = true;
            c.Value = 5;
            c.GameObject.AddComponent<FocusStart>();
            return c;
        });
        ui.AddButton("Below", new Vector2(0, -200), new Vector2(200, 80));
        ui.Host.Step(2);

        // The slider starts at 5 and moves by 1 for each press, giving 6, 7 and back to 6. The
        // D-pad then takes it to 5.
        foreach (var (key, value) in new[] { (Key.RightArrow, 6f), (Key.RightArrow, 7f), (Key.LeftArrow, 6f) })
        {
            Press(ui, key);
            Assert.Equal(value, s.Value);
        }
        ui.Host.Input.PressGamepad(GamepadButton.DPadLeft);
        ui.Host.Step(2);
        Assert.Equal(5f, s.Value);
        Press(ui, Key.DownArrow);
        Assert.Equal("Below", Focused(ui)?.Name);

        // Held, a step repeats after a short wait.
        ui.Host.Do(() => ui.World.UI.Navigation.Focus(s.GameObject));
        ui.Host.Hold(Key.RightArrow);
        // Going from 5 to 10 takes five steps, so one press alone would not do it. The maximum of
        // 10 stops the value, so extra repeats in this second do no harm.
        ui.Host.StepSeconds(1);
        ui.Host.Release(Key.RightArrow);
        ui.Host.Step(2);
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void The_ring_shows_after_a_key_hides_on_mouse_move_and_keys_do_nothing_while_the_cursor_is_locked()
    {
        using var ui = new UiFixture();
        Grid(ui);
        var nav = ui.World.UI.Navigation;
        // Something is focused from the start, but the ring stays hidden until a key shows that
        // the player navigates that way.
        Assert.False(nav.RingVisible);
        Press(ui, Key.RightArrow);
        Assert.True(nav.RingVisible);
        Assert.Equal("r1c2", Focused(ui)?.Name);
        // r1c2 lies 300 to the right of the middle, so its ring must be centred beyond x = 960.
        Assert.True(ui.Host.Do(() => nav.TryGetRing(out var r) && r.Center.X > 960));

        ui.Host.Input.MoveMouseBy(new Vector2(30, 0));
        ui.Host.Step(2);
        Assert.False(nav.RingVisible);

        // A locked cursor means the game has the controls. Left would otherwise move the focus
        // back to r1c1, and the ring would show again.
        ui.Host.Do(() => ui.World.Input.CursorLocked = true);
        Press(ui, Key.LeftArrow);
        Assert.Equal("r1c2", Focused(ui)?.Name);
        Assert.False(ui.Host.Do(() => nav.TryGetRing(out _)));
    }

    [Fact]
    public void A_text_field_edits_with_left_and_right_and_enter_ends_the_edit_without_starting_it_again()
    {
        using var ui = new UiFixture();
        var listener = ui.Host.Do(() => new GameObject("Listener").AddComponent<KeyListener>());
        var image = ui.Add<Image>("Field", null, Vector2.Zero, new Vector2(400, 60));
        var field = ui.Host.Do(() =>
        {
            image.RaycastTarget = true;
            var f = image.GameObject.AddComponent<InputField>();
            f.GameObject.AddComponent<FocusStart>();
            return f;
        });
        ui.AddButton("Below", new Vector2(0, -200), new Vector2(200, 80));
        ui.Host.Step(2);
        Assert.True(field.IsFocused); // focus on a field starts editing it

        ui.Host.Type("ab");
        ui.Host.Step(2);
        // The caret stands after "ab", and one step left puts it between the letters, so X gives
        // "aXb". The focus must stay on the field meanwhile.
        Press(ui, Key.LeftArrow);
        ui.Host.Type("X");
        ui.Host.Step(2);
        Assert.Equal("aXb", field.Value);
        Assert.Equal("Field", Focused(ui)?.Name);

        // Enter is used up by the field, so the listener sees none. Press runs two frames, which
        // would reveal an edit started again by the same key.
        Press(ui, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(0, listener.Enters);
        Press(ui, Key.Enter); // Enter again edits again
        Assert.True(field.IsFocused);
        // Down has no use inside the field, so it ends the edit and moves the focus in one press.
        Press(ui, Key.DownArrow);
        Assert.False(field.IsFocused);
        Assert.Equal("Below", Focused(ui)?.Name);
    }

    [Fact]
    public void The_left_stick_steps_once_per_push_and_south_presses_what_is_focused()
    {
        using var ui = new UiFixture();
        var grid = Grid(ui);
        int pressed = 0;
        ui.Host.Do(() => grid["r1c0"].OnClick.AddListener(() => pressed++));
        ui.Host.Input.SetGamepad(true);
        ui.Host.Input.SetSticks(new Vector2(-1f, 0f), Vector2.Zero);
        ui.Host.Step(10); // held under the repeat delay: one step
        Assert.Equal("r1c0", Focused(ui)?.Name);
        // Returning the stick to the centre ends the first push, so that the next lean is judged
        // as a new one.
        ui.Host.Input.SetSticks(Vector2.Zero, Vector2.Zero);
        ui.Host.Step(2);
        ui.Host.Input.SetSticks(new Vector2(0.3f, 0f), Vector2.Zero); // a lean inside the threshold does not step
        ui.Host.Step(10);
        Assert.Equal("r1c0", Focused(ui)?.Name);

        // South acts on r1c0, where the first push left the focus and where the listener was
        // added. Pad input also brings up the ring, as keys do.
        ui.Host.Input.PressGamepad(GamepadButton.South);
        ui.Host.Step(2);
        Assert.Equal(1, pressed);
        Assert.True(ui.World.UI.Navigation.RingVisible);
    }
}
