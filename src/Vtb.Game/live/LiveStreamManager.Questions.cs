using Vtb.Game.Player;

namespace Vtb.Game.Live;

public sealed partial class LiveStreamManager
{
    static readonly string[] MarkerLines = ["號是內容", "號是心情", "號是知識", "號是特質"];

    /// <summary>True from a posed question until its answer; answers outside that window are ignored.</summary>
    public bool QuestionOpen { get; private set; }

    /// <summary>Poses an audience situation with its four replies in a random order.</summary>
    public void CallQuestion()
    {
        Plus_Count = false;
        var lists = ListsOf(CurrentStreamType);
        QuestionOpen = true;
        if (lists == null) return;
        var (questions, answers) = lists.Value;
        int b = Random.Range(0, 10);

        var keys = new float[4];
        for (int i = 0; i < 4; i++) keys[i] = Random.Range(0f, 1f);
        // A stable sort keeps equal keys in the order 內容, 心情, 知識, 特質.
        var order = Enumerable.Range(0, 4).OrderBy(i => keys[i]).ToArray();
        var shuffled = order.Select(i => answers[i]).ToArray();

        Question_Text.Content = questions[b];
        Anwser_Text.Content = "1." + shuffled[0][b] + "\n2." + shuffled[1][b] + "\n3." + shuffled[2][b] + "\n4." + shuffled[3][b];

        var markers = MarkersOf(CurrentStreamType);
        for (int i = 0; i < 4; i++)
            for (int m = 0; m < 4; m++)
                if (shuffled[i][0].Contains(markers[m], StringComparison.Ordinal))
                {
                    Log.Log(i + MarkerLines[m]);
                    ButtonState[i] = (ButtonState)m;
                }
    }

    /// <summary>An answer button (0 to 3 for the replies numbered 1 to 4): the reply's attribute grows, then the close roll.</summary>
    public void Answer(int buttonNumber)
    {
        if (!QuestionOpen || buttonNumber < 0 || buttonNumber >= ButtonState.Length) return;
        QuestionOpen = false;
        PTime = 0f;
        float a = LiveMath.AnswerA(CurrentStreamType, 魅力, 技術, 情緒, 知性);
        float gain = LiveMath.AnswerGain(Random.Range(1.1f * a, 1.35f * a), LivePlusrate);
        Plus_N((PlusState)ButtonState[buttonNumber], gain);
        if (QuestionPanelAnimator.IsInState("Live_show")) QuestionPanelAnimator.SetTrigger("back");
        int c = Random.Range(0, 101);
        if (LiveMath.CloseRoll(關台機率, c))
        {
            IsRunning = false;
            Plus_Count = false;
            StartCoroutine(CloseLive());
            Log.Log("關台！");
        }
        else
        {
            Plus_Count = true;
            IsRunning = true;
            CansetViewer = false;
            PlaySfx(7);
        }
    }

    (List<string> Questions, List<string>[] Answers)? ListsOf(StreamType type) => type switch
    {
        StreamType.遊戲 => (遊戲問題, [遊戲答案_1內容, 遊戲答案_2心情, 遊戲答案_3知識, 遊戲答案_4特質]),
        StreamType.歌唱 => (歌唱問題, [歌唱答案_1內容, 歌唱答案_2心情, 歌唱答案_3知識, 歌唱答案_4特質]),
        StreamType.雜談 => (聊天問題, [聊天答案_1內容, 聊天答案_2心情, 聊天答案_3知識, 聊天答案_4特質]),
        StreamType.聯動 => (聯動問題, [聯動答案_1內容, 聯動答案_2心情, 聯動答案_3知識, 聯動答案_4特質]),
        _ => null,
    };

    string[] MarkersOf(StreamType type)
    {
        var prefix = QuestionTable.ListPrefix(type);
        return [.. new[] { "_1內容", "_2心情", "_3知識", "_4特質" }.Select(s => Questions!.Marker(prefix + "答案" + s))];
    }
}
