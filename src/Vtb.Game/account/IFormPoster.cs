namespace Vtb.Game.Account;

/// <summary>
/// Posts a form-encoded body to a web form endpoint (the feedback form). The host supplies it; the fields go
/// out in the order given. The task completes once the form took the post, and fails when it was not
/// reached or refused it.
/// </summary>
public interface IFormPoster
{
    Task PostFormAsync(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default);
}
