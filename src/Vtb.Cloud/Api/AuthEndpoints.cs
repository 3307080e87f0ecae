/*
 * Maps the account routes under /v1/auth onto AccountService and shapes what it returns as JSON,
 * or as pages from ResetPage for the mailed reset link. Routes open to callers without a session
 * count the request against the client's limit, then read a size-capped body, then call the
 * service; showing the reset form only echoes its token. Routes for a signed-in caller
 * authenticate the Authorization header first. An ApiException thrown on the way is left to
 * ErrorResponse.Middleware, except for the kinds the reset confirmation turns into pages.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

public static class AuthEndpoints
{
    public static void Map(IEndpointRouteBuilder app, CloudOptions options)
    {
        var auth = app.MapGroup("/v1/auth");

        auth.MapPost("/signup", async (HttpContext ctx, AccountService accounts, RateLimits limits, NewDataBounds bounds) =>
        {
            // Counted before the body is read, so a refused client costs no parsing and malformed
            // bodies use up its tries too.
            await limits.ClientAsync(ctx, RateLimits.Policy.SignUp, ctx.RequestAborted);
            var body = await RequestBody.ReadJsonObjectAsync(ctx, RequestBody.AuthLimit);
            // Runs after parsing, so a body that is no JSON object cannot spend the hourly budget
            // all clients share. Low disk space ends the request here with 507, a spent budget
            // with 429.
            await bounds.AdmitAsync(RateLimits.Policy.SignUp, ctx.RequestAborted);
            // Text gives null for an absent or null member and throws only for another type, so
            // SignUpAsync must cope with nulls.
            var signedIn = await accounts.SignUpAsync(RequestBody.Text(body, "email"), RequestBody.Text(body, "password"), ctx.RequestAborted);
            return Results.Json(Session(signedIn), statusCode: StatusCodes.Status201Created);
        });

        auth.MapPost("/signin", async (HttpContext ctx, AccountService accounts, RateLimits limits) =>
        {
            await limits.ClientAsync(ctx, RateLimits.Policy.SignIn, ctx.RequestAborted);
            var body = await RequestBody.ReadJsonObjectAsync(ctx, RequestBody.AuthLimit);
            // The client key is the one ClientAsync counted by, so two IPv6 addresses in the same
            // /64 reach the service as one client.
            return Results.Json(Session(await accounts.SignInAsync(RequestBody.Text(body, "email"), RequestBody.Text(body, "password"),
                RateLimits.ClientKey(ctx.Connection.RemoteIpAddress), ctx.RequestAborted)));
        });

        // Apart from sign-in: a game renews its token every quarter of an hour, which must not spend sign-in tries.
        auth.MapPost("/refresh", async (HttpContext ctx, AccountService accounts, RateLimits limits) =>
        {
            await limits.ClientAsync(ctx, RateLimits.Policy.Refresh, ctx.RequestAborted);
            var body = await RequestBody.ReadJsonObjectAsync(ctx, RequestBody.AuthLimit);
            return Results.Json(Session(await accounts.RefreshAsync(RequestBody.Text(body, "refreshToken"), ctx.RequestAborted)));
        });

        auth.MapGet("/me", async (HttpContext ctx, AccountService accounts) =>
        {
            var caller = await accounts.AuthenticateAsync(Of(ctx), ctx.RequestAborted);
            return Results.Json(new { user = User(caller.User) });
        });

        auth.MapPut("/me/display-name", async (HttpContext ctx, AccountService accounts) =>
        {
            // Done before the body is read, so a caller who fails authentication has nothing
            // buffered.
            var caller = await accounts.AuthenticateAsync(Of(ctx), ctx.RequestAborted);
            var body = await RequestBody.ReadJsonObjectAsync(ctx, RequestBody.AuthLimit);
            // Answers with the record returned here, since caller.User was loaded before the
            // change.
            var user = await accounts.SetDisplayNameAsync(caller, RequestBody.Text(body, "displayName"), ctx.RequestAborted);
            return Results.Json(new { user = User(user) });
        });

        auth.MapPost("/signout", async (HttpContext ctx, AccountService accounts) =>
        {
            // The inner call runs first and its result is handed to SignOutAsync, so the request
            // names no session of its own.
            await accounts.SignOutAsync(await accounts.AuthenticateAsync(Of(ctx), ctx.RequestAborted), ctx.RequestAborted);
            return Results.NoContent();
        });

        auth.MapPost("/password-reset", async (HttpContext ctx, AccountService accounts, RateLimits limits, IServer server) =>
        {
            await limits.ClientAsync(ctx, RateLimits.Policy.Reset, ctx.RequestAborted);
            var body = await RequestBody.ReadJsonObjectAsync(ctx, RequestBody.AuthLimit);
            // Nothing returned here reaches the client: unless an exception is thrown, the answer
            // is the same 202 for any address.
            await accounts.RequestResetAsync(RequestBody.Text(body, "email"), LinkBase(options, server), ctx.RequestAborted);
            return Results.Json(new { status = "accepted" }, statusCode: StatusCodes.Status202Accepted);
        });

        // The token is only carried from the query into the form, as an empty string when absent;
        // it is put to use by the POST below.
        auth.MapGet("/password-reset/confirm", (HttpContext ctx) =>
            ResetPage.Form(ctx.Request.Query["token"].ToString(), null, StatusCodes.Status200OK));

        auth.MapPost("/password-reset/confirm", async (HttpContext ctx, AccountService accounts, RateLimits limits) =>
        {
            // Shares its number of permits with Policy.Reset but has its own counter, because the
            // policy name is part of the key.
            await limits.ClientAsync(ctx, RateLimits.Policy.ResetConfirm, ctx.RequestAborted);
            var form = await RequestBody.ReadFormAsync(ctx, RequestBody.AuthLimit);
            var token = form.GetValueOrDefault("token");
            var password = form.GetValueOrDefault("password");
            // Compared before the service is called, so a typing slip never reaches the token. Two
            // absent fields are both null, count as equal and go on to ConfirmResetAsync.
            if (password != form.GetValueOrDefault("confirm"))
                return ResetPage.Form(token ?? "", "兩次輸入的密碼不一樣。", StatusCodes.Status400BadRequest);
            try
            {
                await accounts.ConfirmResetAsync(token, password, ctx.RequestAborted);
                return ResetPage.Done();
            }
            catch (ApiException e) when (e.Kind == ErrorKinds.InvalidToken)
            {
                return ResetPage.Expired();
            }
            catch (ApiException e) when (e.Kind is ErrorKinds.PasswordWeak or ErrorKinds.PasswordMissing)
            {
                // The token goes back into the form, so the user can submit again without
                // reopening the link.
                return ResetPage.Form(token ?? "", $"密碼需要 {Credentials.MinPasswordLength} 到 {Credentials.MaxPasswordLength} 個字元。",
                    StatusCodes.Status400BadRequest);
            }
        });
    }

    private static HttpRequestLike Of(HttpContext ctx) => new(ctx.Request.Headers.Authorization.ToString());

    // Mailed links never come from the request's Host header, which a client controls.
    private static string LinkBase(CloudOptions options, IServer server) =>
        !string.IsNullOrEmpty(options.PublicUrl)
            ? options.PublicUrl
            : server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";

    /// <summary>
    /// Picks the members by hand, so a field added to UserRecord is not sent to clients until it is
    /// listed here.
    /// </summary>
    public static object User(UserRecord u) => new { id = u.Id, email = u.Email, displayName = u.DisplayName };

    /// <summary>
    /// Sign-up, sign-in and refresh all answer with this shape, so renaming a member changes the
    /// JSON of all three.
    /// </summary>
    private static object Session(SignedIn s) => new
    {
        user = User(s.User),
        accessToken = s.AccessToken,
        expiresAt = s.ExpiresAt,
        refreshToken = s.RefreshToken,
    };
}
