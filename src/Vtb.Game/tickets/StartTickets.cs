using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Scenes;

namespace Vtb.Game.Tickets;

/// <summary>
/// The title screen's start tickets: a new run costs one of at most two tickets, which come back one per
/// hour of local clock time (also while the game is closed), or for 1000 V points, or for an advert.
/// The count and the recovery clock live in "/VTBtime.json".
/// </summary>
public sealed class StartTickets : Behaviour
{
    public const string TimeFile = "/VTBtime.json";
    public const int MaxTickets = 2;
    public const int SecondsPerTicket = 3600;
    public const int TicketPrice = 1000;
    public const float SceneDelay = 2f;
    /// <summary>
    /// The most the carried seconds fall below zero. A clock set back makes the next ticket that much later,
    /// but by no more than a day: a stamp from far in the future (a clock once set decades ahead) must not
    /// put the next ticket out of reach.
    /// </summary>
    public const int MostOwed = 24 * SecondsPerTicket;

    static readonly string[] Members = ["curtime", "eyear", "emonth", "eday", "ehour", "emin", "esec", "leftcount_int"];

    /// <summary>The tickets in hand, 0 to <see cref="MaxTickets"/>.</summary>
    public int LeftCount { get; private set; }
    /// <summary>The seconds already counted toward the next ticket (up to the stamp below).</summary>
    public int CurTime { get; private set; }
    int EYear, EMonth, EDay, EHour, EMin, ESec;
    bool StartCount;
    PlayerRecord? Record;

    readonly StartTicketsView view;

    public StartTickets(StartTicketsView view) => this.view = view;

    /// <summary>The title's ticket widgets (tests read them).</summary>
    public StartTicketsView View => view;

    /// <summary>Set once the start button has sent the player on, so a second press takes no second ticket.</summary>
    public bool Leaving { get; private set; }

    protected override void Awake()
    {
        Record = World.Instance<PlayerRecord>();
        Check();
    }

    // ---- the timer file ----

    public void Check()
    {
        if (World.Data.Exists(TimeFile) || World.Data.IsFolder(TimeFile))
        {
            if (!TimeLoad()) StartFresh();
            Log.Log("資料存在，load。");
        }
        else
        {
            Log.Log("資料不存在，save。");
            StartFresh();
        }
        Log.Log("檢查時間。");
    }

    // A missing file, and one that cannot be trusted, both start over with full tickets.
    void StartFresh()
    {
        LeftCount = MaxTickets;
        CurTime = 0;
        TimeSave();
        CheckLeftTime();
    }

    /// <summary>Reads the timer file and applies the recovery; false (with a warning) when the file cannot be used.</summary>
    public bool TimeLoad()
    {
        var values = new int[Members.Length];
        var read = SaveFiles.Of(World).Read(TimeFile);
        string? problem = read.Problem ?? Read(read.Root, values);
        DateTime stamp = default;
        // Without a stamp nothing says when the carried seconds were counted: as good as no file.
        if (problem == null && values[1] == 0) problem = "沒有時間戳記";
        if (problem == null && !TryStamp(values[1], values[2], values[3], values[4], values[5], values[6], out stamp))
            problem = "時間不是有效的日期";
        if (problem == null && values[7] is < 0 or > MaxTickets)
            problem = "次數不在 0 到 2 之間";
        // Carried seconds stay below one ticket's worth. Below zero is a clock set back, which this game
        // and its earlier versions write (those without a floor): it loads, counted from the floor.
        if (problem == null && values[0] >= SecondsPerTicket)
            problem = "累積的秒數不合理";
        values[0] = Math.Max(values[0], -MostOwed);
        if (problem != null)
        {
            Log.Warning("VTBtime.json 無法使用（" + problem + "），當作沒有資料，重新建立。");
            SaveFiles.Of(World).Damaged(TimeFile, new FileRead { Problem = problem, Bytes = read.Bytes }, "開始次數的計時檔",
                "開始次數已恢復為 " + MaxTickets + "/" + MaxTickets + "。", nothingKept: true);
            return false;
        }

        (CurTime, EYear, EMonth, EDay, EHour, EMin, ESec, LeftCount) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7]);
        Log.Log("leftcount_int=" + LeftCount);
        Log.Log("Time LOAD：e:" + EYear);
        if (EYear == 0) return true;

        Log.Log("ETIME =" + stamp.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        int time = ToInt((World.Clock.Now - stamp).TotalSeconds);
        CheckButton(time);
        Log.Log("差了" + time + "s");
        return true;
    }

    static string? Read(JsonElement? root, int[] values)
    {
        if (root is not { ValueKind: JsonValueKind.Object } r) return "不是 JSON 物件";
        if (SaveFiles.UnknownKey(r, Members) is { } unknown) return "不明的欄位 " + unknown;
        for (int i = 0; i < Members.Length; i++)
        {
            if (!r.TryGetProperty(Members[i], out var v)) continue; // a missing member reads as 0
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out values[i])) return Members[i] + " 不是整數";
        }
        return null;
    }

    static bool TryStamp(int year, int month, int day, int hour, int minute, int second, out DateTime stamp)
    {
        stamp = default;
        if (year is < 1 or > 9999 || month is < 1 or > 12 || hour is < 0 or > 23 || minute is < 0 or > 59 || second is < 0 or > 59)
            return false;
        if (day < 1 || day > DateTime.DaysInMonth(year, month)) return false;
        stamp = new DateTime(year, month, day, hour, minute, second);
        return true;
    }

    /// <summary>Writes the count and the carried seconds with a stamp of now, and keeps that stamp in the fields.</summary>
    public void TimeSave()
    {
        var now = World.Clock.Now;
        (EYear, EMonth, EDay, EHour, EMin, ESec) = (now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        int[] values = [CurTime, EYear, EMonth, EDay, EHour, EMin, ESec, LeftCount];
        var json = new StringBuilder("{");
        for (int i = 0; i < Members.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append('"').Append(Members[i]).Append("\":").Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        json.Append('}');
        SavedLast = SaveFiles.Of(World).TryWrite(TimeFile, json.ToString(), "開始次數的計時檔");
        if (!SavedLast) Log.Warning("VTBtime.json 寫入失敗。");
        Log.Log("Time SAVE：e:" + EYear);
    }

    /// <summary>
    /// Counts the seconds since the stamp into the carried seconds before the count changes, so taking,
    /// buying or earning a ticket keeps what was already counted toward the next one. A ticket that came due
    /// meanwhile (the frame of the press saw the clock jump) is given first.
    /// </summary>
    void CarryElapsed()
    {
        if (LeftCount >= MaxTickets || EYear == 0 || GiveDueTicket()) return;
        CurTime = Carried(WholeSecondsSinceStamp());
    }

    // Runs the recovery step when the seconds since the stamp have made a ticket due; it saves with a fresh stamp.
    bool GiveDueTicket()
    {
        if (LeftCount >= MaxTickets || EYear == 0) return false;
        int elapsed = WholeSecondsSinceStamp();
        if (Carried(elapsed) < SecondsPerTicket) return false;
        CheckButton(elapsed);
        return true;
    }

    DateTime Stamp() => TryStamp(EYear, EMonth, EDay, EHour, EMin, ESec, out var s) ? s : World.Clock.Now;

    int WholeSecondsSinceStamp() => ToInt((World.Clock.Now - Stamp()).TotalSeconds);

    // The carried seconds once the given seconds are added, never below the floor.
    int Carried(int elapsed) => (int)Math.Clamp((long)CurTime + elapsed, -MostOwed, int.MaxValue);

    static int ToInt(double seconds) => (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);

    /// <summary>Whole seconds until the next ticket comes back (0 at two tickets).</summary>
    public int SecondsToNextTicket =>
        LeftCount >= MaxTickets ? 0 : Math.Max(0, SecondsPerTicket - Carried(WholeSecondsSinceStamp()));

    // ---- recovery ----

    /// <summary>The recovery step: <paramref name="time"/> whole seconds have passed since the stamp.</summary>
    public void CheckButton(int time)
    {
        CurTime = Carried(time);
        int regained = 0;
        if (CurTime > 2 * SecondsPerTicket - 1) regained = 2;
        else if (CurTime >= SecondsPerTicket)
        {
            regained = 1;
            CurTime -= SecondsPerTicket;
        }
        LeftCount = Math.Min(LeftCount + regained, MaxTickets);
        Log.Log("恢復的數值為" + regained + "，剩下的time sec為：" + time);
        ShowCount();
        CheckLeftTime();
    }

    /// <summary>The label at 2/2: nothing left to recover, so the countdown stands at 0 seconds.</summary>
    public const string FullText = "自然恢復還有\n0秒";

    /// <summary>The seconds left as the label counts them, in plain seconds: 2590秒.</summary>
    public static string Countdown(int seconds) => Math.Max(0, seconds) + "秒";

    public void CheckLeftTime()
    {
        if (LeftCount >= MaxTickets)
        {
            view.LeftCountText.Content = FullText;
            view.TopUpButton.Interactable = false;
            CurTime = 0;
        }
        else
        {
            StartCount = true;
            view.TopUpButton.Interactable = true;
        }
        CheckBuyStaminaBut();
        TimeSave();
        ShowCount();
    }

    protected override void Update()
    {
        // A cloud restore on the account panel can bring a name in while the title is open.
        view.StartButton.Label.Content = string.IsNullOrEmpty((World.Instance<PlayerRecord>() ?? Record)?.Vtuber名稱) ? "開始遊戲" : "繼續遊戲";
        if (!StartCount || LeftCount >= MaxTickets) return;
        int remaining = SecondsToNextTicket;
        view.LeftCountText.Content = "自然恢復還有\n" + Countdown(remaining);
        ShowCount();
        // The seconds that really passed go in, not one ticket's worth: what was carried before the stamp
        // counts once, and an hour slept through counts like an hour closed.
        if (remaining <= 0) CheckButton(WholeSecondsSinceStamp());
    }

    void ShowCount() => view.TicketCount.Content = LeftCount + "/" + MaxTickets;

    // ---- buying ----

    public void CheckBuyStaminaBut()
    {
        var p = World.Instance<PlayerRecord>() ?? Record;
        float balance = p?.V點數 ?? 0f;
        if (balance >= TicketPrice)
        {
            view.V點數BuyButton.Interactable = true;
            view.V點數BuyButton.Label.Content = "購買次數\n(目前持有" + NumberFormat.Plain((long)balance) + "點)";
        }
        else
        {
            view.V點數BuyButton.Interactable = false;
            view.V點數BuyButton.Label.Content = "餘額不足無法購買。";
        }
        if (LeftCount >= MaxTickets) view.V點數BuyButton.Interactable = false;
    }

    /// <summary>The ＋ beside the count opens the ticket panel; opened with tickets still in hand it is a top-up, not a shortage.</summary>
    public void OpenTicketPanel()
    {
        if (view.NoTicketsPanel.Find<Text>(TitleScene.NoTicketPanel + "_title") is { } title)
            title.Content = LeftCount > 0 ? "補充開始次數" : "開始次數不足";
        view.NoTicketsPanel.SetActive(true);
        view.NoTicketsPanel.SetAsLastSibling();
        CheckBuyStaminaBut();
    }

    /// <summary>The V-point buy button: one ticket for 1000 V points (the button is only enabled when affordable).</summary>
    public void BuyStamina()
    {
        var p = World.Instance<PlayerRecord>() ?? Record;
        int held = LeftCount;
        CarryElapsed();
        // The ticket came back by itself in the same moment: nothing is left to buy.
        if (held < MaxTickets && LeftCount >= MaxTickets) return;
        int before = LeftCount;
        view.NoTicketsPanel.SetActive(false);
        // The ticket and its price are saved as one unit: a failed write or a kill never keeps one without the other.
        bool kept;
        if (p == null)
        {
            LeftCount = Math.Min(LeftCount + 1, MaxTickets);
            CheckLeftTime();
            kept = SavedLast;
        }
        else kept = p.SaveAsOne(() =>
        {
            LeftCount = Math.Min(LeftCount + 1, MaxTickets);
            CheckLeftTime();
            p.BuyTicket(TicketPrice);
        });
        if (!kept)
        {
            p?.TakeBackTicket(TicketPrice);
            LeftCount = before;
            CheckLeftTime();
            return;
        }
        CheckBuyStaminaBut();
    }

    /// <summary>Whether the last write of the timer file went through.</summary>
    public bool SavedLast { get; private set; } = true;

    /// <summary>The advert's reward: one ticket.</summary>
    public void AdAddTickets()
    {
        CarryElapsed();
        LeftCount = Math.Min(LeftCount + 1, MaxTickets);
        view.NoTicketsPanel.SetActive(false);
        CheckLeftTime();
    }

    // ---- starting ----

    public void ClickgameStartButton()
    {
        if (Leaving) return;
        Record = World.Instance<PlayerRecord>() ?? Record;
        if (string.IsNullOrEmpty(Record?.Vtuber名稱))
        {
            if (LeftCount <= 0) GiveDueTicket();
            if (LeftCount <= 0)
            {
                if (view.NoTicketsPanel.Find<Text>(TitleScene.NoTicketPanel + "_title") is { } title) title.Content = "開始次數不足";
                view.NoTicketsPanel.SetActive(true);
                view.NoTicketsPanel.SetAsLastSibling();
                CheckBuyStaminaBut();
                return;
            }
            CarryElapsed();
            LeftCount--;
            TimeSave();
            ShowCount();
        }
        Leaving = true;
        view.TitleAnimator.SetTrigger(TitleScene.GoTrigger);
        StartCoroutine(CheckAnim(CreationScene.SceneNumber));
    }

    public void GoScene(int sceneasync) => StartCoroutine(CheckAnim(sceneasync));

    public IEnumerator CheckAnim(int sceneasync)
    {
        yield return new WaitForSeconds(SceneDelay);
        var p = World.Instance<PlayerRecord>() ?? Record;
        int target = !string.IsNullOrEmpty(p?.Vtuber名稱) ? MainScene.SceneNumber : sceneasync;
        // Character creation may not be in this build yet; the main screen takes the new run then.
        if (!World.HasScene(target)) target = MainScene.SceneNumber;
        World.LoadScene(target);
    }
}

/// <summary>The title's widgets that <see cref="StartTickets"/> drives; <see cref="TitleScene"/> builds them.</summary>
public sealed record StartTicketsView
{
    /// <summary>The start button, whose label says whether a new run starts or the current one continues.</summary>
    public required Button StartButton { get; init; }
    /// <summary>The title content's animator; its "go" trigger sends the title away.</summary>
    public required Animator TitleAnimator { get; init; }
    /// <summary>The count in hand ("1/2") and the countdown to the next ticket beside it.</summary>
    public required Text TicketCount { get; init; }
    public required Text LeftCountText { get; init; }
    /// <summary>The ＋ beside the count; enabled while a ticket is missing.</summary>
    public required Button TopUpButton { get; init; }
    /// <summary>The panel to buy a ticket with V點數 or earn one with an advert.</summary>
    public required Node NoTicketsPanel { get; init; }
    public required Button V點數BuyButton { get; init; }
}
