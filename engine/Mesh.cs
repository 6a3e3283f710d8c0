using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// A triangle mesh, optionally skinned: up to four bones per vertex, given as indices into the
/// model's bones with weights that add up to 1.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get; set; } = [];

    /// <summary>Four bone indices per vertex; empty for a mesh without bones.</summary>
    public int[] BoneIndices { get; set; } = [];

    /// <summary>Four weights per vertex, matching <see cref="BoneIndices"/>.</summary>
    public float[] BoneWeights { get; set; } = [];

    public Bounds Bounds { get; set; }
}
