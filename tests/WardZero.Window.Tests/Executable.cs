using System.Diagnostics;
using System.Text.Json;

namespace WardZero.Window.Tests;

/// <summary>Runs the built ward-zero executable (same configuration as these tests) and collects what it left.</summary>
internal static class Executable
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot { get; } = FindRoot();

    public static string Dll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var path = Path.Combine(RepoRoot, "src", "WardZero.Desktop", "bin", config, "net10.0", "ward-zero.dll");
            Assert.True(File.Exists(path), $"The executable is not built at {path}.");
            return path;
        }
    }

    public static bool XvfbAvailable => FindOnPath("xvfb-run") is not null;

    /// <summary>Runs the game, optionally under a fresh virtual display, with environment changes.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? env = null, int timeoutSeconds = 180)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (underXvfb)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet, Dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = dotnet;
            psi.ArgumentList.Add(Dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A run without --data-dir must neither read nor lock this machine's own profile, nor meet
        // another test run's lock on it: each run gets folders of its own unless the test names them.
        var home = Directory.CreateTempSubdirectory("wz-exe-").FullName;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"ward-zero did not finish within {timeoutSeconds} s. stderr so far: {stderr.Result}");
        }
        p.WaitForExit();
        try { Directory.Delete(home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static JsonElement ReadStatus(string path)
    {
        Assert.True(File.Exists(path), $"No status file at {path}.");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "WardZero.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("Cannot find the repository root (WardZero.slnx) above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// A test that needs a virtual display. Without xvfb-run it is skipped with a reason, except on CI
/// (CI=true), where a missing display server is a failure of the machine set-up and must show.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Executable.XvfbAvailable && !IsCi) Skip = "xvfb-run is not installed (apt-get install xvfb); the window test needs a virtual display.";
    }

    internal static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Executable.XvfbAvailable && !WindowFactAttribute.IsCi) Skip = "xvfb-run is not installed (apt-get install xvfb); the window test needs a virtual display.";
    }
}
