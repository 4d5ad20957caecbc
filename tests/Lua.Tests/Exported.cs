using System.Numerics;
using Engine;
using LuaBinding;

namespace Lua.Tests.Api;

public enum Mood
{
    Calm = 1,
    Angry = 5,
}

[LuaExport]
public enum ExportedMood
{
    Low = 2,
    High = 9,
}

/// <summary>Static members covering each marshalling case.</summary>
[LuaExport]
public static class Samples
{
    public static int Counter;

    public static string Name { get; set; } = "start";

    public static double Add(double a, double b) => a + b;

    public static long Long(long v) => v;

    public static int Int(int v) => v;

    public static string Echo(string s) => s;

    public static byte[] Bytes(byte[] b) => b;

    public static int ByteCount(byte[] b) => b.Length;

    public static bool Not(bool b) => !b;

    public static Mood MoodOf(int v) => (Mood)v;

    public static int MoodValue(Mood m) => (int)m;

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static Color Tint(Color c) => c with { A = 0.5f };

    public static string Describe(GameObject go) => "go:" + go.Name;

    public static string Describe(Transform t) => "tf:" + t.GameObject.Name;

    public static string Describe(string s) => "str:" + s;

    public static string Describe(double d) => "num:" + d;

    public static string Count(int a) => "one";

    public static string Count(int a, int b) => "two";

    public static string Defaults(int a, int b = 7, string c = "x") => $"{a},{b},{c}";

    public static int Sum(params int[] values) => values.Sum();

    public static string Join(string sep, params object[] parts) => string.Join(sep, parts.Select(p => p?.ToString() ?? "nil"));

    public static bool TryHalf(int v, out int half)
    {
        half = v / 2;
        return v % 2 == 0;
    }

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static int Middle(int a, out string text, int b)
    {
        text = "m" + (a + b);
        return a * b;
    }

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static int CallBack(Func<int, int> f, int v) => f(v);

    public static void Run(Action a) => a();

    public static object? Call(LuaFunction f, int v) => f.Call(v)[0];

    /// <summary>Reads a message table the way a send does, keeping nothing.</summary>
    public static long Send(LuaTable message) => message.Get<long>("_id");

    public static int CountTables(List<object> items) => items.Count(i => i is LuaTable);

    public static LuaTable? Kept;

    public static LuaFunction? KeptFunction;

    public static Action? KeptListener;

    public static LuaTable? Stashed;

    public static void Keep([LuaKeep] LuaTable table) => Kept = table;

    public static void KeepFunction(LuaFunction f)
    {
        f.Keep();
        KeptFunction = f;
    }

    public static void Listen(Action listener) => KeptListener = listener;

    public static LuaState? RawState;

    /// <summary>Appends new Lua tables to <paramref name="into"/> through the raw API inside a native call, as a codec does.</summary>
    public static int RawTables(LuaTable into, int count)
    {
        RawStarted++;
        var raw = RawState!.Raw;
        raw.RawGetInteger(KeraLua.LuaRegistry.Index, into.Reference);
        long n = raw.RawLen(-1);
        for (int i = 1; i <= count; i++)
        {
            raw.NewTable();
            raw.RawSetInteger(-2, n + i);
        }
        raw.Pop(1);
        RawCompleted++;
        return count;
    }

    public static int RawStarted;

    public static int RawCompleted;

    /// <summary>Stores an argument without keeping it: the handle is released when the call returns.</summary>
    public static void Stash(LuaTable table) => Stashed = table;

    public static LuaFunction? StashedFunction;

    public static void StashFunction(LuaFunction f) => StashedFunction = f;

    /// <summary>A guarded call made from inside a native call whose stack already holds the padding arguments.</summary>
    public static string TryCall(LuaFunction f, params object[] padding) => f.TryInvoke(padding.Length, 2.5)?.Message ?? "ok";

    public static List<string> Names() => ["a", "b", "c"];

    public static int[] Numbers() => [10, 20, 30];

    /// <summary>A result Lua gets as a string of that many bytes.</summary>
    public static byte[] Zeros(int n) => new byte[n];

    /// <summary>A result Lua gets as a userdata holding the managed array.</summary>
    public static int[] IntArray(int n) => new int[n];

    public static Dictionary<string, int> Scores() => new() { ["x"] = 1, ["y"] = 2 };

    public static Dictionary<string, string> Labels() => new() { ["ok"] = "OK" };

    public static int CountNames(List<string> names) => names.Count;

    public static int SumArray(int[] values) => values.Sum();

    public static int ScoreOf(Dictionary<string, int> scores, string key) => scores[key];

    public static string TypeName(Type t) => t.Name;

    public static object? Identity(object? o) => o;

    public static LuaTable MakeTable(LuaTable source)
    {
        source.Set("seen", true);
        return source;
    }

    public static ulong BigUnsigned() => ulong.MaxValue;

    public static long Big() => long.MaxValue;

    public static T First<T>(T a, T b) where T : Counter => a;

    public static string Dump<T>(T value) => value?.ToString() ?? "null";

    public static T Make<T>() where T : class => null!;
}

/// <summary>An instance class with a constructor, fields, properties and overloads.</summary>
[LuaExport]
public class Counter
{
    public int Step = 1;

    public Counter()
    {
    }

    public Counter(int start)
    {
        Value = start;
    }

    public int Value { get; set; }

    public string ReadOnlyText => "v" + Value;

    public int Next() => Value += Step;

    public int Next(int by) => Value += by;

    public event Action? Changed;

    public void Raise() => Changed?.Invoke();
}

/// <summary>A counter of which scripts get a listed part only: one own property, one overload of the base's method, the constructor.</summary>
[LuaExport(Members = [nameof(Shown), "Next(int)", nameof(ListedCounter)])]
public sealed class ListedCounter : Counter
{
    public int Shown => 1;

    public int NotShown => 2;

    public static int Unlisted() => 3;
}

[LuaExport]
public class SpecialCounter : Counter
{
    public string Kind { get; set; } = "special";
}

/// <summary>Extension methods callable on their first argument.</summary>
[LuaExport]
public static class CounterExtensions
{
    public static int Double(this Counter c) => c.Value * 2;

    public static string Shout(this GameObject go, string s = "hey") => go.Name + ":" + s;
}

/// <summary>A struct kept by value inside Lua.</summary>
[LuaExport]
public struct Hit
{
    public Hit(float distance, Vector3 point)
    {
        Distance = distance;
        Point = point;
    }

    public float Distance;

    public Vector3 Point { get; set; }

    public readonly float Twice() => Distance * 2;
}

/// <summary>Not exported: scripts must not reach it.</summary>
public static class Hidden
{
    public static int Secret() => 42;
}

[LuaExport]
public static class Closer
{
    public static LuaState? State;

    public static bool Close() => State!.Close();
}

[LuaExport]
public static class Outer
{
    public static string Name => "outer";

    [LuaExport]
    public static class Inner
    {
        public static string Name => "inner";
    }

    [LuaExport("Lua.Tests.Renamed.Thing")]
    public sealed class Renamed
    {
        public string Hello() => "renamed";
    }
}
