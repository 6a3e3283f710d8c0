using System.Buffers;
using System.Collections;
using System.Runtime.CompilerServices;
using com.zorv.common;

namespace com.zorv.msgpack;

/// <summary>Encodes payload values as msgpack. Integers take their shortest form (values of 0 and
/// above the unsigned ones), texts are UTF-8, timestamps use extension type -1 with whole milliseconds.</summary>
public static partial class MsgPacker
{
    /// <summary>Deepest nesting of arrays and maps written; a deeper (or cyclic) value is refused.</summary>
    public const int MAX_DEPTH = MsgUnpacker.MAX_DEPTH;

    /// <summary>Writes one value of any supported kind. On an error the bytes written before it stay in the stream.</summary>
    public static void Pack(Stream stream, object? value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        PooledByteBuffer buffer = PooledByteBuffer.Acquire();
        try
        {
            PackValue(buffer, value, 0);
        }
        finally
        {
            try
            {
                stream.Write(buffer.WrittenSpan);
            }
            finally
            {
                PooledByteBuffer.Release(buffer);
            }
        }
    }

    /// <summary>Writes one value of any supported kind. On an error the bytes written before it stay in the writer.</summary>
    public static void Pack(IBufferWriter<byte> writer, object? value) =>
        Emit(writer, value, static (buffer, v) => PackValue(buffer, v, 0));

    /// <summary>The encoding of one value as a new array.</summary>
    public static byte[] ToBytes(object? value) =>
        PooledByteBuffer.WriteToArray(value, static (buffer, v) => PackValue(buffer, v, 0));

    public static void PackNull(IBufferWriter<byte> writer) => Emit(writer, 0, static (buffer, _) => buffer.WriteByte(0xC0));

    public static void PackBoolean(IBufferWriter<byte> writer, bool value) => Emit(writer, value, WriteBoolean);

    public static void PackInteger(IBufferWriter<byte> writer, long value) => Emit(writer, value, WriteInteger);

    public static void PackUInteger(IBufferWriter<byte> writer, ulong value) => Emit(writer, value, WriteUInteger);

    public static void PackFloat(IBufferWriter<byte> writer, float value) => Emit(writer, value, WriteFloat);

    public static void PackDouble(IBufferWriter<byte> writer, double value) => Emit(writer, value, WriteDouble);

    public static void PackDecimal(IBufferWriter<byte> writer, decimal value) =>
        Emit(writer, (double)value, WriteDouble);

    public static void PackString(IBufferWriter<byte> writer, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Emit(writer, value, WriteString);
    }

    public static void PackBinary(IBufferWriter<byte> writer, byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Emit(writer, value, static (buffer, v) => WriteBinary(buffer, v));
    }

    public static void PackTimestamp(IBufferWriter<byte> writer, DateTime value) => Emit(writer, value, WriteTimestamp);

    /// <summary>A map when the collection is a dictionary, an array otherwise.</summary>
    public static void PackIEnumerable(IBufferWriter<byte> writer, IEnumerable value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Emit(writer, value, static (buffer, v) => WriteEnumerable(buffer, v, 0));
    }

    public static void PackArray(IBufferWriter<byte> writer, IEnumerable value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Emit(writer, value, static (buffer, v) => WriteArray(buffer, v, 0));
    }

    public static void PackDictionary(IBufferWriter<byte> writer, IDictionary value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Emit(writer, value, static (buffer, v) => WriteDictionary(buffer, v, 0));
    }

    public static void PackTuple(IBufferWriter<byte> writer, ITuple value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Emit(writer, value, static (buffer, v) => WriteTuple(buffer, v, 0));
    }

    /// <summary>Runs an encoder straight into our own buffer, or through a spare one copied out at the end.</summary>
    private static void Emit<T>(IBufferWriter<byte> writer, T value, Action<PooledByteBuffer, T> encode)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (writer is PooledByteBuffer own)
        {
            encode(own, value);
            return;
        }
        PooledByteBuffer buffer = PooledByteBuffer.Acquire();
        try
        {
            encode(buffer, value);
        }
        finally
        {
            try
            {
                writer.Write(buffer.WrittenSpan);
            }
            finally
            {
                PooledByteBuffer.Release(buffer);
            }
        }
    }
}
