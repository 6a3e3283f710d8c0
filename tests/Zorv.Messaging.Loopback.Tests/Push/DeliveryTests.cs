/*
 * Checks the path of a message from the sender's client through the local service to the
 * receiver's game. The theory feeds each row of Sends to SendOne and compares what the recording
 * processor got with what was sent; the other tests cover callback sends in bulk, repeated pushes
 * and the payload on the wire. Delivery runs on after a send returns, so a test must call WaitFor
 * before it reads Received.
 */
using com.zorv.vqm;
using Zorv.Service;
using Zorv.Service.State;

namespace Zorv.Messaging.Loopback.Tests.Push;

/// <summary>One user sends to another, to a group and to a room; the other receives each message exactly once.</summary>
public sealed class DeliveryTests : IDisposable
{
    private readonly TwoUsers users = new();

    public void Dispose() => users.Dispose();

    private delegate int Send(VQMClient client, out long messageId);

    /// <summary>
    /// A row holds the operation the receiver must record, the message type it must see and the
    /// body. The body's runtime type, string or byte array, picks the overload in SendOne.
    /// </summary>
    public static TheoryData<string, byte, object> Sends => new()
    {
        { "PushChat", 30, "hello" },
        { "PushCmd", 32, "jump" },
        { "PushMessage", 60, new byte[] { 1, 2, 3 } },
        { "PushGroupChat", 30, "hello group" },
        { "PushGroupCmd", 32, "group jump" },
        { "PushGroupMessage", 61, "group text" },
        { "PushRoomChat", 30, "hello room" },
        { "PushRoomCmd", 32, "room jump" },
        { "PushRoomMessage", 255, new byte[] { 9 } },
    };

    /// <summary>
    /// The name is the receiving side's operation, mapped back to the send that causes it. Chat and
    /// cmd sends take no type, so for them mtype is only the expected value. Just one of text and
    /// bytes is set, and a name without an arm of its own falls through to the room message.
    /// </summary>
    private static int SendOne(VQMClient c, string operation, byte mtype, object body, out long id)
    {
        string? text = body as string;
        byte[]? bytes = body as byte[];
        return operation switch
        {
            "PushChat" => c.SendChat(out id, TwoUsers.RECEIVER, text!),
            "PushCmd" => c.SendCmd(out id, TwoUsers.RECEIVER, text!),
            "PushMessage" => bytes != null ? c.SendMessage(out id, TwoUsers.RECEIVER, mtype, bytes) : c.SendMessage(out id, TwoUsers.RECEIVER, mtype, text!),
            "PushGroupChat" => c.SendGroupChat(out id, TwoUsers.GROUP, text!),
            "PushGroupCmd" => c.SendGroupCmd(out id, TwoUsers.GROUP, text!),
            "PushGroupMessage" => bytes != null ? c.SendGroupMessage(out id, TwoUsers.GROUP, mtype, bytes) : c.SendGroupMessage(out id, TwoUsers.GROUP, mtype, text!),
            "PushRoomChat" => c.SendRoomChat(out id, TwoUsers.ROOM, text!),
            "PushRoomCmd" => c.SendRoomCmd(out id, TwoUsers.ROOM, text!),
            _ => bytes != null ? c.SendRoomMessage(out id, TwoUsers.ROOM, mtype, bytes) : c.SendRoomMessage(out id, TwoUsers.ROOM, mtype, text!),
        };
    }

    [Theory]
    [MemberData(nameof(Sends))]
    public void A_synchronous_send_reaches_the_receiver_once_with_the_id_it_reported(string operation, byte mtype, object body)
    {
        Assert.Equal(0, SendOne(users.sender, operation, mtype, body, out long id));
        Assert.NotEqual(0, id);
        users.game.WaitFor(1);
        var (got, message) = Assert.Single(users.game.Received);
        Assert.Equal(operation, got);
        // The target follows from the name: "PushGroupCmd" gives 500, "PushRoomCmd" 600, and
        // "PushChat", with neither word in it, the receiver's uid 2.
        long toId = operation.Contains("Group") ? TwoUsers.GROUP : operation.Contains("Room") ? TwoUsers.ROOM : TwoUsers.RECEIVER;
        Assert.Equal((TwoUsers.SENDER, toId, id, mtype, ""), (message.fromUid, message.toId, message.mid, message.mtype, message.attrs));
        if (body is byte[] bytes)
        {
            Assert.Equal(bytes, message.binaryMessage);
            Assert.Null(message.stringMessage);
        }
        else
        {
            Assert.Equal(body, message.stringMessage);
        }
        // Only type 30, the chat type, carries translated info; for the other types it must be
        // null.
        Assert.Equal(mtype == 30, message.translatedInfo != null);
    }

    [Fact]
    public void Asynchronous_sends_report_their_ids_and_every_message_arrives_once()
    {
        const int COUNT = 50;
        var ids = new long[COUNT];
        var done = new CountdownEvent(COUNT);
        for (int i = 0; i < COUNT; i++)
        {
            int slot = i;
            Assert.True(users.sender.SendGroupCmd((id, code) =>
            {
                // A failed send stores its code negated, so it stands out from the ids and breaks
                // the comparison with the received mids.
                ids[slot] = code == 0 ? id : -code;
                done.Signal();
            }, TwoUsers.GROUP, "n" + i, "attr" + i));
        }
        Assert.True(done.Wait(Bound.Wait));
        users.game.WaitFor(COUNT);
        var received = users.game.Received;
        Assert.Equal(COUNT, received.Length);
        // Both sides are sorted because callbacks and deliveries may come in different orders.
        // Equal lists mean that nothing was lost, doubled or given another id.
        Assert.Equal(ids.Order(), received.Select(r => r.Message.mid).Order());
        Assert.All(received, r => Assert.Equal("PushGroupCmd", r.Operation));
        // Ties attrs to its own message: the text "n7" without its first letter must come with
        // "attr7".
        Assert.All(received, r => Assert.Equal("attr" + r.Message.stringMessage![1..], r.Message.attrs));
    }

    [Fact]
    public void A_push_the_service_sends_again_reaches_the_game_once()
    {
        Assert.Equal(0, users.sender.SendChat(out long id, TwoUsers.RECEIVER, "first"));
        users.game.WaitFor(1);
        // Rebuilds the push already delivered, with the same sender, receiver and mid, so that the
        // client meets it as a repeat.
        var stored = new RoutedMessage
        {
            Kind = MessageKind.P2P, Pid = TwoUsers.PID, From = TwoUsers.SENDER, To = TwoUsers.RECEIVER, Mid = id, MType = 30,
            Msg = "first", Attrs = "", MTime = 1,
        };
        // Taken before the repeats go out, so the wait below counts three more answers and not the
        // earlier ones.
        int answered = users.receiverSession.Answers.Length;
        users.receiverSession.SendPush(MessageRouter.BuildPush(stored, null), times: 3);
        // Each repeat is answered, then dropped; a message sent after them shows that nothing else came.
        Assert.True(SpinWait.SpinUntil(() => users.receiverSession.Answers.Length >= answered + 3, Bound.Wait));
        Assert.Equal(0, users.sender.SendCmd(out _, TwoUsers.RECEIVER, "marker"));
        users.game.WaitFor(2);
        Assert.Equal(["PushChat", "PushCmd"], users.game.Received.Select(r => r.Operation));
    }

    [Fact]
    public void A_send_keeps_the_key_order_and_sends_empty_attrs()
    {
        Assert.Equal(0, users.sender.SendRoomChat(out long id, TwoUsers.ROOM, "hi"));
        var session = users.service.WaitForLogin(TwoUsers.SENDER, Bound.Wait)!;
        var quest = session.WaitForQuest("sendroommsg", Bound.Wait)!;
        // The list comparison is ordered: a key added, dropped or moved in the payload fails here.
        Assert.Equal(["rid", "mid", "mtype", "msg", "attrs"], quest.Payload.Keys);
        Assert.Equal(id, quest.WantLong("mid"));
        // The call passes no attrs, yet the key must be there with an empty text.
        Assert.Equal("", quest.Payload["attrs"]);
        Assert.Equal(30, quest.WantByte("mtype"));
    }
}
