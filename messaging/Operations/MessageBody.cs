namespace com.zorv.vqm;

/// <summary>The kind of a message body read from an answer or a push: a byte string, or something to read as text.</summary>
internal static class MessageBody
{
    /// <summary>True exactly when the body is a byte string; a nil body raises.</summary>
    internal static bool IsBinary(object? value) =>
        value is null ? throw new ArgumentNullException(nameof(value), "Message body is nil.") : value is byte[];
}
