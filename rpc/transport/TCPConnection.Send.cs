using System.Net.Sockets;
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
                RunCallback(engine, callback, ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE);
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
                RunCallback(engine, callback, ErrorCode.ZORV_EC_PROTO_UNKNOWN_ERROR);
            }
            Record("Send quest cannelled. Quest.Raw() exception.", e);
            return;
        }

        int timeout = timeoutInSeconds == 0 ? engine.globalQuestTimeoutSeconds : timeoutInSeconds;
        long timeoutTime = engine.GetCurrentSeconds() + timeout;
        TCPClient.ClientStatus current;
        bool queued = false;
        bool registered = true;
        bool kick = false;
        // A caller that blocks for the answer sends at once; others leave the send to a writer, so that
        // quests queued meanwhile go out together in one socket send.
        bool inline = callback is IInlineAnswerCallback;
        using (packet)
        {
            lock (interLocker)
            {
                current = status;
                if (current != TCPClient.ClientStatus.Closed && sendQueue.TryAppend(packet.Span))
                {
                    queued = true;
                    if (callback != null)
                    {
                        registered = RegisterCallback(callback, quest.SeqNum, timeoutTime);
                    }
                    kick = current == TCPClient.ClientStatus.Connected && !inline && TakeSendKick();
                }
            }
        }

        if (current == TCPClient.ClientStatus.Closed)
        {
            if (callback != null)
            {
                RunCallback(engine, callback, ErrorCode.ZORV_EC_CORE_INVALID_CONNECTION);
            }
            Record("Send Quest " + quest.Method + " on closed connection.");
            return;
        }
        if (!queued)
        {
            if (callback != null)
            {
                RunCallback(engine, callback, ErrorCode.ZORV_EC_CORE_WORK_QUEUE_FULL);
            }
            Record("Send Quest " + quest.Method + " refused. Send queue to " + endpointText + " is full.");
            return;
        }
        if (kick)
        {
            PostSendKick();
        }
        else if (inline && current == TCPClient.ClientStatus.Connected)
        {
            CheckSending();
        }
        if (!registered)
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

        bool connected;
        bool queued = false;
        bool kick = false;
        using (packet)
        {
            lock (interLocker)
            {
                connected = status == TCPClient.ClientStatus.Connected;
                if (connected)
                {
                    queued = sendQueue.TryAppend(packet.Span);
                    kick = queued && TakeSendKick();
                }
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
        if (kick)
        {
            PostSendKick();
        }
    }

    /// <summary>Under interLocker: true when the send loop is idle and no writer is scheduled yet; the caller schedules one.</summary>
    private bool TakeSendKick()
    {
        if (currSendBuffer != null || sendScheduled)
        {
            return false;
        }
        sendScheduled = true;
        return true;
    }

    private void PostSendKick() => PostIoContinuation(sendKick ??= new IoContinuation(this, IoContinuation.Step.CheckSending));

    /// <summary>Starts the send loop if it is idle.</summary>
    private void CheckSending()
    {
        lock (interLocker)
        {
            sendScheduled = false;
            if (currSendBuffer != null || sendQueue.Length == 0)
            {
                return;
            }
            currSendBuffer = sendQueue.TakeAll(out currSendLength);
        }
        if (beginClosing)
        {
            return;
        }
        currSendOffset = 0;
        // Only the path that took the bytes in flight sends, so the send fields need no lock.
        Pump(send: true);
    }

    private void SendCompleted(SocketAsyncEventArgs record)
    {
        if (SendStep(record))
        {
            Pump(send: true);
        }
    }

    /// <summary>Accounts for one send completion; true when a further send is to be started.</summary>
    private bool SendStep(SocketAsyncEventArgs record)
    {
        if (record.SocketError != SocketError.Success)
        {
            if (!beginClosing && status != TCPClient.ClientStatus.Closed)
            {
                CloseByException("Send data to " + endpointText + " failed. Due to SocketError: " + record.SocketError, null, false);
            }
            return false;
        }

        currSendOffset += record.BytesTransferred;
        if (currSendOffset == currSendLength)
        {
            currSendOffset = 0;
            lock (interLocker)
            {
                sendQueue.Release(currSendBuffer!);
                if (sendQueue.Length == 0)
                {
                    currSendBuffer = null;
                    return false;
                }
                currSendBuffer = sendQueue.TakeAll(out currSendLength);
            }
        }
        return !beginClosing && status != TCPClient.ClientStatus.Closed;
    }
}
