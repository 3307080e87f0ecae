using Vtb.Game.Account;

namespace Vtb.Desktop.Cloud;

/// <summary>
/// Posts the feedback form. By default to the cloud service's own form endpoint; a configured endpoint
/// (any web form that takes form-encoded posts) replaces it. A post that did not reach the form, or that the
/// form refused (any status outside 2xx, a limit's 429 included), fails the task, so the form keeps the words.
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
            throw new HttpRequestException($"the form answered {(int)answer.StatusCode}", null, answer.StatusCode);
    }

    public void Dispose() => http.Dispose();
}
