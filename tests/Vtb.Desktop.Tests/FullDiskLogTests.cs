/*
 * Runs the file log and the shader-cache decision against a disk that really has no room. TinyDisk
 * mounts a size-limited tmpfs, Fill uses up its space and disposal unmounts it; tests in both
 * classes borrow it and return early when Mount gives null. The log test fills the disk while a
 * log is open, then deletes the filler file to make room and expects lines to land again. The
 * cache tests pass variables through a lookup delegate, so the process's own environment stays
 * untouched.
 */
using System.Diagnostics;
using Vtb.Desktop.Platform;
using Xunit.Abstractions;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The real file log on a real full disk: a tmpfs of a few pages, mounted for the test (this needs root, as the
/// test machines run; elsewhere the test says so and does nothing).
/// </summary>
public sealed class FullDiskLogTests(ITestOutputHelper output)
{
    /// <summary>A tiny tmpfs mounted at a fresh temp folder; null where mounting is not allowed.</summary>
    internal sealed class TinyDisk : IDisposable
    {
        public string Folder { get; }
        TinyDisk(string folder) => Folder = folder;

        public static TinyDisk? Mount(int kilobytes)
        {
            if (!OperatingSystem.IsLinux()) return null;
            var folder = Directory.CreateTempSubdirectory("vtb-full-").FullName;
            // Any non-zero result, including the -1 Run gives when the program cannot start, means
            // no disk: the empty temp folder is removed and the caller gets null.
            if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder) == 0) return new TinyDisk(folder);
            Directory.Delete(folder);
            return null;
        }

        /// <summary>Writes a filler file until the disk refuses another byte.</summary>
        public void Fill()
        {
            using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.Create);
            var block = new byte[4096];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // Full.
            }
            try { filler.Flush(); } catch (IOException) { }
        }

        public void Dispose()
        {
            // Unmounting comes first because a mount point cannot be removed. Files on the disk
            // must be closed by then, or the unmount is refused as busy; the log test ends its
            // logs' using blocks before the disk goes out of scope.
            Run("umount", Folder);
            Directory.Delete(Folder, true);
        }

        static int Run(string file, params string[] args)
        {
            var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(start)!;
                p.WaitForExit();
                return p.ExitCode;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return -1;
            }
        }
    }

    [Fact]
    public void On_a_full_disk_the_log_drops_lines_without_throwing_and_writes_again_once_there_is_room()
    {
        using var disk = TinyDisk.Mount(64);
        if (disk == null)
        {
            output.WriteLine("cannot mount a tmpfs here (not root): nothing tested");
            return;
        }
        var folder = Path.Combine(disk.Folder, "data");
        using (var log = new FileLog(folder, console: false))
        {
            log.Log("開始");
            // Shows the log was working before the fill, so the false expected further down comes
            // from the full disk.
            Assert.True(log.Writing);
            disk.Fill();

            var failure = new IOException("No space left on device");
            // The long lines alone come to over 400,000 characters, about six times the 64 KB
            // disk, so they could not all fit.
            for (int i = 0; i < 2000; i++)
            {
                log.Log("一行很長的紀錄 " + new string('x', 200) + i);
                log.Log(("逐格 " + i).AsSpan());
                log.Warning("警告 " + i);
                log.Error("錯誤 " + i, failure);
            }
            Assert.False(log.Writing);
            // What an error handler does last must not throw either.
            log.Dispose();
            // Runs finalizers now: an exception in one left behind by the log would bring down the
            // process here, not during some later test.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        using (var log = new FileLog(folder, console: false))
        {
            // This second log opens while the filler still takes up the disk, so starting on a
            // full disk must not throw either.
            log.Log("滿了也不會丟例外");
            File.Delete(Path.Combine(disk.Folder, "filler"));
            // The log has to be writing again by the first line logged 1.1 seconds after room
            // returns.
            Thread.Sleep(1100);
            log.Log("又有空間了");
            Assert.True(log.Writing);
        }
        Assert.Contains("又有空間了", File.ReadAllText(Path.Combine(folder, FileLog.FileName)));
    }
}

public sealed class ShaderCacheTests
{
    [Theory]
    [InlineData("/mesa", "/xdg", "/home/p", "/mesa")]
    [InlineData("", "/xdg", "/home/p", "/xdg/mesa_shader_cache")]
    [InlineData("", "relative", "/home/p", "/home/p/.cache/mesa_shader_cache")]
    [InlineData("", "", "", null)]
    public void The_folder_is_where_the_driver_keeps_it(string mesa, string xdg, string home, string? expected)
    {
        var vars = new Dictionary<string, string> { ["MESA_SHADER_CACHE_DIR"] = mesa, ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ShaderCache.Folder(n => vars.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_full_disk_turns_the_cache_off_unless_the_player_chose()
    {
        using var disk = FullDiskLogTests.TinyDisk.Mount(64);
        if (disk == null) return; // mounting needs root, as on the test machines
        var roomy = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.GetTempPath() };
        var full = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = disk.Folder };
        // Fill is not called: an empty 64 KB disk already counts as too small for the cache.
        Assert.True(ShaderCache.ShouldDisable(n => full.GetValueOrDefault(n)));
        // The lambdas read the dictionary at call time, so the next check sees this entry and the
        // player's "false" outweighs the lack of space.
        full[ShaderCache.DisableVariable] = "false";
        Assert.False(ShaderCache.ShouldDisable(n => full.GetValueOrDefault(n)));
        Assert.False(ShaderCache.ShouldDisable(n => roomy.GetValueOrDefault(n)));
    }
}
