namespace LuaBinding;

/// <summary>Exports a class, struct, enum, interface or static class of extension methods to Lua under its full name.</summary>
/// <remarks>
/// The wrapper generator writes the wrappers at build time for the assembly that holds the attribute. Public
/// constructors, methods, fields and properties are exported; generic methods, operators, indexers and events are not.
/// A member whose signature cannot cross to Lua is a build error unless it carries <see cref="LuaHideAttribute"/>.
/// A type of which scripts may use only a part names that part in <see cref="Members"/>.
/// </remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute()
    {
    }

    /// <param name="luaName">The dotted Lua path to use instead of the type's full name.</param>
    public LuaExportAttribute(string luaName)
    {
        LuaName = luaName;
    }

    public string? LuaName { get; }

    /// <summary>The only members exported (all overloads of a method name, or one as "Name(T1, T2)"; the type's name
    /// for its constructors). They are the type's whole face: members of exported base types and extension methods are
    /// not added to its values.</summary>
    public string[]? Members { get; set; }
}

/// <summary>Exports a type the assembly does not own, as <see cref="LuaExportAttribute"/> would.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    /// <summary>The dotted Lua path to use instead of the type's full name.</summary>
    public string? LuaName { get; set; }

    /// <summary>Names of members left out (all overloads of a method name).</summary>
    public string[]? Exclude { get; set; }

    /// <summary>The only members exported, as <see cref="LuaExportAttribute.Members"/>; not together with <see cref="Exclude"/>.</summary>
    public string[]? Members { get; set; }
}

/// <summary>Keeps a member of an exported type out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}

/// <summary>The method keeps this table or function argument after it returns (stores it, registers it).</summary>
/// <remarks>Without it a <see cref="LuaTable"/> or <see cref="LuaFunction"/> made for an argument (also inside an
/// <c>object</c>, array, list or dictionary argument) is lent for the call and released when the call returns, so a
/// script calling the method every frame leaves no reference behind. A method that decides at run time calls
/// <see cref="LuaReference.Keep"/> instead. Delegates made from Lua functions always keep their function.</remarks>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class LuaKeepAttribute : Attribute
{
}
