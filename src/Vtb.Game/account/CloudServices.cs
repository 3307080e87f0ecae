namespace Vtb.Game.Account;

/// <summary>Result of the availability check of the hosted services.</summary>
public enum DependencyStatus
{
    Available,
    Unavailable,
}

/// <summary>Why an account call failed; the sign-in and registration forms choose their message by it.</summary>
public enum AuthError
{
    None,
    InvalidEmail,
    WrongPassword,
    UserNotFound,
    MissingEmail,
    MissingPassword,
    EmailAlreadyInUse,
    WeakPassword,
    /// <summary>The server could not be reached or did not answer in time.</summary>
    NetworkRequestFailed,
    TooManyRequests,
    /// <summary>The kept sign-in is no longer valid.</summary>
    SessionExpired,
    /// <summary>The account signed in on other devices, which ended this device's sign-in.</summary>
    SessionReplaced,
    /// <summary>The server is out of storage; nothing was written.</summary>
    ServerFull,
    Other,
}

/// <summary>A failed account or database call. <see cref="Detail"/> is for the debug log, never for the player.</summary>
public sealed record CloudFailure(AuthError Kind, string Detail)
{
    public override string ToString() => $"{Kind}: {Detail}";
}

/// <summary>The signed-in account as the game sees it.</summary>
public sealed record AuthUser(string UserId, string Email, string DisplayName);

public sealed record AuthResult(AuthUser? User, CloudFailure? Failure)
{
    public bool Ok => Failure is null;
}

/// <summary>
/// The hosted e-mail and password accounts. Long calls are asynchronous: the game's routines start one and
/// test once per frame whether it has completed. Tasks never fault; a failure is part of the result.
/// </summary>
public interface IAuthService
{
    /// <summary>Whether the service can be used now; also brings back a sign-in kept from an earlier launch.</summary>
    Task<DependencyStatus> CheckDependenciesAsync();

    /// <summary>The signed-in user, or null for a guest.</summary>
    AuthUser? CurrentUser { get; }

    /// <summary>True when the signed-in user may change the version and the announcement (the server checks again).</summary>
    bool IsAdministrator { get; }

    Task<AuthResult> SignInAsync(string email, string password);
    Task<AuthResult> CreateUserAsync(string email, string password);
    Task<AuthResult> SetDisplayNameAsync(string displayName);
    Task SignOutAsync();
    /// <summary>Asks for a reset mail; the answer is the same whether or not the address has an account.</summary>
    Task<CloudFailure?> SendPasswordResetEmailAsync(string email);

    /// <summary>Why the sign-in kept from an earlier launch was not taken up by the availability check, if it was not.</summary>
    AuthError KeptSignInEnded => AuthError.None;
}

/// <summary>What a read found: whether anything is there, its own text and each child as text.</summary>
public sealed record DataSnapshot(bool Exists, string? Value, IReadOnlyDictionary<string, string> Children)
{
    public static readonly DataSnapshot Missing = new(false, null, new Dictionary<string, string>());

    /// <summary>A child's text, or empty when there is no such child.</summary>
    public string Child(string key) => Children.TryGetValue(key, out var v) ? v : "";

    /// <summary>The location's own text (a root value such as "VersionID"), or empty.</summary>
    public string Text => Value ?? "";
}

public sealed record DataReadResult(DataSnapshot? Snapshot, CloudFailure? Failure)
{
    public bool Ok => Failure is null;
}

/// <summary>The hosted JSON-tree store, addressed by "/"-joined paths such as "users/{id}/pdata".</summary>
public interface ICloudDatabase
{
    Task<DataReadResult> ReadAsync(string path);
    /// <summary>Writes a text value, creating the path as needed; null on success.</summary>
    Task<CloudFailure?> WriteAsync(string path, string value);
}

/// <summary>A location in the store: children by key, an asynchronous read and write.</summary>
public sealed class DatabaseReference
{
    readonly ICloudDatabase database;

    public DatabaseReference(ICloudDatabase database, string path = "")
    {
        this.database = database;
        Path = path;
    }

    /// <summary>"" for the root.</summary>
    public string Path { get; }

    public DatabaseReference Child(string key) =>
        new(database, Path.Length == 0 ? key : Path + "/" + key);

    public Task<DataReadResult> GetValueAsync() => database.ReadAsync(Path);

    public Task<CloudFailure?> SetValueAsync(string value) => database.WriteAsync(Path, value);
}

/// <summary>
/// This build's version number; the title screen compares it with the hosted "VersionID". Its value,
/// <c>Current</c>, is written at build time from VtbVersion in Directory.Build.props (see Vtb.Game.csproj), the
/// same number the executables and the release archives carry.
/// </summary>
public static partial class GameVersion;
