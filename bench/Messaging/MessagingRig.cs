using com.zorv;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>The local service in a process of its own, and users that log in to it.</summary>
internal sealed class MessagingRig : IDisposable
{
    public const long PID = 1017;
    public const long SENDER = 1;
    public const long RECEIVER = 2;

    /// <summary>Users 1 to this one have tokens.</summary>
    public const long USERS = 64;

    private const string TOKEN_PREFIX = "bench-";

    public MessagingRig() => Service = ServiceProcess.Start(new TokenRange(PID, 1, USERS, TOKEN_PREFIX));

    public ServiceProcess Service { get; }

    public static string TokenOf(long uid) => TOKEN_PREFIX + uid;

    /// <summary>A meter of this process's CPU and the service's, sampled every so many operations.</summary>
    public CpuMeter Meter(Type benchmarks, long sampleEvery, params (string Name, object? Value)[] parameters) =>
        new(benchmarks, sampleEvery, Service.Process, parameters);

    public VQMClient Login(long uid, VQMQuestProcessor? processor)
    {
        var client = new VQMClient(Service.Endpoint, PID, uid, processor, autoRelogin: false);
        int code = client.Login(out bool ok, TokenOf(uid));
        if (code != 0 || !ok)
        {
            throw new InvalidOperationException("The benchmark login failed: " + code);
        }
        return client;
    }

    /// <summary>A bare transport client logged in with one "auth" quest.</summary>
    public TCPClient LoginRaw(long uid, IQuestProcessor? processor = null)
    {
        var client = TCPClient.Create(Service.Endpoint, false);
        client.SetQuestProcessor(processor);
        if (!client.SyncConnect())
        {
            throw new InvalidOperationException("The benchmark's raw client did not connect.");
        }
        var auth = new com.zorv.proto.Quest("auth");
        auth.Param("pid", PID);
        auth.Param("uid", uid);
        auth.Param("token", TokenOf(uid));
        var answer = client.SendQuest(auth, 10);
        if (answer == null || answer.IsException)
        {
            client.Close();
            throw new InvalidOperationException("The benchmark's raw login failed.");
        }
        return client;
    }

    public void Dispose()
    {
        Service.Dispose();
        ClientEngine.Close();
        // Its routine thread is a foreground one, and would keep the benchmark process from ending.
        VQMControlCenter.Close();
    }
}
