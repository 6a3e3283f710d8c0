using System.Text;

namespace Zorv.Engine;

/// <summary>
/// A resource read as a whole: its raw bytes, and the same bytes as UTF-8 text.
/// </summary>
public sealed class TextResource
{
    private string? text;

    public TextResource(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        Bytes = bytes;
    }

    public static TextResource FromText(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new TextResource(name, Encoding.UTF8.GetBytes(text)) { text = text };
    }

    public string Name { get; }

    /// <summary>The resource's bytes as stored; the caller must not change them.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text => text ??= Decode(Bytes);

    public override string ToString() => Name;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }
        return Encoding.UTF8.GetString(span);
    }
}
