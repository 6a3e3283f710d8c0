using com.zorv.common;
using com.zorv.vqm;
using Zorv.Service;
using Zorv.Service.Sessions;

namespace Zorv.Messaging.Loopback.Tests.Push;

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
    public readonly RecordingProcessor game = new();
    public readonly Recorder recorder = new();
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
        Assert.Equal(0, client.LoginWithin(out bool ok, token));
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
