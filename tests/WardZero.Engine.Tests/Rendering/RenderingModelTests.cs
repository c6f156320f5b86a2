/*
 * Checks the rendering model without a GPU: which camera is live and how views blend, projection
 * maths, captures, particles, and the ranges and switches of screen settings, lights and static
 * meshes. Tests change the world inside host.Do and then step frames; camera changes, captures and
 * particle motion advance during a step, whereas settings, light lists and CaptureView answer at
 * once. Many expected values count frames, on the basis that 60 steps of a default host come to
 * about one second.
 */
using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;

namespace WardZero.Engine.Tests.Rendering;

public sealed class CameraBrainTests
{
    private static Camera MakeCamera(string name, Vector3 position, int priority = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<Camera>();
        c.Priority = priority;
        return c;
    }

    [Fact]
    public void A_higher_priority_camera_blends_in_with_start_and_end_events()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        Camera a = null!, b = null!;
        host.Do(() =>
        {
            a = MakeCamera("a", Vector3.Zero);
            host.World.Rendering.Brain.DefaultBlend = new CameraBlend(1f, t => t);
            host.World.Rendering.Brain.CameraActivated += (to, from) => events.Add($"live {to.Name} from {from?.Name ?? "none"}");
            host.World.Rendering.Brain.BlendFinished += c => events.Add($"arrived {c.Name}");
        });
        host.Step();
        // With no camera before it, the first one has nothing to blend from and arrives in the
        // step that makes it live.
        Assert.Equal(["live a from none", "arrived a"], events);

        host.Do(() => b = MakeCamera("b", new Vector3(10, 0, 0), priority: 5));
        host.Step();
        Assert.Equal("live b from a", events[^1]);
        Assert.True(host.World.Rendering.Brain.IsBlending);
        // With the step above, 30 of the 60 frames have passed and the blend is linear, so X is
        // near 10 * 30 / 60 = 5; the range leaves room for a frame either way.
        host.Step(29);
        var half = host.World.Rendering.View!.Value.Position.X;
        Assert.InRange(half, 4.8f, 5.2f);
        Assert.DoesNotContain("arrived b", events);
        // That makes 61 steps, one more than the blend lasts. From then on the view equals b's
        // position exactly, with no rounding left from the blend.
        host.Step(31);
        Assert.Equal("arrived b", events[^1]);
        Assert.Equal(new Vector3(10, 0, 0), host.World.Rendering.View!.Value.Position);
        Assert.Same(b, host.World.Rendering.MainCamera);
    }

    [Fact]
    public void A_change_during_a_blend_continues_from_where_the_view_is()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            MakeCamera("a", Vector3.Zero);
            host.World.Rendering.Brain.DefaultBlend = new CameraBlend(1f, t => t);
        });
        host.Step();
        host.Do(() => MakeCamera("b", new Vector3(10, 0, 0), 1));
        // Stops the first blend at about X = 5. If the next blend began at camera b instead of the
        // current view, X would start near 10 and fall outside the range below.
        host.Step(31);
        float before = host.World.Rendering.View!.Value.Position.X;
        host.Do(() => MakeCamera("c", new Vector3(0, 0, 20), 2));
        host.Step();
        var after = host.World.Rendering.View!.Value.Position;
        // One frame into the new blend: still next to where the old one was, heading for c.
        Assert.InRange(after.X, before - 0.5f, before + 0.1f);
        Assert.InRange(after.Z, 0.01f, 1f);
        host.Step(60);
        Assert.Equal(new Vector3(0, 0, 20), host.World.Rendering.View!.Value.Position);
    }

    /// <summary>
    /// The second row gives a negative blend length, which has to act as a cut; the first row uses
    /// CutToNext and never reads its duration.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -3f)]
    public void Cuts_arrive_in_the_same_frame(bool useCut, float duration)
    {
        using var host = new HeadlessHost();
        var arrived = new List<string>();
        host.Do(() =>
        {
            MakeCamera("a", Vector3.Zero);
            host.World.Rendering.Brain.BlendFinished += c => arrived.Add(c.Name);
        });
        host.Step();
        host.Do(() =>
        {
            if (useCut) host.World.Rendering.Brain.CutToNext();
            else host.World.Rendering.Brain.SetNextBlend(new CameraBlend(duration));
            MakeCamera("b", new Vector3(3, 0, 0), 1);
        });
        host.Step();
        Assert.Equal(["a", "b"], arrived);
        Assert.False(host.World.Rendering.Brain.IsBlending);
        Assert.Equal(3f, host.World.Rendering.View!.Value.Position.X);
    }

    [Fact]
    public void Ties_go_to_the_latest_enabled_and_switching_off_the_live_camera_falls_back()
    {
        using var host = new HeadlessHost();
        Camera a = null!, b = null!;
        host.Do(() =>
        {
            a = MakeCamera("a", Vector3.Zero);
            b = MakeCamera("b", Vector3.One);
            // With both at priority 0, b wins as the later one. Cutting makes each change complete
            // in a single step, so one step per check is enough.
            host.World.Rendering.Brain.DefaultBlend = CameraBlend.Cut;
        });
        host.Step();
        Assert.Same(b, host.World.Rendering.MainCamera);
        host.Do(() => b.Enabled = false);
        host.Step();
        Assert.Same(a, host.World.Rendering.MainCamera);
        host.Do(() => a.GameObject.SetActive(false));
        host.Step();
        Assert.Null(host.World.Rendering.MainCamera);
        Assert.Null(host.World.Rendering.View);
    }

    [Fact]
    public void Fog_follows_the_world_switch_and_the_camera_override()
    {
        using var host = new HeadlessHost();
        Camera c = null!;
        host.Do(() => c = MakeCamera("map", Vector3.Zero));
        var r = host.World.Rendering;
        r.FogDensity = 0.1f;
        host.Do(() =>
        {
            // CaptureView works out its fog when called, so these checks need no step. The
            // camera's density replaces the world's, but the world switch beats a camera that asks
            // for fog: the density falls to 0 although 0.3 is still set.
            Assert.Equal(0.1f, c.CaptureView().FogDensity);
            c.FogDensity = 0.3f;
            Assert.Equal(0.3f, c.CaptureView().FogDensity);
            c.Fog = false;
            Assert.False(c.CaptureView().FogEnabled);
            c.Fog = true;
            r.FogEnabled = false;
            Assert.Equal(0f, c.CaptureView().FogDensity);
        });
    }
}

public sealed class CameraViewTests
{
    [Fact]
    public void The_view_is_left_handed_with_plus_z_forward()
    {
        var view = new CameraView { Position = Vector3.Zero, Rotation = Quaternion.Identity, FieldOfView = 90f, NearClip = 0.1f, FarClip = 100f };
        // Viewport points run from 0 to 1 with the middle at 0.5; the third component is the
        // distance ahead, here 5.
        var ahead = view.WorldToViewportPoint(new Vector3(0, 0, 5), 1f);
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(5f, ahead.Z, 4);
        // With a 90 degree lens, x = z sits at the right edge; y = z at the top.
        var rightTop = view.WorldToViewportPoint(new Vector3(5, 5, 5), 1f);
        Assert.Equal(1f, rightTop.X, 4);
        Assert.Equal(1f, rightTop.Y, 4);

        var ray = view.ViewportPointToRay(new Vector2(1f, 0.5f), 1f);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), ray.Direction);
        // Going out to 4 units ahead and back must use the same aspect ratio, or X would not
        // return to 0.25.
        var back = view.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 4f), 16f / 9f);
        var again = view.WorldToViewportPoint(back, 16f / 9f);
        Assert.Equal(0.25f, again.X, 4);
        Assert.Equal(0.75f, again.Y, 4);
    }

    [Fact]
    public void Projection_puts_near_and_far_at_depth_0_and_1()
    {
        var view = new CameraView { Rotation = Quaternion.Identity, FieldOfView = 60f, NearClip = 0.5f, FarClip = 50f };
        var p = view.ProjectionMatrix(16f / 9f);
        // Runs a point on the axis through the projection and divides by W, since depth is only in
        // the 0 to 1 range after that divide.
        float Depth(float z) { var v = Vector4.Transform(new Vector4(0, 0, z, 1), p); return v.Z / v.W; }
        Assert.Equal(0f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(50f), 4);
    }
}

public sealed class CaptureTests
{
    [Fact]
    public void Without_a_renderer_a_capture_comes_back_next_frame_as_the_background()
    {
        using var host = new HeadlessHost();
        Texture? got = null;
        int frameOfDelivery = -1;
        host.Do(() =>
        {
            var go = new GameObject("map camera");
            var cam = go.AddComponent<Camera>();
            // A capture does not need a live camera, so this one is switched off.
            cam.Enabled = false;
            cam.Orthographic = true;
            cam.Background = new Color(1, 0, 0);
            host.World.Rendering.RequestCapture(cam, 40, 30, t => { got = t; frameOfDelivery = host.World.Time.FrameCount; });
        });
        Assert.Null(got);
        host.Step();
        Assert.NotNull(got);
        Assert.Equal(1, frameOfDelivery);
        Assert.Equal((40, 30), (got.Width, got.Height));
        Assert.Equal(new Color(1, 0, 0), got.GetPixel(39, 29));
        Assert.Empty(host.World.Rendering.PendingCaptures);
    }

    [Fact]
    public void A_host_fulfilled_capture_is_delivered_inside_the_frame_and_only_once()
    {
        using var host = new HeadlessHost();
        // Turns off the automatic background result: three steps pass and nothing is delivered
        // until Fulfil supplies a texture.
        host.World.Rendering.HostFulfilsCaptures = true;
        int calls = 0;
        CaptureRequest req = null!;
        host.Do(() =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            req = host.World.Rendering.RequestCapture(cam, 8, 8, _ => calls++);
        });
        host.Step(3);
        Assert.Equal(0, calls);
        req.Fulfil(new Texture(8, 8));
        // The second call fails at once, before any further step, so a request can take only one
        // texture.
        Assert.Throws<InvalidOperationException>(() => req.Fulfil(new Texture(8, 8)));
        host.Step(3);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(9000, 10)]
    public void Capture_sizes_out_of_range_are_refused(int w, int h)
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Rendering.RequestCapture(cam, w, h, _ => { }));
        });
    }
}

public sealed class ParticleTests
{
    /// <summary>
    /// The host is handed back undisposed, so each caller must dispose it. The setup callback runs
    /// after the emitter is placed at (1, 2, 3) and before the first step, so its settings are in
    /// force from the first frame.
    /// </summary>
    private static (HeadlessHost Host, ParticleEmitter Emitter) Make(int seed, Action<ParticleEmitter> setup)
    {
        var host = new HeadlessHost(seed: seed);
        ParticleEmitter e = null!;
        host.Do(() =>
        {
            var go = new GameObject("fx");
            go.Transform.Position = new Vector3(1, 2, 3);
            e = go.AddComponent<ParticleEmitter>();
            setup(e);
        });
        return (host, e);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        var (h1, e1) = Make(77, e => e.ApplyPreset(ParticlePreset.Sparks));
        var (h2, e2) = Make(77, e => e.ApplyPreset(ParticlePreset.Sparks));
        using (h1)
        using (h2)
        {
            h1.Step(20);
            h2.Step(20);
            Assert.True(e1.AliveCount > 0);
            Assert.Equal(e1.Particles.ToArray(), e2.Particles.ToArray());
        }
    }

    [Fact]
    public void Particles_fall_under_gravity_and_die_at_the_end_of_their_life()
    {
        var (host, e) = Make(1, e =>
        {
            // Rate 0 with no speed and no randomness leaves five particles that move by gravity
            // alone.
            e.Rate = 0;
            e.Speed = 0;
            e.Randomness = 0;
            e.Lifetime = 0.5f;
            e.Gravity = new Vector3(0, -10, 0);
            e.StartSize = 1f;
            e.EndSize = 0f;
        });
        using (host)
        {
            host.Do(() => e.Emit(5));
            // 15 steps are half of the 0.5 s life, so the size has gone halfway from 1 to 0. The
            // 16 steps further down bring the total to 31, just past the 30 that the life lasts.
            host.Step(15);
            Assert.Equal(5, e.AliveCount);
            var p = e.Particles[0];
            // A quarter second of free fall: about 0.31 m down.
            Assert.InRange(p.Position.Y, 1.6f, 1.72f);
            Assert.Equal(0.5f, e.SizeAt(p), 1);
            host.Step(16);
            Assert.Equal(0, e.AliveCount);
        }
    }

    [Fact]
    public void Rate_bursts_the_cap_and_a_non_looping_effect_stopping_by_itself()
    {
        var (host, e) = Make(2, e =>
        {
            e.Rate = 30;
            e.BurstCount = 10;
            // Longer than the effect's Duration of 1 s, so only the opening burst fires; the 100 s
            // lifetime keeps any particle from dying during the test.
            e.BurstInterval = 10f;
            e.Lifetime = 100f;
            e.Loop = false;
            e.Duration = 1f;
            e.MaxParticles = 1000;
        });
        using (host)
        {
            host.Step(60);
            // 30 a second for one second, plus the burst at the start.
            Assert.InRange(e.AliveCount, 38, 41);
            Assert.False(e.IsPlaying);
            host.Step(60);
            Assert.InRange(e.AliveCount, 38, 41);
            // About 40 are alive, so of the 100 asked for only those up to 45 are made; the rest
            // are dropped. Emit and Stop act at once, with no step.
            host.Do(() => { e.MaxParticles = 45; e.Emit(100); });
            Assert.Equal(45, e.AliveCount);
            host.Do(() => e.Stop(clear: true));
            Assert.Equal(0, e.AliveCount);
        }
    }

    [Fact]
    public void Game_time_drives_particles_so_a_stopped_clock_freezes_them()
    {
        var (host, e) = Make(3, e => e.ApplyPreset(ParticlePreset.Steam));
        using (host)
        {
            host.Step(10);
            host.World.Time.TimeScale = 0f;
            var before = e.Particles.ToArray();
            host.Step(10);
            Assert.Equal(before, e.Particles.ToArray());
        }
    }

    [Fact]
    public void Colour_over_life_follows_the_alpha_keys()
    {
        var g = new Gradient()
            .SetColorKeys((0f, new Color(0.45490196f, 0.4862745f, 0.54901963f)))
            .SetAlphaKeys((0.1f, 1f), (0.4f, 0f));
        // Outside the keys the nearest one holds: alpha is 1 before 0.1 and 0 after 0.4. Between
        // them it is linear, so 0.25 gives 1 - 0.15 / 0.3 = 0.5. A lone colour key applies
        // throughout.
        Assert.Equal(1f, g.Evaluate(0f).A);
        Assert.Equal(0.5f, g.Evaluate(0.25f).A, 4);
        Assert.Equal(0f, g.Evaluate(1f).A);
        Assert.Equal(0.4862745f, g.Evaluate(0.7f).G, 5);
    }
}

public sealed class ScreenSettingsTests
{
    [Fact]
    public void Post_effect_and_render_scale_keep_to_their_ranges()
    {
        using var host = new HeadlessHost();
        var r = host.World.Rendering;
        var fx = r.PostEffect;
        // The intensity is clamped to 0 to 1 on writing and keeps its value while blur is off;
        // EffectiveBlur reads 0 unless both Blur and Enabled are on. NaN becomes 0.
        fx.BlurIntensity = 1.7f;
        Assert.Equal(1f, fx.BlurIntensity);
        Assert.Equal(0f, fx.EffectiveBlur);
        fx.Blur = true;
        Assert.Equal(1f, fx.EffectiveBlur);
        fx.BlurIntensity = float.NaN;
        Assert.Equal(0f, fx.BlurIntensity);
        fx.VignetteIntensity = -2f;
        Assert.Equal(0f, fx.VignetteIntensity);
        fx.Enabled = false;
        fx.BlurIntensity = 0.8f;
        Assert.Equal(0f, fx.EffectiveBlur);

        r.RenderScale = 0.2f;
        Assert.Equal(0.5f, r.RenderScale);
        r.RenderScale = 3f;
        Assert.Equal(1f, r.RenderScale);
    }

    [Fact]
    public void The_game_s_render_scale_wins_over_the_host_s_default_until_it_is_reset()
    {
        using var host = new HeadlessHost();
        var r = host.World.Rendering;
        r.DefaultRenderScale = 0.75f;
        Assert.Equal(0.75f, r.RenderScale);
        // Equal to the top of the range, yet it still counts as the game's own choice, so a later
        // default does not replace it until the reset.
        r.RenderScale = 1f;
        r.DefaultRenderScale = 0.6f;
        Assert.Equal(1f, r.RenderScale);
        r.ResetRenderScale();
        Assert.Equal(0.6f, r.RenderScale);
        // A NaN default turns into full scale, unlike NaN blur, which turns into 0; 0.1 is raised
        // to the lower limit of 0.5.
        r.DefaultRenderScale = float.NaN;
        Assert.Equal(1f, r.RenderScale);
        r.DefaultRenderScale = 0.1f;
        Assert.Equal(0.5f, r.RenderScale);
    }

    [Fact]
    public void Only_the_active_light_set_shines()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var normal = new GameObject("n").AddComponent<Light>();
            var bright = new GameObject("b").AddComponent<Light>();
            bright.LightSet = 1;
            var r = host.World.Rendering;
            Assert.Equal([normal], r.ActiveLights());
            // Swaps to set 1; the light left in its default set goes dark rather than shining
            // along.
            r.BrightLights = true;
            Assert.Equal([bright], r.ActiveLights());
            bright.Enabled = false;
            Assert.Empty(r.ActiveLights());
        });
    }

    [Fact]
    public void Static_changes_bump_the_version_the_host_rebuilds_on()
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var r = host.World.Rendering;
            var mr = new GameObject("wall").AddComponent<MeshRenderer>();
            // Read afresh before each change. The checks ask for a higher version, not for exactly
            // one more, so a change may bump it several times.
            int v0 = r.StaticVersion;
            mr.Static = true;
            Assert.True(r.StaticVersion > v0);
            int v1 = r.StaticVersion;
            mr.Material = new Material();
            Assert.True(r.StaticVersion > v1);
            int v2 = r.StaticVersion;
            mr.GameObject.SetActive(false);
            Assert.True(r.StaticVersion > v2);
        });
    }
}
