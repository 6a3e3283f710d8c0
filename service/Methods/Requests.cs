using com.zorv.proto;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>Reading the request values that the families share; a value that does not fit raises, which the
/// dispatcher answers with 200034.</summary>
internal static class Requests
{
    /// <summary>A required list of ids; nil is the empty list.</summary>
    public static HashSet<long> Ids(this Quest quest, string key) => [.. List(quest.Want(key), PayloadConvert.ToInt64)];

    /// <summary>An optional list of message types: none when absent.</summary>
    public static HashSet<byte>? TypesIfAny(this Quest quest, string key) =>
        quest.Get(key, null) is { } value ? [.. List(value, PayloadConvert.ToByte)] : null;

    /// <summary>An optional text: none when absent.</summary>
    public static string? TextIfAny(this Quest quest, string key) => quest.GetString(key, null);

    public static UserProfile Profile(this MethodCall call)
    {
        var user = call.User;
        return call.State.Profile(user.Pid, user.Uid);
    }

    private static IEnumerable<T> List<T>(object? value, Func<object?, T> convert) => value switch
    {
        null => [],
        List<object?> list => list.Select(convert),
        _ => throw new InvalidCastException("Expected a list."),
    };
}
