using System.Security.Cryptography;
using System.Text;

namespace com.zorv.vqm;

/// <summary>MD5 digests in hexadecimal, as the file gate checks a send's signature.</summary>
internal static class Md5Hex
{
    /// <summary>The hexadecimal MD5 digest of the bytes, two digits per byte in order.</summary>
    internal static string Of(byte[] bytes, bool upper)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var digest = MD5.HashData(bytes);
        return upper ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
    }

    /// <summary>The digest of the text's ASCII bytes; a character outside 7-bit ASCII counts as "?".</summary>
    internal static string Of(string text, bool upper) => Of(Encoding.ASCII.GetBytes(text), upper);
}
