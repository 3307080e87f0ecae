namespace Vtb.Cloud;

/// <summary>Everything a server instance is configured with. No secrets have defaults: they come from settings or the environment.</summary>
public sealed class CloudOptions
{
    /// <summary>Folder for the SQLite file and the mail outbox.</summary>
    public string DataDir { get; set; } = "cloud-data";

    /// <summary>PostgreSQL connection string; when empty the SQLite file in <see cref="DataDir"/> is used.</summary>
    public string? Connection { get; set; }

    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:5080". Empty: 127.0.0.1 on a free port.</summary>
    public List<string> Urls { get; set; } = [];

    /// <summary>Address used in mailed links. Empty: the first address the server is bound to.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>When not empty, only these of the accounts the operator made administrators (with
    /// <c>Vtb.Cloud.Server admin add</c>) hold the right; an address listed here alone grants nothing. The
    /// game's embedded server, which answers on the loopback only, takes the addresses as they are.</summary>
    public List<string> Admins { get; set; } = [];

    /// <summary>Addresses (or networks such as 10.0.0.0/8) of reverse proxies whose X-Forwarded-For is believed.
    /// Empty: the header is ignored and every client is the address it connects from.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>PostgreSQL connections per server instance, unless the connection string sets Maximum Pool
    /// Size. All instances together must stay below the server's max_connections.</summary>
    public int PoolSize { get; set; } = 20;

    /// <summary>Live sessions per account; signing in once more ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    /// <summary>One Information line per request (method, route, status, time, client network); no bodies, no tokens.</summary>
    public bool RequestLog { get; set; } = true;

    /// <summary>Where the Prometheus scrape page listens, e.g. "http://127.0.0.1:9464" (served at /metrics there
    /// only, never on the players' addresses). Empty: no metrics.</summary>
    public string? MetricsUrl { get; set; }

    /// <summary>Feedback kept in all: past this many UTF-8 bytes the oldest forms are dropped.</summary>
    public long FeedbackMaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Below this much free disk under the SQLite file, sign-ups and feedback are refused (507), so the
    /// space left goes to the saves of players who already have an account.</summary>
    public long NewDataMinFreeBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>How long a refused request (429, or 503 while the hashing threads are busy) waits before its
    /// answer. A client that retries at once, e.g. a sign-in flood, then sends about one request a second per
    /// connection instead of taking the request threads that saves and reads need. The wait holds no thread.</summary>
    public TimeSpan RefusalPause { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Root values written at every start (e.g. the embedded game's own version).</summary>
    public Dictionary<string, string> Seed { get; set; } = [];

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromMinutes(15);
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(60);
    public TimeSpan ResetTokenLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>PBKDF2 iterations for new hashes. Values below <see cref="MinimumPasswordIterations"/> are refused
    /// unless <see cref="AllowWeakHashingForTests"/> is set.</summary>
    public int PasswordIterations { get; set; } = MinimumPasswordIterations;
    public const int MinimumPasswordIterations = 210_000;

    /// <summary>Only test code sets this, to keep many sign-ups fast.</summary>
    public bool AllowWeakHashingForTests { get; set; }

    public PasswordHashingOptions PasswordHashing { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Clock for token lifetimes; tests move it forward.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Run inside the game: no console lifetime, no console logging.</summary>
    public bool Embedded { get; set; }

    /// <summary>Tests only: a log that sees what the server logs, also when embedded.</summary>
    internal Microsoft.Extensions.Logging.ILoggerProvider? TestLog { get; set; }

    /// <summary>Tests only: caps the SQLite file at this many pages, to run out of space on purpose.</summary>
    internal long? SqliteMaxPageCount { get; set; }
}

/// <summary>Password hashing runs on a few threads of its own, so a flood of sign-ins cannot take the CPU
/// from store requests; past the queue, sign-ins are answered 503 with Retry-After.</summary>
public sealed class PasswordHashingOptions
{
    /// <summary>Hashing threads; 0 picks a quarter of the cores (at least one).</summary>
    public int Workers { get; set; }

    /// <summary>Hashes waiting for a thread; 0 picks 8 per thread.</summary>
    public int Queue { get; set; }

    public int EffectiveWorkers => Workers > 0 ? Workers : Math.Max(1, Environment.ProcessorCount / 4);
    public int EffectiveQueue => Queue > 0 ? Queue : 8 * EffectiveWorkers;
}

/// <summary>Requests allowed per client (an IPv4 address or an IPv6 /64) per <see cref="Window"/>, and per
/// account or address per <see cref="AccountWindow"/>. Shared by all instances when they share PostgreSQL.</summary>
public sealed class RateLimitOptions
{
    public int SignInPerWindow { get; set; } = 20;
    public int SignUpPerWindow { get; set; } = 10;
    public int RefreshPerWindow { get; set; } = 60;
    /// <summary>Reset mails asked for, and reset forms sent.</summary>
    public int ResetPerWindow { get; set; } = 5;
    public int FeedbackPerWindow { get; set; } = 10;
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Sign-in attempts on one account, from anywhere; a successful sign-in starts the count again.</summary>
    public int SignInPerAccount { get; set; } = 10;
    /// <summary>Reset mails to one address, whoever asks.</summary>
    public int ResetPerAddress { get; set; } = 3;
    public TimeSpan AccountWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>New accounts per hour from all clients together: a flood from many networks stops here.</summary>
    public int SignUpPerHour { get; set; } = 300;
    /// <summary>Feedback forms per hour from all clients together.</summary>
    public int FeedbackPerHour { get; set; } = 120;
}

/// <summary>Outgoing mail. When <see cref="Host"/> is empty, mail is written to the outbox folder instead.</summary>
public sealed class SmtpOptions
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public string? User { get; set; }
    public string? Password { get; set; }
    /// <summary>"auto", "starttls", "ssl" or "none".</summary>
    public string Security { get; set; } = "auto";
    public string From { get; set; } = "no-reply@localhost";
}
