/*
 * Runs the install script from the source tree's tools/release folder against a throwaway home
 * folder and checks what it leaves there. UnpackedGame lays out a minimal game folder under a
 * temporary root, Run starts the script with HOME pointing into that same root, and the assertions
 * look under .local/share. Off Linux both tests return at once and count as passed. Missing tools
 * narrow the checks: without desktop-file-validate the validations are skipped, and without
 * gtk-update-icon-cache so are the cache assertion and the whole second test.
 */
using System.Diagnostics;

namespace Vtb.Desktop.Tests.Release;

/// <summary>The Linux menu entry and its install script as they stand in the source tree (no release build needed).</summary>
public sealed class DesktopEntryTests
{
    static string ReleaseFile(string name) => Path.Combine(XvfbFixture.RepoRoot(), "tools", "release", name);

    /// <summary>
    /// Returns the exit code with standard output followed by standard error; a failing exit is not
    /// thrown, so the caller has to assert on it.
    /// </summary>
    static (int ExitCode, string Output) Run(string file, IEnumerable<string> args, string? home = null)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (home != null)
        {
            start.Environment["HOME"] = home;
            // XDG_DATA_HOME takes precedence over $HOME/.local/share by the XDG rules, so an
            // inherited value could lead the install away from the temporary home.
            start.Environment.Remove("XDG_DATA_HOME");
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>
    /// Looks only for a file of that name in each PATH folder; the execute bit is not examined.
    /// </summary>
    static bool Installed(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public void The_entry_and_the_installed_entry_pass_desktop_file_validate_and_uninstall_leaves_no_icon_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        bool validate = Installed("desktop-file-validate");
        if (validate)
        {
            var (code, output) = Run("desktop-file-validate", [ReleaseFile("vtb.desktop")]);
            // The output must be empty too, so a hint or warning printed with exit code 0 still
            // fails the test.
            Assert.True(code == 0 && output.Trim().Length == 0, output);
        }

        var root = Directory.CreateTempSubdirectory("vtb-entry-").FullName;
        try
        {
            // The space and the Chinese characters make the installed entry carry a path that
            // needs quoting, which the second validation then covers.
            var game = UnpackedGame(root, "遊戲 資料夾");
            var home = Path.Combine(root, "home");
            Directory.CreateDirectory(home);
            var icons = Path.Combine(home, ".local", "share", "icons");

            var install = Run("sh", [Path.Combine(game, "install.sh")], home);
            Assert.True(install.ExitCode == 0, install.Output);
            var entry = Path.Combine(home, ".local", "share", "applications", "vtb.desktop");
            if (validate)
            {
                var (code, output) = Run("desktop-file-validate", [entry]);
                Assert.True(code == 0 && output.Trim().Length == 0, output);
            }
            if (Installed("gtk-update-icon-cache"))
                Assert.True(File.Exists(Path.Combine(icons, "hicolor", "icon-theme.cache")), "the install made no icon cache");

            var uninstall = Run("sh", [Path.Combine(game, "install.sh"), "--uninstall"], home);
            Assert.True(uninstall.ExitCode == 0, uninstall.Output);
            Assert.False(File.Exists(entry));
            // Only files count: empty folders may stay behind, and a missing icons folder passes
            // as well. The icon cache made by the install has to be gone too.
            Assert.Empty(Directory.Exists(icons) ? Directory.GetFiles(icons, "*", SearchOption.AllDirectories) : []);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>An unpacked Linux archive's files that the installer touches, in a folder of that name under root.</summary>
    static string UnpackedGame(string root, string name)
    {
        var game = Path.Combine(root, name);
        Directory.CreateDirectory(Path.Combine(game, "icons"));
        File.Copy(ReleaseFile("install.sh"), Path.Combine(game, "install.sh"));
        File.Copy(ReleaseFile("vtb.desktop"), Path.Combine(game, "vtb.desktop"));
        // The first four bytes of the PNG signature are enough, because the tests check that icon
        // files exist and never decode them.
        File.WriteAllBytes(Path.Combine(game, "icons", "vtb-16.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        File.WriteAllText(Path.Combine(game, "vtb"), "#!/bin/sh\n");
        // The bits read rwxr-xr-x (octal 755); a file written by WriteAllText is not executable by
        // itself.
        File.SetUnixFileMode(Path.Combine(game, "vtb"), (UnixFileMode)0b111_101_101);
        return game;
    }

    [Fact]
    public void Uninstall_keeps_the_icon_cache_of_other_icons_in_the_same_folder()
    {
        if (!OperatingSystem.IsLinux() || !Installed("gtk-update-icon-cache")) return;
        var root = Directory.CreateTempSubdirectory("vtb-entry-").FullName;
        try
        {
            var game = UnpackedGame(root, "game");
            var home = Path.Combine(root, "home");
            // This icon shares the 16x16/apps folder with the installed vtb.png, so after the
            // uninstall the theme still holds an icon that is not the game's.
            var other = Path.Combine(home, ".local", "share", "icons", "hicolor", "16x16", "apps", "other.png");
            Directory.CreateDirectory(Path.GetDirectoryName(other)!);
            File.WriteAllBytes(other, [0x89, (byte)'P', (byte)'N', (byte)'G']);

            Assert.Equal(0, Run("sh", [Path.Combine(game, "install.sh")], home).ExitCode);
            Assert.Equal(0, Run("sh", [Path.Combine(game, "install.sh"), "--uninstall"], home).ExitCode);
            Assert.True(File.Exists(other));
            // The reverse of the first test: while other.png remains, the cache has to remain with
            // it, and only vtb.png goes.
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", "icon-theme.cache")));
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(other)!, "vtb.png")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
