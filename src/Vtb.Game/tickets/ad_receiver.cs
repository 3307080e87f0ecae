using Vtb.Engine;
using Vtb.Game.Video;

namespace Vtb.Game.Tickets;

/// <summary>
/// A screen's bridge to the advert manager: the advert buttons ask through it, and it shows the screen's
/// advert-not-ready panel and, for the version watcher, the screen's version panel. Without a manager in the
/// run it stays switched off, so the screen offers no advert.
/// </summary>
public sealed class ad_receiver : Behaviour, Live.IRewardedAdvert
{
    public admag? ad_m;
    public Node? adnotready_panel;
    public Node? versionBack_panel;

    VideoEditing_Manager? video;

    protected override void Awake()
    {
        ad_m = admag.instance != null && admag.instance.Node.World == World ? admag.instance : null;
        Enabled = ad_m != null;
    }

    protected override void Start()
    {
        if (ad_m == null) return;
        // The video settlement offers its advert only while someone listens for it.
        video = World.FindObjectOfType<VideoEditing_Manager>(includeHidden: true);
        if (video != null) video.AdvertRequested += PlayVideoAdvert;
    }

    protected override void OnDestroy()
    {
        if (video != null) video.AdvertRequested -= PlayVideoAdvert;
    }

    void PlayVideoAdvert() => SetAD_andPlay(admag.影片獎勵);

    public void SetAD_andPlay(int state)
    {
        if (ad_m == null || ad_m.Node.IsDestroyed)
        {
            Ad_notReady();
            return;
        }
        ad_m.SetAdsate_Play_rewarded_AD(state);
    }

    public void Ad_notReady()
    {
        if (adnotready_panel == null) return;
        adnotready_panel.SetActive(true);
        adnotready_panel.SetAsLastSibling();
    }

    public void VersionPanel_()
    {
        if (versionBack_panel == null) return;
        versionBack_panel.SetActive(true);
        versionBack_panel.SetAsLastSibling();
    }
}
