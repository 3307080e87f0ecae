using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Database;
using Vtb.Cloud.Tree;

namespace Vtb.Cloud.Api;

public static class StoreEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/db/{**path}", async (string? path, HttpContext ctx, AccountService accounts, ICloudStore store) =>
        {
            var segments = TreePath.Parse(path);
            var paths = StoreRules.PathsToRead(segments);
            IReadOnlyList<TreeRow> rows;
            if (AccountService.BearerHash(Of(ctx)) is { } token)
            {
                // The session and the values in one round trip; the values are shown only if the session may see them.
                (var callerId, rows) = await accounts.ReadAsCallerAsync(token, paths, ctx.RequestAborted);
                StoreRules.CheckRead(segments, callerId);
            }
            else
            {
                StoreRules.CheckRead(segments, null);
                rows = await store.ReadValuesAsync(paths, ctx.RequestAborted);
            }
            var snapshot = TreeSnapshot.From(string.Join('/', segments), rows);
            return Results.Json(new { exists = snapshot.Exists, value = snapshot.Value, children = snapshot.Children });
        });

        app.MapPut("/v1/db/{**path}", async (string? path, HttpContext ctx, AccountService accounts, ICloudStore store) =>
        {
            var segments = TreePath.Parse(path);
            if (StoreRules.RecordChildLimit(segments) is { } limit)
            {
                // A player's save, the common write: the session check and the write go in one round trip, and the
                // database writes only for the record's owner.
                var token = AccountService.BearerHash(Of(ctx)) ?? throw AccountService.InvalidToken();
                var own = await ReadValueAsync(ctx);
                StoreRules.CheckSize(segments, own, limit);
                var writer = await accounts.WriteAsOwnerAsync(token, segments[1], string.Join('/', segments), own, ctx.RequestAborted);
                StoreRules.CheckOwnWrite(segments, writer);
                return Results.NoContent();
            }
            var caller = await accounts.TryAuthenticateAsync(Of(ctx), ctx.RequestAborted);
            var maxBytes = StoreRules.CheckWrite(segments, caller, caller is not null && accounts.IsAdmin(caller.User));
            var text = await ReadValueAsync(ctx);
            StoreRules.CheckSize(segments, text, maxBytes);
            await store.WriteValueAsync(string.Join('/', segments), text, ctx.RequestAborted);
            return Results.NoContent();
        });
    }

    private static Task<string> ReadValueAsync(HttpContext ctx) =>
        RequestBody.ReadJsonObjectAsync(ctx, RequestBody.StoreLimit, body =>
        {
            if (!body.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String)
                throw new ApiException(ErrorKinds.BadRequest, "The body must be {\"value\": text}.");
            return RequestBody.String(value, "value");
        });

    private static HttpRequestLike Of(HttpContext ctx) => new(ctx.Request.Headers.Authorization.ToString());
}
