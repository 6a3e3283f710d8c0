using System.Numerics;

namespace Zorv.Engine;

/// <summary>An axis-aligned box given by its centre and its half sizes.</summary>
public struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 Center { get; set; } = center;
    public Vector3 Extents { get; set; } = extents;
}
