namespace Zorv.Desktop.Tests;

/// <summary>
/// Probe cases, as mode:clip:off:seconds[:options]: the player starts the clip off seconds in,
/// then the engine steps one frame of the given seconds. The shader's pose (gpu) must match the
/// CPU's skinning of the same baked data and values (cpu); a pose a frame away must not.
/// </summary>
public static class SilhouetteCases
{
    public static readonly TheoryData<string, string, string> SAME = new()
    {
        { "idle, 0.52 s", "gpu:idle:0.5:0.02", "cpu:idle:0.5:0.02" },
        { "walk, 0.27 s", "gpu:walk:0.25:0.02", "cpu:walk:0.25:0.02" },
        { "run, 0.22 s", "gpu:run:0.2:0.02", "cpu:run:0.2:0.02" },
        { "jump, crouched", "gpu:jump:0.3:0.02", "cpu:jump:0.3:0.02" },
        { "jump, in the air", "gpu:jump:0.6:0.02", "cpu:jump:0.6:0.02" },
        { "run blended in from jump", "gpu:run:0.2:0.3:old=jump,0.3", "cpu:run:0.2:0.3:old=jump,0.3" },
        { "walk blended in from idle", "gpu:walk:0.0:0.5:old=idle,1.0", "cpu:walk:0.0:0.5:old=idle,1.0" },
        // The pause holds the last frame: 1.5 s into a 1.2 s one-shot shows its end, not 0.3 s.
        { "jump held past its end", "gpu:jump:0:1.5", "cpu:jump:1.19:0.01" },
        // At speed 1.5, 0.2 s of clock are 0.3 s of the clip.
        { "run at speed 1.5", "gpu:run:0:0.2:speed=1.5", "cpu:run:0.28:0.02" },
        // Frozen after 0.3 s, half a second more of clock changes nothing.
        { "walk frozen", "gpu:walk:0.1:0.3:freeze=0.5", "cpu:walk:0.38:0.02" },
    };

    public static readonly TheoryData<string, string, string> DIFFERENT = new()
    {
        { "run, one frame late", "gpu:run:0.2:0.02", "cpu:run:0.2333:0.02" },
        { "walk, two frames late", "gpu:walk:0.25:0.02", "cpu:walk:0.3167:0.02" },
        { "jump, wrapped instead of held", "gpu:jump:0:1.5", "cpu:jump:0.28:0.02" },
        { "run without the blend", "gpu:run:0.2:0.3:old=jump,0.3", "cpu:run:0.2:0.3" },
    };

    public static IEnumerable<string> All =>
        SAME.Concat(DIFFERENT).SelectMany(row => new[] { (string)row[1], (string)row[2] });
}
