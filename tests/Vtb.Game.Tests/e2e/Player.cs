using System.Text.Json;
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Avatar;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Story;
using Vtb.Game.Tests.Account;
using Vtb.Game.Tickets;
using Vtb.Game.Training;
using Vtb.Game.Video;
using Vtb.Testing;

namespace Vtb.Game.Tests.E2e;

/// <summary>What the three save files hold, read straight from the data folder.</summary>
sealed record Saved(string[] Player, JsonElement PlayerRoot, string RecordSkill, JsonElement Tickets)
{
    public string Name => Player[0];
    public int Funds => int.Parse(Player[1]);
    public int VPoints => int.Parse(Player[3]);
    public int Stat(int i) => int.Parse(Player[4 + i]);
    public int Days => int.Parse(Player[9]);
    public int Stamina => int.Parse(Player[10]);
    public int Views => int.Parse(Player[11]);
    public int Subscribers => int.Parse(Player[13]);
    public int Chapter => int.Parse(Player[16]);
    public string PendingEdit => Player[17];
    public string History => PlayerRoot.GetProperty("History_live_records").GetString()!;
    public int TicketsLeft => Tickets.GetProperty("leftcount_int").GetInt32();

    /// <summary>Copies held per skill id (1000 …), as the skill file stores them.</summary>
    public int SkillCount(int id) => int.Parse(RecordSkill.Split('s')[id - SkillCatalogue.FirstId]);
    public int TotalSkills => Enumerable.Range(0, SkillCatalogue.Count).Sum(i => int.Parse(RecordSkill.Split('s')[i]));
    public int Equipped(int slot) => int.Parse(RecordSkill.Split('s')[SkillCatalogue.Count + slot]);

    public static Saved Read(HeadlessGame game)
    {
        // Every file must parse as it stands; a half-written file fails here.
        var player = JsonDocument.Parse(game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement.Clone();
        var skills = JsonDocument.Parse(game.Data.ReadText(PlayerRecord.SkillFile)).RootElement.Clone();
        var tickets = JsonDocument.Parse(game.Data.ReadText(StartTickets.TimeFile)).RootElement.Clone();
        var parts = player.GetProperty("playerData_S").GetString()!.Split('△');
        Assert.Equal(19, parts.Length);
        Assert.Equal(JsonValueKind.Number, tickets.GetProperty("eyear").ValueKind);
        return new Saved(parts, player, skills.GetProperty("RecordSkill").GetString()!, tickets);
    }
}

/// <summary>
/// Plays the real game by widget name with a plain strategy: each day a normal stream (answering with the
/// reply its attribute best suits), a normal edit of it, a training with what stamina is left, a skill draw
/// whenever one is affordable, and the end of the day. After every step it checks the save files against
/// what the screens showed.
/// </summary>
sealed class Player : IDisposable
{
    public const string Name = "星野小夜";

    public Player(string? dataDir = null, DateTime? start = null, ulong seed = 14)
    {
        Game = new HeadlessGame(Register, seed, start, dataDir) { FrameTime = 0.1f };
    }

    /// <summary>
    /// Every scene of the game (creation too while the scene list does not carry it yet), with the hosted store
    /// reachable, as the desktop host's embedded server makes it, and nobody signed in.
    /// </summary>
    public static void Register(World world)
    {
        var store = new FakeDatabase();
        store.Values["VersionID"] = GameVersion.Current.ToString();
        store.Values["Ann"] = "0";
        world.SetService<ICloudDatabase>(store);
        GameScenes.Register(world);
        if (!world.HasScene(CreationScene.SceneNumber)) world.RegisterScene(CreationScene.SceneNumber, "Creation", CreationScene.Build);
    }

    public HeadlessGame Game { get; }
    public World World => Game.World;
    public int Scene => World.Scene?.Index ?? -1;
    public PlayerRecord Record => World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("No player record.");
    public Saved Saved => Saved.Read(Game);
    public List<string> Steps { get; } = [];

    void Log(string step) => Steps.Add(step);

    public void WaitForScene(int index, float seconds = 30) =>
        Game.RunUntil(() => Scene == index && World.Time.FrameCount > 0, seconds, "scene " + index);

    // ---- title, creation, prologue ----

    public void OpenTitle()
    {
        Game.Load(TitleScene.SceneNumber);
        Game.Step();
        Assert.Equal(TitleScene.SceneNumber, Scene);
    }

    /// <summary>The start button; returns the tickets shown before the press.</summary>
    public string PressStart()
    {
        // The button shows once the version check has decided.
        Game.RunUntil(() => Game.Find<Button>(TitleScene.StartButton).CanPress, 10, "the start button");
        var shown = Game.Text("stamina_count");
        Assert.True(Game.Click(TitleScene.StartButton));
        Log("start");
        return shown;
    }

    public void CreateStreamer()
    {
        WaitForScene(CreationScene.SceneNumber, 10);
        Game.Step();
        Assert.False(Game.Find<Button>("CanCreateButton").Interactable);
        Assert.True(Game.Click("配件_plus"));
        Game.Type("inputfield", Name, submit: false);
        Assert.True(Game.Click("CanCreateButton"));
        Assert.True(Game.Click("confirm_accept"));
        var s = Saved;
        Assert.Equal(Name, s.Name);
        Assert.Equal(Record.AvatarStyle, s.PlayerRoot.GetProperty("avatarStyle").GetString());
        Log("created");
    }

    /// <summary>Reads the open story block to its end by clicking, then waits for the scene it hands over to.</summary>
    public string ReadStory()
    {
        WaitForScene(StoryScene.SceneNumber, 10);
        Game.Step();
        var reader = World.FindObjectOfType<StoryFlowchart>()!;
        var block = reader.Runner.CurrentBlock ?? "";
        Assert.NotEqual("", block);
        int clicks = 0;
        while (Scene == StoryScene.SceneNumber && reader.Runner.IsRunning)
        {
            Game.Click("story_advance");
            Game.Step();
            Assert.True(++clicks < 2000, "the block " + block + " never ended");
        }
        Game.RunUntil(() => Scene != StoryScene.SceneNumber, 10, "the story scene to hand over");
        Game.Step();
        Log("story " + block);
        return block;
    }

    // ---- the main screen ----

    public void DismissTips()
    {
        foreach (var topic in new[] { "直播", "剪輯", "訓練", "角色" })
            for (int i = 0; i < 20 && Game.Shown("tips_" + topic); i++) Game.Click("tips_" + topic + "_next");
    }

    /// <summary>The status bar and the save file say the same.</summary>
    public void CheckStatusMatchesSave()
    {
        Assert.Equal(MainScene.SceneNumber, Scene);
        var s = Saved;
        var r = Record;
        Assert.Equal(s.Name, Game.Text("P_data_0"));
        Assert.Equal([r.毅力, r.魅力, r.技術, r.情緒, r.知性], Enumerable.Range(0, 5).Select(s.Stat));
        Assert.Equal((r.資金, r.總訂閱數, days: r.Days, r.Stamina, r.StorySection), (s.Funds, s.Subscribers, s.Days, s.Stamina, s.Chapter));
        Assert.Equal(s.Stat(0).ToString(), Game.Text("P_data_1"));
        Assert.Equal(s.Stat(1).ToString(), Game.Text("P_data_2"));
        Assert.Equal(s.Stat(2).ToString(), Game.Text("P_data_3"));
        Assert.Equal(s.Stat(4).ToString(), Game.Text("P_data_4"));
        Assert.Equal(s.Stat(3).ToString(), Game.Text("P_data_5"));
        Assert.Equal(NumberFormat.N0(s.Subscribers), Game.Text("P_data_6"));
        Assert.Equal(NumberFormat.N0(s.Funds), Game.Text("P_data_7"));
        Assert.Equal(NumberFormat.N0(s.VPoints), Game.Text("P_data_8"));
        Assert.Equal(s.Stamina + "/" + r.MaxStamina, Game.Text("P_data_9"));
        Assert.Equal(15 - s.Days + "日", Game.Text("left_day"));
    }

    /// <summary>One normal stream from the setup page to the collect; returns the stream's settled figures.</summary>
    public (int Points, int SuperChats, int Subscribers, int Peak) Stream(string name, string type = "遊戲")
    {
        var before = Saved;
        var historyBefore = before.History;
        Assert.True(Game.Click("main_live"));
        DismissTips();
        Assert.True(Game.Click("EventPage_" + type));
        Assert.True(Game.Click("normalButton"));
        Game.Type("EventPage_name", name);
        Assert.True(Game.Click("startLive"), "the start button was not usable");
        WaitForScene(LiveScene.SceneNumber, 10);

        var m = World.FindObjectOfType<LiveStreamManager>()!;
        int questions = 0;
        Game.RunUntil(() =>
        {
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show"))
            {
                Assert.True(Game.Click("答案_" + (BestReply(m) + 1)));
                questions++;
            }
            if (!m.Settled && World.Time.TimeScale == 1f && m.View.SpeedButton.Interactable) Game.Click("speedUp_but");
            return m.Settled;
        }, 900, "the stream to settle");
        Assert.True(questions >= 1);
        Assert.Equal(1f, World.Time.TimeScale);

        // The settlement is saved as soon as it is shown: the history and the pending edit.
        var settled = Saved;
        int points = (int)m.New直播結算, sc = (int)m.New結算SC, subs = (int)m.NewSubscribers, peak = (int)m.New最大觀看;
        Assert.Equal(name, Game.Text("直播名字_A"));
        Assert.StartsWith(NumberFormat.N0(points), Game.Text("直播點數_A"));
        Assert.StartsWith(NumberFormat.N0(sc), Game.Text("累積SC_A"));
        Assert.Equal(NumberFormat.N0(subs), Game.Text("訂閱增加_A"));
        Assert.Equal(NumberFormat.N0(peak), Game.Text("最大觀看_A"));
        var newest = settled.History.Split('△')[^1].Split('□');
        Assert.Equal([name, peak.ToString(), subs.ToString(), sc.ToString(), points.ToString()], new[] { newest[0], newest[5], newest[6], newest[7], newest[8] });
        Assert.StartsWith(historyBefore, settled.History);
        Assert.StartsWith(name + "□" + peak + "□", settled.PendingEdit);
        Assert.Equal(before.Stamina - 3, settled.Stamina);

        Game.RunFor(0.5f);
        Assert.True(Game.Click("Collect_but"));
        var collected = Saved;
        Assert.Equal(before.VPoints + points, collected.VPoints);
        Assert.Equal(before.Funds + sc, collected.Funds);
        // The stream's views and subscribers join the totals, the first stream of a run too.
        Assert.Equal(before.Views + peak, collected.Views);
        Assert.Equal(before.Subscribers + subs, collected.Subscribers);
        Assert.Equal(Math.Max(subs, int.Parse(before.Player[14])), int.Parse(collected.Player[14]));
        WaitForScene(MainScene.SceneNumber, 10);
        Game.Step();
        CheckStatusMatchesSave();
        Log($"stream {name}: +{subs} subs, {points} V, ${sc}");
        return (points, sc, subs, peak);
    }

    // The reply whose attribute the type's answer weights favour is as good as any; the first listed one
    // is the content reply, which the plain strategy always picks.
    static int BestReply(LiveStreamManager m) => m.AnswerAttributes.ToList().IndexOf(StreamAttribute.內容) is var i and >= 0 ? i : 0;

    /// <summary>A normal edit of the pending stream, its upload and the plain reward.</summary>
    public bool Edit()
    {
        var before = Saved;
        if (before.Funds < 2000 || before.Stamina < 1 || before.PendingEdit == PendingStream.EmptyText) return false;
        Assert.True(Game.Click("main_video"));
        DismissTips();
        Assert.Equal(before.PendingEdit.Split('□')[0][..Math.Min(8, before.PendingEdit.Split('□')[0].Length)], Game.Text(VideoPanel.NameText).TrimEnd('.'));
        Assert.True(Game.Click("一般剪輯_but"));
        Game.RunUntil(() => Game.Shown("下一步_button"), 30, "the upload");
        Assert.True(Game.Click("下一步_button"));
        Game.RunUntil(() => Game.Find<Button>(VideoPanel.RewardButton).CanPress, 10, "the reward");
        var v = World.FindObjectOfType<VideoEditor>()!;
        int funds = v.結算金額, points = v.結算V點數;
        Assert.StartsWith(NumberFormat.N0(funds), Game.Text("結算金額_T"));
        Assert.StartsWith(NumberFormat.N0(points), Game.Text("結算V點數_T"));
        Assert.True(Game.Click(VideoPanel.RewardButton));
        Game.Step();
        var after = Saved;
        Assert.Equal(before.Funds - 2000 + funds, after.Funds);
        Assert.Equal(before.VPoints + points, after.VPoints);
        Assert.Equal(before.Stamina - 1, after.Stamina);
        Assert.Equal(PendingStream.EmptyText, after.PendingEdit);
        Assert.False(Game.Shown("剪輯_Panel"));
        CheckStatusMatchesSave();
        Log($"edit: {v.Views} views, +{points} V, +${funds}");
        Uploads.Add((before.PendingEdit.Split('□')[0], funds));
        return true;
    }

    /// <summary>One training row, the first usable of the given ones; returns the row or -1.</summary>
    public int Train(params int[] rows)
    {
        var before = Saved;
        Assert.True(Game.Click("main_training"));
        DismissTips();
        int row = rows.FirstOrDefault(r => Game.Find<Button>(TrainingPanel.RowButton(r)).CanPress, -1);
        if (row < 0)
        {
            Assert.True(Game.Click(TrainingPanel.ReturnName));
            return -1;
        }
        int saves = Game.Log.Lines.Count(l => l == "已存檔。");
        Assert.True(Game.Click(TrainingPanel.RowButton(row)));
        // Two saves: the cost as the run starts, the gains once it is over.
        Game.RunUntil(() => Game.Log.Lines.Count(l => l == "已存檔。") > saves + 1, 15, "the training to save");
        var after = Saved;
        // The panel shows the new figures in its slots once their one-second notes are gone.
        Game.RunFor(1.1f);
        Assert.Equal(NumberFormat.N0(after.Stat(0)), Game.Text(TrainingPanel.Slot(0)));
        Assert.Equal(NumberFormat.N0(after.Funds), Game.Text(TrainingPanel.Slot(5)));
        Assert.True(after.Stamina < before.Stamina);
        int gained = Enumerable.Range(0, 5).Sum(i => after.Stat(i) - before.Stat(i));
        Assert.InRange(gained, 2, 6);
        Assert.True(Game.Click(TrainingPanel.ReturnName));
        Assert.False(Game.Shown(TrainingPanel.PanelName));
        CheckStatusMatchesSave();
        Log($"train row {row}: +{gained} stats");
        return row;
    }

    /// <summary>One V-point draw when it is affordable, then the first held skill into the first slot.</summary>
    public bool Draw()
    {
        var before = Saved;
        if (before.VPoints < 1300) return false;
        Assert.True(Game.Click("main_gatcha"));
        Assert.True(Game.Click(DrawPanel.SingleName));
        Game.RunUntil(() => Game.Shown(DrawPanel.ResultName), 10, "the draw result");
        var after = Saved;
        Assert.Equal(before.VPoints - 1300, after.VPoints);
        Assert.Equal(before.TotalSkills + 1, after.TotalSkills);
        var won = Game.Text(DrawPanel.ResultTextName);
        int id = Enumerable.Range(SkillCatalogue.FirstId, SkillCatalogue.Count).First(i => after.SkillCount(i) > before.SkillCount(i));
        Assert.Equal(SkillCatalogue.Of(World).ById(id)!.SkillName, won);
        Assert.True(Game.Click(DrawPanel.ResultConfirmName));
        Assert.True(Game.Click(DrawPanel.ReturnName));
        Log("draw " + won);
        Drawn.Add(won);

        if (after.Equipped(0) == 0)
        {
            Assert.True(Game.Click("main_skills"));
            Assert.True(Game.Click(SkillPanel.SlotButton(0)));
            Assert.True(Game.Click(SkillPanel.RowButton(id - SkillCatalogue.FirstId)));
            Assert.Equal(won, Game.Text(SkillPanel.SlotName(0)));
            Assert.True(Game.Click(SkillPanel.ReturnName));
            var equipped = Saved;
            Assert.Equal(id, equipped.Equipped(0));
            Assert.Equal(after.SkillCount(id) - 1, equipped.SkillCount(id));
            Log("equip " + won);
        }
        CheckStatusMatchesSave();
        return true;
    }

    /// <summary>Ends the day, checks the tally lines, confirms; returns the subscriber total the tally showed.</summary>
    public int EndDay()
    {
        var before = Saved;
        Assert.True(Vtb.Game.Tests.Scenes.DayEnd.Click(Game));
        Game.RunUntil(() => Game.Find<Button>("nextStep_b").CanPress, 10, "the tally");
        var d = World.FindObjectOfType<DayCycle>()!;
        Assert.Equal(NumberFormat.N0(before.Subscribers), Game.Text("tally_origin_0"));
        Assert.Equal(NumberFormat.N0(before.Funds), Game.Text("tally_origin_2"));
        Assert.StartsWith(NumberFormat.N0(d.TallyTotal(TallyLine.訂閱數)) + "\n", Game.Text("tally_after_0"));
        Assert.StartsWith(NumberFormat.N0(d.TallyTotal(TallyLine.廣告收入)) + "\n", Game.Text("tally_after_2"));
        int subs = d.TallyTotal(TallyLine.訂閱數), views = d.TallyTotal(TallyLine.觀看數), funds = d.TallyTotal(TallyLine.廣告收入), points = d.TallyTotal(TallyLine.V點數);
        bool lastDay = before.Days == 14;
        Assert.True(Game.Click("nextStep_b"));
        Game.Step();
        if (lastDay)
        {
            // The chapter's summary, read and passed, before its story.
            Assert.True(Game.Shown(ChapterSummary.PanelName));
            Summary = string.Join("\n", Game.Text(ChapterSummary.GrowthText), Game.Text(ChapterSummary.BestText), Game.Text(ChapterSummary.VerdictText));
            Assert.True(Game.Click(ChapterSummary.ContinueButton));
        }
        else
        {
            var after = Saved;
            Assert.Equal((subs, views, funds, points), (after.Subscribers, after.Views, after.Funds, after.VPoints));
            Assert.Equal(before.Days + 1, after.Days);
            Assert.Equal(Record.MaxStamina, after.Stamina);
            Game.RunFor(0.5f);
            Assert.False(Game.Shown("nextStep_b"));
            CheckStatusMatchesSave();
        }
        Log($"day {before.Days + 1} ends: {subs} subscribers");
        return subs;
    }

    /// <summary>A whole day with the plain strategy.</summary>
    /// <summary>The skills drawn and the uploads (stream name, funds paid) so far, in order.</summary>
    public List<string> Drawn { get; } = [];
    public List<(string Name, int Funds)> Uploads { get; } = [];

    /// <summary>What the last chapter summary said.</summary>
    public string Summary { get; private set; } = "";

    public int PlayDay(int day)
    {
        Stream("第" + day + "天的直播", StreamSetupPage.TypeLabels[day % 4]);
        Edit();
        Train(0, 1, 2, 3, 4, 5);
        Draw();
        return EndDay();
    }

    public void Dispose() => Game.Dispose();
}
