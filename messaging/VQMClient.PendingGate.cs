using com.zorv.common;

namespace com.zorv.vqm;

// Stand-in until the client's gate and login land.
public partial class VQMClient
{
    internal TCPClient? GetCoreClient() => null;

    internal ErrorRecorder? OperationErrorRecorder => null;
}
