namespace Zorv.Engine;

/// <summary>
/// One instance of the engine: its scenes and objects, time, frame loop, routines, console and
/// application events. Scene work belongs to its main thread, the thread that created it or last
/// stepped it; other threads hand work over with <see cref="RunOnMainThread"/>.
/// </summary>
public sealed partial class EngineCore
{
    private readonly List<Component> components = [];
    private readonly List<Component> notStarted = [];
    private readonly List<Component> pass = [];
    // The components whose type has a step of each kind, so a frame calls no empty method.
    private readonly List<Component> fixedSteppers = [];
    private readonly List<Component> frameSteppers = [];
    private readonly List<Component> lateSteppers = [];
    private readonly List<Renderer> renderers = [];

    public EngineCore() : this(TimeProvider.System) { }

    public EngineCore(TimeProvider clock)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        lastStepTimestamp = clock.GetTimestamp();
        mainThreadId = Environment.CurrentManagedThreadId;
        ActiveScene = new Scene("Main");
        Routines = new Routines(this);
    }

    /// <summary>The clock that <see cref="Step()"/> measures frames with.</summary>
    public TimeProvider Clock { get; }

    public EngineTime Time { get; } = new();

    public EngineConsole Console { get; } = new();

    public Scene ActiveScene { get; private set; }

    /// <summary>Creates a named scene object in the active scene.</summary>
    public SceneObject CreateSceneObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var obj = new SceneObject(this, ActiveScene, name);
        ActiveScene.Add(obj);
        return obj;
    }

    /// <summary>Every live component of type T in the loaded scenes, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                found.Add(t);
            }
        }
        return found;
    }

    /// <summary>
    /// Every renderer of this engine that was not destroyed, in creation order: the flat list that a
    /// host draws from, kept as renderers come and go instead of searched for each frame.
    /// </summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>
    /// Grows whenever a renderer is added, destroyed, enabled or disabled, or given another mesh or
    /// material, or a transform changes its parent, so that a
    /// host that keeps what it learnt from <see cref="Renderers"/> and the hierarchy knows when to look again.
    /// </summary>
    public long SceneVersion { get; private set; }

    /// <summary>The first live scene object of that name, or none.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var obj in ActiveScene.Objects)
        {
            if (obj.Name == name && obj.IsAlive)
            {
                return obj;
            }
        }
        return null;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Asked of the core that owns the scene, as Find and CreateSceneObject are.")]
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.DestroyNow();
    }

    /// <summary>
    /// Loads a new, empty scene: every object not marked to survive scene loads is destroyed, the
    /// survivors move to the new scene, and the time since the scene was loaded starts again at 0.
    /// </summary>
    public Scene LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var old = ActiveScene;
        var next = new Scene(name);
        foreach (var obj in old.Objects.ToArray())
        {
            if (obj.IsAlive && !obj.SurvivesSceneLoad && obj.Transform.Parent is null)
            {
                obj.DestroyNow();
            }
        }
        foreach (var obj in old.Objects.ToArray())
        {
            obj.Scene = next;
            next.Add(obj);
        }
        ActiveScene = next;
        Time.SceneLoadTicks = Time.TotalTicks;
        return next;
    }

    internal Routines Routines { get; }

    /// <summary>Set when a newer engine took this one's place; its objects then read as destroyed.</summary>
    internal bool Retired { get; private set; }

    internal void Retire() => Retired = true;

    internal void Register(Component component)
    {
        component.Sequence = nextSequence++;
        component.Listed = true;
        components.Add(component);
        notStarted.Add(component);
        Track(component, add: true);
    }

    internal void Unregister(Component component)
    {
        ForgetSleeper(component);
        components.Remove(component);
        notStarted.Remove(component);
        Track(component, add: false);
    }

    // The lists of the steps that the component's type has, and the renderer list.
    private void Track(Component component, bool add)
    {
        Component.Steps steps = component.OwnSteps;
        Track(fixedSteppers, component, add, (steps & Component.Steps.Fixed) != 0);
        Track(frameSteppers, component, add, (steps & Component.Steps.Frame) != 0);
        Track(lateSteppers, component, add, (steps & Component.Steps.Late) != 0);
        if (component is Renderer renderer)
        {
            Track(renderers, renderer, add, true);
            SceneVersion++;
        }
    }

    private static void Track<T>(List<T> list, T item, bool add, bool belongs)
    {
        if (!belongs)
        {
            return;
        }
        if (add)
        {
            list.Add(item);
        }
        else
        {
            list.Remove(item);
        }
    }

    internal void HierarchyChanged() => SceneVersion++;

    /// <summary>Calls one engine notification of a component; what it throws goes to the console.</summary>
    internal void Call(Component component, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception ex)
        {
            Console.LogError(component + ": " + ex);
        }
    }
}
