using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace WardZero.Services.Storage;

public enum StorageEngine { Sqlite, Postgres }

/// <summary>
/// Opens connections to the service's database: a SQLite file by default, PostgreSQL when a
/// connection string is configured. Both speak the same SQL here (TEXT and BIGINT columns,
/// ON CONFLICT upserts, RETURNING), so one list of migrations serves both.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly string connectionString;
    private readonly NpgsqlDataSource? postgres;

    // SQLite lets one writer in at a time; queueing writers here is cheaper and fairer than letting
    // every connection spin on the file's busy lock.
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    private Database(StorageEngine engine, string connectionString)
    {
        Engine = engine;
        this.connectionString = connectionString;
        if (engine == StorageEngine.Postgres) postgres = NpgsqlDataSource.Create(connectionString);
    }

    public StorageEngine Engine { get; }

    public static Database Sqlite(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        return new Database(StorageEngine.Sqlite, cs);
    }

    public static Database Postgres(string connectionString) => new(StorageEngine.Postgres, connectionString);

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres is not null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>Runs <paramref name="work"/> on its own connection inside one transaction (writers queue on SQLite).</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        bool gated = Engine == StorageEngine.Sqlite;
        if (gated) await sqliteWriter.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            var result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (gated) sqliteWriter.Release();
        }
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    public void Dispose()
    {
        postgres?.Dispose();
        sqliteWriter.Dispose();
    }
}

/// <summary>Small helpers for parameterised commands.</summary>
internal static class Sql
{
    public static DbCommand Command(this DbConnection c, string text, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = text;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string text, DbTransaction? tx, params (string, object?)[] args)
    {
        await using var cmd = c.Command(text, tx, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string text, DbTransaction? tx, params (string, object?)[] args)
    {
        await using var cmd = c.Command(text, tx, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }
}
