using System.Collections.Concurrent;
using com.zorv;
using com.zorv.proto;
using Zorv.Engine;

namespace Zorv.Service.Tests;

/// <summary>A service on 127.0.0.1 port 0 with a manual clock and a few users.</summary>
internal sealed class ServiceFixture : IDisposable
{
    public const long PID = 1017;
    public const int PING_SECONDS = 20;

    public ServiceFixture(Action<ServiceSettings>? configure = null)
    {
        Log = TextWriter.Synchronized(logText);
        var settings = new ServiceSettings { Clock = Clock, PingIntervalSeconds = PING_SECONDS, Log = Log };
        for (long uid = 1; uid <= 9; uid++)
        {
            settings.Tokens.Set(PID, uid, TokenOf(uid));
        }
        configure?.Invoke(settings);
        Service = LocalService.Start(settings);
    }

    public ManualClock Clock { get; } = new();

    private readonly StringWriter logText = new();

    /// <summary>The service's log; sessions write to it from many threads at once.</summary>
    public TextWriter Log { get; }

    /// <summary>What the service has logged so far.</summary>
    public string LogText
    {
        get
        {
            // The synchronized writer locks itself for each write.
            lock (Log)
            {
                return logText.ToString();
            }
        }
    }

    public LocalService Service { get; }

    public static string TokenOf(long uid) => "tok-" + uid + "-9f2c1e";

    public TestClient Connect() => new(Service.Endpoint);

    /// <summary>A bare socket to the gate (or the file gate) with its session on the service.</summary>
    public (RawClient Client, Sessions.ServiceSession Session) Raw(bool fileGate = false)
    {
        var client = new RawClient(fileGate ? FileGateEndPoint : Service.BoundEndPoint);
        var session = Service.WaitForSession(s => s.RemoteEndPoint.Port == client.LocalPort, Bound.Wait);
        Assert.NotNull(session);
        return (client, session);
    }

    /// <summary>A bare socket logged in as the user, with its session.</summary>
    public (RawClient Client, Sessions.ServiceSession Session) RawLogin(long uid)
    {
        var (client, session) = Raw();
        Assert.False(client.Call(TestClient.AuthQuest(PID, uid, TokenOf(uid))).IsException);
        return (client, session);
    }

    public System.Net.IPEndPoint FileGateEndPoint =>
        System.Net.IPEndPoint.Parse(Service.FileGateEndpoint);

    /// <summary>A client logged in as the user, with its session on the service.</summary>
    public (TestClient Client, Sessions.ServiceSession Session) Login(long uid)
    {
        var client = Connect();
        var answer = client.Auth(PID, uid, TokenOf(uid));
        Assert.False(answer.IsException, "auth failed: " + answer.ErrorCode());
        var session = Service.WaitForLogin(uid, Bound.Wait);
        Assert.NotNull(session);
        return (client, session);
    }

    public void Dispose() => Service.Dispose();
}

/// <summary>A small client on the RPC core: sends quests, answers the service's quests and records them.</summary>
internal sealed class TestClient : IQuestProcessor, IDisposable
{
    private readonly BlockingCollection<Quest> pushes = [];
    private readonly TaskCompletionSource<bool> closed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestClient(string endpoint)
    {
        Core = TCPClient.Create(endpoint, false);
        Core.SetQuestProcessor(this);
        Core.SetConnectionCloseDelegate((_, _, causedByError) => closed.TrySetResult(causedByError));
        Assert.True(Core.SyncConnect(), "connect failed");
    }

    public TCPClient Core { get; }

    /// <summary>Completes with causedByError when the connection closes.</summary>
    public Task<bool> Closed => closed.Task;

    /// <summary>Methods the client leaves unanswered, so the transport answers them with its error.</summary>
    public HashSet<string> Unanswered { get; } = ["kickout", "kickoutroom"];

    /// <summary>A quest within the bound: the client's engine runs on the real clock, which a busy machine slows.</summary>
    public Answer Call(string method, params (string Key, object? Value)[] keys) => Call(method, (int)Bound.Wait.TotalSeconds, keys);

    public Answer Call(string method, int timeout, params (string Key, object? Value)[] keys) =>
        Core.SendQuest(Build(method, keys), timeout)!;

    public Answer Call(Quest quest) => Core.SendQuest(quest, (int)Bound.Wait.TotalSeconds)!;

    public Answer Auth(long pid, long uid, string? token) => Call(AuthQuest(pid, uid, token));

    public static Quest AuthQuest(long pid, long uid, string? token) =>
        Build("auth", ("pid", pid), ("uid", uid), ("token", token), ("version", "test-1"));

    /// <summary>Sends a quest and gives its answer as a task: for quests that the service holds until its clock moves.</summary>
    public Task<Answer> Begin(Quest quest)
    {
        var answered = new TaskCompletionSource<Answer>(TaskCreationOptions.RunContinuationsAsynchronously);
        Assert.True(Core.SendQuest(quest, (answer, _) => answered.TrySetResult(answer!), (int)Bound.Wait.TotalSeconds));
        return answered.Task;
    }

    public static Quest Build(string method, params (string Key, object? Value)[] keys)
    {
        var quest = new Quest(method);
        foreach (var (key, value) in keys)
        {
            quest.Param(key, value);
        }
        return quest;
    }

    /// <summary>The next quest the service sent, or none within the bound.</summary>
    public Quest? NextPush(TimeSpan timeout) => pushes.TryTake(out var quest, timeout) ? quest : null;

    public Quest WaitPush(string method)
    {
        while (true)
        {
            var quest = NextPush(Bound.Wait);
            Assert.NotNull(quest);
            if (quest.Method == method)
            {
                return quest;
            }
        }
    }

    public int PendingPushes => pushes.Count;

    public QuestProcessDelegate GetQuestProcessDelegate(string method) => (_, _, quest) =>
    {
        pushes.Add(quest);
        return Unanswered.Contains(method) ? null : new Answer(quest);
    };

    public void Dispose() => Core.Close();
}
