/*
 * Measures how fast a crowd is drawn with GPU and with CPU skinning and prints the results as a
 * table. Run opens one window and, for each crowd size, calls Measure once per mode with the same
 * seed, so both runs face the same crowd settings. Measure builds a session, warms it up, then
 * draws until the time is over and averages the per-frame figures. The table is printed after the
 * last run.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zorv.Desktop.Demo;
using Zorv.Desktop.Host;
using Zorv.Desktop.Rendering;

namespace Zorv.Tools.Bench;

/// <summary>
/// Frames per second of the crowd at several sizes, GPU-skinned against CPU-skinned, under the
/// same renderer and window, printed side by side.
/// </summary>
internal static class FpsBench
{
    private const int WARM_UP_FRAMES = 10;
    /// <summary>
    /// Crowd time moves by this step per frame, whatever the frame really took: at 30 fps, 4 s of
    /// measuring draw 120 frames, or 2 s of crowd time.
    /// </summary>
    private const float FIXED_STEP = 1f / 60f;

    public static int Run(BenchOptions options)
    {
        using DesktopHost host = DesktopHost.Open(options.Width, options.Height, vsync: false, shaderFolder: options.Shaders);
        var rows = new List<(int Count, Result Gpu, Result Cpu)>();
        foreach (int count in options.Counts)
        {
            if (StopRequest.Requested)
            {
                break;
            }
            Result gpu = Measure(host, SkinningMode.Gpu, count, options);
            Result cpu = Measure(host, SkinningMode.Cpu, count, options);
            rows.Add((count, gpu, cpu));
        }
        Console.WriteLine($"Crowd frames per second, {options.Width}x{options.Height}, {options.Seconds:0.#} s per run, renderer: {Rlgl.GetVersion()}");
        Console.WriteLine("| characters | GPU-skinned fps | CPU-skinned fps | GPU / CPU fps | animation components ms/frame | our CPU ms/frame (components, culling, LOD, instances) | game code ms/frame (the crowd's minds) | drawn near + far | CPU skinning ms/frame (CPU run) |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach ((int count, Result gpu, Result cpu) in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {count} | {gpu.Fps:0.0} | {cpu.Fps:0.0} | {gpu.Fps / cpu.Fps:0.00}x | {gpu.AnimationMs:0.000} | {gpu.AnimationMs + gpu.CollectMs:0.000} | {gpu.GameMs:0.000} | {gpu.Near:0} + {gpu.Far:0} | {cpu.SkinMs:0.000} |"));
        }
        return 0;
    }

    private readonly record struct Result(double Fps, double AnimationMs, double CollectMs, double GameMs, double SkinMs, double Near, double Far);

    private static Result Measure(DesktopHost host, SkinningMode mode, int count, BenchOptions options)
    {
        // The renderer is shared by all runs, so the mode has to be set for each one before its
        // first frame is drawn.
        host.Renderer.Mode = mode;
        // A fixed step: each frame does one frame's work, with no catch-up steps when the renderer is slow.
        using var session = new CrowdSession(host.Assets, host.Renderer, count, options.Seed, step: FIXED_STEP);
        for (int i = 0; i < WARM_UP_FRAMES; i++)
        {
            Draw(session);
        }
        // The clock starts after the warm-up, so creating the session and its first frames do not
        // count.
        long start = Stopwatch.GetTimestamp();
        long limit = (long)(options.Seconds * Stopwatch.Frequency);
        int frames = 0;
        double animation = 0, collect = 0, game = 0, skinning = 0, near = 0, far = 0;
        while (Stopwatch.GetTimestamp() - start < limit && !Raylib.WindowShouldClose() && !StopRequest.Requested)
        {
            Draw(session);
            // The meters hold the values of the last frame only, so they are added up after each
            // Draw.
            animation += AnimationMeter.Current.LastFrameTotal;
            game += AnimationMeter.Current.LastFrameGame;
            collect += session.LastCollectMs;
            near += session.LastDrawn.Near;
            far += session.LastDrawn.Far;
            skinning += host.Renderer.LastCpuSkinMs;
            frames++;
        }
        // The real elapsed time is used instead of the limit, since the last frame may run past it
        // and a stop request may come before it.
        double seconds = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        // With no frame measured, the averages divide by 1 and come out as 0 instead of NaN.
        int n = Math.Max(1, frames);
        return new Result(frames / seconds, animation / n, collect / n, game / n, skinning / n, near / n, far / n);
    }

    private static void Draw(CrowdSession session)
    {
        Raylib.BeginDrawing();
        session.Frame();
        session.DrawOverlay();
        Raylib.EndDrawing();
    }
}
