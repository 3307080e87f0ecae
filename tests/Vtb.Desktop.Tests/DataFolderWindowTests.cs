using Vtb.Desktop.Cloud;
using static Vtb.Desktop.Tests.ScreenshotPixels;

namespace Vtb.Desktop.Tests;

/// <summary>The real window when the data folder cannot be made, the disk is full, or the kept sign-in is damaged.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class DataFolderWindowTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    // The notice card is white across the middle of the dimmed title.
    static void AssertNoticeShown(HostRun run)
    {
        Assert.True(run.ExitCode == 0, run.Output);
        var img = run.Image();
        Assert.True(Count(img, 300, 160, 680, 300, (r, g, b) => r > 245 && g > 245 && b > 245) > 150000, "no notice card:\n" + run.Output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_a_window_that_says_so_and_the_game_plays_on()
    {
        // Nothing can be made under /proc, not even by root.
        using var run = x.Run("--after", "2", "--data-dir", "/proc/vtb-no-folder/data");
        AssertNoticeShown(run);
        Assert.Contains("無法建立存檔資料夾 /proc/vtb-no-folder/data", run.Output);
        Assert.Contains("畫面已存", run.Output);
    }

    [Fact]
    public void On_a_full_disk_the_window_says_so_and_the_game_plays_on()
    {
        using var disk = FullDiskLogTests.TinyDisk.Mount(64);
        if (disk == null) return; // mounting needs root, as on the test machines
        var data = Path.Combine(disk.Folder, "data");
        Directory.CreateDirectory(data);
        disk.Fill();
        using var run = x.Run("--after", "2", "--data-dir", data);
        AssertNoticeShown(run);
        Assert.Contains("無法寫入檔案 Vtbplayerdata.json：磁碟已滿", run.Output);
        Assert.Contains("畫面已存", run.Output);
    }

    [Fact]
    public void A_full_disk_under_the_cache_folder_does_not_end_the_game()
    {
        // The graphics driver's shader cache lives there too, in a mapped file a full disk would kill the game through.
        using var disk = FullDiskLogTests.TinyDisk.Mount(64);
        if (disk == null) return; // mounting needs root, as on the test machines
        disk.Fill();
        using var run = x.RunWithCache(disk.Folder, null, null, "--after", "2", "--click", "開始遊戲按鈕");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("畫面已存", run.Output);
    }

    [Fact]
    public void A_damaged_kept_sign_in_asks_the_player_to_sign_in_again()
    {
        using var damaged = x.RunWithSave("midrun", data => File.WriteAllText(Path.Combine(data, SessionFile.FileName), "{\"refreshTo"), "--after", "3");
        AssertNoticeShown(damaged);
        Assert.Contains("VtbCloudSession.json 損毀", damaged.Output);
        Assert.Single(Directory.GetFiles(damaged.DataDir, SessionFile.FileName + ".damaged-*"));
    }

    [Fact]
    public void Four_damaged_files_and_the_sign_in_share_one_tall_notice()
    {
        using var run = x.RunWithSave("midrun", data =>
        {
            foreach (var f in new[] { "Vtbplayerdata.json", "Vtbplayer_Skilldata.json", "VTBtime.json" })
                File.WriteAllBytes(Path.Combine(data, f), File.ReadAllBytes(Path.Combine(data, f))[..30]);
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"musicVol");
            File.WriteAllText(Path.Combine(data, SessionFile.FileName), "{\"refreshTo");
        }, "--after", "3");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(5, Directory.GetFiles(run.DataDir, "*.damaged-*").Length);
        var img = run.Image();
        // One card, grown from the usual 420 px to nearly the screen's height: white near its top and bottom edges.
        Assert.True(Count(img, 300, 30, 680, 20, (r, g, b) => r > 245 && g > 245 && b > 245) > 12000, "the card does not reach the top");
        Assert.True(Count(img, 300, 680, 200, 12, (r, g, b) => r > 245 && g > 245 && b > 245) > 2000, "the card does not reach the bottom");
    }
}
