using Engine;
using LuaBinding;

namespace Lua.Tests;

/// <summary>A fresh engine host and Lua environment per test.</summary>
public abstract class LuaFixture : IDisposable
{
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "lua-tests-" + Guid.NewGuid().ToString("N"));

    protected LuaFixture()
    {
        Host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = _dataPath, ConsoleOut = TextWriter.Null });
        Lua = new LuaState();
    }

    protected EngineHost Host { get; }

    protected LuaState Lua { get; }

    /// <summary>Runs a chunk and answers its results; fails the test on a Lua error.</summary>
    protected object?[] Run(string code) => Lua.Execute(code);

    protected object? Eval(string expression) => Lua.Execute("return " + expression) is { Length: > 0 } r ? r[0] : null;

    /// <summary>Runs a chunk that must fail, under pcall in Lua, and answers the message.</summary>
    protected string LuaErrorOf(string code)
    {
        var r = Lua.Execute("local ok, e = pcall(function() " + code + " end) return ok, e");
        Assert.False((bool)r[0]!, "expected a Lua error from: " + code);
        return (string)r[1]!;
    }

    public virtual void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
