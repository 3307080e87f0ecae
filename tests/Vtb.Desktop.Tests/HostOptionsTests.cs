/*
 * Checks what the desktop host settles around startup: its command line, the data folder for each
 * system, the command that opens a browser, the log file and the usage text. Environment variables
 * arrive through a delegate and the system kind as an argument, so one machine can test the folder
 * rules of the others. The usage test reads the parser's source from the repository and compares
 * its options with the help, so it needs the source tree as well as the build.
 */
using Vtb.Desktop;
using Vtb.Desktop.Platform;

namespace Vtb.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// The lookup answers null for each variable, so a setting such as VTB_SILENT on the test
    /// machine cannot change a result.
    /// </summary>
    static HostOptions Parse(params string[] args) => HostOptions.Parse(args, _ => null);

    [Fact]
    public void A_drop_names_the_file_handed_to_the_window_and_none_is_the_default()
    {
        Assert.Equal("/tmp/run.vtbrun", Parse("--drop", "/tmp/run.vtbrun").Drop);
        Assert.Null(Parse().Drop);
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_on_the_title_scene()
    {
        var o = Parse();
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal(0, o.Scene);
        Assert.Null(o.Screenshot);
        Assert.Null(o.DataDir);
        Assert.False(o.Silent);
        Assert.Empty(o.Clicks);
    }

    [Fact]
    public void Reads_every_option()
    {
        // A repeated --click adds to the list in the order given, while the other options here
        // each set a single value.
        var o = Parse("--data-dir", "/tmp/x", "--screenshot", "a.png", "--after", "2.5", "--scene", "2",
            "--click", "A", "--click", "B", "--size", "800x450", "--silent", "--fps-report", "3");
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(2.5, o.After);
        Assert.Equal(2, o.Scene);
        Assert.Equal(["A", "B"], o.Clicks);
        Assert.Equal((800, 450), (o.Width, o.Height));
        Assert.True(o.Silent);
        Assert.Equal(3, o.FpsReport);
    }

    [Fact]
    public void VTB_SILENT_1_turns_sound_off()
    {
        Assert.True(HostOptions.Parse([], n => n == "VTB_SILENT" ? "1" : null).Silent);
        Assert.False(HostOptions.Parse([], n => n == "VTB_SILENT" ? "0" : null).Silent);
    }

    /// <summary>
    /// Covers an unknown option, a missing value, text that is no number, a negative time and a
    /// size without its height. The 10x10 and --atlas-page cases are well formed, so they are
    /// refused for their values.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--after")]
    [InlineData("--after", "soon")]
    [InlineData("--after", "-1")]
    [InlineData("--scene", "x")]
    [InlineData("--size", "800")]
    [InlineData("--size", "10x10")]
    [InlineData("--atlas-page", "128")]
    [InlineData("--atlas-page", "8192")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var ex = Assert.Throws<ArgumentException>(() => Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void After_uses_a_dot_whatever_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for grouping, so parsing with the
            // current culture would read "1.5" as 15.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(1.5, Parse("--after", "1.5").After);
        }
        finally
        {
            // Restored even after a failed assertion, since tests that run later on this thread
            // would otherwise inherit the German culture.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

public class DataFolderPathTests
{
    [Fact]
    public void Linux_uses_XDG_DATA_HOME_when_it_is_absolute()
    {
        Assert.Equal("/data/vtb", DataFolderPath.For(DataFolderPath.OsKind.Unix, n => n == "XDG_DATA_HOME" ? "/data" : null, "/home/p"));
        Assert.Equal("/home/p/.local/share/vtb", DataFolderPath.For(DataFolderPath.OsKind.Unix, _ => null, "/home/p"));
        // A relative XDG_DATA_HOME is treated as if it were unset: "rel" gives the same folder
        // under home as no value.
        Assert.Equal("/home/p/.local/share/vtb", DataFolderPath.For(DataFolderPath.OsKind.Unix, n => n == "XDG_DATA_HOME" ? "rel" : null, "/home/p"));
    }

    [Fact]
    public void Windows_uses_APPDATA_and_macOS_Application_Support()
    {
        Assert.Equal(Path.Combine("C:/Users/p/AppData/Roaming", "vtb"),
            DataFolderPath.For(DataFolderPath.OsKind.Windows, n => n == "APPDATA" ? "C:/Users/p/AppData/Roaming" : null, "C:/Users/p"));
        Assert.Equal(Path.Combine("/Users/p", "Library", "Application Support", "vtb"),
            DataFolderPath.For(DataFolderPath.OsKind.MacOS, _ => null, "/Users/p"));
    }

    [Fact]
    public void Browser_command_passes_the_address_as_one_argument()
    {
        // The address holds a space, an ampersand and backticks, which a shell would split or run.
        // Started without one, they stay within the single argument.
        var psi = ProcessUrlLauncher.Command(new Uri("https://example.com/a b?x=1&y=`rm -rf`"));
        Assert.False(psi.UseShellExecute);
        Assert.Single(psi.ArgumentList);
        Assert.StartsWith("https://example.com/", psi.ArgumentList[0]);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
    }

    [Fact]
    public void File_log_writes_lines_to_game_log()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends before the file is read, so the log is closed and its lines are on
            // disk.
            using (var log = new FileLog(dir, console: false))
            {
                log.Log("第一行");
                log.Warning("小心");
                log.Error("壞了", new InvalidOperationException("boom"));
            }
            var text = File.ReadAllText(Path.Combine(dir, "game.log"));
            Assert.Contains("第一行", text);
            Assert.Contains("warning: 小心", text);
            Assert.Contains("error: 壞了", text);
            Assert.Contains("boom", text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class HostUsageTests
{
    [Fact]
    public void Help_lists_every_option_the_parser_takes()
    {
        var source = File.ReadAllText(Path.Combine(XvfbFixture.RepoRoot(), "src", "Vtb.Desktop", "HostOptions.cs"));
        // Finds only options written as a case label in lower-case letters and hyphens; one parsed
        // in another way would escape this check.
        var options = System.Text.RegularExpressions.Regex.Matches(source, "case \"(--[a-z-]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.Contains("--tour", options);
        // Guards the loops below: if the pattern stopped matching, an empty list would pass them
        // without checking anything.
        Assert.True(options.Count > 15, $"only {options.Count} options found");
        // The trailing space keeps a longer name from standing in for a shorter one, as
        // "--fps-report" would for an option called "--fps".
        foreach (var o in options) Assert.Contains(o + " ", HostOptions.Usage);
        foreach (var state in Tour.States) Assert.Contains(state, HostOptions.Usage);
        // Named as the player starts it (the release's launcher), not after the assembly.
        Assert.StartsWith("usage: vtb [OPTION]...\n", HostOptions.Usage);
    }
}
