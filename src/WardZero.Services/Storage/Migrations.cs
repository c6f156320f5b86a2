using System.Data.Common;

namespace WardZero.Services.Storage;

/// <summary>
/// The schema, one numbered step at a time. At start the service applies every step the database
/// has not seen yet, each in its own transaction, and records it in <c>schema_migrations</c>.
/// Steps are never edited once shipped; a change is a new step.
/// </summary>
public static class Migrations
{
    public static readonly string[] Steps =
    [
        // 1: players, their session tokens, accounts (user name + password) and one-time access codes.
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            created_ticks BIGINT NOT NULL
        );
        CREATE TABLE tokens (
            hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            expires_ticks BIGINT NOT NULL
        );
        CREATE INDEX tokens_player ON tokens(player_id);
        CREATE TABLE accounts (
            id TEXT PRIMARY KEY,
            user_name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            player_id TEXT UNIQUE REFERENCES players(id),
            created_ticks BIGINT NOT NULL
        );
        CREATE TABLE access_codes (
            hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            expires_ticks BIGINT NOT NULL,
            used BIGINT NOT NULL DEFAULT 0
        );
        """,
        // 2: the players' key-value saves, versioned for optimistic writes.
        """
        CREATE TABLE player_data (
            player_id TEXT NOT NULL REFERENCES players(id),
            data_key TEXT NOT NULL,
            value TEXT NOT NULL,
            version BIGINT NOT NULL,
            updated_ticks BIGINT NOT NULL,
            PRIMARY KEY (player_id, data_key)
        );
        """,
    ];

    /// <summary>Brings the schema up to date; returns how many steps ran.</summary>
    public static async Task<int> ApplyAsync(Database db)
    {
        await using (var c = await db.OpenAsync())
        {
            if (db.Engine == StorageEngine.Sqlite) await c.ExecAsync("PRAGMA journal_mode=WAL;", null);
            await c.ExecAsync("CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_ticks BIGINT NOT NULL);", null);
        }
        int ran = 0;
        for (int i = 0; i < Steps.Length; i++)
        {
            long version = i + 1;
            bool applied = await db.WriteAsync(async (c, tx) =>
            {
                if (await c.ScalarAsync("SELECT version FROM schema_migrations WHERE version = @v", tx, ("@v", version)) is not null) return false;
                await RunScriptAsync(c, tx, Steps[i]);
                await c.ExecAsync("INSERT INTO schema_migrations (version, applied_ticks) VALUES (@v, @t)", tx, ("@v", version), ("@t", DateTime.UtcNow.Ticks));
                return true;
            });
            if (applied) ran++;
        }
        return ran;
    }

    private static async Task RunScriptAsync(DbConnection c, DbTransaction tx, string script)
    {
        foreach (var statement in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            await c.ExecAsync(statement, tx);
        }
    }
}
