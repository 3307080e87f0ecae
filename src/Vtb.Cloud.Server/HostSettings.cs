/*
 * Turns the server's arguments into a CloudOptions. Load first walks the arguments, keeping plain
 * options in a dictionary and repeatable ones in lists, then stacks the settings file, the
 * environment and that dictionary into one configuration and reads the options out of it through
 * the Number and List helpers. A value that these steps refuse becomes an ArgumentException naming
 * the option or key, which the server's entry point prints before exiting with 2. A null result
 * means help was asked for.
 */
using Microsoft.Extensions.Configuration;
using Vtb.Cloud;

namespace Vtb.Cloud.Server;

/// <summary>Settings come from a JSON file, then VTBCLOUD_* environment variables, then the command line,
/// each overriding the one before. Nothing secret has a default.</summary>
public static class HostSettings
{
    /// <summary>
    /// Looked for in the working directory when --settings is absent; there it may be missing
    /// without an error.
    /// </summary>
    public const string DefaultSettingsFile = "vtbcloud.json";
    /// <summary>
    /// The provider strips this prefix and reads a double underscore as the section separator, so
    /// VTBCLOUD_Smtp__Host sets Smtp:Host.
    /// </summary>
    public const string EnvironmentPrefix = "VTBCLOUD_";

    /// <summary>
    /// Plain text that nothing checks against the parser: an option or default changed in Load has
    /// to be changed here too.
    /// </summary>
    public const string Usage = """
        Vtb.Cloud.Server [options]                 run the server
        Vtb.Cloud.Server admin add EMAIL [options] make EMAIL an administrator: creates the account, or gives an
                                                   existing one a new password and ends its sessions; the password
                                                   is read from standard input
        Vtb.Cloud.Server admin remove EMAIL [options]   take the right away
        Vtb.Cloud.Server admin list [options]           list the administrators
        Vtb.Cloud.Server backup FILE [options]          copy the SQLite database into FILE while the server runs
        options:
          --urls URL[;URL]        where to listen (default http://127.0.0.1:5080)
          --data-dir DIR          folder of the SQLite file and the mail outbox (default ./cloud-data)
          --connection "Host=…"   use PostgreSQL instead of SQLite
          --pool-size N           PostgreSQL connections per instance (default 20)
          --admin EMAIL           only these of the administrators hold the right (repeatable; default: all)
          --trusted-proxy ADDR    a reverse proxy whose X-Forwarded-For is believed, e.g. 10.0.0.5 or 10.0.0.0/8 (repeatable)
          --public-url URL        address used in mailed links (default: the first listening address)
          --metrics-url URL       serve Prometheus metrics at URL/metrics, e.g. http://127.0.0.1:9464 (default: none)
          --no-request-log        no log line per request
          --set KEY=VALUE         write VersionID, Ann or ShopURL at start (repeatable)
          --settings FILE         settings file (default ./vtbcloud.json when it exists)
        The same keys (Urls, DataDir, Connection, PoolSize, Admins, TrustedProxies, PublicUrl, MaxSessionsPerAccount,
        MetricsUrl, RequestLog, RefusalPause, FeedbackMaxBytes, NewDataMinFreeBytes, Smtp:Host, Smtp:Port, Smtp:User, Smtp:Password, Smtp:Security, Smtp:From, RateLimits:…, PasswordHashing:…)
        can be set in the settings file or as environment variables such as VTBCLOUD_Connection or VTBCLOUD_Smtp__Host.
        """;

    /// <summary>The options to run with, or null when help was asked for.</summary>
    public static CloudOptions? Load(string[] args, string workingDir)
    {
        string? settingsFile = null;
        // Holds configuration keys, not option names, so that it can be laid over the other
        // sources as it is. A repeated option keeps its last value.
        var cli = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var admins = new List<string>();
        var proxies = new List<string>();
        var seed = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h") return null;
            // Advances the loop's own index, so the value is not read again as an option. Whatever
            // follows is taken, even text that starts with dashes: "--urls --help" sets Urls to
            // "--help".
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
            switch (arg)
            {
                case "--urls": cli["Urls"] = Next(); break;
                case "--data-dir": cli["DataDir"] = Next(); break;
                case "--connection": cli["Connection"] = Next(); break;
                case "--public-url": cli["PublicUrl"] = Next(); break;
                case "--settings": settingsFile = Next(); break;
                case "--pool-size": cli["PoolSize"] = Next(); break;
                case "--admin": admins.Add(Next()); break;
                case "--trusted-proxy": proxies.Add(Next()); break;
                case "--metrics-url": cli["MetricsUrl"] = Next(); break;
                case "--no-request-log": cli["RequestLog"] = "false"; break;
                case "--set":
                    var pair = Next();
                    var eq = pair.IndexOf('=');
                    // Refuses both a missing sign (-1) and an empty key (0). Only the first sign
                    // splits, so "Ann=a=b" stores "a=b" under Ann, and "Ann=" stores an empty
                    // text.
                    if (eq <= 0) throw new ArgumentException("--set needs KEY=VALUE.");
                    seed[pair[..eq]] = pair[(eq + 1)..];
                    break;
                default: throw new ArgumentException($"Unknown option {arg}. Use --help.");
            }
        }

        var builder = new ConfigurationBuilder();
        var file = settingsFile ?? Path.Combine(workingDir, DefaultSettingsFile);
        // A file named by the operator must exist, whereas the default one is simply skipped when
        // absent.
        if (settingsFile is not null && !File.Exists(file)) throw new ArgumentException($"Settings file {file} not found.");
        // The full path matters: the JSON provider would otherwise resolve a relative name against
        // its own base folder, not the current directory that File.Exists used.
        if (File.Exists(file)) builder.AddJsonFile(Path.GetFullPath(file), optional: false);
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        // Added last because the last source holding a key wins. The lists of --admin and
        // --trusted-proxy are not in here; they are appended to the configured entries below
        // instead of replacing them.
        builder.AddInMemoryCollection(cli);
        var config = builder.Build();

        var options = new CloudOptions
        {
            DataDir = config["DataDir"] is { Length: > 0 } dir ? dir : Path.Combine(workingDir, "cloud-data"),
            Connection = config["Connection"],
            PublicUrl = config["PublicUrl"],
            MetricsUrl = config["MetricsUrl"],
            Urls = List(config, "Urls", ';'),
            Admins = [.. List(config, "Admins", ','), .. admins],
            TrustedProxies = [.. List(config, "TrustedProxies", ','), .. proxies],
            Seed = seed,
        };
        // Runs after List has dropped blank entries, so a Urls setting of only spaces or
        // semicolons also gets the default.
        if (options.Urls.Count == 0) options.Urls.Add("http://127.0.0.1:5080");
        // The value already in the new CloudOptions serves as the fallback, so these defaults live
        // in that class and not here.
        options.PoolSize = Number(config, "PoolSize", options.PoolSize);
        options.MaxSessionsPerAccount = Number(config, "MaxSessionsPerAccount", options.MaxSessionsPerAccount);
        options.FeedbackMaxBytes = Number(config, "FeedbackMaxBytes", options.FeedbackMaxBytes);
        options.NewDataMinFreeBytes = Number(config, "NewDataMinFreeBytes", options.NewDataMinFreeBytes);
        // Zero and exactly 30 seconds are both accepted. A bare number counts as days, so "5"
        // means five days and is refused, while "00:00:05" passes.
        if (config["RefusalPause"] is { Length: > 0 } pause)
            options.RefusalPause = TimeSpan.TryParse(pause, System.Globalization.CultureInfo.InvariantCulture, out var p) && p >= TimeSpan.Zero && p <= TimeSpan.FromSeconds(30)
                ? p
                : throw new ArgumentException($"RefusalPause must be a time such as 00:00:01, at most 30 seconds, not '{pause}'.");
        if (config["RequestLog"] is { Length: > 0 } requestLog)
            options.RequestLog = bool.TryParse(requestLog, out var on) ? on : throw new ArgumentException($"RequestLog must be true or false, not '{requestLog}'.");
        // Bind writes into the existing objects, so keys that are not set keep their defaults. A
        // value that cannot be converted throws InvalidOperationException, which the entry point
        // also answers with exit code 2.
        config.GetSection("Smtp").Bind(options.Smtp);
        config.GetSection("RateLimits").Bind(options.RateLimits);
        config.GetSection("PasswordHashing").Bind(options.PasswordHashing);
        return options;
    }

    /// <summary>
    /// Passing int.MaxValue as the limit keeps the cast from overflowing: 3000000000 is refused
    /// with a message instead of wrapping to a negative number.
    /// </summary>
    private static int Number(IConfiguration config, string key, int fallback) => (int)Number(config, key, (long)fallback, int.MaxValue);

    private static long Number(IConfiguration config, string key, long fallback, long max = long.MaxValue)
    {
        // Missing and empty both mean not set. The fallback is returned without the range check
        // that a given value must pass.
        if (config[key] is not { Length: > 0 } text) return fallback;
        return long.TryParse(text, out var n) && n > 0 && n <= max ? n : throw new ArgumentException($"{key} must be a whole number above 0, not '{text}'.");
    }

    /// <summary>A key given either as one separated text or as a JSON array (Key:0, Key:1, …).</summary>
    private static List<string> List(IConfiguration config, string key, char separator)
    {
        var section = config.GetSection(key);
        // A single text wins over array entries, so a Admins environment variable hides an array
        // in the file. Arrays from several sources merge by index instead: Admins__0 replaces just
        // the first entry.
        var items = section.Value is { } one
            ? one.Split(separator)
            : section.GetChildren().Select(c => c.Value ?? "");
        // Blank entries vanish here, including array items without a plain value: "a, ,b" gives a
        // and b.
        return items.Select(s => s.Trim()).Where(s => s.Length > 0).ToList();
    }
}
