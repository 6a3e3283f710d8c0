using System.Globalization;

namespace Zorv.Service.Logging;

/// <summary>
/// The service's log. Lines come in kinds ("auth refused", "opened", ...); of each kind the first few of a
/// ten-second window are written and the rest only counted, then written as one line when the window closes, so
/// a flood of refused logins or connections cannot flood the log.
/// </summary>
internal sealed class ServiceLog : IDisposable
{
    public const int LINES_PER_WINDOW = 20;

    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly TextWriter? writer;
    private readonly TimeProvider clock;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Span> spans = new(StringComparer.Ordinal);
    private bool disposed;

    public ServiceLog(TextWriter? writer, TimeProvider clock)
    {
        this.writer = writer;
        this.clock = clock;
    }

    /// <summary>Writes the line, or counts it when its kind has written its share of the window.</summary>
    public void Write(string kind, string line)
    {
        if (writer != null && !Folded(kind))
        {
            writer.WriteLine("[service] " + line);
        }
    }

    /// <summary>Writes the counts still open.</summary>
    public void Dispose()
    {
        string[] kinds;
        lock (gate)
        {
            disposed = true;
            kinds = [.. spans.Keys];
        }
        foreach (string kind in kinds)
        {
            Close(kind);
        }
    }

    private bool Folded(string kind)
    {
        long now = clock.GetTimestamp();
        lock (gate)
        {
            if (disposed)
            {
                // Sessions still ending after the service: nothing is left to fold them.
                return false;
            }
            if (!spans.TryGetValue(kind, out var span) || (span.Folded == 0 && clock.GetElapsedTime(span.Start, now) >= Window))
            {
                spans[kind] = span = new Span(now);
            }
            if (span.Written < LINES_PER_WINDOW)
            {
                span.Written++;
                return false;
            }
            // The count goes out when the window closes, however quiet the kind is by then.
            if (span.Folded++ == 0)
            {
                var due = Window - clock.GetElapsedTime(span.Start, now);
                span.Timer = clock.CreateTimer(static state => ((Closing)state!).Log.Close(((Closing)state).Kind),
                    new Closing(this, kind), due > TimeSpan.Zero ? due : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
            }
            return true;
        }
    }

    private void Close(string kind)
    {
        long folded;
        lock (gate)
        {
            if (!spans.Remove(kind, out var span) || span.Folded == 0)
            {
                return;
            }
            span.Timer?.Dispose();
            folded = span.Folded;
        }
        writer!.WriteLine("[service] " + kind + ": " + folded.ToString("N0", CultureInfo.InvariantCulture)
            + " more lines of this kind folded in " + Window.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
    }

    private sealed class Span(long start)
    {
        public long Start { get; } = start;
        public int Written { get; set; }
        public long Folded { get; set; }
        public ITimer? Timer { get; set; }
    }

    private sealed record Closing(ServiceLog Log, string Kind);
}
