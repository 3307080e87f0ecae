namespace Vtb.Cloud.Database;

public sealed record UserRecord(string Id, string Email, string PasswordHash, string DisplayName, long CreatedAt, bool IsAdmin = false);

/// <summary>A signed-in session. <see cref="Generation"/> counts its refresh tokens: a token of an older
/// generation has been spent.</summary>
public sealed record SessionRecord(
    string Id, string UserId, string AccessHash, long AccessExpires, string RefreshHash, long RefreshExpires, int Generation = 0);

public enum RotateOutcome { Rotated, Invalid, Reused }

/// <summary>The result of a refresh: on <see cref="RotateOutcome.Rotated"/>, whose session it is and its new generation.</summary>
public sealed record Rotation(RotateOutcome Outcome, string? UserId = null, string? SessionId = null, int Generation = 0);

public sealed record TreeRow(string Path, string Value);

public sealed record FeedbackRecord(string Name, string Message, long At);

/// <summary>Why a store call failed, as far as a client should know.</summary>
public enum StoreFault
{
    /// <summary>Not a store failure (a bug): answered 500.</summary>
    None,
    /// <summary>The database cannot be reached or has no room for another connection: answered 503.</summary>
    Unavailable,
    /// <summary>The disk (or the database's space) is full: answered 507.</summary>
    Full,
}

/// <summary>All persistent state of the service. Times are Unix milliseconds; hashes are hex SHA-256 of the tokens.</summary>
public interface ICloudStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>What an exception thrown by this store means for the client.</summary>
    StoreFault Classify(Exception e);

    /// <summary>When a write last failed for lack of space; null when none has.</summary>
    DateTimeOffset? LastFullAt { get; }

    /// <summary>Bytes left on the disk that holds the database, when this store can tell.</summary>
    long? FreeDiskBytes();

    /// <summary>False when the e-mail address is already taken.</summary>
    Task<bool> CreateUserAsync(UserRecord user, CancellationToken ct = default);
    Task<UserRecord?> FindUserByEmailAsync(string email, CancellationToken ct = default);
    Task<UserRecord?> FindUserByIdAsync(string id, CancellationToken ct = default);
    Task SetDisplayNameAsync(string userId, string displayName, CancellationToken ct = default);
    Task SetPasswordHashAsync(string userId, string passwordHash, CancellationToken ct = default);
    Task SetAdminAsync(string userId, bool isAdmin, CancellationToken ct = default);
    Task<IReadOnlyList<UserRecord>> ListAdminsAsync(CancellationToken ct = default);

    /// <summary>Adds a session and ends the user's sessions unused longest (by sign-in or refresh) beyond
    /// <paramref name="maxSessions"/>; their tokens are remembered as replaced until they would have expired.</summary>
    Task CreateSessionAsync(SessionRecord session, long now, int maxSessions, CancellationToken ct = default);
    /// <summary>The user of a live, unexpired access token.</summary>
    Task<(SessionRecord Session, UserRecord User)?> FindByAccessTokenAsync(string accessHash, long now, CancellationToken ct = default);
    /// <summary>The account id of a live, unexpired access token (null without one) and the values at
    /// <paramref name="paths"/>, in one round trip. The caller decides from the id whether the values may be shown.</summary>
    Task<(string? CallerId, IReadOnlyList<TreeRow> Rows)> ReadWithAccessTokenAsync(
        string accessHash, long now, IReadOnlyList<string> paths, CancellationToken ct = default);
    /// <summary>Swaps a live refresh token for new tokens. A token names its session and generation; one of an
    /// older generation has been spent, and its whole session ends. Without a session (a token issued before
    /// tokens named it) the session is found by the token's hash alone.</summary>
    Task<Rotation> RotateRefreshAsync(string? sessionId, int generation, string refreshHash, string newAccessHash,
        long accessExpires, string newRefreshHash, long refreshExpires, long now, CancellationToken ct = default);
    Task RevokeSessionAsync(string sessionId, CancellationToken ct = default);
    Task RevokeUserSessionsAsync(string userId, CancellationToken ct = default);
    /// <summary>Whether an access or refresh token hash belongs to a session that the cap ended.</summary>
    Task<bool> IsReplacedTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    Task CreateResetTokenAsync(string tokenHash, string userId, long expires, long now, CancellationToken ct = default);
    /// <summary>Ends every outstanding reset link of an account.</summary>
    Task RevokeResetTokensAsync(string userId, CancellationToken ct = default);
    /// <summary>The user of a live reset token, without using it up.</summary>
    Task<string?> FindResetTokenAsync(string tokenHash, long now, CancellationToken ct = default);
    /// <summary>In one transaction: uses up a live reset token, sets the new password hash, and ends every other
    /// reset token and every session of that account. Null when the token is unknown, used or expired.</summary>
    Task<string?> CompleteResetAsync(string tokenHash, string newPasswordHash, long now, CancellationToken ct = default);

    /// <summary>The values at exactly these paths (nothing below them); missing ones are left out.</summary>
    Task<IReadOnlyList<TreeRow>> ReadValuesAsync(IReadOnlyList<string> paths, CancellationToken ct = default);
    /// <summary>The value at a path and every value below it, at most <paramref name="maxRows"/> rows.</summary>
    Task<IReadOnlyList<TreeRow>> ReadTreeAsync(string path, int maxRows, CancellationToken ct = default);
    /// <summary>Puts a text value at a path, replacing whatever was at or below it and any value on the way.</summary>
    Task WriteValueAsync(string path, string value, CancellationToken ct = default);
    /// <summary>Only if the session of an access token is live and belongs to <paramref name="ownerId"/>, puts the
    /// value at <paramref name="path"/> (a record child, with nothing above it ever holding a value) replacing
    /// whatever was below it. Returns the account id of the token's live session, if any.</summary>
    Task<string?> WriteAsOwnerAsync(string accessHash, long now, string ownerId, string path,
        string value, CancellationToken ct = default);

    /// <summary>Adds a form and drops the oldest ones beyond <paramref name="maxTotalBytes"/> of names and messages.</summary>
    Task AddFeedbackAsync(string name, string message, long at, long maxTotalBytes, CancellationToken ct = default);
    /// <summary>The newest feedback first.</summary>
    Task<IReadOnlyList<FeedbackRecord>> ReadFeedbackAsync(int limit, CancellationToken ct = default);
}
