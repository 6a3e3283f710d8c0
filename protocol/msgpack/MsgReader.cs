using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace com.zorv.msgpack;

/// <summary>One decode: a cursor over bytes that are never read at or past their end.</summary>
internal ref struct MsgReader
{
    public const string INCOMPLETE = "Incomplete msgPack binary data.";
    public const string NOT_DICTIONARY = "MsgPack binary is not dictionary.";
    public const string PARALLEL_ROOTS = "MsgPack binary has parallel roots.";
    public const string EMPTY = "MsgPack binary is empty.";
    public const string TOO_DEEP = "MsgPack binary nests deeper than 512 levels.";

    private const long UNIX_EPOCH_TICKS = 621355968000000000L;
    private const long MIN_SECONDS = -62135596800L; // 0001-01-01T00:00:00Z
    private const long MAX_SECONDS = 253402300799L; // 9999-12-31T23:59:59Z

    private readonly ReadOnlySpan<byte> data;
    private int position;
    // Set once the top-level value is there: a second container at the top fails at its header.
    private bool rootTaken;
    // Members reserved ahead, over all containers of this decode. Each member takes at least one
    // byte, so real data never needs more than the input's length; nested headers that all announce
    // the rest of the input cannot make the reservations outgrow it.
    private long reserveBudget;
    private readonly KeyComparer keys;

    public MsgReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        reserveBudget = data.Length;
        keys = KeyComparer.OfThread;
    }

    public readonly int Position => position;

    public Dictionary<object, object?> ReadRootMap()
    {
        object? root = null;
        while (position < data.Length)
        {
            object? value = ReadValue(0);
            if (rootTaken)
                throw new InvalidDataException(PARALLEL_ROOTS);
            rootTaken = true;
            root = value;
        }
        return root as Dictionary<object, object?> ?? throw new InvalidDataException(NOT_DICTIONARY);
    }

    // Lead byte: 00-7F positive fixint, 80-8F fixmap, 90-9F fixarray, A0-BF fixstr, C0-DF the typed
    // formats (their lengths, counts and numbers follow big-endian), E0-FF negative fixint.
    public object? ReadValue(int depth)
    {
        byte lead = ReadByte();
        if (lead <= 0x7F || lead >= 0xE0)
            return Boxes.Int8((sbyte)lead);
        if (lead <= 0x8F)
            return ReadMap((uint)lead & 0x0F, depth);
        if (lead <= 0x9F)
            return ReadArray((uint)lead & 0x0F, depth);
        if (lead <= 0xBF)
            return ReadString((uint)lead & 0x1F);
        return lead switch
        {
            0xC0 => null,
            // Not a msgpack format; taken as the negative fixint of its bit pattern.
            0xC1 => Boxes.Int8(-63),
            0xC2 => Boxes.False,
            0xC3 => Boxes.True,
            0xC4 => ReadBinary(ReadByte()),
            0xC5 => ReadBinary(BinaryPrimitives.ReadUInt16BigEndian(Take(2))),
            0xC6 => ReadBinary(BinaryPrimitives.ReadUInt32BigEndian(Take(4))),
            0xC7 => ReadExt8(),
            0xC8 => throw ReadExtWide(2, "Unsupported msgPack ext16 format. type "),
            0xC9 => throw ReadExtWide(4, "Unsupported msgPack ext32 format. type "),
            0xCA => BinaryPrimitives.ReadSingleBigEndian(Take(4)),
            0xCB => BinaryPrimitives.ReadDoubleBigEndian(Take(8)),
            0xCC => Boxes.UInt8(ReadByte()),
            0xCD => BinaryPrimitives.ReadUInt16BigEndian(Take(2)),
            0xCE => BinaryPrimitives.ReadUInt32BigEndian(Take(4)),
            0xCF => BinaryPrimitives.ReadUInt64BigEndian(Take(8)),
            0xD0 => Boxes.Int8((sbyte)ReadByte()),
            0xD1 => BinaryPrimitives.ReadInt16BigEndian(Take(2)),
            0xD2 => BinaryPrimitives.ReadInt32BigEndian(Take(4)),
            0xD3 => BinaryPrimitives.ReadInt64BigEndian(Take(8)),
            0xD4 => throw UnsupportedFixExt(1, ReadByte()),
            0xD5 => throw UnsupportedFixExt(2, ReadByte()),
            0xD6 => ReadTimestamp32(),
            0xD7 => ReadTimestamp64(),
            0xD8 => throw UnsupportedFixExt(16, ReadByte()),
            0xD9 => ReadString(ReadByte()),
            0xDA => ReadString(BinaryPrimitives.ReadUInt16BigEndian(Take(2))),
            0xDB => ReadString(BinaryPrimitives.ReadUInt32BigEndian(Take(4))),
            0xDC => ReadArray(BinaryPrimitives.ReadUInt16BigEndian(Take(2)), depth),
            0xDD => ReadArray(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), depth),
            0xDE => ReadMap(BinaryPrimitives.ReadUInt16BigEndian(Take(2)), depth),
            _ => ReadMap(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), depth), // 0xDF
        };
    }

    private readonly int Remaining => data.Length - position;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private byte ReadByte()
    {
        if ((uint)position >= (uint)data.Length)
            throw new InvalidDataException(INCOMPLETE);
        return data[position++];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> Take(uint count)
    {
        if (count > (uint)Remaining)
            throw new InvalidDataException(INCOMPLETE);
        ReadOnlySpan<byte> bytes = data.Slice(position, (int)count);
        position += (int)count;
        return bytes;
    }

    // A container is placed as soon as its header is read, then its members are decoded one by one:
    // a count beyond the rest of the input fails where the bytes run out, after any error in the
    // members that are there.
    private void EnterContainer(int depth)
    {
        if (depth == 0 && rootTaken)
            throw new InvalidDataException(PARALLEL_ROOTS);
        if (depth >= MsgUnpacker.MAX_DEPTH)
            throw new InvalidDataException(TOO_DEEP);
    }

    // Each member takes at least one byte, so no more are reserved than the rest of the input holds.
    private int Reserve(uint count, int bytesPerMember)
    {
        int reserve = (int)Math.Min(count, Math.Min(Remaining, reserveBudget) / bytesPerMember);
        reserveBudget -= (long)reserve * bytesPerMember;
        return reserve;
    }

    private List<object?> ReadArray(uint count, int depth)
    {
        EnterContainer(depth);
        List<object?> list = new(Reserve(count, 1));
        for (uint i = 0; i < count; i++)
            list.Add(ReadValue(depth + 1));
        return list;
    }

    private Dictionary<object, object?> ReadMap(uint count, int depth)
    {
        EnterContainer(depth);
        Dictionary<object, object?> map = new(Reserve(count, 2), keys);
        for (uint i = 0; i < count; i++)
        {
            object? key = ReadKey(depth + 1);
            if (key is null)
                throw KeyRefused("MsgPack map has a nil key.", depth + 1);
            // The map is not written to while its value is decoded, so the slot stays valid.
            ref object? slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, key, out bool present);
            if (present)
                throw KeyRefused("MsgPack map holds the same key twice.", depth + 1);
            slot = ReadValue(depth + 1);
        }
        return map;
    }

    // A bad key fails where its value is placed: after the value's header for a container, after
    // the whole value otherwise; errors in the bytes before that point come first.
    private ArgumentException KeyRefused(string text, int depth)
    {
        byte lead = position < data.Length ? data[position] : (byte)0;
        int countBytes = lead switch
        {
            >= 0x80 and <= 0x9F => 0,
            0xDC or 0xDE => 2,
            0xDD or 0xDF => 4,
            _ => -1,
        };
        if (countBytes < 0)
        {
            ReadValue(depth);
        }
        else
        {
            position++;
            Take((uint)countBytes);
        }
        return new ArgumentException(text);
    }

    // Keys are mostly short texts that repeat from map to map: those go through the key cache.
    private object? ReadKey(int depth)
    {
        if (position < data.Length)
        {
            byte lead = data[position];
            if (lead is >= 0xA0 and < 0xA0 + KeyCache.MAX_KEY_BYTES + 1 && (uint)(lead - 0xA0) < (uint)Remaining)
            {
                ReadOnlySpan<byte> utf8 = data.Slice(position + 1, lead - 0xA0);
                KeyWords words = KeyWords.Of(utf8);
                KeyCache.Entry? cached = KeyCache.Find(words, out ulong fingerprint);
                if (cached is not null)
                {
                    position += 1 + utf8.Length;
                    keys.Announce(cached);
                    return cached.Text;
                }
                if (words.IsAscii || Utf8.IsValid(utf8))
                {
                    position += 1 + utf8.Length;
                    return KeyCache.Add(utf8, words, fingerprint);
                }
            }
        }
        return ReadValue(depth);
    }

    // str: its bytes as text when well-formed UTF-8, else as bytes.
    private object ReadString(uint length)
    {
        ReadOnlySpan<byte> utf8 = Take(length);
        if (utf8.Length == 0)
            return string.Empty;
        // ASCII, the common case, needs one check and a widening copy; a short text is checked in
        // a few word reads.
        if (utf8.Length <= KeyWords.MAX_BYTES ? KeyWords.Of(utf8).IsAscii : Ascii.IsValid(utf8))
            return Encoding.Latin1.GetString(utf8);
        return Utf8.IsValid(utf8) ? Encoding.UTF8.GetString(utf8) : utf8.ToArray();
    }

    /// <summary>Bytes already known to be well-formed UTF-8 (and whether they are ASCII), as text.</summary>
    public static string DecodeText(ReadOnlySpan<byte> utf8, bool ascii) =>
        // ASCII bytes are their own characters in Latin-1, whose decoder only widens them.
        ascii ? Encoding.Latin1.GetString(utf8) : Encoding.UTF8.GetString(utf8);

    private byte[] ReadBinary(uint length) => Take(length).ToArray();

    // ext 8: length byte, type byte, data; only the 12-byte timestamp (type -1) is known.
    private DateTime ReadExt8()
    {
        byte length = ReadByte();
        sbyte type = (sbyte)ReadByte();
        if (length != 12 || type != -1)
            throw new UnsupportedTypeException("Unsupported msgPack ext8 format. type " + type + ", data length: " + length);
        // timestamp 96: nanoseconds uint32, seconds int64.
        ReadOnlySpan<byte> body = Take(12);
        return FromUnix(BinaryPrimitives.ReadInt64BigEndian(body[4..]), BinaryPrimitives.ReadUInt32BigEndian(body));
    }

    // ext 16 and ext 32: a length of 2 or 4 bytes, then the type byte; always refused.
    private UnsupportedTypeException ReadExtWide(uint lengthBytes, string text)
    {
        Take(lengthBytes);
        return new UnsupportedTypeException(text + (sbyte)ReadByte());
    }

    private static UnsupportedTypeException UnsupportedFixExt(int size, byte type) =>
        new("Unsupported msgPack fix ext " + size + " format. type " + (sbyte)type);

    // fixext 4, type -1: seconds as uint32.
    private DateTime ReadTimestamp32()
    {
        byte type = ReadByte();
        if (type != 0xFF)
            throw UnsupportedFixExt(4, type);
        return FromUnix(BinaryPrimitives.ReadUInt32BigEndian(Take(4)), 0);
    }

    // fixext 8, type -1: nanoseconds in the high 30 bits, seconds in the low 34.
    private DateTime ReadTimestamp64()
    {
        byte type = ReadByte();
        if (type != 0xFF)
            throw UnsupportedFixExt(8, type);
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(Take(8));
        return FromUnix((long)(packed & 0x3FFFFFFFFUL), (uint)(packed >> 34));
    }

    private static DateTime FromUnix(long seconds, uint nanoseconds)
    {
        if (seconds is < MIN_SECONDS or > MAX_SECONDS)
            throw new InvalidDataException(INCOMPLETE);
        long ticks = UNIX_EPOCH_TICKS + seconds * TimeSpan.TicksPerSecond + nanoseconds / 100;
        if (ticks > DateTime.MaxValue.Ticks)
            throw new InvalidDataException(INCOMPLETE);
        return new DateTime(ticks, DateTimeKind.Utc);
    }
}
