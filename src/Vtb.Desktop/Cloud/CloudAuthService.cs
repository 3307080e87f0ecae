using Vtb.Cloud.Client;
using Vtb.Game.Account;
using GameFailure = Vtb.Game.Account.CloudFailure;

namespace Vtb.Desktop.Cloud;

/// <summary>
/// The game's accounts over <see cref="CloudClient"/>. The sign-in survives a restart through the kept
/// refresh token: the availability check swaps it for a fresh session before it reports the service ready.
/// </summary>
public sealed class CloudAuthService : IAuthService
{
    readonly CloudConnection connection;
    readonly SessionFile sessionFile;
    CloudClient? watched;

    public CloudAuthService(CloudConnection connection, SessionFile sessionFile)
    {
        this.connection = connection;
        this.sessionFile = sessionFile;
    }

    /// <summary>
    /// Null while the client is not ready, and also while the session has an empty user id, as the
    /// restored one does until its refresh succeeds.
    /// </summary>
    public AuthUser? CurrentUser =>
        connection.ReadyClient?.Session is { User.Id.Length: > 0 } s ? new AuthUser(s.User.Id, s.User.Email, s.User.DisplayName) : null;

    public AuthError KeptSignInEnded { get; private set; }

    /// <summary>
    /// Asked every frame by the title, so the answer is kept per session: a frame asks without allocating,
    /// signed in or out.
    /// </summary>
    public bool IsAdministrator
    {
        get
        {
            var session = connection.ReadyClient?.Session;
            if (session is not { User.Id.Length: > 0 }) return false;
            if (!ReferenceEquals(session, adminAnswerFor))
            {
                adminAnswer = IsListed(connection.Admins, session.User.Email);
                adminAnswerFor = session;
            }
            return adminAnswer;
        }
    }

    CloudSession? adminAnswerFor;
    bool adminAnswer;

    // Its own method: a lambda capturing the getter's session would allocate its closure on every call.
    static bool IsListed(IReadOnlyCollection<string> admins, string email) =>
        admins.Any(a => string.Equals(a.Trim(), email, StringComparison.OrdinalIgnoreCase));

    async Task<CloudClient?> ClientAsync()
    {
        var client = await connection.ClientAsync();
        // CompareExchange returns the previous value, so of several concurrent callers just the
        // one that finds null subscribes; a second handler would write the file twice per change.
        if (client != null && Interlocked.CompareExchange(ref watched, client, null) == null)
            client.SessionChanged += KeepSession;
        return client;
    }

    void KeepSession(CloudSession? session)
    {
        try
        {
            if (session is null) sessionFile.Delete();
            else sessionFile.Write(session.RefreshToken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sign-in still works for this launch; it just will not be kept.
        }
    }

    /// <summary>
    /// Failure stays null while the start is still running, so a timed-out wait gives the bare
    /// text; a recorded "not started" gives "cloud service not reachable: not started".
    /// </summary>
    static GameFailure Unreachable(CloudConnection c) =>
        new(AuthError.NetworkRequestFailed, "cloud service not reachable" + (c.Failure is { } f ? ": " + f : ""));

    public async Task<DependencyStatus> CheckDependenciesAsync()
    {
        var client = await ClientAsync();
        if (client == null) return DependencyStatus.Unavailable;
        var health = await client.HealthAsync();
        if (!health.Ok) return DependencyStatus.Unavailable;
        if (client.Session == null && sessionFile.Read() is { } token)
        {
            // A stand-in session holding only the kept token; the refresh fills in the user.
            client.RestoreSession(new CloudSession(new CloudUser("", "", ""), "", DateTimeOffset.MinValue, token));
            var renewed = await client.RefreshAsync();
            KeptSignInEnded = renewed.Failure is { } f && client.Session is null ? FailureMapping.Map(f.Kind) : AuthError.None;
        }
        return DependencyStatus.Available;
    }

    public Task<AuthResult> SignInAsync(string email, string password) =>
        StartSession(c => c.SignInAsync(email, password));

    public Task<AuthResult> CreateUserAsync(string email, string password) =>
        StartSession(c => c.SignUpAsync(email, password));

    /// <summary>
    /// Shared by sign-in and sign-up. Value is read when Ok is true and Failure otherwise, so the
    /// result carries either a user or a failure.
    /// </summary>
    async Task<AuthResult> StartSession(Func<CloudClient, Task<CloudResult<CloudSession>>> call)
    {
        var client = await ClientAsync();
        if (client == null) return new AuthResult(null, Unreachable(connection));
        var r = await call(client);
        return r.Ok
            ? new AuthResult(new AuthUser(r.Value!.User.Id, r.Value.User.Email, r.Value.User.DisplayName), null)
            : new AuthResult(null, FailureMapping.ToGame(r.Failure!));
    }

    public async Task<AuthResult> SetDisplayNameAsync(string displayName)
    {
        var client = await ClientAsync();
        if (client == null) return new AuthResult(null, Unreachable(connection));
        var r = await client.SetDisplayNameAsync(displayName);
        return r.Ok
            ? new AuthResult(new AuthUser(r.Value!.Id, r.Value.Email, r.Value.DisplayName), null)
            : new AuthResult(null, FailureMapping.ToGame(r.Failure!));
    }

    public async Task SignOutAsync()
    {
        var client = await ClientAsync();
        // Without a client no session change can reach KeepSession, so the file is deleted
        // directly; a token left there would be restored at the next launch.
        if (client != null) await client.SignOutAsync();
        else sessionFile.Delete();
    }

    public async Task<GameFailure?> SendPasswordResetEmailAsync(string email)
    {
        var client = await ClientAsync();
        if (client == null) return Unreachable(connection);
        var r = await client.RequestPasswordResetAsync(email);
        return r.Ok ? null : FailureMapping.ToGame(r.Failure!);
    }
}
