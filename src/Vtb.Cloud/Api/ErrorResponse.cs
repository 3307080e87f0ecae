using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vtb.Cloud.Api;

/// <summary>Every failure leaves as {"error":{"kind":…,"message":…}}.</summary>
public static class ErrorResponse
{
    public static Task WriteAsync(HttpContext ctx, ApiException e)
    {
        ctx.Response.StatusCode = e.Status;
        return ctx.Response.WriteAsJsonAsync(new { error = new { kind = e.Kind, message = e.Message } });
    }

    /// <summary>Turns exceptions into error bodies; unexpected ones are logged without request details.</summary>
    public static async Task Middleware(HttpContext ctx, RequestDelegate next)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        try
        {
            await next(ctx);
        }
        catch (ApiException e) when (!ctx.Response.HasStarted)
        {
            await WriteAsync(ctx, e);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await WriteAsync(ctx, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? new ApiException(ErrorKinds.TooLarge, "The body is too large.")
                : new ApiException(ErrorKinds.BadRequest, "The request could not be read."));
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
        {
            ctx.RequestServices.GetService<ILogger<ApiException>>()?.LogError(e, "Request to {Path} failed", ctx.Request.Path);
            await WriteAsync(ctx, new ApiException(ErrorKinds.Internal, "The server failed to handle the request."));
        }
    }
}
