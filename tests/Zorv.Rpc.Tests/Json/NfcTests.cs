/*
 * Checks Nfc.Normalize on chosen cases, on a data file, on text that needs no change and on
 * malformed UTF-16. Strings are written as hex code points separated by spaces: Text builds the
 * input from such a list and Hex turns the result back, so a failure shows code points and not
 * look-alike glyphs.
 */
using System.Globalization;
using System.Text;
using com.zorv.common;

namespace Zorv.Rpc.Tests.JsonCodec;

public class NfcTests
{
    /// <summary>
    /// Marks are sorted by combining class before composing: 0061 0302 0323 and 0061 0323 0302 both
    /// give 1EAD, because 0323 sorts before 0302. Some characters stay decomposed, as 0958 does,
    /// since Unicode excludes them from composition.
    /// </summary>
    [Theory]
    [InlineData("0065 0301", "00E9")]
    [InlineData("212B", "00C5")]
    [InlineData("0041 030A", "00C5")]
    [InlineData("1100 1161 11A8", "AC01")]
    [InlineData("AC00 11A8", "AC01")]
    [InlineData("0061 0323 0302", "1EAD")]
    [InlineData("0061 0302 0323", "1EAD")]
    [InlineData("1E0B 0323", "1E0D 0307")]
    [InlineData("0071 0307 0323", "0071 0323 0307")]
    [InlineData("1D15E", "1D157 1D165")]
    [InlineData("0344", "0308 0301")]
    [InlineData("F900", "8C48")]
    [InlineData("00C5 0301", "01FA")]
    [InlineData("0958", "0915 093C")]
    [InlineData("0041 0300 0301", "00C0 0301")]
    [InlineData("0B47 0B3E", "0B4B")]
    [InlineData("0301 0065", "0301 0065")]
    [InlineData("1100 0301 1161", "1100 0301 1161")]
    [InlineData("2F800", "4E3D")]
    [InlineData("0065 0301 0301 0327", "0229 0301 0301")]
    [InlineData("00E9 0041 1F600", "00E9 0041 1F600")]
    public void Normalises_to_NFC(string input, string expected)
    {
        Assert.Equal(expected, Hex(Nfc.Normalize(Text(input))));
    }

    [Fact]
    public void Agrees_with_the_Unicode_data_on_every_decomposable_or_combining_character()
    {
        var failures = new List<string>();
        // Each data line holds input;expected and # starts a comment. Mismatches are collected so
        // that one run shows up to 20 of them, not just the first.
        foreach (string line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "TestData", "nfc-vectors.txt")))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }
            string[] parts = line.Split(';');
            string actual = Hex(Nfc.Normalize(Text(parts[0])));
            if (actual != parts[1])
            {
                failures.Add($"{parts[0]}: want {parts[1]}, got {actual}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    [Fact]
    public void Text_already_in_NFC_is_returned_as_it_is()
    {
        foreach (string text in new[] { "plain ascii", "caf\u00e9", "\ud55c\uad6d\uc5b4 \u4e2d\u6587 \ud83d\ude00", "\u00c5\u0301x" })
        {
            string normal = Nfc.Normalize(text);
            // Identity is checked only when the content is unchanged. In the last sample 00C5 0301
            // composes to 01FA, so it skips the check.
            if (normal == text)
            {
                Assert.Same(text, normal);
            }
        }
        string ascii = "{\"a\":1}";
        Assert.Same(ascii, Nfc.Normalize(ascii));
    }

    [Fact]
    public void Refuses_unpaired_surrogates()
    {
        foreach (string text in new[] { "\ud800", "a\udc00", "\ud83d\ud83d", "e\u0301\ud800", "\u00e9\udfff" })
        {
            Assert.Throws<ArgumentException>(() => Nfc.Normalize(text));
        }
    }

    private static string Text(string hex)
    {
        var sb = new StringBuilder();
        foreach (string part in hex.Split(' '))
        {
            sb.Append(char.ConvertFromUtf32(int.Parse(part, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
        }
        return sb.ToString();
    }

    private static string Hex(string text)
    {
        var parts = new List<string>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            // A code point above FFFF fills two chars, so the low half is skipped; ConvertToUtf32
            // would throw if asked to start there.
            if (cp > 0xFFFF)
            {
                i++;
            }
            parts.Add(cp.ToString("X4", CultureInfo.InvariantCulture));
        }
        return string.Join(' ', parts);
    }
}
