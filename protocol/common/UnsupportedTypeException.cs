namespace com.zorv.common;

/// <summary>The writer's refusal of a value, or of a map key, that JSON cannot hold.</summary>
public class UnsupportedTypeException : JsonException
{
    public UnsupportedTypeException(string message)
        : base(message)
    {
    }

    public UnsupportedTypeException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }

    public static UnsupportedTypeException Create(object value) =>
        new("ZOJson unsupported type: " + value.GetType().FullName);

    /// <summary>A map key that is not text; a custom map may even hand out a null key.</summary>
    public static UnsupportedTypeException DictionaryKey(object? key) =>
        new("ZOJson unsupported object key type: " + (key is null ? "null" : key.GetType().FullName));
}
