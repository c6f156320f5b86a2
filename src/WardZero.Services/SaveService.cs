/*
 * Builds the HTTP save service and defines its routes under /v1. BuildAsync reads the settings
 * into one ServiceLimits, opens the database, registers the services, maps the routes and applies
 * the migrations before it hands back an app that is not yet started. On a request, Authorised or
 * Owner turns the session token into a player id, WithBody reads and parses the JSON, and the
 * handler checks the fields and calls SaveStore. These wrappers take the rest of the work as a
 * callback and answer with the error themselves when their check fails, so a handler starts with a
 * known player or a non-null body.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using WardZero.Services.Storage;

namespace WardZero.Services;

/// <summary>The limits and lifetimes the service enforces, from the "Limits" and "Security" settings.</summary>
public sealed record ServiceLimits
{
    /// <summary>
    /// Counted in UTF-8 bytes of the value alone, not in characters and not with the JSON around
    /// it.
    /// </summary>
    public int MaxSaveBytes { get; init; } = 65536;
    /// <summary>
    /// Has to leave room above MaxSaveBytes, because the body also holds the JSON wrapper and
    /// escapes: a quote inside a save travels as two characters.
    /// </summary>
    public int MaxRequestBytes { get; init; } = 131072;
    public int SignInPermitsPerMinute { get; init; } = 30;
    public int PasswordIterations { get; init; } = 600_000;
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(90);
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(5);

    public static ServiceLimits From(IConfiguration c)
    {
        // A default instance supplies the fallback for the first four settings. The two lifetimes
        // repeat theirs as plain numbers below, so a changed default there must be edited in both
        // places. They are read as doubles, so a TokenDays of 0.5 gives twelve hours.
        var d = new ServiceLimits();
        return new ServiceLimits
        {
            MaxSaveBytes = c.GetValue("Limits:MaxSaveBytes", d.MaxSaveBytes),
            MaxRequestBytes = c.GetValue("Limits:MaxRequestBytes", d.MaxRequestBytes),
            SignInPermitsPerMinute = c.GetValue("Limits:SignInPermitsPerMinute", d.SignInPermitsPerMinute),
            PasswordIterations = c.GetValue("Security:PasswordIterations", d.PasswordIterations),
            TokenLifetime = TimeSpan.FromDays(c.GetValue("Security:TokenDays", 90.0)),
            CodeLifetime = TimeSpan.FromMinutes(c.GetValue("Security:CodeMinutes", 5.0)),
        };
    }
}

/// <summary>
/// The save service: anonymous players that a device resumes with its session token, accounts
/// (user name and password) that hand out one-time access codes to link or sign in with, each
/// player's key-value saves with versions, and the server's clock. Plain HTTP on loopback by
/// default; HTTPS through the standard Kestrel endpoint settings.
/// </summary>
public static partial class SaveService
{
    /// <summary>
    /// Ties the policy registered in BuildAsync to the routes that require it. Those routes draw on
    /// the same count per client address, so 20 sign-ups and 10 code requests within one window use
    /// up the default 30.
    /// </summary>
    public const string SignInPolicy = "signin";

    /// <summary>
    /// A comma cannot appear in a key, which is what lets the load route split its keys parameter
    /// on commas.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex KeyPattern();

    /// <summary>
    /// Upper case is accepted here, but the account routes lower-case the name before the store
    /// sees it, so Anna and anna are one account.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.-]{3,32}$")]
    private static partial Regex UserNamePattern();

    /// <summary>Builds the service and brings its database schema up to date (nothing is listening yet).</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        // Later configuration sources win, so the command line is added again to outrank the
        // settings file added just above.
        builder.Configuration.AddCommandLine(args);
        // Runs before any setting is read, so configuration changed by the callback still reaches
        // the limits, the address and the choice of database.
        configure?.Invoke(builder);
        var config = builder.Configuration;
        // The loopback address applies only when no Urls setting was given.
        if (string.IsNullOrEmpty(config["Urls"])) builder.WebHost.UseUrls("http://127.0.0.1:5180");

        var limits = ServiceLimits.From(config);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Kestrel enforces the same number as WithBody. When it stops a body first, its
            // exception is caught there and becomes the same kind of JSON answer.
            k.Limits.MaxRequestBodySize = limits.MaxRequestBytes;
        });

        var db = OpenDatabase(config);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(limits);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<SaveStore>();
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Each remote address gets its own one-minute window. With a queue limit of 0, a
            // request over the count is refused at once instead of waiting for the next window.
            o.AddPolicy(SignInPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(
                ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = limits.SignInPermitsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (ctx, ct) =>
            {
                // The full window length in seconds, so it is the longest wait a client can need.
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                await ctx.HttpContext.Response.WriteAsJsonAsync(new ErrorBody("too_many_requests", "Too many sign-in attempts; wait a minute and try again."), ct);
            };
        });

        var app = builder.Build();
        // These two come ahead of the rate limiter, so a plain HTTP request that is redirected
        // does not use up a sign-in permit.
        if (config.GetValue("Security:RequireHttps", false))
        {
            app.UseHsts();
            app.UseHttpsRedirection();
        }
        app.UseRateLimiter();
        Map(app);

        // Awaited before the app is returned, so the caller cannot start listening on an old
        // schema. A failed migration throws out of BuildAsync and the service does not start.
        int ran = await Migrations.ApplyAsync(db);
        ServiceLog.Started(app.Logger, db.Engine, ran);
        // The container does not dispose an instance it was handed ready-made, so the database is
        // closed here, once the app has stopped and requests no longer need it.
        app.Lifetime.ApplicationStopped.Register(db.Dispose);
        return app;
    }

    /// <summary>
    /// Blocks the calling thread until the build and its migrations are done; an exception surfaces
    /// as itself, not wrapped in an AggregateException.
    /// </summary>
    public static WebApplication Build(string[] args) => BuildAsync(args).GetAwaiter().GetResult();

    private static Database OpenDatabase(ConfigurationManager config)
    {
        var pg = config["Storage:Postgres"];
        // A PostgreSQL connection string takes precedence over any SQLite path; a blank one counts
        // as not set.
        if (!string.IsNullOrWhiteSpace(pg)) return Database.Postgres(pg);
        var path = config["Storage:SqlitePath"];
        if (string.IsNullOrWhiteSpace(path))
        {
            // The Create option matters: without it, GetFolderPath returns an empty string when
            // the folder is missing, and the path would become relative to the working directory.
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ward-zero-service", "saves.db");
        }
        return Database.Sqlite(path);
    }

    /// <summary>
    /// The lower-case parameter names of these records are the JSON field names. The request fields
    /// are nullable because a client may leave them out, so each handler checks them before use.
    /// </summary>
    public sealed record ErrorBody(string error, string message);
    public sealed record Credentials(string? userName, string? password);
    public sealed record CodeBody(string? code);
    public sealed record SaveBody(string? value, long? version);

    private static IResult Error(int status, string code, string message) => Results.Json(new ErrorBody(code, message), statusCode: status);

    private static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");

        v1.MapGet("/health", (Database db) => Results.Json(new { ok = true, engine = db.Engine.ToString().ToLowerInvariant() }));

        // The clock the daily wheel trusts: round-trip (ISO 8601) UTC.
        v1.MapGet("/time", (TimeProvider clock) => Results.Json(new { utcNow = clock.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture) }));

        v1.MapPost("/players/anonymous", async (SaveStore store, ILogger<SaveStore> log) =>
        {
            var (id, token) = await store.CreateAnonymousAsync();
            ServiceLog.PlayerCreated(log, id);
            return Results.Json(new { playerId = id, token });
        }).RequireRateLimiting(SignInPolicy);

        v1.MapGet("/players/me", (HttpContext http, SaveStore store) => Authorised(http, store, async me =>
        {
            var info = await store.DescribeAsync(me);
            return Results.Json(new { playerId = info.PlayerId, linked = info.Linked, userName = info.UserName });
        }));

        v1.MapPost("/accounts", (HttpContext http, SaveStore store, ServiceLimits limits, ILogger<SaveStore> log) => WithBody<Credentials>(http, limits, async body =>
        {
            if (CheckCredentials(body, newAccount: true) is { } bad) return bad;
            var name = body.userName!.ToLowerInvariant();
            if (!await store.CreateAccountAsync(name, body.password!)) return Error(409, "name_taken", "That user name is taken.");
            ServiceLog.AccountCreated(log, name);
            return Results.Json(new { userName = name }, statusCode: 201);
        })).RequireRateLimiting(SignInPolicy);

        v1.MapPost("/accounts/code", (HttpContext http, SaveStore store, ServiceLimits limits, ILogger<SaveStore> log) => WithBody<Credentials>(http, limits, async body =>
        {
            if (CheckCredentials(body, newAccount: false) is { } bad) return bad;
            var name = body.userName!.ToLowerInvariant();
            var code = await store.IssueAccessCodeAsync(name, body.password!);
            if (code is null)
            {
                // An unknown name and a wrong password arrive as the same null, so the log and the
                // answer do not tell them apart.
                ServiceLog.SignInRefused(log, name);
                return Error(401, "bad_credentials", "Wrong user name or password.");
            }
            return Results.Json(new { code });
        })).RequireRateLimiting(SignInPolicy);

        v1.MapPost("/sessions", (HttpContext http, SaveStore store, ServiceLimits limits, ILogger<SaveStore> log) => WithBody<CodeBody>(http, limits, async body =>
        {
            if (string.IsNullOrEmpty(body.code)) return Error(400, "bad_request", "An access code is required.");
            var signed = await store.SignInWithCodeAsync(body.code);
            if (signed is null) return Error(401, "bad_code", "The access code is unknown, used or expired.");
            ServiceLog.SignedIn(log, signed.Value.PlayerId);
            return Results.Json(new { playerId = signed.Value.PlayerId, token = signed.Value.Token });
        })).RequireRateLimiting(SignInPolicy);

        v1.MapDelete("/sessions/current", (HttpContext http, SaveStore store) => Authorised(http, store, async _ =>
        {
            // The token cannot be null here, since Authorised has already read it from this same
            // header.
            await store.RevokeTokenAsync(BearerToken(http)!);
            return Results.NoContent();
        }));

        // The session is checked before the body is read, and the code after that. The rate
        // limiter runs ahead of all three, so refused attempts count as well.
        v1.MapPost("/players/me/link", (HttpContext http, SaveStore store, ServiceLimits limits, ILogger<SaveStore> log) => Authorised(http, store, me => WithBody<CodeBody>(http, limits, async body =>
        {
            if (string.IsNullOrEmpty(body.code)) return Error(400, "bad_request", "An access code is required.");
            var result = await store.LinkAsync(me, body.code);
            ServiceLog.Link(log, me, result);
            return result switch
            {
                LinkResult.Linked => Results.Json(new { linked = true }),
                LinkResult.AlreadyLinkedToAnotherPlayer => Error(409, "already_linked", "This account is already linked to another player."),
                LinkResult.PlayerHasAnotherAccount => Error(409, "player_linked_elsewhere", "This player is already linked to a different account."),
                _ => Error(401, "bad_code", "The access code is unknown, used or expired."),
            };
        }))).RequireRateLimiting(SignInPolicy);

        v1.MapDelete("/players/me/link", (HttpContext http, SaveStore store, ILogger<SaveStore> log) => Authorised(http, store, async me =>
        {
            // Unlinking a player without an account is not an error: the answer is the same either
            // way and only the log tells the difference.
            bool was = await store.UnlinkAsync(me);
            ServiceLog.Unlink(log, me, was ? "unlinked" : "was not linked");
            return Results.Json(new { linked = false });
        }));

        v1.MapGet("/players/{playerId}/data", (HttpContext http, string playerId, string? keys, SaveStore store) => Owner(http, store, playerId, async me =>
        {
            // Blanks and repeats are dropped before counting, so "a,,a, b" asks for two keys. A
            // missing parameter becomes an empty list and is refused below.
            var wanted = (keys ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToArray();
            if (wanted.Length is 0 or > 16 || wanted.Any(k => !KeyPattern().IsMatch(k)))
            {
                return Error(400, "bad_keys", "Ask for 1 to 16 keys of letters, digits and underscores.");
            }
            var found = await store.LoadAsync(me, wanted);
            return Results.Json(new { values = found.ToDictionary(kv => kv.Key, kv => new { value = kv.Value.Value, version = kv.Value.Version }) });
        }));

        v1.MapPut("/players/{playerId}/data/{key}", (HttpContext http, string playerId, string key, SaveStore store, ServiceLimits limits) => Owner(http, store, playerId, me => WithBody<SaveBody>(http, limits, async body =>
        {
            if (!KeyPattern().IsMatch(key)) return Error(400, "bad_key", "Keys are 1 to 64 letters, digits and underscores.");
            if (body.value is null) return Error(400, "bad_request", "A value is required.");
            // Bytes and characters differ: 30,000 euro signs take three bytes each, 90,000 in all,
            // which fits the default request limit but is refused as a save.
            int bytes = System.Text.Encoding.UTF8.GetByteCount(body.value);
            if (bytes > limits.MaxSaveBytes) return TooLarge($"The save is {bytes} bytes; the service keeps at most {limits.MaxSaveBytes} bytes per key.");
            // The version in the body may be null and is passed on as it is; the store decides
            // whether the write goes through.
            var (result, version) = await store.SaveAsync(me, key, body.value, body.version);
            return result == WriteResult.Written
                ? Results.Json(new { version })
                : Results.Json(new { error = "version_conflict", message = "The save changed since it was read.", version }, statusCode: 409);
        })));
    }

    private static IResult TooLarge(string message) => Error(StatusCodes.Status413PayloadTooLarge, "too_large", message);

    /// <summary>
    /// Returns null when the credentials may go on to the store. The minimum length binds new
    /// accounts only: a seven-character password is refused at sign-up, but at sign-in it goes to
    /// the store to be compared. The upper limit of 128 holds for both.
    /// </summary>
    private static IResult? CheckCredentials(Credentials body, bool newAccount)
    {
        if (string.IsNullOrEmpty(body.userName) || !UserNamePattern().IsMatch(body.userName))
        {
            return Error(400, "bad_user_name", "User names are 3 to 32 letters, digits, dots, dashes or underscores.");
        }
        if (string.IsNullOrEmpty(body.password) || body.password.Length > 128 || (newAccount && body.password.Length < 8))
        {
            return Error(400, "bad_password", newAccount ? "Passwords are 8 to 128 characters." : "Wrong user name or password.");
        }
        return null;
    }

    private static string? BearerToken(HttpContext http)
    {
        var h = http.Request.Headers.Authorization.ToString();
        // The prefix is seven characters long and matched with exact case. A missing header reads
        // as an empty string and so gives null.
        return h.StartsWith("Bearer ", StringComparison.Ordinal) && h.Length > 7 ? h[7..].Trim() : null;
    }

    /// <summary>Runs <paramref name="then"/> for the player of the request's session token; 401 without a valid one.</summary>
    private static async Task<IResult> Authorised(HttpContext http, SaveStore store, Func<string, Task<IResult>> then)
    {
        var token = BearerToken(http);
        // An overlong token is treated like an unknown one, without a database lookup.
        var player = token is null || token.Length > 200 ? null : await store.PlayerForTokenAsync(token);
        if (player is null) return Error(401, "not_signed_in", "Sign in first: the session is missing, unknown or expired.");
        return await then(player);
    }

    /// <summary>As <see cref="Authorised"/>, and the token's player must be the one named in the path.</summary>
    private static Task<IResult> Owner(HttpContext http, SaveStore store, string playerId, Func<string, Task<IResult>> then) =>
        Authorised(http, store, me => me == playerId ? then(me) : Task.FromResult(Error(403, "not_your_save", "This save belongs to another player.")));

    /// <summary>Reads a JSON body of at most the request limit; 413 past it, 400 when it is not the expected JSON.</summary>
    private static async Task<IResult> WithBody<T>(HttpContext http, ServiceLimits limits, Func<T, Task<IResult>> then) where T : class
    {
        var req = http.Request;
        // A chunked request has no Content-Length; comparing null gives false, so it passes here
        // and is measured in the loop below.
        if (req.ContentLength > limits.MaxRequestBytes) return TooLarge($"The request is {req.ContentLength} bytes; the service takes at most {limits.MaxRequestBytes}.");
        using var buffer = new MemoryStream();
        try
        {
            var chunk = new byte[16384];
            int n;
            while ((n = await req.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                // Checked before the chunk is stored, so the buffer does not grow past the limit.
                // A body of exactly the limit is accepted.
                if (buffer.Length + n > limits.MaxRequestBytes) return TooLarge($"The request is over {limits.MaxRequestBytes} bytes, the most the service takes.");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge($"The request is over {limits.MaxRequestBytes} bytes, the most the service takes.");
        }
        T? body;
        try
        {
            // GetBuffer returns the whole backing array, usually longer than what was written, so
            // the span is cut to Length; the unused zero bytes would otherwise break the parse.
            body = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), JsonSerializerOptions.Web);
        }
        catch (JsonException)
        {
            body = null;
        }
        // An empty body throws JsonException and the literal null deserializes to null, so both
        // end in this 400.
        return body is null ? Error(400, "bad_request", "The request body is not the expected JSON.") : await then(body);
    }
}
