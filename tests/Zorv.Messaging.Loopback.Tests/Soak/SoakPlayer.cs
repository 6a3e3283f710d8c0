using System.Collections.Concurrent;
using com.zorv.vqm;

namespace Zorv.Messaging.Loopback.Tests.Soak;

/// <summary>One player of the soak: its client, what it was pushed, and its session events.</summary>
internal sealed class SoakPlayer : VQMQuestProcessor
{
    public SoakPlayer(long uid) => Uid = uid;

    public long Uid { get; }

    public VQMClient Client { get; set; } = null!;

    /// <summary>Pushed messages by (kind, from, target, mid) with how often each came.</summary>
    public ConcurrentDictionary<(char Kind, long From, long To, long Mid), int> Pushed { get; } = new();

    public int WillStart;
    public int Completed;
    public int Closed;
    public volatile bool KickedOut;

    public override bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        Interlocked.Increment(ref WillStart);
        return true;
    }

    public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) =>
        Interlocked.Increment(ref Completed);

    public override void SessionClosed(int ClosedByErrorCode) => Interlocked.Increment(ref Closed);

    public override void Kickout() => KickedOut = true;

    public override void PushChat(VQMMessage message) => Count('p', message);

    public override void PushGroupChat(VQMMessage message) => Count('g', message);

    public override void PushRoomChat(VQMMessage message) => Count('r', message);

    private void Count(char kind, VQMMessage message) =>
        Pushed.AddOrUpdate((kind, message.fromUid, kind == 'p' ? Uid : message.toId, message.messageId), 1, (_, n) => n + 1);
}

/// <summary>One asynchronous call of the soak; its callback must come exactly once.</summary>
internal sealed class SoakCall
{
    private int calls;

    public char Kind { get; init; }

    public long From { get; init; }

    public long To { get; init; }

    public long Mid;

    public int Code;

    public int Calls => Volatile.Read(ref calls);

    public void Done(long mid, int code)
    {
        Mid = mid;
        Code = code;
        Interlocked.Increment(ref calls);
    }
}
