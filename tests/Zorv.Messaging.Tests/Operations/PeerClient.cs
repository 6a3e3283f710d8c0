using com.zorv.proto;
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Operations;

/// <summary>A client logged in to a loopback peer that answers "auth" with ok and other methods as a test says.</summary>
internal sealed class PeerClient : IDisposable
{
    public readonly LoopbackPeer peer = LoopbackPeer.Start();
    public readonly Recorder recorder = new();
    public readonly VQMClient client;

    public PeerClient(bool login = true)
    {
        peer.Answer("auth", quest => Answers.Ok(quest, ("ok", true)));
        client = new VQMClient(peer.Endpoint, 1017, 7, null, autoRelogin: false) { ErrorRecorder = recorder };
        if (login)
        {
            Assert.Equal(0, client.LoginWithin(out bool ok, "token"));
            Assert.True(ok);
        }
    }

    /// <summary>Answers every quest of the method with the answer made from it.</summary>
    public void Answer(string method, Func<Quest, Answer> answer) => peer.Answer(method, answer);

    public void Dispose()
    {
        client.Close();
        peer.Dispose();
    }
}

internal static class Answers
{
    public static Answer Ok(Quest quest, params (string Key, object? Value)[] keys)
    {
        var answer = new Answer(quest);
        foreach (var (key, value) in keys)
        {
            answer.Param(key, value);
        }
        return answer;
    }

    /// <summary>An error answer holding exactly these keys.</summary>
    public static Answer Error(Quest quest, params (string Key, object? Value)[] keys)
    {
        var payload = new Dictionary<object, object?>();
        foreach (var (key, value) in keys)
        {
            payload.Add(key, value);
        }
        return new Answer(quest.SeqNum, true, payload);
    }
}
