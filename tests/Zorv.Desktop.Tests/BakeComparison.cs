using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zorv.Desktop.Tests;

/// <summary>
/// Compares a fresh bake with the checked-in one by value: the last bit of a sine may differ from
/// one maths library or processor to the next, and with it the last digit of a written number or
/// of a half float. Anything more than that is a different bake.
/// </summary>
internal static partial class BakeComparison
{
    // A half float carries 11 significant bits; near 0 its steps are far below a millimetre.
    private const float HALF_RELATIVE = 1f / 1024f;
    private const float HALF_ABSOLUTE = 1e-4f;
    // Texts are written with up to five decimals, or in the shortest form that reads back.
    private const double TEXT_ABSOLUTE = 2e-5;
    private const double TEXT_RELATIVE = 1e-5;

    /// <summary>What differs between the two files, or null when they are the same bake.</summary>
    public static string? Difference(string file, byte[] expected, byte[] actual) =>
        file.EndsWith(".bytes", StringComparison.Ordinal) ? HalfFloats(expected, actual) : Text(Encoding.UTF8.GetString(expected), Encoding.UTF8.GetString(actual));

    private static string? HalfFloats(byte[] expected, byte[] actual)
    {
        if (expected.Length != actual.Length)
        {
            return $"{actual.Length} bytes, not {expected.Length}";
        }
        for (int i = 0; i + 1 < expected.Length; i += 2)
        {
            float e = (float)BinaryPrimitives.ReadHalfLittleEndian(expected.AsSpan(i));
            float a = (float)BinaryPrimitives.ReadHalfLittleEndian(actual.AsSpan(i));
            if (!(MathF.Abs(e - a) <= HALF_RELATIVE * MathF.Max(MathF.Abs(e), MathF.Abs(a)) + HALF_ABSOLUTE))
            {
                return $"the half float at byte {i} is {a}, not {e}";
            }
        }
        return null;
    }

    // The texts must agree word for word, and number for number up to the last digit.
    private static string? Text(string expected, string actual)
    {
        string[] e = Number().Split(expected);
        string[] a = Number().Split(actual);
        if (e.Length != a.Length)
        {
            return $"{(a.Length - 1) / 2} numbers, not {(e.Length - 1) / 2}";
        }
        // Split keeps the captured numbers at the odd places.
        for (int i = 0; i < e.Length; i++)
        {
            if (i % 2 == 0)
            {
                if (e[i] != a[i])
                {
                    return $"'{a[i]}' in place of '{e[i]}'";
                }
                continue;
            }
            double x = double.Parse(e[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            double y = double.Parse(a[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!(Math.Abs(x - y) <= TEXT_ABSOLUTE + TEXT_RELATIVE * Math.Max(Math.Abs(x), Math.Abs(y))))
            {
                return $"{a[i]} in place of {e[i]}";
            }
        }
        return null;
    }

    // A number stands on its own: the digits inside a hexadecimal guid are text.
    [GeneratedRegex(@"(?<![\w.])(-?[0-9]+(?:\.[0-9]+)?(?:[eE][-+]?[0-9]+)?)(?![\w.])", RegexOptions.CultureInvariant)]
    private static partial Regex Number();
}
