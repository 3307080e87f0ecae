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

    /// <summary>The kept refresh token, or null when there is none or the file cannot be read.</summary>
    public string? Read()
    {
        lock (gate)
        {
            try
            {
                if (!File.Exists(FilePath)) return null;
                using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
                return doc.RootElement.TryGetProperty("refreshToken", out var t) && t.ValueKind == JsonValueKind.String
                    && t.GetString() is { Length: > 0 } token ? token : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                return null;
            }
        }
    }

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

    public void Delete()
    {
        lock (gate)
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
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
