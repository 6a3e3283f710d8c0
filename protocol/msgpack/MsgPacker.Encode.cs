/*
 * Turns a value into msgpack bytes appended to a pooled buffer. PackValue picks a writer by the
 * value's runtime type; general containers write a header and call PackValue again for their
 * members with a higher depth, while collections of long, int or byte hand each element to a
 * number writer directly. Multi-byte writers ask the buffer for a span that fits their widest
 * form, fill it, then advance by the bytes used, so nothing counts as written before Advance.
 * Headers precede members, so a count must be known before the first member is written.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;
using com.zorv.common;

namespace com.zorv.msgpack;

public static partial class MsgPacker
{
    /// <summary>
    /// DateTime ticks (100 ns units) at 1970-01-01. Subtracting them gives ticks since the Unix
    /// epoch, negative for earlier dates.
    /// </summary>
    private const long UNIX_EPOCH_TICKS = 621355968000000000L;

    /// <summary>
    /// The depth is the number of containers already around the value: 0 at the top, one more for
    /// each array or map entered.
    /// </summary>
    internal static void PackValue(PooledByteBuffer buffer, object? value, int depth)
    {
        // The first matching case wins, so order matters: a string is also a sequence and would
        // become an array of characters if IEnumerable came earlier, and byte[] must be met before
        // ICollection<byte> to be written as bin.
        switch (value)
        {
            case null: buffer.WriteByte(0xC0); break;
            case string text: WriteString(buffer, text); break;
            case int i: WriteInteger(buffer, i); break;
            case long l: WriteInteger(buffer, l); break;
            case bool b: WriteBoolean(buffer, b); break;
            case Dictionary<object, object?> map: WritePayloadMap(buffer, map, depth); break;
            case byte u8: WriteUInteger(buffer, u8); break;
            case sbyte i8: WriteInteger(buffer, i8); break;
            case short i16: WriteInteger(buffer, i16); break;
            case ushort u16: WriteUInteger(buffer, u16); break;
            case uint u32: WriteUInteger(buffer, u32); break;
            case ulong u64: WriteUInteger(buffer, u64); break;
            // Written as the number of its UTF-16 unit, not as text: 'A' becomes 41, which reads
            // back as 65.
            case char c: WriteUInteger(buffer, c); break;
            case double f64: WriteDouble(buffer, f64); break;
            case float f32: WriteFloat(buffer, f32); break;
            // The conversion keeps only the precision of a double, so a decimal with more digits
            // is rounded.
            case decimal d: WriteDouble(buffer, (double)d); break;
            case byte[] bytes: WriteBinary(buffer, bytes); break;
            case DateTime time: WriteTimestamp(buffer, time); break;
            case List<object?> list: WritePayloadList(buffer, list, depth); break;
            case ITuple tuple: WriteTuple(buffer, tuple, depth); break;
            // The element kinds of request lists and sets, written without boxing each element.
            case ICollection<long> longs: WriteCollection(buffer, longs, depth, WriteInteger); break;
            // The lambda widens the int to long; WriteInteger itself cannot serve as an Action
            // over int, because delegate variance does not cover value types.
            case ICollection<int> ints: WriteCollection(buffer, ints, depth, static (b, v) => WriteInteger(b, v)); break;
            // A list or set of bytes becomes an array of numbers, unlike byte[], which was taken
            // by the bin case above.
            case ICollection<byte> bytes: WriteCollection(buffer, bytes, depth, static (b, v) => WriteUInteger(b, v)); break;
            case IEnumerable sequence: WriteEnumerable(buffer, sequence, depth); break;
            default: throw UnsupportedTypeException.Create(value);
        }
    }

    private static void WriteBoolean(PooledByteBuffer buffer, bool value) => buffer.WriteByte(value ? (byte)0xC3 : (byte)0xC2);

    /// <summary>
    /// Takes the narrowest form that holds the value: -32 gives E0, -33 gives D0 DF, -129 gives D1
    /// FF 7F. Values of 0 and above go to the unsigned forms.
    /// </summary>
    private static void WriteInteger(PooledByteBuffer buffer, long value)
    {
        if (value >= 0)
        {
            WriteUInteger(buffer, (ulong)value);
            return;
        }
        Span<byte> span = buffer.GetSpan(9);
        int written;
        if (value >= -32)
        {
            // The low byte of -32 to -1 is E0 to FF, which is exactly the negative fixint range,
            // so the value is its own lead byte.
            span[0] = (byte)value;
            written = 1;
        }
        else if (value >= sbyte.MinValue)
        {
            span[0] = 0xD0;
            span[1] = (byte)value;
            written = 2;
        }
        else if (value >= short.MinValue)
        {
            span[0] = 0xD1;
            BinaryPrimitives.WriteInt16BigEndian(span[1..], (short)value);
            written = 3;
        }
        else if (value >= int.MinValue)
        {
            span[0] = 0xD2;
            BinaryPrimitives.WriteInt32BigEndian(span[1..], (int)value);
            written = 5;
        }
        else
        {
            span[0] = 0xD3;
            BinaryPrimitives.WriteInt64BigEndian(span[1..], value);
            written = 9;
        }
        buffer.Advance(written);
    }

    /// <summary>
    /// Values up to 127 are their own lead byte. Only this short path is inlined into callers; the
    /// wider forms stay in a separate method.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteUInteger(PooledByteBuffer buffer, ulong value)
    {
        if (value < 128)
        {
            buffer.WriteByte((byte)value);
            return;
        }
        WriteWideUInteger(buffer, value);
    }

    /// <summary>
    /// Expects 128 or more, since a smaller value would take two bytes instead of one. 200 gives CC
    /// C8, 256 gives CD 01 00, 65536 gives CE 00 01 00 00.
    /// </summary>
    private static void WriteWideUInteger(PooledByteBuffer buffer, ulong value)
    {
        Span<byte> span = buffer.GetSpan(9);
        int written;
        if (value <= byte.MaxValue)
        {
            span[0] = 0xCC;
            span[1] = (byte)value;
            written = 2;
        }
        else if (value <= ushort.MaxValue)
        {
            span[0] = 0xCD;
            BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)value);
            written = 3;
        }
        else if (value <= uint.MaxValue)
        {
            span[0] = 0xCE;
            BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)value);
            written = 5;
        }
        else
        {
            span[0] = 0xCF;
            BinaryPrimitives.WriteUInt64BigEndian(span[1..], value);
            written = 9;
        }
        buffer.Advance(written);
    }

    /// <summary>
    /// Stays single precision instead of widening to double, so MsgReader returns a float again.
    /// </summary>
    private static void WriteFloat(PooledByteBuffer buffer, float value)
    {
        Span<byte> span = buffer.GetSpan(5);
        span[0] = 0xCA;
        BinaryPrimitives.WriteSingleBigEndian(span[1..], value);
        buffer.Advance(5);
    }

    private static void WriteDouble(PooledByteBuffer buffer, double value)
    {
        Span<byte> span = buffer.GetSpan(9);
        span[0] = 0xCB;
        BinaryPrimitives.WriteDoubleBigEndian(span[1..], value);
        buffer.Advance(9);
    }

    // str: A0|n (n < 32), D9 n8, DA n16, DB n32, then the UTF-8 bytes.
    private static void WriteString(PooledByteBuffer buffer, string value)
    {
        // Up to 10 UTF-16 units never need more than 30 bytes: encode behind a one-byte header at once.
        if (value.Length <= 10)
        {
            Span<byte> small = buffer.GetSpan(1 + value.Length * 3);
            // The text is encoded at index 1 before its byte count is known; the header is filled
            // in afterwards. At most 30 bytes fit the five length bits, and an empty text leaves
            // just A0.
            int n = Encoding.UTF8.GetBytes(value, small[1..]);
            small[0] = (byte)(0xA0 | n);
            buffer.Advance(1 + n);
            return;
        }
        // A longer text is measured first, because the header's size decides where the text
        // starts: 31 bytes need a one-byte header, 32 bytes need D9 20.
        int count = Encoding.UTF8.GetByteCount(value);
        Span<byte> span = buffer.GetSpan(5 + count);
        int header = 1;
        if (count < 32)
        {
            span[0] = (byte)(0xA0 | count);
        }
        else
        {
            header = WriteLength(span, 0xD9, count);
        }
        Encoding.UTF8.GetBytes(value, span[header..]);
        buffer.Advance(header + count);
    }

    // bin: C4 n8 (also for n = 0), C5 n16, C6 n32, then the bytes.
    private static void WriteBinary(PooledByteBuffer buffer, ReadOnlySpan<byte> value)
    {
        int count = value.Length;
        // Five bytes is the largest header; Advance later commits only the part in use.
        Span<byte> span = buffer.GetSpan(5 + count);
        int header = WriteLength(span, 0xC4, count);
        value.CopyTo(span[header..]);
        buffer.Advance(header + count);
    }

    // The three sized forms of str and bin: code8 n8, code8 + 1 n16, code8 + 2 n32 (big-endian); returns the header's bytes.
    private static int WriteLength(Span<byte> span, byte code8, int count)
    {
        if (count <= byte.MaxValue)
        {
            span[0] = code8;
            span[1] = (byte)count;
            return 2;
        }
        if (count <= ushort.MaxValue)
        {
            // The codes of the three forms are consecutive: a count of 300 gives DA 01 2C for str
            // and C5 01 2C for bin.
            span[0] = (byte)(code8 + 1);
            BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)count);
            return 3;
        }
        span[0] = (byte)(code8 + 2);
        BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)count);
        return 5;
    }

    // Timestamp extension, type -1: D6 FF s32 | D7 FF (ns30 << 34 | s34) | C7 0C FF ns32 s64.
    private static void WriteTimestamp(PooledByteBuffer buffer, DateTime value)
    {
        // Only local times are shifted; a time of unspecified kind is taken as if it were UTC.
        if (value.Kind == DateTimeKind.Local)
            value = value.ToUniversalTime();
        // Division truncates toward zero, so a time before 1970 with a partial millisecond is
        // stepped down to round toward the past. One tick before the epoch gives 0 remainder -1,
        // hence -1 millisecond.
        long milliseconds = Math.DivRem(value.Ticks - UNIX_EPOCH_TICKS, TimeSpan.TicksPerMillisecond, out long subTicks);
        if (subTicks < 0)
            milliseconds--;
        long seconds = Math.DivRem(milliseconds, 1000, out long subMilliseconds);
        // The format wants nanoseconds that count forward from the second, so a negative remainder
        // borrows one: -1 millisecond becomes second -1 plus 999 milliseconds.
        if (subMilliseconds < 0)
        {
            seconds--;
            subMilliseconds += 1000;
        }
        // At most 999000000, which fits the 30 bits of the 64-bit form.
        uint nanoseconds = (uint)subMilliseconds * 1000000;

        Span<byte> span = buffer.GetSpan(15);
        // The cast turns negative seconds into a huge number, so times before 1970 fail this test
        // and the next and take the 96-bit form, whose seconds are signed.
        if ((ulong)seconds <= uint.MaxValue && nanoseconds == 0)
        {
            span[0] = 0xD6;
            span[1] = 0xFF;
            BinaryPrimitives.WriteUInt32BigEndian(span[2..], (uint)seconds);
            buffer.Advance(6);
        }
        else if ((ulong)seconds < 1UL << 34)
        {
            span[0] = 0xD7;
            span[1] = 0xFF;
            // Seconds fill the low 34 bits and nanoseconds the rest; MsgReader.ReadTimestamp64
            // splits them with the same mask and shift.
            BinaryPrimitives.WriteUInt64BigEndian(span[2..], ((ulong)nanoseconds << 34) | (ulong)seconds);
            buffer.Advance(10);
        }
        else
        {
            span[0] = 0xC7;
            // The length covers the 4 bytes of nanoseconds and 8 of seconds, not the type byte.
            // MsgReader.ReadExt8 accepts no other length.
            span[1] = 12;
            span[2] = 0xFF;
            BinaryPrimitives.WriteUInt32BigEndian(span[3..], nanoseconds);
            BinaryPrimitives.WriteInt64BigEndian(span[7..], seconds);
            buffer.Advance(15);
        }
    }

    // array: 90|n (n < 16), DC n16, DD n32. map: 80|n, DE n16, DF n32.
    private static void WriteContainerHeader(PooledByteBuffer buffer, int count, byte fix, byte wide16)
    {
        Span<byte> span = buffer.GetSpan(5);
        if (count < 16)
        {
            span[0] = (byte)(fix | count);
            buffer.Advance(1);
        }
        else if (count <= ushort.MaxValue)
        {
            span[0] = wide16;
            BinaryPrimitives.WriteUInt16BigEndian(span[1..], (ushort)count);
            buffer.Advance(3);
        }
        else
        {
            // The 32-bit code directly follows the 16-bit one for arrays and maps alike. An array
            // of 20 gives DC 00 14.
            span[0] = (byte)(wide16 + 1);
            BinaryPrimitives.WriteUInt32BigEndian(span[1..], (uint)count);
            buffer.Advance(5);
        }
    }

    private static void WriteArrayHeader(PooledByteBuffer buffer, int count) => WriteContainerHeader(buffer, count, 0x90, 0xDC);

    /// <summary>
    /// The count is of pairs, not of keys plus values: three entries give 83 and then six values.
    /// </summary>
    private static void WriteMapHeader(PooledByteBuffer buffer, int count) => WriteContainerHeader(buffer, count, 0x80, 0xDE);

    /// <summary>
    /// Containers call this before writing their header, so a refused one leaves no header behind.
    /// Exactly MAX_DEPTH nested containers pass, the bound MsgReader.EnterContainer also applies,
    /// and a list that contains itself ends in this exception instead of endless recursion.
    /// </summary>
    private static int Deeper(int depth)
    {
        if (depth >= MAX_DEPTH)
            throw new InvalidDataException("MsgPack value nests deeper than " + MAX_DEPTH + " levels.");
        return depth + 1;
    }

    private static void WritePayloadMap(PooledByteBuffer buffer, Dictionary<object, object?> map, int depth)
    {
        depth = Deeper(depth);
        WriteMapHeader(buffer, map.Count);
        foreach (KeyValuePair<object, object?> entry in map)
        {
            // Keys go through the same dispatch as values, so numbers and other supported kinds
            // work as keys too.
            PackValue(buffer, entry.Key, depth);
            PackValue(buffer, entry.Value, depth);
        }
    }

    private static void WritePayloadList(PooledByteBuffer buffer, List<object?> list, int depth)
    {
        depth = Deeper(depth);
        WriteArrayHeader(buffer, list.Count);
        // The list's enumerator throws if the list changes between steps, so the announced count
        // holds without a check afterwards.
        foreach (object? item in list)
            PackValue(buffer, item, depth);
    }

    /// <summary>
    /// A tuple is an array of its elements in order: (1, "a") gives 92 01 A1 61.
    /// </summary>
    private static void WriteTuple(PooledByteBuffer buffer, ITuple tuple, int depth)
    {
        depth = Deeper(depth);
        WriteArrayHeader(buffer, tuple.Length);
        for (int i = 0; i < tuple.Length; i++)
            PackValue(buffer, tuple[i], depth);
    }

    private static void WriteEnumerable(PooledByteBuffer buffer, IEnumerable sequence, int depth)
    {
        // Dictionaries are sequences too, so they must be recognised first or their entries would
        // be written as array items. Only the non-generic IDictionary counts as a map here.
        if (sequence is IDictionary map)
            WriteDictionary(buffer, map, depth);
        else
            WriteArray(buffer, sequence, depth);
    }

    private static void WriteDictionary(PooledByteBuffer buffer, IDictionary map, int depth)
    {
        depth = Deeper(depth);
        int count = map.Count;
        WriteMapHeader(buffer, count);
        int written = 0;
        // This enumerator exposes key and value directly, but its interface is not disposable,
        // hence the explicit disposal in the finally block.
        IDictionaryEnumerator entries = map.GetEnumerator();
        try
        {
            while (entries.MoveNext())
            {
                PackValue(buffer, entries.Key, depth);
                PackValue(buffer, entries.Value, depth);
                written++;
            }
        }
        finally
        {
            (entries as IDisposable)?.Dispose();
        }
        CheckCount(count, written);
    }

    private static void WriteArray(PooledByteBuffer buffer, IEnumerable sequence, int depth)
    {
        depth = Deeper(depth);
        // The count is taken from the collection if possible. IReadOnlyCollection<object?> also
        // matches collections of reference types such as HashSet<string>, but variance excludes
        // value types, so a HashSet<double> is counted by walking it.
        int count = sequence switch
        {
            ICollection collection => collection.Count,
            IReadOnlyCollection<object?> collection => collection.Count,
            _ => CountItems(sequence),
        };
        WriteArrayHeader(buffer, count);
        int written = 0;
        foreach (object? item in sequence)
        {
            PackValue(buffer, item, depth);
            written++;
        }
        CheckCount(count, written);
    }

    private static void WriteCollection<T>(PooledByteBuffer buffer, ICollection<T> items, int depth, Action<PooledByteBuffer, T> write)
    {
        // Called only for its depth check; the elements are plain numbers, so no deeper level is
        // passed on.
        Deeper(depth);
        int count = items.Count;
        WriteArrayHeader(buffer, count);
        int written = 0;
        foreach (T item in items)
        {
            write(buffer, item);
            written++;
        }
        CheckCount(count, written);
    }

    /// <summary>
    /// Walks the whole sequence, and WriteArray then walks it again to write it, so it must be
    /// finite and yield the same number of items both times.
    /// </summary>
    private static int CountItems(IEnumerable sequence)
    {
        int count = 0;
        foreach (object? _ in sequence)
            count++;
        return count;
    }

    // The header already announced the count; a collection that changed meanwhile would corrupt the stream.
    private static void CheckCount(int announced, int written)
    {
        // Runs after the members are written, so the mismatched bytes are already in the buffer
        // when this throws.
        if (announced != written)
            throw new InvalidOperationException("Collection changed while it was written.");
    }
}
