/*
 * Poses and skins a crowd on the CPU and draws it as a few large meshes. Draw rebuilds the chunks
 * when the number of characters changes, then for each chunk fills the shared scratch arrays,
 * uploads them and issues one draw. Build fixes what stays constant between frames, the tinted
 * colours and the offset indices, while positions and normals are replaced each frame. The caller
 * must have enabled a shader program before Draw.
 */
using System.Diagnostics;
using System.Numerics;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Rendering;

/// <summary>
/// Characters skinned on the CPU every frame into world space and drawn in chunks of one mesh
/// each (as many characters as 16-bit indices reach). Shirt tints are baked into a chunk's colours
/// when it is built: a character keeps its tint for the chunk's life.
/// </summary>
internal sealed class CpuCrowd(SkinnedMesh character) : IDisposable
{
    /// <summary>
    /// With 1000 vertices a chunk holds 65536 / 1000 = 65 characters, so its highest index is 64999
    /// and still fits a ushort.
    /// </summary>
    private readonly int perChunk = Math.Max(1, (ushort.MaxValue + 1) / character.VertexCount);
    private readonly List<MeshBuffers> chunks = [];
    private Matrix4x4[] bones = [];
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    /// <summary>
    /// No span has length -1, so the first Draw always builds.
    /// </summary>
    private int builtFor = -1;

    /// <summary>Milliseconds that the last frame spent choosing poses and skinning vertices.</summary>
    public double LastSkinMs { get; private set; }

    public void Draw(BoneTexture texture, float fps, float time, ReadOnlySpan<InstanceData> characters)
    {
        if (builtFor != characters.Length)
        {
            Build(characters);
        }
        if (bones.Length != texture.BoneCount)
        {
            bones = new Matrix4x4[texture.BoneCount];
        }
        // The vertices are already in world space, so each chunk is drawn as one instance with an
        // identity matrix.
        InstanceData identity = InstanceData.Placed(Matrix4x4.Identity);
        int n = character.VertexCount;
        long skinning = 0;
        for (int c = 0; c < chunks.Count; c++)
        {
            int first = c * perChunk;
            // The last chunk may be partly filled: 150 characters at 65 per chunk give 65, 65 and
            // 20.
            int count = Math.Min(perChunk, characters.Length - first);
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++)
            {
                ref readonly InstanceData inst = ref characters[first + i];
                AnimValues v = FromInstance(inst);
                AnimSampler.Pose(texture, v, time, fps, bones);
                AnimSampler.Skin(character, bones, inst.World, positions.AsSpan(i * n, n), normals.AsSpan(i * n, n));
            }
            // Only posing and skinning are timed; the upload and the draw below stay out of
            // LastSkinMs.
            skinning += Stopwatch.GetTimestamp() - start;
            chunks[c].UpdateVertices(positions.AsSpan(0, count * n), normals.AsSpan(0, count * n));
            chunks[c].Draw(new ReadOnlySpan<InstanceData>(in identity));
        }
        LastSkinMs = skinning * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>
    /// Unpacks the clip values in the order InstanceData packs them. Extra's other three components
    /// are the tint, which Build has already baked into the colours.
    /// </summary>
    public static AnimValues FromInstance(in InstanceData inst) => new()
    {
        AnimStart = inst.Anim.X,
        AnimEnd = inst.Anim.Y,
        AnimOff = inst.Anim.Z,
        Speed = inst.Anim.W,
        OldAnimStart = inst.OldAnim.X,
        OldAnimEnd = inst.OldAnim.Y,
        OldAnimOff = inst.OldAnim.Z,
        Blend = inst.OldAnim.W,
        Pause = inst.Extra.X,
    };

    public void Dispose()
    {
        foreach (MeshBuffers chunk in chunks)
        {
            chunk.Dispose();
        }
        chunks.Clear();
    }

    private void Build(ReadOnlySpan<InstanceData> characters)
    {
        Dispose();
        int n = character.VertexCount;
        // Sized for a full chunk and reused by every chunk in turn, so a chunk must be uploaded
        // before the next one is skinned.
        positions = new Vector3[perChunk * n];
        normals = new Vector3[perChunk * n];
        for (int first = 0; first < characters.Length; first += perChunk)
        {
            int count = Math.Min(perChunk, characters.Length - first);
            var colors = new uint[count * n];
            var indices = new ushort[count * character.Indices.Length];
            for (int i = 0; i < count; i++)
            {
                Vector4 tint = characters[first + i].Extra;
                for (int v = 0; v < n; v++)
                {
                    colors[i * n + v] = Tinted(character.Colors[v], tint);
                }
                for (int k = 0; k < character.Indices.Length; k++)
                {
                    // Each copy's indices move past the vertices before it: with 1000 vertices,
                    // index 5 of character 2 becomes 2005.
                    indices[i * character.Indices.Length + k] = (ushort)(character.Indices[k] + i * n);
                }
            }
            // The zeroed positions and normals only give the GPU buffers their size; Draw
            // overwrites them before the chunk is drawn.
            var mesh = new SkinnedMesh
            {
                Positions = new Vector3[count * n],
                Normals = new Vector3[count * n],
                Colors = colors,
                BoneIds = [],
                Weights = [],
                Indices = indices,
            };
            chunks.Add(new MeshBuffers(mesh, skinned: false, dynamicVertices: true));
        }
        // Set last, so a build that throws is tried again when Draw next gets this count.
        builtFor = characters.Length;
    }

    // The shader's tint rule: alpha 0 takes the tint fully, alpha 255 keeps the colour.
    private static uint Tinted(uint rgba, Vector4 tint)
    {
        float keep = (rgba >> 24) / 255f;
        float r = (rgba & 0xFF) * (keep + (1f - keep) * tint.Y);
        float g = (rgba >> 8 & 0xFF) * (keep + (1f - keep) * tint.Z);
        float b = (rgba >> 16 & 0xFF) * (keep + (1f - keep) * tint.W);
        // The fractions are cut off. Alpha becomes 255, which by the same rule keeps the baked
        // colour from being tinted again.
        return (uint)r | (uint)g << 8 | (uint)b << 16 | 0xFF000000u;
    }
}
