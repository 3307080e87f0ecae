/*
 * Checks the archives that the shared ReleaseBuild supplies, mostly without unpacking them: entry
 * names, sizes and Unix modes, and file contents parsed by PeFile, MachO and the small plist and
 * desktop entry readers at the end of the class. Two tests go further and run something: one runs
 * the Linux install script in a temporary home, the other unpacks the Linux server, starts it and
 * queries it over HTTP. Paths inside an archive depend on the target: a Mac game archive has the
 * app bundle at its top, the others a folder named vtb-v, the version and the target. Untar and
 * WithoutDotnet are internal so that another test class can use them.
 */
using System.Diagnostics;
using System.Net.Http;
using System.Text.Json;
using System.Xml.Linq;

namespace Vtb.Desktop.Tests.Release;

/// <summary>Each release archive holds what its system needs to start the game (or the server) with no .NET installed.</summary>
[Collection("Window")]
public class ReleaseArchiveTests
{
    /// <summary>
    /// One name for the bundle folder, the Windows version block, the Linux menu entry and the
    /// Info.plist; a rename in the release has to reach all of them and this constant together.
    /// </summary>
    const string Title = "虛擬主播養成計畫";
    /// <summary>
    /// Tests mask an entry's mode with this and compare with the whole mask, so all three bits are
    /// required: octal 755 leaves 111 and passes, 744 leaves 100 and fails.
    /// </summary>
    const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
    readonly ReleaseBuild release;

    /// <summary>
    /// xUnit creates a new instance of this class for each test case and passes the release in, so
    /// nothing else is carried from one test to the next.
    /// </summary>
    public ReleaseArchiveTests(ReleaseBuild release) => this.release = release;

    // The native libraries each build loads: SDL and OpenAL (MonoGame), Skia and HarfBuzz (art), SQLite (saves' cloud copy).
    public static TheoryData<string, string, string[]> GameFiles => new()
    {
        { "win-x64", "vtb.exe", ["SDL2.dll", "openal.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "e_sqlite3.dll"] },
        { "linux-x64", "vtb", ["libSDL2-2.0.so.0", "libopenal.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libe_sqlite3.so"] },
        { "osx-arm64", $"{Title}.app/Contents/MacOS/vtb", ["libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib"] },
        { "osx-x64", $"{Title}.app/Contents/MacOS/vtb", ["libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib"] },
    };

    [Theory]
    [MemberData(nameof(GameFiles))]
    public void A_game_archive_has_the_executable_its_libraries_and_the_assets(string target, string executable, string[] libraries)
    {
        var a = release.Archive(target);
        bool mac = target.StartsWith("osx");
        // Empty for the Mac targets because their executable path in GameFiles already starts with
        // the bundle's name.
        string top = mac ? "" : $"vtb-v{release.Version}-{target}/";
        Assert.Equal(mac ? $"{Title}.app" : $"vtb-v{release.Version}-{target}", a.Top);

        var exe = a[top + executable];
        // An executable that needs an installed .NET is a small launcher, so its size shows
        // whether the runtime is inside.
        Assert.True(exe.Length > 10_000_000, $"{executable} is only {exe.Length} bytes: not self-contained");
        if (!target.StartsWith("win")) Assert.Equal(Executable, exe.Mode & Executable);
        // The libraries have to lie beside the executable, which in a Mac bundle is
        // Contents/MacOS. GetDirectoryName yields backslashes when the test runs on Windows, while
        // archive names use forward slashes.
        string libraryFolder = Path.GetDirectoryName(top + executable)!.Replace('\\', '/');
        foreach (var lib in libraries) Assert.True(a[libraryFolder + "/" + lib].Length > 0, lib);

        string assets = mac ? $"{Title}.app/Contents/Resources/assets" : top + "assets";
        foreach (var file in new[] { "fonts/NotoSansTC-Game-Regular.otf", "fonts/NotoSansTC-Game-Bold.otf", "fonts/OFL.txt", "fonts/NotoSansSymbols2-Game.ttf", "fonts/OFL-NotoSansSymbols2.txt", "icon/vtb.svg", "art/title/logo.svg" })
            Assert.True(a[$"{assets}/{file}"].Length > 0, file);
        // && binds before ||, so the three rules are: no .pdb in any game archive, no .dll outside
        // the Windows one, and no aspnetcorev2_inprocess.dll in any of them.
        Assert.DoesNotContain(a.Entries.Keys, k => k.EndsWith(".pdb") || k.EndsWith(".dll") && !target.StartsWith("win") || k.EndsWith("aspnetcorev2_inprocess.dll"));
    }

    [Fact]
    public void Every_game_archive_carries_the_same_prepared_cache_files()
    {
        // Turns each prepared file into a line of its path below the prepared folder and its
        // length, such as "sound/a.pcm 1200". Cutting the prefix and sorting by ordinal makes the
        // lists of different targets comparable; equal lists mean equal names and sizes.
        string[] Prepared(string target)
        {
            var a = release.Archive(target);
            string prefix = target.StartsWith("osx") ? $"{Title}.app/Contents/Resources/assets/prepared/" : $"vtb-v{release.Version}-{target}/assets/prepared/";
            return [.. a.Entries.Values.Where(e => !e.IsDirectory && e.Name.StartsWith(prefix, StringComparison.Ordinal))
                .Select(e => $"{e.Name[prefix.Length..]} {e.Length}").Order(StringComparer.Ordinal)];
        }
        var linux = Prepared("linux-x64");
        // Every sound, the composed default figure, the title's pictures and the nine-slices.
        Assert.Equal(Vtb.Game.Shell.Sound.SoundBank.Keys.Count, linux.Count(f => f.StartsWith("sound/", StringComparison.Ordinal) && f.Split(' ')[0].EndsWith(".pcm")));
        foreach (var start in new[] { "art/stack_", "art/title_logo_", "art/slice_" })
            Assert.Contains(linux, f => f.StartsWith(start, StringComparison.Ordinal));
        // Each line ends in the file's length, so the name before the space is what has to be
        // tested for the extension.
        Assert.DoesNotContain(linux, f => f.Split(' ')[0].EndsWith(".tmp"));
        foreach (var target in new[] { "win-x64", "osx-arm64", "osx-x64" })
            Assert.Equal(linux, Prepared(target));
    }

    [Fact]
    public void The_windows_exe_is_a_windowed_x64_program_with_the_icon_and_the_version_block()
    {
        var a = release.Archive("win-x64");
        var pe = new PeFile(a.Read($"vtb-v{release.Version}-win-x64/vtb.exe"));
        // 0x8664 is the PE machine number for x64.
        Assert.Equal(0x8664, pe.Machine);
        Assert.Equal(2, pe.Subsystem); // Windows GUI: no console window behind the game

        var group = Assert.Single(pe.Resources[PeFile.RtGroupIcon]).Data;
        var icons = PeFile.GroupIcon(group);
        // Sorted first, as the order inside the group is not part of the promise. The format
        // stores 256 as 0 in a single byte, which GroupIcon has already turned back.
        Assert.Equal([16, 20, 24, 32, 40, 48, 64, 128, 256], icons.Select(i => i.Size).Order());
        var iconIds = pe.Resources[PeFile.RtIcon].Select(r => r.Id).ToHashSet();
        // A group entry holds only the id of its picture, so each id must also exist among the
        // RT_ICON resources or that size would have no image.
        Assert.All(icons, i => Assert.Contains(i.IconId, iconIds));
        // The 256 px picture is a PNG, the small ones plain bitmaps.
        var big = pe.Resources[PeFile.RtIcon].Single(r => r.Id == icons.Single(i => i.Size == 256).IconId).Data;
        Assert.True(big.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "256 px icon is not a PNG");

        var (fileVersion, strings) = PeFile.VersionInfo(Assert.Single(pe.Resources[PeFile.RtVersion]).Data);
        // The release version has to be a single whole number, since int.Parse throws on anything
        // like "1.2"; version 12 is expected as 12.0.0.0.
        Assert.Equal(new Version(int.Parse(release.Version), 0, 0, 0), fileVersion);
        Assert.Equal(Title, strings["ProductName"]);
        Assert.Equal(Title, strings["FileDescription"]);
        Assert.Equal(release.Version, strings["ProductVersion"]);
        Assert.Equal($"{release.Version}.0.0.0", strings["FileVersion"]);
    }

    [Fact]
    public void The_linux_archive_has_a_desktop_entry_icons_and_an_install_script()
    {
        var a = release.Archive("linux-x64");
        string top = $"vtb-v{release.Version}-linux-x64/";
        var entry = DesktopEntry(a.ReadText(top + "vtb.desktop"));
        Assert.Equal("Application", entry["Type"]);
        // The newest version Debian 12's desktop-file-validate knows; the entry uses no key of a later one.
        Assert.Equal("1.4", entry["Version"]);
        Assert.Equal(Title, entry["Name"]);
        Assert.Equal("vtb", entry["Exec"]);
        Assert.Equal("vtb", entry["Icon"]);
        Assert.Equal("false", entry["Terminal"]);
        Assert.Equal("vtb", entry["StartupWMClass"]); // the window's class (SDL names it after the executable)
        Assert.Contains("Game", entry["Categories"].Split(';'));
        Assert.Equal(Executable, a[top + "install.sh"].Mode & Executable);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            // 24 bytes are enough: 8 of signature, 4 of chunk length, 4 of the name IHDR, then
            // width and height at 4 each, which puts the width at offset 16.
            var png = a.Read(top + $"icons/vtb-{size}.png", 24);
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16))); // IHDR width
        }
    }

    [Fact]
    public void Install_script_adds_a_menu_entry_that_starts_the_game_from_an_awkward_path()
    {
        var a = release.Archive("linux-x64");
        string top = $"vtb-v{release.Version}-linux-x64/";
        var root = Path.Combine(Path.GetTempPath(), "vtb-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Spaces, Chinese, and every character the Exec key's quoting has to escape.
            var game = Path.Combine(root, "我的 遊戲", "a \"q\" $HOME `x` 100% back\\slash");
            Directory.CreateDirectory(Path.Combine(game, "icons"));
            // The script is passed to sh as an argument, so it does not matter that WriteAllBytes
            // drops its execute bit.
            foreach (var name in new[] { "install.sh", "vtb.desktop" })
                File.WriteAllBytes(Path.Combine(game, name), a.Read(top + name));
            foreach (var size in new[] { 16, 256 })
                File.WriteAllBytes(Path.Combine(game, "icons", $"vtb-{size}.png"), a.Read(top + $"icons/vtb-{size}.png"));
            // A one-line script under the game's name is enough: the entry's command is compared
            // with this path and never run.
            File.WriteAllText(Path.Combine(game, "vtb"), "#!/bin/sh\n");
            File.SetUnixFileMode(Path.Combine(game, "vtb"), (UnixFileMode)0b111_101_101);
            var home = Path.Combine(root, "home");
            Directory.CreateDirectory(home);

            var run = Shell(Path.Combine(game, "install.sh"), home);
            Assert.True(run.ExitCode == 0, run.Output);
            var installed = Path.Combine(home, ".local", "share", "applications", "vtb.desktop");
            var entry = DesktopEntry(File.ReadAllText(installed));
            // The path has to survive two layers of escaping and come back as exactly one
            // argument. The backslash in "back\slash" stands as four in the file; DesktopEntry
            // reduces them to two and ExecArguments to one.
            Assert.Equal([Path.Combine(game, "vtb")], ExecArguments(entry["Exec"]));
            Assert.Equal(Title, entry["Name"]);
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "256x256", "apps", "vtb.png")));

            var removed = Shell(Path.Combine(game, "install.sh"), home, "--uninstall");
            Assert.True(removed.ExitCode == 0, removed.Output);
            Assert.False(File.Exists(installed));
            Assert.True(File.Exists(Path.Combine(game, "vtb")), "uninstall must leave the game alone");
            // Nothing of ours stays among the icons, the icon cache the install made included.
            var icons = Path.Combine(home, ".local", "share", "icons");
            Assert.Empty(Directory.Exists(icons) ? Directory.GetFiles(icons, "*", SearchOption.AllDirectories) : []);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("osx-arm64", MachO.CpuArm64)]
    [InlineData("osx-x64", MachO.CpuX64)]
    public void The_mac_bundle_has_its_Info_plist_icon_and_runnable_code(string target, int cpu)
    {
        var a = release.Archive(target);
        string contents = $"{Title}.app/Contents/";
        var plist = Plist(a.ReadText(contents + "Info.plist"));
        Assert.Equal("tw.vtb.game", plist["CFBundleIdentifier"]);
        Assert.Equal(Title, plist["CFBundleDisplayName"]);
        Assert.Equal(Title, plist["CFBundleName"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(release.Version, plist["CFBundleShortVersionString"]);
        Assert.Equal(release.Version, plist["CFBundleVersion"]);
        Assert.Equal("true", plist["NSHighResolutionCapable"]);
        Assert.Equal("APPL????", a.ReadText(contents + "PkgInfo"));

        // The file name comes from the plist itself, so a key that names no file in the bundle
        // fails here too.
        var exe = a[contents + "MacOS/" + plist["CFBundleExecutable"]];
        Assert.Equal(Executable, exe.Mode & Executable);
        // The path uses the plist value as written, so CFBundleIconFile has to match the entry's
        // name including its extension.
        var icns = a.Read(contents + "Resources/" + plist["CFBundleIconFile"]);
        Assert.True(icns.AsSpan(0, 4).SequenceEqual("icns"u8), "not an icns file");
        // Bytes 4 to 7 of an icns file hold its total length, header included, so a cut or padded
        // file fails.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        foreach (var type in new[] { "ic07", "ic08", "ic09", "ic10", "icp4", "icp5" })
            Assert.True(icns.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type)) > 0, $"icns without {type}");

        // Every piece of code is built for this CPU, and the bundle asks for exactly the newest macOS any of it
        // needs (older: a crash at start; newer: players shut out for nothing). On Apple silicon each must also
        // carry a signature (ad hoc is enough), or macOS kills it at start.
        var code = a.Entries.Values.Where(e => !e.IsDirectory && e.Name.StartsWith(contents + "MacOS/")).ToList();
        // Six is the executable and the five native libraries GameFiles lists for a Mac; fewer
        // would mean the loop below checks too little.
        Assert.True(code.Count >= 6, string.Join(", ", code.Select(c => c.Name)));
        var needed = new Version(10, 0);
        foreach (var file in code)
        {
            // The load commands stand at the front of a single-CPU file, so 1 MiB of the large
            // executable is enough. The libraries are read whole, because in a universal file the
            // wanted slice can start far in.
            var macho = MachO.Read(a.Read(file.Name, file.Name == exe.Name ? 1 << 20 : int.MaxValue), cpu);
            Assert.True(macho.CpuType == cpu, $"{file.Name}: CPU {macho.CpuType:x}");
            // Keeps the highest minimum seen; a file that states none compares as lower and leaves
            // the value alone.
            if (macho.MinimumMacOS > needed) needed = macho.MinimumMacOS;
            if (cpu == MachO.CpuArm64) Assert.True(macho.Signed, $"{file.Name} has no code signature");
        }
        // MachO gives three-part versions, and Version holds 11.0 and 11.0.0 to be unequal, so
        // ".0" is added. The plist value must therefore have exactly two parts: "11.0" becomes
        // 11.0.0 and can match, while "11.0.0" would become four parts and fail.
        Assert.Equal(needed, Version.Parse(plist["LSMinimumSystemVersion"] + ".0"));
    }

    [Theory]
    [InlineData("server-linux-x64", "vtbcloud", "libe_sqlite3.so")]
    [InlineData("server-win-x64", "vtbcloud.exe", "e_sqlite3.dll")]
    public void A_server_archive_has_the_server_and_example_settings(string target, string executable, string sqlite)
    {
        var a = release.Archive(target);
        string top = $"vtb-v{release.Version}-{target}/";
        Assert.True(a[top + executable].Length > 10_000_000, "not self-contained");
        Assert.True(a[top + sqlite].Length > 0);
        // JsonDocument's default options reject comments and trailing commas, so the example
        // settings have to stay plain JSON.
        using var settings = JsonDocument.Parse(a.Read(top + "vtbcloud.example.json"));
        Assert.Equal("http://127.0.0.1:5080", settings.RootElement.GetProperty("Urls").GetString());
        Assert.Equal(JsonValueKind.Array, settings.RootElement.GetProperty("TrustedProxies").ValueKind);
        if (target.Contains("linux"))
        {
            Assert.Equal(Executable, a[top + executable].Mode & Executable);
            var unit = a.ReadText(top + "vtbcloud.service");
            // The unit fixes both the program's folder and the settings path; moving either means
            // changing the unit and this line together.
            Assert.Contains("ExecStart=/opt/vtbcloud/vtbcloud --settings /etc/vtbcloud/vtbcloud.json", unit);
            Assert.Contains("[Install]", unit);
            Assert.Contains("StateDirectory=vtbcloud", unit);
            Assert.Contains("User=vtbcloud", unit);
        }
    }

    [Fact]
    public void The_linux_server_starts_from_the_archive_with_the_example_settings_and_no_dotnet()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Untar(release.ArchivePath("server-linux-x64"), dir);
            var folder = Path.Combine(dir, $"vtb-v{release.Version}-server-linux-x64");
            int port = FreePort();
            var psi = new ProcessStartInfo(Path.Combine(folder, "vtbcloud")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
            // The command line overrides the example's address and keeps the data inside the
            // temporary folder, so the run does not depend on port 5080. VersionID is set to a
            // value the query below can recognise.
            foreach (var arg in new[] { "--settings", "vtbcloud.example.json", "--urls", $"http://127.0.0.1:{port}", "--data-dir", Path.Combine(dir, "data"), "--set", $"VersionID={release.Version}" })
                psi.ArgumentList.Add(arg);
            WithoutDotnet(psi, Path.Combine(dir, "home"));
            using var server = Process.Start(psi)!;
            // The two output events can arrive on different threads, and StringBuilder is not made
            // for concurrent writes, hence the lock in both handlers.
            var output = new System.Text.StringBuilder();
            server.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            server.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
                string? body = null;
                var clock = Stopwatch.StartNew();
                // Ends on the first answer, after 30 seconds or as soon as the server exits, so a
                // crash at start is reported without the full wait.
                while (body == null && clock.Elapsed < TimeSpan.FromSeconds(30) && !server.HasExited)
                {
                    // Until the server listens, the request fails and Result wraps the error in an
                    // AggregateException; a non-success status arrives the same way and is also
                    // retried after 200 ms.
                    try { body = http.GetStringAsync($"http://127.0.0.1:{port}/v1/db/VersionID").Result; }
                    catch (AggregateException) { Thread.Sleep(200); }
                }
                Assert.True(body != null, "the server did not answer:\n" + output);
                // The quotes are part of the match, so version 12 is not found inside "112".
                Assert.Contains($"\"{release.Version}\"", body);
            }
            finally
            {
                if (!server.HasExited) server.Kill(true);
                // The process has to be gone before the outer finally deletes the folder it runs
                // in and writes to.
                server.WaitForExit(10_000);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // --- helpers shared with the window test ---------------------------------------------------------------

    /// <summary>An environment like a player's machine: no dotnet on PATH, no DOTNET_ROOT, a home of its own.</summary>
    internal static void WithoutDotnet(ProcessStartInfo psi, string home)
    {
        // A PATH folder that contains dotnet is dropped whole, along with the other tools in it.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Where(p => p.Length > 0 && !File.Exists(Path.Combine(p, "dotnet")));
        // Everything inherited goes, DOTNET_ROOT and DISPLAY included, so a caller has to set its
        // own variables after this call, not before.
        psi.Environment.Clear();
        psi.Environment["PATH"] = string.Join(':', path);
        psi.Environment["HOME"] = home;
        psi.Environment["LANG"] = "C.UTF-8";
    }

    /// <summary>
    /// Unpacks with the system's tar, which restores the execute bits the programs need to start;
    /// the target folder must already exist.
    /// </summary>
    internal static void Untar(string archive, string into)
    {
        var psi = new ProcessStartInfo("tar") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-xzf", archive, "-C", into }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "tar: " + err);
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener closes on return, which frees the
    /// port for the server to bind.
    /// </summary>
    static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        return ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Runs a script through sh with the given home and without XDG_DATA_HOME, so that its files
    /// land under home/.local/share where the test looks.
    /// </summary>
    static (int ExitCode, string Output) Shell(string script, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end;
        // read one after the other, a script that filled the second pipe would block and never
        // finish.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error);
    }

    /// <summary>The [Desktop Entry] group's keys, with the string escapes (\s \n \t \r \\) undone.</summary>
    static Dictionary<string, string> DesktopEntry(string text)
    {
        var keys = new Dictionary<string, string>();
        bool inGroup = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith('[')) { inGroup = line == "[Desktop Entry]"; continue; }
            int eq = line.IndexOf('=');
            // Skips other groups, comments, lines without "=" and lines with nothing before it.
            // Only the key is trimmed, so a space after "=" stays in the value.
            if (!inGroup || eq <= 0 || line.StartsWith('#')) continue;
            Assert.False(keys.ContainsKey(line[..eq].Trim()), $"key {line[..eq]} twice");
            keys[line[..eq].Trim()] = Unescape(line[(eq + 1)..]);
        }
        return keys;

        static string Unescape(string v)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < v.Length; i++)
            {
                // A backslash at the very end has nothing to escape and is kept as it is.
                if (v[i] != '\\' || i + 1 == v.Length) { sb.Append(v[i]); continue; }
                char c = v[++i];
                // An unknown escape gives the character after the backslash, which also covers the
                // doubled backslash.
                sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => c });
            }
            return sb.ToString();
        }
    }

    /// <summary>An Exec value split as the desktop entry rules say: quoted arguments, \ escapes inside quotes, %% for %.</summary>
    static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        var current = new System.Text.StringBuilder();
        // any records that the current argument had quotes, so an empty one still counts: a "" b
        // gives three arguments, the middle one empty.
        bool quoted = false, any = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (quoted)
            {
                if (c == '\\')
                {
                    // Inside quotes a backslash may stand only before a double quote, a backtick,
                    // a dollar sign or another backslash; anything else fails the test.
                    Assert.True(i + 1 < exec.Length && "\"`$\\".Contains(exec[i + 1]), $"a stray backslash in a quoted argument: {exec}");
                    current.Append(exec[++i]);
                }
                else if (c == '"') quoted = false;
                else if (c is '`' or '$') Assert.Fail($"unescaped {c} in a quoted argument: {exec}");
                else current.Append(c == '%' ? Percent(ref i) : c.ToString());
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ') { if (any || current.Length > 0) args.Add(current.ToString()); current.Clear(); any = false; }
            else current.Append(c == '%' ? Percent(ref i) : c.ToString());
        }
        Assert.False(quoted, $"unterminated quote: {exec}");
        if (any || current.Length > 0) args.Add(current.ToString());
        return args;

        // Moves the caller's index onto the second percent sign, so 100%% is read as 100%. A
        // single one, as in %f, is a field code that a launcher would replace, and fails.
        string Percent(ref int i)
        {
            Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"a field code in Exec: {exec}");
            i++;
            return "%";
        }
    }

    /// <summary>A flat Info.plist dictionary: string values as they are, true/false as "true"/"false".</summary>
    static Dictionary<string, string> Plist(string xml)
    {
        var dict = XDocument.Parse(xml).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        // A plist dictionary lists key and value elements in turn, so the loop goes in steps of
        // two, and a wrong pairing fails the "key" assertion.
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            var v = dict[i + 1];
            // Booleans are empty elements whose name is the value, so the name is taken in place
            // of the text.
            values[dict[i].Value] = v.Name.LocalName is "true" or "false" ? v.Name.LocalName : v.Value;
        }
        return values;
    }
}
