/*
 * Checks how transforms combine along a parent chain, what SetParent preserves or refuses, and
 * that world matrices kept between reads are refreshed after a change. Each test builds small
 * hierarchies in its own engine, sets local values and compares the world values read back, mostly
 * through the two Near helpers because of float rounding. Chain recomputes a world matrix from
 * local values alone and serves as the reference for the kept one. System.Numerics uses row
 * vectors, so in each matrix product the left factor is applied first.
 */
using System.Numerics;

namespace Zorv.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Serves as a distance for positions and as the allowed shortfall from 1 for the dot product
    /// of two rotations.
    /// </summary>
    private const float EPS = 1e-4f;
    private readonly EngineCore engine = new(new ManualClock());

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < EPS, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same rotation, so the absolute value of the dot product is compared;
    /// it is 1 for equal unit quaternions.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - EPS, $"expected {expected}, got {actual}");

    [Fact]
    public void A_child_is_placed_by_its_parents_scale_rotation_and_position()
    {
        var parent = engine.CreateSceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateSceneObject("child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // +90° about Y turns +X into -Z; scale 2 makes it 2 long.
        Near(new Vector3(10, 0, -2), child.Position);
        // Concatenate applies its first argument first: the child's own turn, then the parent's.
        Near(Quaternion.Concatenate(child.LocalRotation, parent.LocalRotation), child.Rotation);
        Assert.Same(parent, child.Parent);
        Assert.Equal([child], parent.Children);
        Assert.Same(parent, child.Root);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_by_default()
    {
        var parent = engine.CreateSceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateSceneObject("child").Transform;
        child.LocalPosition = new Vector3(-4, 5, 6);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.0f);
        // Taken while the child has no parent, as the reference for both the attach and the detach
        // below.
        var worldPos = child.Position;
        var worldRot = child.Rotation;

        child.SetParent(parent);

        Near(worldPos, child.Position);
        Near(worldRot, child.Rotation);
        // The world scale was 1 and the parent's is 2, so the local scale has to become 1 / 2 to
        // look the same.
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        // Without a parent, local and world placement coincide, so the local values must now equal
        // the ones saved at the start.
        child.SetParent(null);
        Near(worldPos, child.LocalPosition);
        Near(worldRot, child.LocalRotation);
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void SetParent_without_keeping_keeps_the_local_values()
    {
        var parent = engine.CreateSceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(5, 0, 0);
        var child = engine.CreateSceneObject("child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.SetParent(parent, keepWorldPlacement: false);
        Assert.Equal(new Vector3(1, 0, 0), child.LocalPosition);
        // The local offset of 1 now counts from the parent at 5, so the child moves in the world
        // from 1 to 6.
        Near(new Vector3(6, 0, 0), child.Position);
    }

    [Fact]
    public void A_cycle_is_refused()
    {
        var a = engine.CreateSceneObject("a").Transform;
        var b = engine.CreateSceneObject("b").Transform;
        b.SetParent(a);
        // b already hangs below a, so this would close a loop, and a walk up the parents, such as
        // the one in Chain, would not end.
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
    }

    [Fact]
    public void A_parent_of_another_engine_is_refused()
    {
        var other = new EngineCore(new ManualClock());
        var a = engine.CreateSceneObject("a").Transform;
        Assert.Throws<ArgumentException>(() => a.SetParent(other.CreateSceneObject("b").Transform));
    }

    [Fact]
    public void Destroying_a_child_detaches_it()
    {
        var a = engine.CreateSceneObject("a").Transform;
        var b = engine.CreateSceneObject("b");
        b.Transform.SetParent(a);
        b.Destroy();
        // The parent outlives the child here, so its list must drop the dead entry itself.
        Assert.Empty(a.Children);
    }

    // World matrices are kept between reads: each change below must still reach a later read.
    public static TheoryData<string> Changes => ["child moves", "parent turns", "grandparent scales", "child reparented", "parent detached"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_world_matrix_follows_every_change_up_the_chain(string change)
    {
        var grand = engine.CreateSceneObject("grand").Transform;
        var parent = engine.CreateSceneObject("parent").Transform;
        var other = engine.CreateSceneObject("other").Transform;
        var child = engine.CreateSceneObject("child").Transform;
        grand.LocalPosition = new Vector3(5, 0, 0);
        other.LocalPosition = new Vector3(0, 7, 0);
        parent.SetParent(grand, keepWorldPlacement: false);
        parent.LocalPosition = new Vector3(0, 0, 2);
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        // This read makes the transform compute its world matrix before the change. Without it
        // there would be no older value to go stale, and the test would pass even if changes were
        // not passed down.
        _ = child.LocalToWorld;

        // The child starts at (5,0,0) + (0,0,2) + (1,0,0) = (6,0,2). Moving it gives (8,0,2),
        // reparenting to other gives (1,7,0) and detaching the parent gives (1,0,2). Scaling the
        // grandparent by (2,3,4) turns the offset (1,0,2) into (2,0,8), so the child lands at
        // (7,0,8).
        switch (change)
        {
            case "child moves": child.LocalPosition = new Vector3(3, 0, 0); break;
            case "parent turns": parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f); break;
            case "grandparent scales": grand.LocalScale = new Vector3(2, 3, 4); break;
            case "child reparented": child.SetParent(other, keepWorldPlacement: false); break;
            case "parent detached": parent.SetParent(null, keepWorldPlacement: false); break;
        }

        Matrix4x4 expected = Chain(child);
        // Compared exactly, without a tolerance, so the engine's arithmetic has to round as
        // Chain's does.
        Assert.Equal(expected, child.LocalToWorld);
        Near(expected.Translation, child.Position);
    }

    [Fact]
    public void The_local_matrix_is_scale_then_rotation_then_translation()
    {
        var t = engine.CreateSceneObject("t").Transform;
        t.LocalScale = new Vector3(2, 3, 4);
        t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 0.9f);
        t.LocalPosition = new Vector3(-1, 2, 5);
        Matrix4x4 expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        Matrix4x4 actual = t.LocalMatrix;
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // Compared element by element to six decimals, since the engine may build the
                // matrix by another route that rounds differently.
                Assert.Equal(expected[r, c], actual[r, c], 6);
            }
        }
    }

    // The world matrix built from nothing kept: every local matrix of the chain, multiplied.
    private static Matrix4x4 Chain(Transform t)
    {
        Matrix4x4 m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // Multiplies from the root downwards, child × (parent × grandparent). Float products
        // depend on the grouping, so regrouping here could break the exact comparison above.
        return t.Parent is null ? m : m * Chain(t.Parent);
    }
}
