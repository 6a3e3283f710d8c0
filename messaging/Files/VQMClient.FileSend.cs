using System.Globalization;
using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// The steps of an asynchronous file send after its token request: each step starts the next and hands on the
// send's record; a step that ends the send reports to the game's callback once. Failures found while a new
// file-gate connection completes are reported on the thread that ends that connect attempt. A close of this
// client ends its sends at their next step with 20002, and closes the file-gate connections only it used.
public partial class VQMClient
{
    // A host name of 255 characters, ":" and a port: no file gate is reached at a longer endpoint text, and records
    // of connections quote it whole.
    private const int MAX_FILE_GATE_ENDPOINT_CHARS = 261;

    /// <summary>Makes the client of a new file-gate connection from its endpoint text; tests map endpoints to loopback.</summary>
    internal Func<string, TCPClient> fileGateConnector = static endpoint => TCPClient.Create(endpoint, true);

    /// <summary>Counts this client's closes for the file-gate cache; read and written under the control center's lock.</summary>
    internal long fileGateRound;

    /// <summary>The token answer: on to a cached file-gate client, else to a new connection.</summary>
    private void GetFileTokenCallback(SendFileInfo info, string token, string endpoint, int errorCode)
    {
        if (errorCode == CoreErrors.ZORV_EC_OK)
        {
            info.token = token;
            info.endpoint = endpoint;
            if (!VQMControlCenter.Core.TryTakeFileGateClient(endpoint, this, info.fileGateRound, out var client))
            {
                errorCode = CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
            }
            else
            {
                errorCode = client != null ? SendFileWithClient(info, client) : SendFileWithoutClient(info, originalEndpoint: true);
            }
        }
        if (errorCode != CoreErrors.ZORV_EC_OK)
        {
            info.callback!(0, errorCode);
        }
    }

    /// <summary>
    /// Queues the file quest with what is left of the budget: 0, or 20003 when none is left, 20012 when refused.
    /// The send is under way on the client until its answer, or until this refuses it.
    /// </summary>
    private int SendFileWithClient(SendFileInfo info, TCPClient client)
    {
        bool queued = false;
        try
        {
            UpdateTimeout(ref info.remainTimeout, ref info.lastActionTimestamp);
            if (info.remainTimeout <= 0)
            {
                return CoreErrors.ZORV_EC_CORE_TIMEOUT;
            }
            var quest = BuildSendFileQuest(out long messageId, info);
            queued = client.SendQuest(quest, new FileSendAnswer(info, client, messageId), info.remainTimeout);
            return queued ? CoreErrors.ZORV_EC_OK : CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        finally
        {
            if (!queued)
            {
                VQMControlCenter.Core.EndFileGateSend(info.endpoint!, client);
            }
        }
    }

    /// <summary>
    /// Starts a connection to the token's endpoint, or to its NAT64 form for the one retry: 0 when an attempt
    /// started, 20012 when the endpoint cannot be taken.
    /// </summary>
    private int SendFileWithoutClient(SendFileInfo info, bool originalEndpoint)
    {
        string endpoint = info.endpoint!;
        if (!originalEndpoint)
        {
            if (!ConvertIPv4EndpointToIPv6IPPort(endpoint, out string ipv6, out int port))
            {
                return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
            }
            endpoint = ipv6 + ":" + port.ToString(CultureInfo.InvariantCulture);
        }
        var client = NewFileGateClient(endpoint);
        if (client == null)
        {
            return CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        if (!VQMControlCenter.Core.OpenFileGateClient(client, this, info.fileGateRound))
        {
            return CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
        }
        client.SetConnectionConnectedDelegate((_, _, connected) => FileGateConnected(info, client, originalEndpoint, connected));
        client.AsyncConnect();
        return CoreErrors.ZORV_EC_OK;
    }

    // Runs before the client counts as connected; a quest sent from here waits until the connection is up.
    private void FileGateConnected(SendFileInfo info, TCPClient client, bool originalEndpoint, bool connected)
    {
        var center = VQMControlCenter.Core;
        int code;
        if (connected)
        {
            // A later reconnect of the cached client only carries its queued quest.
            client.SetConnectionConnectedDelegate(null);
            code = center.AdoptFileGateClient(info.endpoint!, client)
                ? SendFileWithClient(info, client)
                : CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
        }
        else if (!center.DropFileGateClient(client))
        {
            code = CoreErrors.ZORV_EC_CORE_CONNECTION_CLOSED;
        }
        else
        {
            code = originalEndpoint ? SendFileWithoutClient(info, originalEndpoint: false) : CoreErrors.ZORV_EC_CORE_INVALID_CONNECTION;
        }
        if (code != CoreErrors.ZORV_EC_OK)
        {
            info.callback!(0, code);
        }
    }

    /// <summary>A client of the endpoint with the client's recorder; none when the transport cannot take the text.</summary>
    private TCPClient? NewFileGateClient(string endpoint)
    {
        if (endpoint.Length > MAX_FILE_GATE_ENDPOINT_CHARS)
        {
            return null;
        }
        TCPClient client;
        try
        {
            client = fileGateConnector(endpoint);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            return null;
        }
        if (errorRecorder is { } recorder)
        {
            client.SetErrorRecorder(recorder);
        }
        return client;
    }

    /// <summary>The file quest; the message id is taken now. Keys: id key, pid, from, token, mtype, mid, file, attrs.</summary>
    private Quest BuildSendFileQuest(out long messageId, SendFileInfo info)
    {
        var target = TargetOf(info.actionType);
        var quest = target.Operation.NewQuest().Key(target.IdKey, info.xid).Key("pid", projectId).Key("from", uid)
            .Key("token", info.token).Key("mtype", info.mtype);
        messageId = MidGenerator.Gen();
        return quest.Key("mid", messageId).Key("file", info.fileContent).Key("attrs", BuildFileAttrs(info));
    }

    /// <summary>Charges the whole seconds since the last update to the budget; the dropped fraction is not carried.</summary>
    internal static void UpdateTimeout(ref int timeout, ref long lastActionTimestamp)
    {
        long now = ClientEngine.GetCurrentMilliseconds();
        // A clock set back gives no time; a long wait ends the budget rather than wrapping it round.
        long elapsed = Math.Max(now - lastActionTimestamp, 0) / 1000;
        timeout = (int)Math.Max(timeout - elapsed, int.MinValue);
        lastActionTimestamp = now;
    }

    /// <summary>The file answer: any normal answer is success, reported after the client is restamped in the cache.</summary>
    private sealed class FileSendAnswer(SendFileInfo info, TCPClient client, long messageId) : IAnswerCallback
    {
        // The cache hears of the send's end before the game's callback: one that raises leaves it as a quiet one does.
        public void OnAnswer(Answer answer)
        {
            if (answer.IsException)
            {
                VQMControlCenter.Core.EndFileGateSend(info.endpoint!, client);
                info.callback!(0, answer.ResultCode());
                return;
            }
            VQMControlCenter.Core.ActiveFileGateClient(info.endpoint!, client);
            info.callback!(messageId, CoreErrors.ZORV_EC_OK);
        }

        public void OnException(Answer? answer, int errorCode)
        {
            VQMControlCenter.Core.EndFileGateSend(info.endpoint!, client);
            info.callback!(0, errorCode);
        }
    }
}
