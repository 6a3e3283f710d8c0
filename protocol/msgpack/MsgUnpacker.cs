namespace com.zorv.msgpack;

/// <summary>Decodes msgpack into payload values: null, bool, integers in the kind of their wire form
/// (sbyte, short, int, long, byte, ushort, uint, ulong), float, double, string, byte[] (a str that is
/// not well-formed UTF-8 also comes back as byte[]), DateTime (UTC), List&lt;object?&gt; and
/// Dictionary&lt;object, object?&gt; with its entries in wire order.</summary>
public static class MsgUnpacker
{
    /// <summary>Deepest nesting of arrays and maps accepted.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>Decodes the whole of <paramref name="binary"/>, which must hold exactly one map.</summary>
    public static Dictionary<object, object?> Unpack(byte[] binary) => Unpack(binary, 0, 0);

    /// <summary>Decodes the range from <paramref name="offset"/> to offset + length (to the end of
    /// <paramref name="binary"/> when length is 0 or less, or when it runs past the end), which must
    /// hold exactly one map. Nothing outside the range is read.</summary>
    public static Dictionary<object, object?> Unpack(byte[]? binary, int offset, int length)
    {
        int size = binary?.Length ?? 0;
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, size);
        long end = length > 0 ? Math.Min((long)offset + length, size) : size;
        return Unpack(new ReadOnlySpan<byte>(binary, offset, (int)(end - offset)));
    }

    /// <summary>Decodes <paramref name="binary"/>, which must hold exactly one map.</summary>
    public static Dictionary<object, object?> Unpack(ReadOnlySpan<byte> binary)
    {
        MsgReader reader = new(binary);
        return reader.ReadRootMap();
    }

    /// <summary>Decodes one value of any kind starting at <paramref name="offset"/>;
    /// <paramref name="endOffset"/> is the index just after it.</summary>
    public static object? Unpack(byte[]? binary, int offset, out int endOffset)
    {
        if (binary is null || binary.Length == 0)
            throw new InvalidDataException(MsgReader.EMPTY);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, binary.Length);
        object? value = UnpackValue(binary.AsSpan(offset), out int consumed);
        endOffset = offset + consumed;
        return value;
    }

    /// <summary>Decodes one value of any kind at the start of <paramref name="binary"/>;
    /// <paramref name="consumed"/> is its length in bytes.</summary>
    public static object? UnpackValue(ReadOnlySpan<byte> binary, out int consumed)
    {
        MsgReader reader = new(binary);
        object? value = reader.ReadValue(0);
        consumed = reader.Position;
        return value;
    }
}
