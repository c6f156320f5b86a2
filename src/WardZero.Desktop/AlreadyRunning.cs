using System.Numerics;
using WardZero.Engine.Core;
using WardZero.Engine.Raylib;
using WardZero.Engine.Rendering;
using WardZero.Engine.Scenes;
using WardZero.Game.UI;

namespace WardZero.Desktop;

/// <summary>
/// What a second start on a data folder that a running game holds does: it says so (on standard
/// error, and in its window when it has one) and never plays, so neither copy saves over the
/// other's progress. Its window's world keeps its files in a throw-away folder, not the profile's.
/// </summary>
internal static class AlreadyRunning
{
    public const int ExitCode = 3;

    public static string Message(string dataDir, string? holder) =>
        $"Ward Zero is already running on this profile{(holder is null ? "" : $" ({holder})")}. Switch to that window, or close it first. Data folder: {dataDir}";

    public static int Tell(CommandLine cl, string dataDir, string? holder)
    {
        var message = Message(dataDir, holder);
        Console.Error.WriteLine($"ward-zero: {message}");
        if (cl.Headless) return ExitCode;

        var scratch = Path.Combine(Path.GetTempPath(), $"ward-zero-second-start-{Environment.ProcessId}");
        try
        {
            using var world = new GameWorld(new WorldOptions { DataDirectory = scratch, StateDirectory = scratch, LogToConsole = false });
            world.Scenes.Register(0, "AlreadyRunning", _ => Build(world, message));
            using (world.Enter()) world.Scenes.LoadSceneNow(0);
            using var host = new RaylibHost(new RaylibHostOptions { Seconds = cl.Seconds ?? 12, Frames = cl.Frames, Screenshot = cl.Screenshot, Audio = false });
            host.Run(world);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The message is on standard error already; a window that cannot open changes nothing.
            Console.Error.WriteLine($"ward-zero: the message window could not be shown: {e.Message}");
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
        return ExitCode;
    }

    private static void Build(GameWorld world, string message)
    {
        var eye = world.Objects.Create("Main Camera");
        eye.AddComponent<Camera>().Background = new Color(0.02f, 0.025f, 0.025f);
        var canvas = UiKit.Canvas(world, "Message");
        UiKit.Panel(canvas.Transform, "Panel", UiKit.Center, Vector2.Zero, new Vector2(1300f, 360f));
        UiKit.Label(canvas.Transform, "Title", "ALREADY RUNNING", UiKit.Center, new Vector2(0f, 110f), new Vector2(1200f, 80f), 56f, UiTheme.Gold, bold: true);
        UiKit.Label(canvas.Transform, "Text", message, UiKit.Center, new Vector2(0f, -40f), new Vector2(1200f, 200f), plain: true);
    }
}
