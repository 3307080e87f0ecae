using System.Diagnostics;
using System.Globalization;

namespace Vtb.Desktop;

/// <summary>
/// The figures of <c>--fps-report</c>: frames per second from the state measured, and — leaving out the
/// first second, where a scene still builds, rasterises and warms up — the worst frame and the bytes the
/// main thread allocates per frame, with a second line naming the first frames that allocated (when any
/// did) and how much. Peak memory is the process's resident high-water mark. Overdraw is the target pixels
/// the widget tree's quads covered (after clipping and culling) per frame, in window areas.
/// </summary>
public sealed class FrameReport(double seconds)
{
    const double SettleSeconds = 1.0;
    readonly Stopwatch clock = new();
    readonly Stopwatch frame = new();
    long frames, settledFrames;
    long settledBytes = -1, lastBytes;
    long allocatingFrames;
    long settledDrawCalls, mostDrawCalls;
    double settledOverdraw;
    TimeSpan settledCpu;
    double worstMs;
    // Kept in a fixed array so that keeping them allocates nothing.
    readonly (double At, long Bytes)[] firstAllocations = new (double, long)[32];

    public bool Started => clock.IsRunning;

    /// <summary>The text renderer's <see cref="Rendering.TextRenderer.LayoutBytes"/>, reported from the first second on.</summary>
    public Func<long>? LayoutBytes { get; init; }
    /// <summary>The text renderer's count of layouts made, reported beside <see cref="LayoutBytes"/>.</summary>
    public Func<long>? Layouts { get; init; }
    long settledLayoutBytes, settledLayouts;

    /// <summary>
    /// Call once per drawn frame with the frame's draw calls (each one a batch sent to the GPU) and its overdraw
    /// (pixels drawn ÷ window pixels); true when the report is due.
    /// </summary>
    public bool Frame(long drawCalls, double overdraw = 0)
    {
        if (!clock.IsRunning)
        {
            clock.Start();
            frame.Start();
            return false;
        }
        frames++;
        double t = clock.Elapsed.TotalSeconds;
        if (t >= SettleSeconds)
        {
            if (settledBytes < 0)
            {
                // The processor time first: reading it allocates, and that is the report's, not the frame's.
                settledCpu = Cpu();
                settledLayoutBytes = LayoutBytes?.Invoke() ?? 0;
                settledLayouts = Layouts?.Invoke() ?? 0;
                settledBytes = lastBytes = GC.GetAllocatedBytesForCurrentThread();
            }
            else
            {
                settledFrames++;
                settledDrawCalls += drawCalls;
                settledOverdraw += overdraw;
                mostDrawCalls = Math.Max(mostDrawCalls, drawCalls);
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now != lastBytes)
                {
                    if (allocatingFrames < firstAllocations.Length) firstAllocations[allocatingFrames] = (t, now - lastBytes);
                    allocatingFrames++;
                }
                lastBytes = now;
                worstMs = Math.Max(worstMs, frame.Elapsed.TotalMilliseconds);
            }
        }
        frame.Restart();
        return t >= seconds;
    }

    static TimeSpan Cpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    public string Line(double firstFrameAt)
    {
        double s = clock.Elapsed.TotalSeconds;
        long bytes = settledBytes < 0 ? 0 : GC.GetAllocatedBytesForCurrentThread() - settledBytes;
        double perFrame = settledFrames > 0 ? (double)bytes / settledFrames : 0;
        // Processor time of the whole process (the software rasteriser's threads too): steadier than fps on a busy machine.
        double cpuMs = settledFrames > 0 ? (Cpu() - settledCpu).TotalMilliseconds / settledFrames : 0;
        using var self = Process.GetCurrentProcess();
        var allocations = string.Join(' ', firstAllocations.Take((int)Math.Min(allocatingFrames, firstAllocations.Length))
            .Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.At:0.000}s:{a.Bytes}")))
            + (allocatingFrames > firstAllocations.Length ? " …" : "");
        return string.Create(CultureInfo.InvariantCulture,
            $"fps {frames / s:0.0} frames {frames} seconds {s:0.000} first-frame {firstFrameAt:0.000} worst-frame-ms {worstMs:0.0} cpu-ms-per-frame {cpuMs:0.00} alloc-bytes-per-frame {perFrame:0} allocating-frames-percent {(settledFrames > 0 ? 100.0 * allocatingFrames / settledFrames : 0):0.0} peak-mib {self.PeakWorkingSet64 / 1048576.0:0} draw-calls {(settledFrames > 0 ? (double)settledDrawCalls / settledFrames : 0):0.0} most-draw-calls {mostDrawCalls} overdraw {(settledFrames > 0 ? settledOverdraw / settledFrames : 0):0.00}")
            + (allocations.Length > 0 ? "\nallocating-frames " + allocations : "")
            + (LayoutBytes != null ? string.Create(CultureInfo.InvariantCulture, $"\ntext-layout-bytes {(settledBytes < 0 ? 0 : LayoutBytes() - settledLayoutBytes)} layouts {(settledBytes < 0 || Layouts == null ? 0 : Layouts() - settledLayouts)}") : "");
    }
}
