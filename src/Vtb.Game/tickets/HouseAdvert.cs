/*
 * Simulates a rewarded video advert behind the IRewardedVideoAd interface. LoadAd starts a timed
 * coroutine that ends either with an advert held ready or with the failure event. Show spends the
 * held advert, raises the overlay and starts a countdown, which Update runs down until it raises
 * the reward event and schedules the close. The close button, the overlay's close request and that
 * timer all end in Close, which hides the overlay and raises the closed event. Instances come from
 * Create, because the other methods rely on the overlay it builds.
 */
using System.Collections;
using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Tickets;

/// <summary>
/// Our own rewarded-video provider: a full-screen advert for the game's own features with a visible countdown
/// and a close button. Watched to the end it pays out (the rewarded event) and closes itself a moment later;
/// closed early it only reports the close. A load takes a short real-time moment and can be made to fail.
/// </summary>
public sealed class HouseAdvert : Behaviour, IRewardedVideoAd
{
    public const string OverlayName = "house_advert";
    public const string CloseButtonName = "house_advert_close";
    public const string CountdownName = "house_advert_countdown";
    public const string HintName = "house_advert_hint";
    const float AutoCloseSeconds = 2.5f;

    static readonly (string Icon, string Headline, string Body)[] Slides =
    [
        ("ui/microphone", "開台直播", "遊戲、歌唱、聊天、聯動四種直播，\n回答觀眾的提問，收下滿滿的SC！"),
        ("training/dumbbell", "訓練成長", "三個階段的訓練等你挑戰，\n提升毅力、魅力、技術、情緒與知性。"),
        ("skills/machine", "技能扭蛋", "六十四種技能等你抽，\n裝備六格技能，打造最強的直播。"),
        ("video/clapper", "剪輯上傳", "把精彩的直播剪成影片上傳，\n看觀眾留言、賺取獎勵。"),
    ];

    AdvertSettings settings = new();
    /// <summary>
    /// A successful load clears loading before it sets loaded, and Show clears loaded again.
    /// Watching covers just the countdown, so the overlay can still be showing after it has gone
    /// false.
    /// </summary>
    bool loading, loaded, watching;
    float remaining;
    /// <summary>
    /// Holds the pending automatic close between the reward and the closing, and is null otherwise.
    /// </summary>
    Routine? autoClose;
    Panel overlay = null!;
    Text countdown = null!, hint = null!;
    Bar progress = null!;
    Button close = null!;
    Animator slides = null!;
    readonly List<Node> slideNodes = [];

    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdFailedToLoad;

    /// <summary>True while the advert covers the screen.</summary>
    public bool IsShowing => overlay.ActiveSelf;

    /// <summary>Builds the provider with its (hidden) advert on a node of its own under the parent.</summary>
    public static HouseAdvert Create(Node parent, AdvertSettings settings)
    {
        var holder = parent.Add(new Node("house_advert_holder") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        // Settings must be in place before BuildOverlay, which derives the slide length from
        // WatchSeconds. The overlay is built before the behaviour is attached so that its fields
        // are filled by then.
        var ad = new HouseAdvert { settings = settings };
        ad.BuildOverlay(holder);
        holder.AddBehaviour(ad);
        return ad;
    }

    public void LoadAd(AdRequest request, string unitId)
    {
        // A request made during a load or while an advert is held is dropped without raising an
        // event.
        if (loading || loaded) return;
        loading = true;
        StartCoroutine(Loading(unitId));
    }

    IEnumerator Loading(string unitId)
    {
        yield return new WaitForSecondsRealtime(settings.LoadSeconds);
        // Cleared before the outcome is known, so a failure handler can call LoadAd again straight
        // away.
        loading = false;
        if (settings.FailLoads || string.IsNullOrWhiteSpace(unitId))
        {
            Log.Warning("廣告載入失敗：" + unitId);
            OnAdFailedToLoad?.Invoke();
            yield break;
        }
        loaded = true;
        Log.Log("廣告載入完成：" + unitId);
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!loaded || IsShowing) return;
        // Spending the advert here lets LoadAd accept a new request while this one is still on
        // screen.
        loaded = false;
        watching = true;
        remaining = settings.WatchSeconds;
        Node.SetAsLastSibling();
        overlay.SetActive(true);
        // The deck has been cycling under the hidden overlay since the screen was built: its current slide is
        // still shown, and jumping to the first would lay one over the other.
        foreach (var slide in slideNodes) slide.SetActive(false);
        slides.Play("slide0");
        close.Label.Content = "關閉";
        Refresh();
    }

    protected override void Update()
    {
        if (!watching) return;
        // Unscaled time keeps the countdown independent of the game's time scale.
        remaining -= Time.UnscaledDeltaTime;
        if (remaining > 0f)
        {
            Refresh();
            return;
        }
        remaining = 0f;
        // Cleared before Refresh so that the finished texts appear, and so that later frames stop
        // at the guard above and the reward is raised once per showing.
        watching = false;
        Refresh();
        OnAdRewarded?.Invoke();
        autoClose = StartCoroutine(CloseSoon());
    }

    IEnumerator CloseSoon()
    {
        yield return new WaitForSecondsRealtime(AutoCloseSeconds);
        // Forgotten before the call so that Close does not try to stop the routine it is running
        // in.
        autoClose = null;
        Close();
    }

    /// <summary>The close button and Esc: dismisses the advert; before its end that forfeits the reward.</summary>
    public void Close()
    {
        // A repeated call ends here, so each showing raises the closed event once.
        if (!IsShowing) return;
        if (watching) Log.Log("廣告提前關閉，沒有獎勵");
        watching = false;
        // A timer left running could close an advert shown shortly afterwards.
        if (autoClose != null) StopCoroutine(autoClose);
        autoClose = null;
        // Hidden before the event, so handlers already see IsShowing as false; AdvertManager's
        // handler requests the next load from there.
        overlay.SetActive(false);
        OnAdClosed?.Invoke();
    }

    void Refresh()
    {
        // Rounding up keeps a started second on display: 4.2 seconds left reads 5, and 0.3 reads
        // 1.
        int seconds = (int)MathF.Ceiling(remaining);
        countdown.Content = watching ? seconds + " 秒" : "完成";
        hint.Content = watching
            ? "再看 <color=#FFD36E>" + seconds + "</color> 秒即可獲得獎勵，現在關閉將不會獲得獎勵"
            : "<color=#FFD36E>已獲得獎勵！</color>感謝觀看";
        // Runs from 0 to 1: with 20 seconds to watch and 5 left it is 1 - 5/20 = 0.75. A watch
        // time of zero or less gives a full bar instead of a division by zero.
        progress.Value = settings.WatchSeconds <= 0 ? 1f : 1f - remaining / settings.WatchSeconds;
    }

    void BuildOverlay(Node holder)
    {
        overlay = holder.Add(new Panel(OverlayName)
        {
            Width = World.CanvasWidth,
            Height = World.CanvasHeight,
            Fill = Rgba.Hex("#1E1236"),
            BlocksInput = true,
            Closable = true,
        });
        overlay.CloseRequested += Close;
        overlay.Add(new Image("house_advert_stage", "tickets/ad_stage") { Width = World.CanvasWidth, Height = World.CanvasHeight, PreserveAspect = false, IgnoreInput = true });

        var tag = overlay.Add(new Panel("house_advert_tag") { X = 32, Y = 24, Width = 132, Height = 40, Fill = new Rgba(255, 255, 255, 40), CornerRadius = 20 });
        tag.Add(Ui.Label("house_advert_tag_text", "贊助廣告", 0, 0, 132, 40, FontSizes.Small, Rgba.White, TextAlign.Center, bold: true));
        var chip = overlay.Add(new Panel("house_advert_chip") { X = 1040, Y = 24, Width = 150, Height = 44, Fill = new Rgba(0, 0, 0, 110), CornerRadius = 22, Border = new Rgba(255, 255, 255, 90), BorderWidth = 2 });
        countdown = chip.Add(Ui.Label(CountdownName, "", 0, 0, 150, 44, FontSizes.Body, Rgba.White, TextAlign.Center, bold: true));

        var deck = overlay.Add(new Node("house_advert_slides") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        slides = deck.AddBehaviour<Animator>();
        // Splits the watch time evenly so one pass of the deck fills it: 20 seconds over four
        // slides gives 5 each. The fallback keeps the states from getting a zero or negative
        // length.
        float each = settings.WatchSeconds > 0 ? settings.WatchSeconds / Slides.Length : 3.75f;
        for (int i = 0; i < Slides.Length; i++)
        {
            var (icon, headline, body) = Slides[i];
            var slide = deck.Add(new Node("house_advert_slide" + i) { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
            slide.Add(new Image("house_advert_halo" + i, "tickets/ad_halo") { X = 110, Y = 120, Width = 440, Height = 440, IgnoreInput = true });
            var art = slide.Add(Ui.Icon("house_advert_icon" + i, icon, 200, 210, 260));
            slide.Add(Ui.Label("house_advert_game" + i, "虛擬主播養成計畫", 600, 188, 600, 40, FontSizes.Subheading, Rgba.Hex("#FFB3D1"), bold: true));
            slide.Add(new Text("house_advert_headline" + i, headline)
            {
                X = 600, Y = 236, Width = 600, Height = 96, FontSize = 76, Bold = true, Colour = Rgba.White,
                Outline = Rgba.Hex("#B82A62"), Wrap = false, ShrinkToFit = true,
            });
            slide.Add(Ui.Label("house_advert_body" + i, body, 600, 348, 600, 100, FontSizes.Subheading, Rgba.Hex("#EDE4FF")));
            slide.Add(Ui.Label("house_advert_cta" + i, "立即開始你的主播之路！", 600, 470, 600, 40, FontSizes.Body, Palette.Gold, bold: true));
            slide.SetActive(false);
            slideNodes.Add(slide);

            // Each state shows its slide, animates it in, hides it and names its successor; the
            // modulo leads the last of four, (3 + 1) % 4 = 0, back to slide0.
            var s = slides.State("slide" + i, each)
                .Show(slide)
                .Fade(0, 1, slide, duration: 0.5f)
                .Move(60, 0, 0, 0, slide, duration: 0.6f, ease: Ease.OutQuad)
                .ScaleTo(0.85f, 1f, art, duration: 0.6f, ease: Ease.OutBack)
                .Hide(slide)
                .Then("slide" + ((i + 1) % Slides.Length));
            _ = s;
        }
        slides.Play("slide0");

        progress = overlay.Add(Ui.Bar("house_advert_progress", 80, 664, 900, 14, 1f, Palette.Primary));
        hint = overlay.Add(Ui.Label(HintName, "", 80, 618, 900, 40, FontSizes.Body, Rgba.White));
        close = overlay.Add(Ui.Button(CloseButtonName, "關閉", 1020, 630, 200, 56, ButtonStyle.Quiet));
        close.Clicked += Close;
        overlay.SetActive(false);
    }
}
