using System.Diagnostics;
using StbImageSharp;
using static Vtb.Desktop.Tests.ScreenshotPixels;

namespace Vtb.Desktop.Tests.Release;

/// <summary>
/// The Linux release as a player gets it: unpacked into a folder whose path has spaces and Chinese characters,
/// started from there with no .NET anywhere on PATH, it draws the title and writes only to the user's data folder.
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class ReleaseWindowTests : IClassFixture<XvfbFixture>
{
    readonly ReleaseBuild release;
    readonly XvfbFixture x;

    public ReleaseWindowTests(ReleaseBuild release, XvfbFixture x)
    {
        this.release = release;
        this.x = x;
    }

    [Fact]
    public void The_unpacked_linux_release_shows_the_title_without_dotnet()
    {
        var root = Path.Combine(Path.GetTempPath(), "vtb release " + Guid.NewGuid().ToString("N")[..8], "我的 遊戲");
        Directory.CreateDirectory(root);
        try
        {
            ReleaseArchiveTests.Untar(release.ArchivePath("linux-x64"), root);
            var game = Path.Combine(root, $"vtb-v{release.Version}-linux-x64");
            var before = Listing(game);
            var home = Path.Combine(root, "..", "home 家"); // not there yet: the game makes its data folder
            var shot = Path.Combine(root, "..", "title.png");

            var psi = new ProcessStartInfo(Path.Combine(game, "vtb")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = game };
            foreach (var a in new[] { "--screenshot", shot, "--after", "2.5" }) psi.ArgumentList.Add(a);
            ReleaseArchiveTests.WithoutDotnet(psi, Path.GetFullPath(home));
            Assert.DoesNotContain(psi.Environment["PATH"]!.Split(':'), p => File.Exists(Path.Combine(p, "dotnet")));
            psi.Environment["DISPLAY"] = x.Display;
            psi.Environment["SDL_VIDEODRIVER"] = "x11";
            psi.Environment["VTB_SILENT"] = "1";
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(true);
                Assert.Fail("the release did not exit within 60 s");
            }
            var output = stdout.Result + stderr.Result;
            Assert.True(p.ExitCode == 0, output);

            ImageResult img;
            using (var f = File.OpenRead(shot)) img = ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var colours = new HashSet<int>();
            for (int i = 0; i < img.Data.Length; i += 4 * 7) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
            Assert.True(colours.Count > 200, $"only {colours.Count} colours");
            // The title text: deep purple strokes across the name's band.
            Assert.True(Count(img, 130, 150, 480, 80, (r, g, b) => r < 110 && g < 70 && b > 70 && b < 150) > 3000, "no title text");
            // The pink start button (Palette.Primary), shown once the version gate has decided.
            Assert.True(Count(img, 150, 318, 420, 84, (r, g, b) => r is > 160 and < 210 && g is > 20 and < 70 && b is > 75 and < 125) > 15000,
                "no start button\n" + output);

            var log = File.ReadAllText(Path.Combine(home, ".local", "share", "vtb", "game.log"));
            Assert.Contains("畫面已存", log);
            // The embedded server answered with this build's own version, so the gate found them equal.
            Assert.Contains($"newestVersion = {release.Version}", log);
            Assert.Contains("版本一樣，遊戲開始按鈕TRUE", log);
            Assert.Equal(before, Listing(game)); // nothing written beside the game
            // A very first start: the art, the figure and the sounds came from the archive's prepared folder, none was made.
            var cache = Path.Combine(home, ".cache", "vtb");
            Assert.Empty(Directory.Exists(cache) ? Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".raster") || f.EndsWith(".pcm")) : []);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(root)!, true);
        }
    }

    static string Listing(string dir) => string.Join("\n", Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetRelativePath(dir, f)} {(File.Exists(f) ? new FileInfo(f).Length : -1)} {File.GetLastWriteTimeUtc(f):O}"));
}
