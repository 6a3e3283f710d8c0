using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// Row-vector convention of System.Numerics: world = local × parent's world.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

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

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Vector3 Position => Parent is null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorld);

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

    internal void DetachChild(Transform child) => children.Remove(child);

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
