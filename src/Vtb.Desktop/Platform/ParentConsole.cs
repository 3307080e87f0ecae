using System.Runtime.InteropServices;

namespace Vtb.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program, which starts without a console, so `vtb.exe --help` typed in a
/// terminal would print nothing. Attaching to the terminal it was started from lets the usage and option
/// errors reach it; elsewhere, and when there is no such terminal, this does nothing.
/// </summary>
static partial class ParentConsole
{
    const int AttachParentProcess = -1;

    [LibraryImport("kernel32", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Call before the first use of <see cref="Console"/>, so its streams open on the terminal.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            AttachConsole(AttachParentProcess);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to reach.
        }
    }
}
