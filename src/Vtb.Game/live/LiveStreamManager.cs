using System.Collections;
using System.Globalization;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Skills;

namespace Vtb.Game.Live;

/// <summary>
/// The stream controller: lives exactly as long as one stream scene. On creation it copies the streamer's
/// stats and the chosen type, mode and name from the player record, applies the equipped skills and sets the
/// stream running; every frame it moves the stream on (progress, stamina, gains, viewers), poses the audience
/// questions, runs the close routine and the settlement, and returns to the main screen after a collect.
/// </summary>
public sealed partial class LiveStreamManager : Behaviour
{
    public const int MainScene = 2;

    // ---- stream inputs ----
    public float 毅力, 魅力, 技術, 情緒, 知性;
    public float HardPlusRate = 1f;
    public bool Normal_Live;
    public float LivePlusrate;
    public StreamType CurrentStreamType;
    public string 直播名字 = "";
    public float Playersubscriber;
    public float TotalStamina;
    public float ViewerRate;
    /// <summary>Two addends of the stream stamina, set by the scene.</summary>
    public float MaxStamina, PlusStamina;

    // ---- skill-effect parameters (whole percent, except the avoidance count) ----
    public float 魅力倍率, 技術倍率, 情緒倍率, 知性倍率, 毅力倍率;
    public float SC機率, 觀看數提升, 訂閱機率;
    public float 遊戲提升倍率, 歌唱提升倍率, 聊天提升倍率, 聯動提升倍率, 屬性獲得提升倍率;
    public float 關台機率, 關台迴避次數;
    public float 結算SC, 結算點數, 結算最大觀看;

    // ---- run state, tallies and results ----
    public float ProgressStamina, MaxProgressStamina, CurStamina;
    public bool IsRunning, Event1, Event2, Event3, Plus_Count, CansetViewer;
    public float PTime, PNexttime;
    public float 內容_F, 心情_F, 知識_F, 特質_F;
    public float 觀看_F, 最大觀看_F, 訂閱_F, 累積SC_F, 直播點數_F;
    public float New結算SC, New最大觀看, New直播結算;
    public float SC出現率_F = 15f;
    public ButtonState[] ButtonState = [Live.ButtonState.內容, Live.ButtonState.心情, Live.ButtonState.特質, Live.ButtonState.特質];

    // ---- question tables ----
    public List<string> 遊戲問題 = [], 遊戲答案_1內容 = [], 遊戲答案_2心情 = [], 遊戲答案_3知識 = [], 遊戲答案_4特質 = [];
    public List<string> 歌唱問題 = [], 歌唱答案_1內容 = [], 歌唱答案_2心情 = [], 歌唱答案_3知識 = [], 歌唱答案_4特質 = [];
    public List<string> 聊天問題 = [], 聊天答案_1內容 = [], 聊天答案_2心情 = [], 聊天答案_3知識 = [], 聊天答案_4特質 = [];
    public List<string> 聯動問題 = [], 聯動答案_1內容 = [], 聯動答案_2心情 = [], 聯動答案_3知識 = [], 聯動答案_4特質 = [];
    /// <summary>The question table the lists come from (markers included); the scene may give its own.</summary>
    public QuestionTable? Questions;

    // ---- scene references ----
    public Bar ProgressBar = null!, StaminaBar = null!;
    public Button SpeedUpBut = null!;
    public Animator PlayerAnim = null!, QuestionPanelAnimator = null!, 過場動畫 = null!, 結算畫面 = null!;
    public Text Question_Text = null!, Anwser_Text = null!, Tips_Text = null!;
    public Text 內容_TMP = null!, 心情_TMP = null!, 知識_TMP = null!, 特質_TMP = null!;
    public Bar 內容_Slider = null!, 心情_Slider = null!, 知識_Slider = null!, 特質_Slider = null!;
    public Text 觀看_T = null!, 訂閱_T = null!;
    /// <summary>Makes a copy of the floating gain number showing the given text.</summary>
    public Func<string, Node> Plus_Number = n => FloatingGain.Create("Plus_Number", n);
    public List<Node> 直播物件 = [], 非直播需關閉物件 = [];
    public Text 直播名字_A = null!, 內容_A = null!, 心情_A = null!, 知識_A = null!, 特質_A = null!;
    public Text 最大觀看_A = null!, 訂閱增加_A = null!, 累積SC_A = null!, 直播點數_A = null!;
    public PlayerRecord? PS;
    public SkillEquipment? Equipment;
    public SuperChatStack? SuperChats;

    protected override void Awake()
    {
        LoadQuestionTables();
        PNexttime = 1f;
        ResetStreamData();
        PS = FindRecord();
        GetDatafromPS();
        ResetStreamData();
        Equipment = FindObjectOfType<SkillEquipment>();
        StartRunning();
    }

    PlayerRecord? FindRecord()
    {
        var ps = World.Instance<PlayerRecord>();
        return ps != null && ps.Node.World == World ? ps : FindObjectOfType<PlayerRecord>();
    }

    void LoadQuestionTables()
    {
        Questions ??= QuestionTable.LoadEmbedded();
        var q = Questions;
        遊戲問題 = q.List("遊戲問題"); 遊戲答案_1內容 = q.List("遊戲答案_1內容"); 遊戲答案_2心情 = q.List("遊戲答案_2心情"); 遊戲答案_3知識 = q.List("遊戲答案_3知識"); 遊戲答案_4特質 = q.List("遊戲答案_4特質");
        歌唱問題 = q.List("歌唱問題"); 歌唱答案_1內容 = q.List("歌唱答案_1內容"); 歌唱答案_2心情 = q.List("歌唱答案_2心情"); 歌唱答案_3知識 = q.List("歌唱答案_3知識"); 歌唱答案_4特質 = q.List("歌唱答案_4特質");
        聊天問題 = q.List("聊天問題"); 聊天答案_1內容 = q.List("聊天答案_1內容"); 聊天答案_2心情 = q.List("聊天答案_2心情"); 聊天答案_3知識 = q.List("聊天答案_3知識"); 聊天答案_4特質 = q.List("聊天答案_4特質");
        聯動問題 = q.List("聯動問題"); 聯動答案_1內容 = q.List("聯動答案_1內容"); 聯動答案_2心情 = q.List("聯動答案_2心情"); 聯動答案_3知識 = q.List("聯動答案_3知識"); 聯動答案_4特質 = q.List("聯動答案_4特質");
    }

    /// <summary>Copies the stream inputs from the player record.</summary>
    public void GetDatafromPS()
    {
        if (PS == null) return;
        毅力 = PS.毅力;
        魅力 = PS.魅力;
        技術 = PS.技術;
        情緒 = PS.情緒;
        知性 = PS.知性;
        觀看_F = 1f;
        觀看_T.Content = NumberFormat.N0(觀看_F);
        ViewerRate = 魅力 + 技術 + 情緒 + 知性;
        HardPlusRate = PS.HardModeRate;
        CurrentStreamType = PS.CurrentStreamType;
        直播名字 = PS.直播名字;
        Normal_Live = PS.NormalLive;
    }

    /// <summary>Prepares the stream from the record and the skills, then starts it.</summary>
    public void StartRunning()
    {
        GetDatafromPS();
        CheckSkill();
        if (PS != null) Playersubscriber = PS.總訂閱數;
        SpeedUpBut.Interactable = false;
        TotalStamina = LiveMath.TotalStamina(PlusStamina, MaxStamina, 毅力, 毅力倍率);
        Log.Log("total Stamina = " + Plain(TotalStamina));
        TotalStamina = LiveMath.CapTotalStamina(TotalStamina);
        PNexttime = 1f;
        ResetStreamData();
        PS = FindRecord();
        LivePlusrate = Normal_Live ? 1f : 1.5f;
        if (PS != null)
        {
            Log.Log("魅力：" + PS.魅力 + "→" + Plain(LiveMath.Boosted(PS.魅力, 魅力倍率)));
            魅力 = LiveMath.Boosted(PS.魅力, 魅力倍率);
            技術 = LiveMath.Boosted(PS.技術, 技術倍率);
            情緒 = LiveMath.Boosted(PS.情緒, 情緒倍率);
            知性 = LiveMath.Boosted(PS.知性, 知性倍率);
        }
        觀看_F = 1f;
        觀看_T.Content = NumberFormat.N0(觀看_F);
        float s = 魅力 + 技術 + 情緒 + 知性;
        ViewerRate = LiveMath.ViewerRate(s, 觀看數提升);
        ResetStreamData();
        StartCoroutine(StartStream());
    }

    /// <summary>Applies the equipped skills to the stream parameters; empty slots are skipped.</summary>
    public void CheckSkill()
    {
        魅力倍率 = 技術倍率 = 情緒倍率 = 知性倍率 = 0f;
        SC機率 = 觀看數提升 = 訂閱機率 = 0f;
        遊戲提升倍率 = 歌唱提升倍率 = 聊天提升倍率 = 聯動提升倍率 = 屬性獲得提升倍率 = 0f;
        關台機率 = 關台迴避次數 = 0f;
        結算SC = 結算點數 = 結算最大觀看 = 0f;
        if (Equipment == null) return;
        foreach (var skill in Equipment.EquippedSkills)
            if (skill != null) ApplySkill(skill);
    }

    void ApplySkill(SkillInfo skill)
    {
        float p = skill.PlusAmount, d = skill.SpecialDecreaseAmount;
        int id = skill.SkillID;
        switch (skill.EffectKind)
        {
            case SkillEffectKind.魅力增加: 魅力倍率 += p; break;
            case SkillEffectKind.技術增加: 技術倍率 += p; break;
            case SkillEffectKind.情緒增加: 情緒倍率 += p; break;
            case SkillEffectKind.知性增加: 知性倍率 += p; break;
            case SkillEffectKind.毅力增加: 毅力倍率 += p; break;
            case SkillEffectKind.四維特殊影響:
                switch (id)
                {
                    case 1020: 魅力倍率 += p; 技術倍率 -= d; break;
                    case 1021: 毅力倍率 += p; 魅力倍率 -= d; 技術倍率 -= d; 知性倍率 -= d; 毅力倍率 -= d; break;
                    case 1022: 情緒倍率 += p; 知性倍率 -= d; break;
                    case 1023: 技術倍率 += p; 情緒倍率 -= d; break;
                    case 1024: 知性倍率 += p; 魅力倍率 -= d; break;
                }
                break;
            case SkillEffectKind.SC機率增加: SC機率 += p; break;
            case SkillEffectKind.觀看數增加: 觀看數提升 += p; break;
            case SkillEffectKind.訂閱機率增加: 訂閱機率 += p; break;
            case SkillEffectKind.直播特性屬性獲得增加:
                switch (id)
                {
                    case 1037: 遊戲提升倍率 += p; break;
                    case 1038: 歌唱提升倍率 += p; break;
                    case 1039: 聊天提升倍率 += p; break;
                    case 1040: 聯動提升倍率 += p; break;
                }
                break;
            case SkillEffectKind.一般直播特殊影響:
                switch (id)
                {
                    case 1041: 屬性獲得提升倍率 += p; 關台機率 += d; break;
                    case 1042: SC機率 += p; 關台機率 += d; break;
                    case 1043: 觀看數提升 += p; 關台機率 += d; break;
                    case 1044: 觀看數提升 += p; 訂閱機率 += p; 關台機率 += d; break;
                    case 1045 or 1046 or 1047: 關台迴避次數 += 3; break;
                }
                break;
            case SkillEffectKind.結算SC增加: 結算SC += p; break;
            case SkillEffectKind.結算點數增加: 結算點數 += p; break;
            case SkillEffectKind.結算觀看增加: 結算最大觀看 += p; break;
            case SkillEffectKind.結算特殊影響:
                switch (id)
                {
                    case 1059: 結算最大觀看 += p; break;
                    case 1060: 結算點數 += p; break;
                    case 1061: 結算SC += p; break;
                    case 1062: 結算最大觀看 += p; 結算SC -= d; break;
                    case 1063: 結算點數 += p; 結算SC -= d; break;
                }
                break;
        }
    }

    /// <summary>Resets the tallies and their texts; progress, stamina, the running flag and the gain timer stay.</summary>
    public void ResetStreamData()
    {
        內容_F = 心情_F = 特質_F = 知識_F = 0f;
        foreach (var ps in AllAttributes) ShowTally(ps);
        訂閱_F = 最大觀看_F = 累積SC_F = 直播點數_F = 0f;
        訂閱_T.Content = NumberFormat.N0(訂閱_F);
        觀看_F = 1f;
        觀看_T.Content = NumberFormat.N0(觀看_F);
        CansetViewer = false;
        Tips_Text.Content = "";
        Event1 = Event2 = Event3 = false;
    }

    /// <summary>Sets the stream running from the next frame on.</summary>
    public IEnumerator StartStream()
    {
        Tips_Text.Content = "";
        CurStamina = 0f;
        IsRunning = true;
        StaminaBar.MinValue = 0f;
        StaminaBar.MaxValue = TotalStamina;
        StaminaBar.Value = TotalStamina;
        PlayerAnim.Play("P_live");
        yield return null;
    }

    static readonly PlusState[] AllAttributes = [PlusState.內容, PlusState.心情, PlusState.知識, PlusState.特質];

    /// <summary>A float in its plain shortest decimal form (12 as 12, 1.5 as 1.5).</summary>
    public static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);
}
