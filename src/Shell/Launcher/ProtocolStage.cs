using System.Collections;
using Engine;
using Shell.Core;
using Shell.Protocol;

namespace Shell.Launcher;

/// <summary>The start-up stage that loads the message catalogue, between the preload bundles and the script host.</summary>
/// <remarks>
/// A catalogue that is missing, empty or not JSON is logged and start-up goes on without message schemas. One that
/// fails later in its load (a missing section, a record that cannot be read) is logged and leaves <see cref="Failed"/>
/// set: the launcher then ends start-up with its one-button fatal notice showing <see cref="FailedMessage"/>, rather
/// than stopping with nothing on screen.
/// </remarks>
public sealed class ProtocolStage
{
    /// <summary>The notice text for a catalogue that failed its load.</summary>
    public const string FailedMessage = "Dữ liệu trò chơi bị hỏng, không đọc được. Vui lòng cài đặt lại trò chơi!";

    /// <summary>Set when the catalogue failed its load.</summary>
    public ProtocolException? Error { get; private set; }

    public bool Failed => Error is not null;

    /// <summary>Runs the load to its end; the launcher waits on this routine, then looks at <see cref="Failed"/>.</summary>
    /// <param name="loadAssetAsync">The resource manager's asynchronous asset load (none for an unmapped path).</param>
    /// <param name="takeAsset">Reads a done load's asset and disposes the load.</param>
    public IEnumerator Load(Func<string, IAsyncOperation?> loadAssetAsync, Func<IAsyncOperation, object?> takeAsset)
    {
        ProtocolMgr.instance.LoadAsset = loadAssetAsync;
        ProtocolMgr.instance.TakeAsset = takeAsset;
        return Load();
    }

    /// <summary>Runs <see cref="ProtocolMgr.LoadProtocolFile()"/> with the loading functions already set on it.</summary>
    public IEnumerator Load()
    {
        var inner = ProtocolMgr.instance.LoadProtocolFile();
        while (true)
        {
            object? current;
            try
            {
                if (!inner.MoveNext())
                {
                    yield break;
                }
                current = inner.Current;
            }
            catch (ProtocolException e)
            {
                Error = e;
                Logger.LogError("Config/ptcl.json failed to load: {0}", [e.Message]);
                yield break;
            }
            yield return current;
        }
    }
}
