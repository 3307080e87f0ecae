using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Api;
using Vtb.Cloud.Database;
using Vtb.Cloud.Mail;
using Vtb.Cloud.Tree;

namespace Vtb.Cloud;

/// <summary>A running cloud server: the standalone host and the game's embedded copy are both this.</summary>
public sealed class CloudService : IAsyncDisposable
{
    public const string SqliteFileName = "vtbcloud.db";
    public const string OutboxFolderName = "outbox";

    private CloudService(WebApplication app, Uri baseUrl)
    {
        App = app;
        BaseUrl = baseUrl;
    }

    public WebApplication App { get; }

    /// <summary>Where the server answers, e.g. http://127.0.0.1:40123/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Builds the application with its store ready (schema created, seed values written); not yet listening.</summary>
    public static async Task<WebApplication> BuildAsync(CloudOptions options, CancellationToken ct = default)
    {
        var proxies = ParseProxies(options.TrustedProxies);
        var store = CreateStore(options);
        var startup = new StoreStartup(store, options);
        try
        {
            await startup.FirstAttemptAsync(ct);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        var metricsPort = MetricsPort(options.MetricsUrl);
        string[] urls = options.Urls.Count > 0 ? [.. options.Urls] : ["http://127.0.0.1:0"];
        builder.WebHost.UseUrls(metricsPort is null ? urls : [.. urls, options.MetricsUrl!]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024; // a backstop; each endpoint reads far less
            k.ConfigureEndpointDefaults(KestrelErrorBodies.Use);
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning); // no per-request lines
        if (options.Embedded)
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        if (options.TestLog is { } testLog) builder.Logging.AddProvider(testLog);
        if (!options.RequestLog) builder.Logging.AddFilter(typeof(RequestLog).FullName, LogLevel.None);
        if (metricsPort is not null)
            builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("vtbcloud")).WithMetrics(m => m
                .AddAspNetCoreInstrumentation() // request counts and durations by route and status
                .AddMeter(CloudMetrics.MeterName)
                .AddPrometheusExporter());

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<ICloudStore>(_ => store); // the container disposes it with the app
        services.AddSingleton(startup);
        services.AddHostedService(sp => startup.Attach(sp.GetRequiredService<ILogger<StoreStartup>>(),
            sp.GetRequiredService<IHostApplicationLifetime>()));
        // The outbox holds live reset links: its folder and the data folder around it are the owner's alone.
        if (string.IsNullOrEmpty(options.Smtp.Host)) PrivateFiles.EnsureFolder(options.DataDir);
        services.AddSingleton<IMailSender>(string.IsNullOrEmpty(options.Smtp.Host)
            ? new OutboxMailSender(Path.Combine(options.DataDir, OutboxFolderName))
            : new SmtpMailSender(options.Smtp));
        services.AddSingleton<MailQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        // Made by the container, so that it stops the hashing threads with the app.
        services.AddSingleton(_ => new PasswordWork(options.PasswordIterations, options.PasswordHashing.EffectiveWorkers,
            options.PasswordHashing.EffectiveQueue));
        // Instances that share PostgreSQL share their counters there; a single SQLite instance counts in memory.
        services.AddSingleton<IRateCounter>(store is PostgresCloudStore pg ? pg : new MemoryRateCounter());
        services.AddSingleton<CloudMetrics>();
        services.AddSingleton(sp => new StoreFailureLog(sp.GetRequiredService<ILogger<StoreFailureLog>>(), options.Clock));
        services.AddSingleton<RequestLog>();
        services.AddSingleton(sp => new RateLimits(options.RateLimits, sp.GetRequiredService<IRateCounter>(), options.Clock,
            sp.GetRequiredService<CloudMetrics>()));
        services.AddSingleton(sp => new NewDataBounds(sp.GetRequiredService<RateLimits>(), store, options));
        var trustListedAdmins = options.Embedded && options.Urls.All(IsLoopback);
        services.AddSingleton(sp => new AccountService(store, options, sp.GetRequiredService<PasswordWork>(),
            sp.GetRequiredService<RateLimits>(), sp.GetRequiredService<MailQueue>(), trustListedAdmins));
        if (proxies.Count > 0)
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                o.ForwardLimit = null; // every trusted hop is stepped over, up to the first address that is not one
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var network in proxies) o.KnownIPNetworks.Add(network);
            });

        var app = builder.Build();
        if (metricsPort is { } port)
        {
            // The scrape page answers on its own address only, and that address serves nothing else.
            app.UseOpenTelemetryPrometheusScrapingEndpoint(ctx => ctx.Connection.LocalPort == port && ctx.Request.Path == "/metrics");
            app.Use((ctx, next) =>
            {
                if (ctx.Connection.LocalPort != port) return next(ctx);
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        if (proxies.Count > 0) app.UseForwardedHeaders();
        if (app.Services.GetRequiredService<RequestLog>() is { IsOn: true } requestLog) app.Use(requestLog.Middleware);
        app.Use(ErrorResponse.Middleware);
        // A store set up before the server listens stays so: then there is nothing for this middleware to hold back.
        if (!startup.IsReady) app.Use(startup.Middleware);
        app.MapGet("/v1/health", Health);
        AuthEndpoints.Map(app, options);
        StoreEndpoints.Map(app);
        FormEndpoints.Map(app, options);
        app.MapFallback(() => { throw new ApiException(ErrorKinds.NotFound, "There is nothing at this address."); });
        return app;
    }

    public static async Task<CloudService> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        var app = await BuildAsync(options, ct);
        try
        {
            await app.StartAsync(ct);
            return new CloudService(app, new Uri(app.Urls.First().TrimEnd('/') + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>The game's own server: SQLite in <paramref name="dataDir"/>, 127.0.0.1 on a free port,
    /// with this build's version, no announcement and the store page written at every start.</summary>
    public static Task<CloudService> StartEmbeddedAsync(string dataDir, string versionId, string shopUrl, CancellationToken ct = default) =>
        StartAsync(new CloudOptions
        {
            DataDir = dataDir,
            Embedded = true,
            Seed = new() { ["VersionID"] = versionId, ["Ann"] = "0", ["ShopURL"] = shopUrl },
            // The player's own disk and the player's own account: only a disk that is really full stops a sign-up.
            NewDataMinFreeBytes = StoreSpace.MinFreeDiskBytes,
        }, ct);

    /// <summary>The store the options name, not yet opened: the server sets it up, the operator's commands only
    /// open one that exists. The caller disposes it.</summary>
    public static SqlCloudStore CreateStore(CloudOptions options)
    {
        if (options.PasswordIterations < CloudOptions.MinimumPasswordIterations && !options.AllowWeakHashingForTests)
            throw new InvalidOperationException($"PasswordIterations must be at least {CloudOptions.MinimumPasswordIterations}.");
        return string.IsNullOrWhiteSpace(options.Connection)
            ? new SqliteCloudStore(Path.Combine(options.DataDir, SqliteFileName), options.SqliteMaxPageCount)
            : new PostgresCloudStore(options.Connection, options.PoolSize);
    }

    private static async Task<IResult> Health(HttpContext ctx, ICloudStore store)
    {
        if (StoreSpace.IsFull(store))
            throw new ApiException(ErrorKinds.InsufficientStorage, "The server's storage is full: writes are refused until space is freed.");
        try
        {
            await store.ReadValuesAsync(["VersionID"], ctx.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new ApiException(ErrorKinds.Unavailable, "The store cannot be reached.", ErrorResponse.StoreRetryAfter);
        }
        return Results.Json(new { status = "ok" });
    }

    /// <summary>The port of the metrics address, which must name one (a scrape target is configured by it).</summary>
    private static int? MetricsPort(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp || u.IsDefaultPort || u.Port == 0)
            throw new InvalidOperationException($"MetricsUrl: '{url}' must be an http:// address with its own port, e.g. http://127.0.0.1:9464.");
        return u.Port;
    }

    private static bool IsLoopback(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.IsLoopback || IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Proxies as networks: "10.0.0.5" or "10.0.0.0/8", "::1" or "fd00::/8".</summary>
    internal static List<System.Net.IPNetwork> ParseProxies(IEnumerable<string> proxies)
    {
        var networks = new List<System.Net.IPNetwork>();
        foreach (var raw in proxies.Select(p => p.Trim()).Where(p => p.Length > 0))
        {
            if (System.Net.IPNetwork.TryParse(raw, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(raw, out var ip)) networks.Add(new System.Net.IPNetwork(ip, ip.GetAddressBytes().Length * 8));
            else throw new InvalidOperationException($"TrustedProxies: '{raw}' is neither an address nor a network such as 10.0.0.0/8.");
        }
        return networks;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await App.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await App.DisposeAsync();
        }
    }

    /// <summary>Inside the game the server starts and stops with the game, not with console signals.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
