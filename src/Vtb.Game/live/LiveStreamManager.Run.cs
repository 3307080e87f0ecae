using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;

namespace Vtb.Game.Live;

public sealed partial class LiveStreamManager
{
    protected override void Update()
    {
        AnswerByKey();
        float dt = Time.DeltaTime;
        if (IsRunning && !FrameStep(dt)) return;
        if (GainTimerRunning) GainTimer(dt);
    }

    /// <summary>One frame of a running stream; false when the stamina ran out and the stream was cut.</summary>
    bool FrameStep(float dt)
    {
        SetViewer();
        GainTimerRunning = true;
        ProgressStamina += LiveMath.ProgressPerSecond * dt;
        if (ProgressStamina > LiveMath.SpeedButtonProgress) view.SpeedButton.Interactable = true;
        CurStamina += LiveMath.StaminaPerSecond * dt;
        view.Progress.Value = ProgressStamina / MaxProgressStamina;
        view.Stamina.Value = TotalStamina - CurStamina;
        if (view.Stamina.Value <= 0f)
        {
            CutLive();
            return false;
        }
        if (ProgressStamina >= LiveMath.Checkpoint1 && !Event1) { Checkpoint("第一次記錄。"); Event1 = true; }
        if (ProgressStamina >= LiveMath.Checkpoint2 && !Event2) { Checkpoint("第二次記錄。"); Event2 = true; }
        if (ProgressStamina >= LiveMath.Checkpoint3 && !Event3) { Checkpoint("第三次記錄。"); Event3 = true; }
        if (ProgressStamina >= LiveMath.EndPoint)
        {
            CallQuestion();
            Log.Log("終點記錄。");
            IsRunning = Event1 = Event2 = Event3 = false;
            ProgressStamina = 0f;
            view.QuestionPanel.SetTrigger(LiveScene.QuestionShowTrigger);
            PlaySfx(SoundEffect.Question);
        }
        return true;
    }

    void Checkpoint(string line)
    {
        CallQuestion();
        Log.Log(line);
        IsRunning = false;
        view.QuestionPanel.SetTrigger(LiveScene.QuestionShowTrigger);
        PlaySfx(SoundEffect.Question);
    }

    void GainTimer(float dt)
    {
        PlayTime += dt;
        if (PlayTime < nextGain) return;
        PlayTime = 0f;
        nextGain = Random.Range(1, 5);
        GainTick();
    }

    /// <summary>One tick of the gain timer: stream points, then a super chat or an attribute gain, then subscribers.</summary>
    void GainTick()
    {
        var (lo, hi) = LiveMath.StreamPointBounds(ViewerRate);
        StreamPoints += LiveMath.Trunc(Random.Range(lo, hi));
        var points = new LineBuilder(stackalloc char[64]);
        Log.Log(points.Append("直播點數").AppendPlain(StreamPoints).Line);

        int r = Random.Range(0, 100);
        float chance = LiveMath.SuperChatChance(SuperChatRate, Boosts.SC機率);
        if (chance > r)
        {
            var (sl, sh) = LiveMath.SuperChatBounds(LivePlusRate, ViewerRate);
            float amount = LiveMath.SuperChatAmount(Random.Range(sl, sh), HardPlusRate);
            view.SuperChats.ShowSuperChat((int)amount);
            SuperChatTotal += amount;
            var tip = new LineBuilder(stackalloc char[96]);
            view.Tips.SetContent(tip.Append("有觀眾提供了<color=red>  $").AppendPlain((int)amount).Append(" </color>的Super Chat！").Line);
            PlaySfx(SoundEffect.SuperChat);
            World.GetService<IRumble>()?.Rumble(0.45f, 0.25f);
        }
        else
        {
            int r2 = Random.Range(0, 100);
            float q = LiveMath.TimedQ(CurrentStreamType, 魅力, 技術, 情緒, 知性);
            float draw = Random.Range(1.1f * q, 1.35f * q);
            float gain = LiveMath.TimedGain(draw, TypeBonus(CurrentStreamType), Boosts.屬性獲得提升倍率, HardPlusRate);
            AddToTally(LiveMath.PickAttribute(CurrentStreamType, r2), gain);
            PlaySfx(SoundEffect.StatGain);
        }

        if (Random.Range(0, 10) <= 5)
        {
            var (ol, oh) = LiveMath.SubscriberBounds(魅力 + 技術 + 情緒 + 知性);
            float rr = Random.Range(ol, oh);
            NewSubscribers += LiveMath.SubscriberGain(rr, Boosts.訂閱機率, HardPlusRate);
            ShowN0(view.Subscribers, NewSubscribers);
        }
    }

    float TypeBonus(StreamType type) => type switch
    {
        StreamType.遊戲 => Boosts.遊戲提升倍率,
        StreamType.歌唱 => Boosts.歌唱提升倍率,
        StreamType.雜談 => Boosts.聊天提升倍率,
        StreamType.聯動 => Boosts.聯動提升倍率,
        _ => 0f,
    };

    public void SetViewer()
    {
        if (CanSetViewers) return;
        StartViewerSet();
        CanSetViewers = true;
    }

    // The viewer routine is a chain: each link lifts the viewers to the audience floor, pauses, and then, while
    // the stream runs, starts the next link and wanders the count, keeping the peak. A link is kept here as the
    // time its pause ends (a question answered mid-pause can leave two chains running), and one long-lived
    // routine ends the pauses, so a running stream makes no routine or wait objects. Each question answered
    // mid-pause adds a chain, so the list starts roomy.
    readonly List<(double Due, long Frame)> viewerPauses = new(32);

    /// <summary>A link's first step: the lift to the floor, then its pause.</summary>
    void StartViewerSet()
    {
        float floor = LiveMath.ViewerFloor(LivePlusRate, ViewerRate, HardPlusRate);
        float step = Time.DeltaTime * ViewerRate * 3f;
        // A frame of no elapsed time (or a step too small to move the count) would never reach the floor.
        bool lifted = false;
        while (CurrentViewers < floor && step > 0f && CurrentViewers + step > CurrentViewers)
        {
            CurrentViewers += step;
            lifted = true;
        }
        if (lifted) ShowN0(view.Viewers, LiveMath.Trunc(CurrentViewers));
        float pause = Random.Range(0.1f, 0.6f);
        viewerPauses.Add((Time.Time + pause, Time.FrameCount));
    }

    /// <summary>A link's second step, once its pause is over.</summary>
    void EndViewerPause()
    {
        if (IsRunning)
        {
            StartViewerSet();
            CurrentViewers = LiveMath.Trunc(Random.Range(0.8f * CurrentViewers, 1.2f * CurrentViewers));
            ShowN0(view.Viewers, CurrentViewers);
        }
        if (PeakViewers < CurrentViewers) PeakViewers = LiveMath.Trunc(CurrentViewers);
    }

    /// <summary>Ends the pauses that are over, in the order they began, once per frame after the updates (as routines resume).</summary>
    IEnumerator ViewerPauses()
    {
        while (true)
        {
            long frame = Time.FrameCount;
            int count = viewerPauses.Count; // a link started now pauses until a later frame
            for (int i = 0; i < count; i++)
            {
                var (due, started) = viewerPauses[i];
                if (started == frame || Time.Time < due - 1e-9) continue;
                viewerPauses.RemoveAt(i);
                i--;
                count--;
                EndViewerPause();
            }
            yield return null;
        }
    }

    /// <summary>The speed button: ×3 until the stream ends (its end sets the speed back); a second press changes nothing.</summary>
    public void SpeedUp() => Time.TimeScale = LiveMath.FastSpeed;

    /// <summary>Applies one attribute gain: the message line, a floating number over the bar, the tally.</summary>
    public void AddToTally(StreamAttribute attribute, float amount)
    {
        float n = LiveMath.Trunc(amount);
        if (!Enum.IsDefined(attribute)) return;
        var tip = new LineBuilder(stackalloc char[96]);
        view.Tips.SetContent(tip.Append("<color=red>").Append(AttributeName(attribute)).Append("</color> 增加了  ").AppendPlain(n).Append("。").Line);
        var shown = new LineBuilder(stackalloc char[48]);
        FloatingGain.ShowOn(SliderOf(attribute), shown.AppendPlain(n).Line);
        RaiseTally(attribute, n);
    }

    /// <summary>Adds to one tally and shows it, without the message line or the floating number.</summary>
    public void RaiseTally(StreamAttribute attribute, float amount)
    {
        if (!Enum.IsDefined(attribute)) return;
        SetTally(attribute, LiveMath.AddToTally(Tally(attribute), amount));
        ShowTally(attribute);
    }

    static string AttributeName(StreamAttribute ps) => ps switch
    {
        StreamAttribute.內容 => "內容",
        StreamAttribute.心情 => "心情",
        StreamAttribute.知識 => "知識",
        _ => "特質",
    };

    public float Tally(StreamAttribute attribute) => attribute switch
    {
        StreamAttribute.內容 => 內容Tally,
        StreamAttribute.心情 => 心情Tally,
        StreamAttribute.知識 => 知識Tally,
        StreamAttribute.特質 => 特質Tally,
        _ => 0f,
    };

    void SetTally(StreamAttribute ps, float v)
    {
        switch (ps)
        {
            case StreamAttribute.內容: 內容Tally = v; break;
            case StreamAttribute.心情: 心情Tally = v; break;
            case StreamAttribute.知識: 知識Tally = v; break;
            case StreamAttribute.特質: 特質Tally = v; break;
        }
    }

    // A value outside the four shows on the 特質 widgets.
    static int WidgetIndex(StreamAttribute a) => (int)a is >= 0 and < 4 ? (int)a : 3;

    Text NumberTextOf(StreamAttribute a) => view.TallyNumbers[WidgetIndex(a)];

    Bar SliderOf(StreamAttribute a) => view.TallyBars[WidgetIndex(a)];

    void ShowTally(StreamAttribute ps)
    {
        float v = Tally(ps);
        ShowPlain(NumberTextOf(ps), v);
        SliderOf(ps).Value = v / LiveMath.BarScale;
    }

    static void ShowN0(Text text, float value)
    {
        var b = new LineBuilder(stackalloc char[64]);
        text.SetContent(b.AppendN0(value).Line);
    }

    /// <summary>A tally in plain digits (99999, not 99,999): the whole part of it, as the tally counts.</summary>
    static void ShowPlain(Text text, float value)
    {
        var b = new LineBuilder(stackalloc char[64]);
        text.SetContent(b.AppendPlain((int)value).Line);
    }

    static readonly Key[] AnswerKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    void AnswerByKey()
    {
        var keys = World.Keys;
        for (int i = 0; i < AnswerKeys.Length && i < view.AnswerButtons.Count; i++)
            if (keys.WentDown(AnswerKeys[i])) view.AnswerButtons[i].Press();
    }

    /// <summary>Plays a sound effect through the scene's sound controller, when it has one.</summary>
    void PlaySfx(SoundEffect effect) => FindObjectOfType<GameAudio>()?.Play(effect);
}
