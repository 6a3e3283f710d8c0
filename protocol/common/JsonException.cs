namespace com.zorv.common;

/// <summary>The base of every error of the JSON reader and writer.</summary>
public class JsonException : Exception
{
    public JsonException(string message)
        : base(message)
    {
    }

    public JsonException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A syntax error in the text given to the reader.</summary>
public class InvalidJsonException : JsonException
{
    public InvalidJsonException(string message)
        : base(message)
    {
    }

    public InvalidJsonException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A root value of another kind than the caller asked for.</summary>
public class JsonTypeException : JsonException
{
    public JsonTypeException(string message)
        : base(message)
    {
    }

    public JsonTypeException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
