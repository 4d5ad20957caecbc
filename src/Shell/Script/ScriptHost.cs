using System.Globalization;
using System.Text;
using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Net;
using Shell.Resources;

namespace Shell.Script;

/// <summary>The one Lua environment of the run: its module loader, the start-up scripts, its tick and its hooks.</summary>
/// <remarks>
/// Main thread only. The tick runs in the Update step, before the per-frame updater's Lua call (the updater is added
/// to this object later, so it updates after it). Releasing the environment while a Lua call on it is running only
/// marks it; the binding closes it once the outermost call has returned.
/// </remarks>
[LuaExport("ScriptHost", Members =
[
    nameof(Instance), nameof(GetLuaEnv), nameof(GetLuaUpdater), nameof(OnInit), nameof(Restart), nameof(SafeDoString),
    nameof(StartHotfix), nameof(StopHotfix), nameof(StartGame), nameof(ReloadScript), nameof(CustomLoader), nameof(CallLuaFunction),
    nameof(CreateLuaTable), nameof(OnDispose), nameof(HasGameStart), nameof(AssetbundleName),
])]
public sealed class ScriptHost : MonoSingleton<ScriptHost>
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string commonMainScriptName = "Common.Main";
    public const string hotfixMainScriptName = "Hotfix.HotfixMain";
    public const string gameMainScriptName = "GameMain";

    private const string ChunkName = "chunk";

    /// <summary>Size of the collector step run by every frame's tick.</summary>
    internal const int GcStepKilobytes = 16;

    private LuaState? luaEnv;
    private LuaUpdater? luaUpdater;
    private readonly Dictionary<string, LuaFunction?> luaFunctionList = new(StringComparer.Ordinal);
    private readonly StringBuilder sb = new();
    private SceneManager? _hookedScenes;

    /// <summary>True once <see cref="StartGame"/> has run; every new environment sets it back to false.</summary>
    public bool HasGameStart { get; private set; }

    /// <summary>Bundle name of the script bundle.</summary>
    public string AssetbundleName { get; private set; } = "";

    protected override void Init()
    {
        base.Init();
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(
            AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName)) ?? "";
        InitLuaEnv();
        HookSceneLoaded();
        // From now on connection states and received messages go to the scripts' callback table.
        NetSocket.ScriptSink = ScriptNetSink.Instance;
    }

    private void InitLuaEnv()
    {
        HasGameStart = false;
        try
        {
            // Files through io and os stay inside the data folder (reading also the package folder): the engine's folders.
            luaEnv = new LuaState(new LuaStateOptions { MemoryLimit = ShellSettings.Current.LuaMemoryLimitBytes() });
        }
        catch (Exception e)
        {
            luaEnv = null;
            Logger.LogError("Lua exception : {0}\n {1}", e.Message, e.StackTrace);
        }
        if (luaEnv is null)
        {
            Logger.LogError("InitLuaEnv null!!!");
            return;
        }
        // Modules come only from the script bundle: a module missing there must not be picked up from a loose
        // file or a native library next to the program.
        var error = luaEnv.DoString("package.path = '' package.cpath = ''", "init");
        if (error is not null)
        {
            LogLuaError(error);
        }
        luaEnv.ModuleLoader = SearchModule;
    }

    private static LuaModule? SearchModule(string moduleName)
    {
        var name = moduleName;
        var bytes = CustomLoader(ref name);
        return bytes is null ? null : new LuaModule(bytes, name);
    }

    /// <summary>The module loader: the descrambled chunk of a module from the cached script assets, or null.</summary>
    /// <param name="filepath">The module name; on return, the chunk name the module runs under.</param>
    /// <remarks>Reads the resource manager's asset cache only: the script bundle must have been loaded before.</remarks>
    public static byte[]? CustomLoader(ref string filepath)
    {
        var chunk = ChunkNameOf(filepath);
        filepath = chunk;
        var path = PackagePathOf(chunk);
        var manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(path, out _, out var assetName) || assetName is null)
        {
            Logger.LogError("MapAssetPath failed : " + path);
            return null;
        }
        if (manager.GetAssetCache(assetName) is not TextAsset text)
        {
            Logger.LogError("Load lua script failed : " + path + ", You should preload lua assetbundle first!!!");
            return null;
        }
        return UtilityGame.Encypt(text.Bytes, UtilityGame.ScriptKey);
    }

    /// <summary>"a.b.c" → "a/b/c.lua".</summary>
    internal static string ChunkNameOf(string moduleName) => moduleName.Replace('.', '/') + ".lua";

    /// <summary>"a/b/c.lua" → "Lua/a/b/c.lua.bytes".</summary>
    internal static string PackagePathOf(string chunkName) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}.bytes", luaAssetbundleAssetName, chunkName);

    /// <summary>Runs "Common.Main", then binds the per-frame updater of this object to the environment.</summary>
    public void OnInit()
    {
        if (luaEnv is null)
        {
            return;
        }
        LoadScript(commonMainScriptName);
        luaUpdater = GameObject.GetComponent<LuaUpdater>() ?? GameObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    private void LoadScript(string moduleName) =>
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "require('{0}')", moduleName));

    /// <summary>Runs a module again, even when it was loaded before.</summary>
    public void ReloadScript(string moduleName)
    {
        SafeDoString(string.Format(CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", moduleName));
        LoadScript(moduleName);
    }

    /// <summary>Runs the text as one chunk named "chunk"; an error is logged with its traceback. Always answers null.</summary>
    public object?[]? SafeDoString(string chunk)
    {
        if (luaEnv is null)
        {
            return null;
        }
        try
        {
            var error = luaEnv.DoString(chunk, ChunkName);
            if (error is not null)
            {
                LogLuaError(error);
            }
        }
        catch (Exception e)
        {
            LogLuaException(e);
        }
        return null;
    }

    /// <summary>Loads "Hotfix.HotfixMain" (stopping and reloading it on a restart), then runs "HotfixMain.Start()".</summary>
    public void StartHotfix(bool restart = false)
    {
        if (luaEnv is null)
        {
            return;
        }
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else
        {
            LoadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    /// <summary>Loads "GameMain" and runs "GameMain.Start()"; from then on scene loads and the quit reach the game script.</summary>
    public void StartGame()
    {
        if (luaEnv is null)
        {
            return;
        }
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        HasGameStart = true;
    }

    /// <summary>Calls a Lua function found by module path (dotted, or null for the globals) and name; errors are not caught.</summary>
    /// <remarks>Look-ups are cached by key, misses too, until <see cref="OnDispose"/>.</remarks>
    public object?[]? CallLuaFunction(string? modulePath, string funcName, params object?[]? args)
    {
        if (luaEnv is null)
        {
            return null;
        }
        sb.Clear();
        if (modulePath is null)
        {
            sb.Append(funcName);
        }
        else
        {
            sb.Append(modulePath).Append('.').Append(funcName);
        }
        var key = sb.ToString();
        if (!luaFunctionList.TryGetValue(key, out var function))
        {
            if (!TryFindFunction(luaEnv, modulePath, funcName, out function))
            {
                return null;
            }
            luaFunctionList[key] = function;
        }
        if (function is null)
        {
            return null;
        }
        return function.Call(args ?? []);
    }

    /// <summary>False when a module path part is missing or not a table (nothing to cache); else the function or null.</summary>
    private static bool TryFindFunction(LuaState env, string? modulePath, string funcName, out LuaFunction? function)
    {
        function = null;
        object? at = modulePath is null ? env.Globals : env.GetPath(modulePath);
        if (at is not LuaTable table)
        {
            (at as IDisposable)?.Dispose();
            return false;
        }
        using (table)
        {
            var value = table[funcName];
            function = value as LuaFunction;
            if (function is null)
            {
                (value as IDisposable)?.Dispose();
            }
            return true;
        }
    }

    /// <summary>A new empty table of the environment, or null without one.</summary>
    public LuaTable? CreateLuaTable() => luaEnv?.NewTable();

    public LuaState? GetLuaEnv() => luaEnv;

    public LuaUpdater? GetLuaUpdater() => luaUpdater;

    /// <summary>A fresh environment with "Common.Main" loaded; the hot-fix script and the game are not started again.</summary>
    public void Restart()
    {
        StopHotfix();
        OnDispose();
        InitLuaEnv();
        HookSceneLoaded();
        OnInit();
    }

    /// <summary>Releases the cached functions, the scene hook, the updater's bindings and the environment.</summary>
    public override void OnDispose()
    {
        foreach (var function in luaFunctionList.Values)
        {
            function?.Dispose();
        }
        luaFunctionList.Clear();
        UnhookSceneLoaded();
        luaUpdater?.OnDispose();
        if (luaEnv is not null)
        {
            try
            {
                luaEnv.Dispose();
                luaEnv = null;
            }
            catch (Exception e)
            {
                LogLuaException(e);
            }
        }
        base.OnDispose();
    }

    /// <summary>The environment's per-frame tick: handles dropped since the last frame are freed, and the collector takes a
    /// small step, so its work is spread over the frames instead of falling on whichever frame allocates most.</summary>
    protected override void Update()
    {
        if (luaEnv is { IsClosed: false } env)
        {
            env.RequestGarbageCollection(GcStepKilobytes);
            env.Tick();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(NetSocket.ScriptSink, ScriptNetSink.Instance))
        {
            NetSocket.ScriptSink = null;
        }
    }

    protected override void OnApplicationQuit()
    {
        StopHotfix();
        if (luaEnv is not null && HasGameStart)
        {
            SafeDoString("GameMain.OnApplicationQuit()");
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (luaEnv is not null && HasGameStart)
        {
            SafeDoString("GameMain.OnLevelWasLoaded()");
        }
    }

    private void HookSceneLoaded()
    {
        if (_hookedScenes is null && EngineHost.HasCurrent)
        {
            _hookedScenes = EngineHost.Current.Scenes;
            _hookedScenes.SceneLoaded += OnSceneLoaded;
        }
    }

    private void UnhookSceneLoaded()
    {
        if (_hookedScenes is not null)
        {
            _hookedScenes.SceneLoaded -= OnSceneLoaded;
            _hookedScenes = null;
        }
    }

    private static void LogLuaError(LuaError error) =>
        Logger.LogError("Lua exception : {0}\n {1}", error.Message, error.StackTrace);

    internal static void LogLuaException(Exception e) =>
        Logger.LogError("Lua exception : {0}\n {1}", e.Message, LuaTrace(e));

    /// <summary>The Lua traceback of a script error, else the managed stack trace.</summary>
    internal static string LuaTrace(Exception e) => e is LuaScriptException se ? se.LuaStackTrace : e.StackTrace ?? "";
}
