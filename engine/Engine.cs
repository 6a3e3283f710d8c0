namespace Zorv.Engine;

/// <summary>
/// The process-wide engine: a facade over the current <see cref="EngineCore"/>. A host (the desktop
/// window, a test) calls <see cref="Start"/> for a fresh core; without one, the first use creates a
/// headless core whose main thread is the thread of that use.
/// </summary>
public static class Engine
{
    private static EngineCore? current;

    public static EngineCore Current
    {
        get
        {
            var core = Volatile.Read(ref current);
            if (core is not null)
            {
                return core;
            }
            Interlocked.CompareExchange(ref current, new EngineCore(), null);
            return Volatile.Read(ref current)!;
        }
    }

    /// <summary>
    /// Makes a fresh core the current one, on the calling thread as its main thread. Objects of the
    /// previous core read as destroyed from then on; its quit handlers move to the new core, so what
    /// subscribed before the host started (the client engine) still hears the application's quit.
    /// </summary>
    public static EngineCore Start(TimeProvider? clock = null)
    {
        var core = new EngineCore(clock ?? TimeProvider.System);
        var previous = Interlocked.Exchange(ref current, core);
        if (previous is not null)
        {
            previous.Retire();
            previous.HandQuitHandlersTo(core);
        }
        return core;
    }

    public static EngineTime Time => Current.Time;

    public static EngineConsole Console => Current.Console;

    public static SceneObject CreateSceneObject(string name) => Current.CreateSceneObject(name);

    public static List<T> FindAll<T>() where T : class => Current.FindAll<T>();
}
