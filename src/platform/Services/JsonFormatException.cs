namespace Brindle.Platform;

/// <summary>A JSON text that cannot be read as the requested type; the message says what and where.</summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
