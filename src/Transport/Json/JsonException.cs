namespace com.zovn.common;

/// <summary>Base of the JSON reader's errors.</summary>
public class JsonException : Exception
{
    public JsonException(string message) : base(message) { }

    public JsonException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>Malformed JSON text.</summary>
public sealed class InvalidJsonException : JsonException
{
    public InvalidJsonException(string message) : base(message) { }

    public InvalidJsonException(string message, Exception? inner) : base(message, inner) { }
}

/// <summary>Well-formed JSON whose root is not of the kind asked for.</summary>
public sealed class JsonTypeException : JsonException
{
    public JsonTypeException(string message) : base(message) { }
}
