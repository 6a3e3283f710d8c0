using System.Numerics;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Baking;

/// <summary>
/// How far the character's meshes reach in the baked poses: the box and the sphere that the record
/// gives for culling. A drawn pose mixes baked frames linearly, so its vertices stay inside what
/// the baked frames' vertices span.
/// </summary>
internal sealed class PoseReach(IReadOnlyList<SkinnedMesh> meshes)
{
    // Rounded outward to this with half of it to spare, so that the half floats of the texture stay inside too.
    private const float GRAIN = 0.01f;

    private readonly List<Vector3> points = [];
    private readonly Matrix4x4[] skin = new Matrix4x4[HumanoidRig.BONE_COUNT];

    /// <summary>One baked frame, as the bones' model-space matrices.</summary>
    public void Add(ReadOnlySpan<Matrix4x4> world)
    {
        for (int b = 0; b < skin.Length; b++)
        {
            skin[b] = HumanoidRig.BindPose(b) * world[b];
        }
        foreach (SkinnedMesh mesh in meshes)
        {
            var positions = new Vector3[mesh.VertexCount];
            AnimSampler.Skin(mesh, skin, Matrix4x4.Identity, positions, new Vector3[mesh.VertexCount]);
            points.AddRange(positions);
        }
    }

    /// <summary>The box around every vertex of every frame, and the sphere about its centre that holds them all.</summary>
    public (Zorv.Engine.Bounds Box, float Radius) Bounds()
    {
        if (points.Count == 0)
        {
            throw new InvalidOperationException("No baked frame was added.");
        }
        Vector3 min = points.Aggregate(Vector3.Min);
        Vector3 max = points.Aggregate(Vector3.Max);
        // In whole grains, so that the record's figures are short.
        (int x0, int y0, int z0) = (Down(min.X), Down(min.Y), Down(min.Z));
        (int x1, int y1, int z1) = (Up(max.X), Up(max.Y), Up(max.Z));
        var centre = new Vector3((x0 + x1) * GRAIN / 2, (y0 + y1) * GRAIN / 2, (z0 + z1) * GRAIN / 2);
        var extents = new Vector3((x1 - x0) * GRAIN / 2, (y1 - y0) * GRAIN / 2, (z1 - z0) * GRAIN / 2);
        float radius = Up(points.Max(p => Vector3.Distance(p, centre))) * GRAIN;
        return (new Zorv.Engine.Bounds(centre, extents), radius);
    }

    private static int Up(float v) => (int)MathF.Ceiling(v / GRAIN + 0.5f);

    private static int Down(float v) => (int)MathF.Floor(v / GRAIN - 0.5f);
}
