namespace Vtb.Game.Account;

/// <summary>
/// Posts a form-encoded body to a web form endpoint (the feedback form). The host supplies it; the fields go
/// out in the order given. The task completes when the request has ended, whatever its outcome.
/// </summary>
public interface IFormPoster
{
    Task PostFormAsync(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default);
}
