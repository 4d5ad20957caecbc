namespace Engine.Platform;

/// <summary>A Java class found by its full name, whose static methods and fields are reached by name.</summary>
/// <remarks>Main thread only. A class that does not exist, or a host without a phone, raises <see cref="JavaException"/>.</remarks>
public sealed class JavaClass : JavaObject
{
    /// <summary>The engine's player class; its static field "currentActivity" holds the application's activity.</summary>
    public const string PlayerClassName = "engine.player.PlayerActivity";

    public JavaClass(string className)
        : base(Lookup(className))
    {
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static void method.</summary>
    public void CallStatic(string method, params object?[]? args) => Call(method, args);

    /// <summary>Calls a static method and answers its value.</summary>
    public T CallStatic<T>(string method, params object?[]? args) => Call<T>(method, args);

    /// <summary>Reads a static field.</summary>
    public T GetStatic<T>(string field) => Get<T>(field);

    private static IJavaPeer Lookup(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        var backend = PhoneBridge.Current.Backend ?? throw new JavaException("No Java runtime is present: " + className);
        return backend.FindClass(className) ?? throw new JavaException("ClassNotFoundException: " + className);
    }
}
