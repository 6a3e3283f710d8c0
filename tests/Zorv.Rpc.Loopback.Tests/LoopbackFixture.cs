using System.Net;
using com.zorv;
using Zorv.Engine;

namespace Zorv.Rpc.Loopback.Tests;

/// <summary>
/// A peer on loopback and a client engine of the test's own, whose clock moves only when the test
/// advances it: routine passes, connect deadlines and time-outs happen exactly when a test asks for them.
/// </summary>
public abstract class LoopbackFixture : IDisposable, IRpcObserver
{
    protected readonly LoopbackPeer peer = LoopbackPeer.Start();
    private protected readonly Watch watch = new();
    private protected readonly Recorder recorder = new();
    // 2026-01-01 00:00:00.4 UTC: quests are queued mid-second.
    protected readonly ManualClock clock = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, 400, TimeSpan.Zero));
    private protected readonly ClientEngineCore engine;
    private readonly SemaphoreSlim passes = new(0);

    protected LoopbackFixture() : this(null) { }

    private protected LoopbackFixture(Config? config)
    {
        engine = new ClientEngineCore(clock, () => null) { observer = this };
        engine.Init(config);
    }

    protected long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Advances the clock by whole seconds and waits for the routine pass it causes.</summary>
    protected void Pass(int seconds = 1)
    {
        clock.AdvanceSeconds(seconds);
        Assert.True(passes.Wait(Bound.Wait), "No routine pass.");
    }

    void IRpcObserver.RoutinePassed() => passes.Release();

    /// <summary>Set once the receive loop has stopped, so the records are idle.</summary>
    private protected static ManualResetEventSlim ReceiveEnded(TCPConnection connection)
    {
        var ended = new ManualResetEventSlim(false);
        connection.observer = new ReceiveEnd(ended);
        return ended;
    }

    /// <summary>
    /// Waits until every task queued on the engine's pool before this call has run: the pool's four workers
    /// all meet at one barrier only once no earlier task is running or queued.
    /// </summary>
    private protected void Drain(int workers = 4)
    {
        using var barrier = new Barrier(workers + 1);
        for (int i = 0; i < workers; i++)
        {
            Assert.True(engine.RunTask(() => barrier.SignalAndWait(Bound.Wait)));
        }
        Assert.True(barrier.SignalAndWait(Bound.Wait), "The pool did not drain.");
    }

    private protected TCPConnection NewConnection(DnsEndPoint endpoint) => new(endpoint, engine);

    private protected TCPClient NewClient(string endpoint, bool autoConnect) => TCPClient.Create(endpoint, autoConnect, engine);

    /// <summary>A connection to the peer with the watch and the recorder; the connect started unless told otherwise.</summary>
    private protected TCPConnection Connect(IQuestProcessor? processor = null, bool start = true, Watch? with = null)
    {
        var w = with ?? watch;
        var connection = NewConnection(new DnsEndPoint("127.0.0.1", peer.Port));
        connection.SetConnectedDelegate(w.ConnectedDelegate);
        connection.SetCloseDelegate(w.CloseDelegate);
        connection.SetErrorRecorder(recorder);
        if (processor != null)
        {
            connection.SetQuestProcessor(processor);
        }
        if (start)
        {
            connection.AsyncConnect(0);
        }
        return connection;
    }

    /// <summary>A connected connection and the peer's side of it.</summary>
    private protected (TCPConnection Connection, PeerConnection Peer) Connected(IQuestProcessor? processor = null, Watch? with = null)
    {
        var w = with ?? watch;
        var connection = Connect(processor, with: w);
        Assert.True(w.WaitConnected());
        var side = peer.WaitForConnection(Bound.Wait);
        Assert.NotNull(side);
        // The connected delegate runs just before the status changes.
        Assert.True(SpinWait.SpinUntil(() => connection.Status() == TCPClient.ClientStatus.Connected, Bound.Wait));
        return (connection, side);
    }

    public virtual void Dispose()
    {
        engine.Close();
        peer.Dispose();
        GC.SuppressFinalize(this);
    }

    private sealed class ReceiveEnd(ManualResetEventSlim ended) : IRpcObserver
    {
        public void ReceiveEnded() => ended.Set();
    }
}
