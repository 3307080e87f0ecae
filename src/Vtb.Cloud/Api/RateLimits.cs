using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Vtb.Cloud.Api;

/// <summary>Fixed-window limits per client address. They are counted in memory, so each server instance
/// counts on its own: behind N instances a client gets up to N times the limit.</summary>
public static class RateLimits
{
    public const string SignIn = "signin", SignUp = "signup", Reset = "reset", Feedback = "feedback";

    public static void Add(IServiceCollection services, RateLimitOptions limits)
    {
        services.AddRateLimiter(o =>
        {
            Policy(o, SignIn, limits.SignInPerWindow, limits.Window);
            Policy(o, SignUp, limits.SignUpPerWindow, limits.Window);
            Policy(o, Reset, limits.ResetPerWindow, limits.Window);
            Policy(o, Feedback, limits.FeedbackPerWindow, limits.Window);
            o.OnRejected = async (context, ct) =>
            {
                var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait)
                    ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))
                    : (int)Math.Ceiling(limits.Window.TotalSeconds);
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await ErrorResponse.WriteAsync(context.HttpContext,
                    new ApiException(ErrorKinds.RateLimited, "Too many requests; try again later."));
            };
        });
    }

    private static void Policy(RateLimiterOptions o, string name, int permits, TimeSpan window) =>
        o.AddPolicy(name, ctx => RateLimitPartition.GetFixedWindowLimiter(
            ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0 }));
}
