/*
 * Drives a fixed window of echo quests over one loopback socket through a pipe reader and a pipe
 * writer. Run fills the window, then loops: read what has arrived, let TryCut take whole answers
 * off the front, match each against the outstanding quests and write a replacement, then flush.
 * Run, Send and the outstanding map share state without a lock, so only one Run may be active at a
 * time.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using com.zorv.msgpack;
using com.zorv.proto;

namespace Zorv.Bench.Transport;

/// <summary>
/// A reference client for the pipelined benchmark, written for it on Socket and System.IO.Pipelines:
/// it keeps a number of quests outstanding, and for each answer cut from the stream it decodes the
/// payload, finds the quest by its sequence number and sends the next one. Answers are handled on the
/// reading loop itself, the cheapest place a client can put them.
/// </summary>
internal sealed class PipelinedEchoClient : IDisposable
{
    private const int ANSWER_HEAD = 16;

    private readonly Socket socket;
    private readonly NetworkStream stream;
    private readonly PipeReader reader;
    private readonly PipeWriter writer;
    private readonly Dictionary<uint, Quest> outstanding = [];

    public PipelinedEchoClient(int port)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        stream = new NetworkStream(socket, ownsSocket: false);
        reader = PipeReader.Create(stream);
        writer = PipeWriter.Create(stream);
    }

    /// <summary>Sends <paramref name="quests"/> quests with <paramref name="window"/> outstanding; returns the answers' payload entries.</summary>
    public async Task<long> Run(int quests, int window)
    {
        // Two counts are kept because sending finishes before answering does. With 5 quests and a
        // window of 2, 2 go out first and toSend is 3; the first three answers each send one more,
        // and the last two only lower left to 0.
        int toSend = quests;
        int left = quests;
        long entries = 0;
        for (int i = 0; i < window && toSend > 0; i++, toSend--)
        {
            Send(EchoQuest.Create());
        }
        await writer.FlushAsync().ConfigureAwait(false);
        while (left > 0)
        {
            ReadResult result = await reader.ReadAsync().ConfigureAwait(false);
            ReadOnlySequence<byte> data = result.Buffer;
            while (TryCut(ref data, out uint seqNum, out bool error, out Dictionary<object, object?> payload))
            {
                if (!outstanding.Remove(seqNum, out _))
                {
                    throw new InvalidOperationException("Answer to no outstanding quest: " + seqNum);
                }
                var answer = new Answer(seqNum, error, payload);
                entries += answer.Payload.Count;
                left--;
                if (toSend > 0)
                {
                    toSend--;
                    Send(EchoQuest.Create());
                }
            }
            // Consumed ends at the first uncut byte, so a partial answer is kept. Examined covers
            // the whole buffer, which makes the next ReadAsync wait for more bytes instead of
            // returning the same ones at once.
            reader.AdvanceTo(data.Start, data.End);
            if (result.IsCompleted && left > 0)
            {
                throw new EndOfStreamException("The peer closed the connection.");
            }
            // Replacement quests written while cutting go out in one flush per read; without it
            // the peer would not see them and the next read could wait forever.
            await writer.FlushAsync().ConfigureAwait(false);
        }
        return entries;
    }

    public void Dispose()
    {
        reader.Complete();
        writer.Complete();
        stream.Dispose();
        socket.Dispose();
    }

    private void Send(Quest quest)
    {
        // Raw must come before SeqNum is used, as the sequence number is drawn when the quest is
        // written.
        byte[] packet = quest.Raw();
        outstanding.Add(quest.SeqNum, quest);
        writer.Write(packet);
    }

    /// <summary>
    /// Cuts one answer off the front and moves data past it. On false, data is unchanged and the
    /// out values mean nothing, so the caller can retry once more bytes arrive.
    /// </summary>
    private static bool TryCut(ref ReadOnlySequence<byte> data, out uint seqNum, out bool error, out Dictionary<object, object?> payload)
    {
        seqNum = 0;
        error = false;
        payload = null!;
        if (data.Length < ANSWER_HEAD)
        {
            return false;
        }
        Span<byte> head = stackalloc byte[ANSWER_HEAD];
        data.Slice(0, ANSWER_HEAD).CopyTo(head);
        int length = BinaryPrimitives.ReadInt32LittleEndian(head[8..]);
        // The length counts the payload alone: with 20 in the field, 36 bytes must be present.
        if (data.Length < ANSWER_HEAD + length)
        {
            return false;
        }
        seqNum = BinaryPrimitives.ReadUInt32LittleEndian(head[12..]);
        error = head[7] != 0;
        ReadOnlySequence<byte> body = data.Slice(ANSWER_HEAD, length);
        if (body.IsSingleSegment)
        {
            payload = MsgUnpacker.Unpack(body.FirstSpan);
        }
        else
        {
            // The unpacker takes contiguous bytes, so a payload split across pipe segments is
            // joined first. The rented array may be longer than asked for, hence the slice to
            // length.
            byte[] copy = ArrayPool<byte>.Shared.Rent(length);
            body.CopyTo(copy);
            payload = MsgUnpacker.Unpack(copy.AsSpan(0, length));
            ArrayPool<byte>.Shared.Return(copy);
        }
        data = data.Slice(ANSWER_HEAD + length);
        return true;
    }
}
