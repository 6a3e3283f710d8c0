using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Service;

namespace Zorv.Bench;

/// <summary>The local service on loopback with a table of users, for the login benchmarks.</summary>
internal static class LoginRig
{
    public const long PID = 90001;

    public static string TokenOf(long uid) => "bench-token-" + uid.ToString(CultureInfo.InvariantCulture);

    public static LocalService StartService(int users)
    {
        var settings = new ServiceSettings { PingIntervalSeconds = 0 };
        for (long uid = 1; uid <= users; uid++)
        {
            settings.Tokens.Set(PID, uid, TokenOf(uid));
        }
        return LocalService.Start(settings);
    }

    /// <summary>The "auth" a login sends, byte for byte, for a quest round trip of the same size.</summary>
    public static Quest AuthQuest(long uid, string token)
    {
        var quest = new Quest("auth");
        quest.Param("pid", PID);
        quest.Param("uid", uid);
        quest.Param("token", token);
        quest.Param("version", VQMClient.PLATFORM_TAG + "-" + VQMConfig.SDKVersion);
        return quest;
    }
}

/// <summary>
/// A login on a gate that is open already against one quest round trip of the same bytes on the same
/// connection (the baseline), and a fresh login that connects first. The logins are refused ones: a refused
/// login leaves the gate open, so each one runs the whole login (registration, "auth", its answer, the end
/// of the login and its callback) on the same open connection.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LoginBenchmarks
{
    private const string WRONG_TOKEN = "not-the-token";

    private LocalService service = null!;
    private VQMClient client = null!;
    private long fresh;

    [GlobalSetup]
    public void Setup()
    {
        service = LoginRig.StartService(100_000);
        client = new VQMClient(service.Endpoint, LoginRig.PID, 1, null);
        client.Login(out _, WRONG_TOKEN);
        if (!client.Gate.IsConnected())
        {
            throw new InvalidOperationException("The gate did not stay open after a refused login.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Close();
        service.Dispose();
    }

    [Benchmark(Baseline = true, Description = "auth-sized quest round trip, open gate")]
    public Answer? QuestRoundTrip() => client.Gate.SendQuest(LoginRig.AuthQuest(1, WRONG_TOKEN), 0);

    /// <summary>The same quest the way a login sends it: with a callback run on the task pool, then waited for.</summary>
    [Benchmark(Description = "auth-sized quest with a callback, open gate")]
    public int QuestWithCallback()
    {
        var done = new QuestDone();
        client.Gate.SendQuest(LoginRig.AuthQuest(1, WRONG_TOKEN), done.Answered, 0);
        return done.Wait();
    }

    [Benchmark(Description = "login, open gate")]
    public int LoginOnOpenGate() => client.Login(out _, WRONG_TOKEN);

    [Benchmark(Description = "fresh login: connect + auth")]
    public int FreshLogin()
    {
        long uid = 1 + (Interlocked.Increment(ref fresh) % 100_000);
        var one = new VQMClient(service.Endpoint, LoginRig.PID, uid, null, autoRelogin: false);
        int code = one.Login(out _, LoginRig.TokenOf(uid));
        one.Close();
        return code;
    }
}

internal sealed class QuestDone
{
    private readonly ManualResetEventSlim done = new(false);
    private int code;

    public void Answered(Answer? answer, int errorCode)
    {
        code = errorCode;
        done.Set();
    }

    public int Wait()
    {
        done.Wait();
        done.Dispose();
        return code;
    }
}

/// <summary>
/// 1,000 clients logged in from one process: managed memory per client beyond what the service holds for
/// its sessions, and the thread count against the count with one client. Printed in the set-up; the timed
/// part is one more login on an open gate, to keep the harness content.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class ThousandClientsBenchmark
{
    private const int CLIENTS = 1000;

    private readonly List<VQMClient> clients = [];
    private LocalService service = null!;

    [GlobalSetup]
    public void Setup()
    {
        service = LoginRig.StartService(CLIENTS + 1);
        LoginAll(1);
        long baseMemory = Settled();
        int baseThreads = Process.GetCurrentProcess().Threads.Count;

        // The service's own share: as many sessions logged in from plain sockets, which hold next to nothing here.
        var bare = new List<Socket>();
        var answer = new byte[256];
        for (int i = 0; i < CLIENTS; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(service.BoundEndPoint);
            socket.Send(LoginRig.AuthQuest(2 + i, LoginRig.TokenOf(2 + i)).Raw());
            _ = socket.Receive(answer);
            bare.Add(socket);
        }
        long withBare = Settled();
        bare.ForEach(s => s.Dispose());
        WaitForSessions(1);
        long afterBare = Settled();

        LoginAll(CLIENTS / 2);
        int halfThreads = Process.GetCurrentProcess().Threads.Count;
        LoginAll(CLIENTS);
        long withClients = Settled();
        int threads = Process.GetCurrentProcess().Threads.Count;

        double servicePerSession = (withBare - afterBare) / (double)CLIENTS;
        double perClient = (withClients - afterBare) / (double)(CLIENTS - 1);
        Console.WriteLine(FormattableString.Invariant(
            $"// 1000 clients: {perClient / 1024:F1} KB managed per logged-in client with its service session, the service's own {servicePerSession / 1024:F1} KB per session: {(perClient - servicePerSession) / 1024:F1} KB per client beyond the service's own"));
        Console.WriteLine(FormattableString.Invariant(
            $"// threads: {baseThreads} with 1 client, {halfThreads} with {CLIENTS / 2}, {threads} with {clients.Count} (base memory {baseMemory / 1024} KB)"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        clients.ForEach(c => c.Close());
        service.Dispose();
    }

    [Benchmark(Description = "login, logged-in client among 1000")]
    public int LoginWhileLoggedIn() => clients[0].Login(out _, LoginRig.TokenOf(1));

    private void LoginAll(int count)
    {
        for (int uid = clients.Count + 1; uid <= count; uid++)
        {
            var client = new VQMClient(service.Endpoint, LoginRig.PID, uid, null);
            if (client.Login(out _, LoginRig.TokenOf(uid)) != 0)
            {
                throw new InvalidOperationException("A benchmark login failed.");
            }
            clients.Add(client);
        }
    }

    private void WaitForSessions(int count)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (service.Sessions.Length > count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
    }

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
