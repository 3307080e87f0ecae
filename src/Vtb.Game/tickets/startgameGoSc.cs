using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Tickets;

/// <summary>
/// The title screen's start tickets: a new run costs one of at most two tickets, which come back one per
/// hour of local clock time (also while the game is closed), or for 1000 V points, or for an advert.
/// The count and the recovery clock live in "/VTBtime.json".
/// </summary>
public sealed class startgameGoSc : Behaviour
{
    public const string TimeFile = "/VTBtime.json";
    public const int MaxTickets = 2;
    public const int SecondsPerTicket = 3600;
    public const int TicketPrice = 1000;
    public const float SceneDelay = 2f;

    static readonly string[] Members = ["curtime", "eyear", "emonth", "eday", "ehour", "emin", "esec", "leftcount_int"];

    public int leftcount_int;
    public int curtime;
    public int eyear, emonth, eday, ehour, emin, esec;
    public bool startcount;
    public Playerstat? ps;
    public Animator anim = null!;
    public Node noStaminapanel = null!;
    public Button buy_stamina = null!;
    public Button V點數購買 = null!;
    public Text V點數購買_T = null!;
    public Text stamina_count = null!;
    public Text left_count_T = null!;

    /// <summary>The start button, whose label says whether a new run starts or the current one continues.</summary>
    public Button? StartButtonOf;

    /// <summary>Set once the start button has sent the player on, so a second press takes no second ticket.</summary>
    public bool Leaving { get; private set; }

    protected override void Awake()
    {
        ps = Playerstat.instance;
        check();
    }

    // ---- the timer file ----

    public void check()
    {
        if (World.Data.Exists(TimeFile))
        {
            if (!Time_load()) StartFresh();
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
        leftcount_int = MaxTickets;
        curtime = 0;
        Time_save();
        CheckLeftTime();
    }

    /// <summary>Reads the timer file and applies the recovery; false (with a warning) when the file cannot be used.</summary>
    public bool Time_load()
    {
        var values = new int[Members.Length];
        string? problem = Read(values);
        DateTime stamp = default;
        if (problem == null && values[1] != 0 && !TryStamp(values[1], values[2], values[3], values[4], values[5], values[6], out stamp))
            problem = "時間不是有效的日期";
        if (problem == null && values[7] is < 0 or > MaxTickets)
            problem = "次數不在 0 到 2 之間";
        if (problem != null)
        {
            Log.Warning("VTBtime.json 無法使用（" + problem + "），當作沒有資料，重新建立。");
            return false;
        }

        (curtime, eyear, emonth, eday, ehour, emin, esec, leftcount_int) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7]);
        Log.Log("leftcount_int=" + leftcount_int);
        Log.Log("Time LOAD：e:" + eyear);
        if (eyear == 0) return true;

        Log.Log("ETIME =" + stamp.ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture));
        int time = ToInt((World.Clock.Now - stamp).TotalSeconds);
        check_Button(time);
        Log.Log("差了" + time + "s");
        return true;
    }

    string? Read(int[] values)
    {
        try
        {
            using var doc = JsonDocument.Parse(World.Data.ReadText(TimeFile));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "不是 JSON 物件";
            for (int i = 0; i < Members.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(Members[i], out var v)) continue; // a missing member reads as 0
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out values[i])) return Members[i] + " 不是整數";
            }
            return null;
        }
        catch (JsonException)
        {
            return "JSON 格式錯誤";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return "讀不到檔案";
        }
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
    public void Time_save()
    {
        var now = World.Clock.Now;
        (eyear, emonth, eday, ehour, emin, esec) = (now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
        int[] values = [curtime, eyear, emonth, eday, ehour, emin, esec, leftcount_int];
        var json = new StringBuilder("{");
        for (int i = 0; i < Members.Length; i++)
        {
            if (i > 0) json.Append(',');
            json.Append('"').Append(Members[i]).Append("\":").Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        json.Append('}');
        try
        {
            World.Data.WriteText(TimeFile, json.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("VTBtime.json 寫入失敗：" + ex.Message);
        }
        Log.Log("Time SAVE：e:" + eyear);
    }

    DateTime Stamp() => TryStamp(eyear, emonth, eday, ehour, emin, esec, out var s) ? s : World.Clock.Now;

    static int ToInt(double seconds) => (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);

    // ---- recovery ----

    /// <summary>The recovery step: <paramref name="time"/> whole seconds have passed since the stamp.</summary>
    public void check_Button(int time)
    {
        curtime = (int)Math.Clamp((long)curtime + time, int.MinValue, int.MaxValue);
        int regained = 0;
        if (curtime > 2 * SecondsPerTicket - 1) regained = 2;
        else if (curtime >= SecondsPerTicket)
        {
            regained = 1;
            curtime -= SecondsPerTicket;
        }
        leftcount_int = Math.Min(leftcount_int + regained, MaxTickets);
        Log.Log("恢復的數值為" + regained + "，剩下的time sec為：" + time);
        ShowCount();
        CheckLeftTime();
    }

    public void CheckLeftTime()
    {
        if (leftcount_int >= MaxTickets)
        {
            left_count_T.text = "自然恢復還有\n0秒";
            buy_stamina.Interactable = false;
            curtime = 0;
        }
        else
        {
            startcount = true;
            buy_stamina.Interactable = true;
        }
        CheckBuyStaminaBut();
        Time_save();
        ShowCount();
    }

    protected override void Update()
    {
        // A cloud restore on the account panel can bring a name in while the title is open.
        if (StartButtonOf != null) StartButtonOf.Label.text = string.IsNullOrEmpty((Playerstat.instance ?? ps)?.Vtuber名稱) ? "開始遊戲" : "繼續遊戲";
        if (!startcount || leftcount_int >= MaxTickets) return;
        int remaining = ToInt(SecondsPerTicket - ((World.Clock.Now - Stamp()).TotalSeconds + curtime));
        left_count_T.text = "自然恢復還有\n" + remaining + "秒";
        ShowCount();
        if (remaining <= 0) check_Button(SecondsPerTicket);
    }

    void ShowCount() => stamina_count.text = leftcount_int + "/" + MaxTickets;

    // ---- buying ----

    public void CheckBuyStaminaBut()
    {
        var p = Playerstat.instance ?? ps;
        float balance = p?.V點數 ?? 0f;
        if (balance >= TicketPrice)
        {
            V點數購買.Interactable = true;
            V點數購買_T.text = "購買次數\n(目前持有" + ((long)balance).ToString(CultureInfo.InvariantCulture) + "點)";
        }
        else
        {
            V點數購買.Interactable = false;
            V點數購買_T.text = "餘額不足無法購買。";
        }
        if (leftcount_int >= MaxTickets) V點數購買.Interactable = false;
    }

    /// <summary>The V-point buy button: one ticket for 1000 V points (the button is only enabled when affordable).</summary>
    public void BuyStamina()
    {
        var p = Playerstat.instance ?? ps;
        if (p != null) p.V點數 -= TicketPrice;
        leftcount_int = Math.Min(leftcount_int + 1, MaxTickets);
        noStaminapanel.SetActive(false);
        p?.Save();
        CheckLeftTime();
    }

    /// <summary>The advert's reward: one ticket.</summary>
    public void AD_addstamina()
    {
        leftcount_int = Math.Min(leftcount_int + 1, MaxTickets);
        noStaminapanel.SetActive(false);
        CheckLeftTime();
    }

    // ---- starting ----

    public void ClickgameStartButton()
    {
        if (Leaving) return;
        ps = Playerstat.instance ?? ps;
        if (string.IsNullOrEmpty(ps?.Vtuber名稱))
        {
            if (leftcount_int <= 0)
            {
                noStaminapanel.SetActive(true);
                noStaminapanel.SetAsLastSibling();
                CheckBuyStaminaBut();
                return;
            }
            leftcount_int--;
            Time_save();
            ShowCount();
        }
        Leaving = true;
        anim.SetTrigger("go");
        StartCoroutine(checkAnim(1));
    }

    public void GoScene(int sceneasync) => StartCoroutine(checkAnim(sceneasync));

    public IEnumerator checkAnim(int sceneasync)
    {
        yield return new WaitForSeconds(SceneDelay);
        const int main = 2;
        var p = Playerstat.instance ?? ps;
        int target = !string.IsNullOrEmpty(p?.Vtuber名稱) ? main : sceneasync;
        // Character creation may not be in this build yet; the main screen takes the new run then.
        if (!World.HasScene(target)) target = main;
        World.LoadScene(target);
    }
}
