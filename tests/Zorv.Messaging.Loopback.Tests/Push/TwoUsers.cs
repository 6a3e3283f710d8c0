using System.Collections.Concurrent;
using com.zorv.common;
using com.zorv.vqm;
using Zorv.Service;
using Zorv.Service.Sessions;

namespace Zorv.Messaging.Loopback.Tests.Push;

internal static class Bound
{
    /// <summary>How long a test waits for an event that must come.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    public static T Result<T>(Task<T> task)
    {
        Assert.True(task.Wait(Wait), "The task did not end in time.");
        return task.Result;
    }

    public static void Done(Task task) => Assert.True(task.Wait(Wait), "The task did not end in time.");
}

/// <summary>A game processor that counts what reached each of its operations and lets a test wait for a count.</summary>
internal sealed class CountingProcessor : VQMQuestProcessor
{
    private readonly ConcurrentQueue<(string Operation, VQMMessage Message)> received = new();
    private readonly SemaphoreSlim arrived = new(0);
    public readonly ConcurrentQueue<string> sessionEvents = new();
    public readonly TaskCompletionSource kickedOut = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly TaskCompletionSource<long> kickedOutOfRoom = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public (string Operation, VQMMessage Message)[] Received => [.. received];

    /// <summary>Waits until at least <paramref name="count"/> messages have arrived in all.</summary>
    public void WaitFor(int count)
    {
        while (received.Count < count)
        {
            Assert.True(arrived.Wait(Bound.Wait), "only " + received.Count + " of " + count + " messages arrived");
        }
    }

    private void Got(string operation, VQMMessage message)
    {
        received.Enqueue((operation, message));
        arrived.Release();
    }

    public override void SessionClosed(int ClosedByErrorCode) => sessionEvents.Enqueue("SessionClosed " + ClosedByErrorCode);
    public override void Kickout()
    {
        sessionEvents.Enqueue("Kickout");
        kickedOut.TrySetResult();
    }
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

internal sealed class TextRecorder : ErrorRecorder
{
    public readonly ConcurrentQueue<string> texts = new();

    public void RecordError(Exception e) => texts.Enqueue(e.GetType().Name);

    public void RecordError(string message) => texts.Enqueue(message);

    public void RecordError(string message, Exception e) => texts.Enqueue(message);
}

/// <summary>
/// The local service on 127.0.0.1 port 0 and two users logged in: the sender (uid 1) and the receiver
/// (uid 2), who share group 500 and room 600.
/// </summary>
internal sealed class TwoUsers : IDisposable
{
    public const long PID = 1017;
    public const long SENDER = 1;
    public const long RECEIVER = 2;
    public const long GROUP = 500;
    public const long ROOM = 600;

    public readonly LocalService service;
    public readonly VQMClient sender;
    public readonly VQMClient receiver;
    public readonly CountingProcessor game = new();
    public readonly TextRecorder recorder = new();
    public readonly ServiceSession receiverSession;

    public TwoUsers()
    {
        var settings = new ServiceSettings();
        settings.Tokens.Set(PID, SENDER, "sender-token");
        settings.Tokens.Set(PID, RECEIVER, "receiver-token");
        service = LocalService.Start(settings);
        service.State.SetGroupMembers(PID, GROUP, [SENDER, RECEIVER]);
        service.State.SetRoomMembers(PID, ROOM, [SENDER, RECEIVER]);
        sender = LoggedIn(SENDER, "sender-token", null, null);
        // Before the login: a recorder reaches the gate's connections made after it is set.
        receiver = LoggedIn(RECEIVER, "receiver-token", game, recorder);
        receiverSession = service.WaitForLogin(RECEIVER, Bound.Wait) ?? throw new InvalidOperationException("no receiver session");
    }

    private VQMClient LoggedIn(long uid, string token, VQMQuestProcessor? processor, ErrorRecorder? errorRecorder)
    {
        var client = new VQMClient(service.Endpoint, PID, uid, processor, autoRelogin: false) { ErrorRecorder = errorRecorder };
        Assert.Equal(0, client.Login(out bool ok, token));
        Assert.True(ok);
        return client;
    }

    public void Dispose()
    {
        sender.Close();
        receiver.Close();
        service.Dispose();
    }
}
