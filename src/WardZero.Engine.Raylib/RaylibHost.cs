using System.Diagnostics;
using Raylib_cs;
using WardZero.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace WardZero.Engine.Raylib;

/// <summary>How the desktop host runs.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Ward Zero";

    /// <summary>Stop after this many frames (null: run until the window closes or the game quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Stop after this many seconds of real time.</summary>
    public double? Seconds { get; init; }

    /// <summary>Save the last frame here as PNG before exiting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Run as fast as possible (benchmarks) instead of at the game's target frame rate.</summary>
    public bool Unpaced { get; init; }

    /// <summary>Open the sound device (silent without one).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Start time of the process, for the start-to-first-frame figure.</summary>
    public DateTime? ProcessStartUtc { get; init; }

    /// <summary>
    /// The 3D view's scale until the game picks one (null: 0.75 on a software rasteriser, where
    /// the fill is the frame, else 1).
    /// </summary>
    public float? RenderScale { get; init; }

    /// <summary>Time the passes of every n-th frame (0: never); the GL is finished after each pass of such a frame.</summary>
    public int PassTimingInterval { get; init; } = 10;

    /// <summary>Input from a script instead of the devices (the chapter probe); the window size still comes from the window.</summary>
    public WardZero.Engine.Input.ScriptedInputBackend? ScriptedInput { get; init; }
}

/// <summary>
/// The desktop host: a resizable window drawn through raylib. Each frame it ticks the world with
/// the real frame time, then draws the world's live view, the full-screen effect and the
/// canvases. It reads the world; it never changes game state (its only writes are the backends'
/// inputs and the pictures asked for by capture requests).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private GameWorld world = null!;
    private readonly RaylibHostOptions options;
    private readonly SceneRenderer renderer;
    private readonly RaylibAudio? audio;
    private readonly Fonts fonts;
    private readonly UiRenderer ui;
    private bool disposed;
    private bool cursorLocked;
    private bool fullscreenShown;
    private bool cursorHidden;
    private bool lastFocused;
    private bool lastMinimised;
    private bool attached;

    /// <summary>
    /// Whether a window can open: DISPLAY is set and its X socket exists. Opening a window without a
    /// display kills the process inside GL set-up, so this must be checked first.
    /// </summary>
    public static bool DisplayAvailable(out string problem)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            problem = "";
            return true;
        }
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        const string hint = "Run with --headless (no window), or under a virtual display: xvfb-run -a ward-zero ...";
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = string.IsNullOrWhiteSpace(wayland)
                ? $"No display: DISPLAY is not set, so no window can open. {hint}"
                : $"No X display: DISPLAY is not set (this build needs X11 or XWayland). {hint}";
            return false;
        }
        // ":N" or ":N.S" is a local display served through /tmp/.X11-unix/XN; "host:N" is remote.
        var d = display.Trim();
        int colon = d.LastIndexOf(':');
        if (colon < 0)
        {
            problem = $"DISPLAY='{display}' is not a display name. {hint}";
            return false;
        }
        var hostPart = d[..colon];
        var numberPart = d[(colon + 1)..];
        int dot = numberPart.IndexOf('.');
        if (dot >= 0) numberPart = numberPart[..dot];
        if (!int.TryParse(numberPart, out int number) || number < 0)
        {
            problem = $"DISPLAY='{display}' is not a display name. {hint}";
            return false;
        }
        if (hostPart.Length == 0 || hostPart == "unix")
        {
            var socket = $"/tmp/.X11-unix/X{number}";
            if (!File.Exists(socket))
            {
                problem = $"DISPLAY='{display}' but no X server is listening ({socket} is missing). {hint}";
                return false;
            }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Opens the window and gets the renderer ready. Check <see cref="DisplayAvailable"/> first. No
    /// world is needed yet, so the game's world and first scene can be built on another thread
    /// while the window opens; <see cref="Run"/> takes it.
    /// </summary>
    public RaylibHost(RaylibHostOptions? options = null)
    {
        this.options = options ?? new RaylibHostOptions();
        // The fonts' glyphs are drawn on a worker while the window opens; only their upload waits for it.
        var preparedFonts = Fonts.PrepareAsync();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        Step("window asked");
        RL.InitWindow(this.options.Width, this.options.Height, this.options.Title);
        Step("window open");
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (the X server refused it or has no OpenGL 3.3). Try --headless, or xvfb-run.");
        }
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(0);
        RendererName = GlInfo.Renderer();
        SoftwareRenderer = GlInfo.IsSoftware(RendererName);
        renderer = new SceneRenderer();
        Step("renderer");
        fonts = new Fonts(preparedFonts);
        Step("fonts");
        ui = new UiRenderer(renderer.Cache, fonts);
        renderer.WorldOverlay = ui.DrawWorldCanvases;
        if (this.options.Audio) audio = new RaylibAudio();
        Step("audio");
    }

    private void Step(string name)
    {
        if (options.ProcessStartUtc is DateTime t0) Timings.StartupSteps.Add((name, (DateTime.UtcNow - t0).TotalMilliseconds));
    }

    private void Attach(GameWorld w)
    {
        if (world is not null) throw new InvalidOperationException("This host already runs a world.");
        world = w;
        attached = true;
        world.UI.TextMeasurer = fonts;
        world.Rendering.HostFulfilsCaptures = true;
        world.Input.Backend = options.ScriptedInput is { } script ? new ScriptedWindowInput(script) : new RaylibInput();
        world.Rendering.DefaultRenderScale = options.RenderScale ?? (SoftwareRenderer ? SoftwareRenderScale : 1f);
        lastFocused = RL.IsWindowFocused();
        if (audio is not null)
        {
            if (audio.Ready) world.Audio.Backend = audio;
            else world.Log.Info("No sound device: the game runs silent.");
        }
    }

    public FrameTimings Timings { get; } = new();

    /// <summary>Raised once, on the main thread, when the first frame has been presented.</summary>
    public event Action? FirstFrameShown;

    /// <summary>The 3D view's default scale on a software rasteriser (see <see cref="RaylibHostOptions.RenderScale"/>).</summary>
    public const float SoftwareRenderScale = 0.75f;

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string RendererName { get; }

    /// <summary>True when the window is drawn by a software rasteriser.</summary>
    public bool SoftwareRenderer { get; }

    /// <summary>Draw calls of the last frame.</summary>
    public int LastDrawCalls => renderer.DrawCalls;

    /// <summary>
    /// Runs frames until the limit, the window closing or the game quitting. A frame: window keys,
    /// the world's tick, the pointer; captures, the 3D view, the full-screen pass, the canvases,
    /// present; then pacing. Every n-th frame (<see cref="RaylibHostOptions.PassTimingInterval"/>)
    /// the GL is finished after each pass so the passes can be timed on their own.
    /// </summary>
    public void Run(GameWorld world)
    {
        Attach(world);
        var clock = Stopwatch.StartNew();
        double last = 0;
        double nextDue = 0;
        bool first = true;
        while (true)
        {
            double start = clock.Elapsed.TotalSeconds;
            double dt = first ? 1.0 / 60.0 : start - last;
            last = start;
            bool timePasses = options.PassTimingInterval > 0 && Timings.Frames % options.PassTimingInterval == options.PassTimingInterval - 1;

            int uploadsBefore = renderer.Cache.MeshUploads + renderer.Cache.TextureUploads;
            HandleWindowKeys();
            world.Tick(dt);
            ApplyCursor();
            double afterLogic = clock.Elapsed.TotalSeconds;
            if (first) Step("first tick");

            bool lastFrame = world.QuitRequested
                || (options.Frames is int f && Timings.Frames + 1 >= f)
                || (options.Seconds is double s && start >= s);

            renderer.FulfilCaptures(world);
            RL.BeginDrawing();
            int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
            UiRenderer.Layout(world);
            renderer.DrawScene(world, w, h);
            double afterScene = Mark(timePasses, clock);
            if (first) Step("first 3D view");
            renderer.Composite(w, h);
            double afterPost = Mark(timePasses, clock);
            ui.Draw(world, w, h);
            double afterUi = Mark(timePasses, clock);
            if (first) Step("first canvases");
            if (lastFrame && options.Screenshot is not null) SaveScreenshot(options.Screenshot);
            RL.EndDrawing();
            double end = clock.Elapsed.TotalSeconds;

            if (first)
            {
                first = false;
                if (options.ProcessStartUtc is DateTime t0) Timings.FirstFrameMs = (DateTime.UtcNow - t0).TotalMilliseconds;
                Timings.FirstFrameJitMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
                FirstFrameShown?.Invoke();
            }
            Timings.Add((afterLogic - start) * 1000.0, (end - start) * 1000.0, renderer.DrawCalls, timePasses,
                uploaded: renderer.Cache.MeshUploads + renderer.Cache.TextureUploads != uploadsBefore);
            if (timePasses)
            {
                Timings.AddPasses(new PassTimes((afterScene - afterLogic) * 1000.0, (afterPost - afterScene) * 1000.0,
                    (afterUi - afterPost) * 1000.0, (end - afterUi) * 1000.0));
            }

            if (lastFrame || RL.WindowShouldClose())
            {
                Timings.Finish();
                break;
            }
            if (!options.Unpaced) nextDue = Pace(clock, nextDue, start);
        }
    }

    /// <summary>The clock after a pass; on a timed frame the GL first finishes the pass.</summary>
    private static double Mark(bool timed, Stopwatch clock)
    {
        if (timed) GlInfo.Finish();
        return clock.Elapsed.TotalSeconds;
    }

    private double Pace(Stopwatch clock, double nextDue, double frameStart)
    {
        int fps = world.Time.TargetFrameRate > 0 ? world.Time.TargetFrameRate : 60;
        double period = 1.0 / fps;
        nextDue = Math.Max(nextDue + period, frameStart);
        if (nextDue - frameStart > period * 2) nextDue = frameStart + period;
        while (true)
        {
            double remain = nextDue - clock.Elapsed.TotalSeconds;
            if (remain <= 0) break;
            if (remain > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remain - 0.0015));
            else Thread.SpinWait(50);
        }
        return nextDue;
    }

    /// <summary>Locks and hides the pointer while the game asks for it (first-person look).</summary>
    private void ApplyCursor()
    {
        bool lockNow = world.Input.CursorLocked && RL.IsWindowFocused();
        if (lockNow != cursorLocked)
        {
            cursorLocked = lockNow;
            if (lockNow) RL.DisableCursor();
            else RL.EnableCursor();
        }
        bool hide = !cursorLocked && !world.Input.CursorVisible;
        if (hide != cursorHidden)
        {
            cursorHidden = hide;
            if (hide) RL.HideCursor();
            else RL.ShowCursor();
        }
        // Only changes are passed on: a virtual display with no window manager never gives focus.
        bool focused = RL.IsWindowFocused();
        if (focused != lastFocused)
        {
            lastFocused = focused;
            world.SetFocus(focused);
        }
        // Minimised is the desktop's "in the background": the game keeps running (reminders fire
        // at their time), and behaviours hear it as a pause, as a phone's game going away would.
        bool minimised = RL.IsWindowMinimized();
        if (minimised != lastMinimised)
        {
            lastMinimised = minimised;
            world.SetPaused(minimised);
        }
    }

    /// <summary>The window keys flip the game's full-screen wish; the window then follows the wish.</summary>
    private void HandleWindowKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter)))
        {
            world.Rendering.Fullscreen = !world.Rendering.Fullscreen;
        }
        if (world.Rendering.Fullscreen != fullscreenShown)
        {
            fullscreenShown = world.Rendering.Fullscreen;
            RL.ToggleBorderlessWindowed();
        }
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, full);
        RL.UnloadImage(img);
        if (!ok) world.Log.Error($"Could not write the screenshot to {full}.");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!attached) { fonts.Dispose(); audio?.Dispose(); renderer.Dispose(); RL.CloseWindow(); return; }
        world.Rendering.HostFulfilsCaptures = false;
        if (audio is not null && ReferenceEquals(world.Audio.Backend, audio)) world.Audio.Backend = new WardZero.Engine.Audio.NullAudioBackend();
        audio?.Dispose();
        world.Input.Backend = null;
        world.UI.TextMeasurer = new WardZero.Engine.UI.MonospaceTextMeasurer();
        fonts.Dispose();
        renderer.Dispose();
        RL.CloseWindow();
    }
}
