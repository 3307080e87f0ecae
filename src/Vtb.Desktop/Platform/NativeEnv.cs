using System.Runtime.InteropServices;

namespace Vtb.Desktop.Platform;

/// <summary>
/// Sets a variable in the C runtime's environment. OpenAL reads ALSOFT_DRIVERS with getenv when it loads, and
/// <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not reach the native environment.
/// </summary>
static partial class NativeEnv
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try
        {
            setenv(name, value, 1);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's setenv the managed variable is the best we can do.
        }
    }
}
