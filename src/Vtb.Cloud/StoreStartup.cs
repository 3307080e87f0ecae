using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vtb.Cloud.Api;
using Vtb.Cloud.Database;
using Vtb.Cloud.Tree;

namespace Vtb.Cloud;

/// <summary>Sets the store up (schema, seed values) before the server answers from it. A standalone server whose
/// database cannot be reached at start says so in one line, listens anyway and answers 503 with Retry-After
/// while it tries again, waiting a little longer each time; once the database answers, it serves.</summary>
public sealed class StoreStartup(ICloudStore store, CloudOptions options) : BackgroundService
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StillLine = TimeSpan.FromMinutes(1);

    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _firstFailure;

    /// <summary>Completes once the store is set up.</summary>
    public Task Ready => _ready.Task;

    public bool IsReady => _ready.Task.IsCompleted;

    /// <summary>Set when setting the store up failed for another reason than reach; the server then stops.</summary>
    public bool Failed { get; private set; }

    private ILogger? _log;
    private IHostApplicationLifetime? _lifetime;

    /// <summary>Where the retries report, and the application they stop on a failure that retrying cannot mend.</summary>
    public StoreStartup Attach(ILogger log, IHostApplicationLifetime lifetime)
    {
        (_log, _lifetime) = (log, lifetime);
        return this;
    }

    /// <summary>The first try, before the server listens. Throws what is not a database out of reach, and that
    /// too for the game's embedded server, whose SQLite file is the player's own.</summary>
    public async Task FirstAttemptAsync(CancellationToken ct)
    {
        foreach (var key in options.Seed.Keys)
            if (!StoreRules.PublicRootKeys.Contains(key))
                throw new InvalidOperationException($"Only {string.Join(", ", StoreRules.PublicRootKeys)} can be seeded.");
        try
        {
            await SetUpAsync(ct);
        }
        catch (Exception e) when (!options.Embedded && e is not OperationCanceledException && store.Classify(e) == StoreFault.Unavailable)
        {
            _firstFailure = e.Message;
        }
    }

    private async Task SetUpAsync(CancellationToken ct)
    {
        await store.InitializeAsync(ct);
        foreach (var (key, value) in options.Seed)
            await store.WriteValueAsync(key, value, ct);
        _ready.TrySetResult();
    }

    /// <summary>Answers 503 until the store is set up.</summary>
    public Task Middleware(HttpContext ctx, RequestDelegate next) => IsReady
        ? next(ctx)
        : throw new ApiException(ErrorKinds.Unavailable, "The server cannot reach its database yet; try again shortly.",
            ErrorResponse.StoreRetryAfter);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (IsReady) return;
        _log?.LogWarning("Cannot reach the database ({Error}); trying again with growing waits, and /v1/health answers 503 until it answers.",
            _firstFailure);
        var wait = FirstWait;
        var lastLine = options.Clock.GetUtcNow();
        while (!stoppingToken.IsCancellationRequested)
        {
            await Task.Delay(wait, stoppingToken);
            try
            {
                await SetUpAsync(stoppingToken);
                _log?.LogInformation("The database answers; serving.");
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException && store.Classify(e) == StoreFault.Unavailable)
            {
                if (options.Clock.GetUtcNow() - lastLine >= StillLine)
                {
                    _log?.LogWarning("Still cannot reach the database ({Error}).", e.Message);
                    lastLine = options.Clock.GetUtcNow();
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Failed = true;
                _log?.LogError("The database answered but could not be set up: {Error}", e.Message);
                _lifetime?.StopApplication();
                return;
            }
            wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestWait.Ticks));
        }
    }
}
