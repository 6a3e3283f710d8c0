/*
 * Sends files between two clients joined by TwoUsers: the sender sends, the receiver's push
 * handler collects the message, and the test fetches the stored bytes by the url in that message.
 * The voice test covers one-to-one and group sending, each in the synchronous and the callback
 * form, and compares sound as well as metadata. The plain file test sends raw bytes to a room.
 * Both wait for the push before they read what was received, because a send can return before the
 * push has arrived.
 */
using com.zorv;
using com.zorv.proto;
using com.zorv.vqm;
using Zorv.Messaging.Loopback.Tests.Push;
using Zorv.Testing.Voice;

namespace Zorv.Messaging.Loopback.Tests.Files;

/// <summary>
/// A voice message goes from one client's recorder through the local file gate to the other client's file
/// push, and back to samples; plain files arrive with their name and the game's attributes.
/// </summary>
public sealed class VoiceMessageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case has its own pair
    /// of users and no messages left over from another case.
    /// </summary>
    private readonly TwoUsers users = new();

    public void Dispose() => users.Dispose();

    // Stored files are read back from the file gate by their url, as a player's client would download them.
    private byte[] Download(string url)
    {
        using var fileGate = TCPClient.Create(users.service.FileGateEndpoint, false);
        Assert.True(fileGate.SyncConnect());
        var quest = new Quest("getfile");
        quest.Param("url", url);
        var answer = fileGate.SendQuest(quest, 10)!;
        Assert.False(answer.IsException, "getfile failed");
        return Assert.IsType<byte[]>(answer.Want("file"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_recorded_voice_message_reaches_the_other_player_as_the_same_speech(bool group, bool sync)
    {
        // 50 frames of 50 ms make 2500 ms, and 2.5 s at 16,000 samples per second make 40,000
        // samples, out of the 64,000 in the file.
        var recording = FileMicrophoneRecording.Record(frames: 50);
        var sent = recording.Recorded;
        Assert.Equal((2500L, 40000, 16000), (sent.Duration, sent.LengthSamples, sent.Frequency));
        Assert.NotNull(sent.Audio);

        long id;
        if (sync)
        {
            Assert.Equal(0, group
                ? users.sender.SendGroupFile(out id, TwoUsers.GROUP, sent, "{\"room\":\"lobby\"}")
                : users.sender.SendFile(out id, TwoUsers.RECEIVER, sent, "{\"room\":\"lobby\"}"));
        }
        else
        {
            // SetResult throws when called twice, so the callback may come only once per send; the
            // option keeps continuations off the thread that runs the callback.
            var done = new TaskCompletionSource<(long, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
            MessageIdDelegate callback = (messageId, code) => done.SetResult((messageId, code));
            Assert.True(group
                ? users.sender.SendGroupFile(callback, TwoUsers.GROUP, sent, "{\"room\":\"lobby\"}")
                : users.sender.SendFile(callback, TwoUsers.RECEIVER, sent, "{\"room\":\"lobby\"}"));
            int code;
            (id, code) = Bound.Result(done.Task);
            Assert.Equal(0, code);
        }

        users.game.WaitFor(1);
        var (operation, message) = Assert.Single(users.game.Received);
        Assert.Equal(group ? "PushGroupFile" : "PushFile", operation);
        Assert.Equal((TwoUsers.SENDER, id, (byte)MessageType.AudioFile), (message.fromUid, message.mid, message.mtype));
        Assert.Equal("{\"room\":\"lobby\"}", message.attrs);
        Assert.Null(message.stringMessage);
        var info = message.fileInfo!;
        Assert.True(info.isVQMAudio);
        Assert.Equal(("en", 2500, sent.Audio!.Length), (info.language, info.duration, info.size));

        var received = new VQMAudioData(Download(info.url!), info);
        Assert.Equal(sent.Audio, received.Audio);
        Assert.Equal((2500L, 40000, 16000, "en"), (received.Duration, received.LengthSamples, received.Frequency, received.Language));
        // The codec is lossy and delays the signal a little: the same speech correlates strongly at a small lag
        // and keeps its level.
        var input = recording.Input[..40000];
        // The recording side still holds the raw samples, so they match exactly; only the received
        // side has been through the codec and needs the tolerances below.
        Assert.Equal(input, sent.PcmData);
        Assert.True(Signals.BestCorrelation(input, received.PcmData, 400) > 0.8);
        Assert.InRange(Signals.Rms(received.PcmData) / Signals.Rms(input), 0.7, 1.3);
    }

    [Fact]
    public void A_file_sent_to_a_room_arrives_with_its_name_extension_and_the_games_text()
    {
        // The cast wraps at 256, so the bytes run from 0 to 255 again and again: index 256 gives 0
        // and the last index, 2999, gives 183.
        byte[] file = [.. Enumerable.Range(0, 3000).Select(i => (byte)i)];
        // Attributes that are not JSON are accepted too, and must arrive as the same text.
        Assert.Equal(0, users.sender.SendRoomFile(out long id, TwoUsers.ROOM, MessageType.ImageFile, file, "map.final.png", "", "not json"));

        users.game.WaitFor(1);
        var (operation, message) = Assert.Single(users.game.Received);
        Assert.Equal(("PushRoomFile", id, "not json"), (operation, message.mid, message.attrs));
        var info = message.fileInfo!;
        Assert.False(info.isVQMAudio);
        Assert.Equal((file.Length, info.url), (info.size, info.surl));
        Assert.Equal(file, Download(info.url!));
        Assert.Empty(users.recorder.Entries);
    }
}
