using Vtb.Engine;
using Vtb.Game.Scenes;
using Vtb.Testing;

namespace Vtb.Desktop.Tests.Contrast;

/// <summary>
/// Every text the game draws is readable against what is behind it: 4.5:1, or 3:1 for text of 24 px and up.
/// Each scene is opened headless on a run in mid-chapter, then each of its panels is shown in turn (and each
/// panel's own panels), and every frame is walked as the renderer draws it.
/// </summary>
public class ContrastTests
{
    static string Repo => XvfbFixture.RepoRoot();

    static HeadlessGame Open(int scene, string dataDir, bool easy = false)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(Repo, "tools", "tour-fixtures", "midrun")))
            File.Copy(f, Path.Combine(dataDir, Path.GetFileName(f)), overwrite: true);
        // 輕鬆模式 has lines of its own (the day card's target says so in its own words).
        if (easy) File.WriteAllText(Path.Combine(dataDir, Vtb.Game.Story.RunMode.FileName), Vtb.Game.Story.RunMode.Json(true));
        var game = new HeadlessGame(w => GameScenes.Register(w), seed: 5, dataDir: dataDir);
        game.Load(scene);
        game.RunFor(3f);
        return game;
    }

    /// <summary>Hidden panels whose parents are shown: the dialogs and pages a player can open.</summary>
    static List<Node> HiddenPanels(Node root)
    {
        var found = new List<Node>();
        void Look(Node n)
        {
            foreach (var child in n.Children)
            {
                if (!child.ActiveSelf) { if (child is Panel && child.Children.Count > 0) found.Add(child); }
                else Look(child);
            }
        }
        Look(root);
        return found;
    }

    static void WalkPanels(ContrastWalk walk, World world, Node root, string where, int depth)
    {
        foreach (var panel in HiddenPanels(root))
        {
            // Shown as it rests once open, not part way through its fade.
            float alpha = panel.Alpha;
            panel.Alpha = 1;
            panel.SetActive(true);
            // A dialog comes up over the screen, as the game brings its dialogs forward.
            if (panel is Panel { BlocksInput: true }) panel.SetAsLastSibling();
            string here = where + " › " + panel.Name;
            walk.Walk(world, here);
            if (depth > 0) WalkPanels(walk, world, panel, here, depth - 1);
            panel.SetActive(false);
            panel.Alpha = alpha;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(2, true)]
    public void Every_text_of_the_scene_and_its_panels_is_readable(int scene, bool easy = false)
    {
        var dir = Directory.CreateTempSubdirectory("vtb-contrast-");
        try
        {
            using var game = Open(scene, dir.FullName, easy);
            if (easy) Assert.StartsWith("【" + Vtb.Game.Story.RunMode.EasyName + "】", game.Text("left_target"));
            var walk = new ContrastWalk(Path.Combine(Repo, "assets", "art"));
            string where = "scene " + scene + (easy ? " (" + Vtb.Game.Story.RunMode.EasyName + ")" : "");
            walk.Walk(game.World, where);
            WalkPanels(walk, game.World, game.World.Scene!.Root, where, 1);
            Assert.True(walk.TextsMeasured > 10, $"only {walk.TextsMeasured} texts were measured");
            // One line per pair of colours, with its first text, so a palette fault reads once.
            var pairs = walk.Failures.GroupBy(f => (f.Colour, f.Behind)).OrderBy(p => p.Min(f => f.Ratio))
                .Select(p => $"{p.Count()}× {p.First()}");
            Assert.True(walk.Failures.Count == 0,
                $"{walk.Failures.Count} texts below the contrast they need:\n" + string.Join("\n", pairs.Take(120)));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static void AssertReadable(ContrastWalk walk)
    {
        var pairs = walk.Failures.GroupBy(f => (f.Colour, f.Behind)).Select(p => $"{p.Count()}× {p.First()}");
        Assert.True(walk.Failures.Count == 0, $"{walk.Failures.Count} texts below the contrast they need:\n" + string.Join("\n", pairs));
    }

    [Fact]
    public void The_texts_a_draw_and_a_tally_bring_are_readable()
    {
        var dir = Directory.CreateTempSubdirectory("vtb-contrast-");
        try
        {
            using var game = Open(MainScene.SceneNumber, dir.FullName);
            var walk = new ContrastWalk(Path.Combine(Repo, "assets", "art"));
            var record = game.World.Instance<Vtb.Game.Player.PlayerRecord>()!;
            Vtb.Testing.SavedRecord.Load(record, s => s.V點數 = 30_000); // enough for a ten-draw
            Assert.True(game.Click("main_gatcha"));
            Assert.True(game.Click(Vtb.Game.Skills.DrawPanel.TenName));
            game.RunUntil(() => game.Shown(Vtb.Game.Skills.DrawPanel.ResultName) && game.Text(Vtb.Game.Skills.DrawPanel.ResultTextName).Length > 0, 20, "the draw result");
            game.RunFor(2f);
            walk.Walk(game.World, "ten-draw result");
            Assert.True(game.Click(Vtb.Game.Skills.DrawPanel.ResultConfirmName));
            Assert.True(game.Click(Vtb.Game.Skills.DrawPanel.SingleName));
            game.RunUntil(() => game.Shown(Vtb.Game.Skills.DrawPanel.ResultName) && game.Text(Vtb.Game.Skills.DrawPanel.ResultTextName).Length > 0, 20, "the draw result");
            game.RunFor(2f);
            walk.Walk(game.World, "single-draw result");
            Assert.True(game.Click(Vtb.Game.Skills.DrawPanel.ResultConfirmName));
            game.RunFor(1f);
            Assert.True(game.Click(Vtb.Game.Skills.DrawPanel.ReturnName));

            Assert.True(game.Click(MainScene.EndDayButton));
            if (game.Shown(MainScene.EndDayConfirm)) Assert.True(game.Click(MainScene.EndDayConfirm + "_yes"));
            game.RunUntil(() => game.Find<Button>("nextStep_b").Interactable, 10, "the tally");
            game.RunFor(2f);
            walk.Walk(game.World, "tally");
            Assert.True(walk.TextsMeasured > 30, $"only {walk.TextsMeasured} texts were measured");
            AssertReadable(walk);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
