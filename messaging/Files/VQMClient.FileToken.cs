using com.zorv.proto;
using CoreErrors = com.zorv.ErrorCode;

namespace com.zorv.vqm;

// The first step of a file send: the gate hands out a token for one send and the file gate that takes it.
// Request "filetoken": "cmd" text (the file quest's method), then the target's id key int64.
// Answer: "token" text, "endpoint" text ("host:port"), both required.
public partial class VQMClient
{
    /// <summary>What a target kind names: the token's "cmd" and the file quest's method, its id key, and the file quest.</summary>
    private sealed record FileTarget(string Method, string IdKey, ServiceOperation<MessageIdDelegate, long> Operation);

    private static readonly FileTarget[] fileTargets =
    [
        new("sendfile", "to", ServiceOperation.Send("sendfile")),
        new("sendgroupfile", "gid", ServiceOperation.Send("sendgroupfile")),
        new("sendroomfile", "rid", ServiceOperation.Send("sendroomfile")),
    ];

    private static readonly ServiceOperation<Action<string, string, int>, (string, string)> fileTokenOperation =
        ServiceOperation.Of<string, string>("filetoken", ReadFileToken, ("", ""));

    private static FileTarget TargetOf(FileTokenType tokenType) => fileTargets[(int)tokenType];

    /// <summary>
    /// Asks the gate for a token; the callback receives (token, endpoint, 0) or ("", "", code) once. False: no
    /// gate, or the quest was refused, and the callback is not called.
    /// </summary>
    private bool FileToken(Action<string, string, int> callback, FileTokenType tokenType, long xid, int timeout = 0)
    {
        var gate = GetCoreClient();
        if (gate == null)
        {
            return false;
        }
        var call = new ServiceCall<Action<string, string, int>, (string, string)>(fileTokenOperation, callback, fileTokenOperation.Empty);
        return gate.SendQuest(FileTokenQuest(tokenType, xid), call, timeout);
    }

    private int FileToken(out string token, out string endpoint, FileTokenType tokenType, long xid, int timeout = 0)
    {
        int code = RunSync(fileTokenOperation, FileTokenQuest(tokenType, xid), out var results, timeout);
        (token, endpoint) = code == CoreErrors.ZORV_EC_OK ? results : fileTokenOperation.Empty;
        return code;
    }

    private static Quest FileTokenQuest(FileTokenType tokenType, long xid)
    {
        var target = TargetOf(tokenType);
        return fileTokenOperation.NewQuest().Key("cmd", target.Method).Key(target.IdKey, xid);
    }

    // A nil token is as unreadable as a missing one (20009): it cannot sign the file. A nil endpoint is one the
    // transport cannot take, as an empty one is: the send ends with 20012 when it would connect.
    private static void ReadFileToken(Answer answer, ref (string Token, string Endpoint) results)
    {
        results.Token = answer.WantString("token") ?? throw new InvalidCastException("\"token\" is nil.");
        results.Endpoint = answer.WantString("endpoint") ?? "";
    }
}
