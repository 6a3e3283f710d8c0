using Zorv.Engine;

namespace Zorv.Animation.Tests;

/// <summary>
/// A headless engine on a manual clock with one model: a renderer whose material starts at speed 1,
/// and the animation player on it.
/// </summary>
internal sealed class Rig
{
    private static readonly ResourceFolder testData = new(Path.Combine(AppContext.BaseDirectory, "TestData"));

    /// <summary>Points the engine's resources at the test data (the same folder for every test).</summary>
    public static void UseTestData() => Resources.Folder = testData;

    public Rig(bool isLoop = true)
    {
        UseTestData();
        Core = new EngineCore(new ManualClock());
        Model = Core.CreateSceneObject("hero");
        Renderer = Model.AddComponent<Renderer>();
        Renderer.SharedMaterial = new Material("skinning");
        Renderer.SharedMaterial.SetFloat(BaseAnimation.SPEED, 1f);
        Anim = Model.AddComponent<BaseAnimation>();
        Anim.isLoop = isLoop;
    }

    public EngineCore Core { get; }
    public SceneObject Model { get; }
    public Renderer Renderer { get; }
    public BaseAnimation Anim { get; }

    public float this[string name] => Renderer.GetFloat(name);

    /// <summary>Steps frames of an exact length, so the sums of the player stay exact.</summary>
    public void Frames(int count, double seconds = 0.25)
    {
        for (int i = 0; i < count; i++)
        {
            Core.Step(seconds);
        }
    }

    public IEnumerable<string> Errors => Core.Console.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
}
