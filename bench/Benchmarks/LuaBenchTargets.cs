/*
 * Gives the Lua chunks a two-number method, a method taking a struct, and an object with a
 * readable property.
 */
using System.Numerics;
using LuaBinding;

namespace Benchmarks;

/// <summary>Exported members the Lua benchmarks call.</summary>
[LuaExport]
public static class LuaBenchTarget
{
    public static double Add(double a, double b) => a + b;

    public static float Length(Vector3 v) => v.Length();
}

[LuaExport]
public sealed class LuaBenchObject
{
    public double Value { get; set; } = 42;
}
