/*
 * Turns exceptions from the rest of the pipeline into JSON error answers. Middleware wraps the
 * next handler and sorts what it throws: an ApiException keeps its own kind, a bad request from
 * the server becomes 400 or 413, and anything else is classified by the store as a storage fault
 * or an internal error. WriteAsync then sends the result. Once the response has started nothing is
 * caught, because status and headers can no longer change.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

/// <summary>Every failure leaves as {"error":{"kind":…,"message":…}}.</summary>
public static class ErrorResponse
{
    /// <summary>How long a client should wait while the database is out of reach.</summary>
    public static readonly TimeSpan StoreRetryAfter = TimeSpan.FromSeconds(5);

    // Rate limits anywhere, and sign-in work refused while the hashing threads are busy; not the health check.
    private static bool IsRefusal(HttpContext ctx, ApiException e) =>
        e.Kind == ErrorKinds.RateLimited || e.Kind == ErrorKinds.Unavailable && ctx.Request.Path.StartsWithSegments("/v1/auth");

    public static Task WriteAsync(HttpContext ctx, ApiException e)
    {
        ctx.Response.StatusCode = e.Status;
        // Rounded up to whole seconds and at least 1, so a client is not invited back too early:
        // 1.2 s is sent as 2, 1 ms as 1.
        if (e.RetryAfter is { } wait)
            ctx.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ctx.Response.WriteAsJsonAsync(new { error = new { kind = e.Kind, message = e.Message } });
    }

    /// <summary>Turns exceptions into error bodies; unexpected ones are logged without request details.</summary>
    public static async Task Middleware(HttpContext ctx, RequestDelegate next)
    {
        // Set before the handler runs, so successful answers carry it as well as errors.
        ctx.Response.Headers.CacheControl = "no-store";
        try
        {
            await next(ctx);
        }
        catch (ApiException e) when (!ctx.Response.HasStarted)
        {
            // A refusal is held back for the configured pause, so a client that waits for each
            // answer cannot retry at full speed. Without options or with a zero pause it is
            // answered at once.
            if (IsRefusal(ctx, e) && ctx.RequestServices.GetService<CloudOptions>()?.RefusalPause is { } pause && pause > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(pause, ctx.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return; // the client left
                }
            }
            await WriteAsync(ctx, e);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            // Only 413 keeps its status; other codes, such as 408, are answered as 400.
            await WriteAsync(ctx, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new ApiException(ErrorKinds.TooLarge, "The body is too large.")
                : new ApiException(ErrorKinds.BadRequest, "The request could not be read."));
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
        {
            // With no store registered the fault counts as None, which leads to a logged 500.
            // Cancellations never get here, as the filter lets them pass.
            var fault = ctx.RequestServices.GetService<ICloudStore>()?.Classify(e) ?? StoreFault.None;
            var log = ctx.RequestServices.GetService<ILogger<ApiException>>();
            if (fault == StoreFault.None)
            {
                log?.LogError(e, "Request to {Path} failed", ctx.Request.Path);
                await WriteAsync(ctx, new ApiException(ErrorKinds.Internal, "The server failed to handle the request."));
                return;
            }
            ctx.RequestServices.GetService<StoreFailureLog>()?.Failed(fault, e);
            ctx.RequestServices.GetService<CloudMetrics>()?.StoreFailed(fault);
            // Only the unavailable answer carries Retry-After.
            await WriteAsync(ctx, fault == StoreFault.Full
                ? new ApiException(ErrorKinds.InsufficientStorage, "The server's storage is full; nothing was saved. Try again later.")
                : new ApiException(ErrorKinds.Unavailable, "The database cannot be reached right now; try again shortly.", StoreRetryAfter));
        }
    }
}
