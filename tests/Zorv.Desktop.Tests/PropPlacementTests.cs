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
/// against its bone in the pose rebuilt on the CPU from the baked frames and the player's values.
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
}
