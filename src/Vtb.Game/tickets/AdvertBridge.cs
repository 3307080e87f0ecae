using Vtb.Engine;
using Vtb.Game.Video;

namespace Vtb.Game.Tickets;

/// <summary>
/// A screen's bridge to the advert manager: the advert buttons ask through it, and it shows the screen's
/// advert-not-ready panel and, for the version watcher, the screen's version panel. Without a manager in the
/// run it stays switched off, so the screen offers no advert.
/// </summary>
public sealed class AdvertBridge : Behaviour, Live.IRewardedAdvert, Account.IVersionPanel
{
    public AdvertManager? Adverts { get; private set; }
    public Node? AdNotReadyPanel { get; init; }
    /// <summary>Absent on the title screen, which has no version panel.</summary>
    public Node? VersionBackPanel { get; init; }

    VideoEditor? video;

    protected override void Awake()
    {
        Adverts = World.Instance<AdvertManager>();
        Enabled = Adverts != null;
    }

    protected override void Start()
    {
        if (Adverts == null) return;
        // The video settlement offers its advert only while someone listens for it.
        video = World.FindObjectOfType<VideoEditor>(includeHidden: true);
        if (video != null) video.AdvertRequested += PlayVideoAdvert;
    }

    protected override void OnDestroy()
    {
        if (video != null) video.AdvertRequested -= PlayVideoAdvert;
    }

    void PlayVideoAdvert() => SetAdAndPlay(AdvertManager.影片獎勵);

    public void SetAdAndPlay(int state)
    {
        if (Adverts == null || Adverts.Node.IsDestroyed)
        {
            AdNotReady();
            return;
        }
        Adverts.SetAdStatePlayRewardedAd(state);
    }

    public void AdNotReady()
    {
        if (AdNotReadyPanel == null) return;
        AdNotReadyPanel.SetActive(true);
        AdNotReadyPanel.SetAsLastSibling();
    }

    public void ShowVersionPanel()
    {
        if (VersionBackPanel == null) return;
        VersionBackPanel.SetActive(true);
        VersionBackPanel.SetAsLastSibling();
    }
}
