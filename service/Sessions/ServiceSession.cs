using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Sessions;

/// <summary>
/// One client connection: a read loop that cuts packets out of the stream and hands quests to the method table,
/// a write loop that sends queued packets one at a time, the record of what the client sent, and the hooks
/// through which tests make the service misbehave toward this client.
/// </summary>
public sealed partial class ServiceSession
{
    private readonly Socket socket;
    private readonly Listener listener;
    private readonly object recordGate = new();
    private readonly List<Quest> received = [];
    private readonly List<Answer> answers = [];
    private readonly ConcurrentDictionary<uint, TaskCompletionSource<Answer>> asked = new();
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private UserKey? loggedInAs;
    private string? language;
    private volatile bool hasLoggedIn;
    private int endedFlag;

    internal ServiceSession(LocalService service, Socket socket, Listener listener)
    {
        Service = service;
        this.socket = socket;
        this.listener = listener;
        Id = service.NextSessionId();
        RemoteEndPoint = (IPEndPoint)socket.RemoteEndPoint!;
        // The write loop reads it, and so does the end, which drops what is still queued.
        outgoing = Channel.CreateUnbounded<Outgoing>();
        openedAt = service.Settings.Clock.GetTimestamp();
        lastPacketAt = openedAt;
    }

    public LocalService Service { get; }

    /// <summary>Unique within the service, in accept order from 1.</summary>
    public long Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>A connection to the file gate rather than the gate.</summary>
    public bool IsFileGate => listener.IsFileGate;

    internal Methods.MethodTable Methods => listener.Methods;

    /// <summary>The user that logged in on this session, none before "auth" succeeded or after a kickout.</summary>
    public UserKey? LoggedInAs => Volatile.Read(ref loggedInAs);

    public bool IsLoggedIn => LoggedInAs != null;

    /// <summary>"auth" has succeeded on this session once (it may have been kicked out since).</summary>
    public bool HasLoggedIn => hasLoggedIn;

    public long Pid => LoggedInAs?.Pid ?? 0;

    public long Uid => LoggedInAs?.Uid ?? 0;

    /// <summary>The "lang" of the login, none when it sent none.</summary>
    public string? Language => Volatile.Read(ref language);

    /// <summary>The connection has ended, by either side.</summary>
    public bool IsEnded => ended.Task.IsCompleted;

    /// <summary>The session has begun to end (or has ended).</summary>
    internal bool IsEnding => Volatile.Read(ref endedFlag) != 0;

    /// <summary>Completes when the connection has ended.</summary>
    public Task Ended => ended.Task;

    /// <summary>Every quest the client sent, in arrival order.</summary>
    public Quest[] Received
    {
        get
        {
            lock (recordGate)
            {
                return [.. received];
            }
        }
    }

    /// <summary>Every answer the client sent to the service's quests, in arrival order.</summary>
    public Answer[] Answers
    {
        get
        {
            lock (recordGate)
            {
                return [.. answers];
            }
        }
    }

    /// <summary>The quests of one method that the client sent.</summary>
    public Quest[] ReceivedOf(string method) => [.. Received.Where(quest => quest.Method == method)];

    /// <summary>The first quest of the method not skipped, waiting for it within the bound; none when it did not come.</summary>
    public Quest? WaitForQuest(string method, TimeSpan timeout, int skip = 0)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (recordGate)
        {
            while (true)
            {
                var found = received.Where(quest => quest.Method == method).Skip(skip).FirstOrDefault();
                var left = deadline - DateTime.UtcNow;
                if (found != null || left <= TimeSpan.Zero || IsEnded)
                {
                    return found;
                }
                Monitor.Wait(recordGate, left);
            }
        }
    }

    public override string ToString() => (IsFileGate ? "file-gate session " : "session ") + Id + (LoggedInAs is { } key ? " (uid " + key.Uid + ")" : "");

    internal void MarkLoggedIn(UserKey key, string? lang)
    {
        Volatile.Write(ref language, lang);
        Volatile.Write(ref loggedInAs, key);
    }

    internal void MarkLoggedOut() => Volatile.Write(ref loggedInAs, null);

    private void Record(Quest quest)
    {
        if (!Service.Settings.Recording)
        {
            return;
        }
        lock (recordGate)
        {
            received.Add(quest);
            Monitor.PulseAll(recordGate);
        }
        Service.NotifyChanged();
    }

    private void Record(Answer answer)
    {
        if (Service.Settings.Recording)
        {
            lock (recordGate)
            {
                answers.Add(answer);
            }
            Service.NotifyChanged();
        }
        if (asked.TryRemove(answer.SeqNum, out var waiting))
        {
            waiting.TrySetResult(answer);
        }
    }

    /// <summary>
    /// Ends the session once: the socket is closed, what is still queued is dropped, waiting quests are cancelled,
    /// the user goes offline.
    /// </summary>
    private void End()
    {
        if (Interlocked.Exchange(ref endedFlag, 1) != 0)
        {
            return;
        }
        StopWatch();
        outgoing.Writer.TryComplete();
        while (outgoing.Reader.TryRead(out var dropped))
        {
            Unqueue(dropped.Length);
        }
        // What the write loop holds will not be written either: it leaves the count now, not when that loop fails.
        Unqueue(Interlocked.Exchange(ref writing, 0));
        socket.Close();
        foreach (var waiting in asked.Values)
        {
            waiting.TrySetCanceled();
        }
        asked.Clear();
        Service.State.Logout(this);
        Service.Ended(this);
        lock (recordGate)
        {
            Monitor.PulseAll(recordGate);
        }
        ended.TrySetResult();
    }
}
