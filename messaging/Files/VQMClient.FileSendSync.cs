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
        var client = VQMControlCenter.FecthFileGateClient(endpoint);
        if (client == null)
        {
            code = ConnectFileGate(endpoint, ref remaining, ref last, out client);
            if (code != CoreErrors.ZORV_EC_OK)
            {
                return code;
            }
            VQMControlCenter.ActiveFileGateClient(endpoint, client!);
        }
        UpdateTimeout(ref remaining, ref last);
        if (remaining <= 0)
        {
            return CoreErrors.ZORV_EC_CORE_TIMEOUT;
        }
        var info = NewSendFileInfo(tokenType, targetId, mtype, fileContent, filename, fileExtension, attrs, vqmAttrs);
        info.token = token;
        info.endpoint = endpoint;
        var quest = BuildSendFileQuest(out messageId, info);
        // An error answer keeps the id in messageId.
        code = SendSync(client!, TargetOf(tokenType).Operation, quest, ref messageId, remaining);
        if (code == CoreErrors.ZORV_EC_OK)
        {
            VQMControlCenter.ActiveFileGateClient(endpoint, client!);
        }
        return code;
    }

    /// <summary>A connected client of the endpoint, or of its NAT64 form when the first connection fails.</summary>
    private int ConnectFileGate(string endpoint, ref int remaining, ref long last, out TCPClient? client)
    {
        client = NewFileGateClient(endpoint);
        if (client == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        if (client.SyncConnect())
        {
            return CoreErrors.ZORV_EC_OK;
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
        client = NewFileGateClient(ipv6 + ":" + port.ToString(CultureInfo.InvariantCulture));
        return client != null && client.SyncConnect() ? CoreErrors.ZORV_EC_OK : CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
    }
}
