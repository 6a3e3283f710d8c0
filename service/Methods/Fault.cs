using System.Collections.Concurrent;

namespace Zorv.Service.Methods;

/// <summary>A misbehaviour of the service toward one method's quests, set by tests.</summary>
public sealed class Fault
{
    private Fault(FaultKind kind, TimeSpan delay, int code, string ex, string key = "", object? value = null)
    {
        Kind = kind;
        Delay = delay;
        Code = code;
        ExText = ex;
        Key = key;
        Value = value;
    }

    public FaultKind Kind { get; }

    public TimeSpan Delay { get; }

    public int Code { get; }

    /// <summary>The error answer's "ex".</summary>
    public string ExText { get; }

    /// <summary>The one key, and its value, of a normal answer made in place of the handler's.</summary>
    public string Key { get; }

    public object? Value { get; }

    /// <summary>The quest is recorded and never handled nor answered.</summary>
    public static Fault Never { get; } = new(FaultKind.Never, TimeSpan.Zero, 0, "");

    /// <summary>The quest is handled and answered once the service's clock has moved on by the delay.</summary>
    public static Fault Late(TimeSpan delay) => new(FaultKind.Late, delay, 0, "");

    /// <summary>An error answer with "code" and "ex" in place of the handler's.</summary>
    public static Fault Error(int code, string ex) => new(FaultKind.Error, TimeSpan.Zero, code, ex);

    /// <summary>An error answer that holds only "ex".</summary>
    public static Fault ErrorWithoutCode(string ex) => new(FaultKind.ErrorWithoutCode, TimeSpan.Zero, 0, ex);

    /// <summary>
    /// A normal answer holding only this key and value in place of the handler's; the quest is not handled. An
    /// "auth" answered with ("ok", false) is a refusal without a code.
    /// </summary>
    public static Fault Answer(string key, object? value) => new(FaultKind.Answer, TimeSpan.Zero, 0, "", key, value);

    /// <summary>The quest is handled; half of its answer is sent, then the connection is reset.</summary>
    public static Fault DropMidPacket { get; } = new(FaultKind.DropMidPacket, TimeSpan.Zero, 0, "");
}

public enum FaultKind
{
    Never,
    Late,
    Error,
    ErrorWithoutCode,
    Answer,
    DropMidPacket,
}

/// <summary>The faults in force, by method; each applies a given number of times.</summary>
public sealed class FaultTable
{
    private readonly ConcurrentDictionary<string, Armed> faults = new(StringComparer.Ordinal);

    /// <summary>Applies the fault to the next <paramref name="times"/> quests of the method (all of them by default).</summary>
    public void Set(string method, Fault fault, int times = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        faults[method] = new Armed(fault, times);
    }

    public void Clear(string method) => faults.TryRemove(method, out _);

    public void ClearAll() => faults.Clear();

    internal Fault? Take(string method)
    {
        if (faults.IsEmpty || !faults.TryGetValue(method, out var armed))
        {
            return null;
        }
        int left = Interlocked.Decrement(ref armed.Left);
        if (left <= 0)
        {
            faults.TryRemove(new KeyValuePair<string, Armed>(method, armed));
        }
        return left >= 0 ? armed.Fault : null;
    }

    private sealed class Armed(Fault fault, int times)
    {
        public readonly Fault Fault = fault;
        public int Left = times;
    }
}
