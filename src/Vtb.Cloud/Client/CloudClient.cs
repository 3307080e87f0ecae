using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Vtb.Cloud.Api;
using Vtb.Cloud.Tree;

namespace Vtb.Cloud.Client;

/// <summary>Typed access to the cloud API for the game's account code. It keeps the current session,
/// renews the access token when it runs out, and reports every failure as a result, never as an exception.</summary>
public sealed class CloudClient : IDisposable
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    private static readonly TimeSpan RenewBefore = TimeSpan.FromSeconds(30);

    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _refreshGate = new(1, 1);
    private CloudSession? _session;
    // A change of session and its notice happen together: otherwise a renewal landing as the player signs out
    // could write its token into the kept sign-in after the sign-out removed it.
    private readonly object _sessionGate = new();

    public CloudClient(Uri baseUrl, HttpClient? http = null, TimeProvider? clock = null)
    {
        _ownsHttp = http is null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
        BaseUrl = new Uri(baseUrl.ToString().TrimEnd('/') + "/");
        _clock = clock ?? TimeProvider.System;
    }

    public Uri BaseUrl { get; }

    /// <summary>The signed-in session, or null for a guest.</summary>
    public CloudSession? Session => _session;

    /// <summary>Raised when the session is set, renewed or ended (null), so it can be kept between launches.</summary>
    public event Action<CloudSession?>? SessionChanged;

    /// <summary>Takes back a session kept from an earlier launch.</summary>
    public void RestoreSession(CloudSession? session) => SetSession(session);

    private void SetSession(CloudSession? session)
    {
        lock (_sessionGate)
        {
            _session = session;
            SessionChanged?.Invoke(session);
        }
    }

    /// <summary>Puts <paramref name="next"/> in place of <paramref name="expected"/>; false when the session is another by now.</summary>
    private bool ReplaceSession(CloudSession? expected, CloudSession? next)
    {
        lock (_sessionGate)
        {
            if (!ReferenceEquals(_session, expected)) return false;
            _session = next;
            SessionChanged?.Invoke(next);
            return true;
        }
    }

    public async Task<CloudResult> HealthAsync(CancellationToken ct = default) =>
        (await SendAsync<JsonElement>(() => new HttpRequestMessage(HttpMethod.Get, "v1/health"), false, ct)).AsPlain();

    public Task<CloudResult<CloudSession>> SignUpAsync(string email, string password, CancellationToken ct = default) =>
        StartSessionAsync("v1/auth/signup", new { email, password }, ct);

    public Task<CloudResult<CloudSession>> SignInAsync(string email, string password, CancellationToken ct = default) =>
        StartSessionAsync("v1/auth/signin", new { email, password }, ct);

    private async Task<CloudResult<CloudSession>> StartSessionAsync(string path, object body, CancellationToken ct)
    {
        var result = await SendAsync<SessionDto>(() => Post(path, body), false, ct);
        if (!result.Ok) return new(null, result.Failure);
        var session = result.Value!.ToSession();
        SetSession(session);
        return new(session, null);
    }

    /// <summary>Swaps the refresh token for new tokens. A refresh token that is refused ends the session.</summary>
    public async Task<CloudResult<CloudSession>> RefreshAsync(CancellationToken ct = default)
    {
        var used = _session;
        if (used is null) return new(null, NotSignedIn());
        return await RenewAsync(used, ct);
    }

    private async Task<CloudResult<CloudSession>> RenewAsync(CloudSession used, CancellationToken ct)
    {
        await _refreshGate.WaitAsync(ct);
        try
        {
            // Another call renewed it while this one waited; the old refresh token is spent.
            if (_session is { } current && !ReferenceEquals(current, used)) return new(current, null);
            if (_session is null) return new(null, NotSignedIn());
            var result = await SendAsync<SessionDto>(() => Post("v1/auth/refresh", new { refreshToken = used.RefreshToken }), false, ct);
            if (!result.Ok)
            {
                if (result.Failure!.Kind is ErrorKinds.InvalidToken or ErrorKinds.SessionReplaced) SetSession(null);
                return new(null, result.Failure);
            }
            // Signed out (or signed in anew) while the refresh was on its way: the answer must not bring the
            // old session back, nor write its token into the kept sign-in again.
            var session = result.Value!.ToSession();
            if (!ReplaceSession(used, session)) return _session is { } now ? new(now, null) : new(null, NotSignedIn());
            return new(session, null);
        }
        finally
        {
            _refreshGate.Release();
        }
    }

    public async Task<CloudResult<CloudUser>> MeAsync(CancellationToken ct = default)
    {
        var r = await SendAsync<UserBox>(() => new HttpRequestMessage(HttpMethod.Get, "v1/auth/me"), true, ct);
        return UserResult(r);
    }

    public async Task<CloudResult<CloudUser>> SetDisplayNameAsync(string displayName, CancellationToken ct = default)
    {
        var r = await SendAsync<UserBox>(() => new HttpRequestMessage(HttpMethod.Put, "v1/auth/me/display-name")
        {
            Content = JsonContent.Create(new { displayName }, options: Json),
        }, true, ct);
        var result = UserResult(r);
        if (result.Ok && _session is { } s && s.User.Id == result.Value!.Id) ReplaceSession(s, s with { User = result.Value });
        return result;
    }

    private CloudResult<CloudUser> UserResult(CloudResult<UserBox> r) =>
        r.Ok ? new(r.Value!.User.ToUser(), null) : new(null, r.Failure);

    /// <summary>
    /// Ends the session here at once (the kept sign-in goes before anything is sent, so a game closed while the
    /// server is slow to answer is still signed out), then at the server; here it ends even when the server
    /// cannot be reached.
    /// </summary>
    public async Task<CloudResult> SignOutAsync(CancellationToken ct = default)
    {
        CloudSession? session;
        lock (_sessionGate)
        {
            session = _session;
            if (session is null) return CloudResult.Success;
            _session = null;
            SessionChanged?.Invoke(null);
        }
        var r = await SendOnceAsync<JsonElement>(() => new HttpRequestMessage(HttpMethod.Post, "v1/auth/signout"), session.AccessToken, ct);
        return r.AsPlain();
    }

    /// <summary>Asks for a reset mail. The answer is the same whether or not the address has an account.</summary>
    public async Task<CloudResult> RequestPasswordResetAsync(string email, CancellationToken ct = default) =>
        (await SendAsync<JsonElement>(() => Post("v1/auth/password-reset", new { email }), false, ct)).AsPlain();

    /// <summary>Reads a location, e.g. "VersionID" or "users/{uid}". Uses the session when there is one.</summary>
    public async Task<CloudResult<DbSnapshot>> DbGetAsync(string path, CancellationToken ct = default)
    {
        if (!TreePath.IsValid(path)) return new(null, InvalidPath());
        var r = await SendAsync<SnapshotDto>(() => new HttpRequestMessage(HttpMethod.Get, DbUrl(path)), true, ct);
        return r.Ok
            ? new(new DbSnapshot(r.Value!.Exists, r.Value.Value, r.Value.Children ?? new Dictionary<string, string>()), null)
            : new(null, r.Failure);
    }

    /// <summary>Writes a text value at a location, creating the path as needed.</summary>
    public async Task<CloudResult> DbPutAsync(string path, string value, CancellationToken ct = default) =>
        !TreePath.IsValid(path) ? new CloudResult(InvalidPath()) : (await SendAsync<JsonElement>(() => new HttpRequestMessage(HttpMethod.Put, DbUrl(path))
        {
            Content = JsonContent.Create(new { value }, options: Json),
        }, true, ct)).AsPlain();

    /// <summary>Sends the feedback panel's name and message.</summary>
    public async Task<CloudResult> PostFeedbackAsync(string name, string message, CancellationToken ct = default) =>
        (await SendAsync<JsonElement>(() => new HttpRequestMessage(HttpMethod.Post, "v1/forms/feedback")
        {
            Content = new FormUrlEncodedContent([new(FormEndpoints.NameField, name), new(FormEndpoints.MessageField, message)]),
        }, false, ct)).AsPlain();

    // Checked here too: a text such as "a/../b" would otherwise be resolved into another address before sending.
    private static string DbUrl(string path) => "v1/db/" + path;

    private static CloudFailure InvalidPath() =>
        new(ErrorKinds.InvalidPath, "Path segments may hold only letters, digits, '_' and '-'.", 0);

    private static HttpRequestMessage Post(string path, object body) =>
        new(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: Json) };

    private static CloudFailure NotSignedIn() => new(ErrorKinds.InvalidToken, "Not signed in.", 401);

    private async Task<CloudResult<T>> SendAsync<T>(Func<HttpRequestMessage> build, bool authorize, CancellationToken ct)
    {
        var session = authorize ? _session : null;
        if (session is not null && session.ExpiresAt - RenewBefore <= _clock.GetUtcNow())
        {
            var renewed = await RenewAsync(session, ct);
            if (!renewed.Ok) return new(default, renewed.Failure);
            session = renewed.Value;
        }
        var result = await SendOnceAsync<T>(build, session?.AccessToken, ct);
        if (session is not null && result.Failure?.Kind == ErrorKinds.SessionReplaced)
        {
            // Ended by sign-ins on other devices: renewing cannot bring it back.
            ReplaceSession(session, null);
            return result;
        }
        if (session is not null && result.Failure?.Kind == ErrorKinds.InvalidToken)
        {
            // The access token was refused (expired early, or renewed elsewhere): renew once and try again.
            var renewed = await RenewAsync(session, ct);
            if (!renewed.Ok) return new(default, renewed.Failure);
            result = await SendOnceAsync<T>(build, renewed.Value!.AccessToken, ct);
        }
        return result;
    }

    private async Task<CloudResult<T>> SendOnceAsync<T>(Func<HttpRequestMessage> build, string? accessToken, CancellationToken ct)
    {
        using var request = build();
        request.RequestUri = new Uri(BaseUrl, request.RequestUri!.ToString());
        if (accessToken is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        try
        {
            using var response = await _http.SendAsync(request, ct);
            var body = await response.Content.ReadAsByteArrayAsync(ct);
            if (response.IsSuccessStatusCode)
            {
                if (body.Length == 0) return new(default, null);
                return new(JsonSerializer.Deserialize<T>(body, Json), null);
            }
            var error = body.Length > 0 ? JsonSerializer.Deserialize<ErrorBox>(body, Json)?.Error : null;
            return new(default, error is { Kind: not null }
                ? new CloudFailure(error.Kind, error.Message ?? "", (int)response.StatusCode)
                : new CloudFailure(ClientFailureKinds.BadResponse, $"HTTP {(int)response.StatusCode}", (int)response.StatusCode));
        }
        catch (HttpRequestException e)
        {
            return new(default, new CloudFailure(ClientFailureKinds.Network, e.Message, 0));
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return new(default, new CloudFailure(ClientFailureKinds.Timeout, "The server did not answer in time.", 0));
        }
        catch (JsonException e)
        {
            return new(default, new CloudFailure(ClientFailureKinds.BadResponse, e.Message, 0));
        }
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
        _refreshGate.Dispose();
    }

    private sealed record UserDto(string Id, string Email, string? DisplayName)
    {
        public CloudUser ToUser() => new(Id, Email, DisplayName ?? "");
    }

    private sealed record UserBox(UserDto User);

    private sealed record SessionDto(UserDto User, string AccessToken, DateTimeOffset ExpiresAt, string RefreshToken)
    {
        public CloudSession ToSession() => new(User.ToUser(), AccessToken, ExpiresAt, RefreshToken);
    }

    private sealed record SnapshotDto(bool Exists, string? Value, Dictionary<string, string>? Children);

    private sealed record ErrorDto(string? Kind, string? Message);

    private sealed record ErrorBox(ErrorDto? Error);
}

internal static class CloudResultExtensions
{
    public static CloudResult AsPlain<T>(this CloudResult<T> r) => r.Ok ? CloudResult.Success : new CloudResult(r.Failure);
}
