namespace Engine.Platform;

/// <summary>An error raised on the phone's Java side: a missing class, method or field, or an exception thrown there.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
