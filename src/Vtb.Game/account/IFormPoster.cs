namespace Vtb.Game.Account;

/// <summary>
/// Posts a form-encoded body to a web form endpoint (the feedback form). The host supplies it; the fields go
/// out in the order given. The task completes once the form took the post; it fails with
/// <see cref="FormRefusedException"/> when the form answered but did not take it, and with any other
/// exception when the form could not be reached.
/// </summary>
public interface IFormPoster
{
    Task PostFormAsync(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default);
}

/// <summary>
/// The form answered the post with a status outside 2xx. <see cref="RetryAfter"/> is how long it asked the
/// sender to wait before the next try (its Retry-After), when it said.
/// </summary>
public sealed class FormRefusedException(int status, TimeSpan? retryAfter = null)
    : Exception($"the form answered {status}" + (retryAfter is { } wait ? $", retry after {wait.TotalSeconds:0} s" : ""))
{
    public int Status { get; } = status;
    public TimeSpan? RetryAfter { get; } = retryAfter;
}
