using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Vtb.Cloud.Api;

/// <summary>One line per request: method, route template (never the path itself, which holds user ids),
/// status, time and the client's network (an IPv4 address or an IPv6 /64). No query, body or header is logged.</summary>
public sealed class RequestLog(ILogger<RequestLog> log)
{
    private static readonly Action<ILogger, string, string, int, double, string, Exception?> Line =
        LoggerMessage.Define<string, string, int, double, string>(LogLevel.Information, new EventId(1, "Request"),
            "{Method} {Route} {Status} {Milliseconds:0.0} ms {Client}");

    /// <summary>False when the setting or the log's levels leave these lines out: then the middleware is not added at all.</summary>
    public bool IsOn => log.IsEnabled(LogLevel.Information);

    public async Task Middleware(HttpContext ctx, RequestDelegate next)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            var route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "-";
            var status = ctx.RequestAborted.IsCancellationRequested && !ctx.Response.HasStarted ? 499 : ctx.Response.StatusCode;
            Line(log, ctx.Request.Method, route, status, Stopwatch.GetElapsedTime(started).TotalMilliseconds,
                RateLimits.ClientKey(ctx.Connection.RemoteIpAddress), null);
        }
    }
}
