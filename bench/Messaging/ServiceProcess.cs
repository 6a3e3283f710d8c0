using System.Diagnostics;
using System.Globalization;
using Zorv.Bench.Common;
using Zorv.Service;
using Zorv.Service.Methods;
using Zorv.Service.Sessions;
using Zorv.Service.State;

namespace Zorv.Bench.Messaging;

/// <summary>
/// The local service on loopback in a process of its own (recording and pings off), so that its work is not
/// counted as the client's, with the few commands the benchmarks give it: state to set up, sessions to wait
/// for or reset, faults, and pushes built ahead and then written at once.
/// </summary>
internal sealed class ServiceProcess : IDisposable
{
    public const string ARGUMENT = "--service";

    private readonly ChildProcess child;

    private ServiceProcess(ChildProcess child)
    {
        this.child = child;
        Endpoint = child.Ready;
    }

    /// <summary>The gate's endpoint, "127.0.0.1:port".</summary>
    public string Endpoint { get; }

    /// <summary>The service's process, for its CPU time.</summary>
    public Process Process => child.Process;

    /// <summary>Starts the service with a token for each user of each range: prefix + uid.</summary>
    public static ServiceProcess Start(params TokenRange[] tokens) =>
        new(ChildProcess.Start([ARGUMENT, .. tokens.Select(range => range.ToString())]));

    public void SetGroupMembers(long pid, long gid, IEnumerable<long> uids) => Send("group", pid, gid, string.Join(',', uids));

    public void SetRoomMembers(long pid, long rid, IEnumerable<long> uids) => Send("room", pid, rid, string.Join(',', uids));

    /// <summary>Waits up to ten seconds for a session logged in as the user.</summary>
    public void WaitForLogin(long uid) => Send("login", uid);

    /// <summary>Builds chat pushes from one user to another, with increasing message ids from the first,
    /// to be written by <see cref="SendPushes"/> in batches of a thousand.</summary>
    public void PreparePushes(long pid, long from, long to, int count, long firstMid) => Send("prepare", pid, from, to, count, firstMid);

    /// <summary>Writes every push prepared, each user's at once, and forgets them.</summary>
    public void SendPushes() => Send("send");

    /// <summary>Answers the method's quests with an error answer of the code until cleared.</summary>
    public void SetFault(string method, int code) => Send("fault", method, code);

    public void ClearFault(string method) => Send("clear", method);

    /// <summary>Resets the connection of the user's session.</summary>
    public void ResetSession(long uid) => Send("reset", uid);

    /// <summary>The number of sessions on the gate.</summary>
    public int Sessions() => int.Parse(Send("sessions"), NumberStyles.None, CultureInfo.InvariantCulture);

    public void Dispose() => child.Dispose();

    private string Send(params object[] words) => child.Send(string.Join(' ', words.Select(word => Convert.ToString(word, CultureInfo.InvariantCulture))));

    /// <summary>The child's side: runs the service until standard input closes.</summary>
    public static void Serve(string[] arguments)
    {
        // No back-off after refused tokens: the login benchmarks refuse one on purpose, again and again.
        var settings = new ServiceSettings { Recording = false, PingIntervalSeconds = 0, RefusedAuthDelaySeconds = 0 };
        foreach (string argument in arguments)
        {
            TokenRange.Parse(argument).AddTo(settings.Tokens);
        }
        using LocalService service = LocalService.Start(settings);
        var prepared = new List<(long Uid, byte[][] Batches)>();
        ChildProcess.Serve(service.Endpoint, words => words[0] switch
        {
            "group" => Done(() => service.State.SetGroupMembers(Long(words[1]), Long(words[2]), Longs(words[3]))),
            "room" => Done(() => service.State.SetRoomMembers(Long(words[1]), Long(words[2]), Longs(words[3]))),
            "login" => Done(() => SessionOf(service, Long(words[1]))),
            "prepare" => Done(() => prepared.Add((Long(words[3]), Pushes(Long(words[1]), Long(words[2]), Long(words[3]), (int)Long(words[4]), Long(words[5]))))),
            "send" => Done(() => Send(service, prepared)),
            "fault" => Done(() => service.Faults.Set(words[1], Fault.Error((int)Long(words[2]), "benchmark fault"))),
            "clear" => Done(() => service.Faults.Clear(words[1])),
            "reset" => Done(() => SessionOf(service, Long(words[1])).Reset()),
            "sessions" => service.Sessions.Length.ToString(CultureInfo.InvariantCulture),
            _ => throw new FormatException("Unknown command " + words[0] + "."),
        });
    }

    private static string Done(Action action)
    {
        action();
        return "ok";
    }

    private static ServiceSession SessionOf(LocalService service, long uid) =>
        service.WaitForLogin(uid, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException("No session of user " + uid + ".");

    private const int PUSHES_PER_BATCH = 1000;

    private static byte[][] Pushes(long pid, long from, long to, int count, long firstMid)
    {
        var batches = new byte[(count + PUSHES_PER_BATCH - 1) / PUSHES_PER_BATCH][];
        for (int b = 0; b < batches.Length; b++)
        {
            using var bytes = new MemoryStream();
            for (int i = b * PUSHES_PER_BATCH; i < Math.Min(count, (b + 1) * PUSHES_PER_BATCH); i++)
            {
                var message = new RoutedMessage
                {
                    Kind = MessageKind.P2P, Pid = pid, From = from, To = to, Mid = firstMid + i,
                    MType = (byte)com.zorv.vqm.MessageType.Chat, Msg = "a chat message of some forty characters.", Attrs = "",
                    MTime = 1_800_000_000_000,
                };
                bytes.Write(MessageRouter.BuildPush(message, "en").Raw());
            }
            batches[b] = bytes.ToArray();
        }
        return batches;
    }

    // Batch by batch across the users, so that no user's pushes wait for all of another's.
    private static void Send(LocalService service, List<(long Uid, byte[][] Batches)> prepared)
    {
        var sessions = prepared.Select(p => SessionOf(service, p.Uid)).ToArray();
        int most = prepared.Count == 0 ? 0 : prepared.Max(p => p.Batches.Length);
        for (int b = 0; b < most; b++)
        {
            for (int u = 0; u < prepared.Count; u++)
            {
                if (b < prepared[u].Batches.Length)
                {
                    sessions[u].SendRaw(prepared[u].Batches[b]);
                }
            }
        }
        prepared.Clear();
    }

    private static long Long(string word) => long.Parse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static long[] Longs(string words) => [.. words.Split(',').Select(Long)];
}

/// <summary>The tokens of users first to last of a project: prefix + uid.</summary>
internal readonly record struct TokenRange(long Pid, long First, long Last, string Prefix)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Pid}:{First}-{Last}:{Prefix}");

    public static TokenRange Parse(string text)
    {
        string[] parts = text.Split(':', 3);
        string[] range = parts[1].Split('-');
        return new TokenRange(long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(range[0], CultureInfo.InvariantCulture),
            long.Parse(range[1], CultureInfo.InvariantCulture), parts[2]);
    }

    public void AddTo(TokenTable tokens)
    {
        for (long uid = First; uid <= Last; uid++)
        {
            tokens.Set(Pid, uid, Prefix + uid.ToString(CultureInfo.InvariantCulture));
        }
    }
}
