using System.Diagnostics;
using StbImageSharp;
using static Vtb.Desktop.Tests.ScreenshotPixels;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The real desktop host in a real window under its own Xvfb: screenshot mode, the data folder and its log.
/// Needs Xvfb and Mesa (apt-get install --no-install-recommends xvfb xauth libgl1-mesa-dri).
/// </summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class WindowTests : IClassFixture<XvfbFixture>
{
    readonly XvfbFixture x;

    public WindowTests(XvfbFixture x) => this.x = x;

    [Fact]
    public void Screenshot_is_the_canvas_and_shows_the_title()
    {
        using var run = x.Run("--after", "1.5");
        Assert.True(run.ExitCode == 0, run.Output);
        var img = run.Image();
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);

        // Not blank: many colours and a real spread of brightness.
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        for (int i = 0; i < img.Data.Length; i += 4 * 7)
        {
            int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
            colours.Add(r << 16 | g << 8 | b);
            double l = 0.3 * r + 0.59 * g + 0.11 * b;
            sum += l; sumSq += l * l;
        }
        int n = img.Data.Length / (4 * 7);
        double sd = Math.Sqrt(sumSq / n - (sum / n) * (sum / n));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        Assert.True(sd > 8, $"brightness spread {sd:0.0}");

        // The title is drawn: the same screen with the title text hidden differs in thousands of pixels.
        using var bare = x.Run("--after", "1.5", "--hide", "title_name");
        Assert.True(bare.ExitCode == 0, bare.Output);
        int changed = Differing(img, bare.Image());
        Assert.True(changed > 8000, $"hiding the title changed only {changed} pixels");
    }

    [Fact]
    public void A_click_tour_opens_the_settings_panel()
    {
        using var run = x.Run("--after", "0.8", "--click", "settings_gear");
        Assert.True(run.ExitCode == 0, run.Output);
        var img = run.Image();
        // The settings card is white in the middle of a dimmed screen; the corners are dimmed.
        Assert.True(Count(img, 420, 110, 440, 500, (r, g, b) => r > 245 && g > 245 && b > 245) > 60000, "no white settings card");
        var (r0, g0, b0) = Pixel(img, 20, 700);
        Assert.True(r0 < 215 && g0 < 215, $"screen is not dimmed behind the panel ({r0},{g0},{b0})");
    }

    [Fact]
    public void The_export_button_writes_the_figure_into_the_data_folder_its_message_names()
    {
        // The message names the data folder followed by the file the log names.
        using var run = x.Run("--scene", "1", "--after", "1.5", "--click", "creation_export");
        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Path.Combine(run.DataDir, "game.log"));
        const string exported = "角色圖片已匯出：";
        int at = log.IndexOf(exported, StringComparison.Ordinal);
        Assert.True(at >= 0, "no export logged:\n" + log);
        var name = log[(at + exported.Length)..].Split('\n')[0].Trim();
        var file = Path.Combine(run.DataDir, name);
        Assert.True(File.Exists(file), $"{name} is not in the data folder:\n{log}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((512, 640), (img.Width, img.Height));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(x.Host)!, "avatar-export-*"));
    }

    static int Differing(ImageResult a, ImageResult b)
    {
        int count = 0;
        for (int i = 0; i < a.Data.Length && i < b.Data.Length; i += 4)
            if (Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]) > 60) count++;
        return count;
    }

    [Fact]
    public void The_data_dir_gets_the_log_file()
    {
        using var run = x.Run("--after", "0.2");
        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(Path.Combine(run.DataDir, "game.log"));
        Assert.Contains("資料夾", log);
        Assert.Contains("畫面已存", log);
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection : ICollectionFixture<Release.ReleaseBuild>;

/// <summary>One Xvfb server on a free display for the window tests; the desktop host found beside the tests.</summary>
public class XvfbFixture : IDisposable
{
    readonly Process? xvfb;

    public XvfbFixture() : this("1280x720x24") { }

    /// <param name="screen">The Xvfb screen as WxHxDEPTH.</param>
    protected XvfbFixture(string screen)
    {
        Host = FindHost();
        for (int d = 90; d < 200; d++)
        {
            if (!Free(d)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{d}", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{d}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{d}"))
            {
                xvfb = p;
                Display = $":{d}";
                return;
            }
            if (!p.HasExited) p.Kill();
        }
        throw new InvalidOperationException("could not start Xvfb on any display :90 to :199");
    }

    public string Display { get; } = "";
    public string Host { get; }

    /// <summary>
    /// A display nobody holds: no lock, or a lock left by a server that is gone (a killed Xvfb cannot remove its
    /// own), whose files are then cleared as the X server itself would.
    /// </summary>
    static bool Free(int d)
    {
        string lockFile = $"/tmp/.X{d}-lock", socket = $"/tmp/.X11-unix/X{d}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Alive(pid)) return false;
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The built desktop host: beside the tests (project reference) or in src/Vtb.Desktop/bin.</summary>
    static string FindHost()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Vtb.Desktop.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Vtb.Desktop.runtimeconfig.json"))) return beside;
        var config = AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Vtb.Desktop", "bin", config, "net10.0", "Vtb.Desktop.dll");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("the desktop host is not built", beside);
    }

    public HostRun Run(params string[] args) => RunWithSave(null, args);

    public HostRun RunWithSave(string? fixture, params string[] args) => RunWithSave(fixture, null, args);

    /// <summary>Runs the host on a copy of a save from tools/tour-fixtures (null: a fresh data folder), changed by <paramref name="edit"/> first.</summary>
    public HostRun RunWithSave(string? fixture, Action<string>? edit, params string[] args) => RunHost(null, fixture, edit, null, args);

    /// <summary>As <see cref="RunWithSave(string?, Action{string}?, string[])"/>, with the per-user cache folder under <paramref name="cacheHome"/> (null: the user's own).</summary>
    public HostRun RunWithCache(string? cacheHome, string? fixture, Action<string>? edit, params string[] args) => RunHost(cacheHome, fixture, edit, null, args);

    /// <summary>The same, with <paramref name="whileRunning"/> run beside the host (given its data folder and process) as a player would act.</summary>
    public HostRun RunWithSave(string? fixture, Action<string>? edit, Action<string, Process>? whileRunning, params string[] args) =>
        RunHost(null, fixture, edit, whileRunning, args);

    /// <summary>Runs the host for its <c>--fps-report</c> line: no screenshot, which would end the run first.</summary>
    public HostRun RunForReport(string? fixture, Action<string>? edit, params string[] args) => RunHost(null, fixture, edit, null, args, screenshot: false);

    /// <summary>Runs another build of the host (<paramref name="host"/>, its Vtb.Desktop.dll) with the cache folder under <paramref name="cacheHome"/>.</summary>
    public HostRun RunBuild(string host, string cacheHome, params string[] args) => RunHost(cacheHome, null, null, null, args, host);

    /// <summary>Runs the host with <paramref name="environment"/> set in its variables (an empty value: left out), <paramref name="whileRunning"/> beside it.</summary>
    public HostRun RunWithEnvironment(IReadOnlyDictionary<string, string> environment, string? fixture, Action<string, Process>? whileRunning, params string[] args) =>
        RunHost(null, fixture, null, whileRunning, args, environment: environment);

    HostRun RunHost(string? cacheHome, string? fixture, Action<string>? edit, Action<string, Process>? whileRunning, string[] args, string? host = null,
        bool screenshot = true, IReadOnlyDictionary<string, string>? environment = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "out.png");
        var data = Path.Combine(dir, "data");
        if (fixture != null)
        {
            Directory.CreateDirectory(data);
            foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "tools", "tour-fixtures", fixture), "*.json"))
                File.Copy(f, Path.Combine(data, Path.GetFileName(f)));
            edit?.Invoke(data);
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string[] shotArgs = screenshot ? ["--screenshot", shot] : [];
        foreach (var a in new[] { host ?? Host }.Concat(shotArgs).Concat(["--data-dir", data]).Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
        psi.Environment["VTB_SILENT"] = "1";
        if (cacheHome != null) psi.Environment["XDG_CACHE_HOME"] = cacheHome;
        // An empty value takes the variable away (one the test run itself may have).
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            if (value.Length == 0) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var player = whileRunning == null ? Task.CompletedTask : Task.Run(() => whileRunning(data, p));
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the desktop host did not exit within 60 s");
        }
        player.GetAwaiter().GetResult();
        return new HostRun(dir, shot, data, p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vtb.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Vtb.sln above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
        // Killed, the server leaves its lock and socket behind; left there they would use up the displays.
        if (Display.Length > 0 && xvfb != null)
            foreach (var f in new[] { $"/tmp/.X{Display[1..]}-lock", $"/tmp/.X11-unix/X{Display[1..]}" })
                try { File.Delete(f); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

public sealed record HostRun(string Folder, string Screenshot, string DataDir, int ExitCode, string Output) : IDisposable
{
    public ImageResult Image()
    {
        Assert.True(File.Exists(Screenshot), "no screenshot written:\n" + Output);
        using var f = File.OpenRead(Screenshot);
        return ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// A figure of the host's <c>--fps-report</c> line by its name ("frames", "overdraw", "most-draw-calls"); fails
    /// the test when the run printed no report or the report has no such figure.
    /// </summary>
    public double ReportFigure(string name)
    {
        var report = Output.Split('\n').FirstOrDefault(l => l.StartsWith("fps ", StringComparison.Ordinal));
        Assert.True(report != null, "no report\n" + Output);
        var fields = report.Split(' ');
        int at = Array.IndexOf(fields, name);
        Assert.True(at > 0 && at + 1 < fields.Length, $"no {name} in the report\n{report}");
        return double.Parse(fields[at + 1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>The window's size and the settings file agree with the display the window is on.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public class WindowSettingsTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    [Theory]
    [InlineData(1600, 900)]
    [InlineData(7680, 4320)]
    public void A_stored_size_bigger_than_the_screen_is_clamped_in_the_window_and_the_file(int w, int h)
    {
        using var run = x.RunWithSave("midrun", data => File.WriteAllText(Path.Combine(data, "settings.json"),
            $$"""{ "windowWidth": {{w}}, "windowHeight": {{h}} }"""), "--scene", "0", "--after", "1");
        Assert.True(run.ExitCode == 0, run.Output);
        var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "settings.json"))).RootElement;
        // The Xvfb screen is 1280×720.
        Assert.Equal(1280, stored.GetProperty("windowWidth").GetInt32());
        Assert.Equal(720, stored.GetProperty("windowHeight").GetInt32());
        Assert.Contains("比螢幕大", File.ReadAllText(Path.Combine(run.DataDir, "game.log")));
    }
}
