using System.Buffers.Binary;
using System.Numerics;

namespace Zorv.Desktop.Skinning;

/// <summary>
/// The baked bone matrices as the skinning shader reads them. One texel row per baked frame; a
/// bone takes three texels of its row, the first three columns of its skinning matrix in the
/// row-vector convention (p' = (p, 1) . column), so the fourth column (0, 0, 0, 1) is not stored.
/// Every texel is four little-endian 16-bit floats.
/// </summary>
internal sealed class BoneTexture
{
    public const int TEXELS_PER_BONE = 3;
    public const int BYTES_PER_TEXEL = 8;

    private readonly byte[] texels;

    public BoneTexture(byte[] texels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(texels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (texels.Length < (long)width * height * BYTES_PER_TEXEL)
        {
            throw new ArgumentException($"Texel data of {texels.Length} bytes is shorter than a {width} x {height} texture.", nameof(texels));
        }
        this.texels = texels;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public int BoneCount => Width / TEXELS_PER_BONE;

    public Vector4 Texel(int x, int y)
    {
        ReadOnlySpan<byte> t = texels.AsSpan((y * Width + x) * BYTES_PER_TEXEL, BYTES_PER_TEXEL);
        return new Vector4(
            (float)BinaryPrimitives.ReadHalfLittleEndian(t),
            (float)BinaryPrimitives.ReadHalfLittleEndian(t[2..]),
            (float)BinaryPrimitives.ReadHalfLittleEndian(t[4..]),
            (float)BinaryPrimitives.ReadHalfLittleEndian(t[6..]));
    }

    /// <summary>The skinning matrix of a bone at a baked frame, as decoded from the half floats.</summary>
    public Matrix4x4 Matrix(int frame, int bone)
    {
        Vector4 c0 = Texel(bone * TEXELS_PER_BONE, frame);
        Vector4 c1 = Texel(bone * TEXELS_PER_BONE + 1, frame);
        Vector4 c2 = Texel(bone * TEXELS_PER_BONE + 2, frame);
        return new Matrix4x4(
            c0.X, c1.X, c2.X, 0f,
            c0.Y, c1.Y, c2.Y, 0f,
            c0.Z, c1.Z, c2.Z, 0f,
            c0.W, c1.W, c2.W, 1f);
    }

    /// <summary>Writes a skinning matrix into its three texels.</summary>
    public static void Write(Span<byte> row, int bone, in Matrix4x4 m)
    {
        Span<byte> t = row.Slice(bone * TEXELS_PER_BONE * BYTES_PER_TEXEL, TEXELS_PER_BONE * BYTES_PER_TEXEL);
        WriteTexel(t, new Vector4(m.M11, m.M21, m.M31, m.M41));
        WriteTexel(t[8..], new Vector4(m.M12, m.M22, m.M32, m.M42));
        WriteTexel(t[16..], new Vector4(m.M13, m.M23, m.M33, m.M43));
    }

    private static void WriteTexel(Span<byte> t, Vector4 v)
    {
        BinaryPrimitives.WriteHalfLittleEndian(t, (Half)v.X);
        BinaryPrimitives.WriteHalfLittleEndian(t[2..], (Half)v.Y);
        BinaryPrimitives.WriteHalfLittleEndian(t[4..], (Half)v.Z);
        BinaryPrimitives.WriteHalfLittleEndian(t[6..], (Half)v.W);
    }
}
