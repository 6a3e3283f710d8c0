namespace Zorv.Bench.Msgpack;

/// <summary>The payloads of the codec benchmark, as the receiver decodes them and a sender fills them.</summary>
internal static class MsgpackPayloads
{
    /// <summary>A chat push: 8 keys, the chat text with its translation as a nested map; about 160 bytes.
    /// A key prefix makes every key one the decoder has not met (same shape, a few bytes longer).</summary>
    public static Dictionary<object, object?> ChatPush(string prefix = "")
    {
        Dictionary<object, object?> push = new()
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
        return prefix.Length == 0 ? push : Prefixed(push, prefix);
    }

    /// <summary>A history answer: the cursor keys and message maps of 8 keys each (200: about 32 KB).</summary>
    public static Dictionary<object, object?> HistoryAnswer(string prefix = "", int rows = 200)
    {
        List<object?> messages = new(rows);
        for (int i = 0; i < rows; i++)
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
        Dictionary<object, object?> answer = new()
        {
            ["num"] = rows,
            ["lastid"] = 7300000000L + rows - 1,
            ["begin"] = 1735300000123L,
            ["end"] = 1735300000123L + (rows - 1) * 61000L,
            ["msgs"] = messages,
        };
        return prefix.Length == 0 ? answer : Prefixed(answer, prefix);
    }

    // Every map of the history gets its own prefix (prefix and a number), so no key repeats anywhere.
    private static Dictionary<object, object?> Prefixed(Dictionary<object, object?> map, string prefix)
    {
        int next = 0;
        return (Dictionary<object, object?>)Rename(map, prefix, ref next)!;
    }

    private static object? Rename(object? value, string prefix, ref int next)
    {
        switch (value)
        {
            case Dictionary<object, object?> map:
                string own = prefix + "." + next++ + ".";
                Dictionary<object, object?> renamed = new(map.Count);
                foreach (KeyValuePair<object, object?> entry in map)
                    renamed.Add(own + entry.Key, Rename(entry.Value, prefix, ref next));
                return renamed;
            case List<object?> list:
                List<object?> items = new(list.Count);
                foreach (object? item in list)
                    items.Add(Rename(item, prefix, ref next));
                return items;
            default:
                return value;
        }
    }
}
