using Vtb.Desktop.Cloud;
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Player;
using Vtb.Testing;

namespace Vtb.Desktop.Tests.Cloud;

/// <summary>
/// One device of a player: a headless game on its own data folder with the title screen's account panel and
/// version gate, talking over HTTP to a real cloud server. Frames follow real time, as the calls do.
/// </summary>
sealed class CloudDevice : IAsyncDisposable
{
    public CloudDevice(CloudConnection connection, string? dataDir = null)
    {
        Connection = connection;
        Game = new HeadlessGame(world => world.RegisterScene(0, "title", s =>
        {
            PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
            Panel = AccountPanel.Build(s.Root);
            VersionGate.Attach(s.Root, s.Root.Add(new Button("StartButton")), s.Root.Add(new Button("UpdateButton")));
        }), dataDir: dataDir ?? Path.Combine(Path.GetTempPath(), "vtb-device-" + Guid.NewGuid().ToString("N")));
        Auth = new CloudAuthService(connection, new SessionFile(Game.DataDir));
        Game.World.SetService<IAuthService>(Auth);
        Game.World.SetService<ICloudDatabase>(new CloudDatabase(connection));
    }

    /// <summary>A server of our own with fast password hashing and an administrator.</summary>
    public static CloudConnection StartServer(string folder, string admin = "gm@example.com") =>
        CloudConnection.StartEmbedded(folder, "1", "https://example.com/vtb", [admin], o =>
        {
            o.AllowWeakHashingForTests = true;
            o.PasswordIterations = 1000;
        });

    public CloudConnection Connection { get; }
    public HeadlessGame Game { get; }
    public CloudAuthService Auth { get; }
    public Panel Panel { get; private set; } = null!;
    public AuthManager Am => Game.World.FindObjectOfType<AuthManager>(includeHidden: true)!;
    public AccountStatus Pal => Game.World.FindObjectOfType<AccountStatus>(includeHidden: true)!;
    public PlayerRecord Record => Game.World.Instance<PlayerRecord>()!;

    /// <summary>Loads the title and waits for the availability check; then opens the account panel.</summary>
    public CloudDevice Open()
    {
        Game.Load(0);
        Pump(() => Am.DependencyStatus == DependencyStatus.Available && !Am.IsBusy, "availability check");
        AccountPanel.Open(Panel);
        Game.Step(2);
        return this;
    }

    /// <summary>Runs frames of real time until the condition holds.</summary>
    public void Pump(Func<bool> until, string what, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        var last = DateTime.UtcNow;
        while (!until())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("still waiting: " + what);
            Thread.Sleep(5);
            var now = DateTime.UtcNow;
            Game.Step(1, (float)(now - last).TotalSeconds);
            last = now;
        }
    }

    /// <summary>Runs until no call has been under way for a few frames in a row (a routine resumes a frame after its call).</summary>
    public void Idle()
    {
        int quiet = 0;
        Pump(() => (quiet = Am.IsBusy ? 0 : quiet + 1) >= 12, "calls to finish");
    }

    /// <summary>Registers; once it has worked the login form shows, and the player signs in as a player does.</summary>
    public void Register(string email, string password, string name = "小花", bool signIn = true)
    {
        Game.Click("RegisterScreenButton");
        Game.Type("usernameRegisterField", name, false);
        Game.Type("emailRegisterField", email, false);
        Game.Type("passwordRegisterField", password, false);
        Game.Type("passwordRegisterVerifyField", password, false);
        Game.Click("RegisterButton");
        Game.Step(1);
        Idle();
        if (signIn && Game.Text("warningRegisterText") == "" && Game.Text("confirmLoginText") == "註冊成功，請登入。") SignIn(email, password);
    }

    public void SignIn(string email, string password)
    {
        Game.Click("LoginScreenButton");
        Game.Type("emailLoginField", email, false);
        Game.Type("passwordLoginField", password, false);
        Game.Click("LoginButton");
        Game.Step(1);
        Idle();
        Game.Step(2);
        Idle();
    }

    public bool Shown(string name) => Game.Find(name).ActiveInHierarchy;

    public ValueTask DisposeAsync()
    {
        Game.Dispose();
        return ValueTask.CompletedTask;
    }
}
