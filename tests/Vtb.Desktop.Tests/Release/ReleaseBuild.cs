using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Vtb.Desktop.Tests.Release;

/// <summary>
/// tools/release.sh run once per test run for every target, into a temporary folder; the tests that need the
/// archives share it. The build is started by the first test that asks for an archive (later runs reuse the
/// release's own incremental build folder, out/build).
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public static readonly string[] Targets = ["win-x64", "linux-x64", "osx-arm64", "osx-x64", "server-linux-x64", "server-win-x64"];

    readonly Lazy<string> folder;

    public ReleaseBuild()
    {
        Root = FindRoot();
        // The one place the version lives.
        var props = File.ReadAllText(Path.Combine(Root, "Directory.Build.props"));
        Version = Regex.Match(props, "<VtbVersion>([0-9]+)</VtbVersion>").Groups[1].Value;
        folder = new Lazy<string>(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Root { get; }
    public string Version { get; }
    public string Folder => folder.Value;

    public string ArchivePath(string target) =>
        Path.Combine(Folder, $"vtb-v{Version}-{target}" + (target.Contains("linux") ? ".tar.gz" : ".zip"));

    public ReleaseArchive Archive(string target) => new(ArchivePath(target));

    string Build()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-release-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Niced: the build is heavy and other test classes run beside it, some of them waiting on clocks.
        var psi = new ProcessStartInfo("nice") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
        foreach (var a in new[] { "-n", "15", "bash", Path.Combine(Root, "tools", "release.sh"), "--out", dir }.Concat(Targets)) psi.ArgumentList.Add(a);
        // The test host's MSBuild settings would point the nested build at the test run's own.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)
                     || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase) || k == "DOTNET_HOST_PATH").ToList())
            psi.Environment.Remove(key);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            p.Kill(true);
            throw new TimeoutException("tools/release.sh did not finish within 15 minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"tools/release.sh failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
        return dir;
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "release.sh")) && File.Exists(Path.Combine(d.FullName, "Directory.Build.props")))
                return d.FullName;
        throw new DirectoryNotFoundException("the source tree (tools/release.sh) is not above the tests");
    }

    public void Dispose()
    {
        if (!folder.IsValueCreated) return;
        try { Directory.Delete(folder.Value, true); } catch (IOException) { }
    }
}
