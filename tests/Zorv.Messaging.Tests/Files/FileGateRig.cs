using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Messaging.Tests.Operations;
using Zorv.Engine;

namespace Zorv.Messaging.Tests.Files;

/// <summary>
/// A client logged in to a loopback peer that is its gate and its file gate at once, on a fresh engine and
/// control center over a manual clock. New file-gate connections go through a connector that records the
/// endpoint text it was given and connects to the loopback endpoint that the test maps it to.
/// </summary>
internal sealed class FileGateRig : IDisposable
{
    public const long PID = 1017;
    public const long UID = 7;
    public const string TOKEN = "file-token";

    private readonly Rig rig = new();
    private readonly ConcurrentQueue<Quest> quests = new();
    private readonly ConcurrentQueue<string> connected = new();

    public FileGateRig()
    {
        TokenAnswer = quest => Answers.Ok(quest, ("token", TOKEN), ("endpoint", Peer.Endpoint));
        FileAnswer = quest => Answers.Ok(quest, ("mtime", 1L));
        Peer.Answer("auth", quest => Answers.Ok(quest, ("ok", true)));
        Peer.Handle("filetoken", (connection, quest) => Reply(connection, quest, TokenAnswer));
        foreach (var method in new[] { "sendfile", "sendgroupfile", "sendroomfile" })
        {
            Peer.Handle(method, (connection, quest) => Reply(connection, quest, FileAnswer));
        }
        Client = new VQMClient(Peer.Endpoint, PID, UID, null, autoRelogin: false) { ErrorRecorder = Recorder };
        Client.fileGateConnector = Connect;
        Assert.Equal(0, Client.LoginWithin(out bool ok, "login-token"));
        Assert.True(ok);
    }

    public LoopbackPeer Peer { get; } = LoopbackPeer.Start();

    public VQMClient Client { get; }

    public Recorder Recorder { get; } = new();

    public ManualClock Clock => rig.Clock;

    public VQMControlCenterCore Center => rig.Center;

    /// <summary>How the peer answers "filetoken"; none leaves it unanswered.</summary>
    public Func<Quest, Answer?> TokenAnswer { get; set; }

    /// <summary>How the peer answers the file quests.</summary>
    public Func<Quest, Answer?> FileAnswer { get; set; }

    /// <summary>Where the connector really connects for an endpoint text; texts not listed connect as they are.</summary>
    public Dictionary<string, string> Map { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether the file-gate clients the connector makes connect by themselves.</summary>
    public bool AutoConnect { get; set; } = true;

    /// <summary>Runs when the client asks the connector for a new file-gate client.</summary>
    public Action? BeforeConnect { get; set; }

    /// <summary>The endpoint texts the client asked the connector for, in order.</summary>
    public string[] Connected => [.. connected];

    /// <summary>The token and file quests the peer received, in order.</summary>
    public Quest[] Quests => [.. quests];

    /// <summary>An endpoint on loopback where nothing listens: a connect there is refused at once.</summary>
    public static string RefusedEndpoint()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "127.0.0.1:" + port;
    }

    /// <summary>Runs what the task pool has queued, then stops it: no callback of the client can still come.</summary>
    public void Drain() => rig.Engine.Close();

    public void Dispose()
    {
        Client.Close();
        rig.Dispose();
        Peer.Dispose();
    }

    private void Reply(PeerConnection connection, Quest quest, Func<Quest, Answer?> answerer)
    {
        quests.Enqueue(quest);
        if (answerer(quest) is { } answer)
        {
            connection.SendAnswer(answer);
        }
    }

    private TCPClient Connect(string endpoint)
    {
        connected.Enqueue(endpoint);
        BeforeConnect?.Invoke();
        return TCPClient.Create(Map.GetValueOrDefault(endpoint, endpoint), AutoConnect);
    }
}

/// <summary>What reached one send's callback: every (message id, code) pair, so a second call shows.</summary>
internal sealed class Outcomes
{
    private readonly ConcurrentQueue<(long Id, int Code)> calls = new();
    private readonly SemaphoreSlim called = new(0);

    public MessageIdDelegate Callback => (id, code) =>
    {
        calls.Enqueue((id, code));
        called.Release();
    };

    public (long Id, int Code)[] Calls => [.. calls];

    public (long Id, int Code) First()
    {
        Assert.True(called.Wait(Bound.Wait), "the callback was not called");
        return calls.First();
    }
}
