using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Vtb.Cloud.Api;

/// <summary>Reads request bodies with a size cap, so no handler ever buffers more than its limit.</summary>
public static class RequestBody
{
    public const int AuthLimit = 4 * 1024;
    public const int StoreLimit = 64 * 1024;
    public const int FormLimit = 16 * 1024;

    public static async Task<JsonElement> ReadJsonObjectAsync(HttpContext ctx, int limit)
    {
        RequireMediaType(ctx, "application/json");
        var bytes = await ReadCappedAsync(ctx, limit);
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ApiException(ErrorKinds.BadRequest, "The body must be a JSON object.");
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new ApiException(ErrorKinds.BadRequest, "The body is not valid JSON.");
        }
    }

    public static async Task<Dictionary<string, string>> ReadFormAsync(HttpContext ctx, int limit)
    {
        RequireMediaType(ctx, "application/x-www-form-urlencoded");
        var bytes = await ReadCappedAsync(ctx, limit);
        try
        {
            using var reader = new FormReader(Encoding.UTF8.GetString(bytes));
            var fields = await reader.ReadFormAsync();
            return fields.ToDictionary(f => f.Key, f => StorableText(f.Value.ToString(), f.Key), StringComparer.Ordinal);
        }
        catch (InvalidDataException)
        {
            throw new ApiException(ErrorKinds.BadRequest, "The form body is not valid.");
        }
    }

    /// <summary>A text member of a JSON object; null when absent or null, an error when of another type.</summary>
    public static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ApiException(ErrorKinds.BadRequest, $"'{name}' must be a string.");
        return StorableText(v.GetString()!, name);
    }

    /// <summary>PostgreSQL text cannot hold U+0000, so neither engine takes it: both answer alike.</summary>
    public static string StorableText(string text, string name) =>
        text.Contains('\0')
            ? throw new ApiException(ErrorKinds.BadRequest, $"'{name}' may not contain the character U+0000.")
            : text;

    private static void RequireMediaType(HttpContext ctx, string expected)
    {
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type) ||
            !string.Equals(type.MediaType.Value, expected, StringComparison.OrdinalIgnoreCase))
            throw new ApiException(ErrorKinds.UnsupportedMediaType, $"The body must be {expected}.");
    }

    private static async Task<byte[]> ReadCappedAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength > limit) throw TooLarge(limit);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > limit) throw TooLarge(limit);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static ApiException TooLarge(int limit) =>
        new(ErrorKinds.TooLarge, $"The body may have at most {limit} bytes.");
}
