using System.Globalization;
using System.Text;
using com.zorv.common;

namespace Zorv.Protocol.Tests.JsonCodec;

// The reader brings the whole text to NFC before it reads it; these fail when the process runs
// without real Unicode data (globalization-invariant mode leaves text unnormalised).
public class NfcTests
{
    [Theory]
    [InlineData("0065 0301", "00E9")]
    [InlineData("212B", "00C5")]
    [InlineData("1100 1161 11A8", "AC01")]
    [InlineData("0061 0302 0323", "1EAD")]
    [InlineData("0071 0307 0323", "0071 0323 0307")]
    [InlineData("1D15E", "1D157 1D165")]
    [InlineData("F900", "8C48")]
    [InlineData("0301 0065", "0301 0065")]
    [InlineData("00E9 0041 1F600", "00E9 0041 1F600")]
    [InlineData("4E2D 0020 0065 0301 0020 212B", "4E2D 0020 00E9 0020 00C5")]
    public void Text_values_are_read_in_NFC(string input, string expected)
    {
        object? value = Json.Parse("\"" + Text(input) + "\"");
        Assert.Equal(expected, Hex(Assert.IsType<string>(value)));
    }

    [Fact]
    public void Keys_are_read_in_NFC()
    {
        Dictionary<string, object?> map = Json.ParseObject("{\"e\u0301\":1}");
        Assert.True(map.ContainsKey("\u00e9"));
    }

    // The reader leaves text made only of characters below U+0300 as it is, without asking the
    // Unicode data; this holds only while every such character, next to any other, is in NFC.
    [Fact]
    public void Characters_below_U0300_are_in_NFC_beside_each_other()
    {
        var sb = new StringBuilder();
        for (int a = 0; a < 0x300; a++)
        {
            sb.Clear();
            for (int b = 0; b < 0x300; b++)
            {
                sb.Append((char)a).Append((char)b);
            }
            string text = sb.ToString();
            Assert.True(text == text.Normalize(NormalizationForm.FormC), "U+" + a.ToString("X4", CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_combining_mark_after_text_below_U0300_is_still_composed()
    {
        string text = "[\"caf\u00e9 \u00c5\", \"" + new string('a', 300) + "e\u0301\"]";
        var list = Assert.IsType<List<object?>>(Json.Parse(text));
        Assert.Equal(new string('a', 300) + "\u00e9", Assert.IsType<string>(list[1]));
    }

    [Fact]
    public void Refuses_unpaired_surrogates_in_the_text()
    {
        foreach (string text in new[] { "\"\ud800\"", "\"a\udc00\"", "\"\ud83d\ud83d\"", "\"e\u0301\ud800\"" })
        {
            var e = Assert.Throws<InvalidJsonException>(() => Json.Parse(text));
            Assert.Equal("Json Parser: content error. Include invalid Unicode.", e.Message);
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
            if (cp > 0xFFFF)
            {
                i++;
            }
            parts.Add(cp.ToString("X4", CultureInfo.InvariantCulture));
        }
        return string.Join(' ', parts);
    }
}
