using System.Globalization;

namespace com.zorv.vqm;

// The NAT64 form of an IPv4 file-gate endpoint, for devices on IPv6-only networks: the well-known prefix
// 64:ff9b::/96 with the four address bytes as two lower-case hexadecimal groups. Parsing is strict, since the
// endpoint comes from the network: only plain decimal digits count, never signs, blanks or other scripts.
public partial class VQMClient
{
    private const string NAT64_PREFIX = "64:ff9b::";

    /// <summary>"a.b.c.d:port" as the NAT64 address and the port; false, with "" and 0, for any other text.</summary>
    internal static bool ConvertIPv4EndpointToIPv6IPPort(string? ipv4endpoint, out string ipv6, out int port)
    {
        ipv6 = "";
        port = 0;
        int colon = ipv4endpoint?.LastIndexOf(':') ?? -1;
        if (colon < 0 || !TryParseDigits(ipv4endpoint.AsSpan(colon + 1), 5, out int parsed) || parsed is < 1 or > 65535)
        {
            return false;
        }
        string form = ConvertIPv4ToIPv6(ipv4endpoint![..colon]);
        if (form.Length == 0)
        {
            return false;
        }
        ipv6 = form;
        port = parsed;
        return true;
    }

    /// <summary>The NAT64 address of four decimal parts from 0 to 255; "" when the text is anything else.</summary>
    internal static string ConvertIPv4ToIPv6(string? ipv4)
    {
        if (ipv4 == null)
        {
            return "";
        }
        Span<int> parts = stackalloc int[4];
        var rest = ipv4.AsSpan();
        for (int i = 0; i < 4; i++)
        {
            int dot = rest.IndexOf('.');
            var part = i < 3 ? (dot < 0 ? [] : rest[..dot]) : rest;
            if ((i == 3 && dot >= 0) || !TryParseDigits(part, 3, out parts[i]) || parts[i] > 255)
            {
                return "";
            }
            rest = i < 3 ? rest[(dot + 1)..] : [];
        }
        return NAT64_PREFIX + (parts[0] * 256 + parts[1]).ToString("x", CultureInfo.InvariantCulture) + ":"
            + (parts[2] * 256 + parts[3]).ToString("x", CultureInfo.InvariantCulture);
    }

    // One to maxDigits ASCII digits and nothing else.
    private static bool TryParseDigits(ReadOnlySpan<char> text, int maxDigits, out int value)
    {
        value = 0;
        if (text.IsEmpty || text.Length > maxDigits)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
            value = value * 10 + (c - '0');
        }
        return true;
    }
}
