using System.Globalization;
using System.Security.Cryptography;
using Zorv.Service;
using Zorv.Service.Sessions;
using Zorv.Service.State;

namespace Zorv.Desktop.Talk;

/// <summary>
/// The messaging service and its file gate inside the game's process, on loopback, with fresh random tokens for
/// the local player and the scripted players (kept in memory, never shown). What it logs is kept for --records.
/// </summary>
internal sealed class EmbeddedService : IDisposable
{
    public const long PID = 1017;
    public const long LOCAL_UID = 1;
    public const long ROOM_ID = 600;

    private readonly Dictionary<long, string> tokens = [];
    private readonly StringWriter log = new(CultureInfo.InvariantCulture);
    private readonly TextWriter syncLog;

    public EmbeddedService(IReadOnlyList<long> uids)
    {
        syncLog = TextWriter.Synchronized(log);
        var settings = new ServiceSettings { Recording = false, Log = syncLog };
        foreach (long uid in uids)
        {
            string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            tokens[uid] = token;
            settings.Tokens.Set(PID, uid, token);
        }
        Service = LocalService.Start(settings);
        Service.State.SetRoomMembers(PID, ROOM_ID, [.. uids]);
    }

    public LocalService Service { get; }

    public string Endpoint => Service.Endpoint;

    public string TokenOf(long uid) => tokens[uid];

    /// <summary>Resets the user's gate connections from the service's side, as a lost network would; false when none was open.</summary>
    public bool DropSession(long uid)
    {
        ServiceSession[] open = [.. Service.Sessions.Where(s => s.Uid == uid && !s.IsEnded)];
        foreach (ServiceSession session in open)
        {
            session.Reset();
        }
        return open.Length > 0;
    }

    /// <summary>The messages routed and the service's log lines, one a line: what a test checks against the client's results.</summary>
    public void WriteRecords(string path)
    {
        using var w = new StreamWriter(path);
        foreach (RoutedMessage m in Service.State.Messages(static _ => true))
        {
            string body = m.Msg is string text ? text : "(" + (m.Msg is byte[] bytes ? bytes.Length : 0).ToString(CultureInfo.InvariantCulture) + " bytes)";
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"routed {m.Kind} from {m.From} to {m.To} mtype {m.MType} mid {m.Mid}: {body}"));
        }
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"files stored {Service.Files.Count}"));
        w.Write(log.ToString());
    }

    public void Dispose() => Service.Dispose();
}
