using System.Globalization;
using com.zorv.msgpack;

namespace Zorv.Protocol.Tests.Msgpack;

public class DecodedKeyTests
{
    // Every length the short-key paths tell apart: their word reads overlap differently below 4, 8,
    // 16 and 24 bytes, and texts past 32 characters hash another way.
    public static TheoryData<int> Lengths => new(Enumerable.Range(0, 42));

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Finds_each_key_of_a_decoded_map_by_an_equal_text(int length)
    {
        // A key, its twins that differ from it in one byte each, and one that is not ASCII.
        string key = new('k', length);
        List<string> keys = [key];
        for (int i = 0; i < length; i++)
            keys.Add(string.Concat(key.AsSpan(0, i), "x", key.AsSpan(i + 1)));
        if (length > 0)
            keys.Add("\u00E9" + key[1..]);
        Dictionary<object, object?> sent = [];
        for (int i = 0; i < keys.Count; i++)
            sent.Add(keys[i], i.ToString(CultureInfo.InvariantCulture));
        byte[] bytes = MsgPacker.ToBytes(sent);

        // The first decode meets the keys, the second keeps them, the third finds them kept.
        for (int round = 0; round < 3; round++)
        {
            Dictionary<object, object?> map = MsgUnpacker.Unpack(bytes);
            Assert.Equal(keys, map.Keys.Cast<string>());
            for (int i = 0; i < keys.Count; i++)
                Assert.Equal(i.ToString(CultureInfo.InvariantCulture), map[new string(keys[i].AsSpan())]);
        }
    }
}
