/*
 * Holds Lua sources as constants and maps them to script paths in a dictionary. Main loads the
 * helper with require('Common.Helper'), which answers to the key Common/Helper.lua. The chunks
 * count their runs and callbacks in Lua globals, so a test can read back what ran.
 */
namespace Shell.Tests.Script;

/// <summary>Small scripts for the host tests; each test starts from <see cref="Base"/> and replaces what it needs.</summary>
internal static class ScriptSamples
{
    public const string Main = """
        mainRuns = (mainRuns or 0) + 1
        helper = require('Common.Helper')
        frames, lates, fixeds = 0, 0, 0
        function Update(dt, udt) frames = frames + 1; lastDt = dt; lastUdt = udt end
        function LateUpdate() lates = lates + 1 end
        function FixedUpdate(fdt) fixeds = fixeds + 1; lastFdt = fdt end
        """;

    public const string Helper = """
        local M = { answer = 42 }
        function M.fail() error('helper failed') end
        return M
        """;

    /// <summary>
    /// The "or" keeps an existing table, so a second run in the same Lua state gives loads = 2 and
    /// leaves starts and stops as they were.
    /// </summary>
    public const string Hotfix = """
        HotfixMain = HotfixMain or { starts = 0, stops = 0, loads = 0 }
        HotfixMain.loads = HotfixMain.loads + 1
        function HotfixMain.Start() HotfixMain.starts = HotfixMain.starts + 1 end
        function HotfixMain.Stop()
            HotfixMain.stops = HotfixMain.stops + 1
            Engine.EngineLog.Log('stop hotfix')
        end
        """;

    /// <summary>
    /// Each run builds GameMain anew with zeroed counters; only the global gameLoads carries on,
    /// reaching 2 after a second run.
    /// </summary>
    public const string Game = """
        GameMain = { loads = 0, starts = 0, levels = 0 }
        gameLoads = (gameLoads or 0) + 1
        function GameMain.Start() GameMain.starts = GameMain.starts + 1 end
        function GameMain.OnLevelWasLoaded() GameMain.levels = GameMain.levels + 1 end
        function GameMain.OnApplicationQuit() Engine.EngineLog.Log('quit game') end
        """;

    public static Dictionary<string, string> Base() => new()
    {
        ["Common/Main.lua"] = Main,
        ["Common/Helper.lua"] = Helper,
        ["Hotfix/HotfixMain.lua"] = Hotfix,
        ["GameMain.lua"] = Game,
    };

    public static Dictionary<string, string> With(string path, string text)
    {
        var scripts = Base();
        // The indexer replaces a path that Base already has and adds one it lacks; Add would throw
        // on Common/Main.lua.
        scripts[path] = text;
        return scripts;
    }
}
