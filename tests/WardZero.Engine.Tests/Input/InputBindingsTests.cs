/*
 * Covers the rules for key bindings: which rebinds are accepted, how stored text is loaded when
 * damaged, and how axes and buttons follow the result. The first two tests use InputBindings alone
 * and compare its Save text to detect changes. The last one drives a HeadlessHost, whose world
 * reads its own Bindings each step.
 */
using WardZero.Engine.Input;

namespace WardZero.Engine.Tests.Input;

public class InputBindingsTests
{
    [Theory]
    [InlineData(InputAction.Forward, Key.I, true)]
    [InlineData(InputAction.Forward, Key.W, true)]          // its own key again
    [InlineData(InputAction.Forward, Key.E, false)]         // Use has it
    [InlineData(InputAction.Jump, Key.LeftArrow, false)]    // the arrows always move
    [InlineData(InputAction.Left, Key.LeftArrow, true)]     // ...and may be a movement's own key
    [InlineData(InputAction.Use, Key.Escape, false)]        // menus
    [InlineData(InputAction.Use, Key.Enter, false)]
    [InlineData(InputAction.Run, Key.F11, false)]           // window
    [InlineData(InputAction.Run, (Key)999, false)]
    public void A_rebind_is_refused_when_the_key_is_taken_or_kept_for_the_menus(InputAction action, Key key, bool accepted)
    {
        var b = new InputBindings();
        // The saved text serves as a snapshot of all bindings, so a refused rebind can be shown to
        // have changed nothing.
        var before = b.Save();
        Assert.Equal(accepted, b.TryRebind(action, key, out var refusal));
        if (accepted) Assert.Equal(key, b[action]);
        else
        {
            Assert.Equal(before, b.Save());
            Assert.False(string.IsNullOrEmpty(refusal));
        }
    }

    [Theory]
    [InlineData("Forward=I;Use=Q", Key.I, Key.Q)]
    [InlineData("Forward=E;Use=Q", Key.W, Key.Q)]             // E still Use's when Forward is read: Forward keeps W
    [InlineData("Forward=Escape;Nonsense=Q;Use=", Key.W, Key.E)]
    [InlineData("Forward=7;Use=Z", Key.W, Key.Z)]             // a number is no key name
    [InlineData("garbage;;==;", Key.W, Key.E)]
    [InlineData(null, Key.W, Key.E)]
    public void Stored_bindings_survive_a_round_trip_and_damage_never_leaves_two_actions_on_one_key(string? text, Key forward, Key use)
    {
        var b = new InputBindings();
        // Entries are applied in order, each against the bindings so far. Unknown actions, empty
        // values and numbers are skipped, leaving the defaults W and E, and null text does the
        // same.
        b.Load(text);
        Assert.Equal(forward, b[InputAction.Forward]);
        Assert.Equal(use, b[InputAction.Use]);
        var keys = InputBindings.Actions.Select(a => b[a]).ToList();
        // Fewer distinct keys than actions would mean that two actions share a key.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var copy = new InputBindings();
        // The round trip starts from the text Save produced, because the input text may hold
        // damaged entries that Save would not write.
        copy.Load(b.Save());
        Assert.Equal(b.Save(), copy.Save());
    }

    [Fact]
    public void The_axes_and_named_buttons_follow_the_bindings()
    {
        using var host = new WardZero.Engine.Hosting.HeadlessHost();
        var w = host.World;
        Assert.True(w.Input.Bindings.TryRebind(InputAction.Forward, Key.I, out _));
        Assert.True(w.Input.Bindings.TryRebind(InputAction.Jump, Key.J, out _));
        // W was the forward key until the rebind, so holding it must now leave the axis at 0.
        host.Hold(Key.W);
        host.Hold(Key.J);
        host.Step();
        Assert.Equal(0f, w.Input.GetAxisRaw(AxisNames.Vertical));
        Assert.True(w.Input.GetButton("Jump"));
        Assert.False(w.Input.GetButton("Use"));
        host.Release(Key.W);
        host.Hold(Key.I);
        host.Step();
        Assert.Equal(1f, w.Input.GetAxisRaw(AxisNames.Vertical));
        host.Release(Key.I);
        // The arrow moves forward although the action is bound to I, because arrows work beside
        // the bindings.
        host.Hold(Key.UpArrow);
        host.Step();
        Assert.Equal(1f, w.Input.GetAxisRaw(AxisNames.Vertical));
    }
}
