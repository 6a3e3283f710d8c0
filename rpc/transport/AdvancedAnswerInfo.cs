using com.zorv.proto;

namespace com.zorv;

/// <summary>The server quest that a handler is handling on the current thread.</summary>
public sealed class AdvancedAnswerInfo
{
    [ThreadStatic]
    private static AdvancedAnswerInfo? instance;

    internal Quest? quest;
    internal TCPConnection? connection;

    /// <summary>This thread's record.</summary>
    public static AdvancedAnswerInfo Get() => instance ??= new AdvancedAnswerInfo();

    internal static void Reset(TCPConnection conn, Quest quest)
    {
        var info = Get();
        info.quest = quest;
        info.connection = conn;
    }

    /// <summary>Returns this thread's connection to answer on and clears it: only the first caller gets it.</summary>
    internal static TCPConnection? TakeConnection()
    {
        var info = Get();
        var conn = info.connection;
        info.connection = null;
        return conn;
    }

    /// <summary>True when the handler took the answering over; clears the record.</summary>
    internal static bool Answered()
    {
        var info = Get();
        bool answered = info.connection == null;
        info.connection = null;
        info.quest = null;
        return answered;
    }
}
