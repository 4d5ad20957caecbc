using Engine;
using LuaBinding;
using Shell.Script;
using Shell.Tests.Support;

namespace Shell.Tests.Script;

/// <summary>A headless host and a Lua state that sees the shell's exports, for script-facing helpers.</summary>
internal sealed class LuaRig : IDisposable
{
    public LuaRig()
    {
        LuaTypeCatalog.RegisterAssembly(typeof(UtilityLuaCallCS).Assembly);
        Lua = new LuaState();
        Lua.DoString("U = Util.UtilityLuaCallCS; GameObject = Engine.GameObject", "rig");
    }

    public ShellTestHost Test { get; } = new();

    public LuaState Lua { get; }

    public EngineHost Host => Test.Host;

    public IEnumerable<string> Errors => Test.Errors;

    /// <summary>Runs a chunk unguarded and answers its first result as text (nil as "nil").</summary>
    public string Run(string chunk)
    {
        var results = Lua.Execute(chunk);
        return results.Length == 0 || results[0] is null ? "nil" : Convert.ToString(results[0], System.Globalization.CultureInfo.InvariantCulture)!;
    }

    /// <summary>The message of the Lua error the chunk raises, or null when it runs.</summary>
    public string? ErrorOf(string chunk) => Lua.DoString(chunk, "case")?.Message;

    public void Dispose()
    {
        Lua.Close();
        Test.Dispose();
    }
}
