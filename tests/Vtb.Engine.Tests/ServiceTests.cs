/*
 * Checks the data folder that saves go through and the browser that hands addresses and folders to
 * the system. The disk tests work in a real temporary directory, while a recording launcher and an
 * in-memory log show what would have been opened or refused. xUnit makes a new instance of the
 * class for each test case, so each gets its own directory, and Dispose removes it afterwards.
 */
using Vtb.Engine;

namespace Vtb.Engine.Tests;

public class ServiceTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vtb-svc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The browser test never creates the directory, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void The_data_folder_writes_whole_files_and_leaves_no_temporary_files()
    {
        var data = new DiskDataFolder(dir);
        // The leading slash is accepted and means the folder's own root: the same file is found
        // below without it.
        data.WriteText("/Vtbplayerdata.json", "{\"a\":1}");
        data.WriteText("/Vtbplayerdata.json", "{\"a\":2}");
        Assert.True(data.Exists("Vtbplayerdata.json"));
        Assert.Equal("{\"a\":2}", data.ReadText("/Vtbplayerdata.json"));
        // After two writes exactly one file remains, so the second replaced the first and no
        // temporary file stayed behind.
        Assert.Equal(["Vtbplayerdata.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        // These three bytes are the UTF-8 byte order mark, which must not be written in front of
        // the JSON.
        Assert.False(File.ReadAllBytes(Path.Combine(dir, "Vtbplayerdata.json")).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        data.Move("Vtbplayerdata.json", "Vtbplayerdata.json.broken");
        Assert.False(data.Exists("Vtbplayerdata.json"));
        Assert.True(data.Exists("Vtbplayerdata.json.broken"));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/../escape.json")]
    [InlineData("sub/file.json")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\\b")]
    public void The_data_folder_refuses_names_that_leave_it(string name)
    {
        var data = new DiskDataFolder(dir);
        Assert.Throws<ArgumentException>(() => data.WriteText(name, "x"));
        // A bad name throws even for a plain lookup, so a caller cannot mistake it for a missing
        // file.
        Assert.Throws<ArgumentException>(() => data.Exists(name));
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.com/a?b=c  ", true)]
    [InlineData("example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_browser_opens_only_web_addresses(string? address, bool opens)
    {
        var launcher = new RecordingLauncher();
        var log = new MemoryLog();
        var browser = new Browser(launcher, log);
        // Spaces around an address are tolerated, but it needs an http or https scheme. A refusal
        // returns false, launches nothing and leaves a log line.
        Assert.Equal(opens, browser.Open(address));
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(!opens, log.Contains("Refused"));
    }

    [Fact]
    public void A_subfolder_is_made_when_missing_lists_its_files_and_opens_in_the_file_manager()
    {
        var data = new DiskDataFolder(dir);
        var exports = data.Subfolder("exports")!;
        Assert.True(data.IsFolder("exports"));
        exports.WriteText("b.vtbrun", "{}");
        exports.CreateNew("a.vtbrun", [1]);
        // "b" was written before "a", so the expected list is in name order and not in order of
        // creation.
        Assert.Equal(["a.vtbrun", "b.vtbrun"], exports.FileNames());
        Assert.Throws<ArgumentException>(() => data.Subfolder("../out"));
        var memory = new MemoryDataFolder();
        memory.Subfolder("exports")!.WriteText("x", "1");
        // Asking for the subfolder again must reach the same contents, as it would on disk.
        Assert.Equal(["x"], memory.Subfolder("exports")!.FileNames());

        var launcher = new RecordingLauncher();
        var log = new MemoryLog();
        Assert.True(new Browser(launcher, log).OpenFolder(exports));
        // The launcher receives the folder's full path as a file address.
        Assert.Equal(new Uri(Path.Combine(dir, "exports")), Assert.Single(launcher.Opened));
        // A folder held in memory has no place on disk to show, so the request is refused and
        // logged.
        Assert.False(new Browser(launcher, log).OpenFolder(memory));
        Assert.True(log.Contains("Refused to open folder"));
    }
}
