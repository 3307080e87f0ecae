/*
 * Loads each save folder of the screenshot tour and checks that saving it loses nothing. Every
 * case runs on a temporary copy of one folder. One PlayerWorld loads and saves it, and the result
 * must hold the same JSON values as the files copied in. A second world then starts from that
 * output, and its save must give identical text.
 */
using System.Text.Json;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Player;

/// <summary>The save folders the screenshot tour starts from load, and save back what they hold.</summary>
public class SavedFolderTests
{
    static string FixtureRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tools", "tour-fixtures"))) return Path.Combine(dir.FullName, "tools", "tour-fixtures");
        throw new DirectoryNotFoundException("No tools/tour-fixtures above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Only folder names are passed on, and the test joins them to FixtureRoot() again; a new
    /// folder there becomes a case without a change here.
    /// </summary>
    public static TheoryData<string> Folders => new(Directory.GetDirectories(FixtureRoot()).Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_saved_folder_loads_and_saves_the_same_values_and_a_second_save_the_same_bytes(string folder)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(FixtureRoot(), folder))) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            string[] files = [PlayerRecord.PlayerFile, PlayerRecord.SkillFile];
            // Read before the first world starts, because its saves overwrite these files. A file
            // the folder lacks is left out and not compared.
            var before = files.Where(f => File.Exists(dir + f)).ToDictionary(f => f, f => File.ReadAllText(dir + f));
            string[] first;
            using (var w = new PlayerWorld(dir))
            {
                var ps = w.Start(PlayerWorld.RecordAndSkills);
                Assert.Equal("", ps.LoadProblem);
                ps.Save();
                ps.SaveSkillData();
                first = files.Select(f => w.Data.ReadText(f)).ToArray();
            }
            foreach (var (file, text) in before) AssertSameValues(text, first[Array.IndexOf(files, file)]);
            using (var w = new PlayerWorld(dir))
            {
                var ps = w.Start(PlayerWorld.RecordAndSkills);
                ps.Save();
                ps.SaveSkillData();
                Assert.Equal(first, files.Select(f => w.Data.ReadText(f)).ToArray());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static void AssertSameValues(string expected, string actual)
    {
        var e = JsonDocument.Parse(expected).RootElement;
        var a = JsonDocument.Parse(actual).RootElement;
        // Names are compared as sequences, so their order counts too. Values are compared as raw
        // JSON text, so 1 and 1.0 would differ.
        Assert.Equal(e.EnumerateObject().Select(p => p.Name), a.EnumerateObject().Select(p => p.Name));
        foreach (var p in e.EnumerateObject()) Assert.Equal(p.Value.GetRawText(), a.GetProperty(p.Name).GetRawText());
    }
}
