using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell;
using Vtb.Game.Tickets;

namespace Vtb.Game.Story;

/// <summary>
/// The story scene's controller: picks the block the run has reached, and when the block calls back,
/// moves the chapter on (or ends the run) and leaves for the main screen or the title screen.
/// </summary>
public sealed class StoryController : Behaviour
{
    public const int GameOverStory = 99;
    public const float ExitSeconds = 1.5f;

    readonly StoryFlowchart reader;
    readonly Animator exit;

    /// <param name="reader">The story reader whose blocks this controller picks and whose closing calls it answers.</param>
    /// <param name="exit">The scene-exit animation; trigger "go".</param>
    public StoryController(StoryFlowchart reader, Animator exit)
    {
        this.reader = reader;
        this.exit = exit;
        reader.BlockEnded += callback =>
        {
            if (callback == StoryCast.GameOverSet) GameOverSet();
            else StoryComplete();
        };
    }

    public PlayerRecord? Record { get; private set; }

    protected override void Start()
    {
        Record = World.Instance<PlayerRecord>();
        CheckStory();
    }

    /// <summary>The block for the record's chapter and request, or null when none applies.</summary>
    public static string? BlockFor(int storySection, int requestedStory)
    {
        if (requestedStory == GameOverStory) return "GameOver";
        int a = Math.Min(storySection, requestedStory);
        return a switch
        {
            0 => "序章",
            >= 1 and <= 7 => $"第{a}章",
            8 => "結尾",
            _ => null,
        };
    }

    void CheckStory()
    {
        if (Record == null) return;
        var block = BlockFor(Record.StorySection, Record.NowReadStory);
        if (block == null) return;
        if (FindObjectOfType<GameAudio>() is { } sound) SceneSound.Play(sound, ThemeOf(block));
        reader.ExecuteBlock(block);
    }

    /// <summary>The game-over story has the sad theme and the ending its own; every other block the normal one.</summary>
    public static SceneSound.Track ThemeOf(string block) => block switch
    {
        "GameOver" => SceneSound.Track.Sad,
        "結尾" => SceneSound.Track.Ending,
        _ => SceneSound.Track.Normal,
    };

    /// <summary>Called by every block at its end.</summary>
    public void StoryComplete()
    {
        if (Record == null) return;
        if (Record.NowReadStory == GameOverStory)
        {
            GameOverSet();
            return;
        }
        if (Record.NowReadStory == 0 && Record.StorySection == 0) EnterNextChapter();
        else if (Record.StorySection < Record.NowReadStory)
        {
            Log.Log("這是最新進度，所以StorySec +1");
            EnterNextChapter();
        }
        // Otherwise a replay of an earlier chapter: nothing changes.
        StartCoroutine(LeaveFor(MainScene.SceneNumber));
    }

    // The chapter starts: its summary's growth is counted from the totals saved with it, in one unit.
    void EnterNextChapter()
    {
        var record = Record!;
        record.SaveAsOne(() =>
        {
            record.EnterNextChapter();
            RunDiary.Of(World).StartChapter(new DayEntry(record.StorySection, 0, record.總訂閱數, record.總觀看數, record.資金, (int)record.V點數));
        });
    }

    /// <summary>Ends the run after a missed target: the channel starts over, what was earned stays.</summary>
    public void GameOverSet()
    {
        if (Record == null) return;
        var record = Record;
        record.SaveAsOne(() =>
        {
            record.StartNewRun(PlayerRecord.RunEnd.GameOver);
            RunDiary.Of(World).Clear();
        });
        Log.Log("遊戲結束，ReadtEdit=" + Record.ReadyEditVideo);
        StartCoroutine(LeaveFor(TitleScene.SceneNumber));
    }

    IEnumerator LeaveFor(int scene)
    {
        exit.SetTrigger(StoryScene.GoTrigger);
        Log.Log("go scene is calling");
        yield return new WaitForSeconds(ExitSeconds);
        World.LoadScene(scene);
    }
}
