using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Video;

namespace Vtb.Game.Tickets;

/// <summary>
/// The advert manager, one for the whole run: keeps one rewarded advert loading or loaded, shows it when a
/// screen asks and, when the viewer has earned it, grants the reward of the kind that was asked for.
/// </summary>
public sealed class AdvertManager : Behaviour
{
    public const int 直播結算 = 0, 影片獎勵 = 1, 開始次數 = 2;

    public string AppId = "";
    public string RewardVideoAdId = "";
    public IRewardedVideoAd? RewardVideoAd;
    public bool Called;
    public bool VideoRewarded;
    public int AdState;
    public PlayerRecord? Record { get; private set; }

    HouseAdvert? house;

    /// <summary>The house advert, when that is the provider in use (tests and the screenshot tour look at it).</summary>
    public HouseAdvert? House => house;

    protected override void Awake()
    {
        if (!World.ClaimInstance(this))
        {
            Log.Log("有叫廣告了，先破壞這個好了。");
            Destroy(Node);
            return;
        }
        var settings = World.GetService<AdvertSettings>() ?? new AdvertSettings();
        AppId = settings.AppId;
        RewardVideoAdId = settings.RewardedUnitId;
        Record = World.Instance<PlayerRecord>();
        World.DontDestroyOnLoad(Node);
        Log.Log("目前沒有召喚，所以現在叫廣告");
        CallAdReady();
    }

    protected override void OnDestroy()
    {
        World.ReleaseInstance(this);
    }

    public void CallAdReady()
    {
        if (Called) return;
        RewardVideoAd ??= World.GetService<IRewardedVideoAd>()
            ?? (house = HouseAdvert.Create(Node, World.GetService<AdvertSettings>() ?? new AdvertSettings()));
        RequestRewardedAD();
        if (!VideoRewarded)
        {
            RewardVideoAd.OnAdRewarded += HandleRewardBasedVideoRewarded;
            RewardVideoAd.OnAdClosed += HandleRewardBasedVideoClosed;
            RewardVideoAd.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            VideoRewarded = true;
        }
    }

    public void RequestRewardedAD()
    {
        if (Called || RewardVideoAd == null) return;
        RewardVideoAd.LoadAd(AdRequest.Default(), RewardVideoAdId);
        Log.Log("投放廣告需求");
        Called = true;
    }

    /// <summary>Shows an advert that pays out the reward of kind <paramref name="num"/>.</summary>
    public void SetAdStatePlayRewardedAd(int num)
    {
        AdState = num;
        ShowRewardedAD();
    }

    public void ShowRewardedAD()
    {
        if (RewardVideoAd != null && RewardVideoAd.IsLoaded())
        {
            RewardVideoAd.Show();
            Called = false;
            return;
        }
        World.FindObjectOfType<AdvertBridge>()?.AdNotReady();
        RequestRewardedAD();
    }

    public void HandleRewardBasedVideoRewarded()
    {
        CallADS();
        Log.Log("rewarded被執行");
    }

    public void HandleRewardBasedVideoClosed()
    {
        if (RewardVideoAd != null && !RewardVideoAd.IsLoaded()) RequestRewardedAD();
    }

    /// <summary>A failed load may be tried again: the next ask for an advert requests a new one.</summary>
    public void HandleRewardBasedVideoFailedToLoad()
    {
        Called = false;
    }

    public void CallADS()
    {
        Log.Log("call ads被執行");
        switch (AdState)
        {
            case 直播結算:
                World.FindObjectOfType<LiveStreamManager>(includeHidden: true)?.TripleClose();
                (World.Instance<PlayerRecord>() ?? Record)?.Save();
                break;
            case 影片獎勵:
                World.FindObjectOfType<VideoEditor>(includeHidden: true)?.TakeAdvertReward();
                break;
            case 開始次數:
                World.FindObjectOfType<StartTickets>(includeHidden: true)?.AdAddTickets();
                break;
        }
    }
}
