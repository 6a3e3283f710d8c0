namespace Zorv.Bench.Msgpack;

/// <summary>The payloads of the codec benchmark, as the receiver decodes them and a sender fills them.</summary>
internal static class MsgpackPayloads
{
    /// <summary>A chat push: 8 keys, the chat text with its translation as a nested map; about 160 bytes.</summary>
    public static Dictionary<object, object?> ChatPush() => new()
    {
        ["pid"] = 80000071,
        ["from"] = 100200300400L,
        ["to"] = 500600700800L,
        ["mid"] = 1735300000123456001L,
        ["mtype"] = (byte)30,
        ["msg"] = new Dictionary<object, object?>
        {
            ["source"] = "en",
            ["target"] = "de",
            ["sourceText"] = "Meet at the gate",
            ["targetText"] = "Am Tor treffen",
        },
        ["attrs"] = "{}",
        ["mtime"] = 1735300000123L,
    };

    /// <summary>A history answer: the cursor keys and 200 message maps of 8 keys each; about 32 KB.</summary>
    public static Dictionary<object, object?> HistoryAnswer()
    {
        List<object?> messages = new(200);
        for (int i = 0; i < 200; i++)
        {
            messages.Add(new Dictionary<object, object?>
            {
                ["id"] = 7300000000L + i,
                ["from"] = 100200300400L + i % 7,
                ["mtype"] = (byte)30,
                ["mid"] = 1735300000123456001L + i * 1013L,
                ["deleted"] = false,
                ["msg"] = "History line " + i + ": the caravan leaves the harbour at dawn, bring torches.",
                ["attrs"] = i % 3 == 0 ? "{\"lvl\":12,\"guild\":\"North\"}" : "",
                ["mtime"] = 1735300000123L + i * 61000L,
            });
        }
        return new Dictionary<object, object?>
        {
            ["num"] = 200,
            ["lastid"] = 7300000199L,
            ["begin"] = 1735300000123L,
            ["end"] = 1735312139123L,
            ["msgs"] = messages,
        };
    }
}
