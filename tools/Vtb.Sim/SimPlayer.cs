using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Avatar;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Story;
using Vtb.Game.Tickets;
using Vtb.Game.Training;
using Vtb.Game.Video;
using Vtb.Testing;

namespace Vtb.Sim;

/// <summary>
/// Read from the live manager once the stream has settled but before the collect or advert button
/// is pressed, so a tripled reward does not show here. The casts to int drop fractions.
/// </summary>
public sealed record StreamResult(int Chapter, bool Hard, int Subscribers, int Points, int SuperChats, int Peak);

/// <summary>
/// SubscribersPerDay holds what EndDay returned for each day, first day at index 0. Passed is true
/// when the story led back to the main screen.
/// </summary>
public sealed record ChapterResult(int Chapter, bool Passed, int[] SubscribersPerDay)
{
    public ChapterProfile? Profile { get; init; }
}

/// <summary>
/// Filled while the run goes on, so chapters and streams finished before a failure stay in it.
/// </summary>
public sealed class RunResult
{
    public string Strategy { get; set; } = "";
    public ulong Seed { get; set; }
    public List<ChapterResult> Chapters { get; set; } = [];
    public List<StreamResult> Streams { get; set; } = [];
    /// <summary>
    /// Stays null when the run ends on a missed target or a limit; Play sets it together with
    /// LogTail when an exception stops the run.
    /// </summary>
    public string? Error { get; set; }
    public List<string>? LogTail { get; set; }
}

/// <summary>The hosted store as the embedded server answers it: this build is the newest, no announcement.</summary>
sealed class LocalStore : ICloudDatabase
{
    public Task<DataReadResult> ReadAsync(string path)
    {
        // An unknown path yields a null value and false as the snapshot's first argument, with no
        // failure reported.
        string? value = path switch { "VersionID" => GameVersion.Current.ToString(), "Ann" => "0", _ => null };
        return Task.FromResult(new DataReadResult(new DataSnapshot(value != null, value, new Dictionary<string, string>()), null));
    }

    /// <summary>
    /// Drops the value and reports no failure, so nothing written can be read back.
    /// </summary>
    public Task<CloudFailure?> WriteAsync(string path, string value) => Task.FromResult<CloudFailure?>(null);
}

/// <summary>
/// Plays one new run of the real game through its widgets, the way a player would, until a chapter target is
/// missed or the chapter limit is reached. The strategy only decides; every effect comes from the game.
/// </summary>
public sealed partial class SimPlayer : IDisposable
{
    readonly HeadlessGame game;
    readonly string strategy;
    /// <summary>
    /// Makes the player's own picks, such as answers, random actions and skills; the game gets the
    /// seed separately.
    /// </summary>
    readonly Random choice;
    readonly RunResult result;

    public SimPlayer(string strategy, ulong seed, bool easy = false)
    {
        this.strategy = strategy;
        this.easy = easy;
        if (strategy == "every-means") style = ExpertStyle.EveryMeansDaily;
        choice = new Random((int)(seed * 7919 % int.MaxValue));
        result = new RunResult { Strategy = strategy, Seed = seed };
        ownedCopy = NewDataDir();
        game = new HeadlessGame(Register, seed, dataDir: ownedCopy) { FrameTime = 0.1f };
    }

    /// <summary>
    /// A fresh save folder, in memory where the system has one: the game saves after nearly every step, and
    /// on a busy disk those writes cost more than the frames.
    /// </summary>
    public static string NewDataDir()
    {
        string root = DataRoot.Value;
        // The GUID keeps runs in parallel from sharing a folder, and the prefix is what the
        // clean-up in DataRoot looks for; change both together.
        var dir = Path.Combine(root, "vtb-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Where the save folders go; folders a stopped batch left there a day ago or more are removed first.</summary>
    static readonly Lazy<string> DataRoot = new(() =>
    {
        string root = Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        // Runs once per process, on the first use of the Lazy value. The age test spares the
        // folders of batches still running, and one that cannot be deleted is skipped without
        // stopping the rest.
        foreach (var old in Directory.GetDirectories(root, "vtb-sim-*"))
            if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddDays(-1))
                try { Directory.Delete(old, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return root;
    });

    /// <summary>A copy of a run at the start of a day: the game is started on the copied save files.</summary>
    SimPlayer(ulong seed, string dataDir, ExpertStyle style)
    {
        strategy = "expert";
        this.style = style;
        // LookAhead gives every candidate style the same seed, so each copy starts from the same
        // sequence of choices and the scores are comparable.
        choice = new Random((int)(seed * 7919 % int.MaxValue));
        result = new RunResult { Strategy = strategy, Seed = seed };
        game = new HeadlessGame(Register, seed, dataDir: dataDir) { FrameTime = 0.1f };
        // Takes over the folder that LookAhead made and filled, so disposing the copy deletes it.
        ownedCopy = dataDir;
    }

    readonly string ownedCopy;
    // The new run starts in 輕鬆模式 (a copy of a run keeps the mode of its save folder).
    readonly bool easy;

    static void Register(World world)
    {
        world.SetService<ICloudDatabase>(new LocalStore());
        // The house advert pays the same reward however long it runs; a short one saves frames.
        world.SetService(new AdvertSettings { LoadSeconds = 0.2f, WatchSeconds = 0.5f });
        GameScenes.Register(world);
        if (!world.HasScene(CreationScene.SceneNumber)) world.RegisterScene(CreationScene.SceneNumber, "Creation", CreationScene.Build);
    }

    bool Greedy => strategy == "greedy";
    World World => game.World;
    /// <summary>
    /// Gives -1 while no scene is loaded, so waits on a scene index can poll it during a change.
    /// </summary>
    int Scene => World.Scene?.Index ?? -1;
    PlayerRecord Record => World.Instance<PlayerRecord>() ?? throw new InvalidOperationException("no player record");

    public RunResult Play(int maxChapters)
    {
        try
        {
            NewRun();
            while (true)
            {
                int chapter = Record.StorySection;
                var days = new int[15];
                for (int day = 0; day < 15; day++)
                {
                    PlayDay(chapter, day);
                    days[day] = EndDay();
                }
                var played = CloseProfile();
                game.RunUntil(() => Scene == StoryScene.SceneNumber, 5, "the chapter's story");
                ReadStory();
                bool passed = Scene == MainScene.SceneNumber;
                result.Chapters.Add(new ChapterResult(chapter, passed, days) { Profile = played });
                if (!passed || result.Chapters.Count >= maxChapters || Record.StorySection > 8) break;
            }
        }
        catch (Exception ex)
        {
            result.Error = ex.GetType().Name + ": " + ex.Message;
            result.LogTail = game.Log.Lines.TakeLast(20).ToList();
        }
        return result;
    }

    void WaitForScene(int index) => game.RunUntil(() => Scene == index, 30, "scene " + index);

    void NewRun()
    {
        game.Load(TitleScene.SceneNumber);
        game.RunUntil(() => game.Find<Button>(Vtb.Game.Tickets.TitleScene.StartButton).CanPress, 10, "the start button");
        game.Click(Vtb.Game.Tickets.TitleScene.StartButton);
        WaitForScene(CreationScene.SceneNumber);
        game.Step();
        game.Type("inputfield", "模擬主播", submit: false);
        game.Click("CanCreateButton");
        if (easy && !game.Click(RunModeChoice.ToggleName)) throw new InvalidOperationException("the easy mode could not be chosen");
        game.Click("confirm_accept");
        ReadStory();
    }

    void ReadStory()
    {
        WaitForScene(StoryScene.SceneNumber);
        game.Step();
        World.FindObjectOfType<StoryFlowchart>()!.SetSkipHeld(true);
        game.RunUntil(() => Scene != StoryScene.SceneNumber, 300, "the story to end");
        game.Step();
        DismissTips();
    }

    void DismissTips()
    {
        // Topics that are not shown cost nothing, so this can be called after opening any panel.
        // The cap of 20 presses stops a tip that stays open from looping forever.
        foreach (var topic in new[] { "直播", "剪輯", "訓練", "角色" })
            for (int i = 0; i < 20 && game.Shown("tips_" + topic); i++) game.Click("tips_" + topic + "_next");
    }

    // ---- a day ----

    void PlayDay(int chapter, int day)
    {
        if (strategy is "expert" or "every-means")
        {
            ExpertDay(chapter, day);
            return;
        }
        if (strategy == "search")
        {
            SearchDay(chapter, day);
            return;
        }
        if (Greedy)
        {
            // Everything towards subscribers: skills that raise them, then the hard stream with the whole day's stamina.
            while (Record.V點數 >= DrawTables.VPointSinglePrice) Draw();
            EquipBest();
            Stream(chapter, hard: Record.Stamina >= 5, "遊戲");
            if (Record.Stamina >= 1) Edit();
            return;
        }
        // Random: any affordable action, until ending the day comes up or nothing else is possible.
        for (int guard = 0; guard < 20; guard++)
        {
            var r = Record;
            var options = new List<Action>();
            if (r.Stamina >= 3) options.Add(() => Stream(chapter, false, StreamSetupPage.TypeLabels[choice.Next(4)]));
            if (r.Stamina >= 5) options.Add(() => Stream(chapter, true, StreamSetupPage.TypeLabels[choice.Next(4)]));
            if (r.Stamina >= 1 && r.資金 >= 2000 && r.ReadyEditVideo != PendingStream.EmptyText) options.Add(Edit);
            if (r.Stamina >= 1) options.Add(Train);
            if (r.V點數 >= DrawTables.VPointSinglePrice) options.Add(() => { Draw(); EquipRandom(); });
            options.Add(() => { });
            int pick = choice.Next(options.Count);
            if (pick == options.Count - 1) return;
            options[pick]();
        }
    }

    void Stream(int chapter, bool hard, string type, bool advert = false)
    {
        game.Click("main_live");
        DismissTips();
        game.Click("EventPage_" + type);
        game.Click(hard ? "hardButton" : "normalButton");
        game.Type("EventPage_name", "模擬直播");
        if (!game.Click("startLive")) throw new InvalidOperationException("the stream could not start");
        WaitForScene(LiveScene.SceneNumber);
        var m = World.FindObjectOfType<LiveStreamManager>()!;
        game.RunUntil(() =>
        {
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show")) game.Click("答案_" + (choice.Next(4) + 1));
            if (!m.Settled && World.Time.TimeScale == 1f && m.View.SpeedButton.Interactable) game.Click("speedUp_but");
            return m.Settled;
        }, 1200, "the stream to settle");
        result.Streams.Add(new StreamResult(chapter, hard, (int)m.NewSubscribers, (int)m.New直播結算, (int)m.New結算SC, (int)m.New最大觀看));
        game.RunFor(0.5f);
        if (advert) WatchAdvert("TripleAdvert_but");
        else game.Click("Collect_but");
        WaitForScene(MainScene.SceneNumber);
        game.Step();
        WaitAdvertGone();
        DismissTips();
    }

    /// <summary>Presses an advert button and watches the advert to its end, when one is ready.</summary>
    void WatchAdvert(string button)
    {
        // A missing manager or advert counts as not loaded yet, so the wait covers its creation
        // too.
        game.RunUntil(() => World.Instance<AdvertManager>()?.RewardVideoAd?.IsLoaded() == true, 10, "the advert to load");
        if (!game.Click(button)) throw new InvalidOperationException("the advert button could not be pressed: " + button);
        game.RunUntil(() => !game.Shown(HouseAdvert.OverlayName), 30, "the advert to end");
    }

    void WaitAdvertGone() => game.RunUntil(() => !game.Shown(HouseAdvert.OverlayName), 30, "the advert to close");

    /// <summary>
    /// Needed beside the overload below because PlayDay passes Edit as an Action, which takes no
    /// argument.
    /// </summary>
    void Edit() => Edit(advert: false);

    void Edit(bool advert)
    {
        game.Click("main_video");
        DismissTips();
        // When the edit button cannot be pressed, the panel is closed and the day goes on without
        // an upload.
        if (!game.Click("一般剪輯_but"))
        {
            game.Click(VideoPanel.CloseButton);
            return;
        }
        game.RunUntil(() => game.Shown("下一步_button"), 30, "the upload");
        game.Click("下一步_button");
        game.RunUntil(() => game.Find<Button>(VideoPanel.RewardButton).CanPress, 10, "the video reward");
        if (advert)
        {
            // The advert takes the place of the reward button, and the panel then closes without
            // another click.
            WatchAdvert(VideoPanel.AdvertButton);
            game.RunUntil(() => !game.Shown(VideoPanel.RewardButton), 10, "the upload panel to close");
        }
        else game.Click(VideoPanel.RewardButton);
        game.Step();
    }

    void Train(int row)
    {
        game.Click("main_training");
        DismissTips();
        if (!game.Click(TrainingPanel.RowButton(row))) throw new InvalidOperationException("training row " + row + " could not be chosen");
        // The return button becoming usable again marks the end of the training.
        game.RunUntil(() => game.Find<Button>(TrainingPanel.ReturnName).Interactable, 15, "the training");
        game.RunFor(0.7f); // its save follows within 0.6 s
        game.Click(TrainingPanel.ReturnName);
    }

    void Train()
    {
        game.Click("main_training");
        DismissTips();
        var rows = Enumerable.Range(0, TrainingTable.LoadEmbedded().Count).Where(i => game.Find<Button>(TrainingPanel.RowButton(i)).CanPress).ToList();
        if (rows.Count > 0)
        {
            game.Click(TrainingPanel.RowButton(rows[choice.Next(rows.Count)]));
            game.RunUntil(() => game.Find<Button>(TrainingPanel.ReturnName).Interactable, 15, "the training");
            game.RunFor(0.7f); // its save follows within 0.6 s
        }
        game.Click(TrainingPanel.ReturnName);
    }

    void Draw() => Draw(DrawPanel.SingleName);

    void Draw(string button)
    {
        game.Click("main_gatcha");
        // A button that cannot be pressed leads straight back to the main screen without a draw.
        if (game.Click(button))
        {
            game.RunUntil(() => game.Shown(DrawPanel.ResultName), 10, "the draw");
            game.Click(DrawPanel.ResultConfirmName);
        }
        game.Click(DrawPanel.ReturnName);
    }

    /// <summary>How much a skill adds to a stream's subscribers, roughly in percent of the gain.</summary>
    static float SubscriberWorth(SkillInfo s) => s.EffectKind switch
    {
        SkillEffectKind.訂閱機率增加 => s.PlusAmount,
        SkillEffectKind.魅力增加 or SkillEffectKind.技術增加 or SkillEffectKind.情緒增加 or SkillEffectKind.知性增加 => s.PlusAmount * 0.25f,
        SkillEffectKind.一般直播特殊影響 when s.SkillID == 1044 => s.PlusAmount - 5f * s.SpecialDecreaseAmount,
        SkillEffectKind.觀看數增加 => 0.01f * s.PlusAmount,
        _ => 0f,
    };

    void EquipBest()
    {
        var mag = World.FindObjectOfType<SkillEquipment>(includeHidden: true)!;
        var catalogue = SkillCatalogue.Of(World);
        game.Click("main_skills");
        for (int slot = 0; slot < SkillEquipment.SlotCount; slot++)
        {
            // Searched anew for each slot, so the counts are those left after the previous slot
            // was filled.
            var held = catalogue.All.Where(s => Record.GetSkillCount(s.SkillID) > 0 && SubscriberWorth(s) > 0)
                .OrderByDescending(SubscriberWorth).FirstOrDefault();
            var now = mag.EquippedSkills[slot];
            // A tie keeps the present skill. A charm skill of +20 is worth 20 * 0.25 = 5, so it
            // gives way to a subscriber chance skill of +6 but not to one of +5.
            if (held == null || (now != null && SubscriberWorth(now) >= SubscriberWorth(held))) continue;
            game.Click(SkillPanel.SlotButton(slot));
            game.Click(SkillPanel.RowButton(held.SkillID - SkillCatalogue.FirstId));
        }
        game.Click(SkillPanel.ReturnName);
    }

    void EquipRandom()
    {
        var held = SkillCatalogue.Of(World).All.Where(s => Record.GetSkillCount(s.SkillID) > 0).ToList();
        if (held.Count == 0) return;
        game.Click("main_skills");
        // The slot may already be filled; no comparison is made with what it holds.
        game.Click(SkillPanel.SlotButton(choice.Next(SkillEquipment.SlotCount)));
        game.Click(SkillPanel.RowButton(held[choice.Next(held.Count)].SkillID - SkillCatalogue.FirstId));
        game.Click(SkillPanel.ReturnName);
    }

    /// <summary>Ends the day and confirms the tally; returns the subscriber total the tally arrived at.</summary>
    int EndDay()
    {
        game.Click(MainScene.EndDayButton);
        // With stamina left the game asks first.
        if (game.Shown(MainScene.EndDayConfirm)) game.Click(MainScene.EndDayConfirm + "_yes");
        game.RunUntil(() => game.Find<Button>("nextStep_b").CanPress, 10, "the tally");
        int subscribers = World.FindObjectOfType<DayCycle>()!.TallyTotal(TallyLine.訂閱數);
        game.Click("nextStep_b");
        game.Step();
        // A chapter's last day shows its summary before the story.
        if (game.Shown(ChapterSummary.PanelName)) game.Click(ChapterSummary.ContinueButton);
        return subscribers;
    }

    /// <summary>Copies the run's day-by-day chart file (what the game's 走勢圖 reads) to a path of the batch.</summary>
    public void KeepChart(string path)
    {
        if (!game.Data.Exists(RunDiary.FileName)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, game.Data.ReadBytes(RunDiary.FileName));
    }

    public void Dispose()
    {
        // The game goes first so that it is done with its save files before the folder is deleted.
        // A folder that still cannot be removed is left for DataRoot's clean-up in a later
        // process.
        game.Dispose();
        try { Directory.Delete(ownedCopy, recursive: true); } catch (IOException) { }
    }
}
