/*
 * Exercises the save service over HTTP: anonymous players, versioned saves, accounts with one-time
 * codes, size limits, rate limiting, logging and restarts. Each theory starts its own service on
 * fresh storage for the engine it is given, so tests share the PostgreSQL cluster but no players
 * or saves. The helpers build on one another: As makes a request, Send returns its status and
 * JSON, and Put, Load, Code and CreateAccount wrap these two. A Session from Anonymous or from a
 * sign-in carries the identity from one call to the next.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace WardZero.Services.Tests;

/// <summary>The service's contract, run against SQLite and PostgreSQL alike.</summary>
[Collection(ServiceCollection.Name)]
public class ServiceTests(PostgresCluster pg)
{
    /// <summary>
    /// Supplies the engine argument of the theories. Without PostgreSQL a developer's machine gets
    /// the "sqlite" row alone; on CI the "postgres" row stays even when the server is missing, so
    /// those tests fail in PostgresCluster.Start instead of vanishing unseen.
    /// </summary>
    public static TheoryData<string> Engines()
    {
        var d = new TheoryData<string> { "sqlite" };
        if (PostgresCluster.ShouldRun) d.Add("postgres");
        return d;
    }

    /// <summary>
    /// Makes a missing server visible: it shows as skipped with the reason on a developer's machine
    /// and fails on CI, where BinFolder is null but ShouldRun is still true.
    /// </summary>
    [PostgresFact]
    public void PostgreSQL_is_available_for_the_service_tests() => Assert.NotNull(PostgresCluster.BinFolder);

    /// <summary>
    /// Every call creates new storage, and disposing the service deletes a SQLite folder again. A
    /// test that needs the same data twice must create the Storage itself, as the restart test
    /// does.
    /// </summary>
    private Task<RunningService> Start(string engine, params (string, string)[] settings) => RunningService.StartAsync(Storage.Create(engine, pg), settings);

    /// <summary>
    /// PlayerId goes into request paths and Token into the Authorization header. They are separate
    /// so that a test can pair a real player with a false token.
    /// </summary>
    private sealed record Session(string PlayerId, string Token);

    private static async Task<Session> Anonymous(HttpClient c)
    {
        var r = await c.PostAsync("v1/players/anonymous", null);
        r.EnsureSuccessStatusCode();
        var j = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Session(j.GetProperty("playerId").GetString()!, j.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// A null session sends no Authorization header, which is how the tests act as a caller who is
    /// not signed in. A null body sends no content at all, not a JSON null.
    /// </summary>
    private static HttpRequestMessage As(Session? s, HttpMethod method, string path, object? body = null)
    {
        var m = new HttpRequestMessage(method, path);
        if (s is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Token);
        if (body is not null) m.Content = JsonContent.Create(body);
        return m;
    }

    private static async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpClient c, HttpRequestMessage m)
    {
        using var r = await c.SendAsync(m);
        var text = await r.Content.ReadAsStringAsync();
        // An empty body, as with 204 No Content, gives a default JsonElement, and reading a
        // property from it throws; check the status alone in such cases. Clone detaches the
        // element from its document, so it stays usable after this method returns.
        return (r.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// The token is always that of s, while owner can point the path at another player, which is
    /// how the intruder's write is made. A null version writes unconditionally; a number must match
    /// the stored version, and 0 stands for a save that must not exist yet.
    /// </summary>
    private static Task<(HttpStatusCode, JsonElement)> Put(HttpClient c, Session s, string value, long? version = null, string? owner = null) =>
        Send(c, As(s, HttpMethod.Put, $"v1/players/{owner ?? s.PlayerId}/data/player_data", new { value, version }));

    /// <summary>
    /// Null means the player has no save yet. A refused read fails the assertion here, so it cannot
    /// be mistaken for an absent save.
    /// </summary>
    private static async Task<string?> Load(HttpClient c, Session s)
    {
        var (status, body) = await Send(c, As(s, HttpMethod.Get, $"v1/players/{s.PlayerId}/data?keys=player_data"));
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("values").TryGetProperty("player_data", out var v) ? v.GetProperty("value").GetString() : null;
    }

    /// <summary>
    /// Each call asks the service for a new code. A code works once, so callers fetch another for
    /// each link or sign-in.
    /// </summary>
    private static async Task<string> Code(HttpClient c, string user, string password)
    {
        var (status, body) = await Send(c, As(null, HttpMethod.Post, "v1/accounts/code", new { userName = user, password }));
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("code").GetString()!;
    }

    private static async Task CreateAccount(HttpClient c, string user, string password)
    {
        var (status, _) = await Send(c, As(null, HttpMethod.Post, "v1/accounts", new { userName = user, password }));
        Assert.Equal(HttpStatusCode.Created, status);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_device_resumes_its_player_and_keeps_a_versioned_save(string engine)
    {
        await using var svc = await Start(engine);
        var c = svc.Client;
        var me = await Anonymous(c);
        var (status, who) = await Send(c, As(me, HttpMethod.Get, "v1/players/me"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(me.PlayerId, who.GetProperty("playerId").GetString());
        Assert.False(who.GetProperty("linked").GetBoolean());
        // A new player's read succeeds with the key left out of "values"; it is not an error.
        Assert.Null(await Load(c, me));

        var (s1, v1) = await Put(c, me, "first");
        Assert.Equal(HttpStatusCode.OK, s1);
        // Versions start at 1 and rise by one with each accepted write, so the two unconditional
        // writes here end at 2.
        Assert.Equal(1, v1.GetProperty("version").GetInt64());
        var (s2, v2) = await Put(c, me, "second");
        Assert.Equal(2, v2.GetProperty("version").GetInt64());
        Assert.Equal("second", await Load(c, me));

        // Optimistic writes: a stale version is refused with the current one; the right one goes through.
        var (stale, conflict) = await Put(c, me, "stale", version: 1);
        Assert.Equal(HttpStatusCode.Conflict, stale);
        Assert.Equal(2, conflict.GetProperty("version").GetInt64());
        // Version 0 claims there is no save, but version 2 exists, so this is refused. The next
        // line names 2, the current version, and succeeds, which also shows that neither refused
        // write moved the version on.
        Assert.Equal(HttpStatusCode.Conflict, (await Put(c, me, "must not exist yet", version: 0)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Put(c, me, "third", version: 2)).Item1);
        Assert.Equal("third", await Load(c, me));

        // Unknown, missing and revoked tokens are all "not signed in".
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(c, As(new Session(me.PlayerId, "made-up"), HttpMethod.Get, "v1/players/me"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(c, As(null, HttpMethod.Get, $"v1/players/{me.PlayerId}/data?keys=player_data"))).Status);
        // The token worked until this call, so the 401 that follows comes from the revocation and
        // not from a bad token.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(c, As(me, HttpMethod.Delete, "v1/sessions/current"))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(c, As(me, HttpMethod.Get, "v1/players/me"))).Status);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Another_players_token_can_neither_read_nor_write_a_save(string engine)
    {
        await using var svc = await Start(engine);
        var c = svc.Client;
        var owner = await Anonymous(c);
        var intruder = await Anonymous(c);
        await Put(c, owner, "owner's progress");

        var (read, readBody) = await Send(c, As(intruder, HttpMethod.Get, $"v1/players/{owner.PlayerId}/data?keys=player_data"));
        Assert.Equal(HttpStatusCode.Forbidden, read);
        Assert.Equal("not_your_save", readBody.GetProperty("error").GetString());
        // The intruder's own valid token is sent against the owner's path, so the refusal is 403
        // and not 401. The loads below show that the owner's text is unchanged and that nothing
        // landed under the intruder either.
        Assert.Equal(HttpStatusCode.Forbidden, (await Put(c, intruder, "overwritten", owner: owner.PlayerId)).Item1);
        Assert.Equal("owner's progress", await Load(c, owner));
        Assert.Null(await Load(c, intruder));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Oversized_and_malformed_saves_are_refused_with_a_clear_error(string engine)
    {
        // The request limit lies well above the save limit so that the two can be hit separately:
        // 1001 characters break only the first, 5000 break both.
        await using var svc = await Start(engine, ("Limits:MaxSaveBytes", "1000"), ("Limits:MaxRequestBytes", "4000"));
        var c = svc.Client;
        var me = await Anonymous(c);
        await Put(c, me, "kept");

        // One byte over the limit, as "x" takes a single byte in UTF-8. The whole request stays
        // under 4000 bytes, so it is the save limit that answers, with its number in the message.
        var (tooBig, body) = await Put(c, me, new string('x', 1001));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig);
        Assert.Equal("too_large", body.GetProperty("error").GetString());
        Assert.Contains("at most 1000 bytes", body.GetProperty("message").GetString());
        // Past the request limit the body is not even read; the error is the same kind.
        var (wayTooBig, body2) = await Put(c, me, new string('x', 5000));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, wayTooBig);
        Assert.Equal("too_large", body2.GetProperty("error").GetString());

        // Built without a body and then given raw text, because As would serialise whatever it was
        // passed into valid JSON.
        var notJson = As(me, HttpMethod.Put, $"v1/players/{me.PlayerId}/data/player_data");
        notJson.Content = new StringContent("{not json", System.Text.Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(c, notJson)).Status);
        // The %20 is an encoded space, so the body is valid and the key is what gets refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(c, As(me, HttpMethod.Put, $"v1/players/{me.PlayerId}/data/bad%20key", new { value = "x" }))).Status);
        // None of the refused writes may have touched the save made before them.
        Assert.Equal("kept", await Load(c, me));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Accounts_link_sign_in_and_unlink_with_one_time_codes(string engine)
    {
        await using var svc = await Start(engine);
        var c = svc.Client;
        await CreateAccount(c, "Nurse.Ana", "correct horse");
        // The name differs from the existing one only in case, so the conflict shows that user
        // names are compared without regard to case.
        Assert.Equal(HttpStatusCode.Conflict, (await Send(c, As(null, HttpMethod.Post, "v1/accounts", new { userName = "nurse.ana", password = "another one" }))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(c, As(null, HttpMethod.Post, "v1/accounts/code", new { userName = "nurse.ana", password = "wrong horse" }))).Status);
        // An unknown name gets the same status as a wrong password, so the status does not tell a
        // caller which accounts exist.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(c, As(null, HttpMethod.Post, "v1/accounts/code", new { userName = "nobody.here", password = "wrong horse" }))).Status);

        var first = await Anonymous(c);
        await Put(c, first, "first device");
        var code = await Code(c, "nurse.ana", "correct horse");
        Assert.Equal(HttpStatusCode.OK, (await Send(c, As(first, HttpMethod.Post, "v1/players/me/link", new { code }))).Status);
        // The link above spent the code, so it cannot open a session afterwards.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(c, As(null, HttpMethod.Post, "v1/sessions", new { code }))).Status); // used up
        Assert.True((await Send(c, As(first, HttpMethod.Get, "v1/players/me"))).Body.GetProperty("linked").GetBoolean());

        // A second device's own anonymous player cannot take the account: a distinct error...
        var second = await Anonymous(c);
        // A fresh code is needed here; with a spent one the call would fail for the code and never
        // reach the question of who holds the account.
        var (taken, takenBody) = await Send(c, As(second, HttpMethod.Post, "v1/players/me/link", new { code = await Code(c, "nurse.ana", "correct horse") }));
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.Equal("already_linked", takenBody.GetProperty("error").GetString());
        // ...but signing in with a code reaches the account's player and its save.
        var (signed, s) = await Send(c, As(null, HttpMethod.Post, "v1/sessions", new { code = await Code(c, "nurse.ana", "correct horse") }));
        Assert.Equal(HttpStatusCode.OK, signed);
        var switched = new Session(s.GetProperty("playerId").GetString()!, s.GetProperty("token").GetString()!);
        // The sign-in sent no session, so the player can only have come from the account's link.
        // The new token belongs to the first device's player, not to a new one.
        Assert.Equal(first.PlayerId, switched.PlayerId);
        Assert.Equal("first device", await Load(c, switched));

        // A player already tied to one account cannot take a second.
        await CreateAccount(c, "orderly", "password two");
        // The mirror image of "already_linked": there the account was taken, here the account is
        // free but the player is not. The two error codes let a client tell these cases apart.
        var (elsewhere, elsewhereBody) = await Send(c, As(first, HttpMethod.Post, "v1/players/me/link", new { code = await Code(c, "orderly", "password two") }));
        Assert.Equal(HttpStatusCode.Conflict, elsewhere);
        Assert.Equal("player_linked_elsewhere", elsewhereBody.GetProperty("error").GetString());

        // Unlinking keeps the player and its save; the account is free again.
        Assert.Equal(HttpStatusCode.OK, (await Send(c, As(first, HttpMethod.Delete, "v1/players/me/link"))).Status);
        Assert.False((await Send(c, As(first, HttpMethod.Get, "v1/players/me"))).Body.GetProperty("linked").GetBoolean());
        Assert.Equal("first device", await Load(c, first));
        // The same request from the second player was refused with 409 before the unlink, so its
        // success proves that the account was released.
        Assert.Equal(HttpStatusCode.OK, (await Send(c, As(second, HttpMethod.Post, "v1/players/me/link", new { code = await Code(c, "nurse.ana", "correct horse") }))).Status);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task No_token_code_or_password_reaches_the_log(string engine)
    {
        const string password = "s3cret-passphrase";
        await using var svc = await Start(engine);
        var c = svc.Client;
        var me = await Anonymous(c);
        await CreateAccount(c, "watched", password);
        var code = await Code(c, "watched", password);
        await Send(c, As(me, HttpMethod.Post, "v1/players/me/link", new { code }));
        // The wrong password contains the right one, so the search below would also catch a failed
        // attempt that was written to the log.
        await Send(c, As(null, HttpMethod.Post, "v1/accounts/code", new { userName = "watched", password = "wrong " + password }));
        var (_, s) = await Send(c, As(null, HttpMethod.Post, "v1/sessions", new { code = await Code(c, "watched", password) }));
        await Put(c, me, "data");
        await Send(c, As(new Session(me.PlayerId, "bogus-token-value"), HttpMethod.Get, "v1/players/me"));

        // With an empty log the checks below would pass without proving anything.
        Assert.NotEmpty(svc.Logs.Lines);
        // Covers tokens from both ways of signing in, a code that was used, the password, and a
        // token the service never issued, since refused values must stay out of the log as well.
        foreach (var secret in new[] { me.Token, code, password, s.GetProperty("token").GetString()!, "bogus-token-value" })
        {
            Assert.DoesNotContain(svc.Logs.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Sign_in_is_rate_limited_per_address(string engine)
    {
        // Replaces the 1000 permits that RunningService sets so that other tests do not run into
        // the limit.
        await using var svc = await Start(engine, ("Limits:SignInPermitsPerMinute", "3"));
        var c = svc.Client;
        // Three anonymous sign-ups use up the three permits, so the fourth request is the first to
        // be refused.
        for (int i = 0; i < 3; i++) await Anonymous(c);
        using var refused = await c.PostAsync("v1/players/anonymous", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("too_many_requests", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("error").GetString());
        // No code was requested before this, so the refusal shows that sign-up and account codes
        // draw on the same allowance.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(c, As(null, HttpMethod.Post, "v1/accounts/code", new { userName = "someone", password = "guess" }))).Status);
        // Saves and the clock are not sign-in and stay open.
        using var time = await c.GetAsync("v1/time");
        Assert.Equal(HttpStatusCode.OK, time.StatusCode);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_restart_keeps_the_schema_and_the_data(string engine)
    {
        // Created once and passed to both runs; going through Start would give the second run
        // empty storage.
        var storage = Storage.Create(engine, pg);
        Session me;
        // The block ends the first service before the second one starts, and keepData leaves its
        // data in place.
        await using (var svc = await RunningService.StartAsync(storage, keepData: true))
        {
            // New storage takes both schema steps and the restart takes none. Adding a step to the
            // schema changes the count expected here.
            Assert.Contains(svc.Logs.Lines, l => l.Contains("2 schema step(s) applied", StringComparison.Ordinal));
            me = await Anonymous(svc.Client);
            await Put(svc.Client, me, "survives");
        }
        // Without keepData this run removes the SQLite folder when it is disposed.
        await using var again = await RunningService.StartAsync(storage);
        Assert.Contains(again.Logs.Lines, l => l.Contains("0 schema step(s) applied", StringComparison.Ordinal));
        // The token from before the restart is used again, so this checks that sessions persist as
        // well as saves.
        Assert.Equal("survives", await Load(again.Client, me));
        using var time = await again.Client.GetFromJsonAsync<JsonDocument>("v1/time");
        // RoundtripKind keeps the zone written in the text. By default, parsing would convert a
        // time ending in "Z" to local time, and the check on Kind would fail.
        var utc = DateTime.Parse(time!.RootElement.GetProperty("utcNow").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }
}
