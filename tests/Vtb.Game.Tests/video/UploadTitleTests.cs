/*
 * Follows the title of the upload panel through one plain edit and into a second: it says
 * uploading while the counters run, done once the next button shows, and uploading again after the
 * reward.
 */
using Vtb.Game.Player;
using Vtb.Game.Tests.Training;
using Vtb.Game.Video;

namespace Vtb.Game.Tests.Video;

public sealed class UploadTitleTests
{
    [Fact]
    public void The_upload_panel_says_uploading_until_the_figures_are_in_then_done_and_uploading_again_on_the_next_edit()
    {
        using var w = new MainScreenWorld(new PlayerDefaults { StorySection = 1, 資金 = 50_000, Stamina = 5, MaxStamina = 5 }, 11);
        w.OpenEditor("晚安歌回□1234□100□100□100□100□1");
        w.Game.Click("一般剪輯_but");
        Assert.Equal("影片上傳中", w.Game.Text(VideoPanel.UploadTitle));

        w.Game.RunFor(2f);
        Assert.Equal("影片上傳中", w.Game.Text(VideoPanel.UploadTitle));
        w.Game.RunUntil(() => w.Game.Shown("下一步_button"), 5);
        Assert.Equal("上傳完成", w.Game.Text(VideoPanel.UploadTitle));

        Assert.True(w.Game.Click("下一步_button"));
        w.Game.RunFor(1f);
        Assert.True(w.Game.Click(VideoPanel.RewardButton));
        w.Game.Step();
        // Taking the reward clears the pending stream, so a new one is needed before another edit
        // can start.
        w.OpenEditor("晚安歌回□1234□100□100□100□100□1");
        Assert.True(w.Game.Click("一般剪輯_but"));
        Assert.Equal("影片上傳中", w.Game.Text(VideoPanel.UploadTitle));
    }
}
