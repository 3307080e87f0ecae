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
    public string 直播名稱_S = "";
    public int 最高觀看_I;
    public int 內容_I;
    public int 心情_I;
    public int 知識_I;
    public int 特質_I;
    public StreamType TheStreamType;

    // The upload.
    public int View_I;
    public int Likes_I;
    public int Comment_I;
    public int Video_Rank;
    public int 結算金額;
    public int 結算V點數;

    // The screen.
    public Node 剪輯_Panel = null!;
    public Node 剪輯中_Panel = null!;
    public Bar 剪輯Slider = null!;
    public Node 結算_Panel = null!;
    public Text 直播名稱 = null!;
    public Text 最高觀看 = null!;
    public Text 內容 = null!;
    public Text 心情 = null!;
    public Text 知識 = null!;
    public Text 特質 = null!;
    public Image ShowIcon = null!;
    public string 遊戲Icon = "video/type_game";
    public string 歌唱Icon = "video/type_sing";
    public string 雜談Icon = "video/type_chat";
    public string 聯動Icon = "video/type_collab";
    public Text Views_T = null!;
    public Text Likes_T = null!;
    public Text Comment_T = null!;
    public Animator ViewA = null!;
    public Animator LikeA = null!;
    public Animator CommentA = null!;
    public Animator[] CommentAnimator = new Animator[3];
    public Button 一般剪輯But = null!;
    public Button 強力剪輯But = null!;
    public Button 下一步Button = null!;
    public Text 結算金額_T = null!;
    public Text 結算V點數_T = null!;
    public Text 上傳結果_T = null!;

    /// <summary>The plain reward and the advert buttons of the settlement panel.</summary>
    public Button 領取獎勵But = null!;
    public Button 廣告獎勵But = null!;
    /// <summary>Shown on the info card while there is no stream to edit; the type name under the stream name.</summary>
    public Node EmptyHint = null!;
    public Text TypeName = null!;
    public Button CloseButton = null!;
    public Node AdvertHint = null!;
    /// <summary>The upload panel's title: "影片上傳中" while the figures come in, "上傳完成" once they are all shown.</summary>
    public Text? UploadTitle;
    public const string UploadingTitle = "影片上傳中", UploadedTitle = "上傳完成";

    public PlayerRecord? Record;
    public GameAudio? Audio;

    /// <summary>
    /// Raised by the settlement's advert button; the advert bridge plays an advert with reward kind 1 and,
    /// once it has paid out, calls <see cref="GetADReward"/>. Without a listener the advert button is not offered.
    /// </summary>
    public event Action? AdvertRequested;

    // The comment tables are settings of the screen; each needs at least three entries.
    string[] low, normal, great;

    public VideoEditor()
    {
        var tables = CommentTables.LoadEmbedded();
        low = tables.LowComments;
        normal = tables.NormalComments;
        great = tables.GreatComments;
    }

    public string[] LowComments { get => low; set => low = CommentTables.Checked(value, nameof(LowComments)); }
    public string[] NormalComments { get => normal; set => normal = CommentTables.Checked(value, nameof(NormalComments)); }
    public string[] GreatComments { get => great; set => great = CommentTables.Checked(value, nameof(GreatComments)); }

    public string[] UserComments = ["", "", ""];
    public Text[] UserText = new Text[3];

    bool editing;
    // Set when a reward is on offer; the first grant takes it, so a second press (or a late advert) pays nothing.
    bool rewardOnOffer;
    bool panelWasShown;

    /// <summary>True from the start of an edit until its reward has been taken.</summary>
    public bool IsEditing => editing;

    protected override void Awake()
    {
        Record = FindObjectOfType<PlayerRecord>();
        Audio = FindObjectOfType<GameAudio>();
    }

    protected override void Start() => SetEditData();

    protected override void Update()
    {
        // The record may have a new stream since the panel was last open.
        bool shown = 剪輯_Panel.ActiveInHierarchy;
        if (shown && !panelWasShown && !editing) SetEditData();
        panelWasShown = shown;
    }

    PlayerRecord? FindRecord()
    {
        if (Record == null || Record.Node.IsDestroyed) Record = FindObjectOfType<PlayerRecord>();
        return Record;
    }

    void PlaySfx(int id) => Audio?.PlaySfx(id);

    void RefreshStatus() => FindObjectOfType<IPlayerStatusPanel>()?.SetUI_Status();

    // ---- opening and closing ----

    /// <summary>Shows the edit panel with the current pending stream.</summary>
    public void Open()
    {
        剪輯_Panel.SetActive(true);
        if (!editing) SetEditData();
    }

    /// <summary>Leaves the edit panel; refused while an edit is under way (its reward must be taken first).</summary>
    public void Close()
    {
        if (!editing) 剪輯_Panel.SetActive(false);
    }

    // ---- the pending stream ----

    /// <summary>Reads the pending record (current "□" or older "k" layout) and fills the panel.</summary>
    public void SetEditData()
    {
        var p = FindRecord();
        var record = p?.ReadyEditVideo ?? "";
        var parts = record.Contains('□') ? record.Split('□') : record.Split('k');
        if (parts.Length >= 7 && TryInts(parts, out var n))
        {
            直播名稱_S = parts[0];
            最高觀看_I = n[0];
            內容_I = n[1];
            心情_I = n[2];
            知識_I = n[3];
            特質_I = n[4];
            if (n[5] is >= 0 and <= 3) TheStreamType = (StreamType)n[5];
        }
        else
        {
            // Too few fields or a field that is not a number: nothing to edit.
            直播名稱_S = "";
        }
        SetEditPanel();
    }

    static bool TryInts(string[] parts, out int[] numbers)
    {
        numbers = new int[6];
        for (int i = 0; i < 6; i++)
            if (!int.TryParse(parts[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out numbers[i])) return false;
        return true;
    }

    /// <summary>Fills the panel from the pending stream and decides which edits can be afforded.</summary>
    public void SetEditPanel()
    {
        一般剪輯But.Interactable = false;
        強力剪輯But.Interactable = false;
        if (直播名稱_S.Length == 0)
        {
            Log.Log("沒有直播記錄檔可以剪輯");
            EmptyHint.SetActive(true);
            return;
        }
        Log.Log("set edit panel 成功");
        EmptyHint.SetActive(false);
        直播名稱.Content = ShortName(直播名稱_S);
        最高觀看.Content = NumberFormat.N0(最高觀看_I);
        內容.Content = NumberFormat.N0(內容_I);
        心情.Content = NumberFormat.N0(心情_I);
        知識.Content = NumberFormat.N0(知識_I);
        特質.Content = NumberFormat.N0(特質_I);
        ShowIcon.Texture = IconOf(TheStreamType);
        ShowIcon.SetActive(true);
        TypeName.Content = TheStreamType + "直播";

        var p = FindRecord();
        if (p == null) return;
        一般剪輯But.Interactable = CanAfford(p, strong: false);
        強力剪輯But.Interactable = CanAfford(p, strong: true);
    }

    /// <summary>A name of eight or more characters shows its first eight and "..".</summary>
    public static string ShortName(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements >= 8 ? info.SubstringByTextElements(0, 8) + ".." : name;
    }

    string IconOf(StreamType state) => state switch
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
    public void CallEditPanel(bool isScpecial)
    {
        var p = FindRecord();
        // The same rule as the buttons: a stale button or a second press cannot pay for an edit twice.
        if (p == null || editing || 直播名稱_S.Length == 0 || !CanAfford(p, isScpecial)) return;
        editing = true;
        rewardOnOffer = false;
        一般剪輯But.Interactable = false;
        強力剪輯But.Interactable = false;
        PrepareUploadScreen();

        PlaySfx(0);
        下一步Button.SetActive(false);
        剪輯中_Panel.SetActive(true);
        StartCoroutine(CountingSlider());
        StartCoroutine(StartUploading(isScpecial));
        p.資金 -= isScpecial ? StrongEditFunds : NormalEditFunds;
        p.Stamina -= isScpecial ? StrongEditStamina : NormalEditStamina;
        RefreshStatus();
    }

    void PrepareUploadScreen()
    {
        剪輯Slider.Value = 0;
        if (UploadTitle != null) UploadTitle.Content = UploadingTitle;
        Views_T.Content = "";
        Likes_T.Content = "";
        Comment_T.Content = "";
        ViewA.Play("idle");
        LikeA.Play("idle");
        CommentA.Play("idle");
        foreach (var bubble in CommentAnimator) bubble.Play("hidden");
    }

    /// <summary>Drives the editing bar from 0 to 3 over about nine seconds.</summary>
    public IEnumerator CountingSlider()
    {
        float t = 0;
        while (t <= 3)
        {
            剪輯Slider.Value = t;
            t += Time.DeltaTime / 3;
            yield return null;
        }
    }

    /// <summary>Draws, ranks and shows the video's views, likes and comments, then its comments.</summary>
    public IEnumerator StartUploading(bool isSpecial_)
    {
        int sum = 內容_I + 心情_I + 知識_I + 特質_I;
        int avg = sum / 4;
        Log.Log("basic_Level =" + sum);
        Log.Log("basic_Level平均等級：" + avg);
        float rate = UploadMath.RateOf(isSpecial_);
        int b = 5 * avg;
        float damp = UploadMath.DampOf(sum);
        View_I = UploadMath.Views(Random.Range(2 * b, 4 * b), rate, damp);
        Likes_I = UploadMath.Tenth(Random.Range(b, 2 * b), rate, damp);
        Comment_I = UploadMath.Tenth(Random.Range(avg, b), rate, damp);

        Video_Rank = UploadMath.RankOf(View_I, Likes_I, Comment_I);
        Log.Log("VideoRank是" + Video_Rank);
        SetUser_Comment(Video_Rank);

        yield return new WaitForSeconds(0.5f);
        PlaySfx(2);
        ViewA.SetTrigger("jump");
        StartCoroutine(CountUp(Views_T, UploadMath.Shown(View_I, isSpecial_)));

        yield return new WaitForSeconds(1f);
        LikeA.SetTrigger("jump");
        PlaySfx(2);
        StartCoroutine(CountUp(Likes_T, UploadMath.Shown(Likes_I, isSpecial_)));

        yield return new WaitForSeconds(1f);
        PlaySfx(2);
        CommentA.SetTrigger("jump");
        StartCoroutine(CountUp(Comment_T, UploadMath.Shown(Comment_I, isSpecial_)));

        yield return new WaitForSeconds(1f);
        for (int i = 0; i < CommentAnimator.Length; i++)
        {
            PlaySfx(3);
            CommentAnimator[i].SetTrigger("jump");
            yield return new WaitForSeconds(0.2f);
        }
        if (UploadTitle != null) UploadTitle.Content = UploadedTitle;
        下一步Button.SetActive(true);
        下一步Button.Interactable = true;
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
        PlaySfx(0);
        下一步Button.Interactable = false;
        string verdict = UploadMath.Verdict(Video_Rank);
        Log.Log("videoRank是：" + Video_Rank + "對白T為：" + verdict);
        上傳結果_T.Content = "影片結果   <color=red>" + verdict + "</color>";

        結算V點數 = UploadMath.VPoints(View_I);
        結算金額 = UploadMath.Funds(View_I, Video_Rank);
        結算金額_T.Content = WithAdvertFigure(結算金額);
        結算V點數_T.Content = WithAdvertFigure(結算V點數);

        rewardOnOffer = true;
        領取獎勵But.Interactable = true;
        廣告獎勵But.Interactable = true;
        // Without an advert service the plain reward stands alone in the middle.
        bool advert = AdvertRequested != null;
        廣告獎勵But.SetActive(advert);
        AdvertHint.SetActive(advert);
        領取獎勵But.X = advert ? 60 : 200;
        StartCoroutine(NextStepRoutine());
    }

    static string WithAdvertFigure(int value) =>
        NumberFormat.N0(value) + "(<color=#FF9224>" + NumberFormat.N0(2L * value) + "</color>)";

    public IEnumerator NextStepRoutine()
    {
        結算_Panel.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        CommentAnimator[2].SetTrigger("back");
        CommentAnimator[1].SetTrigger("back");
        CommentAnimator[0].SetTrigger("back");
        下一步Button.SetActive(false);
    }

    /// <summary>The settlement's advert button: asks for an advert that pays the doubled reward.</summary>
    public void RequestAdvert()
    {
        if (rewardOnOffer) AdvertRequested?.Invoke();
    }

    // ---- the reward ----

    /// <summary>Takes the plain reward; bound to the settlement's reward button.</summary>
    public void GetnormalReward() => Grant(1);

    /// <summary>Takes twice the reward; called by the advert manager once an advert has paid out.</summary>
    public void GetADReward() => Grant(2);

    void Grant(int times)
    {
        var p = FindRecord();
        if (!rewardOnOffer || p == null) return;
        rewardOnOffer = false;
        領取獎勵But.Interactable = false;
        廣告獎勵But.Interactable = false;
        PlaySfx(1);
        p.資金 = SaveText.AddClamped(p.資金, times * 結算金額);
        p.V點數 += times * 結算V點數;
        p.Save();
        EndEditClosePanel();
    }

    /// <summary>Closes the three panels and clears the pending stream.</summary>
    public void EndEditClosePanel()
    {
        結算_Panel.SetActive(false);
        剪輯中_Panel.SetActive(false);
        剪輯_Panel.SetActive(false);
        editing = false;
        ResetEditPanelData();
    }

    /// <summary>Empties the pending record and the panel, and saves.</summary>
    public void ResetEditPanelData()
    {
        var p = FindRecord();
        if (p != null) p.ReadyEditVideo = PlayerRecord.EmptyPendingRecord;
        直播名稱_S = "";
        直播名稱.Content = "";
        最高觀看.Content = "";
        內容.Content = "";
        心情.Content = "";
        知識.Content = "";
        特質.Content = "";
        TypeName.Content = "";
        Views_T.Content = "";
        Likes_T.Content = "";
        Comment_T.Content = "";
        一般剪輯But.Interactable = false;
        強力剪輯But.Interactable = false;
        ShowIcon.Texture = "";
        ShowIcon.SetActive(false);
        EmptyHint.SetActive(true);
        p?.Save();
    }

    // ---- viewer comments ----

    /// <summary>Chooses three comments whose tone follows the rank and shows them in a random order.</summary>
    public void SetUser_Comment(int rank_)
    {
        Log.Log("Rank是：" + rank_);
        string c1, c2, c3;
        switch (rank_)
        {
            case 0:
                (c1, c2, c3) = Three(low);
                break;
            case 1:
            case 2:
            case 3:
            {
                int coin = Random.Range(0, 9);
                int mixBelow = rank_ switch { 1 => 3, 2 => 7, _ => 1 };
                if (coin < mixBelow)
                {
                    // Two low comments and one lukewarm one.
                    var d = DistinctDraw(2, low.Length);
                    (c1, c2, c3) = (low[d[0]], low[d[1]], normal[Random.Range(0, normal.Length)]);
                }
                else if (rank_ == 3)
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
        UserComments[at[0]] = c1;
        UserComments[at[1]] = c2;
        UserComments[at[2]] = c3;
        for (int i = 0; i < UserText.Length; i++) UserText[i].Content = UserComments[i];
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
