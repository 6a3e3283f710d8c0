using Raylib_cs;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Rendering.Text;
using Zorv.Desktop.Talk;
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
            GameFont.Current = GameFont.Open(UiScale.Of(width, height).FontBase);
            Resources.Folder = new ResourceFolder(HumanoidAssets.DefaultRoot);
            Assets = HumanoidAssets.Load();
            Renderer = new CrowdRenderer(shaderFolder ?? Path.Combine(HumanoidAssets.DefaultRoot, "Shaders"), Assets.Character, [Assets.Sword, Assets.Hat],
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
        // Every file and folder the command line names is checked before the window opens and the first frame is drawn.
        if (options.Screenshot is not null)
        {
            PathChecks.Screenshot(options.Screenshot);
        }
        if (options.Shaders is not null)
        {
            PathChecks.Shaders(options.Shaders);
        }
        if (options.Talk.Records is not null)
        {
            PathChecks.Records(options.Talk.Records);
        }
        TalkScript? script = options.Talk.Script is { } file ? TalkScript.Load(file) : null;
        if (options.Talk.TokenFile is not null)
        {
            _ = options.Talk.ReadToken();
        }
        _ = options.Talk.ReadMicrophone();
        using DesktopHost host = Open(options.Width, options.Height, vsync: options.Frames == 0 && script is null, shaderFolder: options.Shaders);
        host.Renderer.Mode = options.Skinning;
        // Pictures (--frames) come from the slow automatic orbit; a window to play in reads the input.
        bool interactive = options.Frames == 0 && script is null;
        var session = new CrowdSession(host.Assets, host.Renderer, options.Characters, options.Seed, options.Step, interactive);
        TalkSession? talk = null;
        try
        {
            talk = options.Talk.Offline ? null : new TalkSession(options.Talk);
            talk?.Attach(session);
            if (GameFont.Current is { Covering: false })
            {
                Console.WriteLine("No font for text beyond Latin was found (Debian package fonts-wqy-microhei): such text shows as '?'.");
            }
            // A run that ends by itself (frames asked for, or a script) needs no word on how to stop it.
            Console.WriteLine($"{options.Characters} characters, {(options.Skinning == SkinningMode.Gpu ? "GPU" : "CPU")} skinned." + (interactive ? " Close the window or press Ctrl-C to stop." : ""));
            int code = Loop(host, options, ref session, talk, script);
            talk?.Meter.Report();
            return code;
        }
        finally
        {
            // The clients close before the engine's quit closes the client engine under them.
            talk?.Dispose();
            session.Dispose();
        }
    }

    private static int Loop(DesktopHost host, GameOptions options, ref CrowdSession session, TalkSession? talk, TalkScript? script)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        int frame = 0;
        bool interactive = options.Frames == 0 && script is null;
        while (!Raylib.WindowShouldClose() && !session.Quitting && !StopRequest.Requested)
        {
            if (interactive && !(talk?.Typing ?? false) && CrowdSizeAsked(session.Characters) is int count)
            {
                // The old core is retired, not quit, by the new one: the application's quit closes the client engine.
                session = new CrowdSession(host.Assets, host.Renderer, count, options.Seed, options.Step, interactive: true);
                talk?.Attach(session);
            }
            if (interactive && !(talk?.Typing ?? false) && Raylib.IsKeyPressed(KeyboardKey.G))
            {
                host.Renderer.Mode = host.Renderer.Mode == SkinningMode.Gpu ? SkinningMode.Cpu : SkinningMode.Gpu;
            }
            if (talk is not null)
            {
                talk.Frame(readKeys: interactive);
                script?.Step(talk);
                session.KeysTaken = talk.Typing;
            }
            Raylib.BeginDrawing();
            session.Frame();
            session.DrawOverlay();
            talk?.Meter.EndFrame(talk, Demo.AnimationMeter.Current.LastFrameTotal);
            frame++;
            bool last = (options.Frames > 0 && frame >= options.Frames) || script?.Done == true;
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
        if (script?.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 7;
        }
        if (script is { Done: false } && !StopRequest.Requested && options.Frames > 0 && frame >= options.Frames)
        {
            Console.Error.WriteLine($"The script was cut short at its line {script.Line}: --frames {options.Frames} ended the run first.");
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
        GameFont.Current?.Dispose();
        GameFont.Current = null;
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
