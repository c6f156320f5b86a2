/*
 * Starts the game from its command line and turns the outcome into an exit code. Main settles what
 * can end the start early, then holds the data folder's lock while Run plays. Run either ticks the
 * world without a window, or builds it on a worker while the main thread opens the window, and
 * joins the two before the frame loop. A loop that ends without an error then tells the world it
 * is quitting and shuts the notifications down; the status file, if asked for, comes last and is
 * written after a failed loop too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using WardZero.Desktop.Demo;
using WardZero.Engine.Core;
using WardZero.Engine.Hosting;
using WardZero.Engine.Raylib;
using WardZero.Engine.Scenes;
using WardZero.Engine.Storage;

namespace WardZero.Desktop;

internal static class Program
{
    /// <summary>
    /// Returns 2 when the start is refused (bad arguments, unusable path, no display, unknown
    /// scene) and 1 when the run itself fails. The checks run before the lock is taken and before a
    /// world exists, so a refusal there leaves nothing to undo.
    /// </summary>
    private static int Main(string[] args)
    {
        DateTime processStart;
        // Counting from the process's own start takes in the time the runtime needed before Main.
        // It is in UTC because Run subtracts it from DateTime.UtcNow.
        using (var self = Process.GetCurrentProcess()) processStart = self.StartTime.ToUniversalTime();

        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"ward-zero: {e.Message}");
            Console.Error.WriteLine("Try 'ward-zero --help'.");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            OutputPaths.CheckDataFolder(cl.DataDir);
            OutputPaths.CheckOutputFile("--status", cl.Status);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"ward-zero: {e.Message}");
            return 2;
        }
        // Comes before the display check and the lock: a reminder needs no window, and
        // RunNotifyCommand takes the data folder's lock itself, which it reads as a running game
        // when it is held.
        if (cl.Notify is int reminder)
        {
            return DesktopNotifications.RunNotifyCommand(reminder, cl.DataDir is null ? GameWorld.DefaultDataDirectory() : Path.GetFullPath(cl.DataDir));
        }
        if (!cl.Headless && !RaylibHost.DisplayAvailable(out var problem))
        {
            Console.Error.WriteLine($"ward-zero: {problem}");
            return 2;
        }

        // The data folder is held for the whole run: a second start on it never plays on the same profile.
        var dataDir = cl.DataDir is null ? GameWorld.DefaultDataDirectory() : Path.GetFullPath(cl.DataDir);
        // Only HeldElsewhere turns the start away. Any other outcome goes on to play, and the
        // using below accepts a null lock.
        if (DataFolderLock.TryAcquire(dataDir, out var folderLock, out var holder) == DataFolderLock.Outcome.HeldElsewhere)
        {
            return AlreadyRunning.Tell(cl, dataDir, holder);
        }
        // Released when Main returns, which is after Run has disposed its world, so a second start
        // cannot get the folder while this world is still closing.
        using var heldForTheRun = folderLock;
        if (!cl.Headless) StartJitProfile(cl, dataDir);
        try
        {
            return Run(cl, processStart);
        }
        catch (CommandLineException e)
        {
            // A scene name can be checked only once a world has registered its scenes, so an
            // unknown one surfaces here, from inside Run, and still ends as a plain message with
            // exit code 2.
            Console.Error.WriteLine($"ward-zero: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ward-zero: stopped by an unexpected error: {e}");
            return 1;
        }
    }

    /// <summary>
    /// The runtime's multi-core JIT: a run records which methods it had to compile just in time
    /// (generic code over the game's own types is not in the precompiled assemblies), and the next
    /// start compiles them in the same order on a spare core while the window opens, ahead of the
    /// main thread that will call them. The record is a cache beside the player's data (only the
    /// process holding the data folder writes it); a missing, stale or damaged one only means
    /// that start compiles as it goes.
    /// </summary>
    private static void StartJitProfile(CommandLine cl, string dataDir)
    {
        // With --data-dir the record stays inside that folder, so a run on a separate profile
        // leaves the user's own cache alone.
        var folder = cl.DataDir is null ? DefaultCacheDirectory() : Path.Combine(dataDir, "cache");
        try
        {
            Directory.CreateDirectory(folder);
            // The root has to be set first: StartProfile takes only a file name and looks for it
            // under the root.
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A start without the record is only slower.
        }
    }

    /// <summary>The file (in the cache folder) the multi-core JIT reads at start and writes at exit.</summary>
    internal const string JitProfileName = "startup.jitprofile";

    /// <summary>$XDG_CACHE_HOME/ward-zero, or ~/.cache/ward-zero.</summary>
    private static string DefaultCacheDirectory()
    {
        var root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // A blank variable counts as unset; combined as it is, it would give a folder relative to
        // the working directory.
        if (string.IsNullOrWhiteSpace(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "ward-zero");
    }

    /// <summary>
    /// Plays one run and returns its exit code. Errors in the frame loop are logged to the world
    /// and become code 1 instead of leaving the method, so the status file can still be written; a
    /// CommandLineException from building the world goes on to Main.
    /// </summary>
    private static int Run(CommandLine cl, DateTime processStart)
    {
        if (cl.Headless)
        {
            var (world, definition) = CreateWorld(cl);
            using (world)
            {
                var timings = new FrameTimings();
                int code = 0;
                try
                {
                    // Without a window there is nothing to overlap with, so the world and its
                    // first scene are built right here on the main thread, with no background work
                    // held back.
                    using (world.Enter()) world.Scenes.LoadSceneNow(definition.BuildIndex);
                    RunHeadless(world, cl, timings);
                    world.NotifyQuit();
                    DesktopNotifications.Shutdown(world);
                }
                catch (Exception e) when (e is not OutOfMemoryException and not CommandLineException)
                {
                    world.Log.Exception(e, "Unhandled error in the frame loop");
                    code = 1;
                }
                // Max keeps the worse result: a loop that failed with 1 stays 1 though the write
                // returns 0, and a clean loop becomes 1 when the write fails.
                if (cl.Status is not null) code = Math.Max(code, WriteStatus(cl.Status, world, timings));
                return code;
            }
        }

        // Both threads record steps while the window opens, hence the concurrent queue. Each entry
        // holds the milliseconds since the process started.
        var steps = new System.Collections.Concurrent.ConcurrentQueue<(string, double)>();
        void Step(string name) => steps.Enqueue((name, (DateTime.UtcNow - processStart).TotalMilliseconds));
        Step("main");
        // Created ahead of the build because both sides share this one instance: the worker hands
        // it to the probe as its script, and the main thread gives it to the host as its input.
        // Without a probe it stays null.
        var probeInput = cl.Probe is null ? null : new WardZero.Engine.Input.ScriptedInputBackend();
        // The world and its first scene are built on a worker while the window opens and the
        // renderer warms up; the main thread does not touch the world until the build is joined.
        var build = Task.Run(() =>
        {
            var (world, definition) = CreateWorld(cl, holdBackgroundWork: true);
            try
            {
                // The first picture does not wait for the ward's textures: those still painting
                // on workers come as flat stand-ins and fill in over the first frames.
                var content = WardZero.Game.Content.ContentLibrary.Of(world);
                content.PaintLater = true;
                try
                {
                    using (world.Enter()) world.Scenes.LoadSceneNow(definition.BuildIndex);
                }
                finally
                {
                    content.PaintLater = false;
                }
                if (cl.Probe is not null)
                {
                    using (world.Enter()) world.Objects.Create("Chapter probe").AddComponent<ChapterProbe>().Script = probeInput!;
                }
                if (cl.Switch is not null)
                {
                    // Resolved while building, so an unknown target ends the start at the join
                    // instead of after the menu has been shown.
                    int target = ResolveScene(world, cl.Switch, cl).BuildIndex;
                    using (world.Enter()) world.Objects.Create("Switch probe").AddComponent<SwitchProbe>().Target = target;
                }
                StaticBatches.Prepare(world);
                // Queued before the task completes, so the step is there when the main thread
                // joins and copies the list.
                Step("scene built");
                return world;
            }
            catch
            {
                // Until the task returns, no one else has a reference to this world, so a failed
                // build has to dispose it here.
                world.Dispose();
                throw;
            }
        });
        RaylibHost host;
        try
        {
            // Limits given on the command line win over the defaults. A bench with neither
            // --frames nor --seconds stops after 600 frames; with --seconds alone it gets no frame
            // limit. An ordinary game has neither limit and runs until it quits.
            host = new RaylibHost(new RaylibHostOptions
            {
                Frames = cl.Frames ?? (cl.Bench && cl.Seconds is null ? 600 : null),
                // A probe quits by itself; the limit only stops one whose chapter never starts.
                Seconds = cl.Seconds ?? (cl.Probe is not null ? ChapterProbe.StartSeconds + ChapterProbe.PlaySeconds + 30
                    : cl.Switch is not null ? SwitchProbe.MenuSeconds + SwitchProbe.SettleSeconds + 30 : null),
                Screenshot = cl.Screenshot,
                Unpaced = cl.Bench || cl.Probe is not null,
                // Timing the passes finishes the GL three times a frame, a small hitch of its own:
                // only runs that report figures pay for it.
                PassTimingInterval = cl.Status is not null || cl.Bench || cl.Probe is not null || cl.Switch is not null ? 10 : 0,
                Audio = !cl.Bench && cl.Probe is null,
                ProcessStartUtc = processStart,
                RenderScale = cl.RenderScale,
                ScriptedInput = probeInput,
                Width = cl.Size?.Width ?? 1280,
                Height = cl.Size?.Height ?? 720,
            });
        }
        catch
        {
            // The window failed, but the build is still running and will own a world: wait for it
            // and dispose the result. If the build failed as well, it has disposed its own world,
            // and its error is dropped in favour of the host's, which is rethrown.
            try { build.Wait(); build.Result.Dispose(); }
            catch (AggregateException) { }
            throw;
        }
        // The world's using lies inside this one, so the world is disposed while the host still
        // exists.
        using (host)
        {
            Step("window and renderer ready");
            GameWorld world;
            try
            {
                // GetResult rethrows the worker's own exception, where Wait or Result would wrap
                // it in an AggregateException. The filter below relies on that to let a
                // CommandLineException through to Main.
                world = build.GetAwaiter().GetResult();
                Step("scene joined");
                // The worker has finished, so the queue is complete. Each thread reads the clock
                // before it queues its step, so the queue's order can differ from the order in
                // time; the sort puts that right.
                host.Timings.StartupSteps.AddRange(steps);
                host.Timings.StartupSteps.Sort((a, b) => a.Ms.CompareTo(b.Ms));
            }
            catch (Exception e) when (e is not CommandLineException and not OutOfMemoryException)
            {
                Console.Error.WriteLine($"ward-zero: the first scene could not be built: {e}");
                return 1;
            }
            using (world)
            {
                int code = 0;
                // Worker jobs held back while the window opened start once the first frame is shown.
                host.FirstFrameShown += BackgroundWork.For(world).Release;
                // The probes were created on the worker, possibly before the host existed, so they
                // get its timings here, after the join and before the loop starts.
                if (world.Objects.FindFirst<ChapterProbe>() is { } probe) probe.Timings = host.Timings;
                if (world.Objects.FindFirst<SwitchProbe>() is { } switchProbe) switchProbe.Timings = host.Timings;
                try
                {
                    host.Run(world);
                    world.NotifyQuit();
                    DesktopNotifications.Shutdown(world);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The quit notice is skipped after such an error, but the figures below are
                    // still printed and the status file is still written, with exit code 1.
                    world.Log.Exception(e, "Unhandled error in the frame loop");
                    code = 1;
                }
                var timings = host.Timings;
                if (cl.Bench || cl.Probe is not null)
                {
                    var p = timings.PassMedians;
                    string what = cl.Probe is null ? "400 objects, 8 lights" : $"probe of {world.Scenes.Active.Name}";
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{(cl.Probe is null ? "bench" : "probe")}: {timings.Frames} frames at 1280x720, {what}, {host.LastDrawCalls} draws, render scale {world.Rendering.RenderScale:0.##}: frame median {timings.FrameMedian:0.00} ms, p95 {timings.FrameP95:0.00} ms, longest {timings.FrameMax:0.0} ms, CPU {timings.CpuMsPerFrame:0.0} ms a frame, logic median {timings.LogicMedian:0.000} ms; passes 3D {p.SceneMs:0.00}, post {p.PostMs:0.00}, UI {p.UiMs:0.00}, present {p.PresentMs:0.00} ms; first frame {timings.FirstFrameMs:0} ms after start, peak memory {FrameTimings.PeakMemoryMb():0} MB"));
                }
                if (cl.Switch is not null)
                {
                    var frames = timings.SwitchFrames.ToList();
                    // Splits the recorded frames into loading and chapter. With 300 frames, 40 of
                    // them before arrival, the first 40 are reported as loading and the other 260
                    // as chapter. The longest frame reads 0 when none were recorded.
                    int before = Math.Min(timings.SwitchFramesBeforeArrival, frames.Count);
                    string Slow(IEnumerable<double> f) => string.Join(", ", f.Where(x => x > SlowFrameMs).Select(x => x.ToString("0", CultureInfo.InvariantCulture)));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"switch: menu to {world.Scenes.Active.Name} in {timings.SwitchMs:0} ms to its first frame; longest frame {frames.DefaultIfEmpty().Max():0} ms, {frames.Count(f => f > SlowFrameMs)} frames over {SlowFrameMs} ms (loading: {Slow(frames.Take(before))}; chapter: {Slow(frames.Skip(before))}) through {SwitchProbe.SettleSeconds} s of the chapter"));
                }
                if (cl.Status is not null) code = Math.Max(code, WriteStatus(cl.Status, world, timings, host));
                return code;
            }
        }
    }

    /// <summary>A frame longer than this reads as a freeze.</summary>
    private const int SlowFrameMs = 100;

    /// <summary>The world with its services and scenes registered, and the scene to start in.</summary>
    /// <param name="holdBackgroundWork">
    /// Holds the world's worker jobs (textures painted ahead, the menu's music and pictures) until
    /// the caller releases them, so they do not compete with the window and the first frame.
    /// </param>
    private static (GameWorld World, SceneDefinition Start) CreateWorld(CommandLine cl, bool holdBackgroundWork = false)
    {
        // Null leaves the choice of folder to the world, so code further down must use
        // world.DataDirectory, not this variable.
        string? dataDir = cl.DataDir is null ? null : Path.GetFullPath(cl.DataDir);
        var world = new GameWorld(new WorldOptions
        {
            DataDirectory = dataDir,
            StateDirectory = dataDir is null ? null : Path.Combine(dataDir, "logs"),
            Seed = cl.Seed,
            LogToConsole = true,
        });
        try
        {
            // Held before any scene is registered or loaded, so jobs queued by those steps wait
            // too. Run releases them at the first shown frame; a caller that asks for the hold has
            // to do the same.
            if (holdBackgroundWork) BackgroundWork.For(world).Hold();
            world.Services.Set(new HostSettings
            {
                HostName = cl.Headless ? "headless" : "raylib",
                HasWindow = !cl.Headless,
                TouchControls = cl.Touch,
            });
            using (world.Enter())
            {
                DesktopScenes.Register(world);
                if (cl.Bench) world.Scenes.Register(DemoRooms.BenchIndex, DemoRooms.BenchName, DemoRooms.Bench);
                world.Scenes.Register(HostCheck.Index, HostCheck.Name, HostCheck.Build);
                // The switch probe measures the way out of the menu, so it starts there.
                var start = cl.Probe
                    ?? (cl.Switch is not null ? WardZero.Game.Core.SceneLoader.MenuSceneIndex.ToString(CultureInfo.InvariantCulture)
                    : cl.Bench && cl.Scene is null ? DemoRooms.BenchIndex.ToString(CultureInfo.InvariantCulture) : cl.Scene);
                // Resolved after the registrations, since the lookup goes through them. The order
                // of choice is --probe, the menu for --switch, the bench room for a bench without
                // --scene, then --scene; null means build index 0. Indices travel as text so that
                // one lookup serves them all.
                var scene = ResolveScene(world, start, cl);
                DesktopNotifications.Install(world, world.DataDirectory);
                return (world, scene);
            }
        }
        catch
        {
            // The caller owns the world only once it is returned; a failure before that, such as
            // an unknown scene, disposes it here.
            world.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Ticks in fixed steps of 1/60 s without waiting between them, so game time runs as fast as
    /// the machine allows. With no limit given it goes on until the world asks to quit.
    /// </summary>
    private static void RunHeadless(GameWorld world, CommandLine cl, FrameTimings timings)
    {
        const double dt = 1.0 / 60.0;
        // --frames wins over --seconds, and seconds are game time, rounded up to whole ticks: 2.5
        // s is 150 ticks, and 0.51 s is 30.6, so 31. The tiny subtraction keeps a product that
        // rounding left just above a whole number from costing an extra tick.
        long? limit = cl.Frames is int f ? f : cl.Seconds is double s ? (long)Math.Ceiling(s * 60 - 1e-9) : null;
        var sw = new Stopwatch();
        for (long i = 0; limit is null || i < limit; i++)
        {
            sw.Restart();
            world.Tick(dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            // Nothing is drawn, so the tick is the whole frame and its time serves for both
            // figures.
            timings.Add(ms, ms);
            // Checked after the tick is recorded, so the tick that asks to quit is counted too.
            if (world.QuitRequested) break;
        }
    }

    /// <summary>
    /// Text that parses as an integer is looked up only as a build index: "3" means index 3, even
    /// if a scene bears that name. Other text is looked up by name. A miss throws with the list of
    /// registered scenes, sorted by index.
    /// </summary>
    private static SceneDefinition ResolveScene(GameWorld world, string? scene, CommandLine cl)
    {
        SceneDefinition? d;
        if (scene is null) d = world.Scenes.Lookup(0);
        else if (int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) d = world.Scenes.Lookup(index);
        else d = world.Scenes.Lookup(scene);
        if (d is not null) return d;
        var known = string.Join(", ", world.Scenes.Definitions.OrderBy(x => x.BuildIndex).Select(x => $"{x.BuildIndex} {x.Name}"));
        throw new CommandLineException(scene is null
            ? "No start-up scene (build index 0) is registered."
            : $"{(cl.Probe is null ? "--scene" : "--probe")}: no scene '{scene}'. Scenes: {known}.");
    }

    /// <summary>Writes the status file atomically; a failure is told on standard error and makes the exit code 1.</summary>
    private static int WriteStatus(string path, GameWorld world, FrameTimings t, RaylibHost? host = null)
    {
        // Only file errors are handled here, among them the IOException WriteAtomically throws for
        // a target that is not a regular file. Anything else goes on to Main's handlers.
        try
        {
            OutputPaths.WriteAtomically(path, stream => WriteStatusJson(stream, world, t, host));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ward-zero: the status file '{path}' could not be written: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Some entries are optional, so a reader must allow for their absence: the start-up steps when
    /// none were recorded, the switch figures when none were measured, and the drawing figures when
    /// there is no host.
    /// </summary>
    private static void WriteStatusJson(Stream stream, GameWorld world, FrameTimings t, RaylibHost? host)
    {
        // Disposing the writer pushes its buffered JSON into the stream but leaves the stream
        // open, which WriteAtomically needs: it flushes the stream to disk right after this
        // returns.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            var active = world.Scenes.Active;
            w.WriteStartObject();
            w.WriteString("scene", active.Name);
            w.WriteNumber("sceneIndex", active.BuildIndex);
            w.WriteNumber("frames", t.Frames);
            w.WriteNumber("logicMsMedian", Math.Round(t.LogicMedian, 3));
            w.WriteNumber("frameMsMedian", Math.Round(t.FrameMedian, 3));
            w.WriteNumber("frameMsP95", Math.Round(t.FrameP95, 3));
            w.WriteNumber("peakMemoryMb", Math.Round(FrameTimings.PeakMemoryMb(), 1));
            w.WriteNumber("errors", world.Log.ErrorCount);
            w.WriteNumber("firstFrameMs", Math.Round(t.FirstFrameMs, 1));
            w.WriteNumber("firstFrameJitMs", Math.Round(t.FirstFrameJitMs, 1));
            if (t.StartupSteps.Count > 0)
            {
                w.WriteStartObject("startupMs");
                foreach (var (step, ms) in t.StartupSteps) w.WriteNumber(step, Math.Round(ms, 1));
                // Added by hand because the steps are copied at the join, before any frame has
                // been shown.
                w.WriteNumber("first frame", Math.Round(t.FirstFrameMs, 1));
                w.WriteEndObject();
            }
            w.WriteNumber("longestFrameMs", Math.Round(t.LongestFrameMs, 3));
            w.WriteNumber("cpuMsPerFrame", Math.Round(t.CpuMsPerFrame, 3));
            w.WriteNumber("frameMsMax", Math.Round(t.FrameMax, 3));
            var slow = t.SlowFrames;
            w.WriteStartObject("slowFrames");
            w.WriteNumber("overTwiceMedian", slow.Slow);
            w.WriteNumber("withCollection", slow.SlowWithCollection);
            w.WriteNumber("passesTimed", slow.SlowPassesTimed);
            w.WriteNumber("withUploads", slow.SlowWithUploads);
            w.WriteEndObject();
            w.WriteStartObject("framesWithCollection");
            w.WriteNumber("any", slow.FramesWithCollection);
            w.WriteNumber("gen1", slow.FramesWithGen1);
            w.WriteNumber("gen2", slow.FramesWithGen2);
            w.WriteEndObject();
            // A time of 0 means no switch was measured, so the three figures are left out instead
            // of being written as zeros.
            if (t.SwitchMs > 0)
            {
                w.WriteNumber("switchMs", Math.Round(t.SwitchMs, 1));
                w.WriteNumber("switchLongestFrameMs", Math.Round(t.SwitchFrames.DefaultIfEmpty().Max(), 1));
                w.WriteNumber("switchSlowFrames", t.SwitchFrames.Count(f => f > SlowFrameMs));
            }
            // What the last frame drew (window only), and what the world holds to draw.
            if (host is not null)
            {
                w.WriteNumber("drawCalls", host.LastDrawCalls);
                w.WriteNumber("drawCallsMedian", t.DrawCallsMedian);
                var p = t.PassMedians;
                w.WriteStartObject("passMsMedian");
                w.WriteNumber("scene3d", Math.Round(p.SceneMs, 3));
                w.WriteNumber("post", Math.Round(p.PostMs, 3));
                w.WriteNumber("ui", Math.Round(p.UiMs, 3));
                w.WriteNumber("present", Math.Round(p.PresentMs, 3));
                w.WriteNumber("framesTimed", p.Frame);
                w.WriteEndObject();
                w.WriteNumber("renderScale", world.Rendering.RenderScale);
                w.WriteString("glRenderer", host.RendererName);
            }
            // These counts come from the world, not the host, so a headless run reports them as
            // well.
            w.WriteNumber("renderers", world.Rendering.Renderers.Count);
            w.WriteNumber("activeLights", world.Rendering.ActiveLights().Count());
            w.WriteEndObject();
        }
    }
}
