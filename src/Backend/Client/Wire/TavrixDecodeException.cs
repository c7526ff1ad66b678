namespace Backend.Client;

/// <summary>
/// The one error raised for input that does not decode: malformed or truncated MessagePack,
/// JSON text that does not parse, a DEFLATE stream that does not inflate or inflates past its cap.
/// Callers that read outside input catch this type alone; anything else escaping a reader is a bug.
/// </summary>
public class TavrixDecodeException : Exception
{
    public TavrixDecodeException(string message) : base(message)
    {
    }

    public TavrixDecodeException(string message, Exception? innerException) : base(message, innerException)
    {
    }
}
