using Vtb.Engine;
using Vtb.Game.Shell;

namespace Vtb.Game.Live;

public sealed partial class LiveStreamManager
{
    static readonly string[] MarkerLines = ["號是內容", "號是心情", "號是知識", "號是特質"];

    /// <summary>True from a posed question until its answer; answers outside that window are ignored.</summary>
    public bool QuestionOpen { get; private set; }

    /// <summary>Poses an audience situation with its four replies in a random order.</summary>
    public void CallQuestion()
    {
        GainTimerRunning = false;
        var set = Questions.For(CurrentStreamType);
        QuestionOpen = true;
        if (set == null) return;
        var answers = set.Answers;
        int b = Random.Range(0, 10);

        for (int i = 0; i < 4; i++) answerKeys[i] = Random.Range(0f, 1f);
        // A stable sort keeps equal keys in the order 內容, 心情, 知識, 特質.
        for (int i = 0; i < 4; i++)
        {
            int j = i;
            for (; j > 0 && answerKeys[answerOrder[j - 1]] > answerKeys[i]; j--) answerOrder[j] = answerOrder[j - 1];
            answerOrder[j] = i;
        }

        view.Question.Content = set.Questions[b];
        var text = new LineBuilder(stackalloc char[1024]);
        for (int i = 0; i < 4; i++)
        {
            if (i > 0) text.Append("\n");
            text.AppendPlain(i + 1).Append(".").Append(answers[answerOrder[i]][b]);
        }
        view.Answers.SetContent(text.Line);

        var markers = set.Markers;
        Span<char> lineBuffer = stackalloc char[32];
        for (int i = 0; i < 4; i++)
            for (int m = 0; m < 4; m++)
                if (answers[answerOrder[i]][0].Contains(markers[m], StringComparison.Ordinal))
                {
                    var line = new LineBuilder(lineBuffer);
                    Log.Log(line.AppendPlain(i).Append(MarkerLines[m]).Line);
                    answerAttributes[i] = (StreamAttribute)m;
                }
    }

    readonly float[] answerKeys = new float[4];
    readonly int[] answerOrder = new int[4];

    /// <summary>An answer button (0 to 3 for the replies numbered 1 to 4): the reply's attribute grows, then the close roll.</summary>
    public void Answer(int buttonNumber)
    {
        if (!QuestionOpen || buttonNumber < 0 || buttonNumber >= answerAttributes.Length) return;
        QuestionOpen = false;
        PlayTime = 0f;
        float a = LiveMath.AnswerA(CurrentStreamType, 魅力, 技術, 情緒, 知性);
        float gain = LiveMath.AnswerGain(Random.Range(1.1f * a, 1.35f * a), LivePlusRate);
        AddToTally(answerAttributes[buttonNumber], gain);
        if (view.QuestionPanel.IsInState("Live_show")) view.QuestionPanel.SetTrigger(LiveScene.QuestionBackTrigger);
        int c = Random.Range(0, 101);
        if (LiveMath.CloseRoll(Boosts.關台機率, c))
        {
            IsRunning = false;
            GainTimerRunning = false;
            StartCoroutine(CloseLive());
            Log.Log("關台！");
        }
        else
        {
            GainTimerRunning = true;
            IsRunning = true;
            CanSetViewers = false;
            PlaySfx(SoundEffect.Question);
        }
    }
}
