namespace Vtb.Desktop.Platform;

/// <summary>
/// Mesa's software rasteriser (llvmpipe: the GL driver under Xvfb and on machines without a GPU driver) starts one
/// thread per processor in the affinity mask, and knows nothing of a container's processor quota: on a large
/// machine with a quota of two processors it would start a dozen threads that use the quota up early in each
/// period and are then held back, frame after frame. The runtime's processor count takes both the mask and the
/// quota into account (and DOTNET_PROCESSOR_COUNT); the rasteriser gets that many threads. A count the player set
/// is kept.
/// </summary>
public static class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The value to set for <paramref name="processors"/> the process may use; null when the player set one.</summary>
    public static string? Choose(int processors, string? playerSet) =>
        playerSet != null ? null : Math.Max(1, processors).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Sets the count before the GL driver loads (when the window opens); what was set, or null.</summary>
    public static string? Apply()
    {
        var value = Choose(Environment.ProcessorCount, Environment.GetEnvironmentVariable(Variable));
        if (value != null) NativeEnv.Set(Variable, value);
        return value;
    }
}
