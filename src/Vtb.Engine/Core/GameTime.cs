namespace Vtb.Engine;

/// <summary>
/// Frame timing. Game time is real time multiplied by <see cref="TimeScale"/>; every per-frame step,
/// routine wait and delayed call counts game time. Unscaled time stays available for real-time needs.
/// </summary>
public sealed class GameTime
{
    float timeScale = 1f;

    /// <summary>Global speed of the game; 0 pauses game time, 3 triples it.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// While paused (the settings dialog is open) game time stands still whatever the time scale, which is kept,
    /// so a tripled stream is still tripled when the pause ends.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Game seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started (double so long sessions keep precision).</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Frames run so far; the frame being run has this number.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = Paused ? 0f : realSeconds * timeScale;
        Time += DeltaTime;
        UnscaledTime += realSeconds;
        FrameCount++;
    }
}
