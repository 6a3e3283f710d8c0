/*
 * Compares silhouettes drawn by the skinning shader with reference silhouettes, and runs the real
 * program to check its exit codes and messages. xUnit makes one ProbeRun for the class, and the
 * tests share its X display and its masks, which are looked up by the case strings of
 * SilhouetteCases. Tests that need a broken shader make a ShaderCopy, edit it and start a separate
 * probe on that display, so the shared masks stay those of the unedited shaders. AssertSame holds
 * the rule for a match.
 */
using Zorv.Desktop.Tests.Display;

namespace Zorv.Desktop.Tests;

/// <summary>
/// The skinning shader against the CPU, pixel by pixel: both draw the same character offscreen in
/// a window on a private X server, and their silhouettes are compared.
/// </summary>
public sealed class SilhouetteTests(ProbeRun probe) : IClassFixture<ProbeRun>
{
    // Both sides are rasterised by the same GL, so a right pose leaves at most stray edge pixels.
    private const double SAME_AT_MOST = 0.01;
    /// <summary>
    /// The gap between the limits keeps noise from passing as a difference: for an area of 1000
    /// pixels, up to 10 may differ in a match, and at least 40 must differ in a mismatch.
    /// </summary>
    private const double DIFFERENT_AT_LEAST = 0.04;

    [Theory]
    [MemberData(nameof(SilhouetteCases.SAME), MemberType = typeof(SilhouetteCases))]
    public void ShaderDrawsThePoseThatTheCpuSkins(string what, string gpu, string cpu)
    {
        // The order matters: the second mask is the reference, whose area sets the tolerance.
        AssertSame(what, probe.Mask(gpu), probe.Mask(cpu));
    }

    [Theory]
    [MemberData(nameof(SilhouetteCases.ROWS), MemberType = typeof(SilhouetteCases))]
    public void ShaderDrawsTheBakedFrameOfTheClipTime(string what, string gpu, int row)
    {
        // The string must equal the one that SilhouetteCases.All builds for the row: walk's eighth
        // frame is 61 + 8, so "row:69".
        AssertSame(what, probe.Mask(gpu), probe.Mask("row:" + row));
    }

    [Theory]
    [MemberData(nameof(SilhouetteCases.DIFFERENT), MemberType = typeof(SilhouetteCases))]
    public void AWrongFrameGivesAClearlyDifferentSilhouette(string what, string gpu, string cpu)
    {
        // Either side may be any kind of case: the row for left-out props compares two baked rows,
        // with and without props.
        Silhouette shader = probe.Mask(gpu);
        Silhouette wrong = probe.Mask(cpu);

        int difference = shader.Difference(wrong);
        Assert.True(difference >= DIFFERENT_AT_LEAST * wrong.Area,
            $"{what}: only {difference} of {wrong.Area} pixels differ.");
    }

    [Theory]
    [InlineData("gpu")]
    [InlineData("cpu")]
    public void TheGameDrawsItsFramesSavesAPictureAndQuits(string skinning)
    {
        // A fresh name for each run means that a picture found afterwards can only come from this
        // run.
        string picture = Path.Combine(Path.GetTempPath(), "zorv-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            DesktopProcess.Outcome outcome = DesktopProcess.Run(probe.Xvfb.Display,
                "--characters", "30", "--skinning", skinning, "--frames", "20", "--step", "0.05", "--size", "320x180", "--screenshot", picture);

            Assert.True(outcome.ExitCode == 0, outcome.Errors);
            byte[] png = File.ReadAllBytes(picture);
            // These four bytes open the PNG signature; the test proves the kind of file, not what
            // the picture shows.
            Assert.True(png.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }));
        }
        finally
        {
            File.Delete(picture);
        }
    }

    [Theory]
    [MemberData(nameof(SilhouetteCases.MUTANTS), MemberType = typeof(SilhouetteCases))]
    public void AShaderThatPlaysTheWrongPoseIsCaught(string what, string from, string to, string probeCase, string reference)
    {
        // Each row breaks its own copy, so one mutation can't reach another row or the shared
        // probe.
        using var shaders = new ShaderCopy();
        shaders.Edit("skin.vs", from, to);

        DesktopProcess.Outcome outcome = DesktopProcess.RunTool(probe.Xvfb.Display, "probe", shaders.Output, "--shaders", shaders.Folder, probeCase);

        // A mutant must still compile and run; otherwise the row would show a shader error and not
        // a wrong pose.
        Assert.True(outcome.ExitCode == 0, outcome.Errors);
        // The probe got a single case, so its mask is number 0.
        Silhouette wrong = Silhouette.Load(Path.Combine(shaders.Output, "0.pgm"));
        Silhouette expected = probe.Mask(reference);
        // The bar is the 1% of AssertSame, not the 4% above: the question is whether the matching
        // tests would notice this mutant.
        Assert.True(wrong.Difference(expected) > SAME_AT_MOST * expected.Area,
            $"{what}: only {wrong.Difference(expected)} of {expected.Area} pixels differ.");
        // The control: the unbroken shader must match the same reference, or the difference above
        // could not be put down to the edit.
        Assert.True(probe.Mask(probeCase).Difference(expected) <= SAME_AT_MOST * expected.Area, $"{what}: the right shader fails the case too.");
    }

    [Theory]
    [InlineData("skin.vs", "vec4 r0 = vec4(0.0);", "vec4 r0 = mat4(1.0);", "The vertex stage of shader 'skin.vs + lit.fs' failed to compile")]
    // GLSL 3.30 has no mix() of matrices: a shader that tries is refused, not run with another.
    [InlineData("skin.vs", "vec4 r0 = vec4(0.0);", "vec4 r0 = mix(mat4(1.0), mat4(0.0), 0.5)[0];", "The vertex stage of shader 'skin.vs + lit.fs' failed to compile")]
    // Each stage compiles on its own; the program has no fragment entry point.
    [InlineData("lit.fs", "void main()", "void shade()", "Shader 'skin.vs + lit.fs' failed to link")]
    public void AShaderThatFailsStopsTheProgram(string file, string from, string to, string message)
    {
        using var shaders = new ShaderCopy();
        shaders.Edit(file, from, to);

        DesktopProcess.Outcome outcome = DesktopProcess.RunTool(probe.Xvfb.Display, "probe", shaders.Output, "--shaders", shaders.Folder, "gpu:idle:0:0.02");

        // Shader failures have their own exit code, apart from the 2 and 6 of the mistakes tested
        // below.
        Assert.Equal(3, outcome.ExitCode);
        Assert.Contains(message, outcome.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(shaders.Output, "0.pgm")));
    }

    /// <summary>
    /// In these rows 2 answers a command line that can't be understood, and 6 a path that can't be
    /// used. Attribute arguments must be constants, so {file} and {missing} stand for paths made at
    /// run time.
    /// </summary>
    [Theory]
    [InlineData(6, "cannot be written", "--characters", "3", "--frames", "2", "--screenshot", "{file}/shot.png")]
    [InlineData(6, "does not exist", "--characters", "3", "--frames", "2", "--screenshot", "{missing}/shot.png")]
    [InlineData(6, "The shader folder", "--characters", "3", "--frames", "2", "--shaders", "{missing}")]
    [InlineData(6, "it is a file", "bake", "{file}")]
    [InlineData(6, "Cannot bake into", "bake", "{file}/baked")]
    [InlineData(2, "bake needs the folder", "bake")]
    [InlineData(2, "Unknown option '--counts' for the game", "--counts", "5")]
    // The bench is the tools' command, not the game's.
    [InlineData(2, "Unknown option 'bench' for the game", "bench")]
    // A line that starts with "tools" is the tools' program's.
    [InlineData(2, "Unknown option '--screenshot' for bench", "tools", "bench", "--screenshot", "a.png")]
    [InlineData(2, "Not a command: 'probe {missing}'", "tools", "probe", "{missing}")]
    [InlineData(2, "Name a command", "tools")]
    public void AFirstRunMistakeEndsWithOneClearLineAndItsOwnCode(int code, string text, params string[] args)
    {
        // GetTempFileName creates the file, which then stands where a folder is needed; the
        // missing path is only a name.
        string file = Path.GetTempFileName();
        string missing = Path.Combine(Path.GetTempPath(), "zorv-missing-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] line = [.. args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal).Replace("{missing}", missing, StringComparison.Ordinal))];
            text = text.Replace("{missing}", missing, StringComparison.Ordinal);
            // The leading "tools" only picks the program and is cut off; "tools" alone passes an
            // empty argument list.
            DesktopProcess.Outcome outcome = line is ["tools", .. var tool]
                ? DesktopProcess.RunTool(probe.Xvfb.Display, tool)
                : DesktopProcess.Run(probe.Xvfb.Display, line);

            Assert.Equal(code, outcome.ExitCode);
            // Assert.Single fails on a second non-blank line, so a stack trace after the message
            // is caught.
            string error = Assert.Single(outcome.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.Contains(text, error, StringComparison.Ordinal);
            Assert.False(Directory.Exists(missing), "a missing folder was made");
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static void AssertSame(string what, Silhouette shader, Silhouette reference)
    {
        // Guards against an empty match: two blank masks would differ by 0 pixels and pass.
        Assert.True(reference.Area > 500, $"{what}: the character hardly shows ({reference.Area} pixels).");
        int difference = shader.Difference(reference);
        Assert.True(difference <= SAME_AT_MOST * reference.Area,
            $"{what}: {difference} of {reference.Area} pixels differ.");
        (int l, int t, int r, int b) = shader.Bounds();
        (int rl, int rt, int rr, int rb) = reference.Bounds();
        // Bounds catch what the count forgives: a thin part that sticks out two pixels too far may
        // stay within 1% of the area.
        Assert.True(Math.Abs(l - rl) <= 1 && Math.Abs(t - rt) <= 1 && Math.Abs(r - rr) <= 1 && Math.Abs(b - rb) <= 1,
            $"{what}: bounds ({l},{t})-({r},{b}) against ({rl},{rt})-({rr},{rb}).");
    }

    /// <summary>A private copy of the program's shaders, to be broken on purpose.</summary>
    private sealed class ShaderCopy : IDisposable
    {
        /// <summary>
        /// Property initialisers run before the constructor's body, so Folder already has its path
        /// here.
        /// </summary>
        public ShaderCopy()
        {
            Directory.CreateDirectory(Folder);
            foreach (string file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Shaders")))
            {
                File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
            }
        }

        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zorv-shaders-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Lies inside Folder, so Dispose removes the masks along with the shaders.
        /// </summary>
        public string Output => Path.Combine(Folder, "out");

        public void Edit(string file, string from, string to)
        {
            string path = Path.Combine(Folder, file);
            string text = File.ReadAllText(path);
            // If the shader's source no longer holds the text, Replace would change nothing and
            // the test would run an unbroken shader; this stops it first.
            Assert.Contains(from, text, StringComparison.Ordinal);
            File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }
}
