namespace com.zorv;

/// <summary>A received packet breaks the packet format; the stream cannot be resynchronised.</summary>
internal sealed class ReceiverErrorMessageException(string message) : Exception(message);
