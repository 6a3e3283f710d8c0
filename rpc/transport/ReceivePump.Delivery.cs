using com.zorv.proto;

namespace com.zorv;

/// <summary>The cutting of what a receive brought, and the delivery of its answers.</summary>
internal sealed partial class ReceivePump
{
    // The answers go to the pool in batches of at most this many, a slice at a time: the tables give up their
    // units under one lock per slice, and a batch is posted with its first slice.
    private const int MAX_DELIVERY_BATCH = 1024;
    private const int TAKE_SLICE = 64;

    // The shortest packet: a header, a sequence number and a payload of one byte. It bounds the answers that
    // the bytes still to cut can hold, and so the size of a batch.
    private const int SHORTEST_PACKET = PacketHeader.LENGTH + 4 + 1;

    // Only the reader touches these.
    private readonly Answer?[] answers = new Answer?[TAKE_SLICE];
    private readonly TCPConnection.AnswerCallbackUnit?[] units = new TCPConnection.AnswerCallbackUnit?[TAKE_SLICE];
    private int answerCount;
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
                    answers[answerCount] = answer;
                    if (++answerCount == TAKE_SLICE)
                    {
                        Deliver(transferred - position, keepOpen);
                    }
                }
                else
                {
                    owner.DealQuest(quest!);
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
    /// hands the others to the open batch on the pool, which costs the pool one wake-up for many answers and
    /// sends what they send in few writes. An answer whose quest is no longer pending (timed out, failed, never
    /// ours) is dropped.
    /// </summary>
    /// <param name="bytesLeft">bytes of the receive still to cut, which may hold further answers</param>
    /// <param name="keepOpen">a new batch is to stay open for the answers of the next receive</param>
    private void Deliver(int bytesLeft, bool keepOpen)
    {
        int count = answerCount;
        if (count == 0)
        {
            return;
        }
        answerCount = 0;
        pending.Take(answers.AsSpan(0, count), units.AsSpan(0, count));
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
            units[batched++] = unit;
        }
        if (batched == 0)
        {
            return;
        }
        var engine = owner.Engine;
        if (open == null && batched == 1 && bytesLeft == 0)
        {
            // The receive's one callback needs no batch.
            PoolWork.Post(engine, units[0]!);
            units[0] = null;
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
            open.Append(units[i]!);
            units[i] = null;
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
