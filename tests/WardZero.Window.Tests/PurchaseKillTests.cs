using System.Diagnostics;
using System.Text.Json;

namespace WardZero.Window.Tests;

/// <summary>
/// Kills a headless run at random moments while it buys through the stores' own buttons, again and
/// again on the same data folder, and checks after every kill that the stored profile holds no half
/// purchase: what every store took and what it gave still add up.
/// </summary>
public class PurchaseKillTests
{
    // The stock the purchase loop starts from in a fresh folder.
    private const long Coins0 = 50_000_000, Gems0 = 1_000_000, Points0 = 100, Elixir0 = 10_000_000;

    [Fact]
    public void A_kill_during_purchases_never_leaves_half_a_purchase()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wz-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(20261224);
        int checkedRuns = 0;
        long lastShield = 0;
        try
        {
            for (int run = 0; run < 10; run++)
            {
                RunAndKill(dir, TimeSpan.FromMilliseconds(50 + random.Next(1500)));
                if (ReadProfile(dir) is not { } p) continue; // killed before the first save
                Check(p, run);
                checkedRuns++;
                lastShield = p.GetProperty("shieldNumber").GetInt64();
            }
            Assert.True(checkedRuns >= 5, $"only {checkedRuns} runs got as far as a purchase");
            Assert.True(lastShield > 1, "the loop bought something");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Check(JsonElement p, int run)
    {
        long N(string name) => p.GetProperty(name).GetInt64();
        string at = $"after kill {run}: {p}";
        if (N("coins") == 0) return; // the stock was not written yet

        // Mixes take 100 of each colour; only mixes touch blue and yellow.
        long mixed = Elixir0 - N("blueElixir");
        Assert.True(mixed % 100 == 0 && N("yellowElixir") == N("blueElixir"), "a mix took only some colours " + at);
        long mixes = mixed / 100;
        // Conversions move 10 red to green for 100 coins.
        long red = N("redElixir"), green = N("greenElixir");
        Assert.True(red + green == 2 * (Elixir0 - mixed), "a conversion lost or made elixir " + at);
        Assert.True((green - red) % 20 == 0 && green >= red, "a conversion moved only one side " + at);
        long conversions = (green - red) / 20;
        long shields = N("shieldNumber") - 1;
        Assert.True(N("coins") == Coins0 - 500 * shields - 100 * conversions, "coins and purchases disagree " + at);
        // Skill points plus what the levels cost stay the stock; resets cost 30 gems each, mixes pay 10.
        long speed = N("speed");
        Assert.Equal(Points0, N("skill") + speed * (speed - 1) / 2);
        long resetsGems = Gems0 + 10 * mixes - N("gems");
        Assert.True(resetsGems >= 0 && resetsGems % 30 == 0, "gems and purchases disagree " + at);
    }

    /// <summary>Starts the loop, waits until it is buying (its profile is written after the start), then kills it <paramref name="after"/> later.</summary>
    private static void RunAndKill(string dataDir, TimeSpan after)
    {
        var file = Path.Combine(dataDir, "preferences.txt");
        var before = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo { FileName = dotnet, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var a in new[] { Executable.Dll, "--headless", "--scene", "Dev_PurchaseLoop", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var started = Stopwatch.StartNew();
        while (!(File.Exists(file) && File.GetLastWriteTimeUtc(file) > before) && started.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited) Thread.Sleep(20);
        bool exited = p.WaitForExit(after);
        Assert.False(exited, $"the purchase loop stopped by itself (exit {(exited ? p.ExitCode : 0)})");
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    /// <summary>The stored profile of the data folder, or null when none was written yet.</summary>
    private static JsonElement? ReadProfile(string dataDir)
    {
        var file = Path.Combine(dataDir, "preferences.txt");
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.GetProperty("values").TryGetProperty("PlayerStats", out var entry)) return null;
        using var stats = JsonDocument.Parse(entry.GetProperty("text").GetString()!);
        return stats.RootElement.Clone();
    }
}
