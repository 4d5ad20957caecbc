using System.Collections;
using System.Reflection;
using Engine;
using LuaBinding;
using Shell.Core;

namespace Shell.Script;

/// <summary>Native values scripts hand to native operations: missing components, typed collections and typed callables.</summary>
/// <remarks>
/// Callables are made only of the public methods that the binding itself exports to scripts, so that no script
/// reaches further into the program than it could by calling those methods directly.
/// </remarks>
[LuaExport("LuaHelper")]
public static class LuaHelper
{
    /// <summary>How deep the types scripts make may nest (a list of lists of dictionaries is 3).</summary>
    /// <remarks>The runtime names and loads a type by recursing through its arguments: a script feeding a type's
    /// result back in thousands of times would overflow the stack, which ends the process instead of the script.</remarks>
    internal const int MaxTypeNesting = 16;

    /// <summary>The object's component of that type, added when it has none.</summary>
    public static Component AddMissingComponent(this GameObject go, Type cmpType)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(cmpType);
        return go.GetComponent(cmpType) ?? go.AddComponent(cmpType);
    }

    public static Array CreateArrayInstance(Type itemType, int itemCount)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        CheckNesting(itemType);
        LuaMemory.EnsureRoomForArray(itemType, itemCount);
        return Array.CreateInstance(itemType, itemCount);
    }

    public static IList CreateListInstance(Type itemType) => (IList)Activator.CreateInstance(MakeGenericListType(itemType))!;

    public static IDictionary CreateDictionaryInstance(Type keyType, Type valueType) =>
        (IDictionary)Activator.CreateInstance(MakeGenericDictionaryType(keyType, valueType))!;

    public static Type MakeGenericListType(Type itemType)
    {
        ArgumentNullException.ThrowIfNull(itemType);
        CheckNesting(itemType);
        return typeof(List<>).MakeGenericType(itemType);
    }

    public static Type MakeGenericDictionaryType(Type keyType, Type valueType)
    {
        ArgumentNullException.ThrowIfNull(keyType);
        ArgumentNullException.ThrowIfNull(valueType);
        CheckNesting(keyType, valueType);
        return typeof(Dictionary<,>).MakeGenericType(keyType, valueType);
    }

    /// <summary>The action type of as many parameters as types (0 to 4).</summary>
    public static Type MakeGenericActionType(List<Type>? paramTypes)
    {
        int n = paramTypes?.Count ?? 0;
        CheckNesting(paramTypes);
        return n switch
        {
            0 => typeof(Action),
            1 => typeof(Action<>).MakeGenericType(paramTypes![0]),
            2 => typeof(Action<,>).MakeGenericType(paramTypes![0], paramTypes[1]),
            3 => typeof(Action<,,>).MakeGenericType(paramTypes![0], paramTypes[1], paramTypes[2]),
            4 => typeof(Action<,,,>).MakeGenericType(paramTypes![0], paramTypes[1], paramTypes[2], paramTypes[3]),
            _ => throw new ArgumentException($"no action type takes {n} parameters"),
        };
    }

    /// <summary>The messenger's listener type of as many parameters as types (0 to 3).</summary>
    public static Type MakeGenericCallbackType(List<Type>? paramTypes)
    {
        int n = paramTypes?.Count ?? 0;
        CheckNesting(paramTypes);
        return n switch
        {
            0 => typeof(Callback),
            1 => typeof(Callback<>).MakeGenericType(paramTypes![0]),
            2 => typeof(Callback<,>).MakeGenericType(paramTypes![0], paramTypes[1]),
            3 => typeof(Callback<,,>).MakeGenericType(paramTypes![0], paramTypes[1], paramTypes[2]),
            _ => throw new ArgumentException($"no callback type takes {n} parameters"),
        };
    }

    public static Delegate CreateActionDelegate(Type type, string methodName, List<Type>? paramTypes = null) =>
        Bind(MakeGenericActionType(paramTypes), type, null, methodName, paramTypes);

    public static Delegate CreateActionDelegate(object target, string methodName, List<Type>? paramTypes = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Bind(MakeGenericActionType(paramTypes), target.GetType(), target, methodName, paramTypes);
    }

    public static Delegate CreateCallbackDelegate(Type type, string methodName, List<Type>? paramTypes = null) =>
        Bind(MakeGenericCallbackType(paramTypes), type, null, methodName, paramTypes);

    public static Delegate CreateCallbackDelegate(object target, string methodName, List<Type>? paramTypes = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Bind(MakeGenericCallbackType(paramTypes), target.GetType(), target, methodName, paramTypes);
    }

    /// <summary>Refuses types that, wrapped once more, would nest past <see cref="MaxTypeNesting"/>.</summary>
    private static void CheckNesting(params IEnumerable<Type?>? types)
    {
        foreach (var t in types ?? [])
        {
            if (t is not null && Nesting(t, MaxTypeNesting - 1) + 1 > MaxTypeNesting)
            {
                throw new ArgumentException($"types made for scripts nest at most {MaxTypeNesting} deep");
            }
        }
    }

    /// <summary>How deep a type nests (a plain type is 0; each generic argument, array or pointer element adds 1),
    /// walked without recursion and given up past <paramref name="most"/>.</summary>
    internal static int Nesting(Type type, int most)
    {
        int deepest = 0;
        var pending = new Stack<(Type Type, int Depth)>();
        pending.Push((type, 0));
        while (pending.Count > 0)
        {
            var (t, depth) = pending.Pop();
            deepest = Math.Max(deepest, depth);
            if (deepest > most)
            {
                return deepest;
            }
            if (t.HasElementType)
            {
                pending.Push((t.GetElementType()!, depth + 1));
            }
            else if (t.IsGenericType)
            {
                foreach (var a in t.GetGenericArguments())
                {
                    pending.Push((a, depth + 1));
                }
            }
        }
        return deepest;
    }

    private static Delegate Bind(Type delegateType, Type type, object? target, string methodName, List<Type>? paramTypes)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodName);
        var method = FindExportedMethod(type, methodName, target is null, paramTypes)
            ?? throw new MissingMethodException($"{type.Name} has no exported {(target is null ? "static " : "")}method {methodName} of those parameters");
        return target is null ? Delegate.CreateDelegate(delegateType, method) : Delegate.CreateDelegate(delegateType, target, method);
    }

    /// <summary>A public method of the type or of an exported base the binding exports under that name.</summary>
    private static MethodInfo? FindExportedMethod(Type type, string name, bool isStatic, List<Type>? paramTypes)
    {
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        for (var t = type; t is not null; t = t.BaseType)
        {
            var info = LuaTypeCatalog.Find(t);
            if (info is null || !info.Members.Any(m => m.Name == name && m.Kind == (isStatic ? LuaMemberKind.StaticMethod : LuaMemberKind.Method)
                || isStatic && m.Name == name && m.Kind == LuaMemberKind.ExtensionMethod))
            {
                // A type that lists its members shows nothing of its bases.
                if (info is { Closed: true })
                {
                    return null;
                }
                continue;
            }
            var candidates = t.GetMethods(info.Closed ? flags : flags | BindingFlags.DeclaredOnly)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetCustomAttribute<LuaHideAttribute>() is null)
                .ToList();
            if (paramTypes is { Count: > 0 })
            {
                return candidates.FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(paramTypes));
            }
            return candidates.Count == 1 ? candidates[0] : null;
        }
        return null;
    }
}
