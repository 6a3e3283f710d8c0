/*
 * Checks BakeComparison.Difference from both sides: tiny numeric changes must pass and real
 * changes must be reported. Each test takes a checked-in resource, alters a copy in memory at one
 * place and compares the two, so the files on disk stay untouched. The file name passed along
 * matters, because its extension decides between comparison as half floats and as text.
 */
using System.Buffers.Binary;
using System.Text;
using Zorv.Desktop.Baking;

namespace Zorv.Desktop.Tests;

/// <summary>The rebake check lets the last digit go and catches anything a changed baker writes.</summary>
public sealed class BakeComparisonTests
{
    private static readonly string root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Numbers may differ by 2e-5 plus 1e-5 of their size: 0.93657 to 0.93658 is 1e-5 off and
    /// passes, 0.93757 is 1e-3 off and fails. Words must match exactly, and so must the digits
    /// inside the guid, since they do not stand alone as a number.
    /// </summary>
    [Theory]
    [InlineData("Mounts/HumanoidHand.txt", "(-0.30954,0.93657,", "(-0.30954,0.93658,", true)]
    [InlineData("Mounts/HumanoidHand.txt", "(-0.30954,0.93657,", "(-0.30954,0.93757,", false)]
    [InlineData("Mounts/HumanoidHand.txt", "idle:0:", "idle:0.5:", false)]
    [InlineData("AnimationData/HumanoidAnimationData.txt", "|3.8666666|", "|3.8666667|", true)]
    [InlineData("AnimationData/HumanoidAnimationData.txt", "|3.8666666|", "|3.9|", false)]
    [InlineData("AnimationData/HumanoidAnimationData.txt", "|True", "|False", false)]
    [InlineData("BakedSkin/Humanoid.json", "\"name\": \"Hips\"", "\"name\": \"Hip\"", false)]
    [InlineData("BakedSkin/Humanoid.json", "EDF8B064C096691E539B7E2A3E28179D", "ED8A2C613B0F368E09F7C7A5C0140EEA", false)]
    [InlineData("BakedSkin/Humanoid.json", "\"rootBoneIndex\": 0", "\"rootBoneIndex\": 1", false)]
    public void TextsAgreeUpToTheLastDigit(string file, string from, string to, bool same)
    {
        string text = File.ReadAllText(Path.Combine(root, file));
        // ReplaceFirst needs the text to be present; after a rebake that changes these values,
        // this line fails with a clear message and the case needs new ones.
        Assert.Contains(from, text, StringComparison.Ordinal);
        byte[] changed = Encoding.UTF8.GetBytes(ReplaceFirst(text, from, to));

        string? difference = BakeComparison.Difference(file, Encoding.UTF8.GetBytes(text), changed);

        // The is binds tighter than ==, so this compares same with (difference is null).
        Assert.True(same == difference is null, difference ?? "no difference found");
    }

    /// <summary>
    /// At 1.0 one step up is 1/1024, about 0.00098, within the allowance of 1/1024 + 0.0001; eight
    /// steps are about 0.0078 and fall outside it.
    /// </summary>
    [Theory]
    [InlineData(1, true)]     // the last bit of a half float
    [InlineData(-1, true)]
    [InlineData(8, false)]    // a pose that moved
    public void HalfFloatsAgreeUpToTheLastBit(int steps, bool same)
    {
        byte[] texels = File.ReadAllBytes(Path.Combine(root, HumanoidBaker.TEXTURE));
        byte[] changed = [.. texels];
        // A bone's height in its row: a value of about one metre.
        int at = FindHalf(texels, v => v is > 0.5f and < 2f);
        ushort bits = BinaryPrimitives.ReadUInt16LittleEndian(texels.AsSpan(at));
        // Adding to the bits of a positive half float moves it to a neighbouring value. Near 0
        // this would prove little: at 0.01 eight steps are about 0.00006, less than the absolute
        // allowance.
        BinaryPrimitives.WriteUInt16LittleEndian(changed.AsSpan(at), (ushort)(bits + steps));

        string? difference = BakeComparison.Difference(HumanoidBaker.TEXTURE, texels, changed);

        Assert.True(same == difference is null, difference ?? "no difference found");
    }

    [Fact]
    public void ATextureOfAnotherSizeDiffers()
    {
        byte[] texels = File.ReadAllBytes(Path.Combine(root, HumanoidBaker.TEXTURE));

        // The remaining bytes are all equal, so only the length check can tell the two apart.
        Assert.NotNull(BakeComparison.Difference(HumanoidBaker.TEXTURE, texels, texels[..^8]));
    }

    private static int FindHalf(byte[] texels, Func<float, bool> wanted)
    {
        // Half floats start at even offsets, the same pairing the comparison uses.
        for (int i = 0; i + 1 < texels.Length; i += 2)
        {
            if (wanted((float)BinaryPrimitives.ReadHalfLittleEndian(texels.AsSpan(i))))
            {
                return i;
            }
        }
        throw new InvalidOperationException("No such half float in the texture.");
    }

    private static string ReplaceFirst(string text, string from, string to)
    {
        int at = text.IndexOf(from, StringComparison.Ordinal);
        return string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length));
    }
}
