using System.Collections;
using Engine;
using Shell.Core;

namespace Shell.Protocol;

/// <summary>The message catalogue of the run and the one shared encode buffer.</summary>
/// <remarks>Main thread only. Loaded once during start-up; nothing reloads it.</remarks>
public sealed partial class ProtocolMgr : Singleton<ProtocolMgr>
{
    /// <summary>Package path of the message catalogue.</summary>
    public const string ProtocolPath = "Config/ptcl.json";

    /// <summary>Size of the shared encode buffer: the largest payload the client sends.</summary>
    public const int PanelSize = 2048;

    private readonly ProtocolCatalog m_Catalog = new(static line => Logger.LogError(line));

    /// <summary>Write position in <see cref="m_TabBytePanel"/> during an encode.</summary>
    public int m_PanelIndex;

    /// <summary>The one encode buffer every encode reuses; its bytes are valid until the next encode.</summary>
    public readonly byte[] m_TabBytePanel = new byte[PanelSize];

    /// <summary>Section "struct"; none until loaded.</summary>
    public Dictionary<string, Protocol>? m_Struct => m_Catalog.Struct;

    /// <summary>Section "encode", the messages the client sends; none until loaded.</summary>
    public Dictionary<int, Protocol>? m_Cts => m_Catalog.Cts;

    /// <summary>Section "decode", the messages the client receives; none until loaded.</summary>
    public Dictionary<int, Protocol>? m_Stc => m_Catalog.Stc;

    /// <summary>The catalogue itself, for the codecs.</summary>
    public ProtocolCatalog Catalog => m_Catalog;

    public Dictionary<string, Protocol>? GetAllStruct() => m_Struct;

    public Dictionary<int, Protocol>? GetAllCTS() => m_Cts;

    public Dictionary<int, Protocol>? GetAllSTC() => m_Stc;

    /// <summary>The record of "struct" with that name; a missing one is logged "can not find struct of " + name.</summary>
    public Protocol? GetStruct(string pStructName) => m_Catalog.GetStruct(pStructName);

    /// <summary>Parses the catalogue text and fills the three sections.</summary>
    /// <remarks>An empty text or one that is not JSON is logged and leaves the sections as they were.</remarks>
    /// <exception cref="ProtocolException">A section or record cannot be read (logged); sections read before it keep their new values.</exception>
    public void Init(string? pJsonText) => m_Catalog.Init(pJsonText);

    /// <summary>The asynchronous asset load <see cref="LoadProtocolFile()"/> uses: none for a path that is not in the
    /// asset map. The launcher sets it (and <see cref="TakeAsset"/>) from the resource manager before start-up loads the
    /// catalogue.</summary>
    public Func<string, IAsyncOperation?>? LoadAsset { get; set; }

    /// <summary>Reads a done load's asset and disposes the load, for <see cref="LoadProtocolFile()"/>.</summary>
    public Func<IAsyncOperation, object?>? TakeAsset { get; set; }

    /// <summary>Loads "Config/ptcl.json" through <see cref="LoadAsset"/> and <see cref="TakeAsset"/>.</summary>
    /// <exception cref="InvalidOperationException">The loading functions have not been set.</exception>
    public IEnumerator LoadProtocolFile()
    {
        var load = LoadAsset ?? throw new InvalidOperationException("LoadProtocolFile needs LoadAsset to be set first.");
        var take = TakeAsset ?? throw new InvalidOperationException("LoadProtocolFile needs TakeAsset to be set first.");
        // Stepped here rather than yielded as a nested routine, so a load failure surfaces from this routine's own step.
        var inner = LoadProtocolFile(load, take);
        while (inner.MoveNext())
        {
            yield return inner.Current;
        }
    }

    /// <summary>Loads "Config/ptcl.json" through the given asset load and runs <see cref="Init"/> with its text; the
    /// caller runs the routine to its end.</summary>
    /// <param name="loadAssetAsync">Starts the asynchronous load of a package path; none when the path is not in the
    /// asset map (the resource manager logs that).</param>
    /// <param name="takeAsset">Reads the done load's asset and disposes the load (once).</param>
    /// <remarks>A load failure (<see cref="ProtocolException"/>) leaves the routine and ends its caller's routine.</remarks>
    public IEnumerator LoadProtocolFile(Func<string, IAsyncOperation?> loadAssetAsync, Func<IAsyncOperation, object?> takeAsset)
    {
        ArgumentNullException.ThrowIfNull(loadAssetAsync);
        ArgumentNullException.ThrowIfNull(takeAsset);
        string text = "";
        var loader = loadAssetAsync(ProtocolPath);
        if (loader is null)
        {
            yield return null;
        }
        else
        {
            yield return loader;
            if (!LoadProtocolAsset(takeAsset(loader), out text))
            {
                yield break;
            }
        }
        Init(text);
    }

    /// <summary>The text of the loaded asset; anything but a text asset is logged "loca ptcl.json err : " + the asset.</summary>
    internal static bool LoadProtocolAsset(object? asset, out string text)
    {
        if (asset is TextAsset textAsset)
        {
            text = textAsset.Text;
            return true;
        }
        Logger.LogError("loca ptcl.json err : {0}", [asset]);
        text = "";
        return false;
    }

    public override void Dispose()
    {
        // The catalogue holds managed data only.
    }
}
