using System.Globalization;
using System.Text;

namespace Zorv.Protocol.Tests.JsonCodec;

/// <summary>
/// A compact, kind-tagged picture of a parsed value, so tables can state expected trees:
/// i:1 (long), u:1 (ulong), d:1.5 (double), s:"x" (text, non-ASCII as \uXXXX), [..], {k=v,..}.
/// </summary>
internal static class ValueText
{
    public static string Describe(object? value)
    {
        var sb = new StringBuilder();
        Append(sb, value);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case long l:
                sb.Append("i:").Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            case ulong u:
                sb.Append("u:").Append(u.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                sb.Append("d:").Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case string s:
                sb.Append("s:\"");
                foreach (char c in s)
                {
                    if (c is >= ' ' and < '\u007f' and not '"' and not '\\')
                    {
                        sb.Append(c);
                    }
                    else
                    {
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                }
                sb.Append('"');
                break;
            case Dictionary<string, object?> map:
                sb.Append('{');
                bool first = true;
                foreach (var (key, item) in map)
                {
                    sb.Append(first ? "" : ",").Append(key).Append('=');
                    Append(sb, item);
                    first = false;
                }
                sb.Append('}');
                break;
            case List<object?> list:
                sb.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    sb.Append(i > 0 ? "," : "");
                    Append(sb, list[i]);
                }
                sb.Append(']');
                break;
            default:
                throw new ArgumentException("Not a parsed value: " + value.GetType().FullName);
        }
    }
}
