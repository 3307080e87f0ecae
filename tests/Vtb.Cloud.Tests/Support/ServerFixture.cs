using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Client;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Tests.Support;

/// <summary>Real time moved forward by the tests, so tokens can be made to run out.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Read by server threads while a test may be advancing it, so both sides use Interlocked.
    /// </summary>
    private long _offsetTicks;
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
    /// <summary>
    /// Advances add up and stay in force for later tests on the same fixture. Only GetUtcNow is
    /// shifted; timers still run in real time.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}

/// <summary>
/// Body is an undefined element, not null, when the answer wasn't JSON; Kind is null unless the
/// body holds an error object.
/// </summary>
public sealed record Reply(int Status, string? Kind, JsonElement Body, HttpResponseMessage Response)
{
    public string? RetryAfter => Response.Headers.TryGetValues("Retry-After", out var v) ? v.Single() : null;
}

/// <summary>An answer read off the socket: status, header block and body.</summary>
public sealed record RawReply(int Status, string Headers, string Body)
{
    /// <summary>
    /// A body that starts with a brace is taken to be an error answer; a JSON object without
    /// "error" makes GetProperty throw, so ask for Kind only on failures.
    /// </summary>
    public string? Kind => Body.StartsWith('{') ? JsonDocument.Parse(Body).RootElement.GetProperty("error").GetProperty("kind").GetString() : null;
}

/// <summary>One real server on 127.0.0.1 with a random port, shared by the tests of a class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public const string AdminEmail = "admin@vtb.test";
    public const string AdminPassword = "admin-password";

    /// <summary>
    /// Serves as an async lock, since a lock statement can't be held across an await.
    /// </summary>
    private readonly SemaphoreSlim _adminGate = new(1, 1);
    private CloudClient? _admin;

    public ManualClock Clock { get; } = new();
    /// <summary>What the server logged.</summary>
    public CapturedLog Log { get; } = new();
    public CloudOptions Options { get; private set; } = null!;
    public CloudService Service { get; private set; } = null!;
    public ICloudStore Store => (ICloudStore)Service.App.Services.GetService(typeof(ICloudStore))!;
    public HttpClient Http { get; private set; } = null!;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), $"vtb-cloud-{Guid.NewGuid():N}");
    public string OutboxDir => Path.Combine(DataDir, CloudService.OutboxFolderName);
    public abstract string Engine { get; }

    /// <summary>Null for SQLite.</summary>
    protected abstract Task<string?> ConnectionAsync();

    /// <summary>
    /// When false, InitializeAsync leaves Service and Http null and DisposeAsync does nothing.
    /// </summary>
    protected virtual bool CanStart => true;

    /// <summary>
    /// Runs after the defaults are set and before the server starts, so a subclass can replace any
    /// of them.
    /// </summary>
    protected virtual void Configure(CloudOptions options) { }

    public async Task InitializeAsync()
    {
        if (!CanStart) return;
        var options = new CloudOptions
        {
            DataDir = DataDir,
            Connection = await ConnectionAsync(),
            Clock = Clock,
            Embedded = true,
            Seed = new() { ["VersionID"] = "7", ["Ann"] = "0", ["ShopURL"] = "https://example.test/shop" },
            RateLimits = Unlimited(),
            // Fast hashing with room for the load tests' hundred sign-ups at once; FloodServer hashes for real.
            AllowWeakHashingForTests = true,
            PasswordIterations = 1000,
            PasswordHashing = new PasswordHashingOptions { Workers = 2, Queue = 1000 },
            // The tests' sign-ups must not depend on how full the machine's disk is; SharedBoundsTests sets a floor.
            NewDataMinFreeBytes = 0,
            RefusalPause = TimeSpan.Zero, // RefusalPauseTests waits for real
            TestLog = Log,
        };
        Configure(options);
        Options = options;
        Service = await CloudService.StartAsync(options);
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = Service.BaseUrl };
    }

    /// <summary>The address that a fixture trusting a proxy lists; requests from it may carry X-Forwarded-For.</summary>
    public static readonly IPAddress ProxyAddress = IPAddress.Parse("127.0.0.2");

    /// <summary>
    /// Created on first use, since most of its value lies in tests that send X-Forwarded-For.
    /// </summary>
    private HttpClient? _viaProxy;

    /// <summary>A client whose connections come from <see cref="ProxyAddress"/>, as a reverse proxy's would.</summary>
    public HttpClient ViaProxy => _viaProxy ??= From(ProxyAddress);

    /// <summary>A client whose connections come from another loopback address; the caller disposes it.</summary>
    public HttpClient From(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Binding before connecting fixes the source address the server sees; port 0 lets the
            // system pick a free port.
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            // The stream owns the socket, so closing the connection closes the socket too.
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = Service.BaseUrl };

    public virtual async Task DisposeAsync()
    {
        if (Service is null) return;
        Http.Dispose();
        _viaProxy?.Dispose();
        // The server is stopped before its data folder is deleted, as it works with files in
        // there.
        await Service.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    public static RateLimitOptions Unlimited() => new()
    {
        SignInPerWindow = 100_000,
        SignUpPerWindow = 100_000,
        RefreshPerWindow = 100_000,
        ResetPerWindow = 100_000,
        FeedbackPerWindow = 100_000,
        SignInPerAccount = 100_000,
        ResetPerAddress = 100_000,
        SignUpPerHour = 100_000,
        FeedbackPerHour = 100_000,
    };

    /// <summary>
    /// Clients share the connection pool but have their own sessions. They get the server's clock,
    /// so both sides agree on the time after an Advance.
    /// </summary>
    public CloudClient NewClient() => new(Service.BaseUrl, Http, Clock);

    public static string NewEmail() => $"u{Guid.NewGuid():N}@vtb.test";

    public async Task<CloudClient> NewUserAsync(string? email = null, string password = "secret1")
    {
        var client = NewClient();
        var r = await client.SignUpAsync(email ?? NewEmail(), password);
        Assert.True(r.Ok, $"sign-up failed: {r.Failure}");
        return client;
    }

    /// <summary>
    /// Creates the administrator once and gives later callers the same signed-in client. The field
    /// is set only after the sign-in succeeded, so after a failure the next caller tries again.
    /// </summary>
    public async Task<CloudClient> AdminAsync()
    {
        await _adminGate.WaitAsync();
        try
        {
            if (_admin is null)
            {
                // As the operator does it: from the server's side, never by signing up.
                await Administrators.AddAsync(Store, Options, AdminEmail, AdminPassword);
                var client = NewClient();
                var r = await client.SignInAsync(AdminEmail, AdminPassword);
                Assert.True(r.Ok, $"administrator sign-in failed: {r.Failure}");
                _admin = client;
            }
            return _admin;
        }
        finally
        {
            _adminGate.Release();
        }
    }

    /// <summary>A raw request, for the inputs the typed client would never send.</summary>
    public Task<Reply> SendAsync(HttpMethod method, string path, string? body = null,
        string contentType = "application/json", string? token = null, bool chunked = false) =>
        SendBytesAsync(method, path, body is null ? null : Encoding.UTF8.GetBytes(body), contentType, token, chunked);

    /// <summary>The same with the body as bytes (e.g. not valid UTF-8); <paramref name="forwardedFor"/> sends it
    /// through <see cref="ViaProxy"/> with that X-Forwarded-For.</summary>
    public async Task<Reply> SendBytesAsync(HttpMethod method, string path, byte[]? body,
        string contentType = "application/json", string? token = null, bool chunked = false, string? forwardedFor = null,
        string? authorization = null)
    {
        using var request = new HttpRequestMessage(method, path);
        // Added without validation, so malformed values reach the server instead of being refused
        // by HttpClient.
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (body is not null)
        {
            HttpContent content = chunked
                ? new StreamContent(new MemoryStream(body))
                : new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            // A memory stream has a known length that would otherwise be sent. Clearing it and
            // asking for chunked encoding makes the server find the size by reading.
            if (chunked) content.Headers.ContentLength = null;
            request.Content = content;
            if (chunked) request.Headers.TransferEncodingChunked = true;
        }
        // Replaces a raw authorization value if both are given.
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await (forwardedFor is null ? Http : ViaProxy).SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Other media types and empty bodies give the default element. Clone makes the result
        // independent of its JsonDocument.
        var json = text.Length > 0 && response.Content.Headers.ContentType?.MediaType == "application/json"
            ? JsonDocument.Parse(text).RootElement.Clone()
            : default;
        // For example, {"error":{"kind":"unavailable"}} gives "unavailable".
        string? kind = json.ValueKind == JsonValueKind.Object && json.TryGetProperty("error", out var e) ? e.GetProperty("kind").GetString() : null;
        return new Reply((int)response.StatusCode, kind, json, response);
    }
}

public static class Raw
{
    /// <summary>Sends bytes as they are over a new connection and reads the whole answer.</summary>
    public static async Task<RawReply> SendAsync(Uri server, byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Returns only once the server closes the connection, so the request should ask for that
        // or be one the server closes on.
        var text = await reader.ReadToEndAsync();
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = end < 0 ? text : text[..end];
        // In "HTTP/1.1 503 ..." the characters 9 to 11 are the status. The body is kept as
        // received, including any chunk framing.
        return new RawReply(int.Parse(head[9..12]), head, end < 0 ? "" : text[(end + 4)..]);
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the one byte of that value, so a string can
    /// carry arbitrary bytes.
    /// </summary>
    public static Task<RawReply> SendAsync(Uri server, string request) => SendAsync(server, Encoding.Latin1.GetBytes(request));
}

public sealed class SqliteServer : ServerFixture
{
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
}

public sealed class PostgresServer : ServerFixture
{
    public override string Engine => "PostgreSQL";
    /// <summary>
    /// Checked before ConnectionAsync is called, so no cluster start is attempted where none is
    /// possible.
    /// </summary>
    protected override bool CanStart => PostgresCluster.IsAvailable(out _);
    protected override async Task<string?> ConnectionAsync() => await PostgresCluster.NewDatabaseAsync();
}
