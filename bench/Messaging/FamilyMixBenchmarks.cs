/*
 * Compares the client's operations with hand-built quests for the same ten kinds of call. Setup
 * fills a group and a room on the local service, opens one client and one raw connection as the
 * same user, and builds two parallel arrays of calls. Each benchmark passes Metered a delegate
 * that picks the next entry, and Completions keeps the calls flowing until the run is complete.
 * The two arrays and the modulus in Next depend on one another and have to change together.
 */
using BenchmarkDotNet.Attributes;
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Bench.Common;

namespace Zorv.Bench.Messaging;

/// <summary>
/// A mixed workload of the service families on one connection with 256 outstanding, through the client's
/// operations against bare quests of the same methods and payloads on the transport, both to the local service
/// in a process of its own; each case prints its CPU per call and the service's.
/// </summary>
[Config(typeof(SteadyConfig))]
public class FamilyMixBenchmarks
{
    /// <summary>
    /// A multiple of the ten kinds of call, so a run normally makes 4,000 of each.
    /// </summary>
    private const int CALLS = 40_000;
    private const int OUTSTANDING = 256;
    private const long GROUP = 500;
    private const long ROOM = 600;

    /// <summary>
    /// These collections are built once and used by both sides, so the arguments are the same and
    /// their creation is not timed.
    /// </summary>
    private static readonly HashSet<long> someUsers = [MessagingRig.SENDER, MessagingRig.RECEIVER, 3, 4];
    private static readonly HashSet<long> someRooms = [ROOM, 601];
    private static readonly Dictionary<string, string> someAttrs = new() { ["level"] = "12", ["class"] = "mage" };

    private MessagingRig rig = null!;
    private VQMClient client = null!;
    private TCPClient raw = null!;
    /// <summary>
    /// Serves both cases in turn. Run resets its counters, so two runs must not overlap.
    /// </summary>
    private readonly Completions completions = new();
    private Action[] clientCalls = null!;
    private Func<Quest>[] rawQuests = null!;
    /// <summary>
    /// Incremented atomically because completions start calls too. It runs on between benchmarks,
    /// and the uint cast in Next keeps the index from going negative when it overflows:
    /// 2,147,483,647 gives 7 and the next value gives 8.
    /// </summary>
    private int next;
    private CpuMeter meter = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new MessagingRig();
        // Members are set before either connection logs in, so the group and room queries have
        // something to count from the first call.
        rig.Service.SetGroupMembers(MessagingRig.PID, GROUP, [MessagingRig.SENDER, MessagingRig.RECEIVER, 3]);
        rig.Service.SetRoomMembers(MessagingRig.PID, ROOM, [MessagingRig.SENDER, 5]);
        meter = rig.Meter(typeof(FamilyMixBenchmarks), CALLS);
        client = rig.Login(MessagingRig.SENDER, null);
        raw = rig.LoginRaw(MessagingRig.SENDER);
        var done = completions;
        // Position matters: entry i here must be the same operation as entry i of rawQuests. Each
        // callback drops its result and passes only the error code to Done.
        clientCalls =
        [
            () => client.GetFriends((_, e) => done.Done(e)),
            () => client.GetGroupMembers((_, _, e) => done.Done(e), GROUP),
            () => client.GetGroupCount((_, _, e) => done.Done(e), GROUP),
            () => client.GetRoomMemberCount((_, e) => done.Done(e), someRooms),
            () => client.GetOnlineUsers((_, e) => done.Done(e), someUsers),
            () => client.AddAttributes(e => done.Done(e), someAttrs),
            () => client.GetUserInfo((_, _, e) => done.Done(e)),
            () => client.GetDevicePushOption((_, _, e) => done.Done(e)),
            () => client.Translate((_, e) => done.Done(e), "hello there", TranslateLanguage.fr),
            () => client.TextCheck((_, e) => done.Done(e), "a harmless text"),
        ];
        // Each entry is a factory, so every call sends a Quest of its own.
        rawQuests =
        [
            () => new Quest("getfriends"),
            () => With(new Quest("getgroupmembers"), ("gid", GROUP), ("online", true)),
            () => With(new Quest("getgroupcount"), ("gid", GROUP), ("online", true)),
            () => With(new Quest("getroomcount"), ("rids", someRooms)),
            () => With(new Quest("getonlineusers"), ("uids", someUsers)),
            () => With(new Quest("addattrs"), ("attrs", someAttrs)),
            () => new Quest("getuserinfo"),
            () => new Quest("getoption"),
            () => With(new Quest("translate"), ("text", "hello there"), ("dst", "fr"), ("type", "chat"), ("profanity", "off")),
            () => With(new Quest("tcheck"), ("text", "a harmless text")),
        ];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        meter.Report();
        client.Close();
        raw.Close();
        rig.Dispose();
    }

    /// <summary>
    /// One invocation makes all the calls, and OperationsPerInvoke divides the time down to a
    /// single call.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    public int RawQuests() => Metered(nameof(RawQuests), () => raw.SendQuest(rawQuests[Next()](), completions, 30));

    [Benchmark(OperationsPerInvoke = CALLS)]
    public int FamilyCalls() => Metered(nameof(FamilyCalls), () => clientCalls[Next()]());

    /// <summary>
    /// Run throws on a failed call or after 60 seconds, so the meter is told of a run only when it
    /// completed in full.
    /// </summary>
    private int Metered(string name, Action startOne)
    {
        meter.Begin(name);
        int done = completions.Run(CALLS, OUTSTANDING, startOne);
        meter.Done(done);
        return done;
    }

    // The mix cycles through the calls in the same order for both sides.
    private int Next() => (int)((uint)Interlocked.Increment(ref next) % 10);

    /// <summary>
    /// Returns the quest it was given, so that a factory above can stay a single expression.
    /// </summary>
    private static Quest With(Quest quest, params (string Key, object? Value)[] keys)
    {
        foreach (var (key, value) in keys)
        {
            quest.Param(key, value);
        }
        return quest;
    }
}
