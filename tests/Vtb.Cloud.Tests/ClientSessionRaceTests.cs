using System.Net;
using System.Text;
using Vtb.Cloud.Client;

namespace Vtb.Cloud.Tests;

/// <summary>The client's session against a server whose answers are held back, so calls can cross.</summary>
public class ClientSessionRaceTests
{
    /// <summary>Answers sign-out at once and holds each refresh until the test lets it go.</summary>
    sealed class HeldServer : HttpMessageHandler
    {
        /// <summary>
        /// Asynchronous continuations keep the waiting test from running inline inside the
        /// handler's TrySetResult call.
        /// </summary>
        public TaskCompletionSource RefreshArrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource ReleaseRefresh { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var path = request.RequestUri!.AbsolutePath;
            if (path.EndsWith("/v1/auth/refresh"))
            {
                // TrySetResult lets a second refresh pass here, where SetResult would throw.
                RefreshArrived.TrySetResult();
                await ReleaseRefresh.Task;
                return Json("""{"user":{"id":"u1","email":"a@b.c","displayName":""},"accessToken":"a2","expiresAt":"2099-01-01T00:00:00Z","refreshToken":"r2"}""");
            }
            if (path.EndsWith("/v1/auth/signout")) return Json("{}");
            return new HttpResponseMessage(HttpStatusCode.NotFound);
        }

        static HttpResponseMessage Json(string body) =>
            new(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    }

    [Fact]
    public async Task A_refresh_answered_after_a_sign_out_does_not_bring_the_session_back()
    {
        var server = new HeldServer();
        using var http = new HttpClient(server);
        var client = new CloudClient(new Uri("http://cloud.test/"), http);
        client.RestoreSession(new CloudSession(new CloudUser("u1", "a@b.c", ""), "a1", DateTimeOffset.MaxValue, "r1"));
        var kept = new List<string?>();
        client.SessionChanged += s => kept.Add(s?.RefreshToken);

        var refresh = client.RefreshAsync();
        await server.RefreshArrived.Task;
        Assert.True((await client.SignOutAsync()).Ok);
        server.ReleaseRefresh.SetResult();
        var result = await refresh;

        Assert.False(result.Ok);
        Assert.Null(client.Session);
        // The last word to whoever keeps the sign-in on disk is "signed out".
        Assert.Null(kept[^1]);
        Assert.DoesNotContain("r2", kept);
    }
    [Fact]
    public async Task A_sign_out_while_a_renewal_is_being_kept_is_the_last_word()
    {
        var server = new HeldServer();
        using var http = new HttpClient(server);
        var client = new CloudClient(new Uri("http://cloud.test/"), http);
        client.RestoreSession(new CloudSession(new CloudUser("u1", "a@b.c", ""), "a1", DateTimeOffset.MaxValue, "r1"));
        Task<CloudResult>? signingOut = null;
        // The first to hear of the renewed session is slow (a disk, say): the player signs out meanwhile.
        client.SessionChanged += s =>
        {
            if (s?.RefreshToken != "r2") return;
            signingOut = Task.Run(() => client.SignOutAsync());
            Thread.Sleep(200);
        };
        var kept = new List<string?>();
        client.SessionChanged += s => { lock (kept) kept.Add(s?.RefreshToken); };

        var refresh = client.RefreshAsync();
        await server.RefreshArrived.Task;
        server.ReleaseRefresh.SetResult();
        await refresh;
        Assert.True((await signingOut!).Ok);

        Assert.Null(client.Session);
        // Whoever keeps the sign-in on disk heard of the renewal first and of the sign-out last.
        Assert.Equal(["r2", null], kept);
    }
}
