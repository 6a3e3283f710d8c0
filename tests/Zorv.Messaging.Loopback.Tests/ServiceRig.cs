using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.zorv.vqm;
using Zorv.Service;

namespace Zorv.Messaging.Loopback.Tests;

/// <summary>A fresh engine and control center with the local service on 127.0.0.1 port 0, all on one manual clock.</summary>
internal sealed class ServiceRig : IDisposable, com.zorv.IRpcObserver
{
    public const long PID = 4711;

    private readonly SemaphoreSlim enginePasses = new(0);
    private readonly ConcurrentQueue<VQMClient> clients = new();

    /// <param name="engine">the engine's settings (its recorder is set here); none: the defaults</param>
    public ServiceRig(com.zorv.Config? engine = null)
    {
        // The service shares the client's manual clock: its own login deadline (60 s, as the client's default
        // budget) would race the client's time-outs that these tests time, so it is off here.
        var settings = new ServiceSettings { Clock = Rig.Clock, PingIntervalSeconds = 0, LoginSeconds = 0 };
        for (long uid = 1; uid <= 9; uid++)
        {
            settings.Tokens.Set(PID, uid, TokenOf(uid));
        }
        Service = LocalService.Start(settings);
        Rig.Engine.observer = this;
        engine ??= new com.zorv.Config();
        engine.errorRecorder = Recorder;
        Rig.Engine.Init(engine);
    }

    public Rig Rig { get; } = new();

    public LocalService Service { get; }

    /// <summary>Everything the engine and the clients record.</summary>
    public Recorder Recorder { get; } = new();

    public static string TokenOf(long uid) => "Tk-" + uid + "-s3cr3t-7f1e";

    public VQMClient NewClient(long uid, VQMQuestProcessor? processor = null, bool autoRelogin = true, string? endpoint = null)
    {
        var client = new VQMClient(endpoint ?? Service.Endpoint, PID, uid, processor, autoRelogin) { ErrorRecorder = Recorder };
        clients.Enqueue(client);
        return client;
    }

    void com.zorv.IRpcObserver.RoutinePassed() => enginePasses.Release();

    /// <summary>Moves the clock one second and waits for the engine's pass (time-outs, connect deadlines).</summary>
    public void EngineSecond()
    {
        Rig.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(enginePasses.Wait(Bound.Wait), "no engine pass");
    }

    /// <summary>
    /// Lets a late answer of the service go: waits until the service has put it off and its timer is armed beside
    /// the engine's and the control center's, then moves the clock past it.
    /// </summary>
    public void ReleaseLateAnswer()
    {
        Assert.True(Service.WaitUntil(() => Service.LateFaultsScheduled > 0, Bound.Wait), "the late answer was not scheduled");
        Assert.True(Rig.Clock.WaitForArmedTimers(3, Bound.Wait), "the engine's timers are not armed");
        EngineSecond();
    }

    /// <summary>A port on loopback that refuses connections.</summary>
    public static string RefusingEndpoint()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return "127.0.0.1:" + ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        // Closed before the service goes: a client left with relogin on would go on trying, through the
        // process-wide control center, in the tests that follow.
        foreach (var client in clients)
        {
            client.Close(false);
        }
        Service.Dispose();
        Rig.Dispose();
    }
}

/// <summary>Collects the calls of an auth callback.</summary>
internal sealed class AuthProbe
{
    private readonly ConcurrentQueue<(bool Ok, int Code, int Thread)> calls = new();
    private readonly SemaphoreSlim called = new(0);

    public AuthDelegate Callback => OnAuth;

    public (bool Ok, int Code, int Thread)[] Calls => [.. calls];

    /// <summary>Waits for the first call and gives it.</summary>
    public (bool Ok, int Code) Wait()
    {
        Assert.True(called.Wait(Bound.Wait), "the login did not end");
        called.Release();
        var first = calls.First();
        return (first.Ok, first.Code);
    }

    private void OnAuth(long pid, long uid, bool ok, int code)
    {
        calls.Enqueue((ok, code, Environment.CurrentManagedThreadId));
        called.Release();
    }
}
