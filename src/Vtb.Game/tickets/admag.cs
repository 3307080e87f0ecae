using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Video;

namespace Vtb.Game.Tickets;

/// <summary>
/// The advert manager, one for the whole run: keeps one rewarded advert loading or loaded, shows it when a
/// screen asks and, when the viewer has earned it, grants the reward of the kind that was asked for.
/// </summary>
#pragma warning disable CS8981 // the controller keeps its given lower-case name
public sealed class admag : Behaviour
#pragma warning restore CS8981
{
    public const int 直播結算 = 0, 影片獎勵 = 1, 開始次數 = 2;

    public static admag? instance;

    public string appID = "";
    public string rewardvideoADID = "";
    public IRewardedVideoAd? rewardvideoAD;
    public bool called;
    public bool videorewarded;
    public int adstate;
    public Playerstat? ps;

    HouseAdvert? house;

    /// <summary>The house advert, when that is the provider in use (tests and the screenshot tour look at it).</summary>
    public HouseAdvert? House => house;

    protected override void Awake()
    {
        bool duplicate = instance != null && instance != this && !instance.Node.IsDestroyed && instance.Node.World == World;
        if (duplicate)
        {
            Log.Log("有叫廣告了，先破壞這個好了。");
            Destroy(Node);
            return;
        }
        var settings = World.GetService<AdvertSettings>() ?? new AdvertSettings();
        appID = settings.AppId;
        rewardvideoADID = settings.RewardedUnitId;
        ps = Playerstat.instance;
        instance = this;
        World.DontDestroyOnLoad(Node);
        Log.Log("目前沒有召喚，所以現在叫廣告");
        CallAd_ready();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void CallAd_ready()
    {
        if (called) return;
        rewardvideoAD ??= World.GetService<IRewardedVideoAd>()
            ?? (house = HouseAdvert.Create(Node, World.GetService<AdvertSettings>() ?? new AdvertSettings()));
        RequestRewardedAD();
        if (!videorewarded)
        {
            rewardvideoAD.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardvideoAD.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardvideoAD.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            videorewarded = true;
        }
    }

    public void RequestRewardedAD()
    {
        if (called || rewardvideoAD == null) return;
        rewardvideoAD.LoadAd(AdRequest.Default(), rewardvideoADID);
        Log.Log("投放廣告需求");
        called = true;
    }

    /// <summary>Shows an advert that pays out the reward of kind <paramref name="num"/>.</summary>
    public void SetAdsate_Play_rewarded_AD(int num)
    {
        adstate = num;
        ShowRewardedAD();
    }

    public void ShowRewardedAD()
    {
        if (rewardvideoAD != null && rewardvideoAD.IsLoaded())
        {
            rewardvideoAD.Show();
            called = false;
            return;
        }
        World.FindObjectOfType<ad_receiver>()?.Ad_notReady();
        RequestRewardedAD();
    }

    public void HandleRewardBasedVideoRewarded()
    {
        CallADS();
        Log.Log("rewarded被執行");
    }

    public void HandleRewardBasedVideoClosed()
    {
        if (rewardvideoAD != null && !rewardvideoAD.IsLoaded()) RequestRewardedAD();
    }

    /// <summary>A failed load may be tried again: the next ask for an advert requests a new one.</summary>
    public void HandleRewardBasedVideoFailedToLoad()
    {
        called = false;
    }

    public void CallADS()
    {
        Log.Log("call ads被執行");
        switch (adstate)
        {
            case 直播結算:
                World.FindObjectOfType<LiveStreamManager>(includeHidden: true)?.TripleClose();
                (Playerstat.instance ?? ps)?.Save();
                break;
            case 影片獎勵:
                World.FindObjectOfType<VideoEditing_Manager>(includeHidden: true)?.GetADReward();
                break;
            case 開始次數:
                World.FindObjectOfType<startgameGoSc>(includeHidden: true)?.AD_addstamina();
                break;
        }
    }
}
