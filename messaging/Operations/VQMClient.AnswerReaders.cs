/*
 * Passes each message and key unchanged to AnswerReader, and the body test to MessageBody, holding
 * no state, so a change to how values convert belongs in those types.
 */
using com.zorv.proto;

namespace com.zorv.vqm;

// The client's names for the answer readers and the body test.
public partial class VQMClient
{
    internal static List<long> WantLongList(Message message, string key) => AnswerReader.WantLongList(message, key);

    internal static HashSet<long> WantLongHashSet(Message message, string key) => AnswerReader.WantLongHashSet(message, key);

    /// <summary>
    /// The declared type rules out null, unlike that of the two list getters below.
    /// </summary>
    internal static HashSet<long> GetLongHashSet(Message message, string key) => AnswerReader.GetLongHashSet(message, key);

    internal static List<int>? GetIntList(Message message, string key) => AnswerReader.GetIntList(message, key);

    /// <summary>
    /// Both the list and its elements may be null, so a caller has to test each separately.
    /// </summary>
    internal static List<string?>? GetStringList(Message message, string key) => AnswerReader.GetStringList(message, key);

    internal static Dictionary<long, int> WantLongIntDictionary(Message message, string key) => AnswerReader.WantLongIntDictionary(message, key);

    internal static Dictionary<long, long> WantLongLongDictionary(Message message, string key) => AnswerReader.WantLongLongDictionary(message, key);

    internal static Dictionary<string, string?> WantStringDictionary(Message message, string key) => AnswerReader.WantStringDictionary(message, key);

    internal static Dictionary<long, string?> WantLongStringDictionary(Message message, string key) => AnswerReader.WantLongStringDictionary(message, key);

    internal static Dictionary<long, HashSet<byte>> WantLongByteHashSetDictionary(Message message, string key) => AnswerReader.WantLongByteHashSetDictionary(message, key);

    /// <summary>
    /// BuildMessageInfo casts a body to byte[] once this same MessageBody test returns true, so
    /// widening the test to other types would make that cast throw.
    /// </summary>
    internal static bool CheckBinaryType(object? value) => MessageBody.IsBinary(value);
}
