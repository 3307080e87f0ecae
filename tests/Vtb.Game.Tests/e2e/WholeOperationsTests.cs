/*
 * Checks that saving is all or nothing by playing random operations and comparing the save files
 * as plain text. Run owns the world and its data folder wrapper, Choose picks an operation that is
 * possible now, and Play performs it and returns the states a restart may find. The main test adds
 * the finished result where it is acceptable, restarts the game on the same folder and looks for
 * the files in that set. When a kill is armed, DyingFolder freezes the real folder at one write
 * and sends the rest to a shadow copy, so the cut-off and the completed state can both be read.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Tests.Scenes;
using Vtb.Game.Training;
using Vtb.Game.Video;

namespace Vtb.Game.Tests.E2e;

/// <summary>
/// Random runs of the player's operations on the real main screen, with the game "killed" at random writes
/// inside an operation and quit between and inside operations. After every restart the save files (player,
/// skills, draw history) must equal the state before the operation or after it whole, never a mix.
/// </summary>
public sealed class WholeOperationsTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The order matters: State joins the files one per line in this order, and Diff uses the line
    /// index to find the name again, so each file has to be a single line.
    /// </summary>
    static readonly string[] Watched = [PlayerRecord.PlayerFile, PlayerRecord.SkillFile, DrawHistory.FileName];

    /// <summary>
    /// The data folder of a game that dies at a chosen write: that write and every later one never reach the
    /// disk. The game goes on in memory against a copy of the folder taken at that moment, so the copy ends up
    /// with what the whole operation would have saved.
    /// </summary>
    internal sealed class DyingFolder(string dir, string shadowDir) : IDataFolder
    {
        readonly DiskDataFolder disk = new(dir);
        DiskDataFolder? shadow;
        /// <summary>
        /// Writes still let through before the death; negative means that none is armed.
        /// </summary>
        int writesLeft = -1;

        public bool Dead => shadow != null;

        /// <summary>Dies at the next <paramref name="writes"/>-th write from now (0: the very next one).</summary>
        public void DieAfter(int writes) => writesLeft = writes;

        /// <summary>
        /// Evaluated on each call, so a write that triggers the death in Mutating already goes to
        /// the shadow.
        /// </summary>
        IDataFolder Now => (IDataFolder?)shadow ?? disk;

        /// <summary>
        /// Runs ahead of each changing call and counts down. With DieAfter(2) the first call finds
        /// 2 and the second 1, and both reach the disk; the third finds 0 and makes the copy before
        /// its write is done, so the disk keeps two writes and the shadow gets them all.
        /// </summary>
        void Mutating()
        {
            if (shadow != null || writesLeft < 0) return;
            if (writesLeft-- > 0) return;
            Directory.CreateDirectory(shadowDir);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(shadowDir, Path.GetFileName(f)), overwrite: true);
            shadow = new DiskDataFolder(shadowDir);
        }

        public string Location => Now.Location;
        public bool Exists(string name) => Now.Exists(name);
        public string ReadText(string name) => Now.ReadText(name);
        public byte[] ReadBytes(string name) => Now.ReadBytes(name);
        public bool IsFolder(string name) => Now.IsFolder(name);
        public void WriteText(string name, string text) { Mutating(); Now.WriteText(name, text); }
        public void WriteBytes(string name, byte[] bytes) { Mutating(); Now.WriteBytes(name, bytes); }
        public void Delete(string name) { Mutating(); Now.Delete(name); }
        public void Move(string name, string newName) { Mutating(); Now.Move(name, newName); }
        public void CreateNew(string name, byte[] bytes) { Mutating(); Now.CreateNew(name, bytes); }
    }

    /// <summary>
    /// A missing file reads as a dash, so a file that appears or vanishes changes the state too.
    /// </summary>
    static string State(string dir) => string.Join("\n", Watched.Select(f =>
    {
        // A leading slash would make Path.Combine treat the name as rooted and drop the folder.
        var path = Path.Combine(dir, f.TrimStart('/'));
        return File.Exists(path) ? File.ReadAllText(path) : "-";
    }));

    /// <summary>
    /// Gives the state in which only the bgm_ switch differs: 0 becomes 1, otherwise 1 becomes 0.
    /// Text without either form comes back unchanged.
    /// </summary>
    static string WithMusicFlipped(string state) =>
        state.Contains("\"bgm_\":0") ? state.Replace("\"bgm_\":0", "\"bgm_\":1") : state.Replace("\"bgm_\":1", "\"bgm_\":0");

    /// <summary>
    /// Training and editing are split into a start and a finish so that a quit or a kill can fall
    /// between them.
    /// </summary>
    enum Op { Draw, EndDay, StartTraining, FinishTraining, StartEdit, FinishEdit, Setting, SettingInTallyThenQuit }

    sealed class Run : IDisposable
    {
        readonly string dir, shadowDir;
        readonly PlayerDefaults defaults;
        readonly ulong seed;
        public DyingFolder Folder = null!;
        public MainWorld World = null!;
        /// <summary>
        /// True between the start and finish steps, when Choose offers nothing but the finish.
        /// Start clears both, since a restart drops whatever was in progress.
        /// </summary>
        public bool Training, Editing;

        public Run(string dir, PlayerDefaults defaults, ulong seed)
        {
            (this.dir, this.defaults, this.seed) = (dir, defaults, seed);
            shadowDir = dir + "-after";
            Start();
        }

        public string ShadowDir => shadowDir;
        public string DataDir => dir;

        public void Start()
        {
            // A shadow left by an earlier kill would mix old files into the next copy.
            if (Directory.Exists(shadowDir)) Directory.Delete(shadowDir, true);
            World = new MainWorld(defaults, seed, dataDir: dir, wrapData: _ => Folder = new DyingFolder(dir, shadowDir));
            World.Game.FrameTime = 0.05f;
            World.DismissTips();
            Training = Editing = false;
        }

        /// <summary>A quit as the window does it (the last whole state once more), or a kill, then the next start.</summary>
        public void Restart(bool quit)
        {
            // After a death this save would only reach the shadow, and a killed game gets no
            // chance to save.
            if (quit && !Folder.Dead) World.Record.SaveLastWhole();
            World.Dispose();
            Start();
        }

        public void Dispose()
        {
            World.Dispose();
            if (Directory.Exists(shadowDir)) Directory.Delete(shadowDir, true);
        }
    }

    /// <summary>
    /// Plays 40 runs of 14 steps, 560 operations. The random choices and the world take their seeds
    /// from r, so the run and step in a violation lead back to the same sequence; the Guid only
    /// names the folder.
    /// </summary>
    [Fact]
    public void After_every_restart_the_saves_hold_a_prefix_of_whole_operations()
    {
        int runs = 40, operations = 0, restarts = 0, kills = 0;
        var violations = new List<string>();
        for (int r = 0; r < runs; r++)
        {
            var rng = new Random(100 + r);
            var dir = Path.Combine(Path.GetTempPath(), "vtb-whole-" + Guid.NewGuid().ToString("N"));
            var defaults = new PlayerDefaults
            {
                StorySection = 1, Vtuber名稱 = "小星", 資金 = 300_000, V點數 = 40_000, Stamina = 5, 總訂閱數 = 500,
                ReadyEditVideo = string.Join('□', "晚安歌回", 1234, 20, 20, 20, 20, 1),
            };
            try
            {
                using var run = new Run(dir, defaults, (ulong)(7 + r));
                int daysEnded = 0;
                var state = State(dir);
                for (int step = 0; step < 14; step++)
                {
                    var op = Choose(run, rng, daysEnded);
                    var before = state;
                    // A kill somewhere inside the operation, at one of the first dozen writes (a draw makes eleven).
                    bool kill = rng.NextDouble() < 0.4;
                    // Gives 0 to 11. An operation with fewer writes than that survives, and the
                    // count is disarmed below.
                    if (kill) run.Folder.DieAfter(rng.Next(0, 12));
                    var allowed = Play(run, op, rng, before);
                    if (op == Op.EndDay) daysEnded++;
                    operations++;
                    // After a death the whole result is in the shadow, because the game played on
                    // there; the disk holds just the part before the kill.
                    var after = run.Folder.Dead ? State(run.ShadowDir) : State(dir);
                    bool died = run.Folder.Dead;
                    // For the switch inside the tally, the state after it is not added: the
                    // restart has to find the earlier state with just the music flipped, so the
                    // unfinished day must leave no trace.
                    if (op != Op.SettingInTallyThenQuit) allowed.Add(after);
                    else if (died) allowed.Add(before); // killed before its switch reached the disk
                    // Disarmed before Restart, or a leftover count could make the quit's own save
                    // die.
                    run.Folder.DieAfter(-1);
                    kills += died ? 1 : 0;
                    if (died || op == Op.SettingInTallyThenQuit || rng.NextDouble() < 0.25)
                    {
                        run.Restart(quit: !died);
                        restarts++;
                        // Read after the new start, so whatever that start does to the files is
                        // included; it also becomes the next step's state before.
                        state = State(dir);
                        if (!allowed.Contains(state)) violations.Add($"run {r} step {step} {op}{(died ? " killed" : " quit")}: before " + Diff(before, state) + " after " + Diff(after, state));
                        // Nothing the start found half-done may be left.
                        Assert.False(File.Exists(Path.Combine(dir, SaveFiles.UnitMarker)));
                    }
                    else state = after;
                }
            }
            finally
            {
                if (Directory.Exists(dir)) Directory.Delete(dir, true);
            }
        }
        output.WriteLine($"runs {runs}, operations {operations}, restarts {restarts} ({kills} of them kills), violations {violations.Count}");
        foreach (var v in violations.Take(10)) output.WriteLine(v);
        // With too few kills or restarts an empty violation list would prove nothing.
        Assert.True(kills > 20 && restarts > 40, $"kills {kills}, restarts {restarts}");
        Assert.Empty(violations);
    }

    /// <summary>
    /// Names each watched file that differs and shows up to 120 characters of both versions,
    /// starting 20 before the first difference: a common prefix of 50 starts at 30, one of 5 at 0.
    /// </summary>
    static string Diff(string before, string got)
    {
        var a = before.Split('\n');
        var b = got.Split('\n');
        return string.Join(" | ", Enumerable.Range(0, Math.Min(a.Length, b.Length)).Where(i => a[i] != b[i])
            .Select(i => Watched[i] + ": " + b[i][Math.Max(0, Common(a[i], b[i]) - 20)..][..Math.Min(120, b[i].Length - Math.Max(0, Common(a[i], b[i]) - 20))] + " (was " + a[i][Math.Max(0, Common(a[i], b[i]) - 20)..][..Math.Min(120, a[i].Length - Math.Max(0, Common(a[i], b[i]) - 20))] + ")"));
    }

    static int Common(string a, string b)
    {
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        return i;
    }

    static Op Choose(Run run, Random rng, int daysEnded)
    {
        if (run.Training) return Op.FinishTraining;
        if (run.Editing) return Op.FinishEdit;
        var game = run.World.Game;
        var choices = new List<Op> { Op.Draw, Op.Setting, Op.StartTraining };
        // EndDay is listed twice to double its chance. The limit of 12 keeps a run short of the
        // fifteenth day, whose tally leads to the story scene instead of the next day.
        if (daysEnded < 12) choices.AddRange([Op.EndDay, Op.EndDay, Op.SettingInTallyThenQuit]);
        // An edit is offered only with a stream waiting and its price in funds and stamina at
        // hand, because StartEdit asserts that its button can be clicked.
        if (run.World.Record.ReadyEditVideo != PendingStream.EmptyText && run.World.Record.資金 >= VideoEditor.NormalEditFunds
            && run.World.Record.Stamina >= VideoEditor.NormalEditStamina) choices.Add(Op.StartEdit);
        _ = game;
        return choices[rng.Next(choices.Count)];
    }

    // Plays one operation through the controls and returns the states a restart may find besides the whole result.
    static HashSet<string> Play(Run run, Op op, Random rng, string before)
    {
        var w = run.World;
        var game = w.Game;
        var allowed = new HashSet<string> { before };
        // A first-visit tip closed on the way is a whole operation of its own (it saves that it was seen).
        void CloseTips()
        {
            w.DismissTips();
            allowed.Add(run.Folder.Dead ? State(run.ShadowDir) : State(run.DataDir));
        }
        switch (op)
        {
            case Op.Draw:
                Assert.True(game.Click("main_gatcha"));
                CloseTips();
                var buttons = new[] { DrawPanel.SingleName, DrawPanel.TenName, DrawPanel.GoldSingleName, DrawPanel.GoldTenName }
                    .Where(b => game.Find<Button>(b).CanPress).ToArray();
                if (buttons.Length > 0)
                {
                    Assert.True(game.Click(buttons[rng.Next(buttons.Length)]));
                    game.RunUntil(() => game.Shown(DrawPanel.ResultName), 10, "the draw result");
                    game.Click(DrawPanel.ResultConfirmName);
                }
                game.Click(DrawPanel.ReturnName);
                break;
            case Op.EndDay:
                Assert.True(DayEnd.Click(game));
                game.RunUntil(() => game.Find<Button>("nextStep_b").CanPress, 10, "the tally");
                Assert.True(game.Click("nextStep_b"));
                game.RunFor(0.5f);
                break;
            case Op.SettingInTallyThenQuit:
                // 結束今天, then at some moment of the tally Esc, a sound switch, and the game is closed.
                Assert.True(DayEnd.Click(game));
                game.RunFor((float)rng.NextDouble() * 3f);
                w.Game.World.HandleEscape();
                Assert.True(game.Click("settings_bgm"));
                // Drops the state before as well; the caller puts it back if the game was killed.
                allowed.Clear();
                allowed.Add(WithMusicFlipped(before));
                break;
            case Op.Setting:
                w.Game.World.HandleEscape();
                Assert.True(game.Click("settings_bgm"));
                game.Click("settings_close");
                break;
            case Op.StartTraining:
                Assert.True(game.Click("main_training"));
                CloseTips();
                var rows = Enumerable.Range(0, 18).Where(i => game.Find<Button>(TrainingPanel.RowButton(i)).CanPress).ToArray();
                // No row can be started, so Training stays false and the next step chooses freely.
                if (rows.Length == 0)
                {
                    game.Click(TrainingPanel.ReturnName);
                    break;
                }
                Assert.True(game.Click(TrainingPanel.RowButton(rows[rng.Next(rows.Length)])));
                run.Training = true;
                break;
            case Op.FinishTraining:
                game.RunUntil(() => game.Find<Button>(TrainingPanel.ReturnName).CanPress, 15, "the training");
                game.RunFor(0.7f);
                game.Click(TrainingPanel.ReturnName);
                run.Training = false;
                break;
            case Op.StartEdit:
                Assert.True(game.Click("main_video"));
                CloseTips();
                Assert.True(game.Click("一般剪輯_but"));
                run.Editing = true;
                break;
            case Op.FinishEdit:
                game.RunUntil(() => game.Shown("下一步_button"), 30, "the upload");
                Assert.True(game.Click("下一步_button"));
                game.RunUntil(() => game.Find<Button>(VideoPanel.RewardButton).CanPress, 10, "the reward");
                Assert.True(game.Click(VideoPanel.RewardButton));
                game.Step();
                run.Editing = false;
                break;
        }
        return allowed;
    }
}
