using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorv.Engine;

namespace Zorv.Bench;

/// <summary>
/// CPU time of one frame of a crowd of 1,000 characters: driven by the animation player, which only
/// writes material values for the GPU to skin, against skinning every character on the CPU from
/// the same baked bone matrices (a 1,536-vertex mesh, 20 bones, 4 weights a vertex).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimationCrowdBench
{
    private const int CHARACTERS = 1000;
    private const double FRAME = 1.0 / 60;

    private static readonly string[] clips = ["idle", "walk", "run", "jump"];

    private BakedCrowd crowd = null!;
    private EngineCore core = null!;
    private BaseAnimation[] players = null!;
    private Vector3[][] skinnedPositions = null!;
    private Vector3[][] skinnedNormals = null!;
    private Matrix4x4[] palette = null!;
    private string resources = null!;
    private long frame;

    [GlobalSetup]
    public void Setup()
    {
        crowd = BakedCrowd.Create();
        resources = crowd.UseClipTableResource();

        core = new EngineCore(new ManualClock());
        var material = new Material("skinning");
        material.SetFloat(BaseAnimation.SPEED, 1f);
        players = new BaseAnimation[CHARACTERS];
        for (int i = 0; i < CHARACTERS; i++)
        {
            SceneObject model = core.CreateSceneObject("hero" + i);
            Renderer renderer = model.AddComponent<Renderer>();
            renderer.SharedMaterial = material;
            renderer.Mesh = crowd.Mesh;
            players[i] = model.AddComponent<BaseAnimation>();
            players[i].changeAnimation(clips[i % clips.Length], i * 0.01f, false);
            if (i % 10 == 0)
            {
                players[i].Frezz();
            }
        }
        core.Step(FRAME);

        skinnedPositions = new Vector3[CHARACTERS][];
        skinnedNormals = new Vector3[CHARACTERS][];
        for (int i = 0; i < CHARACTERS; i++)
        {
            skinnedPositions[i] = new Vector3[crowd.Mesh.Vertices.Length];
            skinnedNormals[i] = new Vector3[crowd.Mesh.Vertices.Length];
        }
        palette = new Matrix4x4[BakedCrowd.BONES];
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(resources, recursive: true);

    /// <summary>
    /// One frame of the GPU-skinned crowd: each frame a hundredth of the characters switch clips
    /// with a blend (so most are blending at any time), a tenth are frozen again after their switch
    /// and the one-shot jumps hold their last pose, then the engine steps every player.
    /// </summary>
    [Benchmark]
    public void MaterialValuesOnly()
    {
        frame++;
        for (int i = (int)(frame % 100); i < CHARACTERS; i += 100)
        {
            players[i].changeAnimation(clips[(int)((i + frame) % clips.Length)], 0f, true);
            if (i % 10 == 0)
            {
                players[i].Frezz();
            }
        }
        core.Step(FRAME);
    }

    /// <summary>One frame of the same crowd skinned on the CPU: each character's pose from the baked frames.</summary>
    [Benchmark(Baseline = true)]
    public void SkinnedOnCpu()
    {
        frame++;
        float now = (float)(frame * FRAME);
        for (int i = 0; i < CHARACTERS; i++)
        {
            BakedSkinClip clip = crowd.Animation.clips[i % clips.Length];
            float t = (now + i * 0.01f) / clip.length;
            float normalized = clip.wrapMode == BakedSkinWrapMode.Loop ? t - MathF.Floor(t) : Math.Min(t, 1f);
            BakedSkinFrame pose = clip.frames[BakedSkinUtil.NormalizeTimeToFrameIndex(clip, normalized)];
            for (int b = 0; b < BakedCrowd.BONES; b++)
            {
                palette[b] = crowd.Animation.bones[b].BindposeInv * pose.matrices[b];
            }
            Skin(crowd.Mesh, palette, skinnedPositions[i], skinnedNormals[i]);
        }
    }

    /// <summary>Linear-blend skinning: each vertex moved by its bones' matrices, weighted.</summary>
    internal static void Skin(Mesh mesh, Matrix4x4[] palette, Vector3[] positions, Vector3[] normals)
    {
        Vector3[] vertices = mesh.Vertices;
        Vector3[] meshNormals = mesh.Normals;
        int[] bones = mesh.BoneIndices;
        float[] weights = mesh.BoneWeights;
        for (int v = 0; v < vertices.Length; v++)
        {
            int k = v * 4;
            Matrix4x4 m = palette[bones[k]] * weights[k]
                + palette[bones[k + 1]] * weights[k + 1]
                + palette[bones[k + 2]] * weights[k + 2]
                + palette[bones[k + 3]] * weights[k + 3];
            positions[v] = Vector3.Transform(vertices[v], m);
            normals[v] = Vector3.Normalize(Vector3.TransformNormal(meshNormals[v], m));
        }
    }
}
