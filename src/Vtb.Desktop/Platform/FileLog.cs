namespace Vtb.Desktop.Platform;

/// <summary>
/// The debug log: every line goes to <c>game.log</c> in the data folder and to the console. It is best effort
/// and never throws: a full disk or a closed console loses lines, not the game (an error handler that logs
/// must not fail in turn).
/// </summary>
public sealed class FileLog : Vtb.Engine.IDebugLog, IDisposable
{
    public const string FileName = "game.log";
    readonly object gate = new();
    StreamWriter? writer;
    long checkedAt;
    bool toldFailure;

    public FileLog(string folder, bool console = true)
    {
        Console = console;
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Each run starts a fresh log; the last run's stays beside it for a bug report.
            if (File.Exists(Path)) File.Move(Path, Path + ".old", overwrite: true);
            writer = Open(FileMode.Create);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            System.Console.Error.WriteLine($"cannot write the log file {Path}: {ex.Message}");
        }
    }

    StreamWriter Open(FileMode mode) =>
        new(new FileStream(Path, mode, FileAccess.Write, FileShare.ReadWrite), new System.Text.UTF8Encoding(false)) { AutoFlush = true };

    // The data folder can vanish while the game runs (deleted, unmounted): at most once a second the log
    // looks for its file and starts it again, so what follows is not written into a deleted file.
    // A write that failed (a full disk) drops the file the same way; the next look starts it again.
    void Reopen()
    {
        long now = Environment.TickCount64;
        if (now - checkedAt < 1000) return;
        checkedAt = now;
        if (writer != null && File.Exists(Path)) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var fresh = Open(FileMode.Append);
            Drop();
            writer = fresh;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Tried again a second later; the console still has every line.
        }
    }

    public string Path { get; }
    bool Console { get; }

    public void Log(string line) => Write("", line);

    /// <summary>A line formatted in place (a running stream's counters) goes out without a string.</summary>
    public void Log(ReadOnlySpan<char> line)
    {
        Span<char> stamp = stackalloc char[16];
        DateTime.Now.TryFormat(stamp, out int n, "HH:mm:ss.fff"); // the culture of the string lines
        stamp[n++] = ' ';
        lock (gate)
        {
            Reopen();
            try
            {
                if (writer != null)
                {
                    writer.Write(stamp[..n]);
                    writer.WriteLine(line);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failed(ex);
            }
            if (Console)
            {
                try
                {
                    System.Console.Out.Write(stamp[..n]);
                    System.Console.Out.WriteLine(line);
                }
                catch (IOException)
                {
                    // A closed or full standard output: the file still has the line.
                }
            }
        }
    }
    public void Warning(string line) => Write("warning: ", line);
    public void Error(string line, Exception? exception = null) =>
        Write("error: ", exception == null ? line : line + Environment.NewLine + exception);

    void Write(string prefix, string line)
    {
        var text = $"{DateTime.Now:HH:mm:ss.fff} {prefix}{line}";
        lock (gate)
        {
            Reopen();
            try
            {
                writer?.WriteLine(text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failed(ex);
            }
            if (Console)
            {
                try
                {
                    if (prefix.Length == 0) System.Console.WriteLine(text);
                    else System.Console.Error.WriteLine(text);
                }
                catch (IOException)
                {
                    // A closed or full standard output: the file still has the line.
                }
            }
        }
    }

    /// <summary>Whether the last write reached the file (false once the disk was full, until a write goes through again).</summary>
    public bool Writing
    {
        get { lock (gate) return writer != null; }
    }

    void Failed(Exception ex)
    {
        Drop();
        checkedAt = Environment.TickCount64;
        // Said once: on a full disk every retry fails alike.
        if (toldFailure) return;
        toldFailure = true;
        try
        {
            System.Console.Error.WriteLine($"cannot write the log file {Path}: {ex.Message}");
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }

    // A writer on a full disk still holds the line it could not flush, and its dispose tries again and throws.
    void Drop()
    {
        try
        {
            writer?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The handle is closed all the same; the unflushed line is lost.
        }
        writer = null;
    }

    public void Dispose()
    {
        lock (gate) Drop();
    }
}
