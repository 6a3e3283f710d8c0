using System.Numerics;
using Raylib_cs;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Game;
using Zorv.Desktop.Rendering;
using Zorv.Desktop.Rendering.Text;
using Zorv.Engine;

namespace Zorv.Desktop.Host;

/// <summary>
/// One run of the crowd in the open window: a fresh engine core driven by real time (or a fixed
/// step), the scene built in it, and each frame the engine's step followed by the drawing. An
/// interactive session reads the mouse and keys: the camera, the selection and the driving. What
/// is drawn over the scene is a list of overlays, so panels can join it.
/// </summary>
internal sealed class CrowdSession : IDisposable
{
    private readonly EngineCore core;
    private readonly CrowdScene scene;
    private readonly SceneCollector collector;
    private readonly CrowdRenderer renderer;
    private readonly float? step;
    private readonly bool interactive;
    private readonly OrbitCamera camera;
    private readonly CharacterDriver driver = new();
    private readonly KeyHelp? keyHelp;
    private readonly TextBox statistics = new();
    private Vector2 pressedAt;
    private bool quitting;

    public CrowdSession(HumanoidAssets assets, CrowdRenderer renderer, int characters, int seed, float? step, bool interactive = false)
    {
        core = Engine.Engine.Start(TimeProvider.System);
        core.Console.Writer = Console.Error;
        core.Quitting += () => quitting = true;
        AnimationMeter.Current = new AnimationMeter();
        scene = CrowdScene.Build(core, assets, characters, seed);
        collector = new SceneCollector(assets);
        this.renderer = renderer;
        this.step = step;
        this.interactive = interactive;
        camera = new OrbitCamera(scene.FieldHalf);
        if (interactive)
        {
            Overlays.Add(new SelectionLabel(driver));
            keyHelp = new KeyHelp();
        }
    }

    public bool Quitting => quitting;

    public int Characters => scene.Members.Count;

    public IReadOnlyList<CrowdMember> Members => scene.Members;

    public EngineCore Core => core;

    /// <summary>Set while the keys belong to something else (a chat being typed): the crowd reads none.</summary>
    public bool KeysTaken { get; set; }

    /// <summary>Whether a panel covers the point: a click or drag there is not the crowd's.</summary>
    public Predicate<Vector2>? Covered { get; set; }

    /// <summary>Drawn in order over the scene after the statistics.</summary>
    public List<IOverlay> Overlays { get; } = [];

    /// <summary>The part of a window of a size that the crowd has, when a panel takes the rest; null: all of it.</summary>
    public Func<int, int, Rectangle>? WorldIn { get; set; }

    /// <summary>What of the crowd's part the statistics and the key help left free in the last frame.</summary>
    public Rectangle ClearArea { get; private set; }

    /// <summary>One frame: the engine's step, then the scene drawn into the current target.</summary>
    public void Frame()
    {
        if (step is float seconds)
        {
            core.Step(seconds);
        }
        else
        {
            core.Step();
        }
        AnimationMeter.Current.EndFrame();
        float dt = core.Time.FrameDuration;
        scene.Puffs.Update(dt);
        Camera3D view = interactive ? ReadInput(dt) : Overview(scene.FieldHalf, core.Time.TimeSinceSceneLoad);
        long collecting = System.Diagnostics.Stopwatch.GetTimestamp();
        // The CPU path keeps one slot per character in its meshes: it draws the whole crowd.
        collector.Collect(core, renderer.Mode == SkinningMode.Gpu ? Volume(view) : null);
        LastCollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(collecting).TotalMilliseconds;

        Raylib.ClearBackground(new Color(135, 170, 200, 255));
        Raylib.BeginMode3D(view);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(scene.FieldHalf * 2f + 4f, scene.FieldHalf * 2f + 4f), new Color(110, 140, 90, 255));
        renderer.Draw(core.Time.TimeSinceSceneLoad, collector.Characters, collector.FarOutfits, collector.Props);
        scene.Puffs.Draw();
        Raylib.EndMode3D();
        lastCamera = view;
    }

    private Camera3D lastCamera;

    /// <summary>Milliseconds of the last frame's culling, level-of-detail choice and instance data.</summary>
    public double LastCollectMs { get; private set; }

    /// <summary>Characters drawn in the last frame, near (full mesh) and far (coarse outfit, props and all).</summary>
    public (int Near, int Far) LastDrawn => (collector.Characters.Length, collector.FarCount);

    private static ViewVolume Volume(Camera3D c) =>
        new(c.Position, c.Target, c.Up, c.FovY, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()), 0.01f, 1000f);

    // The mouse and keys of this frame: a press and release in one place is a click, otherwise a drag.
    private Camera3D ReadInput(float dt)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            pressedAt = Raylib.GetMousePosition();
        }
        bool free = Covered?.Invoke(Raylib.GetMousePosition()) != true;
        bool clicked = free && Raylib.IsMouseButtonReleased(MouseButton.Left) && Vector2.Distance(pressedAt, Raylib.GetMousePosition()) < 4f;
        camera.Update(dt, driver.Selected?.Transform.Position, mouseFree: free, keysFree: !KeysTaken);
        Camera3D view = camera.Camera;
        if (!KeysTaken)
        {
            driver.Update(view, scene.Members, clicked);
        }
        return view;
    }

    /// <summary>
    /// The statistics at the top left and the key help at the bottom, scaled and wrapped to the crowd's part of the
    /// window, then the overlays. The font loads the glyphs asked for since the last frame first.
    /// </summary>
    public void DrawOverlay()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        UiScale s = UiScale.Of(w, h);
        Rectangle world = WorldIn?.Invoke(w, h) ?? new Rectangle(0f, 0f, w, h);
        ClearArea = world;
        if (GameFont.Current is { } font)
        {
            font.Update(s.FontBase);
            float top = DrawStatistics(font, s, world);
            float bottom = keyHelp?.Draw(font, s, world) ?? world.Y + world.Height;
            ClearArea = new Rectangle(world.X, top, world.Width, MathF.Max(0f, bottom - top));
        }
        foreach (IOverlay overlay in Overlays)
        {
            overlay.Draw(lastCamera);
        }
    }

    // Returns the bottom of the box.
    private float DrawStatistics(GameFont font, UiScale s, Rectangle world)
    {
        AnimationMeter meter = AnimationMeter.Current;
        (double player, double mounts, double events) = meter.LastFrame;
        (int near, int far) = LastDrawn;
        float pad = s.Gap, width = MathF.Min(640f * s.Unit, world.Width - 2f * s.Margin) - 2f * pad;
        string skinning = renderer.Mode == SkinningMode.Cpu ? $", CPU skinning {renderer.LastCpuSkinMs:0.000} ms/frame" : "";
        statistics.Clear();
        statistics.Add($"{Raylib.GetFPS()} fps", width, s.Large, font);
        statistics.Add($"{scene.Members.Count} characters, {(renderer.Mode == SkinningMode.Gpu ? "GPU" : "CPU")} skinned, {near} + {far} far drawn", width, s.Large, font);
        statistics.Add($"animation CPU {meter.LastFrameTotal:0.000} ms/frame (player {player:0.000}, mounts {mounts:0.000}, events {events:0.000}), culling+LOD+instances {LastCollectMs:0.000}, game {meter.LastFrameGame:0.000}", width, s.Small, font);
        statistics.Add($"jumps so far {scene.Members.Sum(m => m.Jumps)}, landings {scene.Members.Sum(m => m.Landings)}{skinning}", width, s.Small, font);
        Rectangle box = statistics.Draw(font, world.X + s.Margin, world.Y + s.Margin, pad, Color.White);
        return box.Y + box.Height;
    }

    /// <summary>Ends the engine as the process ends: the quit event reaches every component and handler.</summary>
    public void Dispose()
    {
        if (!core.HasQuit)
        {
            core.Quit();
        }
    }

    /// <summary>A slow orbit around the field, high enough to see the whole crowd (bench and pictures), at the scene's age.</summary>
    internal static Camera3D Overview(float fieldHalf, float seconds)
    {
        float distance = MathF.Max(6f, fieldHalf * 1.7f);
        float angle = 0.08f * seconds + 0.6f;
        var position = new Vector3(MathF.Sin(angle) * distance, distance * 0.45f + 1.5f, MathF.Cos(angle) * distance);
        return new Camera3D(position, new Vector3(0f, 0.8f, 0f), Vector3.UnitY, 45f, CameraProjection.Perspective);
    }
}
