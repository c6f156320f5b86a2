/*
 * Starts the real program through Executable.Run and judges it from the outside, by its exit code,
 * its console output, the JSON status it writes and the PNG it captures. WindowTests runs under a
 * virtual display and hands the program paths inside a temporary directory, while CommandLineTests
 * runs without one and mostly covers refusals. Each test checks the exit code before it reads a
 * result file, because a failed start may leave none behind. Option names, status keys, scene
 * numbers and pixel positions here form a contract with the program, so a change on one side needs
 * the same change on the other.
 */
namespace WardZero.Window.Tests;

/// <summary>The real executable in a virtual display: it must draw the scenes, not a blank frame, and log no errors.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each scene of the theory
    /// gets its own directory, and the GUID keeps parallel or repeated runs apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ward-zero-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed, so a file still held open leaves a stray
        // directory behind instead of failing a test whose checks passed.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void Scene_draws_a_lit_picture_and_reports_no_errors(int scene)
    {
        Assert.True(Executable.XvfbAvailable, "CI=true but xvfb-run is missing: install xvfb (scripts/test.sh does it as root).");
        var shot = Path.Combine(dir, $"scene{scene}.png");
        var status = Path.Combine(dir, $"scene{scene}.json");
        var r = Executable.Run(
            ["--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "240",
             "--screenshot", shot, "--status", status, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: true);
        // Assert.True with a message is used rather than Assert.Equal so that a failure shows the
        // program's error output along with the code.
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Not blank: many distinct colours, real contrast, and neither black nor one flat colour.
        var distinct = new HashSet<int>();
        // The extremes start reversed, so the first pixel sets both of them.
        int min = 255, max = 0;
        long sum = 0;
        // Rgb holds three bytes per pixel with no alpha, hence the step of 3.
        for (int i = 0; i < png.Rgb.Length; i += 3)
        {
            // Integer brightness with weights 3, 6 and 1 out of 10, which stays within 0 to 255:
            // white gives 255, pure green 153, pure red 76 and pure blue 25.
            int l = (png.Rgb[i] * 3 + png.Rgb[i + 1] * 6 + png.Rgb[i + 2]) / 10;
            min = Math.Min(min, l);
            max = Math.Max(max, l);
            sum += l;
            // Packs the three bytes into one int so that equal colours collide in the set: (255,
            // 128, 0) becomes 0xFF8000.
            distinct.Add(png.Rgb[i] << 16 | png.Rgb[i + 1] << 8 | png.Rgb[i + 2]);
        }
        double mean = sum / (double)(png.Width * png.Height);
        // The three limits catch different failures: a two-colour frame can have a wide span but
        // fails the count, a uniform haze fails the span, and a nearly black or washed-out frame
        // fails the mean.
        Assert.True(distinct.Count >= 64, $"only {distinct.Count} distinct colours: the frame looks blank");
        Assert.True(max - min >= 60, $"luminance only spans {min}..{max}: the frame looks flat");
        Assert.InRange(mean, 3, 160);

        var s = Executable.ReadStatus(status);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.Equal(scene, s.GetProperty("sceneIndex").GetInt32());
        // Must match the value passed to --frames above.
        Assert.Equal(240, s.GetProperty("frames").GetInt32());
        Assert.True(s.GetProperty("frameMsMedian").GetDouble() > 0);
    }

    [WindowFact]
    public void A_start_leaves_its_compile_record_for_the_next_and_a_damaged_record_is_ignored()
    {
        // Both runs get this same data directory. The second one would not meet the damaged record
        // otherwise.
        var data = Path.Combine(dir, "data");
        var record = Path.Combine(data, "cache", "startup.jitprofile");
        var first = Executable.Run(["--scene", "0", "--frames", "30", "--data-dir", data], underXvfb: true);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\n{first.Stderr}");
        // Exists has to come first, since FileInfo.Length throws for a missing file.
        Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, $"no compile record at {record}");

        // A record from another build or cut short by a full disk: the start goes on without it.
        File.WriteAllBytes(record, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        var status = Path.Combine(dir, "again.json");
        var again = Executable.Run(["--scene", "0", "--frames", "30", "--status", status, "--data-dir", data], underXvfb: true);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}\n{again.Stderr}");
        Assert.Equal(0, Executable.ReadStatus(status).GetProperty("errors").GetInt32());
        // The damaged file was exactly 9 bytes long, so a greater length shows that the second run
        // replaced it.
        Assert.True(new FileInfo(record).Length > 9, "the damaged record was not written anew");
    }

    [WindowFact]
    public void The_chapter_probe_plays_operacija_and_reports_its_passes()
    {
        Assert.True(Executable.XvfbAvailable, "CI=true but xvfb-run is missing: install xvfb (scripts/test.sh does it as root).");
        var status = Path.Combine(dir, "probe.json");
        var r = Executable.Run(["--probe", "Operacija", "--status", status, "--data-dir", Path.Combine(dir, "data")], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        // It quits by itself once its stretch is played, well inside its own time limit.
        Assert.Contains("probe: ", r.Stdout, StringComparison.Ordinal);

        var s = Executable.ReadStatus(status);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        // The chapter is asked for by name but reported by index, so reordering the scenes means
        // changing the 3 here and in the switch test.
        Assert.Equal(3, s.GetProperty("sceneIndex").GetInt32());
        var passes = s.GetProperty("passMsMedian");
        Assert.True(passes.GetProperty("framesTimed").GetInt32() > 0);
        Assert.True(passes.GetProperty("scene3d").GetDouble() > 0);
        Assert.True(s.GetProperty("drawCallsMedian").GetDouble() > 0);
        // Compares two figures from the same report instead of a fixed number of milliseconds, so
        // the speed of the machine does not matter.
        Assert.True(s.GetProperty("longestFrameMs").GetDouble() >= s.GetProperty("frameMsMax").GetDouble());
    }

    [WindowFact]
    public void The_switch_probe_goes_from_the_menu_into_operacija_and_reports_the_switch()
    {
        Assert.True(Executable.XvfbAvailable, "CI=true but xvfb-run is missing: install xvfb (scripts/test.sh does it as root).");
        var status = Path.Combine(dir, "switch.json");
        var r = Executable.Run(["--switch", "Operacija", "--status", status, "--data-dir", Path.Combine(dir, "data")], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("switch: menu to Operacija", r.Stdout, StringComparison.Ordinal);

        var s = Executable.ReadStatus(status);
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.Equal(3, s.GetProperty("sceneIndex").GetInt32());
        // The switch goes through the loading scene, which holds it back half a second at least.
        Assert.True(s.GetProperty("switchMs").GetDouble() > 500, $"switchMs {s.GetProperty("switchMs")}");
        Assert.True(s.GetProperty("switchLongestFrameMs").GetDouble() > 0);
        var steps = s.GetProperty("startupMs");
        // GetProperty throws when a key is absent, so this also proves that both steps were
        // recorded, not only that they came in order.
        Assert.True(steps.GetProperty("window open").GetDouble() <= steps.GetProperty("first frame").GetDouble());
    }

    [WindowFact]
    public void The_world_is_drawn_the_right_way_round_and_a_capture_comes_back_upright()
    {
        Assert.True(Executable.XvfbAvailable, "CI=true but xvfb-run is missing: install xvfb (scripts/test.sh does it as root).");
        var shot = Path.Combine(dir, "check.png");
        var status = Path.Combine(dir, "check.json");
        var r = Executable.Run(["--scene", "HostCheck", "--frames", "20", "--screenshot", shot, "--status", status, "--data-dir", Path.Combine(dir, "data")], underXvfb: true);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        (int R, int G, int B) At(int x, int y)
        {
            // Rows run from the top and pixels from the left: (640, 360) in a 1280-wide picture is
            // pixel 461440, so its red byte is at 1384320.
            int i = (y * png.Width + x) * 3;
            return (png.Rgb[i], png.Rgb[i + 1], png.Rgb[i + 2]);
        }
        void Expect(string what, int x, int y, (int R, int G, int B) want)
        {
            // Each channel may be off by up to 39, which leaves room for shading and smoothing: a
            // wanted 255 accepts 216 and above, a wanted 0 accepts 39 and below.
            var got = At(x, y);
            bool near = Math.Abs(got.R - want.R) < 40 && Math.Abs(got.G - want.G) < 40 && Math.Abs(got.B - want.B) < 40;
            Assert.True(near, $"{what} at ({x}, {y}): expected {want}, got {got}");
        }
        // Camera looks along +Z: +X (red) is on the right, −X (blue) on the left, +Y (green) above.
        Expect("red box east", 875, 360, (255, 0, 0));
        // Red and blue are sampled 235 pixels either side of the centre column 640, so a mirrored
        // picture would swap them and fail both checks.
        Expect("blue box west", 405, 360, (0, 0, 255));
        Expect("green box above", 640, 220, (0, 255, 0));
        Expect("yellow box ahead", 640, 430, (255, 255, 0));
        // The top-down capture in the corner: north (+Z, yellow) at the top, east on the right.
        Expect("map: east", 1211, 113, (255, 0, 0));
        // East and west lie about 45 pixels either side of column 1166, and north is 70 rows above
        // them, so a flipped or turned capture misses its colours.
        Expect("map: west", 1122, 113, (0, 0, 255));
        Expect("map: north", 1166, 43, (255, 255, 0));
        // A world-space canvas: a light sign with dark lettering above the far box.
        Expect("world sign", 550, 100, (230, 230, 230));
        // Counts dark pixels over an area because the exact place of a letter stroke is not fixed.
        // The area is 150 by 25, or 3750 pixels, so more than 150 means over 4% of it.
        int dark = 0;
        for (int y = 105; y < 130; y++)
        {
            for (int x = 565; x < 715; x++)
            {
                if (At(x, y).R < 80) dark++;
            }
        }
        Assert.True(dark > 150, $"the sign's text is missing ({dark} dark pixels)");
        Assert.Equal(0, Executable.ReadStatus(status).GetProperty("errors").GetInt32());
    }
}

/// <summary>The command line outside the window: start failures are clear and exit with 2; headless runs report.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// xUnit gathers each row into the args array. The rows cover missing, unreadable and
    /// out-of-range values, unknown names, and options that are valid alone but refused together.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--seconds", "-1")]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--scene", "NoSuchScene")]
    [InlineData("--scene")]
    [InlineData("--render-scale", "0.2")]
    [InlineData("--render-scale", "sharp")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "10x10")]
    [InlineData("--probe", "3", "--scene", "2")]
    [InlineData("--headless", "--probe", "3")]
    [InlineData("--switch", "3", "--scene", "2")]
    [InlineData("--switch", "3", "--probe", "3")]
    [InlineData("--headless", "--switch", "3")]
    [InlineData("--switch", "NoSuchChapter")]
    public void Bad_arguments_exit_with_2_and_say_why(params string[] args)
    {
        var r = Executable.Run(args, underXvfb: false);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("ward-zero: ", r.Stderr.TrimStart(), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_the_way_out_is_named()
    {
        // Both variables are overridden, since a desktop session may offer a display through
        // either one.
        var r = Executable.Run(["--frames", "5"], underXvfb: false, env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--headless", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_name_with_no_server_behind_it_is_refused_before_the_window_opens()
    {
        // By X11 convention display :987 is reached through the socket X987, and the error must
        // name that path. The test relies on no server using that number.
        var r = Executable.Run(["--frames", "5"], underXvfb: false, env: new Dictionary<string, string?> { ["DISPLAY"] = ":987" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("/tmp/.X11-unix/X987", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_writes_the_status_file()
    {
        // The test creates neither this directory nor the out folder below it, so the status file
        // also shows that missing parent folders are no obstacle.
        var dir = Path.Combine(Path.GetTempPath(), "ward-zero-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var status = Path.Combine(dir, "out", "status.json");
            var r = Executable.Run(["--headless", "--seconds", "0.5", "--status", status, "--data-dir", Path.Combine(dir, "data"), "--seed", "7"], underXvfb: false);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var s = Executable.ReadStatus(status);
            // Half a second gives 30 frames, so a headless run advances 60 frames per simulated
            // second.
            Assert.Equal(30, s.GetProperty("frames").GetInt32());
            Assert.Equal(0, s.GetProperty("sceneIndex").GetInt32());
            Assert.Equal(0, s.GetProperty("errors").GetInt32());
            // Only the presence of these keys is checked, as timings and memory differ between
            // machines.
            foreach (var key in new[] { "scene", "logicMsMedian", "frameMsMedian", "frameMsP95", "peakMemoryMb" })
            {
                Assert.True(s.TryGetProperty(key, out _), $"status lacks {key}");
            }
        }
        finally
        {
            // If the run failed before creating the directory, Delete throws
            // DirectoryNotFoundException. That is an IOException, so it is caught here and does
            // not hide the real failure.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
