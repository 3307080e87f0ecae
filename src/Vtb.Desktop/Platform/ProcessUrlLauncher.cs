using System.Diagnostics;

namespace Vtb.Desktop.Platform;

/// <summary>Opens an address in the system browser; the address is one argument, never a shell string.</summary>
public sealed class ProcessUrlLauncher(Vtb.Engine.IDebugLog log) : Vtb.Engine.IUrlLauncher
{
    public void Launch(Uri address)
    {
        // Web pages, and a local folder for the file manager (the exports folder).
        bool web = address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;
        if (!web && !(address.IsFile && Directory.Exists(address.LocalPath))) return;
        var start = Command(address);
        try
        {
            using var p = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"無法開啟網址 {address}: {ex.Message}");
        }
    }

    /// <summary>The process that opens <paramref name="address"/> on this system.</summary>
    public static ProcessStartInfo Command(Uri address)
    {
        var program = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return psi;
    }
}
