using System.Globalization;

namespace Vtb.Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>Seconds after the first frame at which the screenshot is taken (and the game exits).</summary>
    public double After { get; init; } = 1.0;
    public int Scene { get; init; }
    /// <summary>Buttons pressed by name, one per frame; a "FIELD=TEXT" step types TEXT into a text field instead.</summary>
    public IReadOnlyList<string> Clicks { get; init; } = [];
    /// <summary>A file handed to the window as if dropped onto it, once the clicks are done (the import's tour shots).</summary>
    public string? Drop { get; init; }
    /// <summary>Gamepad steps after the clicks (from halfway to the screenshot), one every other frame: buttons joined by '+' (A, B, X, Y, LB, RB, Start, Up, Down, Left, Right).</summary>
    public IReadOnlyList<Input.PadButtons> PadSteps { get; init; } = [];
    /// <summary>Widgets hidden before the first frame (tests compare a picture with and without one).</summary>
    public IReadOnlyList<string> Hides { get; init; } = [];
    /// <summary>Draw this text widget and no other text (a test compares its pixels with the full screen).</summary>
    public string? SoloText { get; init; }
    /// <summary>Draw with the shipped fonts only (tests check what the game itself covers).</summary>
    public bool NoSystemFonts { get; init; }
    /// <summary>Side of the atlas pages the art and glyphs share (a small one fills soon: tests watch a page change).</summary>
    public int AtlasPage { get; init; } = Rendering.AtlasPages.PageSize;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Silent { get; init; }

    /// <summary>Every sound is made (or read) into the cache folder before the first frame: how release.sh fills the prepared folder.</summary>
    public bool PrepareSounds { get; init; }
    /// <summary>Print frames per second after this many seconds and exit (0: off).</summary>
    public double FpsReport { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The window size came from the command line, so the settings file does not override it.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>The cloud server to use; null starts the embedded one.</summary>
    public Uri? Server { get; init; }
    /// <summary>Accounts shown the version and announcement controls (the server keeps its own list).</summary>
    public IReadOnlyList<string> Admins { get; init; } = [];
    /// <summary>Where the feedback form goes; null means the cloud server's own form.</summary>
    public Uri? FeedbackUrl { get; init; }
    /// <summary>A screenshot-tour state the host drives the scene to before the screenshot (see <see cref="Tour"/>).</summary>
    public string? Tour { get; init; }
    /// <summary>Development shortcuts on (Space uploads the character sheet, S spawns a super chat).</summary>
    public bool Dev { get; init; }

    public static readonly string Usage = string.Join("\n",
        "usage: vtb [OPTION]...",
        "  --data-dir DIR         the folder for saves and game.log (default: the per-user data folder)",
        "  --size WxH             the window size in pixels (at least 160x90)",
        "  --fullscreen           start in fullscreen (F11 or Alt+Enter toggles it)",
        "  --silent               no sound (also VTB_SILENT=1)",
        "  --server URL           the cloud server to use instead of the built-in one",
        "  --admin EMAIL          an account shown the version and announcement controls (repeatable)",
        "  --feedback-url URL     where the feedback form is sent",
        "  --dev                  developer shortcuts: Space uploads the character sheet, S sends a super chat",
        "  --scene N              the scene to start in (0 title, 1 creation, 2 main, 3 story, 4 stream)",
        "  --screenshot FILE.png  draw, save the canvas (with --size the whole window) as a picture and exit",
        "  --after SECONDS        when the screenshot is taken (default 1)",
        "  --click NAME           press a button by name, one per frame (repeatable)",
        "  --type FIELD=TEXT      type TEXT into a text field, in order with the clicks (repeatable)",
        "  --drop FILE            hand FILE to the window as a dropped file, after the clicks",
        "  --pad BUTTON[+BUTTON]  gamepad buttons held for one frame after the clicks (repeatable): A B X Y LB RB Start Up Down Left Right",
        "  --hide NAME            hide a widget before the first frame (repeatable)",
        "  --solo-text NAME       draw that text widget and no other text",
        "  --no-system-fonts      draw with the shipped fonts only",
        "  --atlas-page TEXELS    side of the texture pages the art and glyphs share (256 to 4096, default 2048)",
        "  --tour STATE           drive the game to a state before the screenshot: " + string.Join(", ", Vtb.Desktop.Tour.States),
        "  --fps-report SECONDS   print frames per second after that long and exit",
        "  --prepare-sounds       make every sound into the cache folder before the first frame",
        "  --help, -h             this list");

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var o = new HostOptions { Silent = env("VTB_SILENT") == "1" };
        var clicks = new List<string>();
        var hides = new List<string>();
        var pads = new List<Input.PadButtons>();
        var admins = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--after": o = o with { After = Seconds(a, Value()) }; break;
                case "--scene": o = o with { Scene = Int(a, Value()) }; break;
                case "--click": clicks.Add(Value()); break;
                case "--drop": o = o with { Drop = Value() }; break;
                case "--type":
                    var step = Value();
                    if (step.IndexOf('=', StringComparison.Ordinal) <= 0) throw new ArgumentException($"--type: '{step}' is not FIELD=TEXT");
                    clicks.Add(step);
                    break;
                case "--hide": hides.Add(Value()); break;
                case "--pad": pads.Add(PadStep(Value())); break;
                case "--solo-text": o = o with { SoloText = Value() }; break;
                case "--no-system-fonts": o = o with { NoSystemFonts = true }; break;
                case "--atlas-page":
                    int page = Int(a, Value());
                    if (page is < 256 or > 4096) throw new ArgumentException($"--atlas-page: {page} is not between 256 and 4096");
                    o = o with { AtlasPage = page };
                    break;
                case "--size":
                    var (w, h) = Size(Value());
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--silent": o = o with { Silent = true }; break;
                case "--prepare-sounds": o = o with { PrepareSounds = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--fps-report": o = o with { FpsReport = Seconds(a, Value()) }; break;
                case "--server": o = o with { Server = WebAddress(a, Value()) }; break;
                case "--admin": admins.Add(Value()); break;
                case "--feedback-url": o = o with { FeedbackUrl = WebAddress(a, Value()) }; break;
                case "--tour":
                    var state = Value();
                    if (!Vtb.Desktop.Tour.States.Contains(state))
                        throw new ArgumentException($"--tour: '{state}' is none of {string.Join(", ", Vtb.Desktop.Tour.States)}");
                    o = o with { Tour = state };
                    break;
                default: throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        return o with { Clicks = clicks, Hides = hides, Admins = admins, PadSteps = pads };
    }

    static Input.PadButtons PadStep(string v)
    {
        var held = Input.PadButtons.None;
        foreach (var part in v.Split('+'))
        {
            var name = part.Trim() switch { "LB" => "LeftShoulder", "RB" => "RightShoulder", var n => n };
            if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Input.PadButtons>(name, ignoreCase: true, out var b) || b == Input.PadButtons.None || !Enum.IsDefined(b))
                throw new ArgumentException($"--pad: '{part}' is not a pad button (A, B, X, Y, LB, RB, Start, Back, Up, Down, Left, Right)");
            held |= b;
        }
        return held;
    }

    static double Seconds(string name, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d)
            ? d
            : throw new ArgumentException($"{name}: '{v}' is not a number of seconds");

    static Uri WebAddress(string name, string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? u
            : throw new ArgumentException($"{name}: '{v}' is not an http or https address");

    static int Int(string name, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new ArgumentException($"{name}: '{v}' is not a whole number");

    static (int, int) Size(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= 160 && h >= 90 && w <= 16384 && h <= 16384)
            return (w, h);
        throw new ArgumentException($"--size: '{v}' is not WIDTHxHEIGHT (at least 160x90)");
    }
}
