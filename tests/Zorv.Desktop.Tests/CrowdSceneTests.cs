using Zorv.Desktop.Demo;
using Zorv.Desktop.Rendering;
using Zorv.Engine;

namespace Zorv.Desktop.Tests;

/// <summary>The demo crowd on a headless engine, stepped by a manual clock.</summary>
public sealed class CrowdSceneTests
{
    public CrowdSceneTests() => Resources.Folder = new ResourceFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));

    [Fact]
    public void TheCrowdPlaysJumpsAndCarriesItsPropsWithoutAComplaint()
    {
        var core = new EngineCore(new ManualClock());
        HumanoidAssets assets = HumanoidAssets.Load();
        CrowdScene scene = CrowdScene.Build(core, assets, 40, seed: 3);

        for (int frame = 0; frame < 600; frame++)
        {
            core.Step(1.0 / 60);
        }

        Assert.DoesNotContain(core.Console.Entries, e => e.Level != LogLevel.Info);
        // Jumps come from the timed events, one every four to eight seconds per character.
        int jumps = scene.Members.Sum(m => m.Jumps);
        Assert.InRange(jumps, 20, 160);
        // Each jump's landing event fires (and puffs dust) once, unless the run ends in mid-air.
        int landings = scene.Members.Sum(m => m.Landings);
        Assert.InRange(landings, jumps - scene.Members.Count, jumps);
        Assert.Equal(landings, scene.Puffs.Count);
        List<Renderer> renderers = core.FindAll<Renderer>();
        Assert.Equal(40, renderers.Count(r => r.SharedMaterial == assets.SkinMaterial));
        Assert.Equal(40, renderers.Count(r => r.Mesh == assets.SwordMesh && r.Transform.Parent is not null));
        Assert.Equal(40, renderers.Count(r => r.Mesh == assets.HatMesh && r.Transform.Parent is not null));
        // Every character has played a clip: its renderer names a stretch of the baked timeline.
        Assert.All(renderers.Where(r => r.SharedMaterial == assets.SkinMaterial),
            r => Assert.True(r.GetFloat(BaseAnimation.ANIM_END) > r.GetFloat(BaseAnimation.ANIM_START)));
    }
}
