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
internal sealed class FileGateRig : IDisposable, IRpcObserver
{
    public const long PID = 1017;
    public const long UID = 7;
    public const string TOKEN = "file-token";

    private readonly Rig rig = new();
    private readonly ConcurrentQueue<Quest> quests = new();
    private readonly object questAdded = new();
    private readonly ConcurrentQueue<string> connected = new();
    private readonly ConcurrentQueue<VQMClient> clients = new();
    private readonly SemaphoreSlim enginePasses = new(0);

    public FileGateRig()
    {
        TokenAnswer = quest => Answers.Ok(quest, ("token", TOKEN), ("endpoint", Peer.Endpoint));
        FileAnswer = quest => Answers.Ok(quest, ("mtime", 1L));
        Peer.Answer("auth", quest => Answers.Ok(quest, ("ok", true)));
        Peer.Handle("filetoken", (connection, quest) => Reply(connection, quest, TokenAnswer));
        foreach (var method in new[] { "sendfile", "sendgroupfile", "sendroomfile" })
        {
            Peer.Handle(method, (connection, quest) =>
            {
                if (FileGate is { } misbehaving)
                {
                    Received(quest);
                    misbehaving(connection, quest);
                    return;
                }
                Reply(connection, quest, FileAnswer);
            });
        }
        Client = NewClient(UID);
        rig.Engine.observer = this;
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

    /// <summary>A file gate that misbehaves: takes the file quests in place of <see cref="FileAnswer"/>.</summary>
    public PeerHandler? FileGate { get; set; }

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

    /// <summary>The peer's connections other than the gates of the logged-in clients: the file-gate connections, in accept order.</summary>
    public PeerConnection[] FileGateConnections => [.. Peer.Connections.Skip(clients.Count)];

    /// <summary>Another client of this rig, logged in.</summary>
    public VQMClient NewClient(long uid)
    {
        var client = new VQMClient(Peer.Endpoint, PID, uid, null, autoRelogin: false) { ErrorRecorder = Recorder };
        client.fileGateConnector = Connect;
        clients.Enqueue(client);
        Assert.Equal(0, client.LoginWithin(out bool ok, "login-token"));
        Assert.True(ok);
        return client;
    }

    /// <summary>Waits until the peer has received this many token and file quests.</summary>
    public void WaitForQuests(int count)
    {
        var deadline = DateTime.UtcNow + Bound.Wait;
        lock (questAdded)
        {
            while (quests.Count < count)
            {
                var left = deadline - DateTime.UtcNow;
                Assert.True(left > TimeSpan.Zero && Monitor.Wait(questAdded, left), "only " + quests.Count + " of " + count + " quests came");
            }
        }
    }

    /// <summary>Moves the clock one second and waits for the control center's pass.</summary>
    public void CenterPass() => rig.CenterPass();

    /// <summary>Moves the clock one second and waits for the engine's pass (answer time-outs).</summary>
    public void EngineSecond()
    {
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(enginePasses.Wait(Bound.Wait), "no engine pass");
    }

    void IRpcObserver.RoutinePassed() => enginePasses.Release();

    /// <summary>Runs what the task pool has queued, then stops it: no callback of the client can still come.</summary>
    public void Drain() => rig.Engine.Close();

    public void Dispose()
    {
        foreach (var client in clients)
        {
            client.Close();
        }
        rig.Dispose();
        Peer.Dispose();
    }

    private void Reply(PeerConnection connection, Quest quest, Func<Quest, Answer?> answerer)
    {
        Received(quest);
        if (answerer(quest) is { } answer)
        {
            connection.SendAnswer(answer);
        }
    }

    private void Received(Quest quest)
    {
        quests.Enqueue(quest);
        lock (questAdded)
        {
            Monitor.PulseAll(questAdded);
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
