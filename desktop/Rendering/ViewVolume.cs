using System.Numerics;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// What the camera sees: the six planes of its view, for testing bounding spheres, and its place,
/// for the level of detail.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Plane left, right, bottom, top, near, far;

    public ViewVolume(Vector3 eye, Vector3 target, Vector3 up, float fovYDegrees, float aspect, float nearDistance, float farDistance)
    {
        Eye = eye;
        Matrix4x4 m = Matrix4x4.CreateLookAt(eye, target, up)
            * Matrix4x4.CreatePerspectiveFieldOfView(fovYDegrees * MathF.PI / 180f, aspect, nearDistance, farDistance);
        // Row vectors: a point's clip coordinates are (x, y, z, w) = p x m; inside, -w <= x, y <= w and 0 <= z <= w.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normal(c4 + c1);
        right = Normal(c4 - c1);
        bottom = Normal(c4 + c2);
        top = Normal(c4 - c2);
        near = Normal(c3);
        far = Normal(c4 - c3);
    }

    public Vector3 Eye { get; }

    /// <summary>Whether any part of the sphere may be in view.</summary>
    public bool Sees(Vector3 centre, float radius) =>
        Plane.DotCoordinate(left, centre) >= -radius && Plane.DotCoordinate(right, centre) >= -radius
        && Plane.DotCoordinate(bottom, centre) >= -radius && Plane.DotCoordinate(top, centre) >= -radius
        && Plane.DotCoordinate(near, centre) >= -radius && Plane.DotCoordinate(far, centre) >= -radius;

    private static Plane Normal(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
}
