using com.zorv.proto;

namespace com.zorv;

/// <summary>The cutting of what a receive brought, and the delivery of its answers and server quests.</summary>
internal sealed partial class ReceivePump
{
    // The answers go to the pool in batches of at most this many, a slice at a time: the tables give up their
    // units under one lock per slice, and a batch is posted with its first slice. The handlers of server quests
    // join the batch, so that a burst of pushes costs the pool few wake-ups and their answers leave in few writes.
    private const int MAX_DELIVERY_BATCH = 1024;
    private const int TAKE_SLICE = 64;

    // The shortest packet: a header, a sequence number and a payload of one byte. It bounds the answers that
    // the bytes still to cut can hold, and so the size of a batch.
    private const int SHORTEST_PACKET = PacketHeader.LENGTH + 4 + 1;

    // Only the reader touches these.
    private readonly Answer?[] answers = new Answer?[TAKE_SLICE];
    private readonly TCPConnection.AnswerCallbackUnit?[] units = new TCPConnection.AnswerCallbackUnit?[TAKE_SLICE];
    private readonly BatchedWork?[] quests = new BatchedWork?[TAKE_SLICE];
    private readonly BatchedWork?[] work = new BatchedWork?[TAKE_SLICE];
    private int answerCount;
    private int questCount;
    // The last receive brought a waiting caller its answer.
    private bool waiterAnswered;
    // The batch of the answers being cut, posted already and open for more while the I/O thread reads on.
    private DeliveryBatch? open;

    /// <summary>
    /// Cuts and dispatches every whole packet of the bytes received; false when one broke the format, with the
    /// close to make in <see cref="failure"/>. Answers cut before a broken packet are still delivered.
    /// </summary>
    private bool Process(byte[] data, int transferred, bool keepOpen)
    {
        waiterAnswered = false;
        int position = 0;
        try
        {
            while (true)
            {
                Quest? quest;
                Answer? answer;
                try
                {
                    if (!receiver!.Next(data, ref position, transferred, out quest, out answer))
                    {
                        return true;
                    }
                }
                catch (ReceiverErrorMessageException e)
                {
                    string text = "Processing received data from " + owner.EndpointText + " error: " + e.Message + ". Connection will be closed.";
                    failure = () => owner.CloseByException(text, null, false);
                    return false;
                }
                catch (Exception e)
                {
                    string text = "Processing received data from " + owner.EndpointText + " exception. Connection will be closed.";
                    failure = () => owner.CloseByException(text, e, false);
                    return false;
                }
                if (answer != null)
                {
                    answers[answerCount++] = answer;
                }
                else if (owner.QuestWork(quest!) is { } handler)
                {
                    quests[questCount++] = handler;
                }
                if (answerCount + questCount == TAKE_SLICE)
                {
                    Deliver(transferred - position, keepOpen);
                }
            }
        }
        finally
        {
            Deliver(0, keepOpen);
            if (!keepOpen)
            {
                CloseBatch();
            }
        }
    }

    /// <summary>
    /// Takes the callbacks of the answers cut so far out of the tables, completes a waiting caller's at once and
    /// hands the others, and the handlers of the server quests cut, to the open batch on the pool, which costs the
    /// pool one wake-up for many and sends what they send in few writes. An answer whose quest is no longer
    /// pending (timed out, failed, never ours) is dropped.
    /// </summary>
    /// <param name="bytesLeft">bytes of the receive still to cut, which may hold further answers</param>
    /// <param name="keepOpen">a new batch is to stay open for the answers of the next receive</param>
    private void Deliver(int bytesLeft, bool keepOpen)
    {
        int count = answerCount;
        int questsCut = questCount;
        if (count + questsCut == 0)
        {
            return;
        }
        answerCount = 0;
        questCount = 0;
        if (count > 0)
        {
            pending.Take(answers.AsSpan(0, count), units.AsSpan(0, count));
        }
        int batched = 0;
        for (int i = 0; i < count; i++)
        {
            var unit = units[i];
            var answer = answers[i]!;
            units[i] = null;
            answers[i] = null;
            if (unit == null)
            {
                continue;
            }
            if (unit.IsInline)
            {
                unit.Deliver(answer, ErrorCode.ZORV_EC_OK);
                waiterAnswered = true;
                continue;
            }
            unit.SetOutcome(answer, ErrorCode.ZORV_EC_OK);
            work[batched++] = unit;
        }
        for (int i = 0; i < questsCut; i++)
        {
            work[batched++] = quests[i];
            quests[i] = null;
        }
        if (batched == 0)
        {
            return;
        }
        var engine = owner.Engine;
        if (open == null && batched == 1 && bytesLeft == 0)
        {
            // The receive's one callback needs no batch.
            PoolWork.Post(engine, work[0]!);
            work[0] = null;
            return;
        }
        for (int i = 0; i < batched; i++)
        {
            if (open == null || open.IsFull)
            {
                if (open != null)
                {
                    open.Publish();
                    open.Close();
                }
                int room = keepOpen ? MAX_DELIVERY_BATCH : Math.Clamp(batched - i + bytesLeft / SHORTEST_PACKET, 1, MAX_DELIVERY_BATCH);
                open = new DeliveryBatch(engine, room);
            }
            open.Append(work[i]!);
            work[i] = null;
        }
        open!.Publish();
    }

    /// <summary>By the reader: the open batch gets no more answers.</summary>
    private void CloseBatch()
    {
        open?.Close();
        open = null;
    }
}
