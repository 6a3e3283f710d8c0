using System.Buffers.Binary;

namespace Zorv.Desktop.Rendering.Text;

/// <summary>
/// The font file that covers what players write in any language: a Debian font package's, read once and made a
/// single font that raylib can read. None found, the game draws with raylib's own font (Latin only).
/// </summary>
internal static class FontFile
{
    /// <summary>Where the packages put their fonts: fonts-wqy-microhei first, then the Noto CJK packages.</summary>
    public static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>The first candidate that exists and reads as a font, as one font; null when none does.</summary>
    public static byte[]? Load(IEnumerable<string> candidates)
    {
        foreach (string path in candidates)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (Single(data) is { } font)
            {
                return font;
            }
        }
        return null;
    }

    /// <summary>
    /// A TrueType or OpenType font as it is; a collection (.ttc) as its first font. raylib reads the font at the
    /// file's start only, so the first font's table directory is moved there: the tables' offsets count from the
    /// file's start in a collection too, so they stay right. Null for anything else.
    /// </summary>
    internal static byte[]? Single(byte[] data)
    {
        if (data.Length < 12)
        {
            return null;
        }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag is 0x0001_0000 or 0x4F54_544F /* OTTO */ or 0x7472_7565 /* true */)
        {
            return data;
        }
        if (tag != 0x7474_6366 /* ttcf */ || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)) == 0 || data.Length < 16)
        {
            return null;
        }
        // Collection: "ttcf", version, font count, then each font's offset; a font: version, table count
        // (uint16), three search fields (uint16), then 16 bytes a table: tag, checksum, offset, length.
        long first = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (first + 12 > data.Length)
        {
            return null;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)first + 4));
        int directory = 12 + 16 * tables;
        if (tables == 0 || first + directory > data.Length)
        {
            return null;
        }
        for (int t = 0; t < tables; t++)
        {
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)first + 12 + 16 * t + 8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)first + 12 + 16 * t + 12));
            // A table inside the moved directory's new place, or past the end, would be read wrong.
            if (offset < directory || (long)offset + length > data.Length)
            {
                return null;
            }
        }
        Buffer.BlockCopy(data, (int)first, data, 0, directory);
        return data;
    }
}
