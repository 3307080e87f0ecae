/*
 * Follows the easier mode from the creation screen, through its own file, to the target shown and
 * judged on the main screen. InFolder gives each test that needs one a temporary folder,
 * optionally with a mode file already in it, and removes the folder afterwards. MainWorld then
 * starts on that folder and RunMode.Of reports the mode the world plays in. The rest checks the
 * tenfold lower targets directly and how strictly the mode file is read.
 */
using System.Text;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Story;

/// <summary>輕鬆模式: chosen on the creation screen when a run starts, kept in its own file, lowering every chapter target.</summary>
public sealed class EasyModeTests
{
    static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-easy-" + Guid.NewGuid().ToString("N"));
        // Created at once because the mode file may be written here before any world exists.
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Runs a test in a fresh folder and deletes it even when an assertion fails. With modeFile
    /// null nothing is written, which is the case of a first start. The world must be disposed
    /// inside the test, before the folder goes.
    /// </summary>
    static void InFolder(Action<string> test, byte[]? modeFile = null)
    {
        var dir = NewDir();
        try
        {
            // Written before the test body, so the world finds the file when it starts.
            if (modeFile != null) File.WriteAllBytes(Path.Combine(dir, RunMode.FileName), modeFile);
            test(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Uses the game's own writer, so a well-formed file in these tests has exactly the form the
    /// game saves.
    /// </summary>
    static byte[] Mode(bool easy) => Encoding.UTF8.GetBytes(RunMode.Json(easy));

    [Fact]
    public void A_run_without_the_file_is_a_normal_run_and_its_target_line_is_unchanged()
    {
        using var w = new MainWorld();
        Assert.Equal("在剩餘天數必須達到 1000 訂閱。", w.Game.Text("left_target"));
        Assert.False(RunMode.Of(w.Game.World).Easy);
        // Reading the mode must not create the file; its absence already means a normal run.
        Assert.False(File.Exists(Path.Combine(w.Game.DataDir, RunMode.FileName)));
    }

    /// <summary>
    /// Targets are a tenth of the normal ones: 1,000 becomes 100 and 1,000,000 becomes 100,000.
    /// Free play has no target, so its text carries no mode mark either.
    /// </summary>
    [Theory]
    [InlineData(1, "【輕鬆模式】在剩餘天數必須達到 100 訂閱。")]
    [InlineData(5, "【輕鬆模式】在剩餘天數必須達到 5,000 訂閱。")]
    [InlineData(8, "【輕鬆模式】在剩餘天數必須達到 100,000 訂閱。")]
    [InlineData(9, DayCycle.FreePlayText)]
    public void An_easy_run_says_so_on_the_main_screen_with_its_lowered_target(int section, string line) =>
        InFolder(dir =>
        {
            using var w = new MainWorld(new PlayerDefaults { StorySection = section, Vtuber名稱 = "小星" }, dataDir: dir);
            Assert.Equal(line, w.Game.Text("left_target"));
        }, Mode(true));

    [Theory]
    // Chapter 1's last tally grows the total by at most 3 %: 100 reaches the easy target of 100, 90 cannot.
    [InlineData(true, 100, 2)]
    [InlineData(true, 90, 99)]
    [InlineData(false, 100, 99)]
    public void The_last_day_is_judged_on_the_target_of_the_runs_mode(bool easy, int total, int story) =>
        InFolder(dir =>
        {
            // On day 14 the next day ended is the chapter's last. The third row repeats the total
            // of the first in a normal run, so the mode alone turns its verdict.
            using var w = new MainWorld(new PlayerDefaults { StorySection = 1, Days = 14, 總訂閱數 = total, Stamina = 0, Vtuber名稱 = "小星" }, dataDir: dir);
            w.DismissTips();
            w.EndDayAndTally();
            // The tally dialog names the target of the run's mode, the same one the verdict then
            // uses.
            Assert.StartsWith($"本章目標 {(easy ? "100" : "1,000")} 訂閱", w.Game.Text(MainScene.TallyGoal));
            w.Game.Click("nextStep_b");
            Assert.Equal(story, w.Record.NowReadStory);
        }, Mode(easy));

    [Theory]
    [InlineData(1, 100, true)]
    [InlineData(1, 99, false)]
    [InlineData(5, 5000, true)]
    [InlineData(7, 49_999, false)]
    [InlineData(8, 100_000, true)]
    [InlineData(11, 99_999, false)]
    [InlineData(0, 9_999_999, false)]
    public void An_easy_chapter_is_passed_from_a_tenth_of_its_target_up(int section, int subs, bool passed)
    {
        Assert.Equal(passed, DayCycle.ChapterPassed(section, subs, easy: true));
        // The normal game asks ten times as much.
        Assert.Equal(passed, DayCycle.ChapterPassed(section, subs * 10, easy: false));
    }

    /// <summary>
    /// The expected mode is the earlier one, inverted if the switch is clicked. Without a reset
    /// there is no mode file, so the switch starts off.
    /// </summary>
    [Theory]
    // A first start, or a reset after an easy run (the switch starts at the mode of the run before).
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, false)]
    public void The_creation_screen_chooses_the_mode_of_the_new_run_and_saves_it_with_the_look(bool reset, bool before, bool flip, bool chosen) =>
        InFolder(dir =>
        {
            // A reset has to begin on the main screen, so the world enters it; a first start loads
            // the creation screen directly.
            using var w = new MainWorld(new PlayerDefaults { StorySection = 3, Days = 4, Vtuber名稱 = "小星", BeginnerTips角色 = 1 }, dataDir: dir, enter: reset);
            if (reset)
            {
                w.DismissTips();
                Assert.True(w.Game.Click("main_reset"));
                Assert.True(w.Game.Click("reset_yes"));
                w.Game.RunUntil(() => w.SceneIndex == CreationScene.SceneNumber, 5, "the creation screen");
            }
            else w.Game.Load(CreationScene.SceneNumber);
            w.Game.Step(2);
            w.Game.Type("inputfield", "星野小夜", submit: false);
            Assert.True(w.Game.Click("CanCreateButton"));
            Assert.True(w.Game.Shown(RunModeChoice.ToggleName));
            Assert.Equal(before ? RunModeChoice.OnText : RunModeChoice.OffText, w.Game.Text(RunModeChoice.ToggleName + "_label"));
            // The click changes the label alone; the stored mode follows when the name is
            // accepted.
            if (flip) Assert.True(w.Game.Click(RunModeChoice.ToggleName));
            Assert.Equal(chosen ? RunModeChoice.OnText : RunModeChoice.OffText, w.Game.Text(RunModeChoice.ToggleName + "_label"));
            // Nothing is written before the name is confirmed.
            Assert.Equal(before, RunMode.Of(w.Game.World).Easy);
            Assert.True(w.Game.Click("confirm_accept"));
            Assert.Equal(RunMode.Json(chosen), File.ReadAllText(Path.Combine(dir, RunMode.FileName)));
            // The leading slash is removed because Path.Combine drops the folder when its second
            // part is rooted.
            Assert.Contains("星野小夜", File.ReadAllText(Path.Combine(dir, PlayerRecord.PlayerFile.TrimStart('/'))));
            // The mode and the player file are saved through files with this suffix, and none may
            // remain once the save is complete.
            Assert.Empty(Directory.GetFiles(dir, "*" + SaveFiles.NextSuffix));
            Assert.Equal(chosen, RunMode.Of(w.Game.World).Easy);
            w.Game.RunUntil(() => w.SceneIndex != CreationScene.SceneNumber, 5, "leaving the creation screen");
        }, reset ? Mode(before) : null);

    [Fact]
    public void A_restyle_does_not_offer_the_mode_and_leaves_it_as_it_was() =>
        InFolder(dir =>
        {
            // The record already has a name and a chapter, so the creation screen is opened here
            // to restyle a run in progress, not to start one.
            using var w = new MainWorld(new PlayerDefaults { StorySection = 2, Vtuber名稱 = "小星", BeginnerTips角色 = 1 }, dataDir: dir);
            w.DismissTips();
            Assert.True(w.Game.Click("main_style"));
            w.Game.RunUntil(() => w.SceneIndex == CreationScene.SceneNumber, 5, "the creation screen");
            w.Game.Step(2);
            Assert.True(w.Game.Click("CanCreateButton"));
            Assert.False(w.Game.Shown(RunModeChoice.ToggleName));
            Assert.True(w.Game.Click("confirm_accept"));
            w.Game.RunUntil(() => w.SceneIndex == MainScene.SceneNumber, 5, "the main screen");
            w.Game.Step();
            // Accepting the restyle must leave the easy mode on disk as well as on screen; a save
            // that wrote the default would turn the run normal.
            Assert.Equal(RunMode.Json(true), File.ReadAllText(Path.Combine(dir, RunMode.FileName)));
            Assert.StartsWith("【輕鬆模式】", w.Game.Text("left_target"));
        }, Mode(true));

    /// <summary>
    /// The file is accepted just as the game writes it. A number or a string for the flag, an extra
    /// or repeated key, a missing key, another shape, cut-off text and an empty file each count as
    /// damage, even where the word true can be read.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"easy\":1}")]
    [InlineData("{\"easy\":\"true\"}")]
    [InlineData("{\"easy\":true,\"factor\":0.01}")]
    [InlineData("{\"easy\":true,\"easy\":true}")]
    [InlineData("{\"easy\":tr")]
    [InlineData("{}")]
    [InlineData("[true]")]
    [InlineData("")]
    public void A_damaged_mode_file_is_kept_aside_told_and_the_run_plays_normal(string content) =>
        InFolder(dir =>
        {
            using var w = new MainWorld(dataDir: dir);
            Assert.Equal("在剩餘天數必須達到 1000 訂閱。", w.Game.Text("left_target"));
            // The pattern ends in a star because the name of the kept copy may continue after the
            // mark; exactly one copy is allowed.
            var kept = Assert.Single(Directory.GetFiles(dir, RunMode.FileName + SaveFiles.DamagedMark + "*"));
            // Compared byte for byte, so the copy holds what the player had and not a cleaned-up
            // version.
            Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(kept));
            // The notice has to say both what was damaged and that the run now plays in normal
            // mode.
            Assert.Contains(NoticeBoard.Told(w.Game.World), m => m.Contains("遊戲模式") && m.Contains("一般模式"));
        }, Encoding.UTF8.GetBytes(content));

    [Fact]
    public void A_mode_file_with_a_byte_order_mark_reads_as_it_is() =>
        InFolder(dir =>
        {
            // The three bytes in front are the UTF-8 byte-order mark, which some editors add; it
            // must neither hide the mode nor count as damage.
            using var w = new MainWorld(dataDir: dir);
            Assert.StartsWith("【輕鬆模式】", w.Game.Text("left_target"));
            Assert.Empty(Directory.GetFiles(dir, "*" + SaveFiles.DamagedMark + "*"));
        }, [0xEF, 0xBB, 0xBF, .. Mode(true)]);
}
