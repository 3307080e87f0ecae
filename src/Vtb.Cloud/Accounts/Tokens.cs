using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Vtb.Cloud.Accounts;

/// <summary>Opaque random tokens; only their hashes are ever stored.</summary>
public static class Tokens
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>256 random bits, URL-safe base64 without padding.</summary>
    public static string New() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A user id that is also a valid store path segment.</summary>
    public static string NewUserId() => new(RandomNumberGenerator.GetItems<char>(IdAlphabet, 28));

    public static string Hash(string token) => Hash(token.AsSpan());

    /// <summary>The same for a token inside a longer text (a header), on the stack: only the hex text is made.</summary>
    public static string Hash(ReadOnlySpan<char> token)
    {
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        var max = Encoding.UTF8.GetMaxByteCount(token.Length);
        var rented = max > 1024 ? System.Buffers.ArrayPool<byte>.Shared.Rent(max) : null;
        var utf8 = rented ?? stackalloc byte[max];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(token, utf8)], digest);
        if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>A refresh token "{session}.{generation}.{secret}": it names its session and how many tokens came
    /// before it, so a spent one is recognised for ever without keeping it. Only the secret's hash is stored.</summary>
    public static (string Token, string SecretHash) NewRefresh(string sessionId, int generation)
    {
        var secret = New();
        return ($"{sessionId}.{generation.ToString(CultureInfo.InvariantCulture)}.{secret}", Hash(secret));
    }

    /// <summary>The parts of a refresh token; a token from before they named their session has no session.</summary>
    public static (string? SessionId, int Generation, string SecretHash)? ParseRefresh(string token)
    {
        var parts = token.Split('.');
        if (parts.Length == 1) return (null, 0, Hash(token));
        if (parts.Length != 3 || parts[0].Length is 0 or > 64 || parts[2].Length is 0 or > 64
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var generation))
            return null;
        return (parts[0], generation, Hash(parts[2]));
    }
}
