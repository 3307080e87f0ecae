namespace Vtb.Engine;

/// <summary>The game's diagnostics: single lines and warnings.</summary>
public interface IDebugLog
{
    void Log(string line);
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

    public void Log(string line) { lock (gate) lines.Add(line); }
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
