namespace Vtb.Cloud.Client;

/// <summary>Failure kinds a client sees: the server's own (see <see cref="Api.ErrorKinds"/>) and these,
/// which the client itself finds.</summary>
public static class ClientFailureKinds
{
    /// <summary>The server could not be reached.</summary>
    public const string Network = "network";
    /// <summary>The server did not answer in time.</summary>
    public const string Timeout = "timeout";
    /// <summary>The server answered something that is not this API.</summary>
    public const string BadResponse = "bad_response";
}

public sealed record CloudFailure(string Kind, string Message, int Status)
{
    public override string ToString() => $"{Kind} ({Status}): {Message}";
}

public record CloudResult(CloudFailure? Failure)
{
    public bool Ok => Failure is null;
    public static readonly CloudResult Success = new((CloudFailure?)null);
}

public sealed record CloudResult<T>(T? Value, CloudFailure? Failure) : CloudResult(Failure);

public sealed record CloudUser(string Id, string Email, string DisplayName);

/// <summary>A signed-in session. The game may keep it (the refresh token above all) to stay signed in across launches.</summary>
public sealed record CloudSession(CloudUser User, string AccessToken, DateTimeOffset ExpiresAt, string RefreshToken);

/// <summary>One location of the store: whether anything is there, its own text, and each child as text.</summary>
public sealed record DbSnapshot(bool Exists, string? Value, IReadOnlyDictionary<string, string> Children);
