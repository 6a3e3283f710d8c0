/*
 * Reads the words and numbers that stand outside quotes and passes them to InsertNode as boxed
 * values. GeneralProcess tries true, null and false; anything else goes to ProcessNumber, which
 * takes the longest run of number characters, or on to ProcessNumberWord when there is none. A run
 * with a point or an exponent becomes a double, any other a long, or a ulong when it is too large
 * for that. Short forms are converted here and the rest by the platform, with InvalidNumber making
 * the error when both refuse. In each case idx is past the token before the value is inserted.
 */
using System.Globalization;
using System.Text;

namespace com.zorv.common;

// Literals and numbers.
public sealed partial class JsonParser
{
    /// <summary>
    /// Leaves out white space and group separators.
    /// </summary>
    private const NumberStyles FLOAT_STYLE =
        NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    internal static readonly object boxedTrue = true;
    internal static readonly object boxedFalse = false;
    private static readonly object boxedInfinity = double.PositiveInfinity;
    private static readonly object boxedNaN = double.NaN;

    // Boxes shared by the small integers that documents are full of; boxes are immutable.
    private const int SMALL_INT_MIN = -16;
    /// <summary>
    /// Both ends are included, and a value's box sits at the value less SMALL_INT_MIN: -16 at 0, 0
    /// at 16, 255 at 271.
    /// </summary>
    private const int SMALL_INT_MAX = 255;
    private static readonly object[] smallInts = BuildSmallInts();

    private void ProcessValue()
    {
        if (wantKey || wantSemicolon || wantComma)
        {
            throw Error("Json Parser: content error. Require '\"' or ':' or ','. Offset ");
        }
        GeneralProcess();
    }

    // Only the letters are compared, in any ASCII letter case; whatever follows is read as usual.
    private void GeneralProcess()
    {
        ReadOnlySpan<char> rest = json.AsSpan(idx);
        // Setting this bit turns an ASCII capital into its small letter. The index needs at least
        // one character left at idx.
        switch (rest[0] | 0x20)
        {
            case 't' when rest.Length >= 4 && Ascii.EqualsIgnoreCase(rest[..4], "true"):
                idx += 4;
                InsertNode(boxedTrue, JsonElementType.Boolean);
                break;
            case 'n' when rest.Length >= 4 && Ascii.EqualsIgnoreCase(rest[..4], "null"):
                idx += 4;
                InsertNode(null, JsonElementType.Null);
                break;
            case 'f' when rest.Length >= 5 && Ascii.EqualsIgnoreCase(rest[..5], "false"):
                idx += 5;
                InsertNode(boxedFalse, JsonElementType.Boolean);
                break;
            default:
                // Also reached by words that only begin like a literal: nan fails the test for
                // null and is recognised in ProcessNumberWord.
                ProcessNumber();
                break;
        }
    }

    private void ProcessNumber()
    {
        string text = json;
        int start = idx;
        int end = start;
        int points = 0;
        int exponents = 0;
        // Signs are taken at any place, so 1-2 is one run, which the conversions then refuse as a
        // whole.
        for (; end < text.Length; end++)
        {
            char c = text[end];
            if (char.IsAsciiDigit(c) || c == '+' || c == '-')
            {
                continue;
            }
            if (c == '.')
            {
                points++;
            }
            else if (c is 'e' or 'E')
            {
                exponents++;
            }
            else
            {
                break;
            }
        }
        idx = end;
        // No number character at all: it can only be a word. A sign does make a run, so -Infinity
        // does not get here and ends in InvalidNumber.
        if (end == start)
        {
            ProcessNumberWord();
            return;
        }
        if (points > 1 || exponents > 1)
        {
            throw Error("Json Parser: content error. Unparseable content, invalid number. Offset ");
        }
        ReadOnlySpan<char> run = text.AsSpan(start, end - start);
        // Asked before InsertNode changes the state. A number read past is still converted, and so
        // checked, but not boxed.
        bool keep = Keeping;
        if (points == 1 || exponents == 1)
        {
            if (!TryReadShortReal(run, out double real)
                && !double.TryParse(run, FLOAT_STYLE, NumberFormatInfo.InvariantInfo, out real))
            {
                throw InvalidNumber(run);
            }
            InsertNode(keep ? real : null, JsonElementType.Double);
        }
        else if (TryReadInt64(run, out long integer))
        {
            InsertNode(keep ? Box(integer) : null, JsonElementType.Int64);
        }
        else if (ulong.TryParse(run, NumberStyles.AllowLeadingSign, NumberFormatInfo.InvariantInfo, out ulong large))
        {
            InsertNode(keep ? large : null, JsonElementType.UInt64);
        }
        else
        {
            throw InvalidNumber(run);
        }
    }

    // Infinity, nan and inf, in any letter case.
    private void ProcessNumberWord()
    {
        ReadOnlySpan<char> rest = json.AsSpan(idx);
        // Must be tested before inf, which would match the first three letters and leave the
        // others unread.
        if (rest.Length >= 8 && Ascii.EqualsIgnoreCase(rest[..8], "Infinity"))
        {
            idx += 8;
            InsertNode(boxedInfinity, JsonElementType.Double);
        }
        else if (rest.Length >= 3 && Ascii.EqualsIgnoreCase(rest[..3], "nan"))
        {
            idx += 3;
            InsertNode(boxedNaN, JsonElementType.Double);
        }
        else if (rest.Length >= 3 && Ascii.EqualsIgnoreCase(rest[..3], "inf"))
        {
            idx += 3;
            InsertNode(boxedInfinity, JsonElementType.Double);
        }
        else
        {
            throw Error("Json Parser: content error. Unparseable content. Offset ");
        }
    }

    // An optional sign, then digits. Up to 18 digits cannot overflow; longer runs go to the platform.
    private static bool TryReadInt64(ReadOnlySpan<char> run, out long value)
    {
        // The run is not empty, as ProcessNumber has dealt with that case. A sign alone leaves no
        // digits and is refused by the platform's conversion.
        int i = run[0] is '+' or '-' ? 1 : 0;
        if (run.Length - i is > 0 and <= 18)
        {
            long magnitude = 0;
            for (int j = i; j < run.Length; j++)
            {
                // The unsigned cast turns characters below '0', such as a sign in the middle, into
                // large numbers, so one comparison catches both sides.
                uint digit = (uint)(run[j] - '0');
                if (digit > 9)
                {
                    value = 0;
                    return false;
                }
                magnitude = magnitude * 10 + digit;
            }
            value = run[0] == '-' ? -magnitude : magnitude;
            return true;
        }
        return long.TryParse(run, NumberStyles.AllowLeadingSign, NumberFormatInfo.InvariantInfo, out value);
    }

    // Up to 15 digits and a power of ten within 22: both are exact doubles, so one multiplication or
    // division rounds correctly, the same result the full conversion gives. Other forms go there.
    private static bool TryReadShortReal(ReadOnlySpan<char> run, out double value)
    {
        value = 0;
        int i = run[0] is '+' or '-' ? 1 : 0;
        long mantissa = 0;
        int digits = 0;
        int scale = 0;
        bool point = false;
        for (; i < run.Length; i++)
        {
            char c = run[i];
            if (char.IsAsciiDigit(c))
            {
                mantissa = mantissa * 10 + (c - '0');
                digits++;
                // Each digit after the point lowers the power of ten: 12.34 gives mantissa 1234
                // and scale -2.
                scale -= point ? 1 : 0;
            }
            else if (c == '.' && !point)
            {
                point = true;
            }
            else
            {
                break;
            }
        }
        // Leading zeros count as digits as well. The mantissa of a longer run is thrown away here,
        // whatever the loop made of it.
        if (digits is 0 or > 15)
        {
            return false;
        }
        if (i < run.Length)
        {
            // An exponent: e or E, an optional sign, one or two digits.
            if (run[i] is not ('e' or 'E') || ++i == run.Length)
            {
                return false;
            }
            bool negative = run[i] == '-';
            i += run[i] is '+' or '-' ? 1 : 0;
            int exponent = 0;
            int exponentDigits = 0;
            // A third digit is read only to notice that the exponent is too long for this path.
            for (; i < run.Length && exponentDigits < 3; i++, exponentDigits++)
            {
                if (!char.IsAsciiDigit(run[i]))
                {
                    return false;
                }
                exponent = exponent * 10 + (run[i] - '0');
            }
            if (exponentDigits is 0 or 3)
            {
                return false;
            }
            // For 1.5e3 the scale goes from -1 to 2, and 15 * 100 gives 1500.
            scale += negative ? -exponent : exponent;
        }
        if (scale is < -22 or > 22)
        {
            return false;
        }
        double real = mantissa;
        // Negative powers are divided by, since 0.1 or 0.01 has no exact double while 10 and 100
        // have.
        real = scale < 0 ? real / PowersOfTen[-scale] : real * PowersOfTen[scale];
        // The sign comes last and on the double, so -0.0 keeps its negative zero, which the
        // integer mantissa could not hold.
        value = run[0] == '-' ? -real : real;
        return true;
    }

    /// <summary>
    /// The index is the exponent. The limit of 22 in TryReadShortReal is the last index here and
    /// the last power of ten that a double holds exactly.
    /// </summary>
    private static ReadOnlySpan<double> PowersOfTen => [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    // The platform's own error for the run, kept as the inner error; a format error in the platform's words, but
    // quoting the run as records do.
    private InvalidJsonException InvalidNumber(ReadOnlySpan<char> run)
    {
        // The run has failed already and is parsed again only to get the exception. An overflow
        // comes from the integer branch, as with 18446744073709551616, one above the largest
        // ulong.
        Exception conversionError;
        try
        {
            if (run.ContainsAny('.', 'e', 'E'))
            {
                double.Parse(run, FLOAT_STYLE, NumberFormatInfo.InvariantInfo);
            }
            else
            {
                ulong.Parse(run, NumberStyles.AllowLeadingSign, NumberFormatInfo.InvariantInfo);
            }
            conversionError = NotInFormat(run);
        }
        catch (FormatException)
        {
            conversionError = NotInFormat(run);
        }
        catch (OverflowException e)
        {
            conversionError = e;
        }
        // idx stands after the run by now, so the offset is that of its end.
        return new InvalidJsonException("Json Parser: content error. Invalid number. Offset " + idx, conversionError);
    }

    private static FormatException NotInFormat(ReadOnlySpan<char> run) =>
        new("The input string '" + WireText.Quote(run) + "' was not in a correct format.");

    /// <summary>
    /// The box holds a long for small and large values alike, and readers such as
    /// JsonMemberView.TryGetInt32 test for just that type.
    /// </summary>
    internal static object Box(long value) =>
        value is >= SMALL_INT_MIN and <= SMALL_INT_MAX ? smallInts[value - SMALL_INT_MIN] : value;

    private static object[] BuildSmallInts()
    {
        var boxes = new object[SMALL_INT_MAX - SMALL_INT_MIN + 1];
        for (int i = 0; i < boxes.Length; i++)
        {
            // Without the cast the box would hold an int, and a test for long would fail on small
            // numbers only.
            boxes[i] = (long)(i + SMALL_INT_MIN);
        }
        return boxes;
    }
}
