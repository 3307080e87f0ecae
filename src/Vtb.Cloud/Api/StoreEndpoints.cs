using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Database;
using Vtb.Cloud.Tree;

namespace Vtb.Cloud.Api;

/// <summary>Reads and saves in the store, the requests every game makes most. They are plain request delegates
/// with their services taken once here, so a request opens no service scope and binds no parameters, and the
/// answer is written straight into the response.</summary>
public static class StoreEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        // Singletons: resolved on the first request, then kept.
        var services = app.ServiceProvider;
        var accounts = new Lazy<AccountService>(services.GetRequiredService<AccountService>);
        var store = new Lazy<ICloudStore>(services.GetRequiredService<ICloudStore>);

        app.MapGet("/v1/db/{**path}", ctx => ReadAsync(ctx, accounts.Value, store.Value));
        app.MapPut("/v1/db/{**path}", ctx => WriteAsync(ctx, accounts.Value, store.Value));
    }

    private static async Task ReadAsync(HttpContext ctx, AccountService accounts, ICloudStore store)
    {
        var (path, segments) = PathOf(ctx);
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
        Send(ctx.Response, TreeSnapshot.From(path, rows));
    }

    private static async Task WriteAsync(HttpContext ctx, AccountService accounts, ICloudStore store)
    {
        var (path, segments) = PathOf(ctx);
        if (StoreRules.RecordChildLimit(segments) is { } limit)
        {
            // A player's save, the common write: the session check and the write go in one round trip, and the
            // database writes only for the record's owner.
            var token = AccountService.BearerHash(Of(ctx)) ?? throw AccountService.InvalidToken();
            var own = await ReadValueAsync(ctx);
            StoreRules.CheckSize(segments, own, limit);
            var writer = await accounts.WriteAsOwnerAsync(token, segments[1], path, own, ctx.RequestAborted);
            StoreRules.CheckOwnWrite(segments, writer);
        }
        else
        {
            var caller = await accounts.TryAuthenticateAsync(Of(ctx), ctx.RequestAborted);
            var maxBytes = StoreRules.CheckWrite(segments, caller, caller is not null && accounts.IsAdmin(caller.User));
            var text = await ReadValueAsync(ctx);
            StoreRules.CheckSize(segments, text, maxBytes);
            await store.WriteValueAsync(path, text, ctx.RequestAborted);
        }
        ctx.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>The path as the client gave it, checked, with its segments (so the two always agree).</summary>
    private static (string Path, string[] Segments) PathOf(HttpContext ctx)
    {
        var raw = ctx.Request.RouteValues["path"] as string;
        var segments = TreePath.Parse(raw);
        return (raw!, segments);
    }

    private static Task<string> ReadValueAsync(HttpContext ctx) =>
        RequestBody.ReadJsonObjectAsync(ctx, RequestBody.StoreLimit, body =>
        {
            if (!body.TryGetProperty("value", out var value) || value.ValueKind != JsonValueKind.String)
                throw new ApiException(ErrorKinds.BadRequest, "The body must be {\"value\": text}.");
            return RequestBody.String(value, "value");
        });

    private static HttpRequestLike Of(HttpContext ctx) => new(ctx.Request.Headers.Authorization.ToString());

    // One buffer and writer per thread: a snapshot is written whole before anything is awaited.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_json;

    /// <summary>{"exists":…,"value":…,"children":{…}}, escaped as the serializer escapes, with its length; the
    /// server sends it as the request ends.</summary>
    private static void Send(HttpResponse response, TreeSnapshot snapshot)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        var json = t_json ??= new Utf8JsonWriter(buffer);
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        WriteSnapshot(json, snapshot);
        json.Flush();
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        response.BodyWriter.Write(buffer.WrittenSpan);
        // A large answer does not keep its buffer on the thread.
        if (buffer.Capacity > 64 * 1024) (t_buffer, t_json) = (null, null);
    }

    private static void WriteSnapshot(Utf8JsonWriter json, TreeSnapshot snapshot)
    {
        json.WriteStartObject();
        json.WriteBoolean("exists"u8, snapshot.Exists);
        if (snapshot.Value is { } value) json.WriteString("value"u8, value);
        else json.WriteNull("value"u8);
        json.WriteStartObject("children"u8);
        foreach (var (key, child) in snapshot.Children) json.WriteString(key, child);
        json.WriteEndObject();
        json.WriteEndObject();
    }
}
