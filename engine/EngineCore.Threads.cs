using System.Collections.Concurrent;

namespace Zorv.Engine;

public sealed partial class EngineCore
{
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Lock quitGate = new();
    private volatile int mainThreadId;
    private Action? quitting;
    private EngineCore? successor;

    /// <summary>True on the engine's main thread: the thread that created it or last stepped it.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Runs the action now when called on the main thread; otherwise queues it for the start of the next
    /// frame. Never waits, so a caller on another thread cannot block on a loop that is not running.
    /// </summary>
    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsMainThread)
        {
            action();
            return;
        }
        posted.Enqueue(action);
    }

    /// <summary>Actions handed over from other threads that wait for the next frame.</summary>
    public int PostedCount => posted.Count;

    public bool HasQuit { get; private set; }

    /// <summary>
    /// Raised once when the application quits, after the components' quit calls, on the thread that
    /// calls <see cref="Quit"/>. A handler added after the quit runs at once; one added after a newer core
    /// took this one's place goes to that core, so a subscriber racing the host's start is not lost.
    /// </summary>
    public event Action Quitting
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            EngineCore? next;
            lock (quitGate)
            {
                next = successor;
                if (next is null && !HasQuit)
                {
                    quitting += value;
                    return;
                }
            }
            if (next is not null)
            {
                next.Quitting += value;
                return;
            }
            RunQuitHandler(value);
        }
        remove
        {
            EngineCore? next;
            lock (quitGate)
            {
                quitting -= value;
                next = successor;
            }
            if (next is not null)
            {
                next.Quitting -= value;
            }
        }
    }

    /// <summary>
    /// The application quits: every live component hears of it, then the <see cref="Quitting"/> handlers
    /// run (this is where the client engine closes). Later frames do nothing. A second call does nothing.
    /// </summary>
    public void Quit()
    {
        Action? handlers;
        lock (quitGate)
        {
            if (HasQuit)
            {
                return;
            }
            HasQuit = true;
            handlers = quitting;
            quitting = null;
        }
        CallAll(Component.callQuit);
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            RunQuitHandler((Action)d);
        }
    }

    /// <summary>
    /// Moves the quit handlers not yet run to <paramref name="next"/>, which takes this core's place;
    /// handlers added from now on go there too.
    /// </summary>
    internal void HandQuitHandlersTo(EngineCore next)
    {
        Action? handlers;
        lock (quitGate)
        {
            handlers = quitting;
            quitting = null;
            successor = next;
        }
        if (handlers is null)
        {
            return;
        }
        foreach (var d in handlers.GetInvocationList())
        {
            next.Quitting += (Action)d;
        }
    }

    private void RunQuitHandler(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Console.LogError("Quit handler failed: " + ex);
        }
    }

    private void RunPosted()
    {
        // Only what was queued before this frame began; work posted meanwhile waits for the next one.
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Console.LogError("Main-thread work failed: " + ex);
            }
        }
    }
}
