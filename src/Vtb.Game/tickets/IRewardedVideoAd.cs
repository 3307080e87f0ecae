namespace Vtb.Game.Tickets;

/// <summary>An advert request; the house adverts need no targeting, so the default one is all there is.</summary>
public sealed class AdRequest
{
    public static AdRequest Default() => new();
}

/// <summary>
/// The rewarded-video object of an advertising service: load for a unit id, ask whether one is loaded, show
/// it, and hear back when the viewer earned the reward, when the advert was dismissed or when a load failed.
/// </summary>
public interface IRewardedVideoAd
{
    void LoadAd(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
    event Action? OnAdRewarded;
    event Action? OnAdClosed;
    event Action? OnAdFailedToLoad;
}

/// <summary>
/// The advertising settings of a build. A host may register its own as a world service; without one the
/// defaults of the house adverts apply.
/// </summary>
public sealed class AdvertSettings
{
    public string AppId { get; init; } = "vtb-house-app";
    public string RewardedUnitId { get; init; } = "vtb-house-rewarded";
    /// <summary>Real seconds a load takes before the advert is ready.</summary>
    public float LoadSeconds { get; init; } = 1.2f;
    /// <summary>Every load fails (to try the not-ready path).</summary>
    public bool FailLoads { get; init; }
    /// <summary>Real seconds the advert must run before it pays out.</summary>
    public float WatchSeconds { get; init; } = 15f;
}
