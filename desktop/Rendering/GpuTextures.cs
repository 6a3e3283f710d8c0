using Raylib_cs;

namespace Zorv.Desktop.Rendering;

/// <summary>Textures of four 16-bit float channels, sampled at the nearest texel, no mipmaps.</summary>
internal static unsafe class GpuTextures
{
    public static uint UploadRgbaHalf(ReadOnlySpan<byte> texels, int width, int height)
    {
        // The native upload reads width x height x 8 bytes whatever the span holds.
        if (texels.Length < (long)width * height * 8)
        {
            throw new ArgumentException($"Texel data of {texels.Length} bytes is shorter than a {width} x {height} half-float texture.", nameof(texels));
        }
        uint id;
        fixed (byte* data = texels)
        {
            id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
        }
        if (id == 0)
        {
            throw new InvalidOperationException("The GL context refused a half-float texture.");
        }
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }
}
