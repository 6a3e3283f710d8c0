using System.Collections;

namespace Zorv.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the On* methods on its main thread:
/// created, enabled and disabled, started (before the first fixed step or frame), each fixed step,
/// each frame, on application pause, focus and quit, and when destroyed. An exception from any of
/// them is written to the engine's console and the loop goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public EngineCore Engine => SceneObject.Engine;

    /// <summary>Enabling or disabling a live component calls <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (this is Renderer && sceneObject is not null)
            {
                Engine.HierarchyChanged();
            }
            if (Exists(this) && Created)
            {
                Engine.Call(this, value ? callEnable : callDisable);
            }
        }
    }

    /// <summary>The first live component of type T on the same scene object, or none.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// Starts a timed routine under a name. Its first step runs at once, inside this call; it then
    /// resumes on the main thread after what it yields: <see cref="Wait.Frame"/> (or null) for the next
    /// frame, <see cref="Wait.Seconds"/> for a stretch of engine time.
    /// </summary>
    public void StartRoutine(string name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException("The component was destroyed.");
        }
        Engine.Routines.Start(this, name, routine);
    }

    /// <summary>Stops every running routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Engine.Routines.Stop(this, name);

    public void StopAllRoutines() => Engine.Routines.Stop(this, null);

    /// <summary>
    /// Stops this component's fixed, frame and late calls until <see cref="Wake"/>: a component with
    /// nothing to do costs its engine nothing per frame. A crowd of thousands rests this way.
    /// </summary>
    protected void Sleep() => Engine.Sleep(this, wakeAfterTicks: -1);

    /// <summary>
    /// Sleeps until the first frame whose engine time is at least <paramref name="seconds"/> later
    /// (or an earlier <see cref="Wake"/>), and is woken before that frame's calls.
    /// </summary>
    protected void SleepFor(float seconds) =>
        Engine.Sleep(this, float.IsFinite(seconds) ? Math.Max(0L, (long)(Math.Min(seconds, 1e9f) * (double)TimeSpan.TicksPerSecond)) : -1);

    /// <summary>
    /// Sleeps until the frame in which the <paramref name="steps"/>-th fixed step from now runs (or an
    /// earlier <see cref="Wake"/>); woken before that frame's calls, so it has each of its fixed steps.
    /// </summary>
    protected void SleepForFixedSteps(long steps) => Engine.SleepForFixedSteps(this, Math.Max(1L, steps));

    /// <summary>
    /// Fixed steps that the engine has walked past this component, called or asleep: during a fixed
    /// step's walk that has not reached it yet, that step is not counted.
    /// </summary>
    protected long FixedStepsPassed => Engine.FixedStepsPassed(this);

    /// <summary>
    /// Brings back the calls of a sleeping component. Woken during a step's walk, it is still called
    /// in that walk when the walk has not reached it yet, as if it had never slept.
    /// </summary>
    protected void Wake()
    {
        if (Asleep && sceneObject is not null)
        {
            Engine.Wake(this);
        }
    }

    /// <summary>Whether the component's calls are stopped by <see cref="Sleep"/>.</summary>
    protected bool Sleeping => Asleep;

    /// <summary>Destroys this component only; its scene object stays.</summary>
    public void Destroy()
    {
        if (sceneObject is null || Destroyed)
        {
            return;
        }
        DestroyNow();
    }

    protected virtual void OnCreate() { }

    protected virtual void OnEnable() { }

    protected virtual void OnDisable() { }

    protected virtual void OnStart() { }

    protected virtual void OnFixedUpdate() { }

    protected virtual void OnUpdate() { }

    /// <summary>
    /// Each frame after every component's frame call and the routines: for work that must see what
    /// the frame decided, such as objects placed from the values that will be drawn.
    /// </summary>
    protected virtual void OnLateUpdate() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool hasFocus) { }

    protected virtual void OnApplicationQuit() { }

    protected virtual void OnDestroy() { }

    private protected override bool OwnerAlive => sceneObject is not null && !sceneObject.Engine.Retired;

    internal bool Created { get; private set; }

    /// <summary>Order of registration: the engine calls components in this order.</summary>
    internal long Sequence { get; set; }

    internal bool Asleep { get; set; }

    /// <summary>Whether the component is in the engine's step lists (a sleeper stays there until they are tidied).</summary>
    internal bool Listed { get; set; }

    /// <summary>The engine tick of a timed wake, -1 without one.</summary>
    internal long WakeTicks { get; set; } = -1;

    /// <summary>The fixed step count of a wake by fixed steps, -1 without one.</summary>
    internal long WakeFixedStep { get; set; } = -1;

    internal bool Started { get; private set; }

    /// <summary>The steps that a component's type has its own method for.</summary>
    [Flags]
    internal enum Steps
    {
        None = 0,
        Fixed = 1,
        Frame = 2,
        Late = 4,
    }

    // Most components have few steps of their own: the loop skips them instead of calling empty methods.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Steps> stepsByType = new();

    internal Steps OwnSteps => stepsByType.GetOrAdd(GetType(), static t =>
        (Overrides(t, nameof(OnFixedUpdate)) ? Steps.Fixed : Steps.None)
        | (Overrides(t, nameof(OnUpdate)) ? Steps.Frame : Steps.None)
        | (Overrides(t, nameof(OnLateUpdate)) ? Steps.Late : Steps.None));

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component);

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal void Create()
    {
        Created = true;
        Engine.Call(this, callCreate);
        if (enabled && IsAlive)
        {
            Engine.Call(this, callEnable);
        }
    }

    internal void Start()
    {
        Started = true;
        Engine.Call(this, callStart);
    }

    internal void DestroyNow()
    {
        if (Destroyed)
        {
            return;
        }
        var engine = Engine;
        if (enabled && Created)
        {
            engine.Call(this, callDisable);
        }
        engine.Call(this, callDestroy);
        MarkDestroyed();
        engine.Routines.Stop(this, null);
        engine.Unregister(this);
        SceneObject.Remove(this);
    }

    internal static readonly Action<Component> callCreate = static c => c.OnCreate();
    internal static readonly Action<Component> callEnable = static c => c.OnEnable();
    internal static readonly Action<Component> callDisable = static c => c.OnDisable();
    internal static readonly Action<Component> callStart = static c => c.OnStart();
    internal static readonly Action<Component> callFixedUpdate = static c => c.OnFixedUpdate();
    internal static readonly Action<Component> callUpdate = static c => c.OnUpdate();
    internal static readonly Action<Component> callLateUpdate = static c => c.OnLateUpdate();
    internal static readonly Action<Component> callPauseOn = static c => c.OnApplicationPause(true);
    internal static readonly Action<Component> callPauseOff = static c => c.OnApplicationPause(false);
    internal static readonly Action<Component> callFocusOn = static c => c.OnApplicationFocus(true);
    internal static readonly Action<Component> callFocusOff = static c => c.OnApplicationFocus(false);
    internal static readonly Action<Component> callQuit = static c => c.OnApplicationQuit();
    internal static readonly Action<Component> callDestroy = static c => c.OnDestroy();

    public override string ToString() => (sceneObject?.Name ?? "?") + " (" + GetType().Name + ")";
}
