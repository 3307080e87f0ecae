using System.Collections;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Game.Story;

/// <summary>
/// The story scene's controller: picks the block the run has reached, and when the block calls back,
/// moves the chapter on (or ends the run) and leaves for the main screen or the title screen.
/// </summary>
public sealed class story_manager : Behaviour
{
    public const int GameOverStory = 99;
    public const float ExitSeconds = 1.5f;

    public Playerstat? ps { get; set; }
    public StoryFlowchart? f_chat { get; set; }
    /// <summary>The scene-exit animation; trigger "go".</summary>
    public Animator? goScene { get; set; }

    protected override void Start()
    {
        ps = Playerstat.instance;
        check_Story();
    }

    /// <summary>The block for the record's chapter and request, or null when none applies.</summary>
    public static string? BlockFor(int storySection, int now_readstory)
    {
        if (now_readstory == GameOverStory) return "GameOver";
        int a = Math.Min(storySection, now_readstory);
        return a switch
        {
            0 => "序章",
            >= 1 and <= 7 => $"第{a}章",
            8 => "結尾",
            _ => null,
        };
    }

    public void check_Story()
    {
        if (ps == null) return;
        var block = BlockFor(ps.storySection, ps.now_readstory);
        if (block != null) f_chat?.ExecuteBlock(block);
    }

    /// <summary>Called by every block at its end.</summary>
    public void StoryComplete()
    {
        if (ps == null) return;
        if (ps.now_readstory == GameOverStory)
        {
            GameOver_set();
            return;
        }
        if (ps.now_readstory == 0 && ps.storySection == 0)
        {
            ps.storySection = 1;
            ps.days = 0;
            ps.Stamina = 5;
            ps.Save();
        }
        else if (ps.storySection < ps.now_readstory)
        {
            // Passing chapters 1 and 4 opens the next tier of training.
            if (ps.now_readstory == 2 && ps.train_section <= 0) ps.train_section = 1;
            if (ps.now_readstory == 5 && ps.train_section <= 1) ps.train_section = 2;
            ps.Stamina = 5;
            Log.Log("這是最新進度，所以StorySec +1");
            ps.storySection += 1;
            ps.days = 0;
            ps.Save();
        }
        // Otherwise a replay of an earlier chapter: nothing changes.
        StartCoroutine(goNextSc(2));
    }

    /// <summary>Ends the run after a missed target: the channel starts over, what was earned stays.</summary>
    public void GameOver_set()
    {
        if (ps == null) return;
        ps.Vtuber名稱 = "";
        ps.MaxStamina = 5;
        ps.Stamina = 5;
        ps.總觀看數 = 0;
        ps.最高觀看數 = 0;
        ps.總訂閱數 = 0;
        ps.最多直播SC金額 = 0;
        ps.最多訂閱數 = 0;
        ps.storySection = 0;
        ps.History_live_records = "";
        ps.days = 0;
        ps.now_readstory = 0;
        ps.readyEditvideo = Playerstat.EmptyPendingRecord;
        Log.Log("遊戲結束，ReadtEdit=" + ps.readyEditvideo);
        ps.Save();
        StartCoroutine(goNextSc(0));
    }

    public IEnumerator goNextSc(int sceneID)
    {
        goScene?.SetTrigger("go");
        Log.Log("go scene is calling");
        yield return new WaitForSeconds(ExitSeconds);
        World.LoadScene(sceneID);
    }
}
