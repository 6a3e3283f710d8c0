using com.zorv.proto;

namespace com.zorv.vqm;

/// <summary>Request keys in the order they are added: a key always sent (null goes out as nil), or an
/// optional one left out when its condition fails.</summary>
internal static class QuestKeys
{
    internal static Quest Key(this Quest quest, string key, object? value)
    {
        quest.Param(key, value);
        return quest;
    }

    internal static Quest KeyIfNotNull(this Quest quest, string key, object? value) =>
        value != null ? quest.Key(key, value) : quest;

    /// <summary>Left out when null or empty (a text or a collection).</summary>
    internal static Quest KeyIfNotEmpty(this Quest quest, string key, string? value) =>
        !string.IsNullOrEmpty(value) ? quest.Key(key, value) : quest;

    internal static Quest KeyIfNotEmpty<T>(this Quest quest, string key, IReadOnlyCollection<T>? value) =>
        value is { Count: > 0 } ? quest.Key(key, value) : quest;

    internal static Quest KeyIfPositive(this Quest quest, string key, long value) =>
        value > 0 ? quest.Key(key, value) : quest;

    internal static Quest KeyIfPositive(this Quest quest, string key, int value) =>
        value > 0 ? quest.Key(key, value) : quest;
}
