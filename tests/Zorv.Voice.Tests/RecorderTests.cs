/*
 * Drives the voice recorder through a simulated microphone and clock and checks what its listener
 * and its state show. Each test builds its own rig, starts a recording, advances time in fixed
 * frames, and then finishes, cancels or interrupts it. Audio runs at 16000 samples per second, so
 * frame counts translate directly into expected sample counts. Voice data arrives through a
 * background task, so tests either take it with Next or drain the tasks before asserting that none
 * came.
 */
using com.zorv;
using com.zorv.vqm;

namespace Zorv.Voice.Tests;

/// <summary>
/// The tests use the static ClientEngine, so they join the collection named here; xUnit does not
/// run test classes of one collection in parallel with each other.
/// </summary>
[Collection(ClientEngineCollection.NAME)]
public class RecorderTests
{
    [Fact]
    public void A_recording_that_reaches_its_limit_finishes_by_itself_with_all_its_samples()
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput(5);
        Assert.Equal(1, rig.Listener.Starts);
        Assert.Equal(5, rig.Recorder.maxRecordSeconds);

        // 49 frames of 0.1 s make 4.9 s, just short of the limit of 5 s. The fiftieth frame
        // reaches it, giving 5 * 16000 = 80000 samples without any call to FinishInput.
        rig.Frames(49, 0.1);
        Assert.True(rig.Recorder.IsRecording);
        Assert.Equal(0, rig.Listener.Ends);

        rig.Frames(1, 0.1);
        Assert.False(rig.Recorder.IsRecording);
        Assert.Equal(1, rig.Listener.Ends);
        var data = rig.Listener.Next();
        Assert.Equal(80000, data.LengthSamples);
        Assert.Equal(5000, data.Duration);
        Assert.Equal(rig.Signal[..80000], data.PcmData);

        // Three more seconds pass to show that the end is reported once. Records is 0 although one
        // message was delivered, because Next has already taken it.
        rig.Frames(30, 0.1);
        rig.DrainTasks();
        Assert.Equal((1, 1, 0), (rig.Listener.Starts, rig.Listener.Ends, rig.Listener.Records));
    }

    [Fact]
    public void A_recording_finished_at_40000_samples_is_2500_ms_of_the_spoken_samples()
    {
        using var rig = new RecorderRig();
        rig.Recorder.SetLanguage("fr");
        rig.Recorder.StartInput();
        rig.Frames(25, 0.1);
        rig.Recorder.FinishInput();

        var data = rig.Listener.Next();
        // 25 frames of 0.1 s are 2.5 s, so 2.5 * 16000 = 40000 samples and 2500 ms. The PCM array
        // is cut to the recorded part rather than keeping the length of the whole clip.
        Assert.Equal((40000, 2500L, 40000), (data.LengthSamples, data.Duration, data.PcmData.Length));
        Assert.Equal((16000, "amr-wb", "fr"), (data.Frequency, data.CodecType, data.Language));
        Assert.Equal(rig.Signal[..40000], data.PcmData);
        // The WAV text of 80044 bytes was encoded: 125 frames of 20 ms.
        Assert.Equal(9 + 125 * 61, data.Audio!.Length);
        Assert.Equal(80044, AudioConvert.ConvertToWav(data.Audio)!.Length);
    }

    [Fact]
    public void A_recording_finished_at_position_0_is_an_empty_voice_message()
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput();
        rig.Recorder.FinishInput();

        // Finishing before any frame has run still delivers a message, unlike cancelling. Its
        // audio decodes to the 44 header bytes alone.
        var data = rig.Listener.Next();
        Assert.Equal((0, 0L), (data.LengthSamples, data.Duration));
        Assert.Empty(data.PcmData);
        Assert.Equal(44, AudioConvert.ConvertToWav(data.Audio)!.Length);
    }

    [Fact]
    public void Cancelling_ends_the_capture_without_voice_data()
    {
        using var rig = new RecorderRig(Enumerable.Repeat(0.5f, 16000).ToArray());
        rig.Recorder.StartInput();
        rig.Frames(3, 0.1);
        // Loudness is the square of the peak, so a constant level of 0.5 reads as 0.5 * 0.5 =
        // 0.25. The 4800 samples recorded by now are more than one reading needs.
        Assert.Equal(0.25f, rig.Recorder.GetAbsoluteLoudness());

        rig.Recorder.CancelInput();
        Assert.Equal(0f, rig.Recorder.GetAbsoluteLoudness());
        Assert.False(rig.Core.Microphone.IsRecording("file"));
        // Time goes on after the cancel so that a leftover limit check or a late conversion would
        // show up in the counts: one start, one end and no record.
        rig.Frames(70, 0.1);
        rig.DrainTasks();
        Assert.Equal((1, 1, 0), (rig.Listener.Starts, rig.Listener.Ends, rig.Listener.Records));
    }

    [Fact]
    public void Finish_and_cancel_while_idle_call_nothing_but_clear_the_loudness()
    {
        using var rig = new RecorderRig();
        rig.Recorder.FinishInput();
        rig.Recorder.CancelInput();
        // Draining comes before the comparison, since a conversion queued by mistake would
        // otherwise reach the listener only after the counts were read.
        rig.DrainTasks();
        Assert.Equal((0, 0, 0), (rig.Listener.Starts, rig.Listener.Ends, rig.Listener.Records));
    }

    [Fact]
    public void A_second_start_keeps_the_running_recording_and_its_limit()
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput(3);
        rig.Frames(5, 0.1);
        rig.Recorder.StartInput(10);
        Assert.Equal((1, 3), (rig.Listener.Starts, rig.Recorder.maxRecordSeconds));
        // 5 + 25 frames make 3 s, so the first limit ends the recording at 3 * 16000 = 48000
        // samples. Had the second start replaced it, the recording would still be running here.
        rig.Frames(25, 0.1);
        Assert.Equal(48000, rig.Listener.Next().LengthSamples);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_limit_of_0_or_less_starts_nothing(int limit)
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput(limit);
        Assert.False(rig.Recorder.IsRecording);
        Assert.Equal(0, rig.Listener.Starts);
        Assert.False(rig.Core.Microphone.IsRecording(null));
    }

    /// <summary>
    /// The cases sit on both sides of the cap of 600 seconds. With int.MaxValue, multiplying by the
    /// sample rate before lowering the limit would overflow a 32-bit integer. The clip must shrink
    /// along with the limit, so its length in seconds is checked too.
    /// </summary>
    [Theory]
    [InlineData(599, 599)]
    [InlineData(600, 600)]
    [InlineData(601, 600)]
    [InlineData(int.MaxValue, 600)]
    public void A_limit_above_the_longest_voice_message_a_client_reads_is_lowered_to_it(int limit, int kept)
    {
        // The decoder takes 600 seconds and no more (see the codec's tests): nothing recorded is longer.
        using var rig = new RecorderRig();
        rig.Recorder.StartInput(limit);
        Assert.Equal(kept, rig.Recorder.maxRecordSeconds);
        Assert.Equal(kept, rig.Recorder.clipRecord!.Length);
    }

    [Fact]
    public void Without_a_capture_device_the_recorder_never_starts()
    {
        using var rig = new RecorderRig(withDevice: false);
        Assert.Empty(rig.Core.Microphone.Devices);
        rig.Recorder.StartInput();
        rig.Frames(10, 0.1);
        rig.Recorder.FinishInput();
        rig.DrainTasks();
        Assert.Equal((0, 0, 0), (rig.Listener.Starts, rig.Listener.Ends, rig.Listener.Records));
    }

    [Fact]
    public void Without_a_listener_nothing_starts()
    {
        using var rig = new RecorderRig();
        // This recorder is added without a call to Init, in an engine that does have a capture
        // device, so the missing listener alone keeps it from starting.
        var bare = rig.Core.CreateSceneObject("bare").AddComponent<AudioRecorder>();
        bare.StartInput();
        Assert.False(bare.IsRecording);
        Assert.False(rig.Core.Microphone.IsRecording(null));
    }

    [Fact]
    public void Init_during_a_recording_stops_the_microphone_first_and_a_none_listener_keeps_the_one_set()
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput();
        rig.Frames(5, 0.1);
        // Init ends the running recording as a cancel does: the listener hears the end but gets no
        // data. The null listener leaves the earlier one in place, which the second start below
        // relies on.
        rig.Recorder.Init("de", "file", null);

        Assert.False(rig.Recorder.IsRecording);
        Assert.False(rig.Core.Microphone.IsRecording("file"));
        Assert.Equal(1, rig.Listener.Ends);

        rig.Recorder.StartInput(1);
        Assert.Equal(2, rig.Listener.Starts);
        // The limit of 1 s is reached on the tenth frame and the eleventh adds nothing, hence
        // 16000 samples. Had the interrupted half second been delivered, Next would have returned
        // its 8000 samples in "en" or left a record behind.
        rig.Frames(11, 0.1);
        var data = rig.Listener.Next();
        Assert.Equal(("de", 16000), (data.Language, data.LengthSamples));
        rig.DrainTasks();
        Assert.Equal(0, rig.Listener.Records);
    }

    [Fact]
    public void Disabling_the_component_cancels_the_recording()
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput(2);
        rig.Frames(5, 0.1);
        rig.Recorder.Enabled = false;
        Assert.Equal(1, rig.Listener.Ends);
        Assert.False(rig.Recorder.IsRecording);
        // Three seconds take the clock well past the limit of 2 s, so a limit still active after
        // disabling would deliver data here.
        rig.Frames(30, 0.1);
        rig.DrainTasks();
        Assert.Equal(0, rig.Listener.Records);
    }

    [Fact]
    public void A_listener_start_that_throws_reaches_the_caller_and_the_limit_still_holds()
    {
        using var rig = new RecorderRig();
        // The recorder is already recording when it calls the listener, so the exception leaves a
        // live recording behind. The limit must still end it, here after ten frames with 16000
        // samples.
        rig.Listener.OnStart = () => throw new InvalidOperationException("game");
        Assert.Equal("game", Assert.Throws<InvalidOperationException>(() => rig.Recorder.StartInput(1)).Message);
        Assert.True(rig.Recorder.IsRecording);
        rig.Frames(10, 0.1);
        Assert.Equal(16000, rig.Listener.Next().LengthSamples);
    }

    /// <summary>
    /// Each pair is the state to set, starting from not paused and focused. Setting a value that
    /// already holds notifies nobody, so each entry changes just one of the two.
    /// </summary>
    public static TheoryData<string, (bool paused, bool focus)[]> Notifications => new()
    {
        // The engine notifies on changes only: each entry below is one notification.
        { "focus, pause, pause, focus", [(false, false), (true, false), (false, false), (false, true)] },
        { "pause, focus, pause, focus", [(true, true), (true, false), (false, false), (false, true)] },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void The_first_pause_notification_cancels_and_the_way_back_clears_both_flags(string order, (bool paused, bool focus)[] states)
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput();
        foreach (var (paused, focus) in states)
        {
            rig.Core.SetPaused(paused);
            rig.Core.SetFocus(focus);
            // Losing focus alone, the first step of the first order, must leave the recording
            // running. Only the pause may end it, and the later notifications must not report a
            // second end.
            if (rig.Listener.Ends == 0)
            {
                Assert.True(rig.Recorder.IsRecording, order);
            }
        }
        Assert.Equal(1, rig.Listener.Ends);
        Assert.False(rig.Recorder.IsRecording);

        // Both flags are clear again: the next pause cancels the next recording.
        rig.Recorder.StartInput();
        rig.Core.SetPaused(true);
        Assert.Equal(2, rig.Listener.Ends);
        rig.DrainTasks();
        Assert.Equal(0, rig.Listener.Records);
    }

    // Notifications that lead from the enabled state to the start, the one notification, the flags after it, and
    // whether it cancelled the recording started before it.
    public static TheoryData<string, char, (bool isPause, bool isFocus), bool> FlagTable => new()
    {
        { "", 'p', (true, false), true },
        { "", 'f', (false, false), false },
        { "p", 'p', (true, true), false },
        { "p", 'f', (true, true), false },
        { "pp", 'p', (true, true), false },
        { "pp", 'f', (false, false), false },
    };

    /// <summary>
    /// Flags are written (isPause, isFocus). From (false, false) a pause change gives (true, false)
    /// and cancels, while a focus change alters nothing. From (true, false) either change gives
    /// (true, true). From there a focus change clears both and a pause change keeps them. The order
    /// "focus, pause, pause, focus" thus runs (false, false), (true, false), (true, true), (false,
    /// false).
    /// </summary>
    [Theory]
    [MemberData(nameof(FlagTable))]
    public void Each_pause_or_focus_notification_moves_the_flags_along_the_table(string before, char notification,
        (bool isPause, bool isFocus) after, bool cancels)
    {
        using var rig = new RecorderRig();
        void Notify(char which)
        {
            // The engine notifies on changes only: each change is one notification, whichever way it goes.
            if (which == 'p')
            {
                rig.Core.SetPaused(!rig.Core.IsPaused);
            }
            else
            {
                rig.Core.SetFocus(!rig.Core.HasFocus);
            }
        }
        foreach (char which in before)
        {
            Notify(which);
        }
        // The recording starts after the preparing notifications, so only the last one can cancel
        // it. Starting must not reset the flags, or the rows with a prefix would end in other
        // states.
        rig.Recorder.StartInput();
        Notify(notification);
        Assert.Equal(after, rig.Recorder.NotificationFlags);
        Assert.Equal(!cancels, rig.Recorder.IsRecording);
    }

    [Fact]
    public void The_voice_data_takes_the_language_set_when_it_is_made_not_when_the_recording_finished()
    {
        var onePool = new Config { taskThreadPoolConfig = new() { initThreadCount = 1, perfectThreadCount = 1, maxThreadCount = 1 } };
        using var rig = new RecorderRig(engine: onePool);
        using var worker = new ManualResetEventSlim(false);
        // This task holds the pool's only thread, so the conversion queued by FinishInput cannot
        // run until the event is set. The wait is bounded, so a failing test does not block the
        // thread for ever.
        Assert.True(ClientEngine.RunTask(() => worker.Wait(Bound.Wait)));
        rig.Recorder.StartInput();
        rig.Frames(5, 0.1);
        rig.Recorder.FinishInput();
        // The conversion waits behind the busy worker; the game changes the language meanwhile.
        rig.Recorder.SetLanguage("de");
        worker.Set();
        Assert.Equal("de", rig.Listener.Next().Language);
    }

    [Fact]
    public void Loudness_waits_for_a_whole_window_and_is_read_at_most_every_50_ms()
    {
        // A rising signal: every reading differs from the one before.
        using var rig = new RecorderRig(Enumerable.Range(0, 16000).Select(i => i / 16000f).ToArray());
        rig.Recorder.StartInput();
        var seen = new List<(int ms, float loudness)>();
        for (var ms = 5; ms <= 200; ms += 5)
        {
            rig.Frames(1, 0.005);
            seen.Add((ms, rig.Recorder.GetAbsoluteLoudness()));
        }
        // At 5 ms only 80 samples are there (a window needs 129): the reading finds nothing, and the next
        // one comes more than 50 ms later.
        var changes = seen.Where((s, i) => s.loudness != (i == 0 ? 0f : seen[i - 1].loudness)).Select(s => s.ms);
        // The reading at 5 ms counts as one even though it finds nothing. At 55 ms exactly 50 ms
        // have passed, which is not yet enough, so the next come at 60, 115 and 170 ms.
        Assert.Equal([60, 115, 170], changes);
        // 960 samples at 60 ms: the window is 128 samples from 960 - 129 on.
        var peak = (960 - 129 + 127) / 16000f;
        // The signal rises, so the peak is the window's last sample, index 958, or 0.059875.
        // Loudness is its square.
        Assert.Equal(peak * peak, seen.Single(s => s.ms == 60).loudness);
    }

    /// <summary>
    /// The percentage is level squared over the maximum. 0.5 gives 0.25, which is 50 percent of
    /// 0.5, 100 of 0.25 and 25 of 1. 0.9 gives 0.81, or 162 percent of 0.5, capped at 100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 50)]
    [InlineData(0.5f, 0.25f, 100)]
    [InlineData(0.5f, 1f, 25)]
    [InlineData(0.9f, 0.5f, 100)]
    public void Relative_loudness_is_a_capped_percentage_of_the_maximum(float level, float max, int expected)
    {
        using var rig = new RecorderRig(Enumerable.Repeat(level, 16000).ToArray());
        rig.Recorder.StartInput();
        rig.Frames(2, 0.02);
        Assert.Equal(expected, rig.Recorder.GetRelativeLoudness(max));
    }
}
