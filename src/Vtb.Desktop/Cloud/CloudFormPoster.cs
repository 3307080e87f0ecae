using System.Net.Http.Headers;
using Vtb.Game.Account;

namespace Vtb.Desktop.Cloud;

/// <summary>
/// Posts the feedback form. By default to the cloud service's own form endpoint; a configured endpoint
/// (any web form that takes form-encoded posts) replaces it. A post that did not reach the form fails the
/// task with the connection's error; one the form refused (any status outside 2xx, a limit's 429 included)
/// fails it with <see cref="FormRefusedException"/>, carrying the wait the answer asked for. Either way the
/// form keeps the words.
/// </summary>
public sealed class CloudFormPoster(CloudConnection connection, Uri? endpoint = null) : IFormPoster, IDisposable
{
    public const string FeedbackPath = "v1/forms/feedback";

    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public async Task PostFormAsync(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default)
    {
        var target = endpoint;
        if (target == null)
        {
            var client = await connection.ClientAsync() ?? throw new HttpRequestException("the game's server did not start");
            target = new Uri(client.BaseUrl, FeedbackPath);
        }
        using var body = new FormUrlEncodedContent(fields);
        using var answer = await http.PostAsync(target, body, cancel);
        if (!answer.IsSuccessStatusCode)
            throw new FormRefusedException((int)answer.StatusCode, Wait(answer.Headers.RetryAfter, DateTimeOffset.UtcNow));
    }

    /// <summary>The wait a Retry-After asks for, in seconds or until a date; none when it is missing or already past.</summary>
    public static TimeSpan? Wait(RetryConditionHeaderValue? retryAfter, DateTimeOffset now)
    {
        var wait = retryAfter?.Delta ?? (retryAfter?.Date is { } date ? date - now : null);
        return wait > TimeSpan.Zero ? wait : null;
    }

    public void Dispose() => http.Dispose();
}
