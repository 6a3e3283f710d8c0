namespace Zorv.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct ConsoleEntry(LogLevel Level, string Text);

/// <summary>
/// The engine's console. Keeps the most recent entries for reading back (tests, an overlay) and
/// copies each one to an optional writer. Safe to use from any thread.
/// </summary>
public sealed class EngineConsole
{
    /// <summary>How many entries are kept; older ones are forgotten.</summary>
    public const int KEPT_ENTRIES = 1024;

    private readonly Lock gate = new();
    private readonly Queue<ConsoleEntry> entries = new();
    private TextWriter? writer;

    /// <summary>Also writes every entry to this writer (none: keep them only).</summary>
    public TextWriter? Writer
    {
        get { lock (gate) { return writer; } }
        set { lock (gate) { writer = value; } }
    }

    public event Action<ConsoleEntry>? Logged;

    public void LogInfo(string text) => Log(LogLevel.Info, text);

    public void LogWarning(string text) => Log(LogLevel.Warning, text);

    public void LogError(string text) => Log(LogLevel.Error, text);

    public void Log(LogLevel level, string text)
    {
        var entry = new ConsoleEntry(level, text ?? string.Empty);
        TextWriter? w;
        lock (gate)
        {
            if (entries.Count == KEPT_ENTRIES)
            {
                entries.Dequeue();
            }
            entries.Enqueue(entry);
            w = writer;
        }
        w?.WriteLine(level + ": " + entry.Text);
        Logged?.Invoke(entry);
    }

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public IReadOnlyList<ConsoleEntry> Entries
    {
        get { lock (gate) { return entries.ToArray(); } }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }
}
