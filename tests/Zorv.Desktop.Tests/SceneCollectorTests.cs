using System.Numerics;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Rendering;
using Zorv.Engine;

namespace Zorv.Desktop.Tests;

/// <summary>
/// What the collector hands the renderer, against each renderer of the demo crowd tested on its
/// own: the culling, the level of detail (props go with their character's) and the values, as the
/// scene moves and changes between frames.
/// </summary>
public sealed class SceneCollectorTests
{
    private readonly EngineCore core = new(new ManualClock());
    private readonly HumanoidAssets assets;
    private readonly CrowdScene scene;

    public SceneCollectorTests()
    {
        Resources.Folder = new ResourceFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));
        assets = HumanoidAssets.Load();
        scene = CrowdScene.Build(core, assets, 40, seed: 5);
    }

    // Near, across the level-of-detail distance, far, and looking away from the crowd.
    public static TheoryData<Vector3, Vector3> Views => new()
    {
        { new Vector3(0f, 3f, -9f), Vector3.Zero },
        { new Vector3(2f, 4f, -33f), Vector3.Zero },
        { new Vector3(0f, 20f, -70f), Vector3.Zero },
        { new Vector3(0f, 2f, -9f), new Vector3(0f, 2f, -20f) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void EachFrameDrawsWhatEachRendererOnItsOwnWouldShow(Vector3 eye, Vector3 target)
    {
        var collector = new SceneCollector(assets);
        var view = new ViewVolume(eye, target, Vector3.UnitY, 45f, 16f / 9f, 0.01f, 1000f);
        for (int frame = 0; frame < 240; frame++)
        {
            core.Step(1.0 / 60);
            collector.Collect(core, view);
            if (frame % 60 != 59)
            {
                continue;
            }
            (List<InstanceData> near, List<InstanceData> far, List<Vector3> props) = Expected(view);
            Assert.Equal(near, collector.Characters.ToArray());
            Assert.Equal(far, collector.FarCharacters.ToArray());
            Assert.Equal(props.OrderBy(p => p.X).ThenBy(p => p.Z), collector.Props.Values.SelectMany(l => l).Select(i => i.World.Translation).OrderBy(p => p.X).ThenBy(p => p.Z));
        }
    }

    [Fact]
    public void RenderersThatComeGoOrHideBetweenFramesAreSeenAtTheNextFrame()
    {
        var collector = new SceneCollector(assets);
        core.Step(1.0 / 60);
        collector.Collect(core);
        Assert.Equal(40, collector.Characters.Length);
        Assert.Equal(80, collector.Props.Values.Sum(l => l.Count));

        SceneObject extra = core.CreateSceneObject("extra");
        Renderer added = extra.AddComponent<Renderer>();
        added.Mesh = assets.CharacterMesh;
        added.SharedMaterial = assets.SkinMaterial;
        scene.Members[0].SceneObject.Destroy();
        scene.Members[1].GetComponent<Renderer>()!.Enabled = false;
        // A prop handed from one character to another is drawn where its new holder puts it.
        Transform sword = scene.Members[2].GetComponent<MountData>()!.MountPoints[0];
        sword.SetParent(scene.Members[3].Transform, keepWorldPlacement: false);
        core.Step(1.0 / 60);
        collector.Collect(core);

        Assert.Equal(39, collector.Characters.Length);
        Assert.Contains(collector.Characters.ToArray(), i => i.World == added.Transform.LocalToWorld);
        Assert.Equal(78, collector.Props.Values.Sum(l => l.Count));
        Assert.Contains(collector.Props.Values.SelectMany(l => l), i => i.World == sword.LocalToWorld);
    }

    [Fact]
    public void PropsHiddenForAWhileAreDrawnWhereTheyWouldBeHadTheyBeenPlacedEachFrame()
    {
        // The same crowd in a second engine, drawn whole each frame: its mount points never rest.
        var placedCore = new EngineCore(new ManualClock());
        CrowdScene.Build(placedCore, assets, 40, seed: 5);
        var placed = new SceneCollector(assets);
        var collector = new SceneCollector(assets);
        var away = new ViewVolume(new Vector3(0f, 2f, -9f), new Vector3(0f, 2f, -20f), Vector3.UnitY, 45f, 16f / 9f, 0.01f, 1000f);
        var near = new ViewVolume(new Vector3(0f, 3f, -9f), Vector3.Zero, Vector3.UnitY, 45f, 16f / 9f, 0.01f, 1000f);
        for (int frame = 0; frame < 150; frame++)
        {
            core.Step(1.0 / 60);
            placedCore.Step(1.0 / 60);
            placed.Collect(placedCore);
            collector.Collect(core, frame < 100 ? away : near);
            if (frame == 99)
            {
                Assert.Equal(0, collector.Props.Values.Sum(l => l.Count));
            }
            if (frame < 100 || frame % 10 != 0)
            {
                continue;
            }
            Vector3[] drawn = [.. collector.Props.Values.SelectMany(l => l).Select(i => i.World.Translation)];
            Vector3[] everywhere = [.. placed.Props.Values.SelectMany(l => l).Select(i => i.World.Translation)];
            Assert.NotEmpty(drawn);
            Assert.All(drawn, p => Assert.Contains(everywhere, q => Vector3.Distance(p, q) < 1e-4f));
        }
    }

    // Every renderer tested alone: characters by their record's sphere and distance, props by their
    // own sphere, and only while the character that holds them is within the distance.
    private (List<InstanceData> Near, List<InstanceData> Far, List<Vector3> Props) Expected(ViewVolume view)
    {
        float lod = assets.Animation.lodDistances[0];
        var near = new List<InstanceData>();
        var far = new List<InstanceData>();
        var props = new List<Vector3>();
        foreach (Renderer r in core.FindAll<Renderer>())
        {
            Matrix4x4 world = r.Transform.LocalToWorld;
            if (r.SharedMaterial == assets.SkinMaterial)
            {
                Vector3 at = Vector3.Transform(assets.Animation.bounds.Center, world);
                if (view.Sees(at, assets.Animation.sphereRadius))
                {
                    (Vector3.Distance(at, view.Eye) > lod ? far : near).Add(SceneCollector.FromRenderer(r, world));
                }
                continue;
            }
            Transform holder = r.Transform.Parent!;
            Vector3 holderAt = Vector3.Transform(assets.Animation.bounds.Center, holder.LocalToWorld);
            if (Vector3.Distance(holderAt, view.Eye) <= lod && view.Sees(world.Translation, 0.8f) && Vector3.Distance(world.Translation, view.Eye) <= lod)
            {
                props.Add(world.Translation);
            }
        }
        return (near, far, props);
    }
}
