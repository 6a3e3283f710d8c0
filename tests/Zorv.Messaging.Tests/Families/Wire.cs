using System.Collections;

namespace Zorv.Messaging.Tests.Families;

/// <summary>Payload values as comparable shapes: integers of any width as long, lists and sets as lists, maps by key.
/// A byte string stays a byte string, so bytes sent where an array belongs do not compare equal.</summary>
internal static class Wire
{
    public static List<object?> Arr(params object?[] items) => [.. items];

    public static object? Shape(object? value) => value switch
    {
        null or string or bool => value,
        byte[] binary => "binary " + Convert.ToHexString(binary),
        sbyte or short or int or long or byte or ushort or uint => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture),
        IDictionary map => map.Keys.Cast<object>().Select(key => (Shape(key), Shape(map[key])))
            .OrderBy(entry => entry.Item1?.ToString(), StringComparer.Ordinal).Cast<object?>().ToList(),
        IEnumerable items => items.Cast<object?>().Select(Shape).ToList(),
        _ => value,
    };

    public static void Same(object? expected, object? actual) =>
        Assert.Equivalent(Shape(expected), Shape(actual), strict: true);
}
