using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;

namespace Vtb.Game.Live;

public sealed partial class LiveStreamManager
{
    public const int AdvertKindStream = 0;
    public const string AdvertNotReadyMessage = "廣告還沒準備好，請稍後再試，或先直接領取。";

    /// <summary>True once the settlement is computed and recorded.</summary>
    public bool Settled { get; private set; }
    /// <summary>True once the settlement was collected (plainly or tripled).</summary>
    public bool Collected { get; private set; }

    /// <summary>The streamer wants to close the stream; a close-avoidance count puts it off once.</summary>
    public IEnumerator CloseLive()
    {
        view.ClosePanel.SetActive(true);
        Say("…… …… 想<color=red>關台</color>了。");
        yield return new WaitForSeconds(2f);
        Say("……");
        yield return new WaitForSeconds(1f);
        Say("…… ……");
        yield return new WaitForSeconds(1f);
        if (Boosts.關台迴避次數 > 0f)
        {
            Boosts.關台迴避次數 -= 1f;
            Say("…… 還是算了(關台迴避-1，剩餘" + Plain(Boosts.關台迴避次數) + "次。");
            yield return new WaitForSeconds(0.5f);
            Say("繼續開台吧。");
            view.ClosePanel.SetActive(false);
            IsRunning = true;
        }
        else
        {
            Say("決定關台了。");
            yield return new WaitForSeconds(0.5f);
            view.ClosePanel.SetActive(false);
            CutLive();
        }
    }

    void Say(string message)
    {
        view.Tips.Content = message;
        view.CloseText.Content = message;
    }

    /// <summary>Ends the stream and opens the settlement screen (out of stamina, or the close was decided).</summary>
    public void CutLive()
    {
        // A second end would record the stream twice.
        if (Settled) return;
        if (view.QuestionPanel.IsInState("Live_show")) view.QuestionPanel.SetTrigger(LiveScene.QuestionBackTrigger);
        QuestionOpen = false;
        IsRunning = false;
        Log.Log("體力沒了。");
        StreamEnd();
        view.Settlement.SetTrigger(LiveScene.SettlementOpenTrigger);
        GainTimerRunning = false;
    }

    /// <summary>Computes and shows the settlement, records the stream and leaves it ready to edit.</summary>
    public void StreamEnd()
    {
        Time.TimeScale = 1f;
        New最大觀看 = LiveMath.SettledPeak(PeakViewers, Boosts.結算最大觀看);
        New結算SC = LiveMath.SettledSuperChat(SuperChatTotal, Boosts.結算SC);
        New直播結算 = LiveMath.SettledPoints(StreamPoints, Boosts.結算點數, HardPlusRate);

        view.SettledName.Content = RichText.Escape(直播名字);
        foreach (var a in AllAttributes) view.SettledTallies[(int)a].Content = NumberFormat.N0(Tally(a));
        view.SettledPeak.Content = NumberFormat.N0(New最大觀看);
        view.SettledSuperChat.Content = WithTripled(New結算SC);
        view.SettledPoints.Content = WithTripled(New直播結算);
        view.SettledSubscribers.Content = NumberFormat.N0(LiveMath.Trunc(NewSubscribers));
        view.Subscribers.Content = NumberFormat.N0(LiveMath.Trunc(NewSubscribers));
        Settled = true;

        void Keep()
        {
            record?.AddHistoryRecord(直播名字, Int(內容Tally), Int(心情Tally), Int(知識Tally), Int(特質Tally),
                Int(New最大觀看), Int(NewSubscribers), Int(New結算SC), Int(New直播結算));
            // What the settlement shows at ×1 is credited now and saved with the pending edit, so closing the
            // game before collecting loses nothing; collecting adds the rest of a tripled reward.
            record?.CreditStream(New直播結算, Int(New結算SC), Int(New最大觀看), Int(NewSubscribers), Int(New結算SC));
            CreateEditingPanel();
            // The chapter summary's best stream is saved with the record, in the same unit.
            if (record != null)
                Story.RunDiary.Of(World).NoteStream(record.StorySection, new Story.StreamNote(直播名字, Int(New最大觀看), Int(NewSubscribers)));
        }
        if (record != null) record.SaveAsOne(Keep);
        else Keep();
        PlaySfx(SoundEffect.Transition);
    }

    static string WithTripled(float v) => NumberFormat.N0(v) + "(<color=" + Vtb.Game.Shell.Ui.Palette.AdvertBonusHex + "> " + NumberFormat.N0(3f * v) + "</color> )";

    static int Int(float v) => (int)LiveMath.Trunc(v);

    /// <summary>Leaves this stream as the pending video edit and saves the record.</summary>
    public void CreateEditingPanel()
    {
        if (record == null) return;
        int type = (int)CurrentStreamType is >= 0 and <= 3 ? (int)CurrentStreamType : 0;
        record.KeepStreamForEdit(new PendingStream(直播名字, Int(New最大觀看), Int(內容Tally), Int(心情Tally), Int(知識Tally), Int(特質Tally),
            (StreamType)type));
    }

    /// <summary>The collect button: credits the settlement once and returns to the main screen.</summary>
    public void CollectSettlement()
    {
        if (!Collect(1)) return;
        // Saved at once, so the credits are not lost if the game is closed before the next save.
        record?.Save();
    }

    /// <summary>The advert's reward: credits the settlement three times over (the advert manager saves after it).</summary>
    public void TripleClose() => Collect(3);

    /// <summary>The advert button: asks the advert manager for the advert of the stream settlement.</summary>
    public void PlayTripleAdvert()
    {
        if (!Settled || Collected) return;
        var advert = World.FindObjectOfType<IRewardedAdvert>();
        if (advert != null)
        {
            advert.SetAdAndPlay(AdvertKindStream);
            return;
        }
        view.AdvertMessage.Content = AdvertNotReadyMessage;
        view.AdvertMessage.SetActive(true);
    }

    bool Collect(int k)
    {
        // One collect per stream: a second press would credit the settlement twice.
        if (!Settled || Collected) return false;
        Collected = true;
        view.CollectButton.Interactable = false;
        view.AdvertButton.Interactable = false;
        if (record != null)
        {
            record.CreditStream((k - 1) * New直播結算, (k - 1) * Int(New結算SC), Int(New最大觀看), Int(NewSubscribers), Int(New結算SC));
        }
        PlaySfx(SoundEffect.Reward);
        // The cover takes "close" only while it is covering; a trigger it cannot use is not kept for later.
        view.Transition.SetTrigger(ScreenTransition.CloseTrigger);
        view.Transition.ResetTrigger(ScreenTransition.CloseTrigger);
        Invoke(nameof(CloseStreamPanel), 0.5f);
        Invoke(nameof(結算畫面延遲關閉), 0.8f);
        view.Streamer.Play("P_idle");
        ProgressStamina = 0f;
        view.Progress.Value = 0f;
        view.SuperChats.ResetSC();
        view.Stamina.Value = TotalStamina - ProgressStamina;
        PlayAnimationCloseLive();
        return true;
    }

    /// <summary>The transition back to the main screen.</summary>
    public void PlayAnimationCloseLive()
    {
        view.Transition.SetTrigger(ScreenTransition.ShowTrigger);
        PlaySfx(SoundEffect.Transition);
        StartCoroutine(BeforeStartStream());
    }

    public IEnumerator BeforeStartStream()
    {
        yield return new WaitForSeconds(1f);
        Log.Log("過場！");
        World.LoadScene(MainScene.SceneNumber);
    }

    public void CloseStreamPanel()
    {
        foreach (var n in view.LiveOnly) n.SetActive(false);
        foreach (var n in view.OfflineOnly) n.SetActive(true);
        ResetStreamData();
    }

    public void 結算畫面延遲關閉() => view.Settlement.SetTrigger(LiveScene.SettlementCloseTrigger);
}
