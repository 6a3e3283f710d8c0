namespace com.zorv.msgpack;

/// <summary>Base of every error raised by the msgpack writer and reader.</summary>
public class MsgPackException : Exception
{
    public MsgPackException(string message) : base(message) { }

    public MsgPackException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A value the writer cannot encode, or an extension the reader does not know.</summary>
public class UnsupportedTypeException : MsgPackException
{
    public UnsupportedTypeException(string message) : base(message) { }

    public static UnsupportedTypeException Create(object value) =>
        new("ZORV MsgPacker unsupported type: " + value.GetType().FullName);
}

/// <summary>Bytes that are not a well-formed encoding of what the reader was asked for.</summary>
public class InvalidDataException : MsgPackException
{
    public InvalidDataException(string message) : base(message) { }

    public InvalidDataException(string message, Exception innerException) : base(message, innerException) { }
}

public class InsufficientException : MsgPackException
{
    public InsufficientException(string message) : base(message) { }
}

public class UnrecognizedDataException : MsgPackException
{
    public UnrecognizedDataException(string message) : base(message) { }
}
