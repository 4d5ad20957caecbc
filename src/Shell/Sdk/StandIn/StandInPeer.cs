using Engine.Platform;

namespace Shell.Sdk.StandIn;

/// <summary>A stand-in Java class or object: a fixed table of methods and fields; anything else is a Java error.</summary>
internal sealed class StandInPeer : IJavaPeer
{
    private readonly string _javaName;
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly Action<string, string, object?[]> _record;

    public StandInPeer(string javaName, Action<string, string, object?[]> record)
    {
        _javaName = javaName;
        _record = record;
    }

    public StandInPeer Method(string name, Func<object?[], object?> body)
    {
        _methods[name] = body;
        return this;
    }

    public StandInPeer Method(string name, Action<object?[]> body) => Method(name, a =>
    {
        body(a);
        return null;
    });

    public StandInPeer Field(string name, Func<object?> value)
    {
        _fields[name] = value;
        return this;
    }

    public object? Invoke(string method, object?[] args)
    {
        if (!_methods.TryGetValue(method, out var body))
        {
            throw new JavaException($"NoSuchMethodError: {_javaName}.{method}");
        }
        _record(_javaName, method, args);
        return body(args);
    }

    public object? GetField(string name) =>
        _fields.TryGetValue(name, out var f) ? f() : throw new JavaException($"NoSuchFieldError: {_javaName}.{name}");
}
