using System.Collections;
using System.Globalization;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Video;

/// <summary>
/// The video editor: the last stream is cut into a video (a normal or a strong edit, paid in funds and
/// stamina), uploaded, counted, ranked and commented on, and paid for in funds and V points, plainly or
/// doubled after an advert. Taking a reward clears the pending stream, so each stream is uploaded once.
/// </summary>
public sealed class VideoEditor : Behaviour
{
    public const int NormalEditFunds = 2000;
    public const int NormalEditStamina = 1;
    public const int StrongEditFunds = 10000;
    public const int StrongEditStamina = 3;

    // The pending stream.
    string 直播名稱_S = "";
    int 最高觀看_I;
    int 內容_I;
    int 心情_I;
    int 知識_I;
    int 特質_I;
    public StreamType TheStreamType { get; private set; }

    // The upload.
    public int Views { get; private set; }
    public int Likes { get; private set; }
    public int CommentCount { get; private set; }
    public int VideoRank { get; private set; }
    public int 結算金額 { get; private set; }
    public int 結算V點數 { get; private set; }

    const string 遊戲Icon = "video/type_game";
    const string 歌唱Icon = "video/type_sing";
    const string 雜談Icon = "video/type_chat";
    const string 聯動Icon = "video/type_collab";
    public const string UploadingTitle = "影片上傳中", UploadedTitle = "上傳完成";

    readonly VideoEditorView view;
    PlayerRecord? record;
    GameAudio? audio;

    /// <summary>The editor's widgets (tests read them).</summary>
    public VideoEditorView View => view;

    /// <summary>
    /// Raised by the settlement's advert button; the advert bridge plays an advert with reward kind 1 and,
    /// once it has paid out, calls <see cref="TakeAdvertReward"/>. Without a listener the advert button is not offered.
    /// </summary>
    public event Action? AdvertRequested;

    // The viewer comments by tone; the table holds at least three in each.
    readonly string[] low, normal, great;

    public VideoEditor(VideoEditorView view, CommentTables comments)
    {
        this.view = view;
        low = CommentTables.Checked(comments.LowComments, nameof(comments.LowComments));
        normal = CommentTables.Checked(comments.NormalComments, nameof(comments.NormalComments));
        great = CommentTables.Checked(comments.GreatComments, nameof(comments.GreatComments));
    }

    public IReadOnlyList<string> LowComments => low;
    public IReadOnlyList<string> NormalComments => normal;
    public IReadOnlyList<string> GreatComments => great;

    readonly string[] userComments = ["", "", ""];
    /// <summary>The three comments of the last upload, by bubble.</summary>
    public IReadOnlyList<string> UserComments => userComments;

    bool editing;
    // Set when a reward is on offer; the first grant takes it, so a second press (or a late advert) pays nothing.
    bool rewardOnOffer;
    bool panelWasShown;

    protected override void Awake()
    {
        record = FindObjectOfType<PlayerRecord>();
        audio = FindObjectOfType<GameAudio>();
    }

    protected override void Start() => SetEditData();

    protected override void Update()
    {
        // The record may have a new stream since the panel was last open.
        bool shown = view.EditPanel.ActiveInHierarchy;
        if (shown && !panelWasShown && !editing) SetEditData();
        panelWasShown = shown;
    }

    PlayerRecord? FindRecord()
    {
        if (record == null || record.Node.IsDestroyed) record = FindObjectOfType<PlayerRecord>();
        return record;
    }

    void PlaySfx(SoundEffect effect) => audio?.Play(effect);

    void RefreshStatus() => FindObjectOfType<IPlayerStatusPanel>()?.RefreshStatus();

    // ---- opening and closing ----

    /// <summary>Shows the edit panel with the current pending stream.</summary>
    public void Open()
    {
        view.EditPanel.SetActive(true);
        if (!editing) SetEditData();
    }

    /// <summary>Leaves the edit panel; refused while an edit is under way (its reward must be taken first).</summary>
    public void Close()
    {
        if (!editing) view.EditPanel.SetActive(false);
    }

    // ---- the pending stream ----

    /// <summary>Reads the pending record (current "□" or older "k" layout) and fills the panel.</summary>
    public void SetEditData()
    {
        if (PendingStream.TryParse(FindRecord()?.ReadyEditVideo ?? "", out var pending))
        {
            直播名稱_S = pending.Name;
            最高觀看_I = pending.Peak;
            內容_I = pending.內容;
            心情_I = pending.心情;
            知識_I = pending.知識;
            特質_I = pending.特質;
            if ((int)pending.Type is >= 0 and <= 3) TheStreamType = pending.Type;
        }
        else
        {
            // Too few fields or a field that is not a number: nothing to edit.
            直播名稱_S = "";
        }
        SetEditPanel();
    }

    /// <summary>Fills the panel from the pending stream and decides which edits can be afforded.</summary>
    void SetEditPanel()
    {
        view.NormalEdit.Interactable = false;
        view.StrongEdit.Interactable = false;
        if (直播名稱_S.Length == 0)
        {
            Log.Log("沒有直播記錄檔可以剪輯");
            view.EmptyHint.SetActive(true);
            return;
        }
        Log.Log("set edit panel 成功");
        view.EmptyHint.SetActive(false);
        // The player typed the name: a tag in it is shown as typed, never read as markup.
        view.Name.Content = RichText.Escape(ShortName(直播名稱_S));
        view.Peak.Content = NumberFormat.N0(最高觀看_I);
        int[] attributes = [內容_I, 心情_I, 知識_I, 特質_I];
        for (int i = 0; i < 4; i++) view.Attributes[i].Content = NumberFormat.N0(attributes[i]);
        view.TypeIcon.Texture = IconOf(TheStreamType);
        view.TypeIcon.SetActive(true);
        view.TypeName.Content = TheStreamType + "直播";

        var p = FindRecord();
        if (p == null) return;
        view.NormalEdit.Interactable = CanAfford(p, strong: false);
        view.StrongEdit.Interactable = CanAfford(p, strong: true);
    }

    /// <summary>A name of eight or more characters shows its first eight and "..".</summary>
    public static string ShortName(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements >= 8 ? info.SubstringByTextElements(0, 8) + ".." : name;
    }

    static string IconOf(StreamType state) => state switch
    {
        StreamType.遊戲 => 遊戲Icon,
        StreamType.歌唱 => 歌唱Icon,
        StreamType.雜談 => 雜談Icon,
        _ => 聯動Icon,
    };

    static bool CanAfford(PlayerRecord p, bool strong) => strong
        ? p.資金 >= StrongEditFunds && p.Stamina >= StrongEditStamina
        : p.資金 >= NormalEditFunds && p.Stamina >= NormalEditStamina;

    // ---- editing and uploading ----

    /// <summary>Pays for a normal or strong edit and starts the upload; bound to the two edit buttons.</summary>
    public void CallEditPanel(bool isSpecial)
    {
        var p = FindRecord();
        // The same rule as the buttons: a stale button or a second press cannot pay for an edit twice.
        if (p == null || editing || 直播名稱_S.Length == 0 || !CanAfford(p, isSpecial)) return;
        editing = true;
        rewardOnOffer = false;
        view.NormalEdit.Interactable = false;
        view.StrongEdit.Interactable = false;
        PrepareUploadScreen();

        PlaySfx(SoundEffect.Edit);
        view.NextButton.SetActive(false);
        view.UploadPanel.SetActive(true);
        StartCoroutine(CountingSlider());
        StartCoroutine(StartUploading(isSpecial));
        p.StartEdit(isSpecial ? StrongEditFunds : NormalEditFunds, isSpecial ? StrongEditStamina : NormalEditStamina);
        RefreshStatus();
    }

    void PrepareUploadScreen()
    {
        view.Progress.Value = 0;
        view.UploadTitle.Content = UploadingTitle;
        foreach (var counter in view.Counters) counter.Content = "";
        foreach (var jump in view.CounterJumps) jump.Play("idle");
        foreach (var bubble in view.Bubbles) bubble.Play("hidden");
    }

    /// <summary>Drives the editing bar from 0 to 3 over about nine seconds.</summary>
    IEnumerator CountingSlider()
    {
        float t = 0;
        while (t <= 3)
        {
            view.Progress.Value = t;
            t += Time.DeltaTime / 3;
            yield return null;
        }
    }

    /// <summary>Draws, ranks and shows the video's views, likes and comments, then its comments.</summary>
    IEnumerator StartUploading(bool isSpecial)
    {
        int sum = 內容_I + 心情_I + 知識_I + 特質_I;
        int avg = sum / 4;
        Log.Log("basic_Level =" + sum);
        Log.Log("basic_Level平均等級：" + avg);
        float rate = UploadMath.RateOf(isSpecial);
        int b = 5 * avg;
        float damp = UploadMath.DampOf(sum);
        Views = UploadMath.Views(Random.Range(2 * b, 4 * b), rate, damp);
        Likes = UploadMath.Tenth(Random.Range(b, 2 * b), rate, damp);
        CommentCount = UploadMath.Tenth(Random.Range(avg, b), rate, damp);

        VideoRank = UploadMath.RankOf(Views, Likes, CommentCount);
        Log.Log("VideoRank是" + VideoRank);
        ChooseViewerComments(VideoRank);

        yield return new WaitForSeconds(0.5f);
        PlaySfx(SoundEffect.Counter);
        view.CounterJumps[0].SetTrigger(VideoPanel.JumpTrigger);
        StartCoroutine(CountUp(view.Counters[0], UploadMath.Shown(Views, isSpecial)));

        yield return new WaitForSeconds(1f);
        view.CounterJumps[1].SetTrigger(VideoPanel.JumpTrigger);
        PlaySfx(SoundEffect.Counter);
        StartCoroutine(CountUp(view.Counters[1], UploadMath.Shown(Likes, isSpecial)));

        yield return new WaitForSeconds(1f);
        PlaySfx(SoundEffect.Counter);
        view.CounterJumps[2].SetTrigger(VideoPanel.JumpTrigger);
        StartCoroutine(CountUp(view.Counters[2], UploadMath.Shown(CommentCount, isSpecial)));

        yield return new WaitForSeconds(1f);
        for (int i = 0; i < view.Bubbles.Count; i++)
        {
            PlaySfx(SoundEffect.Comment);
            view.Bubbles[i].SetTrigger(VideoPanel.JumpTrigger);
            yield return new WaitForSeconds(0.2f);
        }
        view.UploadTitle.Content = UploadedTitle;
        view.NextButton.SetActive(true);
        view.NextButton.Interactable = true;
    }

    /// <summary>Rolls a counter up from 0 to its figure in under half a second, ending on the exact figure.</summary>
    IEnumerator CountUp(Text counter, int figure)
    {
        const float seconds = CountUpSeconds;
        for (float t = 0; t < seconds; t += Time.DeltaTime)
        {
            counter.Content = NumberFormat.N0((int)(figure * (t / seconds)));
            yield return null;
        }
        counter.Content = NumberFormat.N0(figure);
    }

    /// <summary>How long a counter takes to roll up to its figure.</summary>
    public const float CountUpSeconds = 0.4f;

    /// <summary>Shows the verdict and the reward; bound to the next-step button.</summary>
    public void NextStep()
    {
        if (!editing) return;
        PlaySfx(SoundEffect.Edit);
        view.NextButton.Interactable = false;
        string verdict = UploadMath.Verdict(VideoRank);
        Log.Log("videoRank是：" + VideoRank + "對白T為：" + verdict);
        view.Verdict.Content = "影片結果   <color=#C02238>" + verdict + "</color>";

        結算V點數 = UploadMath.VPoints(Views);
        結算金額 = UploadMath.Funds(Views, VideoRank);
        view.Funds.Content = WithAdvertFigure(結算金額);
        view.Points.Content = WithAdvertFigure(結算V點數);

        rewardOnOffer = true;
        view.RewardButton.Interactable = true;
        view.AdvertButton.Interactable = true;
        // Without an advert service the plain reward stands alone in the middle.
        bool advert = AdvertRequested != null;
        view.AdvertButton.SetActive(advert);
        view.AdvertHint.SetActive(advert);
        view.RewardButton.X = advert ? 60 : 200;
        StartCoroutine(NextStepRoutine());
    }

    static string WithAdvertFigure(int value) =>
        NumberFormat.N0(value) + "(<color=" + Vtb.Game.Shell.Ui.Palette.UploadBonusHex + ">" + NumberFormat.N0(2L * value) + "</color>)";

    IEnumerator NextStepRoutine()
    {
        view.SettlementPanel.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        view.Bubbles[2].SetTrigger(VideoPanel.BackTrigger);
        view.Bubbles[1].SetTrigger(VideoPanel.BackTrigger);
        view.Bubbles[0].SetTrigger(VideoPanel.BackTrigger);
        view.NextButton.SetActive(false);
    }

    /// <summary>The settlement's advert button: asks for an advert that pays the doubled reward.</summary>
    public void RequestAdvert()
    {
        if (rewardOnOffer) AdvertRequested?.Invoke();
    }

    // ---- the reward ----

    /// <summary>Takes the plain reward; bound to the settlement's reward button.</summary>
    public void TakeNormalReward() => Grant(1);

    /// <summary>Takes twice the reward; called by the advert manager once an advert has paid out.</summary>
    public void TakeAdvertReward() => Grant(2);

    void Grant(int times)
    {
        var p = FindRecord();
        if (!rewardOnOffer || p == null) return;
        rewardOnOffer = false;
        view.RewardButton.Interactable = false;
        view.AdvertButton.Interactable = false;
        PlaySfx(SoundEffect.Reward);
        p.SaveAsOne(() =>
        {
            p.ClaimEditReward(times * 結算金額, times * 結算V點數);
            Story.RunDiary.Of(World).NoteVideo(p.StorySection, new Story.VideoNote(直播名稱_S, times * 結算金額, times * 結算V點數));
        });
        EndEditClosePanel();
    }

    /// <summary>Closes the three panels and clears the pending stream.</summary>
    void EndEditClosePanel()
    {
        view.SettlementPanel.SetActive(false);
        view.UploadPanel.SetActive(false);
        view.EditPanel.SetActive(false);
        editing = false;
        ResetEditPanelData();
    }

    /// <summary>Empties the pending record and the panel, and saves.</summary>
    void ResetEditPanelData()
    {
        var p = FindRecord();
        直播名稱_S = "";
        view.Name.Content = "";
        view.Peak.Content = "";
        foreach (var text in view.Attributes) text.Content = "";
        view.TypeName.Content = "";
        foreach (var counter in view.Counters) counter.Content = "";
        view.NormalEdit.Interactable = false;
        view.StrongEdit.Interactable = false;
        view.TypeIcon.Texture = "";
        view.TypeIcon.SetActive(false);
        view.EmptyHint.SetActive(true);
        p?.DropPendingEdit();
    }

    // ---- viewer comments ----

    /// <summary>Chooses three comments whose tone follows the rank and shows them in a random order.</summary>
    public void ChooseViewerComments(int rank)
    {
        Log.Log("Rank是：" + rank);
        string c1, c2, c3;
        switch (rank)
        {
            case 0:
                (c1, c2, c3) = Three(low);
                break;
            case 1:
            case 2:
            case 3:
            {
                int coin = Random.Range(0, 9);
                int mixBelow = rank switch { 1 => 3, 2 => 7, _ => 1 };
                if (coin < mixBelow)
                {
                    // Two low comments and one lukewarm one.
                    var d = DistinctDraw(2, low.Length);
                    (c1, c2, c3) = (low[d[0]], low[d[1]], normal[Random.Range(0, normal.Length)]);
                }
                else if (rank == 3)
                {
                    var d = DistinctDraw(3, normal.Length, listLines: true);
                    Log.Log("a的號碼是" + d[0]);
                    Log.Log("b的號碼是" + d[1]);
                    (c1, c2, c3) = (normal[d[0]], normal[d[1]], low[Random.Range(0, low.Length)]);
                }
                else (c1, c2, c3) = Three(low);
                break;
            }
            case 4:
            case 5:
                (c1, c2, c3) = Three(normal);
                break;
            case 6:
            {
                int coin = Random.Range(0, 9);
                if (coin >= 5) (c1, c2, c3) = Three(normal);
                else
                {
                    var d = DistinctDraw(2, normal.Length);
                    (c1, c2, c3) = (normal[d[0]], normal[d[1]], great[Random.Range(0, great.Length)]);
                }
                break;
            }
            case 7:
            {
                var d = DistinctDraw(3, great.Length);
                (c1, c2, c3) = (great[d[0]], great[d[1]], normal[Random.Range(0, normal.Length)]);
                break;
            }
            default:
                (c1, c2, c3) = Three(great);
                break;
        }

        var at = DistinctDraw(3, 3);
        userComments[at[0]] = c1;
        userComments[at[1]] = c2;
        userComments[at[2]] = c3;
        for (int i = 0; i < view.BubbleTexts.Count; i++) view.BubbleTexts[i].Content = userComments[i];
    }

    (string, string, string) Three(string[] table)
    {
        var d = DistinctDraw(3, table.Length);
        return (table[d[0]], table[d[1]], table[d[2]]);
    }

    /// <summary>
    /// n different indices in [0, length), in the order drawn; a repeat is drawn again. Each index is logged,
    /// as "list[position]為：index" when asked.
    /// </summary>
    List<int> DistinctDraw(int n, int length, bool listLines = false)
    {
        var drawn = new List<int>(n);
        while (drawn.Count < n)
        {
            int i = Random.Range(0, length);
            if (drawn.Contains(i)) continue;
            Log.Log(listLines ? "list[" + drawn.Count + "]為：" + i : i.ToString(CultureInfo.InvariantCulture));
            drawn.Add(i);
        }
        return drawn;
    }
}
