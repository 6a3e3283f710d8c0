using Zorv.Engine;

namespace com.zorv;

/// <summary>
/// Base of a scene component of which one instance should exist. <see cref="Instance"/> finds the live
/// one, adopts a single one placed in the scene, or creates one that survives scene loads.
/// Scene work: read it on the engine's main thread.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? instance;

    public static T Instance
    {
        get => InstanceIn(global::Zorv.Engine.Engine.Current);
        set => instance = value;
    }

    internal static T InstanceIn(EngineCore engine)
    {
        var live = instance;
        if (live is not null && live.IsAlive && ReferenceEquals(live.Engine, engine))
        {
            return live;
        }
        var name = typeof(T).Name;
        var found = engine.FindAll<T>();
        if (found.Count == 1)
        {
            var adopted = found[0];
            adopted.SceneObject.Name = name;
            instance = adopted;
            return adopted;
        }
        if (found.Count > 1)
        {
            engine.Console.LogError("Class " + name + " exists multiple times in violation of singleton pattern. Destroying all copies");
            foreach (var copy in found)
            {
                copy.SceneObject.Destroy();
            }
        }
        var obj = engine.CreateSceneObject(name);
        var created = obj.AddComponent<T>();
        instance = created;
        obj.KeepAcrossSceneLoads();
        return created;
    }
}
