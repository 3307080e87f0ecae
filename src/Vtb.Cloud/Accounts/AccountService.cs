using Microsoft.AspNetCore.Identity;
using Vtb.Cloud.Api;
using Vtb.Cloud.Database;
using Vtb.Cloud.Mail;

namespace Vtb.Cloud.Accounts;

public sealed record SignedIn(UserRecord User, string AccessToken, DateTimeOffset ExpiresAt, string RefreshToken);

public sealed record Caller(SessionRecord Session, UserRecord User);

/// <summary>Accounts, sessions and password resets.</summary>
public sealed class AccountService
{
    private readonly ICloudStore _store;
    private readonly CloudOptions _options;
    private readonly PasswordWork _passwords;
    private readonly RateLimits _limits;
    private readonly MailQueue _mail;
    private readonly HashSet<string> _listedAdmins;
    private readonly bool _trustListedAdmins;

    /// <param name="trustListedAdmins">True only for the game's own loopback server, whose operator is the player.</param>
    public AccountService(ICloudStore store, CloudOptions options, PasswordWork passwords, RateLimits limits, MailQueue mail,
        bool trustListedAdmins)
    {
        _store = store;
        _options = options;
        _passwords = passwords;
        _limits = limits;
        _mail = mail;
        _listedAdmins = options.Admins.Select(a => a.Trim().ToLowerInvariant()).Where(a => a.Length > 0).ToHashSet();
        _trustListedAdmins = trustListedAdmins;
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>An administrator is an account the operator marked as one (and, when the Admins setting lists
    /// addresses, one of those). Signing up with an address grants nothing.</summary>
    public bool IsAdmin(UserRecord user) =>
        _listedAdmins.Contains(user.Email)
            ? user.IsAdmin || _trustListedAdmins
            : user.IsAdmin && _listedAdmins.Count == 0;

    public async Task<SignedIn> SignUpAsync(string? email, string? password, CancellationToken ct)
    {
        var e = Credentials.NormalizeEmail(email);
        var p = Credentials.RequireNewPassword(password);
        _passwords.ThrowIfFull();
        if (await _store.FindUserByEmailAsync(e, ct) is not null) throw EmailInUse();
        var user = new UserRecord(Tokens.NewUserId(), e, await _passwords.HashAsync(p), "", Now.ToUnixTimeMilliseconds());
        if (!await _store.CreateUserAsync(user, ct)) throw EmailInUse();
        return await StartSessionAsync(user, ct);
    }

    private static ApiException EmailInUse() => new(ErrorKinds.EmailInUse, "An account with this e-mail address already exists.");

    /// <param name="client">The client's rate-limit key (<see cref="RateLimits.ClientKey"/>).</param>
    public async Task<SignedIn> SignInAsync(string? email, string? password, string client, CancellationToken ct)
    {
        var e = Credentials.NormalizeEmail(email);
        var p = Credentials.RequirePassword(password);
        _passwords.ThrowIfFull();
        var user = await _store.FindUserByEmailAsync(e, ct);
        // Counted before the password is checked, so that many guesses sent at once are bounded too.
        await _limits.SignInAttemptAsync(e, client, user?.PasswordHash, ct);
        if (user is null) throw new ApiException(ErrorKinds.UserNotFound, "There is no account with this e-mail address.");
        var verdict = p.Length > Credentials.MaxPasswordLength
            ? PasswordVerificationResult.Failed
            : await _passwords.VerifyAsync(user.PasswordHash, p);
        if (verdict == PasswordVerificationResult.Failed)
            throw new ApiException(ErrorKinds.WrongPassword, "The password is wrong.");
        await _limits.SignedInAsync(e, client, user.PasswordHash, ct);
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await _store.SetPasswordHashAsync(user.Id, await _passwords.HashAsync(p), ct);
        return await StartSessionAsync(user, ct);
    }

    private async Task<SignedIn> StartSessionAsync(UserRecord user, CancellationToken ct)
    {
        var (access, now, sessionId) = (Tokens.New(), Now, Tokens.New());
        var (refresh, refreshHash) = Tokens.NewRefresh(sessionId, 0);
        var accessExpires = now + _options.AccessTokenLifetime;
        var session = new SessionRecord(sessionId, user.Id, Tokens.Hash(access), accessExpires.ToUnixTimeMilliseconds(),
            refreshHash, (now + _options.RefreshTokenLifetime).ToUnixTimeMilliseconds());
        await _store.CreateSessionAsync(session, now.ToUnixTimeMilliseconds(), _options.MaxSessionsPerAccount, ct);
        return new SignedIn(user, access, accessExpires, refresh);
    }

    public async Task<SignedIn> RefreshAsync(string? refreshToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 300 || Tokens.ParseRefresh(refreshToken) is not { } old)
            throw InvalidToken();
        var (access, now) = (Tokens.New(), Now);
        var accessExpires = now + _options.AccessTokenLifetime;
        // The new secret is hashed before the session is known; its id and generation only prefix the token.
        var secret = Tokens.New();
        var rotation = await _store.RotateRefreshAsync(old.SessionId, old.Generation, old.SecretHash, Tokens.Hash(access),
            accessExpires.ToUnixTimeMilliseconds(), Tokens.Hash(secret),
            (now + _options.RefreshTokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        if (rotation.Outcome == RotateOutcome.Invalid) throw await RefusedAsync(old.SecretHash, ct);
        if (rotation.Outcome != RotateOutcome.Rotated) throw InvalidToken();
        var user = await _store.FindUserByIdAsync(rotation.UserId!, ct) ?? throw InvalidToken();
        return new SignedIn(user, access, accessExpires, $"{rotation.SessionId}.{rotation.Generation}.{secret}");
    }

    public static ApiException InvalidToken() => new(ErrorKinds.InvalidToken, "The token is missing, expired or revoked.");

    /// <summary>Why a token was refused: its session was ended by newer sign-ins elsewhere, or it is simply not
    /// valid. Asked only on the way to a refusal, so a valid request pays nothing for it.</summary>
    private async Task<ApiException> RefusedAsync(string tokenHash, CancellationToken ct) =>
        await _store.IsReplacedTokenAsync(tokenHash, Now.ToUnixTimeMilliseconds(), ct)
            ? new ApiException(ErrorKinds.SessionReplaced, "This account signed in on other devices, which ended this session; sign in again.")
            : InvalidToken();

    /// <summary>The caller of a request with a bearer access token, or null when it has none. Another kind of
    /// Authorization header (e.g. a proxy's Basic) is not ours: the request is anonymous.</summary>
    public async Task<Caller?> TryAuthenticateAsync(HttpRequestLike request, CancellationToken ct)
    {
        if (BearerHash(request) is not { } hash) return null;
        var found = await _store.FindByAccessTokenAsync(hash, Now.ToUnixTimeMilliseconds(), ct) ?? throw await RefusedAsync(hash, ct);
        return new Caller(found.Session, found.User);
    }

    /// <summary>The hash of the request's bearer token: null without one (or with another scheme), an error for
    /// a bearer header that holds no usable token.</summary>
    public static string? BearerHash(HttpRequestLike request)
    {
        var header = request.Authorization;
        if (string.IsNullOrEmpty(header)) return null;
        const string scheme = "Bearer";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
            || (header.Length > scheme.Length && header[scheme.Length] != ' '))
            return null;
        var token = header.AsSpan(scheme.Length).Trim();
        if (token.Length == 0 || token.Length > 200) throw InvalidToken();
        return Tokens.Hash(token);
    }

    /// <summary>Reads <paramref name="paths"/> together with the id of the caller's account, in one round trip.</summary>
    public async Task<(string CallerId, IReadOnlyList<TreeRow> Rows)> ReadAsCallerAsync(string accessHash, IReadOnlyList<string> paths, CancellationToken ct)
    {
        var (found, rows) = await _store.ReadWithAccessTokenAsync(accessHash, Now.ToUnixTimeMilliseconds(), paths, ct);
        return (found ?? throw await RefusedAsync(accessHash, ct), rows);
    }

    /// <summary>Writes a record child for its owner and returns the caller's account id; see <see cref="ICloudStore.WriteAsOwnerAsync"/>.</summary>
    public async Task<string> WriteAsOwnerAsync(string accessHash, string ownerId, string path, string value, CancellationToken ct) =>
        await _store.WriteAsOwnerAsync(accessHash, Now.ToUnixTimeMilliseconds(), ownerId, path, value, ct)
            ?? throw await RefusedAsync(accessHash, ct);

    public async Task<Caller> AuthenticateAsync(HttpRequestLike request, CancellationToken ct) =>
        await TryAuthenticateAsync(request, ct) ?? throw InvalidToken();

    public async Task<UserRecord> SetDisplayNameAsync(Caller caller, string? name, CancellationToken ct)
    {
        if (name is null) throw new ApiException(ErrorKinds.BadRequest, "displayName is required.");
        if (name.Length > 100) throw new ApiException(ErrorKinds.BadRequest, "displayName may have at most 100 characters.");
        await _store.SetDisplayNameAsync(caller.User.Id, name, ct);
        return caller.User with { DisplayName = name };
    }

    public Task SignOutAsync(Caller caller, CancellationToken ct) => _store.RevokeSessionAsync(caller.Session.Id, ct);

    /// <summary>Mails a reset link when the address has an account; the caller answers the same either way.</summary>
    public async Task RequestResetAsync(string? email, string linkBase, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(email)) return;
        var e = email.Trim().ToLowerInvariant();
        if (!Credentials.IsWellFormed(e)) return;
        // With no room for the link, every address is told so alike, or the answer would show which have accounts.
        if (StoreSpace.IsFull(_store))
            throw new ApiException(ErrorKinds.InsufficientStorage, "The server's storage is full; no mail can be sent now. Try again later.");
        await _limits.ResetMailAsync(e, ct);
        var user = await _store.FindUserByEmailAsync(e, ct);
        if (user is null) return;
        var token = Tokens.New();
        var now = Now;
        await _store.CreateResetTokenAsync(Tokens.Hash(token), user.Id,
            (now + _options.ResetTokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        var link = $"{linkBase.TrimEnd('/')}/v1/auth/password-reset/confirm{ResetPage.TokenFragment}{token}";
        _mail.Enqueue(ResetMail.Build(_options.Smtp.From, user.Email, link, (int)_options.ResetTokenLifetime.TotalMinutes));
    }

    /// <summary>Sets a new password with a mailed token. The token works once; every other link of the account
    /// and every session end with it.</summary>
    public async Task ConfirmResetAsync(string? token, string? newPassword, CancellationToken ct)
    {
        var p = Credentials.RequireNewPassword(newPassword);
        if (string.IsNullOrEmpty(token) || token.Length > 200) throw InvalidToken();
        var hash = Tokens.Hash(token);
        // Checked before hashing, so made-up tokens cost no hashing work.
        if (await _store.FindResetTokenAsync(hash, Now.ToUnixTimeMilliseconds(), ct) is null) throw InvalidToken();
        var newHash = await _passwords.HashAsync(p);
        _ = await _store.CompleteResetAsync(hash, newHash, Now.ToUnixTimeMilliseconds(), ct) ?? throw InvalidToken();
    }
}

/// <summary>The part of a request that authentication reads.</summary>
public readonly record struct HttpRequestLike(string? Authorization);
