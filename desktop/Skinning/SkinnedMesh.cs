using System.Numerics;

namespace Zorv.Desktop.Skinning;

/// <summary>
/// A triangle mesh with up to four bone influences per vertex. Colours are RGBA bytes packed
/// little-endian into one uint (red in the low byte).
/// </summary>
internal sealed class SkinnedMesh
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required uint[] Colors { get; init; }
    public required Vector4[] BoneIds { get; init; }
    public required Vector4[] Weights { get; init; }
    public required ushort[] Indices { get; init; }

    public int VertexCount => Positions.Length;

    /// <summary>
    /// This mesh moved by the offset and bound wholly to one bone: a prop that rides the bone, held
    /// where the offset puts it in the rest pose (the rig rests without rotation, so no turn).
    /// </summary>
    public SkinnedMesh OnBone(int bone, Vector3 offset) => new()
    {
        Positions = [.. Positions.Select(p => p + offset)],
        Normals = Normals,
        Colors = Colors,
        BoneIds = [.. Positions.Select(_ => new Vector4(bone, 0f, 0f, 0f))],
        Weights = [.. Positions.Select(_ => new Vector4(1f, 0f, 0f, 0f))],
        Indices = Indices,
    };

    /// <summary>The meshes as one, in order: one draw for what would be several.</summary>
    public static SkinnedMesh Join(IReadOnlyList<SkinnedMesh> parts)
    {
        int vertices = parts.Sum(m => m.VertexCount);
        if (vertices > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException("The joined mesh outgrows 16-bit indices.");
        }
        var indices = new List<ushort>(parts.Sum(m => m.Indices.Length));
        int first = 0;
        foreach (SkinnedMesh m in parts)
        {
            indices.AddRange(m.Indices.Select(i => (ushort)(i + first)));
            first += m.VertexCount;
        }
        return new()
        {
            Positions = [.. parts.SelectMany(m => m.Positions)],
            Normals = [.. parts.SelectMany(m => m.Normals)],
            Colors = [.. parts.SelectMany(m => m.Colors)],
            BoneIds = [.. parts.SelectMany(m => m.BoneIds)],
            Weights = [.. parts.SelectMany(m => m.Weights)],
            Indices = [.. indices],
        };
    }
}

/// <summary>Builds meshes out of axis-aligned boxes, four vertices a face for flat shading.</summary>
internal sealed class BoxMeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<uint> colors = [];
    private readonly List<Vector4> boneIds = [];
    private readonly List<Vector4> weights = [];
    private readonly List<ushort> indices = [];

    /// <summary>
    /// A box bound to one bone. With a blend bone, the vertices of the box's top face are shared
    /// half and half with it, so the joint bends instead of tearing.
    /// </summary>
    public BoxMeshBuilder AddBox(Vector3 min, Vector3 max, uint color, int bone, int topBlendBone = -1)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        }
        // Faces as corner indices, counter-clockwise seen from outside.
        ReadOnlySpan<int> faces =
        [
            1, 3, 7, 5, /* +X */ 0, 4, 6, 2, /* -X */
            2, 6, 7, 3, /* +Y */ 0, 1, 5, 4, /* -Y */
            4, 5, 7, 6, /* +Z */ 0, 2, 3, 1, /* -Z */
        ];
        ReadOnlySpan<Vector3> faceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < 6; f++)
        {
            int first = positions.Count;
            if (first + 4 > ushort.MaxValue)
            {
                throw new InvalidOperationException("The mesh outgrows 16-bit indices.");
            }
            for (int k = 0; k < 4; k++)
            {
                int corner = faces[f * 4 + k];
                positions.Add(c[corner]);
                normals.Add(faceNormals[f]);
                colors.Add(color);
                bool top = (corner & 2) != 0;
                if (topBlendBone >= 0 && top)
                {
                    boneIds.Add(new Vector4(bone, topBlendBone, 0f, 0f));
                    weights.Add(new Vector4(0.5f, 0.5f, 0f, 0f));
                }
                else
                {
                    boneIds.Add(new Vector4(bone, 0f, 0f, 0f));
                    weights.Add(new Vector4(1f, 0f, 0f, 0f));
                }
            }
            indices.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 2), (ushort)first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        return this;
    }

    public SkinnedMesh Build() => new()
    {
        Positions = [.. positions],
        Normals = [.. normals],
        Colors = [.. colors],
        BoneIds = [.. boneIds],
        Weights = [.. weights],
        Indices = [.. indices],
    };

    public static uint Rgba(byte r, byte g, byte b, byte a = 255) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}
