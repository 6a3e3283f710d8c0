using System.Numerics;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Desktop.Tests;

/// <summary>
/// What the collector hands the renderer, against each renderer of the demo crowd tested on its
/// own: the culling, the level of detail (props go with their character's: placed near, in the
/// far outfit beyond) and the values, as the scene moves and changes between frames.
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
        // Every character of the demo carries a sword in its hand and a hat on its head.
        SkinnedMesh outfit = assets.Outfits.Of(1 << assets.Outfits.Piece(assets.SwordMesh, 0) | 1 << assets.Outfits.Piece(assets.HatMesh, 1));
        for (int frame = 0; frame < 240; frame++)
        {
            core.Step(1.0 / 60);
            collector.Collect(core, view);
            // Each frame: a prop that leaves for one frame is a flicker.
            (List<InstanceData> near, List<InstanceData> far, List<Vector3> props) = Expected(view);
            Assert.Equal(near, collector.Characters.ToArray());
            Assert.Equal(far, collector.FarOutfits.GetValueOrDefault(outfit) ?? []);
            Assert.Equal(far.Count, collector.FarCount);
            Assert.Equal(props.OrderBy(p => p.X).ThenBy(p => p.Z), collector.Props.Values.SelectMany(l => l).Select(i => i.World.Translation).OrderBy(p => p.X).ThenBy(p => p.Z));
        }
    }

    [Fact]
    public void ACharacterDrawnNearKeepsEveryPropInViewInEveryFrame()
    {
        // The default crowd and view at the frame rate of software GL: hands swing across the
        // level-of-detail distance and the screen's edges from one frame to the next.
        var crowdCore = new EngineCore(new ManualClock());
        CrowdScene crowd = CrowdScene.Build(crowdCore, assets, 300, seed: 1);
        var collector = new SceneCollector(assets);
        var missing = new List<string>();
        for (int frame = 0; frame < 400; frame++)
        {
            crowdCore.Step(0.07);
            Raylib_cs.Camera3D c = Host.CrowdSession.Overview(crowd.FieldHalf, crowdCore.Time.TimeSinceSceneLoad);
            var view = new ViewVolume(c.Position, c.Target, c.Up, c.FovY, 1280f / 720f, 0.01f, 1000f);
            collector.Collect(crowdCore, view);
            Matrix4x4[] drawn = [.. collector.Characters.ToArray().Select(i => i.World)];
            Vector3[] placed = [.. collector.Props.Values.SelectMany(l => l).Select(i => i.World.Translation)];
            foreach (CrowdMember member in crowd.Members.Where(m => drawn.Contains(m.Transform.LocalToWorld)))
            {
                foreach (Transform point in member.GetComponent<MountData>()!.MountPoints)
                {
                    Vector3 at = point.LocalToWorld.Translation;
                    if (view.Sees(at, 0.8f) && !placed.Contains(at))
                    {
                        missing.Add($"frame {frame}: {point.SceneObject.Name} of {member.SceneObject.Name}, {Vector3.Distance(at, view.Eye):0.00} m away");
                    }
                }
            }
        }
        Assert.True(missing.Count == 0, $"{missing.Count} props left out: {string.Join("; ", missing.Take(5))}");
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

    // Every renderer tested alone: characters by their record's sphere and distance (far ones with
    // their outfit, whose props reach as far again as a prop's own sphere), props by their own
    // sphere while the character that holds them is within the distance, wherever they are.
    private (List<InstanceData> Near, List<InstanceData> Far, List<Vector3> Props) Expected(ViewVolume view)
    {
        float lod = assets.Animation.lodDistances[0];
        float radius = assets.Animation.sphereRadius;
        var near = new List<InstanceData>();
        var far = new List<InstanceData>();
        var props = new List<Vector3>();
        foreach (Renderer r in core.FindAll<Renderer>())
        {
            Matrix4x4 world = r.Transform.LocalToWorld;
            if (r.SharedMaterial == assets.SkinMaterial)
            {
                Vector3 at = Vector3.Transform(assets.Animation.bounds.Center, world);
                if (Vector3.Distance(at, view.Eye) <= lod)
                {
                    if (view.Sees(at, radius))
                    {
                        near.Add(SceneCollector.FromRenderer(r, world));
                    }
                }
                else if (view.Sees(at, radius + 0.8f))
                {
                    far.Add(SceneCollector.FromRenderer(r, world));
                }
                continue;
            }
            Transform holder = r.Transform.Parent!;
            Vector3 holderAt = Vector3.Transform(assets.Animation.bounds.Center, holder.LocalToWorld);
            if (Vector3.Distance(holderAt, view.Eye) <= lod && view.Sees(world.Translation, 0.8f))
            {
                props.Add(world.Translation);
            }
        }
        return (near, far, props);
    }
}
