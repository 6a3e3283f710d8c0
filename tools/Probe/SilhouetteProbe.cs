using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Baking;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Host;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Skinning;
using Zorv.Engine;

namespace Zorv.Tools.Probe;

/// <summary>
/// Renders single poses offscreen and writes their silhouettes, for the pixel test. Each case plays
/// a character through its own player on a manual clock, then draws it once with the skinning
/// shader (gpu) or skinned on the CPU from the same baked data and the same material values (cpu).
/// A case is mode:clip:off:seconds followed by any of :old=CLIP,OFF[,SECONDS] (start that clip
/// first, play it for the seconds, then blend into clip), :speed=S (set before the clips start),
/// :freeze=SECONDS (freeze after the seconds, then step on frozen) and :props (the sword and the
/// hat on the character's mount points). A case row:N[:props] draws baked frame N itself, skinned
/// on the CPU with no player and no clock, its props where the frame's bones hold them: the pose
/// that a case should show, named by hand. Case i is written to i.pgm (binary, 255 where the
/// character covers the pixel) and i.png. The shaders come from --shaders DIR when given before
/// the cases.
/// </summary>
internal static class SilhouetteProbe
{
    public const int SIZE = 192;
    // The scene's age when a case starts: far from 0, as in a running game.
    private const double SCENE_AGE = 37.25;

    public static int Run(string outDir, string? shaderFolder, IReadOnlyList<string> cases)
    {
        ProbeCase[] parsed = [.. cases.Select(ProbeCase.Parse)];
        Directory.CreateDirectory(outDir);
        using DesktopHost host = DesktopHost.Open(SIZE, SIZE, vsync: false, hidden: true, shaderFolder);
        RenderTexture2D target = Raylib.LoadRenderTexture(SIZE, SIZE);
        var camera = new Camera3D(new Vector3(4.2f, 1.8f, 2.4f), new Vector3(0f, 1.2f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);
        for (int i = 0; i < parsed.Length; i++)
        {
            var props = new Dictionary<SkinnedMesh, List<InstanceData>>();
            (InstanceData instance, float clock) = Play(host.Assets, parsed[i], props);
            host.Renderer.Mode = parsed[i].Mode;
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Raylib.BeginMode3D(camera);
            host.Renderer.Draw(clock, [instance], props);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Save(target, Path.Combine(outDir, i.ToString(CultureInfo.InvariantCulture)));
        }
        Raylib.UnloadRenderTexture(target);
        return 0;
    }

    // The character's values after its player has run the case on a fresh engine with a manual clock.
    private static (InstanceData, float) Play(HumanoidAssets assets, ProbeCase c, Dictionary<SkinnedMesh, List<InstanceData>> props)
    {
        SkinnedMesh[] propMeshes = [assets.Sword, assets.Hat];
        if (c.Row is int row)
        {
            // A clip of no length that starts and ends at the row: the sampler's first frame.
            float at = row / assets.Fps;
            InstanceData still = InstanceData.Placed(Matrix4x4.Identity);
            still.Anim = new Vector4(at, at, 0f, 1f);
            for (int m = 0; c.Props && m < propMeshes.Length; m++)
            {
                // Where the bone of the frame holds the prop: its grip moved and turned by the bone.
                (int bone, Vector3 grip) = HumanoidBaker.mounts[m];
                Matrix4x4 skin = assets.Bones.Matrix(row, bone);
                Quaternion turn = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(skin));
                Matrix4x4 world = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(Vector3.Transform(grip, skin));
                props[propMeshes[m]] = [InstanceData.Placed(world)];
            }
            return (still, 0f);
        }
        EngineCore core = Zorv.Engine.Engine.Start(new ManualClock());
        try
        {
            core.Step(SCENE_AGE);
            SceneObject character = core.CreateSceneObject("probe");
            Renderer renderer = character.AddComponent<Renderer>();
            renderer.Mesh = assets.CharacterMesh;
            renderer.SharedMaterial = assets.SkinMaterial;
            MountData? mounts = null;
            if (c.Props)
            {
                mounts = character.AddComponent<MountData>();
                mounts.mountTexts = assets.MountTracks;
            }
            HumanoidAnimation animation = character.AddComponent<HumanoidAnimation>();
            animation.mountdata = mounts;
            // The mount points are made at the first frame.
            core.Step(0.0);
            if (c.Speed is float speed)
            {
                animation.changeSpeed(speed);
            }
            if (c.OldClip is string old)
            {
                animation.changeAnimation(old, c.OldOff, false);
                if (c.OldSeconds > 0f)
                {
                    core.Step(c.OldSeconds);
                }
            }
            animation.changeAnimation(c.Clip, c.Off, c.OldClip is not null);
            core.Step(c.Seconds);
            if (c.Freeze is float frozen)
            {
                animation.Frezz();
                core.Step(frozen);
            }
            for (int m = 0; mounts is not null && m < mounts.MountPoints.Count && m < propMeshes.Length; m++)
            {
                props[propMeshes[m]] = [InstanceData.Placed(mounts.MountPoints[m].LocalToWorld)];
            }
            return (SceneCollector.FromRenderer(renderer, Matrix4x4.Identity), core.Time.TimeSinceSceneLoad);
        }
        finally
        {
            core.Quit();
        }
    }

    private static unsafe void Save(RenderTexture2D target, string pathWithoutExtension)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        byte* rgba = (byte*)image.Data;
        byte[] header = System.Text.Encoding.ASCII.GetBytes($"P5\n{image.Width} {image.Height}\n255\n");
        var pgm = new byte[header.Length + image.Width * image.Height];
        header.CopyTo(pgm, 0);
        for (int p = 0; p < image.Width * image.Height; p++)
        {
            pgm[header.Length + p] = rgba[p * 4 + 3] > 0 ? (byte)255 : (byte)0;
        }
        File.WriteAllBytes(pathWithoutExtension + ".pgm", pgm);
        Raylib.ExportImage(image, pathWithoutExtension + ".png");
        Raylib.UnloadImage(image);
    }

    private sealed record ProbeCase(SkinningMode Mode, string Clip, float Off, float Seconds, string? OldClip, float OldOff, float? Speed, float? Freeze)
    {
        public int? Row { get; private init; }
        public float OldSeconds { get; private init; }
        public bool Props { get; private init; }

        public static ProbeCase Parse(string text)
        {
            string[] f = text.Split(':');
            if (f is ["row", _] or ["row", _, "props"])
            {
                return int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int row)
                    ? new ProbeCase(SkinningMode.Cpu, "", 0f, 0f, null, 0f, null, null) { Row = row, Props = f.Length == 3 }
                    : throw new UsageException($"A probe row is row:N with N a baked frame, not '{text}'.");
            }
            if (f.Length < 4)
            {
                throw new UsageException($"A probe case is mode:clip:off:seconds[:old=CLIP,OFF[,S]][:speed=S][:freeze=S][:props], not '{text}'.");
            }
            SkinningMode mode = f[0] switch
            {
                "gpu" => SkinningMode.Gpu,
                "cpu" => SkinningMode.Cpu,
                _ => throw new UsageException($"Unknown skinning mode '{f[0]}' in '{text}'."),
            };
            var c = new ProbeCase(mode, f[1], Number(f[2]), Number(f[3]), null, 0f, null, null);
            foreach (string option in f[4..])
            {
                string[] kv = option.Split('=', 2);
                c = (kv[0], kv.Length == 2 ? kv[1].Split(',') : []) switch
                {
                    ("old", [string clip, string off]) => c with { OldClip = clip, OldOff = Number(off) },
                    ("old", [string clip, string off, string seconds]) => c with { OldClip = clip, OldOff = Number(off), OldSeconds = Number(seconds) },
                    ("props", []) => c with { Props = true },
                    ("speed", [string s]) => c with { Speed = Number(s) },
                    ("freeze", [string s]) => c with { Freeze = Number(s) },
                    _ => throw new UsageException($"Unknown probe option '{option}' in '{text}'."),
                };
            }
            return c;
        }

        private static float Number(string text) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v
                : throw new UsageException($"'{text}' is not a number.");
    }
}
