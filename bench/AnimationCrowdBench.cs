using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorv.Bench.Common;
using Zorv.Engine;

namespace Zorv.Bench;

/// <summary>
/// CPU time of one frame of a crowd of 1,000 characters driven by the animation player, which only writes
/// material values for the GPU to skin, against a plain loop that writes the same values to the same
/// renderers (recorded from the player's own frames, one whole cycle of its clip changes), and against
/// skinning every character on the CPU from the same baked bone matrices (a 1,536-vertex mesh, 20 bones,
/// 4 weights a vertex). The error column shows beside the mean.
/// </summary>
[Config(typeof(SteadyWithErrorConfig))]
public class AnimationCrowdBench
{
    private const int CHARACTERS = CrowdRig.CHARACTERS;

    private CrowdRig rig = null!;
    private Vector3[][] skinnedPositions = null!;
    private Vector3[][] skinnedNormals = null!;
    private Matrix4x4[] palette = null!;
    private Write[][] cycle = [];
    private long frame;

    /// <summary>One value the player wrote in a frame.</summary>
    private readonly record struct Write(Renderer Renderer, string Name, float Value);

    [GlobalSetup]
    public void Setup()
    {
        rig = CrowdRig.Create();
        for (int i = 0; i < CHARACTERS; i += 10)
        {
            rig.Players[i].Frezz();
        }
        rig.Core.Step(CrowdRig.FRAME);

        skinnedPositions = new Vector3[CHARACTERS][];
        skinnedNormals = new Vector3[CHARACTERS][];
        for (int i = 0; i < CHARACTERS; i++)
        {
            skinnedPositions[i] = new Vector3[rig.Crowd.Mesh.Vertices.Length];
            skinnedNormals[i] = new Vector3[rig.Crowd.Mesh.Vertices.Length];
        }
        palette = new Matrix4x4[BakedCrowd.BONES];
        cycle = RecordCycle();
        Console.WriteLine(FormattableString.Invariant(
            $"// plain writes: {cycle.Sum(f => f.Length) / (double)cycle.Length:F1} values a frame over a cycle of {cycle.Length} frames"));
    }

    // The values each frame of one cycle changes, renderer by renderer: the frames after warm-up, each
    // compared with the values before it. Every character's clip changes once a cycle.
    private Write[][] RecordCycle()
    {
        Renderer[] renderers = [.. rig.Players.Select(p => p.GetComponent<Renderer>()!)];
        for (int i = 0; i < CrowdRig.SWITCH_EVERY; i++)
        {
            MaterialValuesOnly();
        }
        var before = renderers.Select(_ => new MaterialValues()).ToArray();
        var after = new MaterialValues();
        var frames = new Write[CrowdRig.SWITCH_EVERY][];
        for (int f = 0; f < frames.Length; f++)
        {
            for (int i = 0; i < renderers.Length; i++)
            {
                renderers[i].ReadValues(before[i]);
            }
            MaterialValuesOnly();
            var writes = new List<Write>();
            for (int i = 0; i < renderers.Length; i++)
            {
                renderers[i].ReadValues(after);
                for (int k = 0; k < after.Count; k++)
                {
                    string name = after.NameAt(k);
                    float value = after.ValueAt(k);
                    if (!before[i].TryGetFloat(name, out float old) || old.CompareTo(value) != 0)
                    {
                        writes.Add(new Write(renderers[i], name, value));
                    }
                }
            }
            frames[f] = [.. writes];
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    /// <summary>
    /// One frame of the GPU-skinned crowd: each frame a hundredth of the characters switch clips
    /// with a blend (so most are blending at any time), a tenth are frozen again after their switch
    /// and the one-shot jumps hold their last pose, then the engine steps every player.
    /// </summary>
    [Benchmark]
    public void MaterialValuesOnly()
    {
        frame++;
        for (int i = CrowdRig.FirstSwitching(frame); i < CHARACTERS; i += CrowdRig.SWITCH_EVERY)
        {
            rig.Players[i].changeAnimation(CrowdRig.Clip(i + frame), 0f, true);
            if (i % 10 == 0)
            {
                rig.Players[i].Frezz();
            }
        }
        rig.Core.Step(CrowdRig.FRAME);
    }

    /// <summary>The values one frame of the player wrote, written by a plain loop.</summary>
    [Benchmark(Baseline = true)]
    public void PlainWrites()
    {
        foreach (Write write in cycle[frame++ % cycle.Length])
        {
            write.Renderer.SetFloat(write.Name, write.Value);
        }
    }

    /// <summary>One frame of the same crowd skinned on the CPU: each character's pose from the baked frames.</summary>
    [Benchmark]
    public void SkinnedOnCpu()
    {
        frame++;
        float now = (float)(frame * CrowdRig.FRAME);
        BakedSkinAnimation animation = rig.Crowd.Animation;
        for (int i = 0; i < CHARACTERS; i++)
        {
            BakedSkinClip clip = animation.clips[i % animation.clips.Length];
            float t = (now + i * 0.01f) / clip.length;
            float normalized = clip.wrapMode == BakedSkinWrapMode.Loop ? t - MathF.Floor(t) : Math.Min(t, 1f);
            BakedSkinFrame pose = clip.frames[BakedSkinUtil.NormalizeTimeToFrameIndex(clip, normalized)];
            for (int b = 0; b < BakedCrowd.BONES; b++)
            {
                palette[b] = animation.bones[b].BindposeInv * pose.matrices[b];
            }
            Skin(rig.Crowd.Mesh, palette, skinnedPositions[i], skinnedNormals[i]);
        }
    }

    /// <summary>Linear-blend skinning: each vertex moved by its bones' matrices, weighted.</summary>
    internal static void Skin(Zorv.Engine.Mesh mesh, Matrix4x4[] palette, Vector3[] positions, Vector3[] normals)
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
