using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.zorv;
using com.zorv.proto;

namespace Zorv.Rpc.Loopback.Tests;

/// <summary>An answer callback that counts its calls.</summary>
internal sealed class Probe : IAnswerCallback
{
    private readonly ManualResetEventSlim called = new(false);
    private readonly ConcurrentQueue<(Answer? Answer, int Code, bool IsAnswer)> calls = new();

    public int Calls => calls.Count;

    /// <summary>The name of the thread of the first call.</summary>
    public string? ThreadName { get; private set; }

    public IReadOnlyCollection<(Answer? Answer, int Code, bool IsAnswer)> All => calls;

    public void OnAnswer(Answer answer) => Add((answer, 0, true));

    public void OnException(Answer? answer, int errorCode) => Add((answer, errorCode, false));

    /// <summary>Waits for the first call and returns it.</summary>
    public (Answer? Answer, int Code, bool IsAnswer) Wait()
    {
        Assert.True(called.Wait(Bound.Wait), "The callback was not called.");
        return calls.First();
    }

    /// <summary>Waits for the first call, which must be an exception with the code.</summary>
    public void WaitCode(int code)
    {
        var call = Wait();
        Assert.False(call.IsAnswer, "An answer came instead of code " + code);
        Assert.Null(call.Answer);
        Assert.Equal(code, call.Code);
    }

    public Answer WaitAnswer()
    {
        var call = Wait();
        Assert.True(call.IsAnswer, "Code " + call.Code + " came instead of an answer");
        return call.Answer!;
    }

    public bool WasCalled => called.IsSet;

    private void Add((Answer?, int, bool) call)
    {
        if (calls.IsEmpty)
        {
            ThreadName = Thread.CurrentThread.Name;
        }
        calls.Enqueue(call);
        called.Set();
    }
}

/// <summary>Watches the connected and close delegates of a connection or client.</summary>
internal sealed class Watch
{
    private readonly ManualResetEventSlim connectedEvent = new(false);
    private readonly ManualResetEventSlim closedEvent = new(false);
    private int connectedCalls;
    private int closeCalls;

    public long ConnectedId { get; private set; }

    public bool Connected { get; private set; }

    public long ClosedId { get; private set; }

    public bool CausedByError { get; private set; }

    public string? Endpoint { get; private set; }

    public int ConnectedCalls => Volatile.Read(ref connectedCalls);

    public int CloseCalls => Volatile.Read(ref closeCalls);

    public Action? OnConnected { get; set; }

    public void ConnectedDelegate(long connectionId, string endpoint, bool connected)
    {
        ConnectedId = connectionId;
        Connected = connected;
        Endpoint = endpoint;
        Interlocked.Increment(ref connectedCalls);
        OnConnected?.Invoke();
        connectedEvent.Set();
    }

    public void CloseDelegate(long connectionId, string endpoint, bool causedByError)
    {
        ClosedId = connectionId;
        CausedByError = causedByError;
        Interlocked.Increment(ref closeCalls);
        closedEvent.Set();
    }

    public bool WaitConnected()
    {
        Assert.True(connectedEvent.Wait(Bound.Wait), "The connected delegate was not called.");
        return Connected;
    }

    public bool WaitClosed()
    {
        Assert.True(closedEvent.Wait(Bound.Wait), "The close delegate was not called.");
        return CausedByError;
    }
}

/// <summary>A server quest processor with one handler per method.</summary>
internal sealed class Processor : IQuestProcessor
{
    private readonly ConcurrentDictionary<string, QuestProcessDelegate> handlers = new();

    public Processor On(string method, QuestProcessDelegate handler)
    {
        handlers[method] = handler;
        return this;
    }

    public QuestProcessDelegate? GetQuestProcessDelegate(string method) => handlers.TryGetValue(method, out var h) ? h : null;
}

/// <summary>The socket refuses the disconnect of a close, which then releases the socket at once.</summary>
internal sealed class RefusedDisconnect : IRpcObserver
{
    public void DisconnectStarting() => throw new SocketException((int)SocketError.NotConnected);
}

internal static class Loop
{
    /// <summary>A loopback port on which nothing listens.</summary>
    public static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}

/// <summary>
/// A listener whose backlog is full, so a further connect to it stays pending: the kernel drops its SYNs.
/// </summary>
internal sealed class SilentListener : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> fillers = [];

    public SilentListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var endpoint = (IPEndPoint)listener.LocalEndPoint!;
        Port = endpoint.Port;
        // Fill the accept queue; connects beyond it are not answered.
        for (int i = 0; i < 4; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(endpoint);
            }
            catch (SocketException)
            {
                // In progress.
            }
            fillers.Add(filler);
        }
    }

    public int Port { get; }

    public string Endpoint => "127.0.0.1:" + Port;

    public void Dispose()
    {
        foreach (var filler in fillers)
        {
            filler.Dispose();
        }
        listener.Dispose();
    }
}
