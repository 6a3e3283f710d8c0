using com.zorv.common;
using com.zorv.msgpack;

namespace com.zorv.proto;

/// <summary>The payload of a packet: one map, written to the wire in the order its entries were added.
/// Keys of a request are texts; values are payload values (see <see cref="MsgPacker"/>).</summary>
public class Message
{
    protected readonly Dictionary<object, object?> payload;

    public Message() => payload = [];

    /// <summary>Makes <paramref name="payload"/> the payload; the map is shared, not copied.</summary>
    public Message(Dictionary<object, object?> payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        this.payload = payload;
    }

    public Dictionary<object, object?> Payload => payload;

    /// <summary>Adds an entry at the end. A key already present, or a null key, raises
    /// <see cref="ArgumentException"/> and leaves the payload as it was.</summary>
    public void Param(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!payload.TryAdd(key, value))
            throw new ArgumentException("Payload already holds the key \"" + key + "\".", nameof(key));
    }

    /// <summary>The stored value (a stored null too), or <paramref name="defaultValue"/> when the key is absent.</summary>
    public object? Get(string key, object? defaultValue) =>
        payload.TryGetValue(key, out object? value) ? value : defaultValue;

    /// <summary>The stored value; an absent key raises <see cref="KeyNotFoundException"/>.</summary>
    public object? Want(string key) =>
        payload.TryGetValue(key, out object? value) ? value : throw new KeyNotFoundException("Payload has no key \"" + key + "\".");

    public bool GetBool(string key, bool defaultValue) =>
        payload.TryGetValue(key, out object? value) ? PayloadConvert.ToBoolean(value) : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        payload.TryGetValue(key, out object? value) ? PayloadConvert.ToInt32(value) : defaultValue;

    public string? GetString(string key, string? defaultValue) =>
        payload.TryGetValue(key, out object? value) ? PayloadConvert.ToText(value) : defaultValue;

    public byte WantByte(string key) => PayloadConvert.ToByte(Want(key));

    public int WantInt(string key) => PayloadConvert.ToInt32(Want(key));

    public long WantLong(string key) => PayloadConvert.ToInt64(Want(key));

    public string? WantString(string key) => PayloadConvert.ToText(Want(key));

    public Dictionary<object, object?>? WantDict(string key) => PayloadConvert.ToMap(Want(key));

    /// <summary>The payload alone, msgpack-encoded.</summary>
    public byte[] Raw() => MsgPacker.ToBytes(payload);

    private protected void Raw(PooledByteBuffer buffer) => MsgPacker.PackValue(buffer, payload, 0);
}
