using Vtb.Game.Account;

namespace Vtb.Game.Tests.Account;

public class DoublePressTests
{
    // A double-click on 上傳到雲端: the upload is over before the second press, which then finds a cloud save.
    [Theory]
    [InlineData("UploadButton")]
    [InlineData("DownloadButton")]
    public void The_second_press_of_a_double_click_after_an_upload_asks_nothing(string second)
    {
        using var w = new AccountWorld();
        w.Auth.Add("a@b.com", "secret1", "user-0123456789");
        w.Open();
        w.SignIn();
        w.Game.Click("UploadButton");
        w.Game.Step(6); // 0.1 s: the upload has been written and read back
        Assert.Equal(5, w.Db.Writes.Count);
        Assert.True(w.Am.View.DownloadButton.Interactable);

        w.Game.Click(second);
        w.Game.Step(6);
        Assert.False(w.Shown("CheckLoginInformation"));
        Assert.Equal(5, w.Db.Writes.Count);

        // A press after the double-click time is a new one: it asks before overwriting.
        w.Game.RunFor(AuthManager.DoublePressSeconds);
        w.Game.Click(second);
        Assert.True(w.Shown("CheckLoginInformation"));
        Assert.Equal(5, w.Db.Writes.Count);
    }
}
