/*
 * Checks the parts of the talk code that need neither a window nor a service: the queue of actions
 * run by a frame, the script parser, a conversation's line limit and the WAV reader. Each test
 * calls one class directly and looks at its result or its exception. The WAV tests build their
 * input with the Wav helper, which writes whatever header it is told to, so a false rate can be
 * paired with a small body. Files go into a temporary folder that lives as long as the test
 * instance.
 */
using System.Buffers.Binary;
using Zorv.Desktop.Host;
using Zorv.Desktop.Talk;

namespace Zorv.Desktop.Tests;

public sealed class TalkUnitTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorv-talkunit-" + Guid.NewGuid().ToString("N"));

    public TalkUnitTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void AFrameRunsWhatWasPostedBeforeItAndLeavesWhatThoseActionsPostForTheNext()
    {
        var queue = new FrameQueue();
        var ran = new List<string>();
        queue.Post(() => ran.Add("a"));
        queue.Post(() =>
        {
            ran.Add("b");
            queue.Post(() => ran.Add("c"));
        });

        // Drain returns how many actions it ran. "c" was posted while "b" ran, so it waits for the
        // next call; otherwise an action that posts itself again would keep one frame busy for
        // ever.
        Assert.Equal(2, queue.Drain());
        Assert.Equal(["a", "b"], ran);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(["a", "b", "c"], ran);
    }

    /// <summary>
    /// Line numbers count from 1 and include comments and blank lines: in the second case "voice 0"
    /// stands third, after a comment and an empty line. The last four cases are a wrong number, a
    /// missing argument, an unwanted argument and an unknown key.
    /// </summary>
    [Theory]
    [InlineData("wait connected\nwait forever\n", 2)]
    [InlineData("# a comment\n\nvoice 0\n", 3)]
    [InlineData("frames ten\n", 1)]
    [InlineData("type\n", 1)]
    [InlineData("enter now\n", 1)]
    [InlineData("press F2\n", 1)]
    public void AScriptLineThatIsNotACommandNamesItsLine(string script, int line)
    {
        string path = Path.Combine(folder, "bad.script");
        File.WriteAllText(path, script);

        var e = Assert.Throws<UsageException>(() => TalkScript.Load(path));
        Assert.StartsWith($"Script line {line}:", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AConversationKeepsItsNewestLinesAndAReaderLookingBackKeepsTheirPlace()
    {
        var c = new Conversation(PeerKind.User, 101, "Ada");
        for (int i = 0; i < Conversation.MOST_LINES + 10; i++)
        {
            c.Add(new ChatLine { Text = "line " + i });
        }
        Assert.Equal(Conversation.MOST_LINES, c.Lines.Count);
        Assert.Equal("line 10", c.Lines[0].Text);

        // ScrollBack is counted from the newest line. A line added below moves the reader's place
        // one further from the end, so 5 must become 6 even though the full conversation also
        // drops its oldest line.
        c.ScrollBack = 5;
        c.Add(new ChatLine { Text = "new" });
        Assert.Equal(6, c.ScrollBack);
    }

    [Fact]
    public void AWavFileBecomesMonoSamplesAtTheRecordingRate()
    {
        // One second of stereo 16-bit at 8000 Hz: left at +half scale, right at 0.
        string path = Path.Combine(folder, "voice.wav");
        File.WriteAllBytes(path, Wav(channels: 2, rate: 8000, frames: 8000, left: 16384, right: 0));

        float[] samples = WavSamples.Read(path, 16000);

        // 8000 frames at 8000 Hz last one second, which is 16000 samples at the rate asked for.
        // Each is the mean of the two channels: 16384 / 32768 = 0.5 on the left and 0 on the right
        // give 0.25.
        Assert.Equal(16000, samples.Length);
        Assert.All(samples, s => Assert.Equal(0.25f, s, 0.0001f));
    }

    /// <summary>
    /// 7999 lies just under the 8000 Hz that another test reads successfully. The largest int and
    /// the negative rate check that the refusal comes before any arithmetic on them can overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 1000)]
    [InlineData(7999, 1000)]
    [InlineData(48_001, 1000)]
    [InlineData(int.MaxValue, 1000)]
    [InlineData(-8000, 1000)]
    public void AWavFileDeclaringARateNoMicrophoneHasIsRefusedBeforeAnythingIsSizedByIt(int rate, int frames)
    {
        // A small file whose header claims 1 Hz would otherwise be resampled into 16,000 samples a frame.
        string path = Path.Combine(folder, "rate.wav");
        File.WriteAllBytes(path, Wav(channels: 1, rate: rate, frames: frames, left: 1000, right: 0));

        var e = Assert.Throws<InvalidDataException>(() => WavSamples.Read(path, 16000));
        Assert.Contains(rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Hz", e.Message, StringComparison.Ordinal);
        // The message has to fit the one line that the game prints when it refuses a file.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// 61 * 8000 frames are 61 seconds but only 976,000 bytes of samples. The second file is tiny,
    /// so only its nine channels can be the reason.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 61 * 8000, "longer than a minute")]
    [InlineData(9, 8000, 100, "9 channels")]
    public void AWavFileLongerThanAMinuteOrWithMoreChannelsThanAMicrophoneIsRefused(int channels, int rate, int frames, string why)
    {
        // A minute at 8 kHz is well under the byte bound: the bound is the samples' real duration.
        string path = Path.Combine(folder, "long.wav");
        File.WriteAllBytes(path, Wav(channels, rate, frames, left: 1000, right: 0));

        var e = Assert.Throws<InvalidDataException>(() => WavSamples.Read(path, 16000));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSamplesLastAsLongAsTheFileAtTheHighestRate()
    {
        string path = Path.Combine(folder, "high.wav");
        File.WriteAllBytes(path, Wav(channels: 1, rate: WavSamples.HIGHEST_RATE, frames: WavSamples.HIGHEST_RATE / 2, left: 1000, right: 0));

        // Half a second in must be half a second out: 8000 samples at 16000 Hz, whatever
        // HIGHEST_RATE is.
        Assert.Equal(8000, WavSamples.Read(path, 16000).Length);
    }

    /// <summary>
    /// The second content is a RIFF file with a data chunk of 4 bytes but no "fmt " chunk, so
    /// nothing says how to read the samples.
    /// </summary>
    [Theory]
    [InlineData("not a wav file at all, just text")]
    [InlineData("RIFF\0\0\0\0WAVEdata\u0004\0\0\0\0\0\0\0")]
    public void AFileThatIsNotPcmWavIsRefused(string content)
    {
        string path = Path.Combine(folder, "bad.wav");
        File.WriteAllText(path, content);

        Assert.Throws<InvalidDataException>(() => WavSamples.Read(path, 16000));
    }

    // RIFF header, "fmt " chunk of 16 bytes (PCM, channels, rate, byte rate, block align, 16 bits), "data" chunk.
    private static byte[] Wav(int channels, int rate, int frames, short left, short right)
    {
        int data = frames * channels * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // The largest rate times 2 does not fit an int and wraps to -2. That is accepted here, as
        // the header is meant to be false in such cases.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), unchecked(rate * channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int f = 0; f < frames; f++)
        {
            // Samples of one frame lie side by side. In stereo, frame 1 has its left sample at
            // byte 48 and its right one at 50.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + f * channels * 2), left);
            // In mono the right value is ignored; writing it would overwrite the next frame and,
            // at the last one, run past the array. Channels beyond the second stay silent.
            if (channels >= 2)
            {
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(46 + f * channels * 2), right);
            }
        }
        return b;
    }
}
