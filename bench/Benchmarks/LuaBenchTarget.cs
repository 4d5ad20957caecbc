using System.Numerics;
using LuaBinding;

namespace Benchmarks;

/// <summary>Exported static members the Lua benchmarks call.</summary>
[LuaExport]
public static class LuaBenchTarget
{
    public static double Add(double a, double b) => a + b;

    public static float Length(Vector3 v) => v.Length();
}
