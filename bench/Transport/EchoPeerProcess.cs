using System.Globalization;
using Zorv.Bench.Common;
using Zorv.Testing;

namespace Zorv.Bench.Transport;

/// <summary>
/// The echo peer in a process of its own, so that its work and allocations are not counted as the
/// client's; it prints its port when ready.
/// </summary>
internal sealed class EchoPeerProcess : IDisposable
{
    public const string ARGUMENT = "--echo-peer";

    private readonly ChildProcess child;

    private EchoPeerProcess(ChildProcess child)
    {
        this.child = child;
        Port = int.TryParse(child.Ready, NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            ? port
            : throw new InvalidOperationException("The echo peer printed no port: " + child.Ready);
    }

    public int Port { get; }

    public string Endpoint => "127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static EchoPeerProcess Start()
    {
        var child = ChildProcess.Start(ARGUMENT);
        try
        {
            return new EchoPeerProcess(child);
        }
        catch
        {
            child.Dispose();
            throw;
        }
    }

    /// <summary>The child's side: serves until standard input closes.</summary>
    public static void Serve()
    {
        using LoopbackPeer peer = EchoQuest.StartPeer();
        ChildProcess.Serve(peer.Port.ToString(CultureInfo.InvariantCulture), _ => "ok");
    }

    public void Dispose() => child.Dispose();
}
