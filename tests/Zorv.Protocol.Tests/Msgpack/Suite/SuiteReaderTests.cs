using System.Numerics;
using com.zorv.msgpack;

namespace Zorv.Protocol.Tests.Msgpack.Suite;

/// <summary>Every encoding that the public suite lists for a value reads back to that value.</summary>
public sealed class SuiteReaderTests
{
    // The kind a number comes back in, by its lead byte: the width and signedness of the wire form.
    private static readonly Dictionary<byte, Type> numberKinds = new()
    {
        [0xCA] = typeof(float),
        [0xCB] = typeof(double),
        [0xCC] = typeof(byte),
        [0xCD] = typeof(ushort),
        [0xCE] = typeof(uint),
        [0xCF] = typeof(ulong),
        [0xD0] = typeof(sbyte),
        [0xD1] = typeof(short),
        [0xD2] = typeof(int),
        [0xD3] = typeof(long),
    };

    public static TheoryData<string, string, string> Encodings()
    {
        TheoryData<string, string, string> data = [];
        foreach (SuiteCase suiteCase in SuiteData.All)
        {
            foreach (string encoding in suiteCase.Encodings)
                data.Add(suiteCase.File, suiteCase.Label, encoding);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Reads_every_listed_encoding_to_its_value(string file, string label, string encoding)
    {
        SuiteCase suiteCase = SuiteData.Find(file, label);
        ReaderException? exception = SuiteExceptions.ForReading(suiteCase, encoding);
        byte[] bytes = SuiteData.Bytes(encoding);
        byte[] wrapped = InMap(bytes);

        if (exception?.Outcome is Refused refused)
        {
            Exception alone = Assert.Throws(refused.Exception, () => MsgUnpacker.Unpack(bytes, 0, out _));
            Assert.Equal(refused.Message, alone.Message);
            Exception inPayload = Assert.Throws(refused.Exception, () => MsgUnpacker.Unpack(wrapped));
            Assert.Equal(refused.Message, inPayload.Message);
            return;
        }

        object? expected = exception?.Outcome is ReadsTo readsTo ? readsTo.Value : suiteCase.Value;
        object? value = MsgUnpacker.Unpack(bytes, 0, out int end);
        Assert.Equal(bytes.Length, end);
        PayloadAssert.Same(expected, value, numbersByValue: true);
        PayloadAssert.Same(expected, MsgUnpacker.Unpack(wrapped)["v"], numbersByValue: true);

        if (suiteCase.Value is BigInteger or double)
            Assert.IsType(KindOfNumber(bytes[0]), value);
    }

    [Fact]
    public void Every_reader_exception_names_a_listed_encoding()
    {
        foreach (ReaderException exception in SuiteExceptions.Reader)
        {
            SuiteCase suiteCase = SuiteData.Find(exception.File, exception.Value);
            Assert.True(exception.Encoding == "*" || suiteCase.Encodings.Contains(exception.Encoding), $"{exception} lists no such encoding");
        }
    }

    // Positive and negative fixints are int8; every other number names its kind in the lead byte.
    private static Type KindOfNumber(byte lead) =>
        lead <= 0x7F || lead >= 0xE0 ? typeof(sbyte) : numberKinds[lead];

    // 81 A1 76 <value>: the map "v" -> value, as a payload carries it.
    private static byte[] InMap(byte[] value) => [0x81, 0xA1, (byte)'v', .. value];
}
