/*
 * Drives scene objects and components through one engine per test and checks what stays alive,
 * which lifecycle calls were made and what the engine's lists still hold. xUnit builds a new
 * instance of the class for each test, so the engine field starts fresh and no test sees another's
 * objects. The usual path is to create objects, add probes or renderers, parent some through
 * Transform, then destroy, load a scene or retire the engine. C# references to destroyed objects
 * stay usable afterwards, and the checks read the outcome through them.
 */
namespace Zorv.Engine.Tests;

public class SceneTests
{
    private readonly EngineCore engine = new(new ManualClock());

    [Fact]
    public void Destroying_an_object_destroys_its_components_and_children_and_they_read_as_none()
    {
        var parent = engine.CreateSceneObject("parent");
        var child = engine.CreateSceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var a = parent.AddComponent<Probe>();
        var b = child.AddComponent<Probe>();

        parent.Destroy();

        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.False(child.IsAlive);
        // The variable still holds a reference, so this passes only because == is overloaded to
        // treat a destroyed object as null.
        Assert.True(a == null);
        Assert.True(child == null);
        Assert.False(EngineObject.Exists(b));
        // b sits on the child, which the test never destroys directly: the parent's Destroy has to
        // reach it through the hierarchy, with disable before destroy and each call made once.
        Assert.Equal(["create", "enable", "disable", "destroy"], b.Calls);
        Assert.Empty(engine.FindAll<Probe>());
        Assert.Empty(engine.ActiveScene.Objects);
    }

    [Fact]
    public void Live_objects_compare_by_reference()
    {
        var x = engine.CreateSceneObject("x");
        var y = engine.CreateSceneObject("x");
        Assert.True(x != null);
        Assert.False(x == y);
        Assert.True(x == x.Transform.SceneObject);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        var obj = engine.CreateSceneObject("o");
        var a = obj.AddComponent<Probe>();
        var b = obj.AddComponent<OtherProbe>();
        a.Destroy();
        Assert.False(a.IsAlive);
        Assert.True(obj.IsAlive);
        // An OtherProbe also answers a lookup for Probe, so b is found once a is gone.
        Assert.Same(b, obj.GetComponent<Probe>());
    }

    [Fact]
    public void FindAll_returns_live_components_of_the_type_and_its_subtypes()
    {
        var a = engine.CreateSceneObject("a").AddComponent<Probe>();
        var b = engine.CreateSceneObject("b").AddComponent<OtherProbe>();
        var c = engine.CreateSceneObject("c").AddComponent<Probe>();
        c.SceneObject.Destroy();

        // c went with its object and drops out, while b is listed because its type derives from
        // Probe.
        Assert.Equal([a, b], engine.FindAll<Probe>());
        Assert.Equal([b], engine.FindAll<OtherProbe>().Cast<Probe>());
    }

    [Fact]
    public void A_scene_load_keeps_marked_hierarchies_and_destroys_the_rest()
    {
        var kept = engine.CreateSceneObject("kept");
        var keptChild = engine.CreateSceneObject("keptChild");
        keptChild.Transform.SetParent(kept.Transform);
        kept.KeepAcrossSceneLoads();
        var gone = engine.CreateSceneObject("gone").AddComponent<Probe>();

        var next = engine.LoadScene("Level2");

        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        // The mark was set on the parent alone, so the child takes its survival from the hierarchy
        // above it.
        Assert.True(keptChild.SurvivesSceneLoad);
        Assert.False(gone.IsAlive);
        Assert.Contains("destroy", gone.Calls);
        Assert.Same(next, engine.ActiveScene);
        Assert.Equal("Level2", next.Name);
        Assert.Same(next, kept.Scene);
        Assert.Equal(["kept", "keptChild"], next.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Find_by_name_sees_only_live_objects()
    {
        var a = engine.CreateSceneObject("same");
        a.Destroy();
        var b = engine.CreateSceneObject("same");
        Assert.Same(b, engine.Find("same"));
        Assert.Null(engine.Find("other"));
    }

    [Fact]
    public void Objects_of_a_retired_engine_read_as_destroyed()
    {
        var obj = engine.CreateSceneObject("o");
        var probe = obj.AddComponent<Probe>();
        engine.Retire();
        Assert.False(obj.IsAlive);
        Assert.False(probe.IsAlive);
    }

    [Fact]
    public void Adding_to_a_destroyed_object_is_refused()
    {
        var obj = engine.CreateSceneObject("o");
        obj.Destroy();
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
    }

    [Fact]
    public void The_renderer_list_and_the_scene_version_follow_renderers_and_parents()
    {
        var a = engine.CreateSceneObject("a");
        var b = engine.CreateSceneObject("b");
        // Read after both objects exist, so the rise checked below comes from adding components
        // and not from creating objects.
        long start = engine.SceneVersion;
        Renderer first = a.AddComponent<Renderer>();
        b.AddComponent<Probe>();
        Renderer second = b.AddComponent<Renderer>();
        Assert.Equal([first, second], engine.Renderers);
        long added = engine.SceneVersion;
        Assert.True(added > start);

        b.Transform.SetParent(a.Transform);
        long parented = engine.SceneVersion;
        Assert.True(parented > added);

        first.Destroy();
        Assert.Equal([second], engine.Renderers);
        Assert.True(engine.SceneVersion > parented);

        a.Destroy();
        // second sits on b, which is a child of a by now, so destroying a empties the list.
        Assert.Empty(engine.Renderers);
    }
}
