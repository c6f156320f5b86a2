using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Rendering;
using WardZero.Game.Content;
using WardZero.Game.Scenes;

namespace WardZero.Game.Tests.Content;

public class TextureTests
{
    /// <summary>
    /// The rows come from the enum itself, so a newly added kind is tested without touching this
    /// list.
    /// </summary>
    public static TheoryData<TextureKind> Kinds()
    {
        var d = new TheoryData<TextureKind>();
        foreach (var k in Enum.GetValues<TextureKind>()) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Same_seed_same_bytes_other_seed_other_bytes(TextureKind kind)
    {
        // The first two calls share kind, seed and size and must agree byte for byte; the third
        // differs in its seed alone, so a generator that ignored the seed would fail.
        var a = Textures.Generate(kind, 7, 64);
        var b = Textures.Generate(kind, 7, 64);
        var c = Textures.Generate(kind, 8, 64);
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        // Not a flat fill: the picture has some contrast.
        var lum = Enumerable.Range(0, 64 * 64).Select(i => a.Pixels[i * 4] + a.Pixels[i * 4 + 1] + a.Pixels[i * 4 + 2]).ToArray();
        // The value is the sum of red, green and blue, from 0 to 765, so a spread of 30 equals
        // about ten levels per channel.
        Assert.True(lum.Max() - lum.Min() > 30, $"{kind} is nearly flat");
    }

    [Theory]
    [InlineData(TextureKind.Plaster)]
    [InlineData(TextureKind.Rust)]
    [InlineData(TextureKind.Concrete)]
    [InlineData(TextureKind.WallPlaster)]
    public void Repeating_textures_tile_without_a_seam(TextureKind kind)
    {
        const int n = 128;
        var t = Textures.Generate(kind, 3, n);
        // The step across the wrap (last column to first) is no larger than a step inside the image.
        double Step(int x0, int x1)
        {
            // Adds up the red, green and blue differences between two columns over all rows and
            // divides by the rows, giving a mean step per row. Alpha is left out.
            double s = 0;
            for (int y = 0; y < n; y++)
                for (int ch = 0; ch < 3; ch++)
                    s += Math.Abs(t.Pixels[(y * n + x0) * 4 + ch] - t.Pixels[(y * n + x1) * 4 + ch]);
            return s / n;
        }
        double inside = Enumerable.Range(0, n - 1).Average(x => Step(x, x + 1));
        // The extra 1 keeps the limit above zero when neighbouring columns hardly differ. With a
        // typical step of 4 the wrap may reach just under 11. Columns are compared here, so this
        // covers the horizontal wrap and not the vertical one.
        Assert.True(Step(n - 1, 0) < inside * 2.5 + 1, $"seam {Step(n - 1, 0):0.0} vs typical {inside:0.0}");
    }

    [Fact]
    public void The_library_shares_one_texture_per_kind_seed_and_size()
    {
        using var host = new HeadlessHost();
        var lib = ContentLibrary.Of(host.World);
        // Kind, seed and size together identify a shared texture: repeating all three gives the
        // same object, while changing the seed or the size gives another.
        Assert.Same(lib.Texture(TextureKind.Rust, 1, 64), lib.Texture(TextureKind.Rust, 1, 64));
        Assert.NotSame(lib.Texture(TextureKind.Rust, 1, 64), lib.Texture(TextureKind.Rust, 2, 64));
        Assert.NotSame(lib.Texture(TextureKind.Rust, 1, 64), lib.Texture(TextureKind.Rust, 1, 128));
        Assert.Throws<ArgumentOutOfRangeException>(() => Textures.Generate(TextureKind.Rust, 1, 0));
    }

    [Fact]
    public void Painting_later_hands_out_a_stand_in_that_fills_in_with_the_same_pixels()
    {
        using var host = new HeadlessHost();
        var lib = ContentLibrary.Of(host.World);
        // Prewarm comes before the requests, so the paint may be finished, running or still
        // waiting when they arrive. The checks below must hold in each of these cases.
        lib.Prewarm((TextureKind.WallPlaster, 7, 512), (TextureKind.Grime, 7, 256));
        lib.PaintLater = true;
        var wall = lib.Texture(TextureKind.WallPlaster, 7, 512);
        var grime = lib.Texture(TextureKind.Grime, 7, 256);
        lib.PaintLater = false;
        // The object handed out earlier is still the shared one after PaintLater is off, so
        // whoever kept that reference sees the final pixels arrive in it.
        Assert.Same(wall, lib.Texture(TextureKind.WallPlaster, 7, 512));
        Assert.Equal((512, 512), (wall.Width, wall.Height));

        // Whether the paint was done already or lands later, the texture ends with its own pixels
        // (and a changed version if it started as the stand-in).
        var wallPixels = Textures.Generate(TextureKind.WallPlaster, 7, 512).Pixels;
        var grimePixels = Textures.Generate(TextureKind.Grime, 7, 256).Pixels;
        // Pixels are compared under each texture's lock because paint may land from another thread
        // meanwhile. The result of the wait is ignored: after a timeout the asserts below fail and
        // report the difference.
        SpinWait.SpinUntil(() => { lock (wall) lock (grime) return wall.Pixels.AsSpan().SequenceEqual(wallPixels) && grime.Pixels.AsSpan().SequenceEqual(grimePixels); }, TimeSpan.FromSeconds(20));
        Assert.Equal(wallPixels, wall.Pixels);
        Assert.Equal(grimePixels, grime.Pixels);
    }

    [Fact]
    public void Painting_held_back_by_the_host_fills_in_after_the_release_and_never_blocks_a_scene_that_needs_it()
    {
        using var host = new HeadlessHost();
        var lib = ContentLibrary.Of(host.World);
        var background = BackgroundWork.For(host.World);
        background.Hold();
        lib.Prewarm((TextureKind.WallPlaster, 9, 128), (TextureKind.Rust, 9, 64));
        lib.PaintLater = true;
        var wall = lib.Texture(TextureKind.WallPlaster, 9, 128);
        lib.PaintLater = false;
        var wallPixels = Textures.Generate(TextureKind.WallPlaster, 9, 128).Pixels;
        // Gives work that slipped past the hold time to show itself; without the pause the next
        // check could pass merely because it ran too early.
        Thread.Sleep(50);
        lock (wall) Assert.NotEqual(wallPixels, wall.Pixels); // still the stand-in: nothing painted yet

        // Asked for without a stand-in while still held: painted there and then, not waited for.
        Assert.Equal(Textures.Generate(TextureKind.Rust, 9, 64).Pixels, lib.Texture(TextureKind.Rust, 9, 64).Pixels);

        // From here the queued wall may be painted, and it has to land in the object handed out
        // before the release.
        background.Release();
        SpinWait.SpinUntil(() => { lock (wall) return wall.Pixels.AsSpan().SequenceEqual(wallPixels); }, TimeSpan.FromSeconds(20));
        lock (wall) Assert.Equal(wallPixels, wall.Pixels);
    }
}

public class FigureTests
{
    /// <summary>
    /// Style turns these names into figure styles. A name added here but not there would quietly
    /// test the Doctor again, because that is the fallback.
    /// </summary>
    public static TheoryData<string> Styles => new() { "SingingGirl", "Pursuer", "Doctor" };

    private static FigureStyle Style(string name) => name switch
    {
        "SingingGirl" => FigureStyle.SingingGirl,
        "Pursuer" => FigureStyle.Pursuer,
        _ => FigureStyle.Doctor,
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Figures_have_every_named_joint_in_a_limb_chain(string styleName)
    {
        using var host = new HeadlessHost();
        host.Do(() =>
        {
            var style = Style(styleName);
            var f = Figures.Build(host.World, style);
            // Presence is checked first, since the parent and position checks below read these
            // joints.
            foreach (var j in Joints.All) Assert.NotNull(f.Joint(j));
            Assert.Same(f.Joint(Joints.LeftUpperArm), f.Joint(Joints.LeftForearm).Parent);
            Assert.Same(f.Joint(Joints.LeftForearm), f.Joint(Joints.LeftHand).Parent);
            Assert.Same(f.Joint(Joints.RightThigh), f.Joint(Joints.RightShin).Parent);
            Assert.NotNull(f.Root.Transform.Find("Hips/Spine/Neck/Head"));
            // The figure's left is −X; feet at the floor, head near its height.
            Assert.True(f.Joint(Joints.LeftHand).Position.X < 0 && f.Joint(Joints.RightHand).Position.X > 0);
            Assert.InRange(f.Joint(Joints.LeftFoot).Position.Y, 0f, 0.12f * style.Height);
            Assert.InRange(f.Joint(Joints.Head).Position.Y, 0.75f * style.Height, 0.95f * style.Height);

            // Rotating a joint carries the limb below it.
            var hand = f.Joint(Joints.LeftHand).Position;
            // A turn of −90° about X swings an arm that hangs along −Y forward to +Z. The hand
            // must then have moved by at least 0.3 of the height, scaled by the style's arm
            // length.
            f.Joint(Joints.LeftUpperArm).LocalEulerAngles = new Vector3(-90, 0, 0);
            Assert.True(f.Joint(Joints.LeftHand).Position.Z > hand.Z + 0.3f * style.Height * style.ArmLength);
            Assert.True(f.Root.GetComponentsInChildren<MeshRenderer>().Count >= Joints.All.Length);
        });
    }
}

public class PlaceholderSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Ward_scenes_build_and_run_without_errors(int index)
    {
        using var host = new HeadlessHost(GameScenes.Register);
        // The scene is loaded at once and then run for 30 steps, so errors raised by running
        // components count as well as those raised while building.
        host.Do(() => host.World.Scenes.LoadSceneNow(index));
        host.Step(30);
        var w = host.World;
        Assert.Equal(0, w.Log.ErrorCount);
        Assert.Equal(GameScenes.Names[index], w.Scenes.Active.Name);
        Assert.NotNull(w.Rendering.MainCamera);
        Assert.True(w.Rendering.Lights.Count >= 2);
        Assert.True(w.Rendering.FogEnabled);
        // The static set is merged: a few dozen draws, not hundreds.
        Assert.InRange(w.Rendering.Renderers.Count, 10, 80);
        Assert.NotNull(w.Objects.Find(index == 0 ? "Canvas/Title" : "Canvas/MenuButtons/PlayMenuButton")); // the menu opens on its PLAY button (the gallery is in the play window)
    }

    [Fact]
    public void Every_index_of_the_build_list_opens()
    {
        using var host = new HeadlessHost(GameScenes.Register);
        for (int i = 0; i < GameScenes.Names.Length; i++)
        {
            // This loads by name, unlike the test above which loads by index, and steps twice
            // before reading the active scene. The build index must match the name's place in the
            // list.
            host.Do(() => host.World.Scenes.LoadScene(GameScenes.Names[i]));
            host.Step(2);
            Assert.Equal(i, host.World.Scenes.Active.BuildIndex);
        }
        // The log is read once after the loop, so an error in any of the scenes, or in the change
        // from one to the next, fails the test.
        Assert.Equal(0, host.World.Log.ErrorCount);
    }

    [Fact]
    public void The_failing_lamp_flickers_and_recovers()
    {
        using var host = new HeadlessHost(GameScenes.Register);
        host.Do(() => host.World.Scenes.LoadSceneNow(2));
        var flicker = host.Do(() => host.World.Objects.FindFirst<FlickerLight>()!);
        var levels = new List<float>();
        // Takes 1200 samples, one after each step, so that both a dropout and the recovery from it
        // fall inside the run.
        for (int i = 0; i < 60 * 20; i++)
        {
            host.Step();
            levels.Add(flicker.Level);
        }
        Assert.True(levels.Min() < 0.3f, "never dropped out");
        // More than half of the samples, at least 601 of 1200, must be above 0.9. A lamp that
        // drops out and stays dark therefore fails even though it passes the check above.
        Assert.True(levels.Count(l => l > 0.9f) > levels.Count / 2, "mostly dark instead of mostly lit");
        // The level is a factor on the stored base intensity, so the lamp's current brightness
        // must equal their product to four decimals.
        Assert.Equal(flicker.lamp!.Intensity, flicker.baseIntensity * flicker.Level, 4);
    }
}
