using Zorv.Desktop.Rendering;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Tests;

/// <summary>Texel data too short for its texture is refused before any native call reads past it.</summary>
public sealed class TextureGuardTests
{
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(31, 2, 2)]
    [InlineData(8 * 70_000 - 1, 70_000, 1)]
    public void ShortTexelDataNeverReachesTheUpload(int bytes, int width, int height)
    {
        // No window is open here: a check that came after the native call would crash the test run.
        Assert.Throws<ArgumentException>(() => GpuTextures.UploadRgbaHalf(new byte[bytes], width, height));
    }

    [Fact]
    public void ShortTexelDataMakesNoBoneTexture()
    {
        Assert.Throws<ArgumentException>(() => new BoneTexture(new byte[3 * 8 - 1], 3, 1));
    }
}
