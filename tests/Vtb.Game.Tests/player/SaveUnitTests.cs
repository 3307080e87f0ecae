using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell.Ui;
using Vtb.Game.Skills;
using Vtb.Game.Tests.Skills;

namespace Vtb.Game.Tests.Player;

/// <summary>
/// A draw's three files saved as one unit: what a start finds after a unit cut short at each of its steps, and a
/// unit that cannot be written, which changes nothing on disk and gives the price back.
/// </summary>
public sealed class SaveUnitTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-unit-" + Guid.NewGuid().ToString("N"));
    static readonly string[] Files = ["Vtbplayerdata.json", "Vtbplayer_Skilldata.json", "Vtbgatcha_history.json"];

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    static PlayerDefaults Rich() => new() { StorySection = 1, V點數 = 50_000, 資金 = 500_000 };

    Dictionary<string, string> Read() => Files.ToDictionary(f => f, f => File.Exists(Path.Combine(dir, f)) ? File.ReadAllText(Path.Combine(dir, f)) : "-");

    [Theory]
    // How far the unit got: its ".next" files written (how many), the marker, the files put in place (how many).
    [InlineData(1, false, 0, "before")]
    [InlineData(3, false, 0, "before")]
    [InlineData(3, true, 0, "after")]
    [InlineData(3, true, 2, "after")]
    [InlineData(3, true, 3, "after")]
    public void A_start_after_a_unit_cut_short_finds_every_file_before_it_or_every_file_after_it(int nextWritten, bool marker, int placed, string expected)
    {
        Dictionary<string, string> before, after;
        using (var w = new SkillScreenWorld(Rich(), dataDir: dir))
        {
            w.Draw.Draw(DrawOffer.VPointSingle);
            before = Read();
            w.Draw.Draw(DrawOffer.VPointTen);
            after = Read();
        }
        Assert.All(Files, f => Assert.NotEqual(before[f], after[f]));
        // The folder as a kill would leave it at that step.
        for (int i = 0; i < Files.Length; i++)
        {
            var path = Path.Combine(dir, Files[i]);
            if (i < nextWritten && i >= placed) File.WriteAllText(path + SaveFiles.NextSuffix, after[Files[i]]);
            File.WriteAllText(path, i < placed ? after[Files[i]] : before[Files[i]]);
        }
        if (marker) File.WriteAllText(Path.Combine(dir, SaveFiles.UnitMarker), "{\"files\":[\"" + string.Join("\",\"", Files) + "\"]}");

        using var again = new SkillScreenWorld(Rich(), dataDir: dir);
        Assert.Equal(expected == "after" ? after : before, Read());
        Assert.False(File.Exists(Path.Combine(dir, SaveFiles.UnitMarker)));
        Assert.All(Files, f => Assert.False(File.Exists(Path.Combine(dir, f + SaveFiles.NextSuffix))));
        Assert.Equal(expected == "after" ? 2 : 1, again.Draw.History.Records.Count);
        Assert.Empty(NoticeBoard.Told(again.Game.World));
    }

    [Fact]
    public void A_draw_whose_history_cannot_be_written_changes_nothing_on_disk_and_gives_the_price_back()
    {
        FaultyFolder? folder = null;
        using var w = new SkillScreenWorld(Rich(), dataDir: dir, wrapData: d => folder = new FaultyFolder(d));
        w.OpenDraw();
        var before = Read();
        folder!.FailWritesTo = "gatcha_history";
        w.Draw.Draw(DrawOffer.VPointTen);
        Assert.Equal(before, Read());
        Assert.Equal(50_000, w.Record.V點數);
        Assert.Equal(0, Enumerable.Range(SkillCatalogue.FirstId, 64).Sum(w.Record.GetSkillCount));
        Assert.Empty(w.Draw.History.Records);
        Assert.Contains("已經退回", w.Game.Text(DrawPanel.NoticeName));
        Assert.False(File.Exists(Path.Combine(dir, SaveFiles.UnitMarker)));
        Assert.All(Files, f => Assert.False(File.Exists(Path.Combine(dir, f + SaveFiles.NextSuffix))));

        // Once the disk takes writes again (a later save goes through, so spending is open again), the next draw saves whole.
        folder.FailWritesTo = null;
        w.Record.Save();
        w.Record.SaveSkillData();
        w.Draw.Draw(DrawOffer.VPointTen);
        using var again = new SkillScreenWorld(Rich(), dataDir: dir);
        Assert.Equal(10, Enumerable.Range(SkillCatalogue.FirstId, 64).Sum(again.Record.GetSkillCount));
        Assert.Equal(50_000 - DrawTables.VPointTenPrice, again.Record.V點數);
        Assert.Single(again.Draw.History.Records);
    }
}
