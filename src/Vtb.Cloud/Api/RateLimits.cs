using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Api;

/// <summary>Limits per client (an IPv4 address, or an IPv6 /64, which one subscriber usually holds whole),
/// per account for sign-in guesses, and per address for reset mail. With PostgreSQL the counters live in the
/// database, so a limit holds across all instances; with SQLite (one instance) they are kept in memory.
/// A refused request answers 429 with Retry-After set to the time actually left in its window.</summary>
public sealed class RateLimits(RateLimitOptions options, IRateCounter counter, TimeProvider clock, CloudMetrics? metrics = null)
{
    /// <summary>The window of the budgets that all clients share.</summary>
    public static readonly TimeSpan AllClientsWindow = TimeSpan.FromHours(1);

    public enum Policy { SignIn, SignUp, Refresh, Reset, ResetConfirm, Feedback }

    /// <summary>Counts a request of a client against its policy's budget; throws 429 once it is spent.</summary>
    public Task ClientAsync(HttpContext ctx, Policy policy, CancellationToken ct)
    {
        var permits = policy switch
        {
            Policy.SignIn => options.SignInPerWindow,
            Policy.SignUp => options.SignUpPerWindow,
            Policy.Refresh => options.RefreshPerWindow,
            Policy.Reset or Policy.ResetConfirm => options.ResetPerWindow,
            _ => options.FeedbackPerWindow,
        };
        return HitAsync($"{policy}:client:{ClientKey(ctx.Connection.RemoteIpAddress)}", permits, options.Window,
            "Too many requests from this network; try again later.", ct);
    }

    /// <summary>Counts a sign-up or a feedback form against the hourly budget of all clients together.</summary>
    public Task AllClientsAsync(Policy policy, CancellationToken ct) => policy switch
    {
        Policy.SignUp => HitAsync("SignUp:all", options.SignUpPerHour, AllClientsWindow,
            "Too many new accounts are being made right now; try again later.", ct),
        Policy.Feedback => HitAsync("Feedback:all", options.FeedbackPerHour, AllClientsWindow,
            "Too much feedback is arriving right now; try again later.", ct),
        _ => throw new ArgumentOutOfRangeException(nameof(policy), policy, "Only sign-up and feedback have a shared budget."),
    };

    /// <summary>Counts a sign-in attempt on an account from one client; a successful one clears the count. Counting
    /// the account and the client together bounds each client's guesses, while nobody else's guesses can keep the
    /// owner out. The password hash is part of the key, so a new password starts every count of the account again.</summary>
    public Task SignInAttemptAsync(string email, string client, string? passwordHash, CancellationToken ct) =>
        HitAsync(AccountKey(email, client, passwordHash), options.SignInPerAccount, options.AccountWindow,
            "Too many sign-in attempts for this account; try again later.", ct);

    public Task SignedInAsync(string email, string client, string? passwordHash, CancellationToken ct) =>
        counter.ClearAsync(AccountKey(email, client, passwordHash), ct);

    /// <summary>Counts a reset mail asked for an address, whether or not it has an account.</summary>
    public Task ResetMailAsync(string email, CancellationToken ct) =>
        HitAsync("reset:address:" + Digest(email), options.ResetPerAddress, options.AccountWindow,
            "Too many reset mails were asked for this address; try again later.", ct);

    private static string AccountKey(string email, string client, string? passwordHash) =>
        "signin:account:" + Digest($"{email}\n{client}\n{passwordHash}");

    // Addresses are not kept in the counters, only a digest of them.
    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];

    private async Task HitAsync(string key, int permits, TimeSpan window, string message, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var hit = await counter.HitAsync(key, (long)window.TotalMilliseconds, now, ct);
        if (hit.Count <= permits) return;
        metrics?.Refused(string.Join(':', key.Split(':', 3)[..2])); // e.g. "SignUp:all", never the client
        throw new ApiException(ErrorKinds.RateLimited, message, TimeSpan.FromMilliseconds(Math.Max(1, hit.ResetsAt - now)));
    }

    /// <summary>The budget a client address counts against: IPv4 as it is, IPv6 by its first 64 bits.</summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
