using System.Collections;
using System.Globalization;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;

namespace Vtb.Game.Live;

/// <summary>
/// The stream controller: lives exactly as long as one stream scene. On creation it copies the streamer's
/// stats and the chosen type, mode and name from the player record, applies the equipped skills and sets the
/// stream running; every frame it moves the stream on (progress, stamina, gains, viewers), poses the audience
/// questions, runs the close routine and the settlement, and returns to the main screen after a collect.
/// </summary>
public sealed partial class LiveStreamManager(LiveStreamView view) : Behaviour
{
    /// <summary>The scene's widgets this controller drives.</summary>
    public LiveStreamView View => view;

    // ---- set by the scene ----
    /// <summary>Two addends of the stream stamina.</summary>
    public float MaxStamina { get; init; }
    public float PlusStamina { get; init; }
    public float MaxProgressStamina { get; init; }
    /// <summary>The base chance of a super chat per gain tick, in percent.</summary>
    public float SuperChatRate { get; init; } = 15f;

    QuestionTable? questions;
    /// <summary>The question table the situations come from (markers included); the scene may give its own.</summary>
    public QuestionTable Questions
    {
        get => questions ?? throw new InvalidOperationException("The stream has not loaded its questions yet.");
        init => questions = value;
    }

    // ---- stream inputs ----
    public float 毅力 { get; private set; }
    public float 魅力 { get; private set; }
    public float 技術 { get; private set; }
    public float 情緒 { get; private set; }
    public float 知性 { get; private set; }
    public float HardPlusRate { get; private set; } = 1f;
    public float LivePlusRate { get; private set; }
    public StreamType CurrentStreamType { get; private set; }
    public string 直播名字 { get; private set; } = "";
    public float TotalStamina { get; private set; }
    public float ViewerRate { get; private set; }
    bool normalLive;
    float playerSubscribers;

    /// <summary>What the equipped skills do to this stream.</summary>
    public StreamBoosts Boosts { get; private set; } = new();

    // ---- run state, tallies and results ----
    public float ProgressStamina { get; private set; }
    public float CurStamina { get; private set; }
    public bool IsRunning { get; private set; }
    public bool Event1 { get; private set; }
    public bool Event2 { get; private set; }
    public bool Event3 { get; private set; }
    /// <summary>True while the gain timer runs.</summary>
    public bool GainTimerRunning { get; private set; }
    public bool CanSetViewers { get; private set; }
    public float PlayTime { get; private set; }
    float nextGain;
    public float 內容Tally { get; private set; }
    public float 心情Tally { get; private set; }
    public float 知識Tally { get; private set; }
    public float 特質Tally { get; private set; }
    public float CurrentViewers { get; private set; }
    public float PeakViewers { get; private set; }
    public float NewSubscribers { get; private set; }
    public float SuperChatTotal { get; private set; }
    public float StreamPoints { get; private set; }
    public float New結算SC { get; private set; }
    public float New最大觀看 { get; private set; }
    public float New直播結算 { get; private set; }

    readonly StreamAttribute[] answerAttributes = [StreamAttribute.內容, StreamAttribute.心情, StreamAttribute.特質, StreamAttribute.特質];
    /// <summary>The attribute each reply button (0 to 3) stands for in the question now posed.</summary>
    public IReadOnlyList<StreamAttribute> AnswerAttributes => answerAttributes;

    PlayerRecord? record;
    public SkillEquipment? Equipment { get; private set; }

    protected override void Awake()
    {
        questions ??= QuestionTable.LoadEmbedded();
        StartCoroutine(ViewerPauses());
        foreach (var bar in view.TallyBars) FloatingGain.Prepare(bar);
        // The texts a running stream writes into, made room for now rather than at their first change.
        foreach (var t in view.TallyNumbers) t.Reserve(16);
        view.Viewers.Reserve(16);
        view.Subscribers.Reserve(16);
        view.Tips.Reserve(64);
        view.Answers.Reserve(256);
        nextGain = 1f;
        ResetStreamData();
        record = FindRecord();
        ReadFromRecord();
        ResetStreamData();
        Equipment = FindObjectOfType<SkillEquipment>();
        StartRunning();
        WarmGlyphs(Questions.For(CurrentStreamType)); // the set is made now rather than at the first checkpoint
    }

    /// <summary>Asks the host to get the characters of the counters, messages and this type's questions ready ahead.</summary>
    void WarmGlyphs(QuestionSet? set)
    {
        if (World.GetService<IGlyphWarmup>() is not { } glyphs) return;
        const string Digits = "0123456789,.-$";
        glyphs.Warm(view.Viewers, Digits); // the counters, the floating numbers and the super chat amounts
        // The tallies are bold at the body size, as the speed button's label is once it opens at its progress.
        glyphs.Warm(view.TallyNumbers[0], Digits + LiveScene.SpeedOnLabel);
        glyphs.Warm(view.Tips, "有觀眾提供了的Super Chat！增加了。內容心情知識特質" + Digits);
        if (set == null) return;
        glyphs.Warm(view.Question, string.Concat(set.Questions));
        var replies = new System.Text.StringBuilder("1234.");
        foreach (var answers in set.Answers) replies.AppendJoin("", answers);
        glyphs.Warm(view.Answers, replies.ToString());
    }

    PlayerRecord? FindRecord() => World.Instance<PlayerRecord>() ?? FindObjectOfType<PlayerRecord>();

    /// <summary>Copies the stream inputs from the player record.</summary>
    public void ReadFromRecord()
    {
        if (record == null) return;
        毅力 = record.毅力;
        魅力 = record.魅力;
        技術 = record.技術;
        情緒 = record.情緒;
        知性 = record.知性;
        CurrentViewers = 1f;
        ShowN0(view.Viewers, CurrentViewers);
        ViewerRate = 魅力 + 技術 + 情緒 + 知性;
        HardPlusRate = record.HardModeRate;
        CurrentStreamType = record.CurrentStreamType;
        直播名字 = record.直播名字;
        normalLive = record.NormalLive;
    }

    /// <summary>Prepares the stream from the record and the skills, then starts it.</summary>
    public void StartRunning()
    {
        ReadFromRecord();
        CheckSkill();
        if (record != null) playerSubscribers = record.總訂閱數;
        view.SpeedButton.Interactable = false;
        TotalStamina = LiveMath.TotalStamina(PlusStamina, MaxStamina, 毅力, Boosts.毅力倍率);
        Log.Log("total Stamina = " + Plain(TotalStamina));
        TotalStamina = LiveMath.CapTotalStamina(TotalStamina);
        nextGain = 1f;
        ResetStreamData();
        record = FindRecord();
        LivePlusRate = normalLive ? 1f : 1.5f;
        if (record != null)
        {
            Log.Log("魅力：" + record.魅力 + "→" + Plain(LiveMath.Boosted(record.魅力, Boosts.魅力倍率)));
            魅力 = LiveMath.Boosted(record.魅力, Boosts.魅力倍率);
            技術 = LiveMath.Boosted(record.技術, Boosts.技術倍率);
            情緒 = LiveMath.Boosted(record.情緒, Boosts.情緒倍率);
            知性 = LiveMath.Boosted(record.知性, Boosts.知性倍率);
        }
        CurrentViewers = 1f;
        ShowN0(view.Viewers, CurrentViewers);
        float s = 魅力 + 技術 + 情緒 + 知性;
        ViewerRate = LiveMath.ViewerRate(s, Boosts.觀看數提升);
        ResetStreamData();
        StartCoroutine(StartStream());
    }

    /// <summary>
    /// Stops the stream's clock and gain timer where it stands and sets the figures given, as if its random
    /// gains had come to them. Only the test fixtures call it, to settle streams of known figures.
    /// </summary>
    internal void HoldWith(float? points = null, float? superChats = null, float? subscribers = null, float? peak = null,
        (float 內容, float 心情, float 知識, float 特質)? tallies = null)
    {
        IsRunning = false;
        GainTimerRunning = false;
        StreamPoints = points ?? StreamPoints;
        SuperChatTotal = superChats ?? SuperChatTotal;
        NewSubscribers = subscribers ?? NewSubscribers;
        PeakViewers = peak ?? PeakViewers;
        if (tallies is { } t) (內容Tally, 心情Tally, 知識Tally, 特質Tally) = t;
    }

    /// <summary>Asks each equipped skill what it does to the stream; empty slots are skipped.</summary>
    public void CheckSkill() => Boosts = StreamBoosts.Of(Equipment?.EquippedSkills);

    /// <summary>Resets the tallies and their texts; progress, stamina, the running flag and the gain timer stay.</summary>
    public void ResetStreamData()
    {
        內容Tally = 心情Tally = 特質Tally = 知識Tally = 0f;
        foreach (var a in AllAttributes) ShowTally(a);
        NewSubscribers = PeakViewers = SuperChatTotal = StreamPoints = 0f;
        ShowN0(view.Subscribers, NewSubscribers);
        CurrentViewers = 1f;
        ShowN0(view.Viewers, CurrentViewers);
        CanSetViewers = false;
        view.Tips.Content = "";
        Event1 = Event2 = Event3 = false;
    }

    /// <summary>Sets the stream running from the next frame on.</summary>
    public IEnumerator StartStream()
    {
        view.Tips.Content = "";
        CurStamina = 0f;
        IsRunning = true;
        view.Stamina.MinValue = 0f;
        view.Stamina.MaxValue = TotalStamina;
        view.Stamina.Value = TotalStamina;
        view.Streamer.Play("P_live");
        yield return null;
    }

    static readonly StreamAttribute[] AllAttributes = [StreamAttribute.內容, StreamAttribute.心情, StreamAttribute.知識, StreamAttribute.特質];

    /// <summary>A float in its plain shortest decimal form (12 as 12, 1.5 as 1.5).</summary>
    public static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);
}
