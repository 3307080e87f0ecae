using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Api;
using Vtb.Cloud.Mail;
using Vtb.Cloud.Database;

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
        if (options.PasswordIterations < CloudOptions.MinimumPasswordIterations && !options.AllowWeakHashingForTests)
            throw new InvalidOperationException($"PasswordIterations must be at least {CloudOptions.MinimumPasswordIterations}.");
        var store = CreateStore(options);
        try
        {
            await store.InitializeAsync(ct);
            foreach (var (key, value) in options.Seed)
            {
                if (!Tree.StoreRules.PublicRootKeys.Contains(key))
                    throw new InvalidOperationException($"Only {string.Join(", ", Tree.StoreRules.PublicRootKeys)} can be seeded.");
                await store.WriteValueAsync(key, value, ct);
            }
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
        builder.WebHost.UseUrls(options.Urls.Count > 0 ? [.. options.Urls] : ["http://127.0.0.1:0"]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024; // a backstop; each endpoint reads far less
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning); // no per-request lines
        if (options.Embedded)
        {
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }

        var services = builder.Services;
        services.AddSingleton(options);
        services.AddSingleton<ICloudStore>(_ => store); // the container disposes it with the app
        services.AddSingleton<IMailSender>(string.IsNullOrEmpty(options.Smtp.Host)
            ? new OutboxMailSender(Path.Combine(options.DataDir, OutboxFolderName))
            : new SmtpMailSender(options.Smtp));
        services.AddSingleton<MailQueue>();
        services.AddHostedService(sp => sp.GetRequiredService<MailQueue>());
        services.AddSingleton<AccountService>();
        RateLimits.Add(services, options.RateLimits);

        var app = builder.Build();
        app.Use(ErrorResponse.Middleware);
        app.UseRateLimiter();
        app.MapGet("/v1/health", async (HttpContext ctx, ICloudStore s) =>
        {
            try
            {
                await s.ReadTreeAsync("VersionID", ctx.RequestAborted);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new ApiException(ErrorKinds.Unavailable, "The store cannot be reached.");
            }
            return Results.Json(new { status = "ok" });
        });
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
        }, ct);

    private static ICloudStore CreateStore(CloudOptions options) =>
        string.IsNullOrWhiteSpace(options.Connection)
            ? new SqliteCloudStore(Path.Combine(options.DataDir, SqliteFileName))
            : new PostgresCloudStore(options.Connection);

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
