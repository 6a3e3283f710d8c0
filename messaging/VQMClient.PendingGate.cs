using com.zorv.common;

namespace com.zorv.vqm;

// Stand-in until the client's gate and login land.
public partial class VQMClient
{
    internal TCPClient? GetCoreClient() => null;

    internal ErrorRecorder? OperationErrorRecorder => null;
}

// Stand-in until the control center lands.
internal static class VQMControlCenter
{
    internal static void UnregisterSession(long connectionId) => _ = connectionId;

    internal static void CloseSession(long connectionId) => _ = connectionId;
}
