/*
 * Measures how long saves take over HTTP when many players write at once, and turns the outcome
 * into an exit code. For each chosen engine a fresh service is started, players sign in one after
 * another, and then one task per player sends its saves on a shared clock. The tasks share a
 * latency array, an error count and a save count, the counts updated only through Interlocked.
 * Sorting happens once the tasks have ended, and the service stops before its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using WardZero.Game.Core;
using WardZero.Services;
using WardZero.Services.Tests;

namespace WardZero.Bench;

/// <summary>
/// Load on the save service: many players, each saving its whole cloud copy once a second, against
/// the real service in this process on a free loopback port (SQLite in a temporary file, or
/// PostgreSQL in a throw-away cluster with fsync on). Bounded: a fixed number of rounds per player and a hard
/// time limit. Prints the latency percentiles of the saves.
/// <code>dotnet run -c Release --project bench/WardZero.Bench -- save-load [sqlite|postgres|both] [players] [seconds]</code>
/// </summary>
public static class SaveServiceLoad
{
    /// <summary>
    /// The first argument is the save-load word itself, so options start at index 1. Returns 0 only
    /// if no engine counted as failed, which lets a script check the goal.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        string engines = args.Length > 1 ? args[1] : "both";
        int players = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 500;
        int seconds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 20;
        using var pg = new PostgresCluster { Durable = true }; // fsync on, as a real server runs
        int failed = 0;
        foreach (var engine in engines == "both" ? ["sqlite", "postgres"] : new[] { engines })
        {
            var r = await Measure(engine, pg, players, seconds);
            Console.WriteLine(r);
            if (r.Errors > 0 || r.P99Ms > 50) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Saves counts finished attempts, failed ones included, so Errors is a part of it and not an
    /// addition.
    /// </summary>
    public sealed record Result(string Engine, int Players, int Saves, int Errors, double P50Ms, double P95Ms, double P99Ms, double MaxMs, double Seconds)
    {
        public override string ToString() =>
            $"{Engine,-8} {Players} players, {Saves} saves in {Seconds:0.0} s ({Saves / Seconds:0} /s), errors {Errors}: " +
            $"p50 {P50Ms:0.0} ms, p95 {P95Ms:0.0} ms, p99 {P99Ms:0.0} ms, max {MaxMs:0.0} ms  (goal p99 <= 50 ms: {(P99Ms <= 50 ? "met" : "MISSED")})";
    }

    private static async Task<Result> Measure(string engine, PostgresCluster pg, int players, int seconds)
    {
        string folder = Path.Combine(Path.GetTempPath(), "wz-load-" + Guid.NewGuid().ToString("N"));
        // Just one storage key is set, and any engine name but sqlite takes the PostgreSQL branch.
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            // Every bench player signs in from the same loopback address.
            ["Limits:SignInPermitsPerMinute"] = "100000",
            [engine == "sqlite" ? "Storage:SqlitePath" : "Storage:Postgres"] = engine == "sqlite" ? Path.Combine(folder, "saves.db") : pg.NewDatabase(),
        };
        var app = await SaveService.BuildAsync([], b =>
        {
            b.Configuration.AddInMemoryCollection(settings);
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only after
            // StartAsync.
            var baseUrl = new Uri(app.Urls.First() + "/");
            // One connection per player keeps requests from queueing in the client, which would
            // count as service latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = baseUrl,
                Timeout = TimeSpan.FromSeconds(10),
            };
            var sessions = new (string Id, string Token)[players];
            for (int i = 0; i < players; i++)
            {
                var j = await (await http.PostAsync("v1/players/anonymous", null)).Content.ReadFromJsonAsync<JsonElement>();
                sessions[i] = (j.GetProperty("playerId").GetString()!, j.GetProperty("token").GetString()!);
            }
            var payload = SamplePayload();
            // Each player makes at most one save per round, so 500 players over 20 seconds need at
            // most 10,000 slots.
            var latencies = new double[players * seconds];
            int errors = 0, count = 0;
            var hardStop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 30));
            var clock = Stopwatch.StartNew();
            var tasks = Enumerable.Range(0, players).Select(async p =>
            {
                // Spread the players over the second so the load is steady, as real players' saves are.
                var start = TimeSpan.FromSeconds(p / (double)players);
                for (int round = 0; round < seconds && !hardStop.IsCancellationRequested; round++)
                {
                    var due = start + TimeSpan.FromSeconds(round);
                    // Due times come from the shared clock, not the previous save, so delays don't
                    // add up. With 500 players, player 250 starts at 0.5 s and its round 3 is due
                    // at 3.5 s; if that has passed, it sends at once.
                    var wait = due - clock.Elapsed;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, hardStop.Token).ConfigureAwait(false);
                    using var m = new HttpRequestMessage(HttpMethod.Put, $"v1/players/{sessions[p].Id}/data/player_data") { Content = JsonContent.Create(new { value = payload }) };
                    m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessions[p].Token);
                    long t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        using var r = await http.SendAsync(m, hardStop.Token).ConfigureAwait(false);
                        if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        // The client's 10 s timeout also surfaces as TaskCanceledException, so a
                        // request that hangs counts as an error.
                        Interlocked.Increment(ref errors);
                    }
                    // The increment hands each attempt its own slot, in order of completion across
                    // players.
                    latencies[Interlocked.Increment(ref count) - 1] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
            }).ToArray();
            // A hard stop during the delay cancels that player's task; WhenAll still waits for the
            // others, and the saves so far are reported.
            try { await Task.WhenAll(tasks); } catch (OperationCanceledException) { }
            double elapsed = clock.Elapsed.TotalSeconds;
            // Slots past count still hold zero and would pull the percentiles down.
            var done = latencies.AsSpan(0, count).ToArray();
            Array.Sort(done);
            // Nearest rank: with 250 samples, p99 gives 247.5, rounded up to 248, so index 247.
            double P(double q) => done.Length == 0 ? double.NaN : done[Math.Min(done.Length - 1, (int)Math.Ceiling(q * done.Length) - 1)];
            return new Result(engine, players, count, errors, P(0.50), P(0.95), P(0.99), done.Length == 0 ? double.NaN : done[^1], elapsed);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            // Pooled connections can keep the database file open, which may block deleting the
            // folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A cloud copy of a mid-game profile, as the game uploads it (about 2 KB).</summary>
    private static string SamplePayload()
    {
        // Fixed values give each run the same payload: 11 of 31 papers are set, and only number 9
        // is new.
        var data = new GameData
        {
            stats = new PlayerStats { playerLvl = 4, xp = 830, coins = 12_450, gems = 37, redElixir = 5, blueElixir = 2, lastUpdatedTicks = 639_000_000_000_000_000 },
            papers = [.. Enumerable.Range(0, 31).Select(i => i % 3 == 0)],
            newPapers = [.. Enumerable.Range(0, 31).Select(i => i == 9)],
            lastUpdatedTicks = 639_000_000_000_000_000,
        };
        return data.ToJson();
    }
}
