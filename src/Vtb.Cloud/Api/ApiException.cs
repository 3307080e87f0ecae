namespace Vtb.Cloud.Api;

/// <summary>The failure kinds the API answers with, and their HTTP status.</summary>
public static class ErrorKinds
{
    public const string EmailMalformed = "email_malformed";
    public const string WrongPassword = "wrong_password";
    public const string UserNotFound = "user_not_found";
    public const string EmailMissing = "email_missing";
    public const string PasswordMissing = "password_missing";
    public const string EmailInUse = "email_in_use";
    public const string PasswordWeak = "password_weak";
    public const string InvalidToken = "invalid_token";
    /// <summary>The session was ended because the account signed in on more devices than it may keep.</summary>
    public const string SessionReplaced = "session_replaced";
    public const string Forbidden = "forbidden";
    public const string InvalidPath = "invalid_path";
    public const string TooLarge = "too_large";
    public const string RateLimited = "rate_limited";
    public const string Conflict = "conflict";
    public const string BadRequest = "bad_request";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string NotFound = "not_found";
    public const string Internal = "internal";
    public const string Unavailable = "unavailable";
    public const string InsufficientStorage = "insufficient_storage";

    public static int StatusOf(string kind) => kind switch
    {
        WrongPassword or InvalidToken or SessionReplaced => 401,
        Forbidden => 403,
        UserNotFound or NotFound => 404,
        EmailInUse or Conflict => 409,
        TooLarge => 413,
        UnsupportedMediaType => 415,
        RateLimited => 429,
        Internal => 500,
        Unavailable => 503,
        InsufficientStorage => 507,
        _ => 400,
    };
}

/// <summary>Thrown by request handling to answer with an error body; caught in one place. <see cref="RetryAfter"/>
/// is sent as the Retry-After header.</summary>
public sealed class ApiException(string kind, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public string Kind { get; } = kind;
    /// <summary>
    /// Worked out from Kind on each read, so the two cannot disagree: a kind of rate_limited gives
    /// 429.
    /// </summary>
    public int Status => ErrorKinds.StatusOf(Kind);
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
