namespace Vtb.Game.Account;

/// <summary>What the sign-in and registration forms say for each kind of failure, between asterisks.</summary>
public static class AuthMessages
{
    public const string SignedIn = "登入成功";
    public const string Registered = "註冊成功，請登入。";
    public const string MissingUserName = "缺少用戶名";
    public const string PasswordsDiffer = "密碼不合";
    public const string DisplayNameFailed = "用戶名稱設定錯誤";
    public const string Guest = "遊客登入。";
    public const string ServiceUnavailable = "無法連線到雲端服務，請稍後再試";
    public const string SessionReplaced = "已在其他裝置登入，請重新登入";

    public static string Starred(string message) => "*" + message + "*";

    public static string SignIn(AuthError kind) => Common(kind) ?? "登入錯誤";

    public static string Register(AuthError kind) => Common(kind) ?? "已存在此信箱";

    /// <summary>What the cloud save line says when an upload or download failed: why, when the player can act on it.</summary>
    public static string CloudSave(CloudFailure? failure, string otherwise) =>
        failure?.Kind == AuthError.SessionReplaced ? SessionReplaced : otherwise;

    // Connection trouble and throttling get their own words on both forms: "the address is taken" would be
    // wrong for them.
    static string? Common(AuthError kind) => kind switch
    {
        AuthError.InvalidEmail => "不存在的信箱",
        AuthError.WrongPassword => "密碼錯誤",
        AuthError.UserNotFound => "此賬號不存在",
        AuthError.MissingEmail => "缺少信箱",
        AuthError.MissingPassword => "沒輸入密碼",
        AuthError.NetworkRequestFailed => "無法連線到伺服器",
        AuthError.TooManyRequests => "嘗試次數過多，請稍後再試",
        AuthError.ServerFull => "伺服器空間已滿，請稍後再試",
        AuthError.SessionReplaced => SessionReplaced,
        _ => null,
    };
}
