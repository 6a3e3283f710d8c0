using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Engine;
using Texture2D = Zorv.Engine.Texture2D;

namespace Zorv.Desktop.Host;

/// <summary>
/// The window's side of the game: raylib, the engine's texture host and resource folder, the
/// humanoid's assets and the renderer. Runs the crowd until the window closes or the frames asked
/// for are drawn.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly GlTextureUploader uploader = new();

    private DesktopHost(int width, int height, bool vsync, bool hidden, string? shaderFolder)
    {
        RaylibWindow.Open(width, height, "Zorv crowd", hidden, vsync);
        try
        {
            Texture2D.Uploader = uploader;
            Resources.Folder = new ResourceFolder(HumanoidAssets.DefaultRoot);
            Assets = HumanoidAssets.Load();
            Renderer = new CrowdRenderer(shaderFolder ?? Path.Combine(HumanoidAssets.DefaultRoot, "Shaders"), Assets.Character, Assets.CharacterLod, [Assets.Sword, Assets.Hat],
                uploader.IdOf(Assets.BoneTextureAsset), Assets.Bones, Assets.Fps);
        }
        catch
        {
            // No host to dispose: give back what was opened so far.
            Release();
            throw;
        }
    }

    public HumanoidAssets Assets { get; }
    public CrowdRenderer Renderer { get; }

    public static DesktopHost Open(int width, int height, bool vsync, bool hidden = false, string? shaderFolder = null) =>
        new(width, height, vsync, hidden, shaderFolder);

    public static int RunGame(GameOptions options)
    {
        // What the command line names is checked before the window opens and the first frame is drawn.
        if (options.Screenshot is not null)
        {
            PathChecks.Screenshot(options.Screenshot);
        }
        if (options.Shaders is not null)
        {
            PathChecks.Shaders(options.Shaders);
        }
        using DesktopHost host = Open(options.Width, options.Height, vsync: options.Frames == 0, shaderFolder: options.Shaders);
        host.Renderer.Mode = options.Skinning;
        // Pictures (--frames) come from the slow automatic orbit; a window to play in reads the input.
        bool interactive = options.Frames == 0;
        var session = new CrowdSession(host.Assets, host.Renderer, options.Characters, options.Seed, options.Step, interactive);
        try
        {
            Console.WriteLine($"{options.Characters} characters, {(options.Skinning == SkinningMode.Gpu ? "GPU" : "CPU")} skinned. Close the window or press Ctrl-C to stop.");
            return Loop(host, options, ref session);
        }
        finally
        {
            session.Dispose();
        }
    }

    private static int Loop(DesktopHost host, GameOptions options, ref CrowdSession session)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        int frame = 0;
        while (!Raylib.WindowShouldClose() && !session.Quitting && !StopRequest.Requested)
        {
            if (options.Frames == 0 && CrowdSizeAsked(session.Characters) is int count)
            {
                session.Dispose();
                session = new CrowdSession(host.Assets, host.Renderer, count, options.Seed, options.Step, interactive: true);
            }
            if (options.Frames == 0 && Raylib.IsKeyPressed(KeyboardKey.G))
            {
                host.Renderer.Mode = host.Renderer.Mode == SkinningMode.Gpu ? SkinningMode.Cpu : SkinningMode.Gpu;
            }
            Raylib.BeginDrawing();
            session.Frame();
            session.DrawOverlay();
            frame++;
            bool last = options.Frames > 0 && frame >= options.Frames;
            if (last && options.Screenshot is not null)
            {
                SaveScreen(options.Screenshot);
            }
            Raylib.EndDrawing();
            if (last)
            {
                break;
            }
        }
        return 0;
    }

    // PgUp doubles the crowd, PgDn halves it, within what the options allow.
    private static int? CrowdSizeAsked(int now)
    {
        int next = Raylib.IsKeyPressed(KeyboardKey.PageUp) ? Math.Min(GameOptions.MOST_CHARACTERS, now * 2)
            : Raylib.IsKeyPressed(KeyboardKey.PageDown) ? Math.Max(1, now / 2)
            : now;
        return next == now ? null : next;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Release();
    }

    private void Release()
    {
        uploader.UnloadAll();
        Texture2D.Uploader = null;
        RaylibWindow.Close();
    }

    // Read back before the buffers swap, with raylib's own batch (the overlay) flushed.
    private static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool saved;
        try
        {
            saved = Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (!saved)
        {
            throw new PathException($"The screenshot could not be written to '{path}'.");
        }
    }
}
