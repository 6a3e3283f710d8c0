namespace Zorv.Engine;

/// <summary>A loaded scene: a name and the objects in it.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<SceneObject> Objects => objects;

    internal void Add(SceneObject obj) => objects.Add(obj);

    internal void Remove(SceneObject obj) => objects.Remove(obj);

    public override string ToString() => Name;
}
