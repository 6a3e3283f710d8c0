using com.zorv.proto;
using Zorv.Bench.Common;
using Zorv.Testing;

namespace Zorv.Bench.Messaging;

/// <summary>The loopback peer in a process of its own, answering the quests of the given methods at once with
/// an empty answer, or with their own payload for a method given as "echo:" and its name; it prints its
/// endpoint when ready.</summary>
internal static class AnsweringPeer
{
    public const string ARGUMENT = "--answering-peer";
    public const string ECHO = "echo:";

    public static ChildProcess Start(params string[] methods) => ChildProcess.Start([ARGUMENT, .. methods]);

    /// <summary>The child's side: serves until standard input closes.</summary>
    public static void Serve(string[] methods)
    {
        using LoopbackPeer peer = LoopbackPeer.Start();
        peer.Recording = false;
        foreach (string method in methods)
        {
            if (method.StartsWith(ECHO, StringComparison.Ordinal))
            {
                peer.EchoRaw(method[ECHO.Length..]);
            }
            else
            {
                peer.Answer(method, quest => new Answer(quest));
            }
        }
        ChildProcess.Serve(peer.Endpoint, _ => "ok");
    }
}
