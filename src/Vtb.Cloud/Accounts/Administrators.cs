using Vtb.Cloud.Database;

namespace Vtb.Cloud.Accounts;

/// <summary>The operator's side of administrator rights, run from the server's command line against the
/// database, never over HTTP: whoever holds the right has proven it to the operator.</summary>
public static class Administrators
{
    /// <summary>Makes <paramref name="email"/> an administrator with <paramref name="password"/>: the account is
    /// created, or an existing one gets this password and loses every session, so whoever signed up with the
    /// address before is signed out and cannot sign in again; reset links mailed before end too, so none of them
    /// sets another password afterwards. True when the account was created.</summary>
    public static async Task<bool> AddAsync(ICloudStore store, CloudOptions options, string email, string password, CancellationToken ct = default)
    {
        var e = Credentials.NormalizeEmail(email);
        var p = Credentials.RequireNewPassword(password);
        using var work = new PasswordWork(options.PasswordIterations, 1, 1);
        var hash = await work.HashAsync(p);
        if (await store.FindUserByEmailAsync(e, ct) is { } existing)
        {
            // The links first: a reset finishing in between then finds its link gone instead of undoing the new password.
            await store.RevokeResetTokensAsync(existing.Id, ct);
            await store.SetPasswordHashAsync(existing.Id, hash, ct);
            await store.RevokeUserSessionsAsync(existing.Id, ct);
            await store.SetAdminAsync(existing.Id, true, ct);
            return false;
        }
        var user = new UserRecord(Tokens.NewUserId(), e, hash, "", options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), IsAdmin: true);
        if (!await store.CreateUserAsync(user, ct)) throw new InvalidOperationException($"{e} was taken at this moment; run the command again.");
        return true;
    }

    /// <summary>Takes the right away; the account and its sessions stay. False when there is no such account.</summary>
    public static async Task<bool> RemoveAsync(ICloudStore store, string email, CancellationToken ct = default)
    {
        var user = await store.FindUserByEmailAsync(Credentials.NormalizeEmail(email), ct);
        if (user is null) return false;
        await store.SetAdminAsync(user.Id, false, ct);
        return true;
    }
}
