/*
 * Checks how the engine tells a polling host what changed: `TakeChanges` hands over moved
 * transforms and renderers with new values, while a change to what is drawn raises `SceneVersion`.
 * The tests alter objects on a fresh engine, drain through `Take` and compare what arrived.
 */
using System.Numerics;

namespace Zorv.Engine.Tests;

/// <summary>The lists of moved transforms and changed renderer values that a drawing host takes each frame.</summary>
public class ChangeListTests
{
    private readonly EngineCore engine = new(new ManualClock());
    private readonly List<Transform> moved = [];
    private readonly List<Renderer> revalued = [];

    private void Take()
    {
        // Emptied first, so that the asserts see only what this one call handed over.
        moved.Clear();
        revalued.Clear();
        engine.TakeChanges(moved, revalued);
    }

    [Fact]
    public void Each_change_is_listed_once_until_taken_and_again_after()
    {
        Renderer r = engine.CreateSceneObject("a").AddComponent<Renderer>();
        Transform b = engine.CreateSceneObject("b").Transform;
        Transform c = engine.CreateSceneObject("c").Transform;
        // Drains whatever creating the objects listed, so that later entries come from the changes
        // below.
        Take();
        Assert.Empty(moved);

        // Two changes to one transform must still give one entry, placed before `b` because it
        // moved first.
        r.Transform.LocalPosition = Vector3.One;
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        b.LocalScale = new Vector3(2f);
        // An unchanged value is no move.
        c.LocalPosition = Vector3.Zero;
        r.SetFloat("_A", 1f);
        r.ApplyValues(new MaterialValues());
        Take();
        Assert.Equal([r.Transform, b], moved);
        Assert.Equal([r], revalued);

        Take();
        Assert.Empty(moved);
        Assert.Empty(revalued);

        // Changing the parent counts as a move although no local value was set.
        c.SetParent(b);
        Take();
        Assert.Contains(c, moved);
    }

    [Fact]
    public void Transform_ids_count_up_from_zero_in_creation_order()
    {
        var ids = Enumerable.Range(0, 4).Select(i => engine.CreateSceneObject("o" + i).Transform.Id);
        Assert.Equal([0, 1, 2, 3], ids);
    }

    [Fact]
    public void What_a_renderer_draws_and_its_switch_move_the_scene_version()
    {
        Renderer r = engine.CreateSceneObject("a").AddComponent<Renderer>();
        long v = engine.SceneVersion;
        r.Mesh = null;
        Assert.True(engine.SceneVersion > v);
        v = engine.SceneVersion;
        r.SharedMaterial = new Material("m");
        Assert.True(engine.SceneVersion > v);
        // The version is read again before each change, so every assert proves its own step.
        v = engine.SceneVersion;
        r.Enabled = false;
        Assert.True(engine.SceneVersion > v);
    }
}
