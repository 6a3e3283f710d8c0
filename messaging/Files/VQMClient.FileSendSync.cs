using System.Globalization;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// The synchronous file send: every step on the calling thread, under one budget that each step is charged to.
public partial class VQMClient
{
    private int RealSendFile(out long messageId, FileTokenType tokenType, long targetId, byte mtype, byte[]? fileContent,
        string? filename, string? fileExtension, string? attrs, Dictionary<string, object?>? vqmAttrs = null,
        int timeout = FILE_SEND_TIMEOUT)
    {
        messageId = 0;
        int refusal = FileSendRefusal(mtype, fileContent);
        if (refusal != CoreErrors.ZORV_EC_OK)
        {
            return refusal;
        }
        if (GetCoreClient() == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        var center = VQMControlCenter.Core;
        long round = center.FileGateRound(this);
        long last = ClientEngine.GetCurrentMilliseconds();
        int remaining = timeout;
        int code = FileToken(out string token, out string endpoint, tokenType, targetId, timeout);
        if (code != CoreErrors.ZORV_EC_OK)
        {
            return code;
        }
        UpdateTimeout(ref remaining, ref last);
        if (remaining <= 0)
        {
            return CoreErrors.ZORV_EC_CORE_TIMEOUT;
        }
        if (!center.TryTakeFileGateClient(endpoint, this, round, out var client))
        {
            return CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
        }
        if (client == null)
        {
            code = ConnectFileGate(endpoint, round, ref remaining, ref last, out client);
            if (code != CoreErrors.ZORV_EC_OK)
            {
                return code;
            }
        }
        // From here the send is under way on the client, until it ends here.
        code = CoreErrors.ZORV_EC_CORE_TIMEOUT;
        try
        {
            UpdateTimeout(ref remaining, ref last);
            if (remaining <= 0)
            {
                return code;
            }
            var info = NewSendFileInfo(tokenType, targetId, mtype, fileContent, filename, fileExtension, attrs, vqmAttrs);
            info.token = token;
            info.endpoint = endpoint;
            var quest = BuildSendFileQuest(out messageId, info);
            // An error answer keeps the id in messageId.
            code = SendSync(client!, TargetOf(tokenType).Operation, quest, ref messageId, remaining);
            return code;
        }
        finally
        {
            if (code == CoreErrors.ZORV_EC_OK)
            {
                center.ActiveFileGateClient(endpoint, client!);
            }
            else
            {
                center.EndFileGateSend(endpoint, client!);
            }
        }
    }

    /// <summary>
    /// A connected client of the endpoint, or of its NAT64 form when the first connection fails, cached under the
    /// token's endpoint.
    /// </summary>
    private int ConnectFileGate(string endpoint, long round, ref int remaining, ref long last, out TCPClient? client)
    {
        int code = ConnectFileGateAt(endpoint, endpoint, round, out client);
        if (code != CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION || client == null)
        {
            return code;
        }
        UpdateTimeout(ref remaining, ref last);
        if (remaining <= 0)
        {
            return CoreErrors.ZORV_EC_CORE_TIMEOUT;
        }
        if (!ConvertIPv4EndpointToIPv6IPPort(endpoint, out string ipv6, out int port))
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        return ConnectFileGateAt(ipv6 + ":" + port.ToString(CultureInfo.InvariantCulture), endpoint, round, out client);
    }

    // One connection attempt: 0 with the client cached; 20012 when the attempt failed (with the failed client) or
    // the endpoint cannot be taken (without one); 20002 when this client was closed meanwhile.
    private int ConnectFileGateAt(string at, string endpoint, long round, out TCPClient? client)
    {
        var center = VQMControlCenter.Core;
        client = NewFileGateClient(at);
        if (client == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        if (!center.OpenFileGateClient(client, this, round))
        {
            return CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
        }
        if (client.SyncConnect())
        {
            return center.AdoptFileGateClient(endpoint, client) ? CoreErrors.ZORV_EC_OK : CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
        }
        return center.DropFileGateClient(client) ? CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION : CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
    }
}
