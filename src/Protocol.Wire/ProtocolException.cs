namespace Shell.Protocol;

/// <summary>A payload that cannot be read or written by its description: a read or write past the end of the buffer,
/// a value that does not fit its field, a type name that names no record.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message)
        : base(message)
    {
    }

    public ProtocolException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
