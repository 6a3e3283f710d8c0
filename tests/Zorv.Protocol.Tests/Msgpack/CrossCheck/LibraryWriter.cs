using System.Buffers;
using System.Collections;
using MessagePack;

namespace Zorv.Protocol.Tests.Msgpack.CrossCheck;

/// <summary>
/// Writes a payload value with the library's own compact writer, which picks the shortest form of every
/// integer. (Its untyped serializer keeps the width of the value's type instead, so it cannot stand
/// for the shortest bytes.)
/// </summary>
internal static class LibraryWriter
{
    public static byte[] Write(object? value)
    {
        ArrayBufferWriter<byte> output = new();
        MessagePackWriter writer = new(output);
        WriteValue(ref writer, value);
        writer.Flush();
        return output.WrittenSpan.ToArray();
    }

    private static void WriteValue(ref MessagePackWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNil(); break;
            case bool b: writer.Write(b); break;
            case sbyte or short or int or long: writer.Write(Convert.ToInt64(value, null)); break;
            case byte or ushort or uint or ulong: writer.Write(Convert.ToUInt64(value, null)); break;
            case char c: writer.Write((ulong)c); break;
            case float f: writer.Write(f); break;
            case double d: writer.Write(d); break;
            case string s: writer.Write(s); break;
            case byte[] bytes: writer.Write(bytes); break;
            case DateTime time: writer.Write(time); break;
            case IDictionary map:
                writer.WriteMapHeader(map.Count);
                IDictionaryEnumerator entries = map.GetEnumerator();
                while (entries.MoveNext())
                {
                    WriteValue(ref writer, entries.Key);
                    WriteValue(ref writer, entries.Value);
                }
                break;
            case IList list:
                writer.WriteArrayHeader(list.Count);
                foreach (object? item in list)
                    WriteValue(ref writer, item);
                break;
            default:
                throw new ArgumentException("No msgpack form for " + value.GetType().FullName, nameof(value));
        }
    }
}
