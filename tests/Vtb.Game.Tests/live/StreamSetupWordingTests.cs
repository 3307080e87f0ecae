namespace Vtb.Game.Tests.Live;

/// <summary>What the first stream's tips tell a new player matches the buttons on the setup page.</summary>
public sealed class StreamSetupWordingTests
{
    [Fact]
    public void The_stream_tip_names_the_types_as_the_setup_buttons_read()
    {
        using var p = new E2e.Player();
        p.OpenTitle();
        p.PressStart();
        p.CreateStreamer();
        p.ReadStory();
        p.DismissTips();
        Assert.True(p.Game.Click("main_live"));
        Assert.True(p.Game.Shown("tips_直播"));
        var tip = p.Game.Text("tips_直播_page0_body");
        foreach (var type in new[] { "遊戲", "歌唱", "聊天", "聯動" })
        {
            Assert.Equal(type, p.Game.Text("EventPage_" + type));
            Assert.Contains(type, tip);
        }
    }
}
