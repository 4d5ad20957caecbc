namespace Engine.Platform;

/// <summary>One Java class or object as the phone backend holds it.</summary>
/// <remarks>
/// Arguments arrive as strings, numbers, booleans, byte arrays, null or other peers. A value that is a Java object is
/// answered as a peer. A missing method or field, or an error on the Java side, is thrown as a <see cref="JavaException"/>.
/// Called on the main thread.
/// </remarks>
public interface IJavaPeer
{
    /// <summary>Calls a method; answers its value, or null for a void method.</summary>
    object? Invoke(string method, object?[] args);

    /// <summary>Reads a field.</summary>
    object? GetField(string name);
}

/// <summary>The phone's Java side: classes found by their full name.</summary>
/// <remarks>
/// A device build forwards to the Java runtime; the desktop installs a stand-in. Answers that the Java side sends back
/// go through <see cref="PhoneMessages.Post"/>, never inside the call that caused them.
/// </remarks>
public interface IPhoneBackend
{
    /// <summary>The class of that full name, or null when there is none.</summary>
    IJavaPeer? FindClass(string className);
}
