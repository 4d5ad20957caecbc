using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace LuaBinding;

/// <summary>What a wrapper member is, as the generated code describes it.</summary>
public enum LuaMemberKind
{
    /// <summary>An instance method: the object is argument 1.</summary>
    Method,
    StaticMethod,
    /// <summary>A static method also callable as a method of its first parameter's type.</summary>
    ExtensionMethod,
    Constructor,
    Getter,
    Setter,
    StaticGetter,
    StaticSetter,
    /// <summary>A C# operator as a metamethod (Name is "__add", "__mul", ...).</summary>
    Operator,
}

/// <summary>One exported member: a native function with the calling convention of the generated wrappers.</summary>
/// <remarks>
/// A wrapper never raises a Lua error itself: it answers its results, or on failure the error marker, the message
/// and the error level, which the Lua stub made for it raises.
/// </remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class LuaMember
{
    public LuaMember(LuaMemberKind kind, string name, delegate* unmanaged[Cdecl]<nint, int> function, int arity, int results, Type? extensionTarget = null)
    {
        Kind = kind;
        Name = name;
        Function = function;
        Arity = arity;
        Results = results;
        ExtensionTarget = extensionTarget;
    }

    public LuaMemberKind Kind { get; }

    public string Name { get; }

    public delegate* unmanaged[Cdecl]<nint, int> Function { get; }

    /// <summary>Lua arguments the stub passes (the object included); -1 for a variable count.</summary>
    public int Arity { get; }

    /// <summary>Most values the wrapper answers.</summary>
    public int Results { get; }

    /// <summary>For extension methods, the type of the first parameter.</summary>
    public Type? ExtensionTarget { get; }
}

/// <summary>The Lua face of one exported type.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed unsafe class LuaTypeInfo
{
    private LuaTypeInfo(Type type, string? luaName, LuaMember[] members, KeyValuePair<string, long>[]? enumValues, bool closed = false)
    {
        Type = type;
        Closed = closed;
        LuaName = luaName;
        Members = members;
        EnumValues = enumValues ?? [];
    }

    public Type Type { get; }

    /// <summary>Dotted path of the type's table; null for types only reachable through values.</summary>
    public string? LuaName { get; }

    public IReadOnlyList<LuaMember> Members { get; }

    public IReadOnlyList<KeyValuePair<string, long>> EnumValues { get; }

    /// <summary>The members are the type's whole face: values of it show no members of exported base types and no
    /// extension methods.</summary>
    public bool Closed { get; }

    /// <summary>Non-zero for structs whose bytes live inside their Lua userdata.</summary>
    public int StructTag { get; private set; }

    public int StructSize { get; private set; }

    internal Func<nint, object>? BoxStruct { get; private set; }

    internal Func<nint, string>? FormatStruct { get; private set; }

    internal Action<object, nint>? WriteBoxed { get; private set; }

    public static LuaTypeInfo Create(Type type, string? luaName, LuaMember[] members, bool closed = false) => new(type, luaName, members, null, closed);

    public static LuaTypeInfo CreateEnum(Type type, string luaName, KeyValuePair<string, long>[] values) => new(type, luaName, [], values);

    /// <summary>A struct carried by value inside its userdata.</summary>
    public static LuaTypeInfo CreateInlineStruct<T>(string? luaName, LuaMember[] members, bool closed = false) where T : unmanaged
    {
        var info = new LuaTypeInfo(typeof(T), luaName, members, null, closed)
        {
            StructSize = sizeof(T),
            BoxStruct = static p => Unsafe.Read<T>((void*)p),
            FormatStruct = static p => Unsafe.Read<T>((void*)p).ToString() ?? "",
            WriteBoxed = static (o, p) => Unsafe.Write((void*)p, (T)o),
        };
        info.StructTag = StructTags.Assign<T>(info);
        return info;
    }
}

/// <summary>Process-wide numbering of inline structs.</summary>
internal static class StructTags
{
    private static readonly object s_lock = new();
    private static LuaTypeInfo?[] s_infos = new LuaTypeInfo?[16];
    private static int s_next = 1;

    public static int Assign<T>(LuaTypeInfo info) where T : unmanaged
    {
        lock (s_lock)
        {
            if (StructTag<T>.Id != 0)
            {
                return StructTag<T>.Id;
            }
            int id = s_next++;
            if (id >= s_infos.Length)
            {
                Array.Resize(ref s_infos, s_infos.Length * 2);
            }
            s_infos[id] = info;
            StructTag<T>.Id = id;
            return id;
        }
    }

    public static LuaTypeInfo? Get(int tag)
    {
        var infos = s_infos;
        return (uint)tag < (uint)infos.Length ? infos[tag] : null;
    }
}

internal static class StructTag<T>
{
    public static int Id;
}

/// <summary>Every exported type of every loaded assembly; generated module initializers add to it.</summary>
public static class LuaTypeCatalog
{
    private static readonly object s_lock = new();
    // Replaced whole on every registration, so readers need no lock.
    private static Dictionary<Type, LuaTypeInfo> s_byType = new();
    private static LuaTypeInfo[] s_all = [];

    static LuaTypeCatalog()
    {
        // Type names without members, so scripts can name these types where a Type is expected
        // (typed lists and dictionaries, delegate types).
        Register(
        [
            LuaTypeInfo.Create(typeof(object), "System.Object", []),
            LuaTypeInfo.Create(typeof(string), "System.String", []),
            LuaTypeInfo.Create(typeof(bool), "System.Boolean", []),
            LuaTypeInfo.Create(typeof(byte), "System.Byte", []),
            LuaTypeInfo.Create(typeof(short), "System.Int16", []),
            LuaTypeInfo.Create(typeof(int), "System.Int32", []),
            LuaTypeInfo.Create(typeof(long), "System.Int64", []),
            LuaTypeInfo.Create(typeof(float), "System.Single", []),
            LuaTypeInfo.Create(typeof(double), "System.Double", []),
        ]);
    }

    /// <summary>Adds the exported types of one assembly; called by the generated registration.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(LuaTypeInfo[] types)
    {
        lock (s_lock)
        {
            var list = new List<LuaTypeInfo>(s_all);
            var byType = new Dictionary<Type, LuaTypeInfo>(s_byType);
            foreach (var t in types)
            {
                if (byType.TryAdd(t.Type, t))
                {
                    list.Add(t);
                }
            }
            s_byType = byType;
            s_all = list.ToArray();
        }
    }

    /// <summary>Makes sure the exports of <paramref name="assembly"/> are registered (runs its module initializer).</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly) =>
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);

    /// <summary>The exported types registered so far.</summary>
    public static IReadOnlyList<LuaTypeInfo> All => s_all;

    public static LuaTypeInfo? Find(Type type) => Volatile.Read(ref s_byType).GetValueOrDefault(type);
}
