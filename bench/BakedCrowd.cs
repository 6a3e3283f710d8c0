using System.Globalization;
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Bench;

/// <summary>
/// A procedural baked character for the crowd benchmark: a chain of 20 bones up a cylinder of
/// 1,536 vertices, each weighted to four neighbouring bones, and four clips baked at 30 frames a
/// second, with the clip table that maps them onto one timeline.
/// </summary>
internal sealed class BakedCrowd
{
    public const int BONES = 20;
    private const int RINGS = 64;
    private const int RING_VERTICES = 24;
    private const int FPS = 30;

    private static readonly (string name, float length, bool loop)[] clipSpecs =
        [("idle", 2f, true), ("walk", 1f, true), ("run", 1.5f, true), ("jump", 1f, false)];

    /// <summary>The baked clips in timeline order: name, length in seconds, whether it loops.</summary>
    public static ReadOnlySpan<(string name, float length, bool loop)> Clips => clipSpecs;

    private BakedCrowd(BakedSkinAnimation animation, Mesh mesh, string clipTable)
    {
        Animation = animation;
        Mesh = mesh;
        ClipTable = clipTable;
    }

    public BakedSkinAnimation Animation { get; }
    public Mesh Mesh { get; }
    public string ClipTable { get; }

    /// <summary>
    /// Writes the clip table as the resource of the "hero" model into a new temporary folder and
    /// points the engine's resources at it; the caller deletes the folder it returns.
    /// </summary>
    public string UseClipTableResource()
    {
        string folder = Directory.CreateTempSubdirectory("zorv-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "AnimationData"));
        File.WriteAllText(Path.Combine(folder, "AnimationData", "heroAnimationData.txt"), ClipTable);
        Resources.Folder = new ResourceFolder(folder);
        return folder;
    }

    public static BakedCrowd Create()
    {
        var bones = new BakedSkinBone[BONES];
        for (int b = 0; b < BONES; b++)
        {
            bones[b] = new BakedSkinBone
            {
                name = "bone" + b,
                parentBoneIndex = b - 1,
                childrenBonesIndices = b + 1 < BONES ? [b + 1] : [],
                bindpose = Matrix4x4.CreateTranslation(0, -b * 0.1f, 0),
            };
        }
        var clips = new BakedSkinClip[clipSpecs.Length];
        var table = new System.Text.StringBuilder();
        float start = 0f;
        for (int c = 0; c < clipSpecs.Length; c++)
        {
            (string name, float length, bool loop) = clipSpecs[c];
            var frames = new BakedSkinFrame[(int)(length * FPS)];
            for (int f = 0; f < frames.Length; f++)
            {
                frames[f] = new BakedSkinFrame { matrices = Pose(c, f / (float)FPS) };
            }
            clips[c] = new BakedSkinClip
            {
                name = name,
                length = length,
                fps = FPS,
                wrapMode = loop ? BakedSkinWrapMode.Loop : BakedSkinWrapMode.Once,
                frames = frames,
            };
            table.Append(CultureInfo.InvariantCulture, $"{name}|{start}|{start + length}|{loop}\n");
            start += length;
        }
        var animation = new BakedSkinAnimation { name = "hero", bones = bones, clips = clips };
        return new BakedCrowd(animation, Cylinder(), table.ToString());
    }

    /// <summary>Each bone bends a little about z, more the faster the clip, world matrices down the chain.</summary>
    private static Matrix4x4[] Pose(int clip, float time)
    {
        var matrices = new Matrix4x4[BONES];
        Matrix4x4 parent = Matrix4x4.Identity;
        for (int b = 0; b < BONES; b++)
        {
            float angle = 0.05f * (clip + 1) * MathF.Sin(time * MathF.Tau + b * 0.3f);
            Matrix4x4 local = Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(0, b == 0 ? 0 : 0.1f, 0);
            parent = local * parent;
            matrices[b] = parent;
        }
        return matrices;
    }

    private static Mesh Cylinder()
    {
        int count = RINGS * RING_VERTICES;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var boneIndices = new int[count * 4];
        var boneWeights = new float[count * 4];
        for (int r = 0; r < RINGS; r++)
        {
            float height = r * (BONES * 0.1f) / RINGS;
            float along = height / 0.1f;
            int first = Math.Clamp((int)along - 1, 0, BONES - 4);
            for (int s = 0; s < RING_VERTICES; s++)
            {
                int v = r * RING_VERTICES + s;
                float a = s * MathF.Tau / RING_VERTICES;
                normals[v] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                vertices[v] = normals[v] * 0.2f + new Vector3(0, height, 0);
                float total = 0f;
                for (int k = 0; k < 4; k++)
                {
                    boneIndices[v * 4 + k] = first + k;
                    float w = 1f / (1f + MathF.Abs(along - (first + k)));
                    boneWeights[v * 4 + k] = w;
                    total += w;
                }
                for (int k = 0; k < 4; k++)
                {
                    boneWeights[v * 4 + k] /= total;
                }
            }
        }
        return new Mesh
        {
            Name = "crowd-cylinder",
            Vertices = vertices,
            Normals = normals,
            BoneIndices = boneIndices,
            BoneWeights = boneWeights,
        };
    }
}
