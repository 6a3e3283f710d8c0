using System.Collections.Concurrent;
using com.zorv.common;

namespace Zorv.Testing;

/// <summary>
/// An error recorder that keeps every record with the thread it came on, gives the views tests read, and lets a
/// test wait for a record within <see cref="Bound.Wait"/>.
/// </summary>
public sealed class Recorder : ErrorRecorder
{
    private readonly ConcurrentQueue<Entry> entries = new();
    private readonly object added = new(); // pulsed on each record, for the waits

    /// <summary>One record: its text, its exception or both, and the managed thread it was made on.</summary>
    public readonly record struct Entry(string? Message, Exception? Error, int ThreadId);

    /// <summary>Throws after keeping each record, as a broken recorder of the game would.</summary>
    public bool Throws { get; init; }

    public IReadOnlyCollection<Entry> Entries => entries;

    /// <summary>One short text per record: its message, or the type and message of a bare exception.</summary>
    public IReadOnlyList<string> Messages => [.. entries.Select(ShortText)];

    /// <summary>One full text per record, the exception with its stack: all that a log would show.</summary>
    public IReadOnlyList<string> Texts => [.. entries.Select(FullText)];

    /// <summary>The exceptions recorded, with a message or bare.</summary>
    public IReadOnlyList<Exception> Errors => [.. entries.Where(e => e.Error != null).Select(e => e.Error!)];

    public void RecordError(Exception e) => Add(null, e);

    public void RecordError(string message) => Add(message, null);

    public void RecordError(string message, Exception e) => Add(message, e);

    /// <summary>Waits until one of the <see cref="Messages"/> satisfies the test, and gives it.</summary>
    public string WaitFor(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + Bound.Wait;
        lock (added)
        {
            while (true)
            {
                var found = Messages.FirstOrDefault(match);
                if (found != null)
                {
                    return found;
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(added, left))
                {
                    throw new TimeoutException("No matching record. Recorded: " + string.Join(" | ", Messages));
                }
            }
        }
    }

    public string WaitFor(string exact) => WaitFor(m => m == exact);

    /// <summary>Waits until anything is recorded.</summary>
    public void WaitAny() => WaitFor(_ => true);

    private void Add(string? message, Exception? e)
    {
        entries.Enqueue(new Entry(message, e, Environment.CurrentManagedThreadId));
        lock (added)
        {
            Monitor.PulseAll(added);
        }
        if (Throws)
        {
            throw new InvalidOperationException("recorder broke");
        }
    }

    private static string ShortText(Entry entry) => entry.Message ?? entry.Error!.GetType().Name + ": " + entry.Error.Message;

    private static string FullText(Entry entry) => entry switch
    {
        { Message: null } => entry.Error!.ToString(),
        { Error: null } => entry.Message,
        _ => entry.Message + " " + entry.Error,
    };
}
