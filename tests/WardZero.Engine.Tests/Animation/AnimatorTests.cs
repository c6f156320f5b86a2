/*
 * Exercises the animator end to end: state changes, cross-fades, clip events, animated tracks and
 * playback speed. Each test builds a controller in code, passes it to Make for a headless host
 * with one animated object, then changes parameters through host.Do and advances a fixed number of
 * frames with host.Step. Because every frame has the same length, clip times and expected poses
 * can be worked out by hand. Tests share no state; each owns its host and disposes it.
 */
using System.Numerics;
using WardZero.Engine.Animation;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Receives clip events. It records call order in Calls, and EnableButton adds the world time
    /// so a test can check the frame on which the event fired.
    /// </summary>
    private sealed class Door : Behaviour
    {
        public List<string> Calls = [];
        public void EnableButton() => Calls.Add("EnableButton@" + World.Time.Time.ToString("0.00"));
    }

    /// <summary>
    /// Both keys hold the same x, so the pose is constant over the whole clip and the object's x
    /// alone tells which state is playing. The empty path addresses the animator's own object.
    /// </summary>
    private static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true) =>
        new AnimationClip(name, loop).AddPosition("", (0f, new Vector3(x, 0, 0)), (length, new Vector3(x, 0, 0)));

    /// <summary>
    /// Builds the world inside host.Do and hands back the host, which the caller must dispose. The
    /// default frame is 0.1 s, so ten steps make one second.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator) Make(AnimatorController controller, double frame = 0.1, Action<GameObject>? build = null)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        var animator = host.Do(() =>
        {
            var go = new GameObject("rig");
            // Runs before the Animator is added, so the children and components that clips refer
            // to already exist when it gets its controller.
            build?.Invoke(go);
            var a = go.AddComponent<Animator>();
            a.Controller = controller;
            return a;
        });
        return (host, animator);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var c = new AnimatorController("door").AddTrigger("open").AddTrigger("close");
        var closed = c.AddState("Closed", Hold("closed", 0));
        var open = c.AddState("Open", Hold("open", 1));
        closed.AddTransition(open).When("open");
        open.AddTransition(closed).When("close");
        var (host, a) = Make(c);
        // A tuple deconstruction cannot declare a using variable, so the host gets a second name
        // just to be disposed when the test ends.
        using var _ = host;
        host.Step();
        Assert.Equal("Closed", a.CurrentStateName);

        host.Do(() => a.SetTrigger("open"));
        host.Step();
        Assert.Equal("Open", a.CurrentStateName);
        Assert.False(a.GetTrigger("open"));
        // The transition has no duration, so a single step already gives the full Open pose with
        // nothing of Closed mixed in.
        Assert.Equal(1f, a.Transform.LocalPosition.X);

        // Back to closed: the consumed trigger does not reopen it.
        host.Do(() => a.SetTrigger("close"));
        // Five frames rather than one: a trigger left set would have time to send the door back to
        // Open.
        host.Step(5);
        Assert.Equal("Closed", a.CurrentStateName);

        // A trigger no transition of the current state uses waits until one does, or until reset.
        host.Do(() => a.SetTrigger("close"));
        host.Step(3);
        Assert.True(a.GetTrigger("close"));
        // Without this reset the waiting "close" would fire as soon as Open is entered, and the
        // check after the next three frames would find Closed.
        host.Do(() => a.ResetTrigger("close"));
        host.Do(() => a.SetTrigger("open"));
        host.Step(3);
        Assert.Equal("Open", a.CurrentStateName);

        // Unknown names are reported, not thrown.
        host.Do(() => a.SetTrigger("nope"));
        Assert.Contains(host.World.Log.Recent, l => l.Contains("'nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cross_fade_blends_from_the_held_pose_to_the_new_state()
    {
        var c = new AnimatorController().AddBool("go");
        var a0 = c.AddState("A", Hold("a", 0));
        var b0 = c.AddState("B", Hold("b", 10));
        a0.AddTransition(b0).When("go").WithDuration(1f);
        var (host, a) = Make(c);
        using var _ = host;
        host.Step(2);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
        host.Do(() => a.SetBool("go", true));
        host.Step(5); // 0.5 s into the one-second fade
        Assert.True(a.IsInTransition);
        // The target counts as the current state from the start of the fade, not from its end.
        Assert.Equal("B", a.CurrentStateName);
        // Half of the way from 0 to 10.
        Assert.Equal(5f, a.Transform.LocalPosition.X, 0.01f);
        host.Step(5);
        Assert.False(a.IsInTransition);
        Assert.Equal(10f, a.Transform.LocalPosition.X, 0.001f);
    }

    /// <summary>
    /// The totals stay clear of whole and half seconds, so rounding in the summed frame times
    /// cannot change the expected counts.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1f, 31)]   // 3.1 s of clip time in small frames
    [InlineData(0.25, 1f, 13)]  // 3.25 s, frames landing on the event times
    [InlineData(0.31, 10f, 1)]  // 3.1 s in one frame: every pass covered by a single update
    public void Clip_events_fire_once_per_pass_across_loop_boundaries(double frame, float speed, int frames)
    {
        var clip = Hold("walk", 0, 1f, loop: true)
            .AddEvent<Door>(0f, "start", d => d.Calls.Add("start"))
            .AddEvent<Door>(0.5f, "mid", d => d.Calls.Add("mid"))
            .AddEvent<Door>(1f, "end", d => d.Calls.Add("end"));
        var c = new AnimatorController();
        c.AddState("Walk", clip);
        Door door = null!;
        var (host, a) = Make(c, frame, go => door = go.AddComponent<Door>());
        using var _ = host;
        a.Speed = speed;
        host.Step(frames);
        // At t = 3.1 the start event has fired at 0, 1, 2 and 3 (4 times), mid at 0.5, 1.5 and 2.5
        // (3 times), and end at 1, 2 and 3 (3 times). Start gets the extra one because it also
        // fires at time zero.
        double t = frame * frames * speed;
        Assert.Equal((int)Math.Floor(t) + 1, door.Calls.Count(x => x == "start"));
        Assert.Equal((int)Math.Floor(t - 0.5) + 1, door.Calls.Count(x => x == "mid"));
        Assert.Equal((int)Math.Floor(t), door.Calls.Count(x => x == "end"));
        // Per pass, in clip order: start, mid, end, start, ...
        Assert.Equal(["start", "mid", "end", "start"], door.Calls.Take(4));
    }

    [Fact]
    public void A_one_shot_clip_fires_its_start_and_end_events_once_and_rearms_through_a_typed_call()
    {
        var openClip = new AnimationClip("open")
            .AddEulerRotation("Wing", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0)))
            .AddEvent<Door>(0f, "Creak", d => d.Calls.Add("creak"))
            .AddEvent<Door>(1f, "EnableButton", d => d.EnableButton());
        var c = new AnimatorController("door").AddTrigger("open");
        // Closed has no clip, so nothing moves the wing after the return from Open, and the 90
        // degrees checked below remain.
        var closed = c.AddState("Closed");
        var open = c.AddState("Open", openClip);
        closed.AddTransition(open).When("open");
        open.AddTransition(closed).AfterExitTime(1f);
        Door door = null!;
        var (host, a) = Make(c, 0.1, go =>
        {
            door = go.AddComponent<Door>();
            new GameObject("Wing", go.Transform);
        });
        using var _ = host;
        host.Step();
        host.Do(() => a.SetTrigger("open"));
        // 2.5 s is more than twice the clip's length, so an event that repeated would show up in
        // Calls.
        host.Step(25);
        // One frame before the trigger plus ten frames of the one-second clip make eleven frames
        // of 0.1 s, hence 1.10.
        Assert.Equal(["creak", "EnableButton@1.10"], door.Calls);
        Assert.Equal(90f, a.Transform.Find("Wing")!.LocalEulerAngles.Y, 0.01f);
        Assert.Equal("Closed", a.CurrentStateName); // left by exit time after one pass
    }

    [Theory]
    [InlineData("walk", "Walk")]
    [InlineData("speed", "Run")]
    [InlineData("pins", "Open")]
    [InlineData("slow", "Idle")]
    public void Bool_float_and_int_conditions_choose_the_state(string change, string expected)
    {
        var c = new AnimatorController().AddBool("walk").AddFloat("speed").AddInt("State");
        var idle = c.AddState("Idle", Hold("idle", 0));
        var walk = c.AddState("Walk", Hold("walk", 1));
        var run = c.AddState("Run", Hold("run", 2));
        var open = c.AddState("Open", Hold("open", 3));
        // Any-state transitions need no link from Idle, so Run and Open are reachable directly
        // from the starting state.
        c.AddAnyStateTransition(run).WhenGreater("speed", 0.5f);
        c.AddAnyStateTransition(open).WhenEquals("State", 4);
        idle.AddTransition(walk).When("walk");
        walk.AddTransition(idle).WhenNot("walk");
        var (host, a) = Make(c);
        using var _ = host;
        host.Step();
        host.Do(() =>
        {
            switch (change)
            {
                case "walk": a.SetBool("walk", true); break;
                case "speed": a.SetFloat("speed", 0.6f); break;
                // Both writes happen before the next step, so the transition sees only the last
                // value, 4.
                case "pins": a.SetInteger("State", 3); a.SetInteger("State", 4); break;
                // 0.5 sits exactly on the threshold, which shows that WhenGreater is strict.
                default: a.SetFloat("speed", 0.5f); a.SetInteger("State", 3); break; // neither holds
            }
        });
        host.Step(3);
        Assert.Equal(expected, a.CurrentStateName);
    }

    [Fact]
    public void Tracks_drive_named_descendants_a_copy_of_the_material_and_a_light()
    {
        var shared = new Material("shared") { Color = Color.White };
        var clip = new AnimationClip("glow")
            .AddPosition("Arm/Hand", (0f, Vector3.Zero), (2f, new Vector3(0, 2, 0)))
            .AddScale("Arm/Hand", Interpolation.Smooth, (0f, Vector3.One), (1f, new Vector3(3, 3, 3)), (2f, Vector3.One))
            .AddColor("", (0f, Color.White), (2f, new Color(0, 0, 0, 1)))
            .AddAlpha("", (0f, 1f), (2f, 0f))
            .AddLightIntensity("Lamp", Interpolation.Step, (0f, 1f), (1f, 5f))
            .AddFloat<Light>("Lamp", static (l, v) => l.Range = v, (0f, 0f), (2f, 20f));
        var c = new AnimatorController();
        c.AddState("Glow", clip);
        MeshRenderer renderer = null!, other = null!;
        Light lamp = null!;
        var (host, a) = Make(c, 0.1, go =>
        {
            renderer = go.AddComponent<MeshRenderer>();
            renderer.Material = shared;
            // A second, unanimated object uses the same material, to show that the colour track
            // leaves other users of it alone.
            other = new GameObject("other").AddComponent<MeshRenderer>();
            other.Material = shared;
            var arm = new GameObject("Arm", go.Transform);
            new GameObject("Hand", arm.Transform);
            lamp = new GameObject("Lamp", go.Transform).AddComponent<Light>();
        });
        using var _ = host;
        host.Step(10); // clip time 1.0
        var hand = a.Transform.Find("Arm/Hand")!;
        // Clip time 1.0 is halfway through the two-second tracks, so linear values are at their
        // midpoint: y 1, red 0.5, range 10. For scale and intensity it is the time of a key,
        // giving exactly 3 and 5.
        Assert.Equal(1f, hand.LocalPosition.Y, 0.001f);
        Assert.Equal(3f, hand.LocalScale.X, 0.001f);
        Assert.NotSame(shared, renderer.Material);
        Assert.Equal(0.5f, renderer.Material!.Color.R, 0.001f);
        Assert.Equal(0.5f, renderer.Material.Color.A, 0.001f); // the alpha track wins over the colour's alpha
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, other.Material);
        Assert.Equal(5f, lamp.Intensity);
        Assert.Equal(10f, lamp.Range, 0.001f);
        host.Step(5); // 1.5: the smooth curve eases back, faster than halfway in the middle
        Assert.InRange(hand.LocalScale.X, 1.5f, 2.5f);
        // This takes the clip to 2.5 s, past its end. It does not loop, so the last key's scale of
        // 1 holds; a looping clip would be back on the rise towards 3.
        Assert.Equal(1f, host.Do(() => { host.Step(10); return hand.LocalScale.X; }), 0.001f);
    }

    [Fact]
    public void Speed_parameter_disable_and_rebind()
    {
        var c = new AnimatorController().AddFloat("StateSpeedWalk", 1f).AddTrigger("go");
        // The clip moves one unit per second of clip time, so x reads directly as the clip's
        // position.
        var walk = c.AddState("Walk", new AnimationClip("walk", loop: false).AddPosition("", (0f, Vector3.Zero), (4f, new Vector3(4, 0, 0))));
        walk.SpeedParameter = "StateSpeedWalk";
        var other = c.AddState("Other", Hold("other", -1));
        walk.AddTransition(other).When("go");
        var (host, a) = Make(c);
        using var _ = host;
        host.Do(() => a.SetFloat("StateSpeedWalk", 2f));
        host.Step(10); // 1 s at double speed
        Assert.Equal(2f, a.Transform.LocalPosition.X, 0.01f);

        a.Enabled = false;
        host.Step(10);
        Assert.Equal(2f, a.Transform.LocalPosition.X, 0.01f); // pose kept
        a.Enabled = true;
        host.Step(5);
        // Half a second at double speed adds 1 to the kept 2. Had the clip run on while disabled,
        // x would have reached its end at 4.
        Assert.Equal(3f, a.Transform.LocalPosition.X, 0.01f); // carries on

        host.Do(() => a.SetTrigger("go"));
        host.Step();
        Assert.Equal("Other", a.CurrentStateName);
        // Rebind restores parameter defaults and restarts the first state. The second after it
        // therefore runs at speed 1 from time zero and ends at x = 1, where a surviving speed of 2
        // would give 2.
        host.Do(a.Rebind);
        Assert.Equal(1f, a.GetFloat("StateSpeedWalk"));
        host.Step(10);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal(1f, a.Transform.LocalPosition.X, 0.01f);

        Assert.Throws<ArgumentException>(() => walk.AddTransition(other).When("missing"));
        // A condition must name a declared parameter of the right kind: "missing" was never added,
        // and "go" is a trigger, which cannot be compared with a number.
        Assert.Throws<ArgumentException>(() => walk.AddTransition(other).WhenGreater("go", 1f));
    }
}
