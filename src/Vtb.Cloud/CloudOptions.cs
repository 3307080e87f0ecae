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

    /// <summary>E-mail addresses of the accounts that may write the root values.</summary>
    public List<string> Admins { get; set; } = [];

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

    public RateLimitOptions RateLimits { get; set; } = new();
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Clock for token lifetimes; tests move it forward.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Run inside the game: no console lifetime, no console logging.</summary>
    public bool Embedded { get; set; }
}

/// <summary>Requests allowed per client address per window. Counted in memory, per server instance.</summary>
public sealed class RateLimitOptions
{
    public int SignInPerWindow { get; set; } = 20;
    public int SignUpPerWindow { get; set; } = 10;
    public int ResetPerWindow { get; set; } = 5;
    public int FeedbackPerWindow { get; set; } = 10;
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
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
