namespace Zorv.Engine;

/// <summary>A named object of a scene, with a transform and the components it carries.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = [];
    private bool survivesSceneLoad;

    internal SceneObject(EngineCore engine, Scene scene, string name)
    {
        Engine = engine;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public EngineCore Engine { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; objects that survive scene loads move to each new scene.</summary>
    public Scene Scene { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True when this object, or its root, is marked to survive scene loads.</summary>
    public bool SurvivesSceneLoad => Transform.Root.SceneObject.survivesSceneLoad;

    /// <summary>Keeps this object's whole hierarchy (from its root) alive across scene loads.</summary>
    public void KeepAcrossSceneLoads() => Transform.Root.SceneObject.survivesSceneLoad = true;

    /// <summary>A renderer of this object was drawn where it was not before, or is no longer drawn.</summary>
    public event Action<SceneObject>? VisibilityChanged;

    /// <summary>Creates a component of type T on this object: created, then enabled.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("The scene object \"" + Name + "\" was destroyed.");
        }
        var component = new T();
        component.Attach(this);
        components.Add(component);
        Engine.Register(component);
        component.Create();
        return component;
    }

    /// <summary>The first live component of type T on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Destroys this object, its components and all its children.</summary>
    public void Destroy() => Engine.Destroy(this);

    private protected override bool OwnerAlive => !Engine.Retired;

    internal void DestroyNow()
    {
        if (Destroyed)
        {
            return;
        }
        MarkDestroyed();
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyNow();
        }
        foreach (var c in components.ToArray())
        {
            c.DestroyNow();
        }
        components.Clear();
        Transform.Parent?.DetachChild(Transform);
        Scene.Remove(this);
    }

    internal void Remove(Component component) => components.Remove(component);

    internal void TellVisibility() => VisibilityChanged?.Invoke(this);

    public override string ToString() => Name;
}
