using System.Reflection;

namespace Engine;

/// <summary>Component types that templates may name, by full name or simple name.</summary>
/// <remarks>Only concrete <see cref="Component"/> types with a public constructor without arguments can be named, and
/// none marked <see cref="AddedInCodeOnlyAttribute"/>.</remarks>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();

    /// <summary>Adds a type explicitly (for types in assemblies not yet loaded).</summary>
    public static void Register(Type type)
    {
        lock (s_byName)
        {
            Add(type);
        }
    }

    public static Type? Resolve(string name)
    {
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out var t))
            {
                return t;
            }
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (s_scanned.Add(asm) && References(asm))
                {
                    Type[] types;
                    try
                    {
                        types = asm.GetTypes();
                    }
                    catch (ReflectionTypeLoadException e)
                    {
                        types = e.Types.Where(x => x is not null).ToArray()!;
                    }
                    foreach (var type in types)
                    {
                        Add(type);
                    }
                }
            }
            return s_byName.GetValueOrDefault(name);
        }
    }

    private static bool References(Assembly asm)
    {
        var self = typeof(Component).Assembly;
        return asm == self || asm.GetReferencedAssemblies().Any(r => r.Name == self.GetName().Name);
    }

    private static void Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) is null
            || AddedInCodeOnlyAttribute.IsOn(type))
        {
            return;
        }
        if (type.FullName is { } full)
        {
            s_byName[full] = type;
        }
        s_byName.TryAdd(type.Name, type);
    }
}
