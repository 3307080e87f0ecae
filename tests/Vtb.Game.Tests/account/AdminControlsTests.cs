/*
 * Drives the administrator's button, panel and announcement box on the title screen that
 * GameScenes registers, with accounts and database replaced by in-memory fakes. Every test starts
 * from Title, which signs an administrator in before the scene loads, and then clicks by node name
 * and reads the result from the screen or from the fake database. Rect and Overlap turn the node
 * tree into screen rectangles for the layout test.
 */
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Account;

/// <summary>The administrator's controls on the real title screen.</summary>
public sealed class AdminControlsTests
{
    sealed class Title : IDisposable
    {
        public Title()
        {
            Game = new HeadlessGame(world =>
            {
                world.SetService<IAuthService>(Auth);
                world.SetService<ICloudDatabase>(Db);
                GameScenes.Register(world);
            });
            // The stored version equals the running one and Ann starts at "0", the value the
            // announcement test compares with later.
            Db.Values["VersionID"] = GameVersion.Current.ToString();
            Db.Values["Ann"] = "0";
            Auth.Add("gm@b.com", "secret1");
            Auth.Admins.Add("gm@b.com");
            // Not awaited: FakeAuth finishes before it returns, so the administrator is signed in
            // when the scene loads.
            Auth.SignInAsync("gm@b.com", "secret1");
            Game.Load(TitleScene.SceneNumber);
            Game.RunFor(1.5f);
        }

        public HeadlessGame Game { get; }
        /// <summary>
        /// Auth and Db are set by initializers, which run before the constructor body, so the world
        /// callback can already use them.
        /// </summary>
        public FakeAuth Auth { get; } = new();
        public FakeDatabase Db { get; } = new();
        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// A node's X and Y are relative to its parent, so the offsets are summed up to the root: a
    /// node at 10 inside one at 100 lies at 110.
    /// </summary>
    static (float X, float Y, float W, float H) Rect(Node n)
    {
        float x = 0, y = 0;
        for (var p = n; p != null; p = p.Parent) { x += p.X; y += p.Y; }
        return (x, y, n.Width, n.Height);
    }

    /// <summary>
    /// The comparisons are strict, so controls that only touch do not overlap: with spans 0 to 10
    /// and 10 to 20, 10 &lt; 10 is false.
    /// </summary>
    static bool Overlap(Node a, Node b)
    {
        var (ax, ay, aw, ah) = Rect(a);
        var (bx, by, bw, bh) = Rect(b);
        return ax < bx + bw && bx < ax + aw && ay < by + bh && by < ay + ah;
    }

    /// <summary>The controls a player can reach on the screen as it stands, outside the closed dialogs.</summary>
    static List<Node> Controls(HeadlessGame g) =>
        g.World.Scene!.Root.Descendants().Where(n => n is Button or TextInput && n.ActiveInHierarchy).ToList();

    [Fact]
    public void The_admin_button_and_its_panel_sit_clear_of_every_other_control()
    {
        using var t = new Title();
        var g = t.Game;
        Assert.True(g.Shown(VersionGate.AdminButton));
        var screen = Controls(g);
        Assert.Contains(screen, n => n.Name == "title_feedback");
        foreach (var a in screen)
            foreach (var b in screen)
                if (a != b && a.Name != "story_advance") Assert.False(Overlap(a, b), a.Name + " overlaps " + b.Name);

        // Open, the panel covers the screen as a dialog; its own controls do not overlap each other.
        Assert.True(g.Click(VersionGate.AdminButton));
        Assert.True(g.Shown(VersionGate.AdminPanelName));
        var panel = g.Find(VersionGate.AdminPanelName).Descendants().Where(n => n is Button or TextInput && n.ActiveInHierarchy).ToList();
        // Without a fixed count the pair loop below would also pass on an empty panel.
        Assert.Equal(5, panel.Count);
        foreach (var a in panel)
            foreach (var b in panel)
                if (a != b) Assert.False(Overlap(a, b), a.Name + " overlaps " + b.Name);
        Assert.True(g.Click("gm_close"));
        Assert.False(g.Shown(VersionGate.AdminPanelName));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("今晚維修", false)]
    public void An_empty_announcement_is_sent_only_after_the_administrator_confirms(string text, bool asks)
    {
        using var t = new Title();
        var g = t.Game;
        Assert.True(g.Click(VersionGate.AdminButton));
        g.Type("ann_", text, submit: false);
        Assert.True(g.Click("GMchangeAnnVersion"));
        g.Step(2);
        Assert.Equal(asks, g.Shown(VersionGate.EmptyAnnouncementName));
        if (asks)
        {
            // Asking must not write yet, and neither must answering no; only gm_empty_yes lets the
            // text through.
            Assert.Equal("0", t.Db.Values["Ann"]);
            Assert.True(g.Click("gm_empty_no"));
            g.Step(2);
            Assert.Equal("0", t.Db.Values["Ann"]);
            Assert.True(g.Click("GMchangeAnnVersion"));
            Assert.True(g.Click("gm_empty_yes"));
            g.Step(2);
        }
        // The text is stored as typed: three spaces arrive as three spaces, although they count as
        // empty for the question.
        Assert.Equal(text, t.Db.Values["Ann"]);
        Assert.Equal("Ann 已改為：" + text, g.Text("gm_status"));
    }

    [Fact]
    public void Signing_out_hides_the_admin_button_and_closes_its_panel()
    {
        using var t = new Title();
        var g = t.Game;
        Assert.True(g.Click(VersionGate.AdminButton));
        // FakeAuth only clears CurrentUser and raises no event, so the screen has to notice the
        // change during the steps that follow.
        t.Auth.SignOutAsync();
        g.Step(2);
        Assert.False(g.Shown(VersionGate.AdminButton));
        Assert.False(g.Shown(VersionGate.AdminPanelName));
    }
}
