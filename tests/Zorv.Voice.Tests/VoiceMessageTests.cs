/*
 * Takes one recording through the whole way of a voice message, from capture and encoding through
 * the message attributes to decoding, and compares both ends.
 */
using com.zorv.vqm;

namespace Zorv.Voice.Tests;

[Collection(ClientEngineCollection.NAME)]
public class VoiceMessageTests
{
    [Fact]
    public void A_recorded_voice_message_is_read_back_as_the_same_speech()
    {
        using var rig = new RecorderRig();
        rig.Recorder.StartInput();
        rig.Frames(50, 0.05);
        rig.Recorder.FinishInput();
        var sent = rig.Listener.Next();

        // What the sender writes and what the receiver's file message holds.
        var info = new VQMClient.SendFileInfo { fileContent = sent.Audio, token = "t", vqmAttrs = VQMClient.BuildAudioMessageAttrs(sent) };
        var message = new BaseMessage { messageType = 41, stringMessage = "{\"url\":\"u\",\"size\":" + sent.Audio!.Length + "}", attrs = VQMClient.BuildFileAttrs(info) };
        // BuildFileInfo fills message.fileInfo from the JSON text and the attributes, so it must
        // run before the received audio data is built from it.
        VQMClient.BuildFileInfo(message, null);
        var received = new VQMAudioData(sent.Audio, message.fileInfo!);

        Assert.True(message.fileInfo!.isVQMAudio);
        Assert.Equal((2500, "en"), (received.Duration, received.Language));
        Assert.Equal(40000, received.LengthSamples);
        Assert.Equal(rig.Signal[..40000], sent.PcmData);
        // The codec is lossy, so the decoded samples are compared by correlation; only length,
        // duration and language must match exactly.
        Assert.True(Signals.BestCorrelation(sent.PcmData, received.PcmData, 400) > 0.8);
    }
}
