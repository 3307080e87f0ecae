namespace Vtb.Cloud.Database;

public sealed record UserRecord(string Id, string Email, string PasswordHash, string DisplayName, long CreatedAt);

public sealed record SessionRecord(
    string Id, string UserId, string AccessHash, long AccessExpires, string RefreshHash, long RefreshExpires);

public enum RotateOutcome { Rotated, Invalid, Reused }

public sealed record TreeRow(string Path, string Value);

public sealed record FeedbackRecord(string Name, string Message, long At);

/// <summary>All persistent state of the service. Times are Unix milliseconds; hashes are hex SHA-256 of the tokens.</summary>
public interface ICloudStore : IAsyncDisposable
{
    Task InitializeAsync(CancellationToken ct = default);

    /// <summary>False when the e-mail address is already taken.</summary>
    Task<bool> CreateUserAsync(UserRecord user, CancellationToken ct = default);
    Task<UserRecord?> FindUserByEmailAsync(string email, CancellationToken ct = default);
    Task<UserRecord?> FindUserByIdAsync(string id, CancellationToken ct = default);
    Task SetDisplayNameAsync(string userId, string displayName, CancellationToken ct = default);
    Task SetPasswordHashAsync(string userId, string passwordHash, CancellationToken ct = default);

    Task CreateSessionAsync(SessionRecord session, long now, CancellationToken ct = default);
    /// <summary>The user of a live, unexpired access token.</summary>
    Task<(SessionRecord Session, UserRecord User)?> FindByAccessTokenAsync(string accessHash, long now, CancellationToken ct = default);
    /// <summary>Swaps a live refresh token for new tokens; a token already swapped once revokes its session.</summary>
    Task<(RotateOutcome Outcome, string? UserId)> RotateRefreshAsync(
        string oldRefreshHash, string newAccessHash, long accessExpires, string newRefreshHash, long refreshExpires,
        long now, CancellationToken ct = default);
    Task RevokeSessionAsync(string sessionId, CancellationToken ct = default);
    Task RevokeUserSessionsAsync(string userId, CancellationToken ct = default);

    Task CreateResetTokenAsync(string tokenHash, string userId, long expires, long now, CancellationToken ct = default);
    /// <summary>Marks a live reset token used and returns its user; null when unknown, used or expired.</summary>
    Task<string?> ConsumeResetTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>The value at a path and every value below it.</summary>
    Task<IReadOnlyList<TreeRow>> ReadTreeAsync(string path, CancellationToken ct = default);
    /// <summary>Puts a text value at a path, replacing whatever was at or below it and any value on the way.</summary>
    Task WriteValueAsync(string path, string value, CancellationToken ct = default);

    Task AddFeedbackAsync(string name, string message, long at, CancellationToken ct = default);
    /// <summary>The newest feedback first.</summary>
    Task<IReadOnlyList<FeedbackRecord>> ReadFeedbackAsync(int limit, CancellationToken ct = default);
}
