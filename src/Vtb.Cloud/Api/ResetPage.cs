using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Vtb.Cloud.Api;

/// <summary>The small page a mailed reset link opens. The link carries the token after '#', which browsers never
/// send, so no proxy or server log sees it; the page's script moves it into the form, whose body carries it.
/// Links of the older form (?token=) fill the form on the server until they expire.</summary>
public static class ResetPage
{
    /// <summary>The part of the mailed link after the page's address.</summary>
    public const string TokenFragment = "#token=";

    /// <summary>Copies the token from the address into the form and takes it out of the address bar and history.</summary>
    public const string Script = """
        var m = /^#token=([A-Za-z0-9_-]+)$/.exec(location.hash);
        if (m) { document.getElementById("token").value = m[1]; history.replaceState(null, "", location.pathname); }
        """;

    // The one inline script the page may run, named by its hash.
    private static readonly string ScriptSource =
        "'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Script))) + "'";

    public static IResult Form(string token, string? error, int status) => Page(status, $"""
        <h1>設定新密碼</h1>
        {(error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>")}
        {(token.Length > 0 ? "" : "<noscript><p class=\"error\">請允許這個網頁執行 JavaScript，才能讀到連結裡的重設碼。</p></noscript>")}
        <form method="post" action="/v1/auth/password-reset/confirm">
          <input type="hidden" id="token" name="token" value="{WebUtility.HtmlEncode(token)}">
          <label>新密碼 <input type="password" name="password" autocomplete="new-password" required></label>
          <label>再輸入一次 <input type="password" name="confirm" autocomplete="new-password" required></label>
          <button type="submit">更新密碼</button>
        </form>
        <script>{Script}</script>
        """);

    public static IResult Done() => Page(StatusCodes.Status200OK,
        "<h1>密碼已更新</h1><p>請回到遊戲，用新密碼登入。</p>");

    public static IResult Expired() => Page(StatusCodes.Status400BadRequest,
        "<h1>連結已失效</h1><p>這個連結已經用過或已過期，請在遊戲裡重新要求重設密碼。</p>");

    /// <summary>
    /// The body is inserted as it is, so callers must encode request data themselves. The odd brace
    /// expressions in the style print literal braces, which would otherwise open an interpolation.
    /// </summary>
    private static IResult Page(int status, string body) => new HtmlResult(status, $"""
        <!doctype html>
        <html lang="zh-Hant"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
        <title>虛擬主播養成計畫</title>
        <style>body{"{"}font-family:sans-serif;max-width:28em;margin:2em auto{"}"}label{"{"}display:block;margin:1em 0{"}"}.error{"{"}color:#b00{"}"}</style>
        </head><body>
        {body}
        </body></html>
        """);

    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            var h = ctx.Response.Headers;
            // The token may be in the address: keep it out of referrers, frames and caches.
            h["Content-Security-Policy"] =
                $"default-src 'none'; script-src {ScriptSource}; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            h["Referrer-Policy"] = "no-referrer";
            h["X-Frame-Options"] = "DENY";
            h["X-Content-Type-Options"] = "nosniff";
            return ctx.Response.WriteAsync(html, Encoding.UTF8);
        }
    }
}
