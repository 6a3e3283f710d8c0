using com.zorv.common;
using com.zorv.proto;

namespace com.zorv;

public sealed partial class TCPConnection
{
    /// <summary>
    /// Builds, queues and sends a quest. A given callback receives the answer or an error exactly once;
    /// without one nothing is reported back.
    /// </summary>
    public void SendQuest(Quest? quest, IAnswerCallback? callback, int timeoutInSeconds)
    {
        if (quest == null)
        {
            if (callback != null)
            {
                PendingQuests.RunCallback(engine, callback, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE);
            }
            return;
        }

        PooledBytes packet;
        try
        {
            packet = quest.RawPooled();
        }
        catch (Exception e)
        {
            if (callback != null)
            {
                PendingQuests.RunCallback(engine, callback, ErrorCode.ZORV_EC_PROTO_UNKNOWN_ERROR);
            }
            Record("Send quest cannelled. Quest.Raw() exception.", e);
            return;
        }

        // A caller that blocks for the answer sends at once and then reads for it itself (when no other
        // reader is at work). A callback of a delivery batch leaves its send to the batch's end.
        bool waiting = callback is IInlineAnswerCallback;
        if (callback is SyncAnswerCallback sync)
        {
            sync.reader = receivePump;
        }
        bool registered = false;
        bool duplicate = false;
        bool closed = status == TCPClient.ClientStatus.Closed;
        if (!closed && callback != null)
        {
            int timeout = timeoutInSeconds == 0 ? engine.globalQuestTimeoutSeconds : timeoutInSeconds;
            var unit = AnswerCallbackUnit.Rent(engine, callback, quest.SeqNum, engine.GetCurrentSeconds() + timeout, errorRecorder);
            // Registered before the bytes are queued, so the answer always finds it.
            switch (pending.Register(unit))
            {
                case PendingQuests.Registration.Registered:
                    registered = true;
                    break;
                case PendingQuests.Registration.Duplicate:
                    duplicate = true;
                    unit.Discard();
                    break;
                default:
                    closed = true;
                    unit.Discard();
                    break;
            }
        }
        if (closed)
        {
            packet.Dispose();
            if (callback != null)
            {
                PendingQuests.RunCallback(engine, callback, ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
            }
            Record("Send Quest " + quest.Method + " on closed connection.");
            return;
        }

        bool queued;
        bool turn;
        using (packet)
        {
            queued = sendPump.Enqueue(packet.Span, sendNow: waiting || !DeliveryBatch.Defer(sendPump), out turn);
        }
        if (!queued)
        {
            // Taken back unless a close failed it meanwhile, which then reported it.
            if (registered && pending.Take(quest.SeqNum) is { } unit)
            {
                unit.Deliver(null, ErrorCode.ZORV_EC_CORE_WORK_QUEUE_FULL);
            }
            Record("Send Quest " + quest.Method + " refused. Send queue to " + endpointText + " is full.");
            return;
        }
        if (turn)
        {
            sendPump.Run();
        }
        if (registered && !waiting)
        {
            // An answer is now awaited: a connection whose reader rests gets it woken. The fence pairs with the
            // rest's own, so that either this sees the reader free or the rest sees the quest.
            Interlocked.MemoryBarrier();
            if (receivePump.IsFree)
            {
                receivePump.Wake();
            }
        }
        if (duplicate)
        {
            throw new ArgumentException("Quest " + quest.Method + " with sequence number " + quest.SeqNum + " is already waiting for its answer.", nameof(quest));
        }
    }

    /// <summary>Builds, queues and sends an answer to a server quest; only while connected.</summary>
    public void SendAnswer(Answer answer)
    {
        PooledBytes packet;
        try
        {
            packet = answer.RawPooled();
        }
        catch (Exception e)
        {
            Record("Send answer cannelled. Answer.Raw() exception.", e);
            return;
        }

        bool connected = IsConnected;
        bool queued = false;
        bool turn = false;
        using (packet)
        {
            if (connected)
            {
                queued = sendPump.Enqueue(packet.Span, sendNow: !DeliveryBatch.Defer(sendPump), out turn);
            }
        }
        if (!connected)
        {
            Record("Send answer on closed connection.");
            return;
        }
        if (!queued)
        {
            Record("Send answer refused. Send queue to " + endpointText + " is full.");
            return;
        }
        if (turn)
        {
            sendPump.Run();
        }
    }
}
