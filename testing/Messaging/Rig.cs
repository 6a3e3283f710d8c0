using com.zorv;
using com.zorv.vqm;
using Zorv.Engine;

namespace Zorv.Testing.Messaging;

/// <summary>A fresh client engine and control center over one manual clock, put back on dispose.</summary>
internal sealed class Rig : IDisposable, IMessagingObserver
{
    private readonly ClientEngineCore previousEngine;
    private readonly VQMControlCenterCore previousCenter;
    private readonly SemaphoreSlim centerPasses = new(0);
    private readonly object centerChanged = new();

    public Rig()
    {
        Engine = new ClientEngineCore(Clock, static () => null);
        Center = new VQMControlCenterCore(Clock, static () => null) { observer = this };
        previousEngine = ClientEngine.ReplaceCore(Engine);
        previousCenter = VQMControlCenter.ReplaceCore(Center);
        VQMConfig.Config(new VQMConfig());
    }

    public ManualClock Clock { get; } = new();

    public ClientEngineCore Engine { get; }

    public VQMControlCenterCore Center { get; }

    /// <summary>Moves the clock one second and waits for the control center's pass that follows.</summary>
    public void CenterPass()
    {
        if (!Clock.WaitForArmedTimers(1, Bound.Wait))
        {
            throw new TimeoutException("the control center's timer was not armed");
        }
        long before = Center.PassCount;
        Clock.Advance(TimeSpan.FromSeconds(1));
        if (!centerPasses.Wait(Bound.Wait))
        {
            throw new TimeoutException("no control-center pass");
        }
        if (Center.PassCount != before + 1)
        {
            throw new InvalidOperationException("one second made " + (Center.PassCount - before) + " control-center passes");
        }
    }

    /// <summary>
    /// Waits until the client's retry is on the control center's schedule: the game hears that a retry follows
    /// before the client puts it there.
    /// </summary>
    public void WaitReloginScheduled(VQMClient client) =>
        WaitForCenter(() => Center.IsReloginScheduled(client), "the retry was not scheduled");

    /// <summary>Waits until the registry holds this many sessions: the game hears of a session's end before it leaves.</summary>
    public void WaitSessionCount(int count) =>
        WaitForCenter(() => Center.SessionCount == count, "the registry did not come to " + count + " sessions");

    private void WaitForCenter(Func<bool> state, string failure)
    {
        var deadline = DateTime.UtcNow + Bound.Wait;
        lock (centerChanged)
        {
            while (!state())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(centerChanged, left))
                {
                    throw new TimeoutException(failure);
                }
            }
        }
    }

    void IMessagingObserver.RoutinePassed() => centerPasses.Release();

    void IMessagingObserver.StateChanged()
    {
        lock (centerChanged)
        {
            Monitor.PulseAll(centerChanged);
        }
    }

    public void Dispose()
    {
        Center.Close();
        Engine.Close();
        VQMControlCenter.ReplaceCore(previousCenter);
        ClientEngine.ReplaceCore(previousEngine);
        VQMConfig.Config(new VQMConfig());
    }
}
