/*
 * Keeps the messages and session events handed to a quest processor so that a test can check them.
 * Each push override passes its own name with the message to Got, which queues the pair and
 * releases a semaphore that WaitFor sleeps on. Session ends and kickouts go to sessionEvents or a
 * one-shot task instead, so WaitFor does not count them.
 */
using System.Collections.Concurrent;
using com.zorv.vqm;

namespace Zorv.Testing.Messaging;

/// <summary>A game processor that records which operation received what, and lets a test wait for a count.</summary>
internal sealed class RecordingProcessor : VQMQuestProcessor
{
    private readonly ConcurrentQueue<(string Operation, VQMMessage Message)> received = new();
    private readonly SemaphoreSlim arrived = new(0);
    public readonly ConcurrentQueue<string> sessionEvents = new();
    /// <summary>
    /// Continuations run asynchronously, so a test awaiting this does not go on inside the Kickout
    /// call.
    /// </summary>
    public readonly TaskCompletionSource kickedOut = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly TaskCompletionSource<long> kickedOutOfRoom = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public (string Operation, VQMMessage Message)[] Received => [.. received];

    /// <summary>Waits until at least <paramref name="count"/> messages have arrived in all.</summary>
    public void WaitFor(int count)
    {
        // The count decides, not the permit: if 3 messages came before WaitFor(2), it returns at
        // once and leaves 3 permits, which a later WaitFor(4) spends in quick turns before it
        // really sleeps. The bound holds for each sleep, not for the whole wait.
        while (received.Count < count)
        {
            if (!arrived.Wait(Bound.Wait))
            {
                throw new TimeoutException("only " + received.Count + " of " + count + " messages arrived");
            }
        }
    }

    private void Got(string operation, VQMMessage message)
    {
        // Queued before the release; otherwise a woken waiter could count too few and sleep again
        // with this permit already spent.
        received.Enqueue((operation, message));
        arrived.Release();
    }

    public override void SessionClosed(int ClosedByErrorCode) => sessionEvents.Enqueue("SessionClosed " + ClosedByErrorCode);

    public override void Kickout()
    {
        // Noted before the task ends, so a test that awaited kickedOut finds the entry.
        sessionEvents.Enqueue("Kickout");
        kickedOut.TrySetResult();
    }

    /// <summary>
    /// The first room id stays; TrySetResult ignores later ones without throwing.
    /// </summary>
    public override void KickoutRoom(long roomId) => kickedOutOfRoom.TrySetResult(roomId);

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
