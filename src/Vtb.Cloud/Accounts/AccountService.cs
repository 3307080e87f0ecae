using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Vtb.Cloud.Api;
using Vtb.Cloud.Mail;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Accounts;

public sealed record SignedIn(UserRecord User, string AccessToken, DateTimeOffset ExpiresAt, string RefreshToken);

public sealed record Caller(SessionRecord Session, UserRecord User);

/// <summary>Accounts, sessions and password resets.</summary>
public sealed class AccountService
{
    private readonly ICloudStore _store;
    private readonly CloudOptions _options;
    private readonly PasswordHasher<UserRecord> _hasher;
    private readonly MailQueue _mail;
    private readonly HashSet<string> _admins;

    public AccountService(ICloudStore store, CloudOptions options, MailQueue mail)
    {
        if (options.PasswordIterations < CloudOptions.MinimumPasswordIterations && !options.AllowWeakHashingForTests)
            throw new InvalidOperationException($"PasswordIterations must be at least {CloudOptions.MinimumPasswordIterations}.");
        _store = store;
        _options = options;
        _mail = mail;
        _hasher = new PasswordHasher<UserRecord>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV3,
            IterationCount = options.PasswordIterations,
        }));
        _admins = options.Admins.Select(a => a.Trim().ToLowerInvariant()).Where(a => a.Length > 0).ToHashSet();
    }

    private DateTimeOffset Now => _options.Clock.GetUtcNow();

    public bool IsAdmin(UserRecord user) => _admins.Contains(user.Email);

    public async Task<SignedIn> SignUpAsync(string? email, string? password, CancellationToken ct)
    {
        var e = Credentials.NormalizeEmail(email);
        var p = Credentials.RequireNewPassword(password);
        if (await _store.FindUserByEmailAsync(e, ct) is not null) throw EmailInUse();
        var user = new UserRecord(Tokens.NewUserId(), e, "", "", Now.ToUnixTimeMilliseconds());
        user = user with { PasswordHash = _hasher.HashPassword(user, p) };
        if (!await _store.CreateUserAsync(user, ct)) throw EmailInUse();
        return await StartSessionAsync(user, ct);
    }

    private static ApiException EmailInUse() => new(ErrorKinds.EmailInUse, "An account with this e-mail address already exists.");

    public async Task<SignedIn> SignInAsync(string? email, string? password, CancellationToken ct)
    {
        var e = Credentials.NormalizeEmail(email);
        var p = Credentials.RequirePassword(password);
        var user = await _store.FindUserByEmailAsync(e, ct)
                   ?? throw new ApiException(ErrorKinds.UserNotFound, "There is no account with this e-mail address.");
        var verdict = p.Length > Credentials.MaxPasswordLength
            ? PasswordVerificationResult.Failed
            : _hasher.VerifyHashedPassword(user, user.PasswordHash, p);
        if (verdict == PasswordVerificationResult.Failed)
            throw new ApiException(ErrorKinds.WrongPassword, "The password is wrong.");
        if (verdict == PasswordVerificationResult.SuccessRehashNeeded)
            await _store.SetPasswordHashAsync(user.Id, _hasher.HashPassword(user, p), ct);
        return await StartSessionAsync(user, ct);
    }

    private async Task<SignedIn> StartSessionAsync(UserRecord user, CancellationToken ct)
    {
        var (access, refresh, now) = (Tokens.New(), Tokens.New(), Now);
        var accessExpires = now + _options.AccessTokenLifetime;
        var session = new SessionRecord(Tokens.New(), user.Id, Tokens.Hash(access), accessExpires.ToUnixTimeMilliseconds(),
            Tokens.Hash(refresh), (now + _options.RefreshTokenLifetime).ToUnixTimeMilliseconds());
        await _store.CreateSessionAsync(session, now.ToUnixTimeMilliseconds(), ct);
        return new SignedIn(user, access, accessExpires, refresh);
    }

    public async Task<SignedIn> RefreshAsync(string? refreshToken, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(refreshToken)) throw InvalidToken();
        var (access, refresh, now) = (Tokens.New(), Tokens.New(), Now);
        var accessExpires = now + _options.AccessTokenLifetime;
        var (outcome, userId) = await _store.RotateRefreshAsync(Tokens.Hash(refreshToken), Tokens.Hash(access),
            accessExpires.ToUnixTimeMilliseconds(), Tokens.Hash(refresh),
            (now + _options.RefreshTokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        if (outcome != RotateOutcome.Rotated) throw InvalidToken();
        var user = await _store.FindUserByIdAsync(userId!, ct) ?? throw InvalidToken();
        return new SignedIn(user, access, accessExpires, refresh);
    }

    public static ApiException InvalidToken() => new(ErrorKinds.InvalidToken, "The token is missing, expired or revoked.");

    /// <summary>The caller of a request with a bearer access token, or null when it has none.</summary>
    public async Task<Caller?> TryAuthenticateAsync(HttpRequestLike request, CancellationToken ct)
    {
        var header = request.Authorization;
        if (string.IsNullOrEmpty(header)) return null;
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) throw InvalidToken();
        var token = header[scheme.Length..].Trim();
        if (token.Length == 0 || token.Length > 200) throw InvalidToken();
        var found = await _store.FindByAccessTokenAsync(Tokens.Hash(token), Now.ToUnixTimeMilliseconds(), ct)
                    ?? throw InvalidToken();
        return new Caller(found.Session, found.User);
    }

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
        var user = await _store.FindUserByEmailAsync(e, ct);
        if (user is null) return;
        var token = Tokens.New();
        var now = Now;
        await _store.CreateResetTokenAsync(Tokens.Hash(token), user.Id,
            (now + _options.ResetTokenLifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ct);
        var link = $"{linkBase.TrimEnd('/')}/v1/auth/password-reset/confirm?token={token}";
        _mail.Enqueue(ResetMail.Build(_options.Smtp.From, user.Email, link, (int)_options.ResetTokenLifetime.TotalMinutes));
    }

    /// <summary>Sets a new password with a mailed token; the token works once, and every session ends.</summary>
    public async Task ConfirmResetAsync(string? token, string? newPassword, CancellationToken ct)
    {
        var p = Credentials.RequireNewPassword(newPassword);
        if (string.IsNullOrEmpty(token) || token.Length > 200) throw InvalidToken();
        var userId = await _store.ConsumeResetTokenAsync(Tokens.Hash(token), Now.ToUnixTimeMilliseconds(), ct)
                     ?? throw InvalidToken();
        var user = await _store.FindUserByIdAsync(userId, ct) ?? throw InvalidToken();
        await _store.SetPasswordHashAsync(user.Id, _hasher.HashPassword(user, p), ct);
        await _store.RevokeUserSessionsAsync(user.Id, ct);
    }
}

/// <summary>The part of a request that authentication reads.</summary>
public readonly record struct HttpRequestLike(string? Authorization);
