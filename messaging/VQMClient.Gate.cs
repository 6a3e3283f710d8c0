using System.Globalization;

namespace com.zorv.vqm;

public partial class VQMClient
{
    private const int GATE_PORT = 13321;
    private const int LEGACY_GATE_PORT = 13325;

    private TCPClient BuildVqmGateClient(string endpoint)
    {
        var gate = TCPClient.Create(AdjustEndpoint(endpoint), true);
        if (errorRecorder != null)
        {
            gate.SetErrorRecorder(errorRecorder);
        }
        gate.SetQuestProcessor(processor);
        gate.SetConnectionConnectedDelegate(GateConnected);
        gate.SetConnectionCloseDelegate(GateClosed);
        return gate;
    }

    /// <summary>
    /// The gate listens on 13321; 13325 is an older name of it. Any other port is kept but recorded; a port that
    /// is not a decimal number fails the construction.
    /// </summary>
    internal string AdjustEndpoint(string endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        int colon = endpoint.LastIndexOf(':');
        if (colon <= 0)
        {
            RecordError("Invalid VQM client endpoint: " + endpoint);
            return endpoint;
        }
        int port = int.Parse(endpoint.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
        switch (port)
        {
            case GATE_PORT:
                return endpoint;
            case LEGACY_GATE_PORT:
                return endpoint[..colon] + ":" + GATE_PORT.ToString(CultureInfo.InvariantCulture);
            default:
                RecordError("Invalid VQM client endpoint: " + endpoint + " (invalid port)");
                return endpoint;
        }
    }
}
