using System.Numerics;
using Zorv.Desktop.Skinning;

namespace Zorv.Desktop.Tests;

/// <summary>The shader's clock and frame choice, as the CPU reference computes them.</summary>
public sealed class AnimSamplerTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0f, 0.25f, 0.25f)]   // plays from the start at speed 1
    [InlineData(0f, 1f, -10f, 1f, 0f, 10.4f, 0.4f)]  // off = minus the scene's age at the change
    [InlineData(2f, 3f, 0f, 1f, 0f, 1.75f, 0.75f)]   // wraps within the clip's length
    [InlineData(0f, 1f, 0f, 1f, 0f, -0.25f, 0.75f)]  // before its start it wraps, too
    [InlineData(0f, 1f, -10f, 2f, 0f, 10.2f, 0.4f)]  // speed scales the clip's own elapsed time
    [InlineData(0f, 1.2f, 0f, 1f, 1f, 0.3f, 1.2f)]   // paused: the end
    [InlineData(3f, 3f, 0f, 1f, 0f, 5f, 0f)]         // a clip of length 0 stays at its start
    public void ClipTime(float start, float end, float off, float speed, float pause, float time, float expected)
    {
        Assert.Equal(expected, AnimSampler.ClipLocal(start, end, off, speed, pause, time), 4);
    }

    [Theory]
    [InlineData(0.5f, 1.5f, 0f, 15f)]
    [InlineData(0.5f, 1.5f, 0.34f, 25.2f)]     // 10.2 frames in: between rows 25 and 26
    [InlineData(0.5f, 1.5f, 1.0f, 45f)]        // the end frame
    [InlineData(0.5f, 1.5f, 7f, 45f)]          // never past the clip's last frame
    [InlineData(2.0333333f, 3.0333333f, 0f, 61f)]
    [InlineData(5.1f, 5.1f, 0f, 153f)]         // a held end: exactly its row
    [InlineData(4.01f, 4.01f, 0f, 120.3f)]     // a held pose between two rows
    public void PlaceIsTheTimelineRowOfTheClipTime(float start, float end, float local, float expected)
    {
        Assert.Equal(expected, AnimSampler.Place(start, end, local, 30f), 3);
    }

    [Fact]
    public void MatrixMixesTheTwoRowsAroundThePlace()
    {
        var texels = new byte[2 * BoneTexture.TEXELS_PER_BONE * BoneTexture.BYTES_PER_TEXEL];
        BoneTexture.Write(texels.AsSpan(0, texels.Length / 2), 0, Matrix4x4.CreateTranslation(0f, 0f, 0f));
        BoneTexture.Write(texels.AsSpan(texels.Length / 2), 0, Matrix4x4.CreateTranslation(2f, 0f, 0f));
        var texture = new BoneTexture(texels, BoneTexture.TEXELS_PER_BONE, 2);

        Assert.Equal(0.5f, AnimSampler.Matrix(texture, 0.25f, 0).M41, 3);
        Assert.Equal(2f, AnimSampler.Matrix(texture, 1f, 0).M41, 3);
        Assert.Equal(2f, AnimSampler.Matrix(texture, 1.5f, 0).M41, 3); // no row past the last
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    [InlineData(1.7f)]
    public void FreezingHoldsThePoseAtAnySpeed(float speed)
    {
        // Each frozen frame the player lowers the offset by the frame's duration.
        float before = AnimSampler.ClipLocal(4f, 5f, -12.3f, speed, 0f, 20f);
        float after = AnimSampler.ClipLocal(4f, 5f, -12.3f - 1.5f, speed, 0f, 21.5f);
        Assert.Equal(before, after, 4);
    }
}
