/*
 * Runs the real save service inside the test process and hands a test its address, an HTTP client
 * and its log. A Storage names the engine and place of the data and becomes one configuration
 * entry. StartAsync merges that entry with the test's settings, builds the app through
 * SaveService.BuildAsync, and wraps it only after it has started, since the bound port is unknown
 * before then. Log lines flow through LogCapture into a queue that the test reads back. Disposal
 * stops the app first and deletes the data last.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace WardZero.Services.Tests;

/// <summary>Where a service keeps its data: a SQLite file or a PostgreSQL database (kept across restarts).</summary>
public sealed record Storage(string Engine, string Location)
{
    /// <summary>
    /// SQLite gets only a path here, while "postgres" creates its database at once, and the first
    /// such call also starts the cluster.
    /// </summary>
    public static Storage Create(string engine, PostgresCluster pg) => engine switch
    {
        "sqlite" => new Storage(engine, Path.Combine(Path.GetTempPath(), "wz-svc-" + Guid.NewGuid().ToString("N"), "saves.db")),
        "postgres" => new Storage(engine, pg.NewDatabase()),
        _ => throw new ArgumentException(engine),
    };

    /// <summary>Removes a SQLite file's folder (a PostgreSQL database goes with its cluster).</summary>
    public void Delete()
    {
        if (Engine != "sqlite") return;
        // Pooled connections keep the file open after they are closed, which on Windows would
        // block the delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path.GetDirectoryName(Location)!, recursive: true); } catch (IOException) { }
    }

    public KeyValuePair<string, string?> Setting => Engine == "sqlite"
        ? new("Storage:SqlitePath", Location)
        : new("Storage:Postgres", Location);
}

/// <summary>The real service in this process on a free loopback port, with every log line it writes captured.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Null means the data outlives this run, so that a second start can find it.
    /// </summary>
    private readonly Storage? deleteOnDispose;

    private RunningService(WebApplication app, LogCapture logs, Storage? deleteOnDispose)
    {
        this.app = app;
        this.deleteOnDispose = deleteOnDispose;
        Logs = logs;
        // The trailing slash lets relative paths such as "v1/time" resolve against the root.
        BaseUrl = new Uri(app.Urls.First().Replace("[::]", "127.0.0.1", StringComparison.Ordinal) + "/");
        Client = new HttpClient { BaseAddress = BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public Uri BaseUrl { get; }
    public HttpClient Client { get; }
    public LogCapture Logs { get; }

    public static Task<RunningService> StartAsync(Storage storage, params (string Key, string Value)[] settings) => StartAsync(storage, keepData: false, settings);

    /// <summary>Starts the service; its data is removed when it stops unless <paramref name="keepData"/> (a restart follows).</summary>
    public static async Task<RunningService> StartAsync(Storage storage, bool keepData, params (string Key, string Value)[] settings)
    {
        // Made before the build so that lines written during startup are captured too.
        var logs = new LogCapture();
        var values = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Security:PasswordIterations"] = "20000",
            ["Limits:SignInPermitsPerMinute"] = "1000",
        };
        values[storage.Setting.Key] = storage.Setting.Value;
        // Applied last, so a test's own value wins: "Limits:SignInPermitsPerMinute" given as 3
        // replaces the 1000 above.
        foreach (var (k, v) in settings) values[k] = v;
        var app = await SaveService.BuildAsync([], b =>
        {
            b.Configuration.AddInMemoryCollection(values);
            b.Logging.ClearProviders();
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddFilter(_ => true);
            b.Logging.AddProvider(logs);
        });
        await app.StartAsync();
        return new RunningService(app, logs, keepData ? null : storage);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        deleteOnDispose?.Delete();
    }
}

/// <summary>Keeps every formatted log line (all levels, all categories), with exception texts.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Requests log from several threads at once, hence the concurrent queue. A null
            // exception adds no text.
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
        }
    }
}
