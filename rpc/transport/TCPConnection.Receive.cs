using System.Net.Sockets;
using com.zorv.proto;

namespace com.zorv;

public sealed partial class TCPConnection
{
    private const int MAX_DELIVERY_BATCH = 16;

    // The answers of the receive being processed, waiting to be posted; only the receive path touches them.
    private readonly AnswerCallbackUnit[] deliveries = new AnswerCallbackUnit[MAX_DELIVERY_BATCH];
    private int deliveryCount;

    private void ReceiveCompleted(SocketAsyncEventArgs record)
    {
        if (ReceiveStep(record))
        {
            Pump(send: false);
        }
        else
        {
            ReceiveLoopEnded();
        }
    }

    /// <summary>Processes one receive completion; true when the loop is to receive again.</summary>
    private bool ReceiveStep(SocketAsyncEventArgs record)
    {
        // Any failed receive ends the loop: its buffer holds the bytes of the last receive, not new ones.
        // Only the close depends on whether closing has begun.
        if (record.SocketError != SocketError.Success)
        {
            if (!beginClosing && status != TCPClient.ClientStatus.Closed)
            {
                CloseByException("Receive data from " + endpointText + " failed. Due to SocketError: " + record.SocketError, null, false);
            }
            return false;
        }
        int transferred = record.BytesTransferred;
        if (transferred == 0)
        {
            // The peer's orderly close.
            Close(false);
            return false;
        }

        byte[] data = receiveBuffer!;
        int position = 0;
        bool more;
        try
        {
            more = Dispatch(data, ref position, transferred);
        }
        finally
        {
            // Answers taken before a broken packet are still delivered.
            FlushDeliveries();
        }
        if (more)
        {
            AdaptReceiveBuffer(transferred);
        }
        return more;
    }

    private bool Dispatch(byte[] data, ref int position, int transferred)
    {
        while (true)
        {
            Quest? quest;
            Answer? answer;
            try
            {
                if (!receiver!.Next(data, ref position, transferred, out quest, out answer))
                {
                    break;
                }
            }
            catch (ReceiverErrorMessageException e)
            {
                CloseByException("Processing received data from " + endpointText + " error: " + e.Message + ". Connection will be closed.", null, false);
                return false;
            }
            catch (Exception e)
            {
                CloseByException("Processing received data from " + endpointText + " exception. Connection will be closed.", e, false);
                return false;
            }
            if (answer != null)
            {
                DealAnswer(answer);
            }
            else
            {
                DealQuest(quest!);
            }
        }
        return true;
    }

    private void DealAnswer(Answer answer)
    {
        AnswerCallbackUnit? unit;
        lock (interLocker)
        {
            unit = TakeCallback(answer.SeqNum);
        }
        // No pending quest of that number: timed out, failed already, or never ours. Dropped.
        if (unit == null)
        {
            return;
        }
        if (unit.IsInline)
        {
            unit.Deliver(answer, ErrorCode.ZORV_EC_OK);
            return;
        }
        unit.SetOutcome(answer, ErrorCode.ZORV_EC_OK);
        deliveries[deliveryCount] = unit;
        if (++deliveryCount == MAX_DELIVERY_BATCH)
        {
            FlushDeliveries();
        }
    }

    /// <summary>
    /// Posts the callbacks of the answers cut from one receive. Several go to the pool as one batch, which costs
    /// the pool one wake-up instead of one per answer; each callback is still called once, on a pool worker,
    /// and a slow one hands the rest of its batch to other workers.
    /// </summary>
    private void FlushDeliveries()
    {
        int count = deliveryCount;
        if (count == 0)
        {
            return;
        }
        deliveryCount = 0;
        PoolWork.Post(engine, count == 1 ? deliveries[0] : new DeliveryBatch(engine, deliveries.AsSpan(0, count)));
        Array.Clear(deliveries, 0, count);
    }

    private void DealQuest(Quest quest)
    {
        int code;
        string text;
        var processor = questProcessor;
        if (processor == null)
        {
            code = ErrorCode.ZORV_EC_CORE_INVALID_PACKAGE;
            text = "Client without quest processor.";
        }
        else
        {
            // A processor that raises here has no caller to tell: the error reaches the completion edge,
            // which records it and closes the connection.
            var process = processor.GetQuestProcessDelegate(quest.Method);
            if (process != null)
            {
                RunQuestProcessor(quest, process);
                return;
            }
            code = ErrorCode.ZORV_EC_CORE_UNKNOWN_METHOD;
            text = "This method is not supported by client.";
        }
        AnswerAtOnce(quest, code, text);
    }

    private void AnswerAtOnce(Quest quest, int code, string text)
    {
        if (!quest.IsTwoWay)
        {
            return;
        }
        var answer = new Answer(quest);
        answer.FillErrorInfo(code, text);
        SendAnswer(answer);
    }

    private void RunQuestProcessor(Quest quest, QuestProcessDelegate process)
    {
        PoolWork.Post(engine, new QuestProcessTask(this, quest, process));
    }

    private void RunQuestProcess(Quest quest, QuestProcessDelegate process)
    {
        Answer? answer = null;
        bool answered;
        AdvancedAnswerInfo.Reset(this, quest);
        try
        {
            answer = process(ConnectionId, endpointText, quest);
        }
        catch (Exception e)
        {
            Record("Run quest process for method: " + quest.Method, e);
        }
        finally
        {
            answered = AdvancedAnswerInfo.Answered();
        }

        if (quest.IsTwoWay && !answered)
        {
            if (answer == null)
            {
                answer = new Answer(quest);
                answer.FillErrorInfo(ErrorCode.ZORV_EC_CORE_UNKNOWN_ERROR, "Two way quest " + quest.Method + " lose an answer.");
            }
            SendAnswer(answer);
        }
        else if (answer != null)
        {
            Record(quest.IsTwoWay ? "Answer created reduplicated for two way quest: " + quest.Method : "Answer created for one way quest: " + quest.Method);
        }
    }

    private sealed class QuestProcessTask(TCPConnection connection, Quest quest, QuestProcessDelegate process) : PoolWork
    {
        protected override void Work(bool guarded)
        {
            try
            {
                connection.RunQuestProcess(quest, process);
            }
            catch (Exception e) when (guarded)
            {
                connection.Record("Run quest process for method: " + quest.Method, e);
            }
        }
    }
}
