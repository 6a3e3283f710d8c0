/*
 * Gives the library's typed reader and writer a fixed shape for the two payloads that
 * MsgpackPayloads builds. Text keys make each record a map rather than an array, and the
 * benchmark's Setup compares the written bytes with ours, so names, order and types here must
 * follow the payload.
 */
using MessagePack;

namespace Zorv.Bench.Msgpack;

// The payloads of the codec benchmark as typed records of the reference library, keyed by the same texts, so
// that its typed reader reads the very bytes the untyped readers read.

[MessagePackObject]
public sealed class TypedChatPush
{
    /// <summary>
    /// The payload's value, 80000071, fits an int; the neighbouring user ids exceed that range and
    /// need long.
    /// </summary>
    [Key("pid")] public int Pid { get; set; }
    [Key("from")] public long From { get; set; }
    [Key("to")] public long To { get; set; }
    [Key("mid")] public long Mid { get; set; }
    [Key("mtype")] public byte MType { get; set; }
    [Key("msg")] public TypedTranslation? Msg { get; set; }
    [Key("attrs")] public string? Attrs { get; set; }
    [Key("mtime")] public long MTime { get; set; }
}

/// <summary>
/// Nested under "msg" of a chat push; in a history row "msg" is plain text instead.
/// </summary>
[MessagePackObject]
public sealed class TypedTranslation
{
    [Key("source")] public string? Source { get; set; }
    [Key("target")] public string? Target { get; set; }
    [Key("sourceText")] public string? SourceText { get; set; }
    [Key("targetText")] public string? TargetText { get; set; }
}

[MessagePackObject]
public sealed class TypedHistoryAnswer
{
    [Key("num")] public int Num { get; set; }
    [Key("lastid")] public long LastId { get; set; }
    [Key("begin")] public long Begin { get; set; }
    [Key("end")] public long End { get; set; }
    /// <summary>
    /// One record per row, in the order of the payload's list.
    /// </summary>
    [Key("msgs")] public List<TypedHistoryMessage>? Msgs { get; set; }
}

[MessagePackObject]
public sealed class TypedHistoryMessage
{
    [Key("id")] public long Id { get; set; }
    [Key("from")] public long From { get; set; }
    [Key("mtype")] public byte MType { get; set; }
    [Key("mid")] public long Mid { get; set; }
    [Key("deleted")] public bool Deleted { get; set; }
    [Key("msg")] public string? Msg { get; set; }
    [Key("attrs")] public string? Attrs { get; set; }
    [Key("mtime")] public long MTime { get; set; }
}
