namespace Vtb.Engine;

/// <summary>Hands an address to the system browser. Only the platform knows how.</summary>
public interface IUrlLauncher
{
    void Launch(Uri address);
}

/// <summary>Opens web pages; anything but an absolute http or https address is refused and logged.</summary>
public sealed class Browser(IUrlLauncher launcher, IDebugLog log)
{
    public bool Open(string? address)
    {
        if (!Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Warning($"Refused to open address: '{address}'");
            return false;
        }
        launcher.Launch(uri);
        return true;
    }

    /// <summary>
    /// Shows a folder of the data folder (the exports) in the system's file manager. Only such a folder is taken,
    /// never a path from elsewhere, so nothing but a folder of the game's own is handed to the system.
    /// </summary>
    public bool OpenFolder(IDataFolder folder)
    {
        var path = folder.Location;
        if (!Path.IsPathFullyQualified(path) || !Uri.TryCreate(path, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            log.Warning($"Refused to open folder: '{path}'");
            return false;
        }
        launcher.Launch(uri);
        return true;
    }
}

/// <summary>Records the addresses it was asked to open.</summary>
public sealed class RecordingLauncher : IUrlLauncher
{
    public List<Uri> Opened { get; } = [];
    public void Launch(Uri address) => Opened.Add(address);
}
