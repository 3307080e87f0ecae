/*
 * Plays the game's account screens against an embedded cloud server that InitializeAsync starts in
 * a temporary folder. xUnit makes a new instance per test, so accounts and files do not carry over
 * between tests. A CloudDevice ties a connection to a data folder and opens the game on it; a
 * second device gets its own connection through the server's address, and a relaunch is a new
 * device on the same folder. The tests click, step the game and let it go idle before they read
 * texts, files and the signed-in user.
 */
using Vtb.Desktop.Cloud;
using Vtb.Game.Account;
using Vtb.Game.Player;

namespace Vtb.Desktop.Tests.Cloud;

// The account tests share the game's static instance slots, so they run one after another.
[Collection("cloud")]
public class CloudAccountTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps test instances apart; the devices' data folders are made beneath it.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "vtb-cloud-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    CloudConnection server = null!;

    public Task InitializeAsync()
    {
        server = CloudDevice.StartServer(folder);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server goes first, so that it no longer holds files in the folder when that is
        // deleted. A folder that still cannot be removed does not fail the test.
        await server.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The mapping loses detail on purpose of the expectations: "network" and "timeout" both become
    /// NetworkRequestFailed, and "internal" becomes Other. A kind renamed on the server must be
    /// renamed here and in the mapping too.
    /// </summary>
    [Theory]
    [InlineData("email_malformed", AuthError.InvalidEmail)]
    [InlineData("wrong_password", AuthError.WrongPassword)]
    [InlineData("user_not_found", AuthError.UserNotFound)]
    [InlineData("email_missing", AuthError.MissingEmail)]
    [InlineData("password_missing", AuthError.MissingPassword)]
    [InlineData("email_in_use", AuthError.EmailAlreadyInUse)]
    [InlineData("password_weak", AuthError.WeakPassword)]
    [InlineData("invalid_token", AuthError.SessionExpired)]
    [InlineData("session_replaced", AuthError.SessionReplaced)]
    [InlineData("rate_limited", AuthError.TooManyRequests)]
    [InlineData("network", AuthError.NetworkRequestFailed)]
    [InlineData("timeout", AuthError.NetworkRequestFailed)]
    [InlineData("insufficient_storage", AuthError.ServerFull)]
    [InlineData("internal", AuthError.Other)]
    public void Server_failure_kinds_map_to_the_game_s(string kind, AuthError expected) =>
        Assert.Equal(expected, FailureMapping.Map(kind));

    [Fact]
    public async Task Register_then_sign_in_with_the_messages_for_wrong_password_unknown_address_and_address_in_use()
    {
        await using var d = new CloudDevice(server, Path.Combine(folder, "a")).Open();
        // Stops after the registration form, so the state it leaves behind can be checked before
        // any sign-in.
        d.Register("hana@example.com", "secret1", signIn: false);
        Assert.Equal("", d.Game.Text("warningRegisterText"));
        // The new account signs in through the login form, its address filled in; nobody is signed in yet.
        Assert.True(d.Shown("loginUI"));
        Assert.False(d.Shown("login_information_panel"));
        Assert.Equal("hana@example.com", d.Game.Text("emailLoginField"));
        Assert.Equal("註冊成功，請登入。", d.Game.Text("confirmLoginText"));
        Assert.Null(d.Auth.CurrentUser);

        // The same address and password again: the address alone makes the server refuse.
        d.Register("hana@example.com", "secret1");
        Assert.Equal("*已存在此信箱*", d.Game.Text("warningRegisterText"));

        // A wrong password and an unknown address must give different messages, so the two
        // failures have to stay distinct from the server to the form.
        d.SignIn("hana@example.com", "wrong-pass");
        Assert.Equal("*密碼錯誤*", d.Game.Text("confirmLoginText"));
        d.SignIn("nobody@example.com", "secret1");
        Assert.Equal("*此賬號不存在*", d.Game.Text("confirmLoginText"));

        d.SignIn("hana@example.com", "secret1");
        Assert.Equal("登入成功", d.Game.Text("confirmLoginText"));
        Assert.True(d.Shown("login_information_panel"));
        Assert.Equal("hana@example.com", d.Auth.CurrentUser!.Email);
        // A new account has no save in the cloud. The game logs that the data is empty and keeps
        // the download button off.
        Assert.True(d.Game.Log.Contains("資料為空"));
        Assert.False(d.Am.View.DownloadButton.Interactable);
    }

    [Fact]
    public async Task A_save_uploaded_on_one_device_comes_back_on_another_with_both_files_and_the_record_emptied()
    {
        var first = Path.Combine(folder, "first");
        await using (var a = new CloudDevice(server, first).Open())
        {
            a.Register("move@example.com", "secret1");
            var p = a.Record;
            // Unusual values, so that they cannot be mistaken for a new game's defaults when they
            // turn up on the second device.
            SavedRecord.Load(p, s =>
            {
                (s.Vtuber名稱, s.資金, s.V點數, s.總觀看數) = ("搬家花", 24680, 1357, 999);
                s.HistoryLiveRecords = "第1場□1□2□3□4□5□6□7□8";
                s.AvatarStyle = "2s0.5s0.5s0.5s0s1s1s1s0s1s1s1s2s0s1s1s1s0s0s0s0s0";
            });
            p.SetSkillCount(1003, 2);
            // The record and the skills are saved by separate calls. Both are needed, as both
            // files are compared after the download.
            p.Save();
            p.SaveSkillData();
            // The order matters: the click is taken up by a step, Idle lets the cloud work finish,
            // and the later step brings the result onto the panel.
            a.Game.Click("UploadButton");
            a.Game.Step(1);
            a.Idle();
            a.Game.Step(2);
            Assert.Equal(a.Pal.DeviceName, a.Pal.CloudName);
            Assert.Equal(a.Pal.DeviceMoney, a.Pal.CloudMoney);
            Assert.Equal(a.Pal.DeviceViews, a.Pal.CloudViews);
            Assert.Equal("已上傳到雲端。", a.Game.Text("cloudStatusText"));
        }

        // The second device has its own connection and folder, so the save can reach it only
        // through the server.
        var address = await server.EmbeddedAddressAsync();
        await using var other = CloudConnection.ToServer(address!);
        await using var b = new CloudDevice(other, Path.Combine(folder, "second")).Open();
        b.SignIn("move@example.com", "secret1");
        // Unlike for the new account in the test above, the button is on as soon as the sign-in
        // finds a save.
        Assert.True(b.Am.View.DownloadButton.Interactable);
        Assert.Equal("搬家花", b.Pal.CloudName);
        b.Game.Click("DownloadButton");
        // The download starts only after the confirmation dialog is answered with yes.
        b.Game.Click("confirm_yes");
        // Two rounds of stepping and idling come before the checks, which expect the files
        // replaced and the cloud record emptied as well.
        b.Game.Step(1);
        b.Idle();
        b.Game.Step(3);
        b.Idle();

        // The leading slash has to go, since Path.Combine drops the folder when the second path is
        // rooted. The first device is closed by now, but its files stay until the test's clean-up.
        foreach (var file in new[] { PlayerRecord.PlayerFile, PlayerRecord.SkillFile })
            Assert.Equal(File.ReadAllText(Path.Combine(first, file.TrimStart('/'))), b.Game.Data.ReadText(file));
        Assert.Equal("搬家花", b.Record.Vtuber名稱);

        var record = await (await other.ClientAsync())!.DbGetAsync("users/" + b.Auth.CurrentUser!.UserId);
        // Emptied does not mean deleted: the five children are still there, with empty values.
        Assert.Equal(5, record.Value!.Children.Count);
        Assert.All(record.Value.Children.Values, Assert.Empty);
        Assert.Equal("", b.Pal.CloudName);
        // The button stays on after the record is emptied, even though the cloud name is now
        // blank.
        Assert.True(b.Am.View.DownloadButton.Interactable);
    }

    [Fact]
    public async Task A_device_whose_sign_in_was_ended_by_sign_ins_elsewhere_says_so_when_it_saves()
    {
        await using var a = new CloudDevice(server, Path.Combine(folder, "replaced")).Open();
        a.Register("busy@example.com", "secret1");
        // Ten sign-ins on other devices: the server keeps ten sessions, and this device's is the one unused longest.
        using var elsewhere = new Vtb.Cloud.Client.CloudClient((await server.EmbeddedAddressAsync())!);
        // Ten new sessions and this device's own make eleven, one over the limit. A failed sign-in
        // would leave the old session alive, so success is asserted in the loop.
        for (var i = 0; i < 10; i++) Assert.True((await elsewhere.SignInAsync("busy@example.com", "secret1")).Ok);

        a.Game.Click("UploadButton");
        a.Game.Step(1);
        a.Idle();
        a.Game.Step(2);
        // The refused upload does two things: it names the reason in the cloud status and signs
        // the device out.
        Assert.Equal("已在其他裝置登入，請重新登入", a.Game.Text("cloudStatusText"));
        Assert.Null(a.Auth.CurrentUser);
    }

    [Fact]
    public async Task A_kept_sign_in_ended_by_sign_ins_elsewhere_is_named_on_the_login_form_at_the_next_launch()
    {
        // The two launches share this folder, which is how the second one finds the kept sign-in.
        var data = Path.Combine(folder, "kept-replaced");
        await using (var a = new CloudDevice(server, data).Open())
            a.Register("away@example.com", "secret1");
        using var elsewhere = new Vtb.Cloud.Client.CloudClient((await server.EmbeddedAddressAsync())!);
        for (var i = 0; i < 10; i++) Assert.True((await elsewhere.SignInAsync("away@example.com", "secret1")).Ok);

        // A connection of its own, as a restarted game has; the old client's state in memory must
        // not help it.
        await using var relaunch = CloudConnection.ToServer((await server.EmbeddedAddressAsync())!);
        await using var b = new CloudDevice(relaunch, data).Open();
        // Lets the attempt to resume the kept sign-in come to its end before the form is read.
        b.Idle();
        Assert.Null(b.Auth.CurrentUser);
        Assert.Equal("*已在其他裝置登入，請重新登入*", b.Game.Text("confirmLoginText"));
        // The useless session file is removed, so a later launch does not try it again.
        Assert.False(File.Exists(Path.Combine(data, SessionFile.FileName)));
    }

    [Fact]
    public async Task The_sign_in_is_kept_across_a_restart_by_a_private_token_file_without_the_password()
    {
        var data = Path.Combine(folder, "kept");
        string uid;
        await using (var a = new CloudDevice(server, data).Open())
        {
            a.Register("kept@example.com", "pa55word-kept");
            // Kept outside the block to show that the later launches reach the same account, not
            // just some account.
            uid = a.Auth.CurrentUser!.UserId;
        }
        var file = Path.Combine(data, SessionFile.FileName);
        var text = File.ReadAllText(file);
        Assert.DoesNotContain("pa55word-kept", text);
        Assert.Contains("refreshToken", text);
        // File modes can be read only off Windows. The comparison is exact, so a single right for
        // group or others fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // A new launch: a new client on the same data folder.
        var address = await server.EmbeddedAddressAsync();
        await using (var relaunch = CloudConnection.ToServer(address!))
        await using (var b = new CloudDevice(relaunch, data).Open())
        {
            // The sign-in resumes while the game runs, so the test pumps until both the user and
            // the panel are there. No password is entered.
            b.Pump(() => b.Auth.CurrentUser != null && b.Shown("login_information_panel"), "the kept sign-in");
            Assert.Equal(uid, b.Auth.CurrentUser?.UserId);
            Assert.True(b.Shown("login_information_panel"));
            Assert.NotEqual(text, File.ReadAllText(file)); // the token turns over at every use
            // Signing out deletes the session file, whereas closing the game in the first block
            // left it in place.
            b.Game.Click("登出賬號按鈕");
            b.Game.Step(1);
            b.Idle();
            Assert.False(File.Exists(file));
            Assert.True(b.Shown("LoginPanel"));
        }

        await using (var again = CloudConnection.ToServer(address!))
        await using (var c = new CloudDevice(again, data).Open())
        {
            // Without the file nobody is signed in at launch, and the password leads back to the
            // same user id.
            Assert.Null(c.Auth.CurrentUser);
            c.SignIn("kept@example.com", "pa55word-kept");
            Assert.Equal(uid, c.Auth.CurrentUser?.UserId);
        }
    }

    [Fact]
    public async Task The_title_gate_follows_the_hosted_version_and_only_the_administrator_may_change_it()
    {
        await using var d = new CloudDevice(server, Path.Combine(folder, "gate")).Open();
        d.Pump(() => d.Shown("StartButton"), "the version check");
        Assert.False(d.Shown("UpdateButton"));

        d.Register("player@example.com", "secret1");
        d.SignIn("player@example.com", "secret1");
        Assert.False(d.Shown("gm_controls"));
        // Hiding the controls is not enough. The write goes through the player's own connection,
        // and a non-null result means that it was refused.
        var refused = await new CloudDatabase(server).WriteAsync("VersionID", "9");
        Assert.NotNull(refused);

        d.Game.Click("登出賬號按鈕");
        d.Game.Step(1);
        d.Idle();
        // The same steps as for the player with only the address changed, and this time the
        // controls appear.
        d.Register("gm@example.com", "secret1");
        d.SignIn("gm@example.com", "secret1");
        d.Game.Step(1);
        Assert.True(d.Shown("gm_controls"));
        // The account panel is a dialog over the title: it is closed before the title's own controls are used.
        Assert.False(d.Game.Click("gm_controls"));
        while (d.Game.World.TopmostDialog() is { } open) Assert.Same(open, d.Game.World.HandleEscape());
        Assert.True(d.Game.Click("gm_controls"));
        d.Game.Type("if_", "2", false);
        d.Game.Click("GMchangeUpdateVersion");
        // The write has to be through before the version is checked, or the check could still read
        // the old value.
        d.Pump(() => d.Game.Log.Contains("now new value is 2"), "the administrator's write");
        // The title keeps checking; the player's build is now behind.
        var gate = d.Game.World.FindObjectOfType<VersionCheck>()!;
        // Starts a check at once instead of waiting for the title's next one.
        gate.StartCoroutine(gate.CheckVersion());
        d.Pump(() => d.Shown("UpdateButton"), "the version check to see the new version");
        Assert.False(d.Shown("StartButton"));
        // Back to 1, which this build accepts. No check is started by hand now, so one already
        // running has to notice the change and swap the buttons again.
        d.Game.Type("if_", "1", false);
        d.Game.Click("GMchangeUpdateVersion");
        d.Pump(() => d.Shown("StartButton"), "the version check to see the version put back");
        Assert.False(d.Shown("UpdateButton"));
    }
}
