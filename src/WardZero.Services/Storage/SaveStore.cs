using System.Data.Common;

namespace WardZero.Services.Storage;

public sealed record PlayerInfo(string PlayerId, bool Linked, string? UserName);

public sealed record SavedValue(string Value, long Version);

public enum LinkResult { Linked, AlreadyLinkedToAnotherPlayer, PlayerHasAnotherAccount, BadCode }

public enum WriteResult { Written, VersionConflict }

/// <summary>
/// Everything the service keeps, over either engine. Secrets arrive here already hashed except the
/// password, which is hashed here with the configured iteration count.
/// </summary>
public sealed class SaveStore(Database db, TimeProvider clock, ServiceLimits limits)
{
    private long Now => clock.GetUtcNow().UtcTicks;

    public Database Database => db;

    /// <summary>A new anonymous player with a fresh session token (returned in the clear, stored hashed).</summary>
    public Task<(string PlayerId, string Token)> CreateAnonymousAsync() => db.WriteAsync(async (c, tx) =>
    {
        var id = Guid.NewGuid().ToString("N");
        await c.ExecAsync("INSERT INTO players (id, created_ticks) VALUES (@id, @t)", tx, ("@id", id), ("@t", Now));
        var token = await IssueTokenAsync(c, tx, id);
        return (id, token);
    });

    private async Task<string> IssueTokenAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        var token = Secrets.NewToken();
        await c.ExecAsync("INSERT INTO tokens (hash, player_id, expires_ticks) VALUES (@h, @p, @e)", tx,
            ("@h", Secrets.HashToken(token)), ("@p", playerId), ("@e", Now + limits.TokenLifetime.Ticks));
        return token;
    }

    /// <summary>The player a session token belongs to, or null for an unknown or expired token.</summary>
    public Task<string?> PlayerForTokenAsync(string token) => db.ReadAsync(async c =>
        await c.ScalarAsync("SELECT player_id FROM tokens WHERE hash = @h AND expires_ticks > @now", null,
            ("@h", Secrets.HashToken(token)), ("@now", Now)) as string);

    public Task<PlayerInfo> DescribeAsync(string playerId) => db.ReadAsync(async c =>
    {
        var name = await c.ScalarAsync("SELECT user_name FROM accounts WHERE player_id = @p", null, ("@p", playerId)) as string;
        return new PlayerInfo(playerId, name is not null, name);
    });

    public Task RevokeTokenAsync(string token) => db.WriteAsync(async (c, tx) =>
        await c.ExecAsync("DELETE FROM tokens WHERE hash = @h", tx, ("@h", Secrets.HashToken(token))));

    /// <summary>Creates an account; false when the user name is taken.</summary>
    public async Task<bool> CreateAccountAsync(string userName, string password)
    {
        var hash = Secrets.HashPassword(password, limits.PasswordIterations); // slow: outside the write queue
        return await db.WriteAsync(async (c, tx) =>
        {
            if (await c.ScalarAsync("SELECT id FROM accounts WHERE user_name = @u", tx, ("@u", userName)) is not null) return false;
            await c.ExecAsync("INSERT INTO accounts (id, user_name, password_hash, player_id, created_ticks) VALUES (@id, @u, @h, NULL, @t)", tx,
                ("@id", Guid.NewGuid().ToString("N")), ("@u", userName), ("@h", hash), ("@t", Now));
            return true;
        });
    }

    /// <summary>A one-time access code for the account when the password is right; null otherwise.</summary>
    public async Task<string?> IssueAccessCodeAsync(string userName, string password)
    {
        var row = await db.ReadAsync(async c =>
        {
            await using var cmd = c.Command("SELECT id, password_hash FROM accounts WHERE user_name = @u", null, ("@u", userName));
            await using var r = await cmd.ExecuteReaderAsync();
            return await r.ReadAsync() ? (Id: r.GetString(0), Hash: r.GetString(1)) : ((string Id, string Hash)?)null;
        });
        if (row is null)
        {
            // Spend the same effort for an unknown name so timing does not tell which names exist.
            Secrets.VerifyPassword(password, Secrets.HashPassword("", limits.PasswordIterations));
            return null;
        }
        if (!Secrets.VerifyPassword(password, row.Value.Hash)) return null;
        var code = Secrets.NewToken();
        await db.WriteAsync(async (c, tx) => await c.ExecAsync(
            "INSERT INTO access_codes (hash, account_id, expires_ticks, used) VALUES (@h, @a, @e, 0)", tx,
            ("@h", Secrets.HashToken(code)), ("@a", row.Value.Id), ("@e", Now + limits.CodeLifetime.Ticks)));
        return code;
    }

    /// <summary>Uses up a code: the account it was issued for, or null if unknown, used or expired.</summary>
    private async Task<string?> ConsumeCodeAsync(DbConnection c, DbTransaction tx, string code) =>
        await c.ScalarAsync("UPDATE access_codes SET used = 1 WHERE hash = @h AND used = 0 AND expires_ticks > @now RETURNING account_id", tx,
            ("@h", Secrets.HashToken(code)), ("@now", Now)) as string;

    /// <summary>Ties the account behind <paramref name="code"/> to the player.</summary>
    public Task<LinkResult> LinkAsync(string playerId, string code) => db.WriteAsync(async (c, tx) =>
    {
        var account = await ConsumeCodeAsync(c, tx, code);
        if (account is null) return LinkResult.BadCode;
        var owner = await c.ScalarAsync("SELECT player_id FROM accounts WHERE id = @a", tx, ("@a", account)) as string;
        if (owner == playerId) return LinkResult.Linked;
        if (owner is not null) return LinkResult.AlreadyLinkedToAnotherPlayer;
        if (await c.ScalarAsync("SELECT id FROM accounts WHERE player_id = @p", tx, ("@p", playerId)) is not null) return LinkResult.PlayerHasAnotherAccount;
        await c.ExecAsync("UPDATE accounts SET player_id = @p WHERE id = @a", tx, ("@p", playerId), ("@a", account));
        return LinkResult.Linked;
    });

    /// <summary>Signs in as the account's player (made on first use); null for a bad code.</summary>
    public Task<(string PlayerId, string Token)?> SignInWithCodeAsync(string code) => db.WriteAsync<(string, string)?>(async (c, tx) =>
    {
        var account = await ConsumeCodeAsync(c, tx, code);
        if (account is null) return null;
        var player = await c.ScalarAsync("SELECT player_id FROM accounts WHERE id = @a", tx, ("@a", account)) as string;
        if (player is null)
        {
            player = Guid.NewGuid().ToString("N");
            await c.ExecAsync("INSERT INTO players (id, created_ticks) VALUES (@id, @t)", tx, ("@id", player), ("@t", Now));
            await c.ExecAsync("UPDATE accounts SET player_id = @p WHERE id = @a", tx, ("@p", player), ("@a", account));
        }
        return (player, await IssueTokenAsync(c, tx, player));
    });

    /// <summary>Removes the account from the player; the player and its saves stay. False when it was not linked.</summary>
    public Task<bool> UnlinkAsync(string playerId) => db.WriteAsync(async (c, tx) =>
        await c.ExecAsync("UPDATE accounts SET player_id = NULL WHERE player_id = @p", tx, ("@p", playerId)) > 0);

    public Task<Dictionary<string, SavedValue>> LoadAsync(string playerId, IReadOnlyCollection<string> keys) => db.ReadAsync(async c =>
    {
        var result = new Dictionary<string, SavedValue>();
        foreach (var key in keys)
        {
            await using var cmd = c.Command("SELECT value, version FROM player_data WHERE player_id = @p AND data_key = @k", null, ("@p", playerId), ("@k", key));
            await using var r = await cmd.ExecuteReaderAsync();
            if (await r.ReadAsync()) result[key] = new SavedValue(r.GetString(0), r.GetInt64(1));
        }
        return result;
    });

    /// <summary>
    /// Writes one value. Without <paramref name="expectedVersion"/> the write always wins; with it,
    /// only when the stored version matches (0 = the key must not exist yet).
    /// </summary>
    public Task<(WriteResult Result, long Version)> SaveAsync(string playerId, string key, string value, long? expectedVersion) => db.WriteAsync(async (c, tx) =>
    {
        object? v;
        if (expectedVersion is null)
        {
            v = await c.ScalarAsync(
                "INSERT INTO player_data (player_id, data_key, value, version, updated_ticks) VALUES (@p, @k, @v, 1, @t) " +
                "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, version = player_data.version + 1, updated_ticks = excluded.updated_ticks " +
                "RETURNING version", tx, ("@p", playerId), ("@k", key), ("@v", value), ("@t", Now));
        }
        else if (expectedVersion == 0)
        {
            v = await c.ScalarAsync(
                "INSERT INTO player_data (player_id, data_key, value, version, updated_ticks) VALUES (@p, @k, @v, 1, @t) " +
                "ON CONFLICT (player_id, data_key) DO NOTHING RETURNING version", tx, ("@p", playerId), ("@k", key), ("@v", value), ("@t", Now));
        }
        else
        {
            v = await c.ScalarAsync(
                "UPDATE player_data SET value = @v, version = version + 1, updated_ticks = @t WHERE player_id = @p AND data_key = @k AND version = @ver RETURNING version", tx,
                ("@p", playerId), ("@k", key), ("@v", value), ("@t", Now), ("@ver", expectedVersion.Value));
        }
        if (v is not null) return (WriteResult.Written, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        var current = await c.ScalarAsync("SELECT version FROM player_data WHERE player_id = @p AND data_key = @k", tx, ("@p", playerId), ("@k", key));
        return (WriteResult.VersionConflict, current is null ? 0 : Convert.ToInt64(current, System.Globalization.CultureInfo.InvariantCulture));
    });
}
