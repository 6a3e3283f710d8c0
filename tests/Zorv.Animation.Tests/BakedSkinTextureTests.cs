/*
 * Checks how BakedSkinUtil turns raw texel bytes and an animation's size into a texture. Anim and
 * Texels build the two inputs, at 8 bytes a texel (four half floats). Cases that need the host
 * side put a RecordingUploader in the static Texture2D.Uploader and clear it in a finally block,
 * so that a failed assertion does not leave it set for the next case.
 */
using Zorv.Engine;

namespace Zorv.Animation.Tests;

// One class: the uploader is process-wide, so these cases run one after another.
public class BakedSkinTextureTests
{
    private static BakedSkinAnimation Anim(int width, int height) => new() { name = "hero", textureWidth = width, textureHeight = height };

    /// <summary>
    /// Byte values count up from 0 and stay distinct up to 256 bytes, so a shifted or reordered
    /// copy would show.
    /// </summary>
    private static TextResource Texels(int count) =>
        new("AnimationData/heroTexture", Enumerable.Range(0, count).Select(i => (byte)i).ToArray());

    [Fact]
    public void Missing_argument_gives_none()
    {
        Assert.Null(BakedSkinUtil.CreateTexture2D(null, Anim(2, 2)));
        Assert.Null(BakedSkinUtil.CreateTexture2D(Texels(32), null));
    }

    [Fact]
    public void Texture_has_the_animation_size_half_floats_nearest_texel_and_the_bytes_as_they_are()
    {
        Texture2D? texture = BakedSkinUtil.CreateTexture2D(Texels(4 * 2 * 8), Anim(4, 2));

        Assert.NotNull(texture);
        Assert.Equal(("BakedSkinTextureMatrix", 4, 2), (texture.Name, texture.Width, texture.Height));
        Assert.Equal(TextureFormat.RGBAHalf, texture.Format);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        Assert.True(texture.Linear);
        Assert.False(texture.IsReadable);
        Assert.Equal(Texels(64).Bytes, texture.Texels.ToArray());
    }

    /// <summary>
    /// A 4 x 2 texture needs 64 bytes, so 63 is one short. The last row guards against overflow:
    /// 65536 * 65536 wraps to 0 in 32 bits, and 64 bytes would then seem enough.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 63)]
    [InlineData(4, 2, 0)]
    [InlineData(0, 2, 64)]
    [InlineData(65536, 65536, 64)]
    public void Texel_data_that_does_not_fill_the_texture_is_refused_and_reported(int width, int height, int bytes)
    {
        var uploads = new RecordingUploader();
        Texture2D.Uploader = uploads;
        try
        {
            Assert.Null(BakedSkinUtil.CreateTexture2D(Texels(bytes), Anim(width, height)));
        }
        finally
        {
            Texture2D.Uploader = null;
        }

        Assert.Empty(uploads.Sizes);
        // Written in full because a bare Engine would mean the namespace here.
        Assert.Contains(Zorv.Engine.Engine.Console.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("AnimationData/heroTexture") && e.Text.Contains($"{width} x {height}"));
    }

    [Fact]
    public void Host_receives_the_texels_and_the_cpu_copy_is_released()
    {
        var uploads = new RecordingUploader();
        Texture2D.Uploader = uploads;
        try
        {
            // Five bytes more than the 32 needed: the surplus is accepted but not uploaded.
            Texture2D? texture = BakedSkinUtil.CreateTexture2D(Texels(2 * 2 * 8 + 5), Anim(2, 2));

            Assert.NotNull(texture);
            Assert.Equal([32], uploads.Sizes);
            Assert.True(texture.IsUploaded);
            Assert.Equal(0, texture.Texels.Length);
        }
        finally
        {
            Texture2D.Uploader = null;
        }
    }

    private sealed class RecordingUploader : ITextureUploader
    {
        public List<int> Sizes { get; } = [];

        /// <summary>
        /// Keeps the length alone, since a span cannot be stored in a list.
        /// </summary>
        public void Upload(Texture2D texture, ReadOnlySpan<byte> texels) => Sizes.Add(texels.Length);
    }
}
