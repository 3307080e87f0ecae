/*
 * Validates e-mail addresses and passwords before they reach the store or the hasher. Failures are
 * thrown as ApiException with a kind naming the problem, except in IsWellFormed, which answers
 * true or false.
 */
using Vtb.Cloud.Api;

namespace Vtb.Cloud.Accounts;

/// <summary>Checks of the e-mail and password texts a client sends.</summary>
public static class Credentials
{
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 256;

    /// <summary>The address as stored: trimmed and lower-cased. Throws the matching failure kind.</summary>
    public static string NormalizeEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) throw new ApiException(ErrorKinds.EmailMissing, "An e-mail address is required.");
        var e = email.Trim().ToLowerInvariant();
        if (!IsWellFormed(e)) throw new ApiException(ErrorKinds.EmailMalformed, "The e-mail address is not valid.");
        return e;
    }

    /// <summary>
    /// Expects text already trimmed, because any white space fails it.
    /// </summary>
    public static bool IsWellFormed(string e)
    {
        if (e.Length > 254) return false;
        var at = e.IndexOf('@');
        // The index of the @ equals the length of the part before it, so that part must have 1 to
        // 64 characters. A second @ makes the first and last index differ.
        if (at <= 0 || at != e.LastIndexOf('@') || at > 64) return false;
        var domain = e[(at + 1)..];
        // The shortest domain that passes looks like "b.c"; "a@b" fails for want of a dot.
        if (domain.Length < 3 || !domain.Contains('.') || domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains(".."))
            return false;
        foreach (var c in e)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '(' or ')' or ',' or ';' or ':' or '"' or '[' or ']' or '\\')
                return false;
        return true;
    }

    /// <summary>
    /// Applies no length rule, so sign-in does not report a short password as weak but goes on to
    /// compare it.
    /// </summary>
    public static string RequirePassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) throw new ApiException(ErrorKinds.PasswordMissing, "A password is required.");
        return password;
    }

    /// <summary>Rules for a new password; the whole text counts, nothing is cut off.</summary>
    public static string RequireNewPassword(string? password)
    {
        // Rules out null and empty first, with their own error kind, which is what makes the
        // null-forgiving access below valid.
        RequirePassword(password);
        if (password!.Length < MinPasswordLength)
            throw new ApiException(ErrorKinds.PasswordWeak, $"The password needs at least {MinPasswordLength} characters.");
        if (password.Length > MaxPasswordLength)
            throw new ApiException(ErrorKinds.PasswordWeak, $"The password may have at most {MaxPasswordLength} characters.");
        return password;
    }
}
