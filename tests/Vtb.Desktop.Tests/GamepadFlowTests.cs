using Vtb.Desktop.Input;
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Avatar;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Story;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The real game played with a synthetic gamepad only: every frame the hit map is filled by the layout walk,
/// then the keyboard router and the pad router run as in the window. Controls are reached by steering the
/// focus with the D-pad, never by name, so the directional focus itself is under test.
/// </summary>
public sealed class GamepadFlowTests : IDisposable
{
    readonly HeadlessGame game;
    readonly HitMap hits = new();
    readonly InputRouter keys;
    readonly GamepadRouter pad;
    readonly List<float> shakes = [];

    public GamepadFlowTests()
    {
        game = new HeadlessGame(w =>
        {
            w.SetService<ICloudDatabase>(new VersionOnly());
            w.SetService<IRumble>(new RecordingRumble(shakes));
            GameScenes.Register(w);
        }, seed: 7)
        { FrameTime = 0.1f };
        keys = new InputRouter(hits, () => game.World.HandleEscape());
        pad = new GamepadRouter(keys, hits, () => game.World.HandleEscape())
        {
            OpenTextEntry = f => ScreenKeyboard.Open(game.World, f, systemKeyboard: false, n => keys.SetFocus(n, true)),
        };
    }

    public void Dispose() => game.Dispose();

    World World => game.World;
    int Scene => World.Scene?.Index ?? -1;

    void Frame(PadButtons held = PadButtons.None)
    {
        LayoutWalk.Fill(hits, World);
        keys.Update(new InputFrame(default, default), (x, y) => (x, y));
        pad.Update(new PadState(true, held), game.FrameTime);
        // A held shoulder reaches the story as the window reports it: the held Ctrl.
        World.Keys.Set(Key.Control, pad.ShoulderHeld);
        game.Step();
    }

    void Tap(PadButtons b)
    {
        Frame(b);
        Frame();
    }

    void FramesUntil(Func<bool> done, int max, string what)
    {
        for (int i = 0; i < max && !done(); i++) Frame();
        Assert.True(done(), "still waiting: " + what);
    }

    /// <summary>Moves the focus to a control with the D-pad, one step towards it at a time.</summary>
    void SteerTo(string name)
    {
        var target = game.Find(name);
        FramesUntil(() => keys.Focusables().Contains(target), 100, name + " to be focusable");
        var path = new List<string>();
        for (int step = 0; step < 40; step++)
        {
            if (keys.Focused == target) return;
            if (keys.Focused == null) { Tap(PadButtons.Down); continue; }
            Assert.True(hits.TryGetRect(keys.Focused, out var from));
            Assert.True(hits.TryGetRect(target, out var to));
            float dx = to.X + to.Width / 2 - (from.X + from.Width / 2), dy = to.Y + to.Height / 2 - (from.Y + from.Height / 2);
            var before = keys.Focused;
            // Along the axis with the larger gap first; when that way is blocked, the other.
            // As a player would: straight at it when it is in line, else along the longer way first.
            bool overX = to.X < from.X + from.Width && from.X < to.X + to.Width, overY = to.Y < from.Y + from.Height && from.Y < to.Y + to.Height;
            bool horizontal = overY || !overX && MathF.Abs(dx) >= MathF.Abs(dy);
            var first = horizontal ? (dx > 0 ? PadButtons.Right : PadButtons.Left) : (dy > 0 ? PadButtons.Down : PadButtons.Up);
            var second = horizontal ? (dy > 0 ? PadButtons.Down : PadButtons.Up) : (dx > 0 ? PadButtons.Right : PadButtons.Left);
            Tap(first);
            if (keys.Focused == before) Tap(second);
            path.Add($"{first}/{second}->{keys.Focused?.Name}@{(hits.TryGetRect(keys.Focused!, out var q) ? q : default)}");
            Assert.True(keys.Focused != before, $"the D-pad cannot leave {before?.Name} towards {name}");
        }
        Assert.True(target == keys.Focused, $"cannot reach {name} at {(hits.TryGetRect(target, out var t) ? t : default)}: " + string.Join(" ", path.Take(8)));
    }

    void Press(string name)
    {
        SteerTo(name);
        Tap(PadButtons.A);
    }

    /// <summary>Types Latin letters on the game's own on-screen keyboard, then Start for done.</summary>
    void TypeOnScreen(string field, string text)
    {
        Press(field);
        FramesUntil(() => game.Shown(ScreenKeyboard.PanelName), 5, "the on-screen keyboard");
        string[] rows = ["1234567890", "qwertyuiop", "asdfghjkl@", "zxcvbnm.-_"];
        foreach (var c in text)
        {
            int row = Array.FindIndex(rows, r => r.Contains(c));
            Press($"{ScreenKeyboard.PanelName}_{row}_{rows[row].IndexOf(c)}");
        }
        Assert.Equal(game.Text(field), game.Text(ScreenKeyboard.PanelName + "_preview"));
        Tap(PadButtons.Start);
        Frame();
        Assert.False(game.Shown(ScreenKeyboard.PanelName));
    }

    void DismissTips()
    {
        foreach (var topic in new[] { "直播", "剪輯", "訓練", "角色" })
            for (int i = 0; i < 20 && game.Shown("tips_" + topic); i++) Press("tips_" + topic + "_next");
    }

    [Fact]
    public void A_new_run_starts_a_name_is_typed_on_the_screen_keyboard_and_the_story_reads_to_the_main_screen()
    {
        game.Load(TitleScene.SceneNumber);
        FramesUntil(() => game.Find<Button>(TitleScene.StartButton).CanPress, 100, "the start button");
        Press(TitleScene.StartButton);
        FramesUntil(() => Scene == CreationScene.SceneNumber, 100, "the creation screen");

        Press("配件_plus");
        Tap(PadButtons.RightShoulder); // the shoulders switch the tabs
        Assert.True(game.Shown("creation_colours"));
        Assert.False(game.Shown("creation_parts"));
        Tap(PadButtons.LeftShoulder);
        Assert.True(game.Shown("creation_parts"));
        TypeOnScreen("inputfield", "ava");
        Assert.Equal("ava", game.Text("inputfield"));
        // Done is the field's Enter: the form asks to confirm the name straight away.
        Assert.True(game.Shown("comfirmpanel_"));
        Press("confirm_accept");
        Assert.Equal("ava", World.Instance<PlayerRecord>()!.Vtuber名稱);

        FramesUntil(() => Scene == StoryScene.SceneNumber, 100, "the prologue");
        Frame();
        var reader = World.FindObjectOfType<Vtb.Game.Story.StoryFlowchart>()!;
        // A reads on; Y opens the backlog and B closes it; a held shoulder fast-forwards.
        int lines = reader.Runner.Backlog.Count;
        for (int i = 0; i < 6; i++) Tap(PadButtons.A);
        Assert.True(reader.Runner.Backlog.Count > lines, "A did not read on");
        Tap(PadButtons.Y);
        Assert.True(game.Shown("story_backlog"));
        Tap(PadButtons.B);
        Assert.False(game.Shown("story_backlog"));
        lines = reader.Runner.Backlog.Count;
        for (int i = 0; i < 30; i++) Frame(PadButtons.RightShoulder);
        Assert.True(reader.Runner.Backlog.Count > lines + 5, "a held shoulder did not fast-forward");
        for (int i = 0; i < 3000 && Scene == StoryScene.SceneNumber; i++) Tap(PadButtons.A);
        FramesUntil(() => Scene == MainScene.SceneNumber, 100, "the main screen");
    }

    [Fact]
    public void A_day_is_played_on_the_pad_a_stream_answered_with_the_face_buttons_a_draw_with_x_and_the_day_ended()
    {
        foreach (var f in Directory.GetFiles(Path.Combine(XvfbFixture.RepoRoot(), "tools", "tour-fixtures", "midrun")))
            File.Copy(f, Path.Combine(game.DataDir, Path.GetFileName(f)));
        game.Load(MainScene.SceneNumber);
        Frame();
        var record = World.Instance<PlayerRecord>()!;
        int days = record.Days;
        float points = record.V點數;

        Press("main_live");
        DismissTips();
        Press("EventPage_遊戲");
        Press("normalButton");
        TypeOnScreen("EventPage_name", "pad");
        Press("startLive");
        FramesUntil(() => Scene == LiveScene.SceneNumber, 100, "the stream");
        var m = World.FindObjectOfType<LiveStreamManager>()!;
        var face = new[] { PadButtons.A, PadButtons.B, PadButtons.X, PadButtons.Y };
        int answered = 0;
        for (int i = 0; i < 20000 && !m.Settled; i++)
        {
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show"))
            {
                // Each answer in turn, so every face button is used.
                Tap(face[answered++ % 4]);
                Assert.False(m.QuestionOpen);
            }
            else Frame();
        }
        Assert.True(m.Settled, "the stream never settled");
        Assert.True(answered >= 1);
        // The super chats shook the pad.
        Assert.True(m.SuperChatTotal > 0, "this seed's stream has no super chat");
        Assert.NotEmpty(shakes);
        FramesUntil(() => game.Find<Button>("Collect_but").CanPress, 100, "the collect button");
        Press("Collect_but");
        FramesUntil(() => Scene == MainScene.SceneNumber, 100, "the main screen");
        Frame();
        Assert.True(record.V點數 > points);

        Press("main_gatcha");
        float before = record.V點數;
        Tap(PadButtons.X); // a single draw
        FramesUntil(() => game.Shown(DrawPanel.ResultName), 100, "the draw result");
        Assert.Equal(before - 1300, record.V點數);
        Press(DrawPanel.ResultConfirmName);
        Tap(PadButtons.B); // back to the main screen
        FramesUntil(() => !game.Shown(DrawPanel.PanelName), 20, "the draw panel to close");

        Press(MainScene.EndDayButton);
        Frame();
        // With stamina left the game asks first.
        if (game.Shown(MainScene.EndDayConfirm)) Press(MainScene.EndDayConfirm + "_yes");
        FramesUntil(() => game.Find<Button>("nextStep_b").CanPress, 100, "the tally");
        Press("nextStep_b");
        Frame();
        Assert.Equal(days + 1, record.Days);
    }

    sealed class RecordingRumble(List<float> shakes) : IRumble
    {
        public void Rumble(float strength, float seconds) => shakes.Add(strength);
    }

    /// <summary>A store holding only the current version and no announcement: the title lets the player start.</summary>
    sealed class VersionOnly : ICloudDatabase
    {
        public Task<DataReadResult> ReadAsync(string path)
        {
            string? value = path switch { "VersionID" => GameVersion.Current.ToString(), "Ann" => "0", _ => null };
            return Task.FromResult(new DataReadResult(new DataSnapshot(value != null, value, new Dictionary<string, string>()), null));
        }

        public Task<CloudFailure?> WriteAsync(string path, string value) => Task.FromResult<CloudFailure?>(null);
    }
}
