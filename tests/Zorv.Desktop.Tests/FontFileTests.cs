/*
 * Checks how FontFile gets one usable font out of a file's bytes: a plain font is accepted, a
 * collection is reduced to its first font, and anything else gives null. Collection builds the
 * small two-table collection that two of the tests start from, one using it intact and one after
 * breaking an offset. The remaining tests use short literal headers and a path that does not
 * exist.
 */
using System.Buffers.Binary;
using Zorv.Desktop.Rendering.Text;

namespace Zorv.Desktop.Tests;

public sealed class FontFileTests
{
    [Fact]
    public void ACollectionBecomesItsFirstFontWithTheTableDirectoryInFront()
    {
        byte[] ttc = Collection(out byte[] directory);

        // Single gets a clone, so the comparisons below hold against untouched bytes even if it
        // rewrites its input.
        byte[]? font = FontFile.Single((byte[])ttc.Clone());

        Assert.NotNull(font);
        Assert.Equal(directory, font.AsSpan(0, directory.Length).ToArray());
        // The tables stay where the directory says they are.
        Assert.Equal(ttc.AsSpan(directory.Length), font.AsSpan(directory.Length));
    }

    /// <summary>
    /// The refused cases are a collection whose font offset lies far past its 16 bytes, one that
    /// counts zero fonts, an unsupported tag, and data too short to hold a tag.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x01, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { (byte)'O', (byte)'T', (byte)'T', (byte)'O', 0, 0, 0, 0, 0, 0, 0, 0 }, true)]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0x00 }, false)]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 0 }, false)]
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'F', 0, 0, 0, 0, 0, 0, 0, 0 }, false)]
    [InlineData(new byte[] { 0x00, 0x01 }, false)]
    public void AFontIsTakenAsItIsAndAnythingElseIsNot(byte[] data, bool font)
    {
        Assert.Equal(font, FontFile.Single(data) is not null);
    }

    [Fact]
    public void ACollectionWhoseTablesLieInsideTheMovedDirectoryIsRefused()
    {
        // Byte 36 (16 + 12 + 8) holds the first table's offset. Pointing it at 4 puts the table
        // within the first 44 bytes, which the moved directory would overwrite.
        byte[] ttc = Collection(out _);
        // The first table's offset pointed into the head of the file.
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(16 + 12 + 8), 4);

        Assert.Null(FontFile.Single(ttc));
    }

    [Fact]
    public void NoFileFoundIsNoFont()
    {
        // A fresh GUID makes the name one that no existing file should have.
        Assert.Null(FontFile.Load([Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".ttc")]));
    }

    // "ttcf", version 1.0, one font at offset 16; the font: version 1.0, two tables, then each table's
    // tag, checksum, offset and length; then the tables' bytes.
    private static byte[] Collection(out byte[] directory)
    {
        const int FIRST = 16, TABLES = 2, DIRECTORY = 12 + 16 * TABLES;
        var b = new byte[FIRST + DIRECTORY + 8];
        "ttcf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), 0x0001_0000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), FIRST);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(FIRST), 0x0001_0000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(FIRST + 4), TABLES);
        for (int t = 0; t < TABLES; t++)
        {
            int at = FIRST + 12 + 16 * t;
            (t == 0 ? "cmap"u8 : "head"u8).CopyTo(b.AsSpan(at));
            // Offsets count from the start of the whole file, not from the font: 60 for "ABCD" and
            // 64 for "EFGH". That is why the tables can stay put when the directory moves.
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 8), (uint)(FIRST + DIRECTORY + 4 * t));
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at + 12), 4);
        }
        "ABCDEFGH"u8.CopyTo(b.AsSpan(FIRST + DIRECTORY));
        directory = b.AsSpan(FIRST, DIRECTORY).ToArray();
        return b;
    }
}
