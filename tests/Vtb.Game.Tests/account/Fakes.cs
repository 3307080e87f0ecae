/*
 * Stands in for the account service and the cloud database, and builds a small game around them
 * for the account tests. FakeAuth and FakeDatabase answer from dictionaries, mostly with finished
 * tasks, and fail or wait only where a test sets them to. AccountWorld registers both as services
 * and defines a title and a main scene from the game's own parts. A test normally adds an account,
 * seeds Db, calls Open, then SignIn, and disposes the world at the end. The fakes stay reachable
 * through Auth and Db, so a test can change answers while the game runs.
 */
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Player;
using Vtb.Game.Scenes;
using Vtb.Game.Tickets;
using Vtb.Testing;

namespace Vtb.Game.Tests.Account;

/// <summary>Accounts in memory: a table of e-mail and password, failures by address or by setting.</summary>
sealed class FakeAuth : IAuthService
{
    readonly Dictionary<string, (string Password, AuthUser User)> accounts = [];
    public AuthUser? CurrentUser { get; set; }
    public HashSet<string> Admins { get; } = [];
    public bool IsAdministrator => CurrentUser != null && Admins.Contains(CurrentUser.Email);
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
    /// <summary>
    /// Stays in force for sign-in and registration until a test sets it back to null; it is not
    /// used up by one call.
    /// </summary>
    public AuthError? NextFailure { get; set; }
    /// <summary>
    /// Counts sign-in and registration attempts, failed ones included, so 0 shows that the game
    /// refused the input before asking the service.
    /// </summary>
    public int Calls { get; private set; }
    public List<string> ResetMails { get; } = [];

    public AuthUser Add(string email, string password, string id = "uid-0123456789")
    {
        var user = new AuthUser(id, email, "");
        accounts[email] = (password, user);
        return user;
    }

    public Task<DependencyStatus> CheckDependenciesAsync() => Task.FromResult(Status);

    static Task<AuthResult> Fail(AuthError kind) => Task.FromResult(new AuthResult(null, new CloudFailure(kind, kind.ToString())));

    /// <summary>
    /// The forced failure comes first, then the unknown address, then the wrong password.
    /// CurrentUser changes only on success, so a failed attempt leaves an earlier user signed in.
    /// </summary>
    public Task<AuthResult> SignInAsync(string email, string password)
    {
        Calls++;
        if (NextFailure is { } f) return Fail(f);
        if (!accounts.TryGetValue(email, out var a)) return Fail(AuthError.UserNotFound);
        if (a.Password != password) return Fail(AuthError.WrongPassword);
        CurrentUser = a.User;
        return Task.FromResult(new AuthResult(a.User, null));
    }

    public Task<AuthResult> CreateUserAsync(string email, string password)
    {
        Calls++;
        if (NextFailure is { } f) return Fail(f);
        if (accounts.ContainsKey(email)) return Fail(AuthError.EmailAlreadyInUse);
        // The count is taken before the account is added: with one account present the new id is
        // "new-0000000001".
        var user = Add(email, password, "new-" + accounts.Count.ToString("D10"));
        CurrentUser = user;
        return Task.FromResult(new AuthResult(user, null));
    }

    /// <summary>
    /// Needs a signed-in user. The result carries a changed copy; CurrentUser and the account table
    /// keep the old name.
    /// </summary>
    public Task<AuthResult> SetDisplayNameAsync(string displayName) =>
        Task.FromResult(new AuthResult(CurrentUser! with { DisplayName = displayName }, null));

    public Task SignOutAsync()
    {
        CurrentUser = null;
        return Task.CompletedTask;
    }

    public Task<CloudFailure?> SendPasswordResetEmailAsync(string email)
    {
        ResetMails.Add(email);
        return Task.FromResult<CloudFailure?>(null);
    }
}

/// <summary>
/// A JSON tree in memory. Writes can be held back (completed later, by hand) and made to fail by path,
/// so a test sees in which order the game takes the answers.
/// </summary>
sealed class FakeDatabase : ICloudDatabase
{
    public Dictionary<string, string> Values { get; } = [];
    public HashSet<string> FailingWrites { get; } = [];
    public HashSet<string> FailingReads { get; } = [];
    public List<string> Writes { get; } = [];
    public bool HoldWrites { get; set; }
    /// <summary>
    /// Held answers in the order the writes came in; the game waits on each until the test
    /// completes its Done.
    /// </summary>
    public List<(string Path, TaskCompletionSource<CloudFailure?> Done)> Held { get; } = [];

    /// <summary>While set, reads wait (a store that has not started answering yet) until it is cleared.</summary>
    public bool HoldReads { get; set; }

    /// <summary>How many reads each path was asked for.</summary>
    public Dictionary<string, int> ReadsOf { get; } = [];

    /// <summary>
    /// Builds a snapshot from the flat dictionary: the path's own value and its direct children.
    /// Reading "users/u" turns "users/u/pdata" into the child "pdata" and leaves out "users/u/a/b".
    /// A path exists when it has a value, even an empty one, or at least one child.
    /// </summary>
    public Task<DataReadResult> ReadAsync(string path)
    {
        if (HoldReads) return WaitThenRead(path);
        // A read that waited may continue on another thread, so the counter is updated under a
        // lock.
        lock (ReadsOf) ReadsOf[path] = ReadsOf.GetValueOrDefault(path) + 1;
        if (FailingReads.Contains(path))
            return Task.FromResult(new DataReadResult(null, new CloudFailure(AuthError.NetworkRequestFailed, "read " + path)));
        var children = Values.Where(kv => kv.Key.StartsWith(path + "/", StringComparison.Ordinal) && !kv.Key[(path.Length + 1)..].Contains('/'))
            .ToDictionary(kv => kv.Key[(path.Length + 1)..], kv => kv.Value);
        var own = Values.TryGetValue(path, out var v) ? v : null;
        return Task.FromResult(new DataReadResult(new DataSnapshot(own != null || children.Count > 0, own, children), null));
    }

    /// <summary>
    /// Looks at HoldReads every 5 ms and then starts over through ReadAsync, so a held read is
    /// counted, and its failure or values decided, only once it is let go.
    /// </summary>
    async Task<DataReadResult> WaitThenRead(string path)
    {
        while (HoldReads) await Task.Delay(5);
        return await ReadAsync(path);
    }

    /// <summary>
    /// The path is logged before the failure check, so Writes also lists failed attempts. A failed
    /// write leaves Values alone and is answered at once; a held one has already changed Values,
    /// and only its answer is late.
    /// </summary>
    public Task<CloudFailure?> WriteAsync(string path, string value)
    {
        Writes.Add(path);
        if (FailingWrites.Contains(path))
            return Task.FromResult<CloudFailure?>(new CloudFailure(AuthError.Other, "write " + path));
        Values[path] = value;
        if (!HoldWrites) return Task.FromResult<CloudFailure?>(null);
        var done = new TaskCompletionSource<CloudFailure?>();
        Held.Add((path, done));
        return done.Task;
    }

    /// <summary>
    /// Fills Values directly and leaves Writes untouched, so a test that counts writes sees only
    /// those the game made.
    /// </summary>
    public void Record(string uid, string name, string state, string pdata, string pskill, string history)
    {
        foreach (var (k, v) in new[] { ("username", name), ("state", state), ("pdata", pdata), ("pskill", pskill), ("history", history) })
            Values[$"users/{uid}/{k}"] = v;
    }
}

/// <summary>A screen's version panel that counts how often it was asked for.</summary>
sealed class CountingVersionPanel : Behaviour, IVersionPanel
{
    public int Shown;
    public void ShowVersionPanel() => Shown++;
}

/// <summary>The title screen's account pieces in a headless game: scene 0 the record, the account panel and the gate; scene 2 a plain screen with a version panel.</summary>
sealed class AccountWorld : IDisposable
{
    public const int Title = TitleScene.SceneNumber, Main = MainScene.SceneNumber;

    public AccountWorld(string? dataDir = null)
    {
        // The scene callbacks run when a scene is loaded, not here, so the services set after this
        // call are present by the time the title scene is built.
        Game = new HeadlessGame(world =>
        {
            world.RegisterScene(Title, "title", s =>
            {
                PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
                Panel = AccountPanel.Build(s.Root);
                var start = s.Root.Add(new Button("StartButton", "開始遊戲"));
                var update = s.Root.Add(new Button("UpdateButton", "更新"));
                VersionGate.Attach(s.Root, start, update);
            });
            world.RegisterScene(Main, "main", s =>
            {
                PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
                VersionPanel = s.Root.Add(new Node("version_panel")).AddBehaviour(new CountingVersionPanel());
                VersionWatcher.CreateIn(s.Root);
            });
        }, dataDir: dataDir);
        Game.World.SetService<IAuthService>(Auth);
        Game.World.SetService<ICloudDatabase>(Db);
        Db.Values["VersionID"] = "1";
        Db.Values["Ann"] = "0";
        Db.Values["ShopURL"] = "https://example.com/vtb";
    }

    public HeadlessGame Game { get; }
    public FakeAuth Auth { get; } = new();
    public FakeDatabase Db { get; } = new();
    /// <summary>
    /// Null until the title scene has been built, so Open must load it before using the panel.
    /// </summary>
    public Panel Panel { get; private set; } = null!;
    public CountingVersionPanel VersionPanel { get; private set; } = null!;
    /// <summary>
    /// Looked up on each use, hidden objects included, so it works while the panel is closed and
    /// follows a scene change.
    /// </summary>
    public AuthManager Am => Game.World.FindObjectOfType<AuthManager>(includeHidden: true)!;
    public AccountStatus Pal => Game.World.FindObjectOfType<AccountStatus>(includeHidden: true)!;
    public PlayerRecord Record => Game.World.Instance<PlayerRecord>()!;

    public AccountWorld Open()
    {
        Game.Load(Title);
        Game.Step(2);
        AccountPanel.Open(Panel);
        Game.Step(2);
        return this;
    }

    /// <summary>
    /// Needs Open first and an account added to Auth with the same address and password; otherwise
    /// the login is refused. The steps give the game time to take the answer.
    /// </summary>
    public void SignIn(string email = "a@b.com", string password = "secret1")
    {
        Game.Type("emailLoginField", email, submit: false);
        Game.Type("passwordLoginField", password, submit: false);
        Game.Click("LoginButton");
        Game.Step(5);
    }

    /// <summary>
    /// Asks for the whole chain of parents, so a visible node inside a hidden panel counts as not
    /// shown.
    /// </summary>
    public bool Shown(string name) => Game.Find(name).ActiveInHierarchy;

    public void Dispose() => Game.Dispose();
}
