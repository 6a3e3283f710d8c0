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
        // Arms thrown up in the jump: the sword is raised in the hand and the hat sits on the head.
        { "sword raised in the jump", "gpu:jump:0.6:0.0333333:props", "row:136:props" },
        { "sword in the run at speed 1.5", "gpu:run:0:0.2:speed=1.5:props", "row:101:props" },
    };

    public static readonly TheoryData<string, string, string> DIFFERENT = new()
    {
        { "run, one frame late", "gpu:run:0.2:0.02", "cpu:run:0.2333:0.02" },
        { "walk, two frames late", "gpu:walk:0.25:0.02", "cpu:walk:0.3167:0.02" },
        { "jump, wrapped instead of held", "gpu:jump:0:1.5", "cpu:jump:0.28:0.02" },
        { "run without the blend", "gpu:run:0.2:0.3:old=jump,0.3", "cpu:run:0.2:0.3" },
        // The props show enough to be checked: a sword or a hat out of place could not pass as right.
        { "the props left out", "row:136:props", "row:136" },
    };

    /// <summary>
    /// The baked frame that a case must show, worked out by hand from the clip table (idle from
    /// frame 0, walk 61, run 92, jump 117 to 153, at 30 frames a second): clip times that land on a
    /// baked frame, which is (clock since the change + off) x speed.
    /// </summary>
    public static readonly TheoryData<string, string, int> ROWS = new()
    {
        // Idle breathes slowly: this one catches a clip or a second gone wrong, not a single frame.
        { "idle at 0.53 s: 16 frames in", "gpu:idle:0.5:0.0333333", 16 },
        { "walk at 0.27 s: 8 frames in", "gpu:walk:0.25:0.0166667", 61 + 8 },
        { "run at 0.23 s: 7 frames in", "gpu:run:0.2:0.0333333", 92 + 7 },
        // Taking off: the pose changes fast, so a frame either way is plainly wrong.
        { "jump at 0.43 s: 13 frames in", "gpu:jump:0.4:0.0333333", 117 + 13 },
        { "jump held at its last frame", "gpu:jump:0:1.5", 153 },
        { "jump at speed 2 held, not wrapped", "gpu:jump:0:0.7:speed=2", 153 },
        { "run at speed 1.5 for 0.2 s", "gpu:run:0:0.2:speed=1.5", 92 + 9 },
        { "walk frozen at 0.4 s", "gpu:walk:0.1:0.3:freeze=0.5", 61 + 12 },
        { "walk wrapped after 1.3 s", "gpu:walk:0.3:1.0", 61 + 9 },
        // A held one-shot blending out stays held: a quarter in at blend speed 0.8, the jump's end still shows.
        { "held jump blending out", "gpu:idle:0:0.0001:old=jump,1.19,0.3", 153 },
    };

    /// <summary>Shaders broken on purpose (text replaced in skin.vs), a case, and the pose it must show.</summary>
    public static readonly TheoryData<string, string, string, string, string> MUTANTS = new()
    {
        { "a frame late", "float first = floor(start * uFps + 0.5);", "float first = floor(start * uFps + 1.5);", "gpu:run:0.2:0.0333333", "row:99" },
        { "the offset ignored", "float t = (uTime + off) * speed;", "float t = uTime * speed;", "gpu:run:0.2:0.0333333", "row:99" },
        { "the speed ignored", "float t = (uTime + off) * speed;", "float t = uTime + off;", "gpu:run:0:0.2:speed=1.5", "row:101" },
        { "the pause ignored", "if (pause > 0.5) return len;", "", "gpu:jump:0:1.5", "row:153" },
        { "the blend ignored", "float blend = clamp(iOldAnim.w, 0.0, 1.0);", "float blend = 1.0;", "gpu:run:0.2:0.3:old=jump,0.3", "cpu:run:0.2:0.3:old=jump,0.3" },
        { "no frame between frames", "if (f <= 0.0) return first;", "return first;", "gpu:run:0.2:0.0166667", "cpu:run:0.2:0.0166667" },
    };

    public static IEnumerable<string> All =>
        SAME.Concat(DIFFERENT).SelectMany(row => new[] { (string)row[1], (string)row[2] })
            .Concat(ROWS.Select(row => (string)row[1]))
            .Concat(ROWS.Select(row => "row:" + (int)row[2]))
            .Concat(MUTANTS.SelectMany(row => new[] { (string)row[3], (string)row[4] }));
}
