using System.Numerics;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Host;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Tests.Display;
using Zorv.Engine;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The default view as a player sees it: the game draws it in a window on a private X server and
/// saves it, and the same crowd, run headless on the same fixed steps, says where each character's
/// hat is; each character whose hat lands in the picture is looked for there.
/// </summary>
public sealed class CrowdPictureTests
{
    private const int FRAMES = 30;
    private const float STEP = 0.05f;
    // The middle of the hat's crown, above the mount point on the head.
    private static readonly Vector3 crown = new(0f, 0.1f, 0f);

    public CrowdPictureTests() => Resources.Folder = new ResourceFolder(Path.Combine(AppContext.BaseDirectory, "Resources"));

    [Fact]
    public void NineInTenCharactersInTheDefaultViewWearTheirHat()
    {
        GameOptions defaults = GameOptions.Parse([]);
        string picture = Path.Combine(Path.GetTempPath(), "zorv-crowd-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using (var xvfb = new XvfbServer())
            {
                // The crowd alone: the chat panel would hide a part of it.
                DesktopProcess.Outcome outcome = DesktopProcess.Run(xvfb.Display, "--offline", "--frames", $"{FRAMES}",
                    "--step", STEP.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", picture);
                Assert.True(outcome.ExitCode == 0, outcome.Errors);
            }

            (CrowdScene crowd, EngineCore core) = Headless(defaults);
            Raylib_cs.Camera3D camera = CrowdSession.Overview(crowd.FieldHalf, core.Time.TimeSinceSceneLoad);
            using var shot = new CrowdPicture(picture, camera.Position, camera.Target, camera.FovY);
            Assert.Equal((defaults.Width, defaults.Height), (shot.Width, shot.Height));
            int seen = 0;
            var bare = new List<string>();
            foreach (CrowdMember member in crowd.Members)
            {
                Transform head = member.GetComponent<MountData>()!.MountPoints[1];
                if (shot.Project(Vector3.Transform(crown, head.LocalToWorld)) is not Vector2 at
                    || at.X < 2 || at.Y < 2 || at.X > shot.Width - 3 || at.Y > shot.Height - 3)
                {
                    continue;
                }
                seen++;
                if (!shot.HatRedNear(at, 2))
                {
                    bare.Add($"{member.SceneObject.Name} at ({at.X:0},{at.Y:0}), {Vector3.Distance(head.Position, camera.Position):0.0} m away");
                }
            }

            // Most of the crowd is in the picture; a hat hidden behind someone nearer counts as missing.
            Assert.True(seen >= defaults.Characters * 3 / 4, $"only {seen} of {defaults.Characters} characters are in the picture");
            Assert.True(bare.Count <= seen / 10, $"{bare.Count} of {seen} characters show no hat: {string.Join("; ", bare.Take(8))}");
        }
        finally
        {
            File.Delete(picture);
        }
    }

    // The game's crowd on the game's steps: the same seed and frame durations give the same places.
    private static (CrowdScene, EngineCore) Headless(GameOptions options)
    {
        var core = new EngineCore(new ManualClock());
        CrowdScene crowd = CrowdScene.Build(core, HumanoidAssets.Load(), options.Characters, options.Seed);
        for (int frame = 0; frame < FRAMES; frame++)
        {
            core.Step(STEP);
        }
        return (crowd, core);
    }
}
