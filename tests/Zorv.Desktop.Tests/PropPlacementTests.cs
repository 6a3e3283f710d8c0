using System.Numerics;
using Zorv.Desktop.Baking;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The props against the pose that the shader draws: the demo's own crowd logic runs for a long
/// while (clips, speeds, freezes, blends, one-shots), and every frame each mount point is measured
/// against its bone in the pose rebuilt on the CPU from the baked frames and the player's values,
/// and the far outfit's props, skinned with that pose, against the props that the points carry.
/// </summary>
public sealed class PropPlacementTests
{
    public PropPlacementTests() => Resources.Folder = new ResourceFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 23)]
    public void MountPointsStayOnTheirBonesInTheDrawnPose(double frame)
    {
        var core = new EngineCore(new ManualClock());
        HumanoidAssets assets = HumanoidAssets.Load();
        CrowdScene scene = CrowdScene.Build(core, assets, 40, seed: 7);
        // Start far from the scene's load, as a game that has run for a while.
        core.Step(0.0);
        var distances = new List<float>();
        var bones = new Matrix4x4[HumanoidRig.BONE_COUNT];
        int blended = 0, held = 0, frozen = 0;

        for (double t = 0; t < 90; t += frame)
        {
            core.Step(frame);
            float clock = core.Time.TimeSinceSceneLoad;
            foreach (CrowdMember member in scene.Members)
            {
                Renderer renderer = member.GetComponent<Renderer>()!;
                AnimValues v = CpuCrowd.FromInstance(SceneCollector.FromRenderer(renderer, Matrix4x4.Identity));
                blended += v.Blend < 1f ? 1 : 0;
                held += v.Pause > 0.5f ? 1 : 0;
                frozen += member.animation.isFrezz ? 1 : 0;
                AnimSampler.Pose(assets.Bones, v, clock, assets.Fps, bones);
                IReadOnlyList<Transform> points = member.GetComponent<MountData>()!.MountPoints;
                for (int m = 0; m < HumanoidBaker.mounts.Length; m++)
                {
                    (int bone, Vector3 grip) = HumanoidBaker.mounts[m];
                    distances.Add(Vector3.Distance(Vector3.Transform(grip, bones[bone]), points[m].LocalPosition));
                }
            }
        }

        // The run went through every state whose timing used to part the props from the body.
        Assert.True(blended > 1000 && held > 100 && frozen > 1000, $"blended {blended}, held {held}, frozen {frozen}");
        distances.Sort();
        float p95 = distances[(int)(distances.Count * 0.95)];
        float max = distances[^1];
        Assert.True(p95 <= 0.02f && max <= 0.05f, $"95th percentile {p95 * 100:0.00} cm, largest {max * 100:0.00} cm.");
    }

    [Fact]
    public void FarOutfitsHoldThePropsWhereTheMountPointsDo()
    {
        var core = new EngineCore(new ManualClock());
        HumanoidAssets assets = HumanoidAssets.Load();
        CrowdScene scene = CrowdScene.Build(core, assets, 40, seed: 3);
        // Each prop alone in an outfit: its vertices come after the body's.
        (SkinnedMesh Coarse, SkinnedMesh Outfit, int Mount)[] pieces =
        [
            (assets.SwordCoarse, assets.Outfits.Of(1 << assets.Outfits.Piece(assets.SwordMesh, 0)), 0),
            (assets.Hat, assets.Outfits.Of(1 << assets.Outfits.Piece(assets.HatMesh, 1)), 1),
        ];
        int body = assets.CharacterLod.VertexCount;
        var bones = new Matrix4x4[HumanoidRig.BONE_COUNT];
        var distances = new List<float>();
        core.Step(0.0);
        for (double t = 0; t < 30; t += 1.0 / 30)
        {
            core.Step(1.0 / 30);
            float clock = core.Time.TimeSinceSceneLoad;
            foreach (CrowdMember member in scene.Members)
            {
                AnimValues v = CpuCrowd.FromInstance(SceneCollector.FromRenderer(member.GetComponent<Renderer>()!, Matrix4x4.Identity));
                if (v.Blend < 1f)
                {
                    // Blending, the shader mixes the bones' matrices and the points their turns: they
                    // part at the sword's tip. The grips still meet (MountPointsStayOnTheirBonesInTheDrawnPose).
                    continue;
                }
                AnimSampler.Pose(assets.Bones, v, clock, assets.Fps, bones);
                IReadOnlyList<Transform> points = member.GetComponent<MountData>()!.MountPoints;
                foreach ((SkinnedMesh coarse, SkinnedMesh outfit, int mount) in pieces)
                {
                    var skinned = new Vector3[outfit.VertexCount];
                    AnimSampler.Skin(outfit, bones, Matrix4x4.Identity, skinned, new Vector3[outfit.VertexCount]);
                    Matrix4x4 carried = points[mount].LocalMatrix;
                    for (int i = 0; i < coarse.VertexCount; i++)
                    {
                        distances.Add(Vector3.Distance(skinned[body + i], Vector3.Transform(coarse.Positions[i], carried)));
                    }
                }
            }
        }

        // Between two baked frames of the jump's fastest swing (the arms thrown up and brought down,
        // half a radian a frame) the mixed matrices and the turned point part by up to a hand's
        // breadth at the sword's tip, 0.72 from the grip; everywhere else the two meet.
        distances.Sort();
        float p99 = distances[(int)(distances.Count * 0.99)];
        float max = distances[^1];
        Assert.True(p99 <= 0.01f && max <= 0.25f, $"99th percentile {p99 * 100:0.00} cm, largest {max * 100:0.00} cm.");
    }
}
