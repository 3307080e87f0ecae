using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Vtb.Cloud.Api;

/// <summary>Kestrel answers some malformed requests itself, before the app sees them (a NUL in the address, an
/// address or headers too long, a broken request line), with an empty body. This gives those answers the
/// API's error body too, so every failure a client sees has the same shape.</summary>
public static class KestrelErrorBodies
{
    public static void Use(ListenOptions listen) => listen.Use(next => connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new Duplex(transport.Input, new BodyWriter(transport.Output));
        return next(connection);
    });

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>Passes everything through, except a block that is exactly Kestrel's own empty error answer.</summary>
    private sealed class BodyWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _memory;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _memory = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int bytes)
        {
            if (bytes > 12 && bytes <= _memory.Length && _memory.Span.StartsWith("HTTP/1.1 4"u8)
                && Rewrite(_memory.Span[..bytes]) is { } replaced)
            {
                // The original bytes were never advanced: the replacement takes their place.
                inner.Write(replaced);
                return;
            }
            inner.Advance(bytes);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
    }

    /// <summary>The answer with a body, when <paramref name="block"/> is a whole header block of status 400, 408,
    /// 413, 414 or 431 with no body; otherwise null.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> block)
    {
        if (!block.EndsWith("\r\n\r\n"u8) || block.Length < 16) return null;
        var status = block[9..12];
        var (kind, message) = status switch
        {
            _ when status.SequenceEqual("400"u8) => (ErrorKinds.BadRequest, "The request could not be read."),
            _ when status.SequenceEqual("408"u8) => (ErrorKinds.BadRequest, "The request took too long to arrive."),
            _ when status.SequenceEqual("413"u8) => (ErrorKinds.TooLarge, "The body is too large."),
            _ when status.SequenceEqual("414"u8) => (ErrorKinds.TooLarge, "The address is too long."),
            _ when status.SequenceEqual("431"u8) => (ErrorKinds.TooLarge, "The request headers are too large."),
            _ => (null, null),
        };
        if (kind is null) return null;
        var headers = block[..^2]; // keeps the last header's line end
        const string empty = "\r\nContent-Length: 0\r\n";
        var at = headers.IndexOf(Encoding.ASCII.GetBytes(empty));
        if (at < 0 || headers.IndexOf("\r\nContent-Type:"u8) >= 0 || headers[(at + 2)..].IndexOf("\r\n\r\n"u8) >= 0) return null;
        var body = JsonSerializer.SerializeToUtf8Bytes(new { error = new { kind, message } });
        var output = new ArrayBufferWriter<byte>(block.Length + body.Length + 64);
        output.Write(headers[..(at + 2)]);
        output.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8\r\n"));
        output.Write(headers[(at + empty.Length)..]);
        output.Write("\r\n"u8);
        output.Write(body);
        return output.WrittenSpan.ToArray();
    }
}
