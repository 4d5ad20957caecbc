using System.Globalization;

namespace Engine.Platform;

/// <summary>A handle to an object on the phone's Java side, whose methods are called by name.</summary>
/// <remarks>Main thread only. Errors of the Java side arrive as <see cref="JavaException"/>.</remarks>
public class JavaObject
{
    internal JavaObject(IJavaPeer peer)
    {
        Peer = peer;
    }

    internal IJavaPeer Peer { get; }

    /// <summary>Wraps a backend's peer; for backends and their tests.</summary>
    public static JavaObject FromPeer(IJavaPeer peer) => new(peer ?? throw new ArgumentNullException(nameof(peer)));

    /// <summary>Calls a void method.</summary>
    public void Call(string method, params object?[]? args) => Peer.Invoke(method, Unwrap(args));

    /// <summary>Calls a method and answers its value as <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[]? args) => Convert<T>(Peer.Invoke(method, Unwrap(args)), method);

    /// <summary>Reads a field as <typeparamref name="T"/>.</summary>
    public T Get<T>(string field) => Convert<T>(Peer.GetField(field), field);

    private static object?[] Unwrap(object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return Array.Empty<object?>();
        }
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] is JavaObject o ? o.Peer : args[i];
        }
        return copy;
    }

    internal static T Convert<T>(object? value, string member)
    {
        if (value is null)
        {
            // A Java null is a null reference; a primitive result cannot be null.
            if (default(T) is null)
            {
                return default!;
            }
            throw new JavaException($"'{member}' answered null where a {typeof(T).Name} was expected.");
        }
        if (value is IJavaPeer peer && typeof(T).IsAssignableFrom(typeof(JavaObject)))
        {
            return (T)(object)new JavaObject(peer);
        }
        if (value is T same)
        {
            return same;
        }
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && target.IsPrimitive && value.GetType().IsPrimitive)
        {
            try
            {
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is OverflowException or InvalidCastException)
            {
                throw new JavaException($"'{member}' answered a {value.GetType().Name} that is no {typeof(T).Name}.", e);
            }
        }
        throw new JavaException($"'{member}' answered a {value.GetType().Name} where a {typeof(T).Name} was expected.");
    }
}
