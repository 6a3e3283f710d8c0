using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// Row-vector convention of System.Numerics: world = local × parent's world.
/// </summary>
/// <remarks>
/// The local and world matrices are kept until a value they come from changes: a crowd reads
/// thousands of world matrices a frame, most of them of objects that did not move.
/// </remarks>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The engine, kept here: a move lists itself with it without a visit to the scene object.
    private readonly EngineCore engine;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
        engine = sceneObject.Engine;
        Id = engine.NextTransformId();
    }

    /// <summary>
    /// A number unique to this transform in its engine, counted from 0 in creation order: for hosts
    /// that keep what they know of each transform in arrays.
    /// </summary>
    public int Id { get; }

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => Change(ref localPosition, value);
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => Change(ref localRotation, value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => Change(ref localScale, value);
    }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    public Matrix4x4 LocalMatrix => Local;

    public Matrix4x4 LocalToWorld => World;

    public Vector3 Position => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.World);

    public Quaternion Rotation => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);

    /// <summary>
    /// Makes this transform a child of <paramref name="parent"/> (none: a root). With
    /// <paramref name="keepWorldPlacement"/> the local values are recomputed so that the object stays
    /// where it is in the world; otherwise the local values are kept as they are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        if (parent is not null)
        {
            if (!ReferenceEquals(parent.SceneObject.Engine, SceneObject.Engine))
            {
                throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
            }
            for (var t = parent; t is not null; t = t.Parent)
            {
                if (ReferenceEquals(t, this))
                {
                    throw new ArgumentException("A transform cannot become a child of itself or of its own child.", nameof(parent));
                }
            }
        }
        var world = LocalToWorld;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        worldStale = true;
        SceneObject.Engine.HierarchyChanged();
        Moved();
        if (keepWorldPlacement)
        {
            var local = parent is null ? world : world * Invert(parent.LocalToWorld);
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                LocalScale = scale;
                LocalRotation = Quaternion.Normalize(rotation);
                LocalPosition = translation;
            }
        }
    }

    internal void DetachChild(Transform child)
    {
        children.Remove(child);
        SceneObject.Engine.HierarchyChanged();
    }

    // An unchanged value keeps the matrices.
    private void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            localDirty = true;
            Moved();
        }
    }

    // The engine's change stamp when the transform was last listed as moved.
    private int listedAt;

    private void Moved()
    {
        if (listedAt != engine.ChangeStamp && engine.TrackingChanges)
        {
            listedAt = engine.ChangeStamp;
            engine.Moved(this);
        }
    }

    // Cached matrices: the local one until a local value changes, the world one until that or the
    // parent's world changes (told by the parent's stamp, which moves at each of its recomputations).
    private Matrix4x4 local;
    private Matrix4x4 world;
    private bool localDirty = true;
    private bool worldStale = true;
    private int worldStamp;
    private int parentStampSeen;

    private ref readonly Matrix4x4 Local
    {
        get
        {
            if (localDirty)
            {
                local = Compose(localScale, localRotation, localPosition);
                localDirty = false;
                worldStale = true;
            }
            return ref local;
        }
    }

    private ref readonly Matrix4x4 World
    {
        get
        {
            ref readonly Matrix4x4 own = ref Local;
            Transform? parent = Parent;
            if (parent is null)
            {
                // A root's world is its local matrix: no copy, only the stamp its children watch.
                if (worldStale)
                {
                    worldStale = false;
                    worldStamp++;
                }
                return ref own;
            }
            ref readonly Matrix4x4 parentWorld = ref parent.World;
            if (worldStale || parentStampSeen != parent.worldStamp)
            {
                world = own * parentWorld;
                parentStampSeen = parent.worldStamp;
                worldStale = false;
                worldStamp++;
            }
            return ref world;
        }
    }

    // Scale × rotation × translation written out: the same numbers as the three matrices multiplied.
    private static Matrix4x4 Compose(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X; m.M12 *= scale.X; m.M13 *= scale.X;
        m.M21 *= scale.Y; m.M22 *= scale.Y; m.M23 *= scale.Y;
        m.M31 *= scale.Z; m.M32 *= scale.Z; m.M33 *= scale.Z;
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
