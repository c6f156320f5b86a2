using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using WardZero.Engine.Core;
using WardZero.Engine.Storage;

namespace WardZero.Game.Services;

/// <summary>
/// Where the save service is and how patient the game is with it. The address is the preference
/// "SaveServiceUrl" (default: the service on this machine). Plain HTTP is accepted only to this
/// machine, since the session token travels with every call; anywhere else needs HTTPS.
/// </summary>
public sealed class SaveServiceOptions
{
    public const string UrlKey = "SaveServiceUrl";
    public const string DefaultUrl = "http://127.0.0.1:5180/";

    /// <summary>Null when the setting is unusable; the game then plays offline (see <see cref="Problem"/>).</summary>
    public Uri? BaseUrl { get; init; }
    public string? Problem { get; init; }

    /// <summary>Each attempt of a call gives up after this long.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Waits before the retries of a call that is safe to repeat (reads, whole-value writes).</summary>
    public TimeSpan[] RetryDelays { get; init; } = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1.5)];

    /// <summary>The options in force for this world: registered ones (tests), else read from the preference.</summary>
    public static SaveServiceOptions For(GameWorld world) =>
        world.Services.GetOrAdd(() => FromUrl(world.Preferences.GetString(UrlKey, DefaultUrl)));

    public static SaveServiceOptions FromUrl(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new SaveServiceOptions { Problem = $"The save service address \"{text}\" is not an http or https address; playing offline." };
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            return new SaveServiceOptions { Problem = $"The save service at {uri.Host} would be reached over plain HTTP; only this machine may be, anywhere else needs https. Playing offline." };
        }
        var s = uri.ToString();
        return new SaveServiceOptions { BaseUrl = new Uri(s.EndsWith('/') ? s : s + "/") };
    }
}

public enum ServiceFailure
{
    /// <summary>No answer: not running, network down or timed out.</summary>
    Unreachable,
    /// <summary>The service answered no (bad credentials, taken account, too large …); repeating will not help.</summary>
    Refused,
    /// <summary>The service failed on its side.</summary>
    ServerFault,
    /// <summary>The answer was not what the service sends.</summary>
    BadAnswer,
}

/// <summary>A failed call. <see cref="Code"/> is the service's error code (e.g. "already_linked"); the message never holds a secret.</summary>
public sealed class SaveServiceException(ServiceFailure failure, int status, string code, string message) : Exception(message)
{
    public ServiceFailure Failure { get; } = failure;
    public int Status { get; } = status;
    public string Code { get; } = code;
}

public sealed record ServiceSession(string PlayerId, string Token);

public sealed record ServicePlayer(string PlayerId, bool Linked, string? UserName);

/// <summary>
/// The game's side of the save service's HTTP calls. Every attempt has a time-out; reads and
/// whole-value writes are retried after a short wait when the service did not answer or failed on
/// its side, sign-in and link calls never (a code is good once). Continuations inside run on
/// workers; callers await from the main loop (<see cref="MainLoop"/>). Answers over 256 KiB are
/// refused unread.
/// </summary>
public sealed class SaveServiceClient : IDisposable
{
    public const int MaxAnswerBytes = 256 * 1024;

    /// <summary>
    /// Made with the first request, on the worker that sends it: setting up the HTTP stack costs
    /// milliseconds the start-up scene's build would otherwise wait for.
    /// </summary>
    private readonly Lazy<HttpClient> http;
    private readonly SaveServiceOptions options;

    public SaveServiceClient(SaveServiceOptions options)
    {
        this.options = options;
        http = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = options.CallTimeout })
        {
            BaseAddress = options.BaseUrl,
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The client of this world, or null when the address setting is unusable (then logged once).</summary>
    public static SaveServiceClient? For(GameWorld world)
    {
        var holder = world.Services.GetOrAdd(() =>
        {
            var o = SaveServiceOptions.For(world);
            if (o.BaseUrl is null) world.Log.Warning(o.Problem ?? "No save service address.");
            return new Holder(o.BaseUrl is null ? null : new SaveServiceClient(o));
        });
        return holder.Client;
    }

    private sealed record Holder(SaveServiceClient? Client);

    public Task<ServiceSession> CreateAnonymousAsync() =>
        SessionFrom(SendAsync(() => Request(HttpMethod.Post, "v1/players/anonymous", null, null), retry: false));

    public async Task<ServicePlayer> MeAsync(string token)
    {
        var j = await SendAsync(() => Request(HttpMethod.Get, "v1/players/me", token, null), retry: true).ConfigureAwait(false);
        return new ServicePlayer(Str(j, "playerId"), j.TryGetProperty("linked", out var l) && l.ValueKind == JsonValueKind.True,
            j.TryGetProperty("userName", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null);
    }

    public Task CreateAccountAsync(string userName, string password) =>
        SendAsync(() => Request(HttpMethod.Post, "v1/accounts", null, new { userName, password }), retry: false);

    /// <summary>A fresh one-time access code for the account.</summary>
    public async Task<string> RequestCodeAsync(string userName, string password) =>
        Str(await SendAsync(() => Request(HttpMethod.Post, "v1/accounts/code", null, new { userName, password }), retry: false).ConfigureAwait(false), "code");

    public Task LinkAsync(string token, string code) =>
        SendAsync(() => Request(HttpMethod.Post, "v1/players/me/link", token, new { code }), retry: false);

    public Task<ServiceSession> SignInWithCodeAsync(string code) =>
        SessionFrom(SendAsync(() => Request(HttpMethod.Post, "v1/sessions", null, new { code }), retry: false));

    public Task UnlinkAsync(string token) =>
        SendAsync(() => Request(HttpMethod.Delete, "v1/players/me/link", token, null), retry: true);

    /// <summary>The stored value of <paramref name="key"/>, or null when the player has none.</summary>
    public async Task<string?> LoadAsync(ServiceSession s, string key)
    {
        var j = await SendAsync(() => Request(HttpMethod.Get, $"v1/players/{Uri.EscapeDataString(s.PlayerId)}/data?keys={Uri.EscapeDataString(key)}", s.Token, null), retry: true).ConfigureAwait(false);
        if (!j.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object) throw BadAnswer("values");
        if (!values.TryGetProperty(key, out var entry)) return null;
        return entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : throw BadAnswer(key);
    }

    /// <summary>Writes the whole value (the last write wins).</summary>
    public Task SaveAsync(ServiceSession s, string key, string value) =>
        SendAsync(() => Request(HttpMethod.Put, $"v1/players/{Uri.EscapeDataString(s.PlayerId)}/data/{Uri.EscapeDataString(key)}", s.Token, new { value }), retry: true);

    /// <summary>The service's clock as UTC.</summary>
    public async Task<DateTime> ServerUtcNowAsync()
    {
        var text = Str(await SendAsync(() => Request(HttpMethod.Get, "v1/time", null, null), retry: true).ConfigureAwait(false), "utcNow");
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) throw BadAnswer("utcNow");
        return t.ToUniversalTime();
    }

    private static async Task<ServiceSession> SessionFrom(Task<JsonElement> call)
    {
        var j = await call.ConfigureAwait(false);
        return new ServiceSession(Str(j, "playerId"), Str(j, "token"));
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string? token, object? body)
    {
        var m = new HttpRequestMessage(method, path);
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) m.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        return m;
    }

    /// <summary>
    /// One call with its retries, run from a worker thread: the first request of a run loads and
    /// sets up the whole HTTP stack before it can wait, and that must not stall the frame that
    /// asked (the start-up sign-in asks in the title's first frame). Callers await it as before.
    /// </summary>
    private Task<JsonElement> SendAsync(Func<HttpRequestMessage> make, bool retry) => Task.Run(() => SendOnWorkerAsync(make, retry));

    private async Task<JsonElement> SendOnWorkerAsync(Func<HttpRequestMessage> make, bool retry)
    {
        for (int attempt = 0; ; attempt++)
        {
            SaveServiceException failure;
            using (var cts = new CancellationTokenSource(options.CallTimeout))
            {
                try
                {
                    using var request = make();
                    using var response = await http.Value.SendAsync(request, cts.Token).ConfigureAwait(false);
                    var text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                    if (response.IsSuccessStatusCode) return Parse(text);
                    failure = Refusal(response.StatusCode, text);
                }
                catch (OperationCanceledException)
                {
                    failure = new SaveServiceException(ServiceFailure.Unreachable, 0, "timeout", $"The save service did not answer within {options.CallTimeout.TotalSeconds:0.#} s.");
                }
                catch (HttpRequestException e)
                {
                    failure = new SaveServiceException(ServiceFailure.Unreachable, 0, "unreachable", $"The save service could not be reached ({e.HttpRequestError}).");
                }
            }
            bool again = retry && attempt < options.RetryDelays.Length && failure.Failure is ServiceFailure.Unreachable or ServiceFailure.ServerFault;
            if (!again) throw failure;
            await Task.Delay(options.RetryDelays[attempt]).ConfigureAwait(false);
        }
    }

    private static JsonElement Parse(string text)
    {
        if (text.Length == 0) return default;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new SaveServiceException(ServiceFailure.BadAnswer, 200, "bad_answer", "The save service answered with something that is not JSON.");
        }
    }

    private static SaveServiceException Refusal(HttpStatusCode status, string text)
    {
        string code = "http_" + (int)status, message = $"The save service answered {(int)status}.";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String) code = e.GetString()!;
                if (doc.RootElement.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String) message = m.GetString()!;
            }
        }
        catch (JsonException)
        {
        }
        var kind = (int)status >= 500 ? ServiceFailure.ServerFault : ServiceFailure.Refused;
        return new SaveServiceException(kind, (int)status, code, message);
    }

    private static string Str(JsonElement j, string name) =>
        j.ValueKind == JsonValueKind.Object && j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw BadAnswer(name);

    private static SaveServiceException BadAnswer(string what) => new(ServiceFailure.BadAnswer, 200, "bad_answer", $"The save service's answer lacks \"{what}\".");

    public void Dispose()
    {
        if (http.IsValueCreated) http.Value.Dispose();
    }
}

/// <summary>
/// The device's session with the save service (player id and session token), kept between
/// launches in its own file in the data folder, readable by this user only: it is how the device
/// resumes its player, as a platform's cached sign-in would. Access codes and passwords are never written.
/// </summary>
public static class SessionFile
{
    public const string FileName = "online-session.json";

    private static string PathOf(GameWorld w) => System.IO.Path.Combine(w.DataDirectory, FileName);

    public static ServiceSession? Read(GameWorld w)
    {
        try
        {
            var path = PathOf(w);
            if (!File.Exists(path) || new FileInfo(path).Length > 4096) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty("playerId", out var p) && r.TryGetProperty("token", out var t)
                && p.ValueKind == JsonValueKind.String && t.ValueKind == JsonValueKind.String && p.GetString() is { Length: > 0 } id && t.GetString() is { Length: > 0 } token)
            {
                return new ServiceSession(id, token);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            w.Log.Warning($"The stored online session could not be read ({e.GetType().Name}); a new one will be made.");
        }
        return null;
    }

    public static void Write(GameWorld w, ServiceSession s)
    {
        var path = PathOf(w);
        Directory.CreateDirectory(w.DataDirectory);
        var text = JsonSerializer.Serialize(new { playerId = s.PlayerId, token = s.Token });
        var tmp = path + ".tmp";
        var fs = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) fs.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, fs))
        using (var writer = new StreamWriter(f, new UTF8Encoding(false)))
        {
            writer.Write(text);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
