using System.Globalization;
using System.Reflection;
using Engine;
using LuaBinding;
using Shell.Core;

namespace Shell.Script;

/// <summary>Connects the scripts to the event messenger: listeners made of Lua functions, and broadcasts from Lua.</summary>
/// <remarks>Main thread only, as the messenger's table is.</remarks>
[LuaExport("LuaMessenger")]
public static class LuaMessenger
{
    private static EngineHost? s_host;
    private static Dictionary<int, Type>? s_map;

    /// <summary>The listener type of each event id that scripts may listen to; scripts may replace the whole map.</summary>
    /// <remarks>A new engine host is a new run and starts again from the built-in entries, as the messenger's table does.</remarks>
    public static Dictionary<int, Type>? MessageNameTypeMap
    {
        get
        {
            var host = EngineHost.HasCurrent ? EngineHost.Current : null;
            if (s_host != host || s_map is null && s_host is null)
            {
                s_host = host;
                s_map = DefaultMap();
            }
            return s_map;
        }
        set
        {
            _ = MessageNameTypeMap;
            s_map = value;
        }
    }

    private static Dictionary<int, Type> DefaultMap() => new()
    {
        [MessageName.OnUpdateGameBattleData2Ui] = typeof(Callback),
        [MessageName.OnOpenEndGameAwardPopup] = typeof(Callback),
        [MessageName.OnOpenWinUi] = typeof(Callback),
    };

    /// <summary>A listener of the type registered for the id that runs <paramref name="func"/>, or null when the id is not registered.</summary>
    public static Delegate? CreateDelegate(int eventType, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (MessageNameTypeMap is not { } map || !map.TryGetValue(eventType, out var type))
        {
            Logger.LogError("You should register eventType : {0} first!", eventType);
            return null;
        }
        return func.ToDelegate(type);
    }

    /// <summary>Adds the handler after the id's present listeners; a handler of another type is the messenger's listener error.</summary>
    public static void AddListener(int eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Messenger.OnListenerAdding(eventType, handler);
        var table = Messenger.eventTable;
        table[eventType] = Delegate.Combine(table[eventType], handler);
    }

    /// <summary>Takes out the handler's last occurrence; an id without listeners leaves the table.</summary>
    public static void RemoveListener(int eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var table = Messenger.eventTable;
        if (table.TryGetValue(eventType, out var present))
        {
            table[eventType] = Delegate.Remove(present, handler);
            Messenger.OnListenerRemoved(eventType);
        }
    }

    public static void Broadcast(int eventType, object? arg1) => Send(eventType, [arg1]);

    public static void Broadcast(int eventType, object? arg1, object? arg2) => Send(eventType, [arg1, arg2]);

    public static void Broadcast(int eventType, object? arg1, object? arg2, object? arg3) => Send(eventType, [arg1, arg2, arg3]);

    private static void Send(int eventType, object?[] args)
    {
        Messenger.OnBroadcasting(eventType);
        if (!Messenger.eventTable.TryGetValue(eventType, out var listener) || listener is null)
        {
            return;
        }
        try
        {
            var parameterTypes = listener.GetType().IsGenericType ? listener.GetType().GetGenericArguments() : Type.EmptyTypes;
            if (parameterTypes.Length >= args.Length)
            {
                for (int k = 0; k < args.Length; k++)
                {
                    args[k] = CastType(parameterTypes[k], args[k]) ?? args[k];
                }
            }
            listener.DynamicInvoke(args);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Logger.LogError("{0}:{1}", inner.Message, Detail(args));
            throw Messenger.CreateBroadcastSignatureException(eventType);
        }
    }

    private static string Detail(object?[] args)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "arg1 = {0}, typeof(arg1) = {1}", args[0], TypeName(args[0]));
        if (args.Length >= 2)
        {
            text += string.Format(CultureInfo.InvariantCulture, ", arg2 = {0}, typeof(arg2) = {1}", args[1], TypeName(args[1]));
        }
        if (args.Length >= 3)
        {
            text += ", arg3 = " + Convert.ToString(args[2], CultureInfo.InvariantCulture) + ", typeof(arg3) = " + TypeName(args[2]);
        }
        return text;
    }

    private static string TypeName(object? value) => value?.GetType().Name ?? "";

    /// <summary>Converts a value to a scalar or text type (numbers round half to even); any other type takes the value as it is.</summary>
    public static object? CastType(Type type, object? valueObj)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            if (type == typeof(TimeSpan))
            {
                return (TimeSpan)valueObj!;
            }
            if (type == typeof(Guid))
            {
                return (Guid)valueObj!;
            }
            if (IsScalar(type))
            {
                return Convert.ChangeType(valueObj, type, CultureInfo.InvariantCulture);
            }
            return valueObj;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or NullReferenceException)
        {
            Logger.LogError("{0} : {1}", e.Message, string.Format(CultureInfo.InvariantCulture,
                "Unknow cast type : {0}, valueObj type : {1}", type.Name, TypeName(valueObj)));
            return valueObj;
        }
    }

    private static bool IsScalar(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.Boolean or TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
            or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double
            or TypeCode.Decimal or TypeCode.DateTime or TypeCode.String => !t.IsEnum,
        _ => false,
    };
}

/// <summary>A component that waits for something (a wait instruction or another routine) and then calls back.</summary>
[LuaExport("CoroutineRunner")]
public sealed class CoroutineRunner : Behaviour
{
    /// <summary>Waits for <paramref name="toYield"/> (a routine body runs as a routine of its own), then calls <paramref name="callback"/> once.</summary>
    public void YieldAndCallback(object? toYield, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartRoutine(WaitThenCall(toYield, callback));
    }

    private System.Collections.IEnumerator WaitThenCall(object? toYield, Action callback)
    {
        if (toYield is System.Collections.IEnumerator body)
        {
            yield return StartRoutine(body);
        }
        else
        {
            yield return toYield;
        }
        callback();
    }
}
