using System.Security.AccessControl;
using System.Security.Principal;
using System.Text.Json;

namespace Vtb.Desktop.Cloud;

/// <summary>
/// Keeps the sign-in between launches: only the refresh token, never the password or the access token, in a
/// file of the private data folder that only the player's own account can read. Written whole through a
/// temporary file that is created private from the start, then moved over the old one.
/// </summary>
public sealed class SessionFile(string folder)
{
    public const string FileName = "VtbCloudSession.json";

    readonly object gate = new();

    public string FilePath { get; } = Path.Combine(folder, FileName);

    /// <summary>Where a damaged file was moved, for the log; null while none was.</summary>
    public string? KeptDamaged { get; private set; }

    /// <summary>
    /// The kept refresh token, or null when there is none or the file cannot be read. A damaged file (not
    /// one JSON object with a token text) is moved aside, so the next sign-in writes a fresh one.
    /// </summary>
    public string? Read()
    {
        lock (gate)
        {
            try
            {
                if (!File.Exists(FilePath)) return null;
                var bytes = File.ReadAllBytes(FilePath);
                string? problem = Vtb.Game.Player.SaveFiles.Check(bytes, out var root);
                if (problem == null)
                {
                    if (root is { ValueKind: JsonValueKind.Object } r && r.TryGetProperty("refreshToken", out var t)
                        && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } token)
                        return token;
                    problem = "沒有登入資料";
                }
                MoveAside(problem);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    // Moved, not copied: no second copy of a token is made. The name is new, so nothing earlier is replaced.
    void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; i <= 100; i++)
        {
            var name = FilePath + ".damaged-" + stamp + (i == 1 ? "" : "-" + i);
            if (File.Exists(name) || Directory.Exists(name)) continue;
            File.Move(FilePath, name);
            KeptDamaged = name;
            Damaged?.Invoke("登入資料 " + FileName + " 損毀（" + problem + "），已移到 " + Path.GetFileName(name) + "，請重新登入。");
            return;
        }
    }

    /// <summary>Told once per damaged file found (any thread): one line for the log.</summary>
    public Action<string>? Damaged { get; init; }

    public void Write(string refreshToken)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["refreshToken"] = refreshToken });
        lock (gate)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var temp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            try
            {
                using (var stream = CreatePrivate(temp))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
    }

    /// <summary>Signing out: the kept sign-in goes, and so does any temporary copy a cut-short write left.</summary>
    public void Delete()
    {
        lock (gate)
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            var folder = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(folder)) return;
            foreach (var temp in Directory.GetFiles(folder, FileName + ".*.tmp"))
                File.Delete(temp);
        }
    }

    static FileStream CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            // Only the current user, nothing inherited from the folder.
            var security = new FileSecurity();
            security.SetAccessRuleProtection(isProtected: true, preserveInheritance: false);
            var me = WindowsIdentity.GetCurrent().User!;
            security.SetOwner(me);
            security.AddAccessRule(new FileSystemAccessRule(me, FileSystemRights.FullControl, AccessControlType.Allow));
            return new FileInfo(path).Create(FileMode.CreateNew, FileSystemRights.FullControl, FileShare.None, 4096,
                FileOptions.None, security);
        }
        return new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }
}
