using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Vtb.Cloud.Api;

/// <summary>Reads request bodies with a size cap, so no handler ever buffers more than its limit, and takes only
/// well-formed text: valid UTF-8, no U+0000, no lone surrogate, no field given twice.</summary>
public static class RequestBody
{
    /// <summary>
    /// The limits count raw body bytes, before any decoding, so a form that escapes its text
    /// heavily reaches its cap sooner: one CJK character takes 9 bytes as %XX escapes.
    /// </summary>
    public const int AuthLimit = 4 * 1024;
    public const int StoreLimit = 64 * 1024;
    public const int FormLimit = 16 * 1024;

    /// <summary>
    /// With duplicates disallowed, a field named twice makes Parse throw JsonException, just as
    /// broken syntax or nesting deeper than 16 does.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };
    /// <summary>
    /// Throws on invalid bytes, where Encoding.UTF8 would quietly put U+FFFD in their place and
    /// change the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Task<JsonElement> ReadJsonObjectAsync(HttpContext ctx, int limit) =>
        ReadJsonObjectAsync(ctx, limit, body => body.Clone());

    /// <summary>The same, handing the object to <paramref name="read"/> while the parsed body is alive, so that
    /// a handler taking a member or two copies nothing else (a save, the most common request).</summary>
    public static async Task<T> ReadJsonObjectAsync<T>(HttpContext ctx, int limit, Func<JsonElement, T> read)
    {
        RequireMediaType(ctx, "application/json");
        var (bytes, rented) = await ReadCappedAsync(ctx, limit);
        try
        {
            using var doc = JsonDocument.Parse(bytes, JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ApiException(ErrorKinds.BadRequest, "The body must be a JSON object.");
            return read(doc.RootElement);
        }
        catch (JsonException)
        {
            throw new ApiException(ErrorKinds.BadRequest, "The body is not valid JSON (or names a field twice).");
        }
        finally
        {
            // The parsed document and what read took from it hold no reference to the bytes; cleared, so that
            // no password lingers in the pool.
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented, clearArray: true);
        }
    }

    /// <summary>An application/x-www-form-urlencoded body as fields; a field given twice is refused.</summary>
    public static async Task<Dictionary<string, string>> ReadFormAsync(HttpContext ctx, int limit)
    {
        RequireMediaType(ctx, "application/x-www-form-urlencoded");
        var (bytes, _) = await ReadCappedAsync(ctx, limit); // not given back to the pool: a form is rare
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in bytes.Span.Split((byte)'&'))
        {
            var field = bytes.Span[pair];
            if (field.IsEmpty) continue;
            var eq = field.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? field : field[..eq], "a field name");
            var value = eq < 0 ? "" : Decode(field[(eq + 1)..], name);
            if (!fields.TryAdd(name, StorableText(value, name)))
                throw new ApiException(ErrorKinds.BadRequest, $"The form gives '{name}' more than once.");
        }
        return fields;
    }

    /// <summary>Percent-decodes one form component into bytes, then reads them as strict UTF-8.</summary>
    private static string Decode(ReadOnlySpan<byte> raw, string name)
    {
        // Decoding never lengthens the input, since an escape turns three bytes into one; n counts
        // the bytes really written.
        var bytes = new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                // Both digits must lie inside the component: "%4" at the end is refused, while
                // "%41" with nothing after it passes.
                if (i + 2 >= raw.Length || !IsHex(raw[i + 1]) || !IsHex(raw[i + 2]))
                    throw new ApiException(ErrorKinds.BadRequest, $"'{name}' has a broken %-escape.");
                // The first digit is the high half: "%4a" gives 4 * 16 + 10 = 74, the letter J.
                // The index then skips the two digits.
                b = (byte)(Hex(raw[i + 1]) << 4 | Hex(raw[i + 2]));
                i += 2;
            }
            bytes[n++] = b;
        }
        try
        {
            return StrictUtf8.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            throw NotText(name);
        }
    }

    private static bool IsHex(byte b) => b is (>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f') or (>= (byte)'A' and <= (byte)'F');

    /// <summary>
    /// Valid only after IsHex. Setting bit 0x20 lowers a letter's case, so 'B' and 'b' both give
    /// 11.
    /// </summary>
    private static int Hex(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;

    /// <summary>A text member of a JSON object; null when absent or null, an error when of another type.</summary>
    public static string? Text(JsonElement obj, string name)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ApiException(ErrorKinds.BadRequest, $"'{name}' must be a string.");
        return String(v, name);
    }

    /// <summary>The text of a JSON string; invalid UTF-8 or a lone surrogate escape is a bad request.</summary>
    public static string String(JsonElement v, string name)
    {
        string text;
        try
        {
            // GetString throws InvalidOperationException when the string holds invalid UTF-8 or a
            // lone surrogate escape; Parse lets those through, so they surface only here.
            text = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw NotText(name);
        }
        return StorableText(text, name);
    }

    /// <summary>PostgreSQL text cannot hold U+0000 or half a surrogate pair, so neither engine takes them: both answer alike.</summary>
    public static string StorableText(string text, string name)
    {
        if (text.Contains('\0')) throw new ApiException(ErrorKinds.BadRequest, $"'{name}' may not contain the character U+0000.");
        var span = text.AsSpan();
        // Starts at the first surrogate; text without one gives -1 and skips the loop.
        for (var i = span.IndexOfAnyInRange('\uD800', '\uDFFF'); i >= 0 && i < span.Length; i++)
        {
            if (!char.IsSurrogate(span[i])) continue;
            // A high half followed by a low half is a whole character, and the extra step passes
            // its second half. A low half met first, or a high half at the end, is refused.
            if (char.IsHighSurrogate(span[i]) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1])) i++;
            else throw NotText(name);
        }
        return text;
    }

    private static ApiException NotText(string name) =>
        new(ErrorKinds.BadRequest, $"'{name}' is not valid Unicode text (invalid UTF-8 or half a surrogate pair).");

    private static void RequireMediaType(HttpContext ctx, string expected)
    {
        // What clients nearly always send, compared without parsing.
        var given = ctx.Request.ContentType;
        if (given is not null && given.StartsWith(expected, StringComparison.OrdinalIgnoreCase)
            && (given.Length == expected.Length || given.AsSpan(expected.Length) is "; charset=utf-8" or "; charset=UTF-8"))
            return;
        if (!MediaTypeHeaderValue.TryParse(ctx.Request.ContentType, out var type) ||
            !string.Equals(type.MediaType.Value, expected, StringComparison.OrdinalIgnoreCase))
            throw new ApiException(ErrorKinds.UnsupportedMediaType, $"The body must be {expected}.");
    }

    /// <summary>The body, and the pooled array it lies in when it was read into one (the caller gives it back).</summary>
    private static async Task<(ReadOnlyMemory<byte> Body, byte[]? Rented)> ReadCappedAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength > limit) throw TooLarge(limit);
        if (ctx.Request.ContentLength is { } length)
        {
            // The usual case: the length is known and checked, so the body goes straight into one pooled array of
            // that size. A body that ends early is the server's BadHttpRequestException, answered 400.
            var exact = ArrayPool<byte>.Shared.Rent((int)length);
            var read = 0;
            try
            {
                int got;
                while (read < length && (got = await ctx.Request.Body.ReadAsync(exact.AsMemory(read, (int)length - read), ctx.RequestAborted)) > 0)
                    read += got;
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(exact, clearArray: true);
                throw;
            }
            return (exact.AsMemory(0, read), exact);
        }
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
        {
            if (buffer.Length + n > limit) throw TooLarge(limit);
            buffer.Write(chunk, 0, n);
        }
        return (buffer.GetBuffer().AsMemory(0, (int)buffer.Length), null);
    }

    private static ApiException TooLarge(int limit) =>
        new(ErrorKinds.TooLarge, $"The body may have at most {limit} bytes.");
}
