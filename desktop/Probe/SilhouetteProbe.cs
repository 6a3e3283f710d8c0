/*
 * Draws each case with one shared renderer into an offscreen target, then reads the picture back
 * and writes it as a mask and a PNG. Run opens a hidden window, loads the assets and loops over
 * the cases; Parse turns the text of a case into a skinning mode and an instance, and Save writes
 * the files. Parse and the draw call share CLOCK: times are stored relative to it, so both must
 * use the same value.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Baking;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Probe;

/// <summary>
/// Renders single poses offscreen and writes their silhouettes, for the pixel test. A case is
/// mode:clip:time or mode:clip:time:oldClip:oldTime:blend (mode gpu or cpu, times in seconds into
/// the clip); case i is written to i.pgm (binary, 255 where the character covers the pixel) and
/// i.png (the picture).
/// </summary>
internal static class SilhouetteProbe
{
    public const int SIZE = 192;
    // The shader's clock at which every case is drawn: far from 0, as in a running game.
    private const float CLOCK = 37.25f;

    public static void Run(string resourceRoot, string outDir, IReadOnlyList<string> cases)
    {
        Directory.CreateDirectory(outDir);
        // The window comes first because loading textures, shaders and render targets needs its
        // OpenGL context.
        RaylibWindow.Open(SIZE, SIZE, "Zorv probe", hidden: true, vsync: false);
        try
        {
            HumanoidAssets assets = HumanoidAssets.Load(resourceRoot);
            uint bones = GpuTextures.UploadRgbaHalf(File.ReadAllBytes(Path.Combine(resourceRoot, HumanoidBaker.TEXTURE)), assets.Bones.Width, assets.Bones.Height);
            // Declared inside the try, so the renderer is disposed before the finally block closes
            // the window and its context.
            using var renderer = new CrowdRenderer(Path.Combine(resourceRoot, "Shaders"), assets.Character, [], bones, assets.Bones, assets.Fps);
            RenderTexture2D target = Raylib.LoadRenderTexture(SIZE, SIZE);
            var camera = new Camera3D(new Vector3(4.2f, 1.8f, 2.4f), new Vector3(0f, 1.2f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);
            var noProps = new Dictionary<SkinnedMesh, List<InstanceData>>();
            // Cases are parsed as they come up, so a malformed one ends the run after the earlier
            // ones have been written.
            for (int i = 0; i < cases.Count; i++)
            {
                (SkinningMode mode, InstanceData instance) = Parse(cases[i]);
                renderer.Mode = mode;
                Raylib.BeginTextureMode(target);
                // Alpha must start at 0, because Save counts any pixel with alpha above 0 as
                // covered.
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                Raylib.BeginMode3D(camera);
                renderer.Draw(CLOCK, [instance], noProps);
                Raylib.EndMode3D();
                Raylib.EndTextureMode();
                Save(target, Path.Combine(outDir, i.ToString(CultureInfo.InvariantCulture)));
            }
            Raylib.UnloadRenderTexture(target);
            Rlgl.UnloadTexture(bones);
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    private static (SkinningMode, InstanceData) Parse(string text)
    {
        string[] f = text.Split(':');
        // Either three fields for a single pose or all six for a blend; nothing in between is
        // accepted.
        if (f.Length != 3 && f.Length != 6)
        {
            throw new ArgumentException($"A probe case is mode:clip:time[:oldClip:oldTime:blend], not '{text}'.");
        }
        SkinningMode mode = f[0] switch
        {
            "gpu" => SkinningMode.Gpu,
            "cpu" => SkinningMode.Cpu,
            _ => throw new ArgumentException($"Unknown skinning mode '{f[0]}'."),
        };
        BakedClip clip = Clip(f[1]);
        InstanceData instance = InstanceData.Placed(Matrix4x4.Identity);
        // The time is stored as an offset from the clock: 0.5 becomes 0.5 - 37.25 = -36.75, and
        // adding the clock of 37.25 gives 0.5 seconds into the clip again.
        instance.Anim = new Vector4(clip.Start, clip.End, Number(f[2]) - CLOCK, 1f);
        if (f.Length == 6)
        {
            BakedClip old = Clip(f[3]);
            instance.OldAnim = new Vector4(old.Start, old.End, Number(f[4]) - CLOCK, Number(f[5]));
        }
        return (mode, instance);
    }

    /// <summary>
    /// When no name matches, FirstOrDefault gives a default value that the Spec.Name pattern
    /// rejects. A clip without frames counts as unknown too.
    /// </summary>
    private static BakedClip Clip(string name) =>
        HumanoidBaker.Timeline().FirstOrDefault(c => c.Spec.Name == name) is { Spec.Name: not null } clip && clip.FrameCount > 0
            ? clip
            : throw new ArgumentException($"Unknown clip '{name}'.");

    /// <summary>
    /// The invariant culture keeps the point as the decimal separator whatever the machine's
    /// locale.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static unsafe void Save(RenderTexture2D target, string pathWithoutExtension)
    {
        Image image = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL stores the rows bottom first, so the picture is flipped before either file is
        // written.
        Raylib.ImageFlipVertical(ref image);
        // Points into the image's native memory, so it is valid only until UnloadImage. The loop
        // relies on four bytes per pixel with alpha last: pixel 2 has its alpha at byte 2 * 4 + 3
        // = 11.
        byte* rgba = (byte*)image.Data;
        var pgm = new List<byte>();
        pgm.AddRange(System.Text.Encoding.ASCII.GetBytes($"P5\n{image.Width} {image.Height}\n255\n"));
        for (int p = 0; p < image.Width * image.Height; p++)
        {
            pgm.Add(rgba[p * 4 + 3] > 0 ? (byte)255 : (byte)0);
        }
        File.WriteAllBytes(pathWithoutExtension + ".pgm", [.. pgm]);
        Raylib.ExportImage(image, pathWithoutExtension + ".png");
        Raylib.UnloadImage(image);
    }
}
