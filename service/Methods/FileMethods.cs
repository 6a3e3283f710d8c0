/*
 * Carries a file from one user to others in two steps, held together by a token. On the gate, a
 * user asks for a token for one send method and one target, and learns where the file gate
 * listens. On the file gate, where no login is needed, the send must repeat the same user, method
 * and target, because the token is checked against all three. Once every check has passed, the
 * bytes go to the file store and the message router gets a small JSON body holding the URL, which
 * a receiver hands to "getfile" for the bytes. Checks return null to let the call go on, or the
 * error answer to send back.
 */
using System.Security.Cryptography;
using System.Text;
using com.zorv.common;
using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>
/// "filetoken" on the gate, and on the file gate "sendfile", "sendgroupfile", "sendroomfile" (checked against the
/// token, the signature and the attributes, stored, then routed as a file message) and "getfile".
/// </summary>
internal static class FileMethods
{
    /// <summary>
    /// One table serves both gates: its keys are the accepted "cmd" values and the send methods
    /// registered on the file gate, so a new entry reaches both. Matching is by exact case.
    /// </summary>
    private static readonly Dictionary<string, (string IdKey, MessageKind Kind)> targets = new(StringComparer.Ordinal)
    {
        ["sendfile"] = ("to", MessageKind.P2P),
        ["sendgroupfile"] = ("gid", MessageKind.Group),
        ["sendroomfile"] = ("rid", MessageKind.Room),
    };

    public static void AddGate(MethodTable methods) => methods.Add("filetoken", FileToken);

    public static void AddFileGate(MethodTable methods)
    {
        foreach (string method in targets.Keys)
        {
            // The lambda keeps its own method name, since each pass of the loop has a fresh
            // variable; SendFile's lookup in the table therefore finds its entry.
            methods.Add(method, call => SendFile(call, method), needsLogin: false);
        }
        methods.Add("getfile", GetFile, needsLogin: false);
    }

    // Request: "cmd" text (a file method), then its id key ("to", "gid", "rid") int64.
    // Answer: "token" text, "endpoint" text (the file gate's host:port).
    private static Answer? FileToken(MethodCall call)
    {
        string cmd = call.Quest.WantString("cmd") ?? "";
        // A missing "cmd" that reads as null becomes "" and is refused here like an unknown one.
        if (!targets.TryGetValue(cmd, out var target))
        {
            return call.Error(ServiceErrors.INVALID_PARAMETER, "Unknown cmd.");
        }
        var user = call.User;
        // The command picks the key to read: "sendgroupfile" takes its target from "gid".
        long xid = call.Quest.WantLong(target.IdKey);
        // Refuses before a token is issued; SendFile asks again, as membership can change in
        // between.
        if (MayNotSend(call, target.Kind, user, xid) is { } refused)
        {
            return refused;
        }
        var settings = call.Service.Settings;
        string token = call.State.IssueFileToken(user, cmd, xid, settings.Clock.GetUtcNow(), TimeSpan.FromSeconds(settings.FileTokenSeconds));
        var answer = call.Ok("token", token);
        answer.Param("endpoint", call.Service.FileGateEndpoint);
        return answer;
    }

    // Request: the id key int64, "pid" int64, "from" int64, "token" text, "mtype" uint8, "mid" int64, "file" bytes,
    // "attrs" text: {"vqm":{...,"sign":md5(hex(md5(file)) ":" token),...},"custom":...}.
    // Answer: "mtime" int64. The receivers get the body {"url","size","surl"} with the attributes as sent.
    private static Answer? SendFile(MethodCall call, string method)
    {
        var quest = call.Quest;
        var (idKey, kind) = targets[method];
        long xid = quest.WantLong(idKey);
        // The sender is whoever the quest names, not a logged-in user, so nothing may rely on it
        // until the token check below has passed.
        var user = new UserKey(quest.WantLong("pid"), quest.WantLong("from"));
        string? token = quest.WantString("token");
        byte mtype = quest.WantByte("mtype");
        long mid = quest.WantLong("mid");
        var settings = call.Service.Settings;
        if (!call.State.CheckFileToken(token, user, method, xid, settings.Clock.GetUtcNow()))
        {
            return call.Error(ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN, "Invalid file token.");
        }
        // Both ends are allowed: 40 and 50 pass, 39 and 51 are refused.
        if (mtype is < MessageRouter.FIRST_FILE_TYPE or > MessageRouter.LAST_FILE_TYPE)
        {
            return call.Error(ServiceErrors.INVALID_FILE_MTYPE, "File messages have types 40 to 50.");
        }
        // An absent file, a value that is not bytes and an empty array all end here.
        if (quest.Want("file") is not byte[] { Length: > 0 } file)
        {
            return call.Error(ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN, "No file.");
        }
        string attrs = quest.WantString("attrs") ?? "";
        // Comes before the attributes are parsed and the file is hashed, so oversized input costs
        // neither. A file of exactly the limit passes.
        if (file.Length > settings.MaxFileBytes || attrs.Length > settings.MaxMessageBytes)
        {
            return call.Error(ServiceErrors.LARGE_FILE_OR_ATTRS, "File or attrs too large.");
        }
        if (CheckAttributes(call, attrs, file, token!, mtype) is { } badAttributes)
        {
            return badAttributes;
        }
        if (MayNotSend(call, kind, user, xid) is { } refused)
        {
            return refused;
        }
        // The token is used up only after the last check, so a refused send does not spend it, and
        // nothing is stored for one.
        call.State.UseFileToken(token!);
        string url = call.Service.Files.Store(file);
        // Only type 40 repeats the URL as "surl"; type 41, for example, gets "".
        string body = Json.ToString(new Dictionary<string, object?>
        {
            ["url"] = url,
            ["size"] = file.Length,
            ["surl"] = mtype == MessageRouter.FIRST_FILE_TYPE ? url : "",
        });
        var routed = call.Service.Router.Route(kind, user.Pid, user.Uid, xid, mid, mtype, body, attrs);
        return call.Ok("mtime", routed.MTime);
    }

    // Request: "url" text. Answer: "file" bytes.
    private static Answer? GetFile(MethodCall call) =>
        call.Service.Files.Get(call.Quest.WantString("url") ?? "") is { } file
            ? call.Ok("file", file)
            : call.Error(ServiceErrors.INVALID_PARAMETER, "No such file.");

    /// <summary>
    /// Null means the send may go on. A P2P target is not checked at all.
    /// </summary>
    private static Answer? MayNotSend(MethodCall call, MessageKind kind, UserKey user, long xid) => kind switch
    {
        MessageKind.Group when !call.State.IsGroupMember(user.Pid, xid, user.Uid) =>
            call.Error(ServiceErrors.NOT_GROUP_MEMBER, "Not a member of the group."),
        MessageKind.Room when !call.State.IsInRoom(user.Pid, xid, user.Uid) =>
            call.Error(ServiceErrors.NOT_IN_ROOM, "Not in the room."),
        _ => null,
    };

    /// <summary>
    /// Returns null when the attributes pass. The signature comes before the other fields, so their
    /// errors are reported only to a sender whose sign matches.
    /// </summary>
    private static Answer? CheckAttributes(MethodCall call, string attrs, byte[] file, string token, byte mtype)
    {
        Dictionary<string, object?> own;
        try
        {
            // A missing "vqm", a null one and one that is not an object all give the same refusal.
            if (Json.ParseObject(attrs).GetValueOrDefault("vqm") is not Dictionary<string, object?> vqm)
            {
                return call.Error(ServiceErrors.ATTRS_WITHOUT_SIGN_OR_EXT, "attrs without vqm.");
            }
            own = vqm;
        }
        catch (JsonException)
        {
            return call.Error(ServiceErrors.ATTRS_WITHOUT_SIGN_OR_EXT, "attrs is not a JSON object.");
        }
        if (own.GetValueOrDefault("sign") is not string sign)
        {
            return call.Error(ServiceErrors.ATTRS_WITHOUT_SIGN_OR_EXT, "attrs without sign.");
        }
        // The sign is worked out again from the received bytes and token, so a change to either
        // breaks the match. The comparison is of exact text: upper-case hexadecimal fails, and so
        // does a different length.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign), Encoding.ASCII.GetBytes(Sign(file, token))))
        {
            return call.Error(ServiceErrors.INVALID_FILE_OR_SIGN_OR_TOKEN, "Wrong sign.");
        }
        if (!IsTextOrAbsent(own, "filename") || !IsTextOrAbsent(own, "ext") || !IsTextOrAbsent(own, "type"))
        {
            return call.Error(ServiceErrors.INVALID_PARAMETER, "filename, ext and type are texts.");
        }
        // By now "type" is a text, null or absent, so the cast cannot hide a value of another
        // type.
        if (own.GetValueOrDefault("type") as string == "audiomsg")
        {
            if (mtype != 41)
            {
                return call.Error(ServiceErrors.INVALID_FILE_MTYPE, "Voice messages have type 41.");
            }
            // "codec" may be left out; "lang", "srate" and "duration" must be there.
            if (!IsTextOrAbsent(own, "codec") || own.GetValueOrDefault("lang") is not string
                || !IsInteger(own, "srate") || !IsInteger(own, "duration"))
            {
                return call.Error(ServiceErrors.INVALID_PARAMETER, "Voice attrs need codec, srate, lang and duration.");
            }
        }
        return null;
    }

    /// <summary>The signature a sender writes: md5(hex(md5(file)) ":" token), both in lower-case hexadecimal.</summary>
    internal static string Sign(byte[] file, string token)
    {
        // The inner digest enters the second hash as 32 hexadecimal characters, not as its 16 raw
        // bytes; a client must do the same.
        string digest = Convert.ToHexStringLower(MD5.HashData(file));
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(digest + ":" + token)));
    }

    /// <summary>
    /// A null value counts as absent.
    /// </summary>
    private static bool IsTextOrAbsent(Dictionary<string, object?> map, string key) =>
        !map.TryGetValue(key, out var value) || value is null or string;

    /// <summary>
    /// Goes by the parsed value's type, so an absent key, a null, a text or a double fails, even a
    /// double holding a whole number.
    /// </summary>
    private static bool IsInteger(Dictionary<string, object?> map, string key) =>
        map.GetValueOrDefault(key) is sbyte or byte or short or ushort or int or uint or long or ulong;
}
