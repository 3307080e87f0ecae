using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Tickets;
using Vtb.Game.Video;
using Vtb.Testing;

/// <summary>
/// The player's own operations over and over until killed: a ten-draw for funds, the end of a day with its tally,
/// and an edit of a stream (its start, then the upload and the reward). Before each it prints "op N kind", so
/// the parent knows which operation a kill fell into; "ready" once the main screen is up.
/// </summary>
static class OperationLoop
{
    public const string Pending = "晚安歌回□1234□20□20□20□20□1";

    public static void Run(string dir, ulong seed)
    {
        using var game = new HeadlessGame(w => GameScenes.Register(w), seed: seed, dataDir: dir) { FrameTime = 0.05f };
        game.Load(TitleScene.SceneNumber);
        game.Step(2);
        var first = game.World.Instance<PlayerRecord>()!;
        // A run under way, rich enough for any draw, with every first-visit tip already seen.
        SavedRecord.Load(first, s =>
        {
            (s.Vtuber名稱, s.StorySection, s.資金, s.Stamina) = ("小夜", 1, 5_000_000, 5);
            (s.BeginnerTips直播, s.BeginnerTips剪輯, s.BeginnerTips訓練, s.BeginnerTips角色) = (1, 1, 1, 1);
        });
        game.Load(MainScene.SceneNumber);
        game.Step(2);
        var record = game.World.Instance<PlayerRecord>()!;
        var draw = game.World.FindObjectOfType<SkillDraw>(includeHidden: true)!;
        Console.WriteLine("ready " + Summary(dir));
        for (int n = 0; ; n++)
        {
            if (n > 0) Console.WriteLine("done " + (n - 1) + " " + Summary(dir));
            switch (n % 4)
            {
                case 0:
                    Say(n, "draw");
                    draw.Draw(DrawOffer.FundsTen);
                    game.Step(3);
                    break;
                case 1:
                    Say(n, "day");
                    if (!game.Click(MainScene.EndDayButton)) throw new InvalidOperationException("no end of day");
                    if (game.Shown(MainScene.EndDayConfirm)) game.Click(MainScene.EndDayConfirm + "_yes");
                    game.RunUntil(() => game.Find<Button>("nextStep_b").CanPress, 10, "the tally");
                    game.Click("nextStep_b");
                    game.Step(3);
                    break;
                case 2:
                    // A stream's result waits to be edited (what a stream's settlement saves), and the chapter starts over
                    // before its last day, so the days go on counting.
                    Say(n, "stream");
                    SavedRecord.Load(record, s =>
                    {
                        s.ReadyEditVideo = Pending;
                        if (s.Days >= 12) s.Days = 0;
                        s.Stamina = record.MaxStamina;
                    });
                    break;
                case 3:
                    Say(n, "edit");
                    game.Click("main_video");
                    game.Step();
                    if (!game.Click("一般剪輯_but"))
                    {
                        // Nothing affordable to edit this time (the parent allows an edit that changes nothing).
                        game.Click(VideoPanel.CloseButton);
                        break;
                    }
                    game.RunUntil(() => game.Shown("下一步_button"), 30, "the upload");
                    game.Click("下一步_button");
                    game.RunUntil(() => game.Find<Button>(VideoPanel.RewardButton).CanPress, 10, "the reward");
                    game.Click(VideoPanel.RewardButton);
                    game.Step(3);
                    break;
            }
        }
    }

    /// <summary>What the parent compares, read from the files on disk: funds, V points, day, stamina, pending, copies, draws.</summary>
    public static string Summary(string dir)
    {
        var player = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "Vtbplayerdata.json"))).RootElement
            .GetProperty("playerData_S").GetString()!.Split('△');
        var skills = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "Vtbplayer_Skilldata.json"))).RootElement
            .GetProperty("RecordSkill").GetString()!.Split('s').Take(64).Sum(int.Parse);
        var history = Path.Combine(dir, "Vtbgatcha_history.json");
        int draws = File.Exists(history) ? System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(history)).RootElement.GetProperty("draws").GetArrayLength() : 0;
        return string.Join(' ', player[1], player[3], player[9], player[10], player[17] == Pending ? "pending" : "none", skills, draws);
    }

    static void Say(int n, string kind)
    {
        Console.WriteLine("op " + n + " " + kind);
        Console.Out.Flush();
    }
}
