/*
 * Test doubles that stand in for a game and for an error log by storing what they are handed. In
 * the processor, the push overrides funnel into one private helper, which queues the operation's
 * own name beside the message, so a test can tell which overload of delivery was chosen as well as
 * what was delivered. The recorder does the same for errors, whichever overload is called.
 */
using System.Collections.Concurrent;
using com.zorv.common;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Push;

/// <summary>A game processor that records which operation received what.</summary>
public class RecordingProcessor : VQMQuestProcessor
{
    /// <summary>
    /// Entries stay in arrival order, and the concurrent queue lets a push be recorded from a
    /// thread other than the one that reads it.
    /// </summary>
    public readonly ConcurrentQueue<(string Operation, VQMMessage Message)> received = new();

    private void Got(string operation, VQMMessage message) => received.Enqueue((operation, message));

    /// <summary>
    /// The name comes from nameof, so it equals the method name exactly, for example "PushMessage";
    /// nothing is passed on to the base class.
    /// </summary>
    public override void PushMessage(VQMMessage message) => Got(nameof(PushMessage), message);
    public override void PushGroupMessage(VQMMessage message) => Got(nameof(PushGroupMessage), message);
    public override void PushRoomMessage(VQMMessage message) => Got(nameof(PushRoomMessage), message);
    public override void PushBroadcastMessage(VQMMessage message) => Got(nameof(PushBroadcastMessage), message);
    public override void PushChat(VQMMessage message) => Got(nameof(PushChat), message);
    public override void PushGroupChat(VQMMessage message) => Got(nameof(PushGroupChat), message);
    public override void PushRoomChat(VQMMessage message) => Got(nameof(PushRoomChat), message);
    public override void PushBroadcastChat(VQMMessage message) => Got(nameof(PushBroadcastChat), message);
    public override void PushCmd(VQMMessage message) => Got(nameof(PushCmd), message);
    public override void PushGroupCmd(VQMMessage message) => Got(nameof(PushGroupCmd), message);
    public override void PushRoomCmd(VQMMessage message) => Got(nameof(PushRoomCmd), message);
    public override void PushBroadcastCmd(VQMMessage message) => Got(nameof(PushBroadcastCmd), message);
    public override void PushFile(VQMMessage message) => Got(nameof(PushFile), message);
    public override void PushGroupFile(VQMMessage message) => Got(nameof(PushGroupFile), message);
    public override void PushRoomFile(VQMMessage message) => Got(nameof(PushRoomFile), message);
    public override void PushBroadcastFile(VQMMessage message) => Got(nameof(PushBroadcastFile), message);
}

/// <summary>An error recorder that keeps what it was given.</summary>
public sealed class ListRecorder : ErrorRecorder
{
    /// <summary>
    /// A part the caller did not supply is null: an exception alone gives (null, e), a text alone
    /// gives (message, null).
    /// </summary>
    public readonly ConcurrentQueue<(string? Text, Exception? Error)> records = new();

    public void RecordError(Exception e) => records.Enqueue((null, e));

    public void RecordError(string message) => records.Enqueue((message, null));

    public void RecordError(string message, Exception e) => records.Enqueue((message, e));
}
