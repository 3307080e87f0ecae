/*
 * Checks what happens to save files when the disk itself gets in the way: copies or writes that
 * fail, a folder that vanishes, temporary files left half done, names already taken, a file that
 * cannot be read. FaultyFolder and UnreadableFolder wrap a real data folder and throw at chosen
 * calls, so the record and the settings meet the fault through the interface they normally use.
 * Results are read back from three places: the folder's bytes, the log, and the messages
 * NoticeBoard has told the player. One test leaves files aside and checks that an exception in a
 * button press is reported the same way.
 */
using System.Text;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;
using Vtb.Testing;

namespace Vtb.Game.Tests.Player;

/// <summary>A data folder whose copies, moves or writes can be made to fail, as a full or read-only disk does.</summary>
sealed class FaultyFolder(IDataFolder inner) : IDataFolder
{
    /// <summary>
    /// FailCopies stops Move and CreateNew, the two calls that bring a file under a new name;
    /// FailWrites stops WriteText and WriteBytes. They are separate so that a test can refuse the
    /// backup while the file itself could still be overwritten.
    /// </summary>
    public bool FailCopies, FailWrites;
    /// <summary>When set, only writes to files whose name holds this text fail.</summary>
    public string? FailWritesTo;
    public string Location => inner.Location;
    public bool Exists(string name) => inner.Exists(name);
    public bool IsFolder(string name) => inner.IsFolder(name);
    public string ReadText(string name) => inner.ReadText(name);
    public byte[] ReadBytes(string name) => inner.ReadBytes(name);
    /// <summary>
    /// Goes through WriteBytes so that text writes obey the same switches.
    /// </summary>
    public void WriteText(string name, string text) => WriteBytes(name, Encoding.UTF8.GetBytes(text));
    public void WriteBytes(string name, byte[] bytes)
    {
        // && binds tighter than ||, so FailWrites fails every write whatever the name, and
        // FailWritesTo counts only when it is set. The throw comes before the inner call, so a
        // failed write leaves the old content untouched.
        if (FailWrites || FailWritesTo != null && name.Contains(FailWritesTo)) throw new IOException("No space left on device");
        inner.WriteBytes(name, bytes);
    }
    public void Delete(string name) => inner.Delete(name);
    public void Move(string name, string newName)
    {
        if (FailCopies) throw new IOException("No space left on device");
        inner.Move(name, newName);
    }
    public void CreateNew(string name, byte[] bytes)
    {
        if (FailCopies) throw new IOException("No space left on device");
        inner.CreateNew(name, bytes);
    }
}

public class SaveFilesTests
{
    /// <summary>
    /// Builds the world without loading its scene. The caller puts its files into the folder first
    /// and then calls LoadSceneNow(0), which creates the record.
    /// </summary>
    static (World World, FaultyFolder Data, MemoryLog Log) RecordWorld(FaultyFolder data)
    {
        var log = new MemoryLog();
        var world = HeadlessGame.BareWorld(data, 3, log);
        world.RegisterScene(0, "record", s =>
        {
            PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
            s.Root.Add(new Node("SkillMag")).AddBehaviour(new SkillEquipment());
        });
        return (world, data, log);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_copied_aside_is_never_overwritten_until_it_can_be()
    {
        // Only copies fail here and writes would succeed, so nothing but the record's own
        // restraint keeps the damaged file from being overwritten.
        var data = new FaultyFolder(new MemoryDataFolder()) { FailCopies = true };
        var damaged = Encoding.UTF8.GetBytes(Fixtures.PlayerFile(Fixtures.CurrentPlayerText).Replace("\"bgm_\":1", "\"bgm_\":\"on\""));
        data.WriteBytes(PlayerRecord.PlayerFile, damaged);
        var (world, _, log) = RecordWorld(data);
        world.LoadSceneNow(0);
        var p = world.Instance<PlayerRecord>()!;
        Assert.Equal("小花", p.Vtuber名稱); // what could be read goes on

        // The first argument is a difference that takes the funds to 1: from 54321 it is -54320.
        // Claiming the reward makes the record try to save, which must be refused while no copy
        // exists.
        p.ClaimEditReward(1 - p.資金, 0);
        Assert.Equal(damaged, data.ReadBytes(PlayerRecord.PlayerFile));
        Assert.NotEqual("", p.SaveProblem);
        // A refused save must not leave the success line in the log.
        Assert.DoesNotContain("已存檔。", log.Lines);
        Assert.Contains(NoticeBoard.Told(world), m => m.StartsWith("存檔損毀") && m.Contains("無法另存備份"));
        Assert.Contains(NoticeBoard.Told(world), m => m.StartsWith("無法存檔"));

        // Once a copy can be made, the next save makes it and then replaces the file.
        data.FailCopies = false;
        p.Save();
        Assert.Equal(damaged, data.ReadBytes("Vtbplayerdata.json.damaged-20260101-120000"));
        // Check returns null when it finds no problem, so the damaged file has now been replaced
        // by a good one.
        Assert.Null(SaveFiles.Check(data.ReadBytes(PlayerRecord.PlayerFile), out _));
        Assert.Equal("", p.SaveProblem);
        Assert.Contains(NoticeBoard.Told(world), m => m.StartsWith("存檔恢復"));
    }

    [Fact]
    public void A_save_that_keeps_failing_says_so_once_and_never_reports_success()
    {
        var data = new FaultyFolder(new MemoryDataFolder());
        var (world, _, log) = RecordWorld(data);
        world.LoadSceneNow(0);
        var p = world.Instance<PlayerRecord>()!;
        // Starting up may already have logged successful saves, so later counts are compared with
        // this number and not with zero.
        int saved = log.Lines.Count(l => l == "已存檔。");
        data.FailWrites = true;
        for (int i = 0; i < 3; i++) p.Save();
        Assert.Equal(saved, log.Lines.Count(l => l == "已存檔。"));
        // The log records each of the three failures, while the player gets a single notice that
        // includes the exception's own text.
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("warning: 無法寫入檔案 Vtbplayerdata.json")));
        Assert.Single(NoticeBoard.Told(world), m => m.StartsWith("無法存檔") && m.Contains("No space left on device"));
        Assert.True(world.FindNode<Panel>(NoticeBoard.DialogName)!.ActiveSelf);
    }

    [Fact]
    public void A_data_folder_deleted_while_playing_is_made_again_at_the_next_save_and_the_player_told()
    {
        using var game = new HeadlessGame(w => w.RegisterScene(0, "record", s => PlayerRecord.CreateIn(s.Root, new PlayerDefaults())));
        game.Load(0);
        var p = game.World.Instance<PlayerRecord>()!;
        Directory.Delete(game.DataDir, recursive: true);
        // A changed amount, not an explicit Save call, has to be enough to bring the folder and
        // the file back.
        p.ClaimEditReward(77 - p.資金, 0);
        Assert.True(File.Exists(Path.Combine(game.DataDir, "Vtbplayerdata.json")));
        Assert.Contains(NoticeBoard.Told(game.World), m => m.StartsWith("存檔資料夾不見了"));
        Assert.Equal("", p.SaveProblem);
    }

    /// <summary>
    /// A temporary file replaces its target only if its content is complete and it is newer than
    /// the target; otherwise it is deleted. Each pair of files below breaks at most one of these
    /// conditions.
    /// </summary>
    [Fact]
    public void The_start_sweep_finishes_a_complete_newer_temp_and_deletes_the_rest()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-sweep-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string F(string n) => Path.Combine(dir, n);
            File.WriteAllText(F("Vtbplayerdata.json"), "{\"old\":1}");
            // Set five minutes back so that the temporary file written next is clearly the newer
            // one, whatever the precision of the file system's times.
            File.SetLastWriteTimeUtc(F("Vtbplayerdata.json"), DateTime.UtcNow.AddMinutes(-5));
            File.WriteAllText(F("Vtbplayerdata.json.0123abcd.tmp"), "{\"new\":2}");     // complete, newer: the rename was cut
            File.WriteAllText(F("VTBtime.json"), "{\"curtime\":1}");
            File.WriteAllText(F("VTBtime.json.00000000.tmp"), "{\"curti");                // half written
            File.WriteAllText(F("settings.json"), "{\"a\":1}");
            File.WriteAllText(F("settings.json.ffffffff.tmp"), "{\"a\":0}");
            File.SetLastWriteTimeUtc(F("settings.json.ffffffff.tmp"), DateTime.UtcNow.AddMinutes(-5)); // older than its file
            File.WriteAllText(F("VtbCloudSession.json.1234abcd.tmp"), "{\"refreshTo");    // a token half written
            File.WriteAllText(F("notes.tmp"), "not ours");

            // The sweep leaves the judgement of completeness to this callback, which looks at the
            // bytes and ignores the first argument.
            var done = new DiskDataFolder(dir).SweepTemps((_, b) => SaveFiles.IsComplete(b));

            Assert.Equal("{\"new\":2}", File.ReadAllText(F("Vtbplayerdata.json")));
            Assert.Equal("{\"curtime\":1}", File.ReadAllText(F("VTBtime.json")));
            Assert.Equal("{\"a\":1}", File.ReadAllText(F("settings.json")));
            // notes.tmp lacks the pattern of file name, eight hex digits and .tmp, so the sweep
            // must leave it alone.
            Assert.Equal(["notes.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName).ToArray());
            // One temporary file moved into place and three deleted: those of VTBtime, settings
            // and VtbCloudSession.
            Assert.Equal(4, done.Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_exception_in_a_press_is_logged_with_its_stack_the_player_told_and_play_goes_on()
    {
        using var game = new HeadlessGame(w => w.RegisterScene(0, "s", s =>
        {
            var b = s.Root.Add(new Button("faulty", "壞掉的按鈕"));
            b.Clicked += () => throw new InvalidOperationException("boom");
        }));
        // With this off, an exception inside RunGuarded is logged and play continues; otherwise it
        // would end the test.
        game.World.RethrowErrors = false;
        // Connects the world's errors to the notice board, so a logged fault also reaches the
        // player.
        NoticeBoard.AttachErrors(game.World);
        game.Load(0);
        var button = game.Find<Button>("faulty");
        game.World.RunGuarded("input", () => button.Press());
        // A second fault before the notice is read (the notice takes the presses, so not through the button).
        game.World.RunGuarded("input", () => throw new InvalidOperationException("boom"));
        game.Step(3);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("error: input: boom") && l.Contains("InvalidOperationException") && l.Contains(" at "));
        // Both faults are logged, but they share one notice because the first has not been
        // dismissed yet.
        Assert.Equal(2, game.Log.Lines.Count(l => l.StartsWith("error: input: boom")));
        Assert.Single(NoticeBoard.Told(game.World));
        Assert.True(game.Shown(NoticeBoard.DialogName));
        game.Click(NoticeBoard.OkName);
        Assert.False(game.Shown(NoticeBoard.DialogName));
        // After the notice has been closed, the same fault must open it again, so it is held back
        // only while the earlier one is showing.
        game.World.RunGuarded("input", () => button.Press());
        Assert.True(game.Shown(NoticeBoard.DialogName));
    }
}

public class KeptCopyNameTests
{
    /// <summary>
    /// The plain name is taken by a folder and -2 by a file, so the copy has to go to -3. A check
    /// that looked only for files would miss the folder.
    /// </summary>
    [Fact]
    public void A_taken_kept_name_even_a_folder_is_never_written_over_the_next_free_one_is_used()
    {
        using var w = new PlayerWorld();
        Directory.CreateDirectory(Path.Combine(w.DataDir, "Vtbplayerdata.json.damaged-20260101-120000"));
        File.WriteAllText(Path.Combine(w.DataDir, "Vtbplayerdata.json.damaged-20260101-120000-2"), "an earlier copy");
        w.Data.WriteText(PlayerRecord.PlayerFile, "garbage");
        w.Start();
        Assert.Equal("an earlier copy", File.ReadAllText(Path.Combine(w.DataDir, "Vtbplayerdata.json.damaged-20260101-120000-2")));
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(w.DataDir, "Vtbplayerdata.json.damaged-20260101-120000-3")));
        Assert.Null(SaveFiles.Check(File.ReadAllBytes(Path.Combine(w.DataDir, "Vtbplayerdata.json")), out _));
    }

    /// <summary>
    /// The stored volume of 0.3 differs from the default of 1, so reading 1 proves that the
    /// defaults were used. As the bytes cannot be read, the file is moved aside whole, and its
    /// content is checked through the inner folder.
    /// </summary>
    [Fact]
    public void Unreadable_settings_start_the_game_with_the_defaults_and_the_file_moved_aside()
    {
        var inner = new MemoryDataFolder();
        inner.WriteText(Vtb.Game.Shell.GameSettings.FileName, "{\"musicVolume\":0.3}");
        var data = new UnreadableFolder(inner, "settings.json");
        using var world = HeadlessGame.BareWorld(data, 3);
        var settings = Vtb.Game.Shell.GameSettings.Load(world);
        Assert.Equal(1f, settings.MusicVolume);
        Assert.Equal("{\"musicVolume\":0.3}", inner.ReadText("settings.json.damaged-20260101-120000"));
        // Moving the file away frees its name, so settings can be saved again in the same session.
        Assert.True(settings.Save(world));
        Assert.Contains(NoticeBoard.Told(world), m => m.StartsWith("存檔損毀：設定檔"));
    }

    /// <summary>
    /// Refuses to read one named file until a Move takes place. Exists still reports that file, so
    /// the loader finds it and fails only on reading.
    /// </summary>
    sealed class UnreadableFolder(MemoryDataFolder inner, string unreadable) : IDataFolder
    {
        public string Location => inner.Location;
        public bool Exists(string name) => inner.Exists(name);
        public bool IsFolder(string name) => false;
        public string ReadText(string name) => Encoding.UTF8.GetString(ReadBytes(name));
        /// <summary>
        /// The name is normalized before it is compared, and ReadText comes through here as well,
        /// so both ways of reading are refused.
        /// </summary>
        public byte[] ReadBytes(string name) =>
            DataNames.Normalize(name) == unreadable ? throw new UnauthorizedAccessException("Permission denied") : inner.ReadBytes(name);
        public void WriteText(string name, string text) => inner.WriteText(name, text);
        public void WriteBytes(string name, byte[] bytes) => inner.WriteBytes(name, bytes);
        public void Delete(string name) => inner.Delete(name);
        public void Move(string name, string newName)
        {
            // The move comes first: if it throws, the file is still in place and stays unreadable.
            inner.Move(name, newName);
            unreadable = ""; // what replaces it is the game's own, readable file
        }
        public void CreateNew(string name, byte[] bytes) => inner.CreateNew(name, bytes);
    }
}
