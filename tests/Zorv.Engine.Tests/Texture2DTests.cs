/*
 * Checks the raw byte size a Texture2D demands, and what remains of its data once Apply has made
 * it unreadable.
 */
namespace Zorv.Engine.Tests;

public class Texture2DTests
{
    [Fact]
    public void Texel_data_shorter_than_the_texture_is_refused()
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGBAHalf, mipChain: false, linear: true);

        // 3 × 2 texels of four 16-bit halves, 8 bytes each, make 48, so 47 bytes is one short.
        Assert.Equal(48, texture.RequiredByteCount);
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[47]));
        texture.LoadRawTextureData(new byte[48]);
        Assert.Equal(48, texture.GetRawTextureData().Length);
    }

    [Fact]
    public void Headless_texture_keeps_its_bytes_after_it_stops_being_readable()
    {
        var texture = new Texture2D(1, 1, TextureFormat.RGBAHalf, mipChain: false, linear: true);
        texture.LoadRawTextureData([1, 2, 3, 4, 5, 6, 7, 8]);

        texture.Apply(makeNoLongerReadable: true);

        Assert.False(texture.IsReadable);
        Assert.False(texture.IsUploaded);
        Assert.Throws<InvalidOperationException>(() => texture.GetRawTextureData().Length);
        Assert.Equal(8, texture.Texels.Length);
    }
}
