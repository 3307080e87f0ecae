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

    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
