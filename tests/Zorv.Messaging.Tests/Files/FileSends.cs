/*
 * Puts the file and voice sends to a user, a group or a room behind one record, so that a test can
 * run any of them from three values. Run picks the form by Sync and brings both kinds of result to
 * an id and a code; RunAsync and RunSync pick the client method by target and voice. The
 * properties hold arguments that succeed by default, and a test overrides the one it is about.
 */
using com.zorv.vqm;

namespace Zorv.Messaging.Tests.Files;

public enum Target
{
    User,
    Group,
    Room,
}

/// <summary>One file send through any of the twelve forms, reduced to what came back.</summary>
internal sealed record FileSend(Target Target, bool Voice, bool Sync)
{
    /// <summary>
    /// Used as the user, group or room id alike; Names tells which key carries it.
    /// </summary>
    public const long XID = 4242;

    public static readonly byte[] content = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>
    /// Reaches the client in the file forms only; the voice forms pass Audio instead.
    /// </summary>
    public MessageType Type { get; init; } = MessageType.ImageFile;

    public byte[]? Content { get; init; } = content;

    public string Filename { get; init; } = "photo.final.jpg";

    public string Attrs { get; init; } = "";

    public int Timeout { get; init; } = 120;

    /// <summary>
    /// Takes Content as it is, so a test can build audio without data by setting it to null.
    /// </summary>
    public VQMAudioData Audio => new(Content, [], "amr-wb", "en", 2500, 40000, 16000);

    public (string IdKey, string Method) Names => Target switch
    {
        Target.User => ("to", "sendfile"),
        Target.Group => ("gid", "sendgroupfile"),
        _ => ("rid", "sendroomfile"),
    };

    /// <summary>The synchronous form's result, or the asynchronous form's first callback (which must be promised).</summary>
    public (long Id, int Code) Run(VQMClient client, Outcomes? outcomes = null)
    {
        if (Sync)
        {
            int code = RunSync(client, out long id);
            return (id, code);
        }
        // The synchronous branch has returned by now, so outcomes passed with Sync set stay empty.
        outcomes ??= new Outcomes();
        Assert.True(RunAsync(client, outcomes.Callback));
        return outcomes.First();
    }

    /// <summary>
    /// Returns false when the client refuses the send. Content may be null here on purpose, to test
    /// that refusal.
    /// </summary>
    public bool RunAsync(VQMClient client, MessageIdDelegate callback) => (Target, Voice) switch
    {
        (Target.User, false) => client.SendFile(callback, XID, Type, Content!, Filename, "", Attrs, Timeout),
        (Target.Group, false) => client.SendGroupFile(callback, XID, Type, Content!, Filename, "", Attrs, Timeout),
        (Target.Room, false) => client.SendRoomFile(callback, XID, Type, Content!, Filename, "", Attrs, Timeout),
        (Target.User, true) => client.SendFile(callback, XID, Audio, Attrs, Timeout),
        (Target.Group, true) => client.SendGroupFile(callback, XID, Audio, Attrs, Timeout),
        _ => client.SendRoomFile(callback, XID, Audio, Attrs, Timeout),
    };

    public int RunSync(VQMClient client, out long id)
    {
        switch (Target, Voice)
        {
            case (Target.User, false): return client.SendFile(out id, XID, Type, Content!, Filename, "", Attrs, Timeout);
            case (Target.Group, false): return client.SendGroupFile(out id, XID, Type, Content!, Filename, "", Attrs, Timeout);
            case (Target.Room, false): return client.SendRoomFile(out id, XID, Type, Content!, Filename, "", Attrs, Timeout);
            case (Target.User, true): return client.SendFile(out id, XID, Audio, Attrs, Timeout);
            case (Target.Group, true): return client.SendGroupFile(out id, XID, Audio, Attrs, Timeout);
            default: return client.SendRoomFile(out id, XID, Audio, Attrs, Timeout);
        }
    }

    public override string ToString() => Target + (Voice ? " voice" : " file") + (Sync ? " sync" : " async");
}
