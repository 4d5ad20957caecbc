using LuaBinding;

namespace Benchmarks;

/// <summary>An exported object whose property the Lua benchmarks read.</summary>
[LuaExport]
public sealed class LuaBenchObject
{
    public double Value { get; set; } = 42;
}
