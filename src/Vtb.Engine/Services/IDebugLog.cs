namespace Vtb.Engine;

/// <summary>The game's diagnostics: single lines and warnings.</summary>
public interface IDebugLog
{
    void Log(string line);
    /// <summary>A line formatted in place (a counter in a running stream); a log that writes it out needs no string.</summary>
    void Log(ReadOnlySpan<char> line) => Log(line.ToString());
    void Warning(string line);
    /// <summary>An exception caught in a controller; the game goes on.</summary>
    void Error(string line, Exception? exception = null);
}

/// <summary>Keeps every line in memory; tests read them back.</summary>
public sealed class MemoryLog : IDebugLog
{
    readonly List<string> lines = [];
    readonly object gate = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>Off: lines are only counted (a long run that measures the world's own allocations).</summary>
    public bool Keep { get; set; } = true;
    public int Count { get; private set; }

    public void Log(string line)
    {
        lock (gate)
        {
            Count++;
            if (Keep) lines.Add(line);
        }
    }

    public void Log(ReadOnlySpan<char> line)
    {
        if (Keep) Log(line.ToString());
        else lock (gate) Count++;
    }
    public void Warning(string line) { lock (gate) lines.Add("warning: " + line); }
    public void Error(string line, Exception? exception = null)
    {
        lock (gate) lines.Add("error: " + line + (exception == null ? "" : " " + exception));
    }

    public bool Contains(string text)
    {
        lock (gate) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
    }
}
