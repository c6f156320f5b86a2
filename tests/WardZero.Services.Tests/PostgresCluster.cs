using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace WardZero.Services.Tests;

/// <summary>
/// A throw-away PostgreSQL cluster for the tests: made with initdb in a temporary folder, listening
/// only on 127.0.0.1 at a free port, stopped and deleted on dispose. initdb refuses to run as root,
/// so as root the cluster belongs to the unprivileged user "nobody". Started on first use.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly Lazy<string> adminConnection;
    private string? folder;
    private string? bin;

    public PostgresCluster() => adminConnection = new Lazy<string>(Start);

    /// <summary>Keep fsync on, as a real server runs (tests leave it off: a throw-away cluster need not survive a power cut).</summary>
    public bool Durable { get; init; }

    /// <summary>The server's programs (initdb, pg_ctl), newest version first; null when PostgreSQL is not installed.</summary>
    public static string? BinFolder { get; } = FindBin();

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Run the PostgreSQL half of the tests: the server is installed, or this is CI (where a missing one must fail).</summary>
    public static bool ShouldRun => BinFolder is not null || IsCi;

    public const string MissingReason = "PostgreSQL is not installed (apt-get install postgresql); the service tests ran on SQLite only.";

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    /// <summary>A connection string to a new, empty database of its own.</summary>
    public string NewDatabase()
    {
        var name = "wz_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(adminConnection.Value))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(adminConnection.Value) { Database = name, MaxPoolSize = 200 }.ToString();
    }

    private string Start()
    {
        bin = BinFolder ?? throw new InvalidOperationException(MissingReason);
        folder = Path.Combine(Path.GetTempPath(), "wz-pg-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        bool root = Environment.UserName == "root";
        if (root) Run("chown", ["nobody", folder], asNobody: false);
        int port = FreePort();
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8", "--locale=C"], root);
        Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -h 127.0.0.1 -k {folder}{(Durable ? "" : " -F")} -c max_connections=300 -c shared_buffers=64MB", "start"], root);
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true";
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void Run(string program, string[] args, bool asNobody)
    {
        var psi = asNobody ? new ProcessStartInfo("runuser", ["-u", "nobody", "--", program, .. args]) : new ProcessStartInfo(program, args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within 90 s.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {error.Result}{output.Result}");
    }

    public void Dispose()
    {
        if (!adminConnection.IsValueCreated || folder is null || bin is null) return;
        NpgsqlConnection.ClearAllPools();
        try
        {
            Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop"], Environment.UserName == "root");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
