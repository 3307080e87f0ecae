/*
 * Takes the game's feedback form and stores it with the time of arrival. The client's own limit
 * comes first, then the form is read and checked, then the shared budget and disk space, and only
 * then is anything written.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

public static class FormEndpoints
{
    /// <summary>The two fields the game's feedback panel posts: the sender's name and the message.</summary>
    public const string NameField = "entry.392764627", MessageField = "entry.521362673";

    public static void Map(IEndpointRouteBuilder app, CloudOptions options)
    {
        app.MapPost("/v1/forms/feedback", async (HttpContext ctx, ICloudStore store, RateLimits limits, NewDataBounds bounds) =>
        {
            await limits.ClientAsync(ctx, RateLimits.Policy.Feedback, ctx.RequestAborted);
            // Fails on a repeated field or a broken escape. Below, a field only has to be present:
            // an empty value passes, and other fields are ignored.
            var form = await RequestBody.ReadFormAsync(ctx, RequestBody.FormLimit);
            if (!form.TryGetValue(NameField, out var name) || !form.TryGetValue(MessageField, out var message))
                throw new ApiException(ErrorKinds.BadRequest, $"The form needs the fields {NameField} and {MessageField}.");
            // Only a well-formed form spends the budget that all clients share.
            await bounds.AdmitAsync(RateLimits.Policy.Feedback, ctx.RequestAborted);
            // The time comes from the configured clock, as Unix milliseconds.
            await store.AddFeedbackAsync(name, message, options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), options.FeedbackMaxBytes,
                ctx.RequestAborted);
            return Results.Json(new { status = "received" }, statusCode: StatusCodes.Status201Created);
        });
    }
}
