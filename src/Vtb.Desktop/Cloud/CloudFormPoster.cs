using Vtb.Game.Account;

namespace Vtb.Desktop.Cloud;

/// <summary>
/// Posts the feedback form. By default to the cloud service's own form endpoint; a configured endpoint
/// (any web form that takes form-encoded posts) replaces it.
/// </summary>
public sealed class CloudFormPoster(CloudConnection connection, Uri? endpoint = null) : IFormPoster, IDisposable
{
    public const string FeedbackPath = "v1/forms/feedback";

    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public async Task PostFormAsync(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default)
    {
        try
        {
            var target = endpoint;
            if (target == null)
            {
                var client = await connection.ClientAsync();
                if (client == null) return;
                target = new Uri(client.BaseUrl, FeedbackPath);
            }
            using var body = new FormUrlEncodedContent(fields);
            using var _ = await http.PostAsync(target, body, cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            // The form reports nothing back; the caller's wait ends either way.
        }
    }

    public void Dispose() => http.Dispose();
}
