using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Bench.Common;
using Zorv.Bench.Messaging;

namespace Zorv.Bench;

/// <summary>The local service in a process of its own with a table of users, for the login benchmarks.</summary>
internal static class LoginRig
{
    public const long PID = 90001;

    private const string TOKEN_PREFIX = "bench-token-";

    public static string TokenOf(long uid) => TOKEN_PREFIX + uid.ToString(CultureInfo.InvariantCulture);

    public static ServiceProcess StartService(int users) => ServiceProcess.Start(new TokenRange(PID, 1, users, TOKEN_PREFIX));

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
/// of the login and its callback) on the same open connection. The service runs in a process of its own.
/// </summary>
[Config(typeof(SteadyConfig))]
public class LoginBenchmarks
{
    private const string WRONG_TOKEN = "not-the-token";

    private ServiceProcess service = null!;
    private VQMClient client = null!;
    private long fresh;
    private CpuMeter meter = null!;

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
        meter = new CpuMeter(typeof(LoginBenchmarks), 50, service.Process);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        client.Close();
        service.Dispose();
        com.zorv.ClientEngine.Close();
        VQMControlCenter.Close();
    }

    [Benchmark(Baseline = true, Description = "auth-sized quest round trip, open gate")]
    public Answer? QuestRoundTrip()
    {
        meter.Begin(nameof(QuestRoundTrip));
        var answer = client.Gate.SendQuest(LoginRig.AuthQuest(1, WRONG_TOKEN), 0);
        meter.Done(1);
        return answer;
    }

    /// <summary>The same quest the way a login sends it: with a callback run on the task pool, then waited for.</summary>
    [Benchmark(Description = "auth-sized quest with a callback, open gate")]
    public int QuestWithCallback()
    {
        meter.Begin(nameof(QuestWithCallback));
        var done = new QuestDone();
        client.Gate.SendQuest(LoginRig.AuthQuest(1, WRONG_TOKEN), done.Answered, 0);
        int code = done.Wait();
        meter.Done(1);
        return code;
    }

    [Benchmark(Description = "login, open gate")]
    public int LoginOnOpenGate()
    {
        meter.Begin(nameof(LoginOnOpenGate));
        int code = client.Login(out _, WRONG_TOKEN);
        meter.Done(1);
        return code;
    }

    [Benchmark(Description = "fresh login: connect + auth")]
    public int FreshLogin()
    {
        meter.Begin(nameof(FreshLogin));
        long uid = 1 + (Interlocked.Increment(ref fresh) % 100_000);
        var one = new VQMClient(service.Endpoint, LoginRig.PID, uid, null, autoRelogin: false);
        int code = one.Login(out _, LoginRig.TokenOf(uid));
        one.Close();
        meter.Done(1);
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
/// 1,000 clients logged in from one process, the service in a process of its own: managed memory per client
/// and the thread count against the count with one client. Printed in the set-up; the timed part is one more
/// login on an open gate, to keep the harness content.
/// </summary>
[Config(typeof(SteadyLongConfig))]
public class ThousandClientsBenchmark
{
    private const int CLIENTS = 1000;

    private readonly List<VQMClient> clients = [];
    private ServiceProcess service = null!;
    private CpuMeter meter = null!;

    [GlobalSetup]
    public void Setup()
    {
        service = LoginRig.StartService(CLIENTS + 1);
        LoginAll(1);
        long baseMemory = Settled();
        int baseThreads = Process.GetCurrentProcess().Threads.Count;
        LoginAll(CLIENTS / 2);
        int halfThreads = Process.GetCurrentProcess().Threads.Count;
        LoginAll(CLIENTS);
        long withClients = Settled();
        int threads = Process.GetCurrentProcess().Threads.Count;

        double perClient = (withClients - baseMemory) / (double)(CLIENTS - 1);
        Console.WriteLine(FormattableString.Invariant(
            $"// 1000 clients: {perClient / 1024:F1} KB managed per logged-in client (base memory {baseMemory / 1024} KB)"));
        Console.WriteLine(FormattableString.Invariant(
            $"// threads: {baseThreads} with 1 client, {halfThreads} with {CLIENTS / 2}, {threads} with {clients.Count}"));
        meter = new CpuMeter(typeof(ThousandClientsBenchmark), 20, service.Process);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        clients.ForEach(c => c.Close());
        service.Dispose();
        com.zorv.ClientEngine.Close();
        VQMControlCenter.Close();
    }

    [Benchmark(Description = "login, logged-in client among 1000")]
    public int LoginWhileLoggedIn()
    {
        meter.Begin(nameof(LoginWhileLoggedIn));
        int code = clients[0].Login(out _, LoginRig.TokenOf(1));
        meter.Done(1);
        return code;
    }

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

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
