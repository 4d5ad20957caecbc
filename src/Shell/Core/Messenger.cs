/*
 * Lets parts of the game signal each other through integer ids: listeners register a delegate
 * under an id, and a broadcast calls it synchronously with its arguments. MessageName hashes its
 * set of ids from names through StringHash. Adding, removing and broadcasting meet in one
 * dictionary and compare exact delegate types, so a mismatch throws instead of being skipped.
 * Access to the table first ensures that a live MessengerHelper exists, and that helper calls
 * Cleanup after each scene load. A listener that must outlive a load therefore needs its id marked
 * permanent beforehand, or has to be added again afterwards.
 */
using System.Globalization;
using Engine;

namespace Shell.Core;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);

/// <summary>The process-wide event table: event ids map to one typed listener each (0 to 3 arguments).</summary>
/// <remarks>
/// An id's listener type is fixed by its first handler. The table forgets every id at each scene load except the
/// permanent ones (see <see cref="MessengerHelper"/>). Main thread only; the first use creates an engine object.
/// </remarks>
public static class Messenger
{
    public sealed class ListenerException(string message) : Exception(message);

    public sealed class BroadcastException(string message) : Exception(message);

    private static EngineHost? s_host;
    private static MessengerHelper? s_helper;
    /// <summary>
    /// Within Add, a null value marks an id that OnListenerAdding has just entered and whose
    /// handler is not combined in yet.
    /// </summary>
    private static readonly Dictionary<int, Delegate?> s_eventTable = new();
    private static readonly List<int> s_permanentMessages = new();

    /// <summary>The helper component on "MessengerHelper", made at first use (again for each new engine host).</summary>
    public static MessengerHelper messengerHelper
    {
        get
        {
            EnsureInitialised();
            return s_helper!;
        }
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy: a change made through it takes effect at once and
    /// skips the delegate type check.
    /// </summary>
    public static Dictionary<int, Delegate?> eventTable
    {
        get
        {
            EnsureInitialised();
            return s_eventTable;
        }
    }

    public static List<int> permanentMessages
    {
        get
        {
            EnsureInitialised();
            return s_permanentMessages;
        }
    }

    /// <summary>
    /// Works on the fields because the properties call this method: reading eventTable here before
    /// s_host is updated would recurse without end.
    /// </summary>
    private static void EnsureInitialised()
    {
        var host = EngineHost.Current;
        if (s_host == host && EngineObject.IsAlive(s_helper))
        {
            return;
        }
        if (s_host != host)
        {
            // A new engine host is a new run: start from an empty table.
            s_eventTable.Clear();
            s_permanentMessages.Clear();
            s_host = host;
        }
        // Reached for a new host, but also when only the helper has died; in that case the table
        // and the permanent ids are kept. The helper's wake-up runs inside AddComponent, before
        // s_helper is set, so it must not touch the table: that would start making another helper.
        s_helper = new GameObject("MessengerHelper").AddComponent<MessengerHelper>();
    }

    public static void AddListener(int eventType, Callback handler) => Add(eventType, handler);
    public static void AddListener<T>(int eventType, Callback<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(int eventType, Callback<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(int eventType, Callback<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(int eventType, Callback handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(int eventType, Callback<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(int eventType, Callback<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(int eventType, Callback<T, U, V> handler) => Remove(eventType, handler);

    /// <summary>
    /// An id without an entry is ignored. The delegate is read once and is immutable, so handlers
    /// that add or remove listeners while it runs affect only later broadcasts. A handler that
    /// throws stops those after it, and the exception reaches the caller.
    /// </summary>
    public static void Broadcast(int eventType)
    {
        OnBroadcasting(eventType);
        if (eventTable.TryGetValue(eventType, out var d))
        {
            if (d is Callback c) c();
            else throw CreateBroadcastSignatureException(eventType);
        }
    }

    /// <summary>
    /// T follows the argument's compile-time type unless given: Broadcast(id, 5) looks for a
    /// Callback of int and throws if the listener was added as a Callback of long.
    /// </summary>
    public static void Broadcast<T>(int eventType, T arg1)
    {
        OnBroadcasting(eventType);
        if (eventTable.TryGetValue(eventType, out var d))
        {
            if (d is Callback<T> c) c(arg1);
            else throw CreateBroadcastSignatureException(eventType);
        }
    }

    public static void Broadcast<T, U>(int eventType, T arg1, U arg2)
    {
        OnBroadcasting(eventType);
        if (eventTable.TryGetValue(eventType, out var d))
        {
            if (d is Callback<T, U> c) c(arg1, arg2);
            else throw CreateBroadcastSignatureException(eventType);
        }
    }

    public static void Broadcast<T, U, V>(int eventType, T arg1, U arg2, V arg3)
    {
        OnBroadcasting(eventType);
        if (eventTable.TryGetValue(eventType, out var d))
        {
            if (d is Callback<T, U, V> c) c(arg1, arg2, arg3);
            else throw CreateBroadcastSignatureException(eventType);
        }
    }

    private static void Add(int eventType, Delegate handler)
    {
        OnListenerAdding(eventType, handler);
        // OnListenerAdding has made sure the key exists, so the indexer read does not throw.
        // Combining with null yields the handler alone; a handler added twice is called twice.
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private static void Remove(int eventType, Delegate handler)
    {
        OnListenerRemoving(eventType, handler);
        if (eventTable.TryGetValue(eventType, out var present))
        {
            if (present is not null && present.GetType() != handler.GetType())
            {
                throw new ArgumentException(
                    $"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {present.GetType().Name} and listener being removed has type {handler.GetType().Name}");
            }
            // Takes out the last matching handler and gives null when none remain; a handler that
            // was never added leaves the entry unchanged. The result must be stored before
            // OnListenerRemoved looks for that null.
            eventTable[eventType] = Delegate.Remove(present, handler);
            OnListenerRemoved(eventType);
        }
    }

    /// <summary>
    /// Checks the type before Add changes the entry, so a refused handler leaves the present
    /// listeners untouched.
    /// </summary>
    public static void OnListenerAdding(int eventType, Delegate listenerBeingAdded)
    {
        if (!eventTable.TryGetValue(eventType, out var present))
        {
            eventTable[eventType] = null;
            return;
        }
        if (present is not null && present.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, present.GetType().Name, listenerBeingAdded.GetType().Name));
        }
    }

    public static void OnListenerRemoving(int eventType, Delegate listenerBeingRemoved)
    {
    }

    public static void OnListenerRemoved(int eventType)
    {
        // A null left behind would make the next broadcast throw, since null fails its type test.
        // With the key gone, the broadcast does nothing and the id can take another signature.
        if (eventTable.TryGetValue(eventType, out var d) && d is null)
        {
            eventTable.Remove(eventType);
        }
    }

    public static void OnBroadcasting(int eventType)
    {
    }

    public static BroadcastException CreateBroadcastSignatureException(int eventType) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));

    /// <summary>
    /// Affects later Cleanup calls only. The id needs no listener yet, and marking it twice keeps
    /// one entry.
    /// </summary>
    public static void MarkAsPermanent(int eventType)
    {
        if (!permanentMessages.Contains(eventType))
        {
            permanentMessages.Add(eventType);
        }
    }

    /// <summary>Forgets every id but the permanent ones.</summary>
    public static void Cleanup()
    {
        // Ids are gathered first so that the dictionary is not altered while its keys are walked:
        // with entries 5, 7 and 9 and 7 permanent, 5 and 9 are dropped.
        var drop = new List<int>();
        foreach (var id in eventTable.Keys)
        {
            if (!permanentMessages.Contains(id))
            {
                drop.Add(id);
            }
        }
        foreach (var id in drop)
        {
            eventTable.Remove(id);
        }
    }

    /// <summary>
    /// Drops the id with its whole handler list, whatever the signature and even when the id is
    /// permanent; the permanent mark itself stays.
    /// </summary>
    public static void RemovedUIMgrOnBroad(int eventType) => eventTable.Remove(eventType);

    public static void PrintEventTable()
    {
        EngineLog.Log("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (id, d) in eventTable)
        {
            // A delegate's text is its type name, so the line shows the signature held for the id,
            // not which methods listen.
            EngineLog.Log("\t\t\t" + id.ToString(CultureInfo.InvariantCulture) + "\t\t" + d);
        }
        EngineLog.Log("\n");
    }

    /// <summary>The event-id hash: two accumulators over even and odd UTF-16 units, up to the end or a unit 0.</summary>
    public static int StringHash(string text)
    {
        // The hash relies on wrapping arithmetic, which would throw if compiled with overflow
        // checks on.
        unchecked
        {
            // Fixed seeds give the same id in every run, unlike string.GetHashCode. For "A", 5381
            // * 33 = 177573, and xor 65 makes h1 177636; h2 stays 5381, and the wrapped result is
            // 372029405.
            int h1 = 5381;
            int h2 = 5381;
            for (int i = 0; i < text.Length && text[i] != '\0'; i++)
            {
                if ((i & 1) == 0)
                {
                    h1 = (h1 * 33) ^ text[i];
                }
                else
                {
                    h2 = (h2 * 33) ^ text[i];
                }
            }
            return h1 + h2 * 1566083941;
        }
    }
}

/// <summary>Keeps the event table across scene loads: marks the permanent id and cleans up after each load.</summary>
public sealed class MessengerHelper : Behaviour
{
    /// <summary>
    /// The host subscribed to in Awake, kept so that OnDestroy unsubscribes from that same one even
    /// if EngineHost.Current has changed.
    /// </summary>
    private EngineHost? _host;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _host = EngineHost.Current;
        _host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>
    /// Marked here and not in Awake because MarkAsPermanent needs s_helper to be set already.
    /// </summary>
    protected override void Start() => Messenger.MarkAsPermanent(MessageName.MnOnPlayerWon);

    private void OnSceneLoaded(Scene scene) => Messenger.Cleanup();

    protected override void OnDestroy()
    {
        if (_host is not null)
        {
            _host.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }
}

/// <summary>The game's event ids, each the hash of its event name.</summary>
public readonly struct MessageName
{
    /// <summary>
    /// Computing these ids calls only StringHash, which bypasses EnsureInitialised, so reading one
    /// creates no engine object.
    /// </summary>
    public static readonly int MN_TEST_MSG = Messenger.StringHash("TestMsg");
    public static readonly int MnCoinsSystemOnCoinsUpdated = Messenger.StringHash("MnCoinsSystemOnCoinsUpdated");
    public static readonly int MnOnPlayerWon = Messenger.StringHash("MnOnPlayerWon");
    public static readonly int MnOnPlayerLose = Messenger.StringHash("MnOnPlayerLose");
    public static readonly int MnOnEndGame = Messenger.StringHash("MnOnEndGame");
    public static readonly int MnOnUpdateScoreFromScoreSystem = Messenger.StringHash("MnOnUpdateScoreFromScoreSystem");
    public static readonly int MnOnUpdateStepFromMoveSystem = Messenger.StringHash("MnOnUpdateStepFromMoveSystem");
    public static readonly int MnOnRequestUpdateMainGameUi2System = Messenger.StringHash("MnOnRequestUpdateMainGameUi2System");
    public static readonly int MnOnTileDestroyed = Messenger.StringHash("MnOnTileDestroyed");
    public static readonly int MnOnSlotDestroyed = Messenger.StringHash("MnOnSlotDestroyed");
    public static readonly int MnOnBlockerDestroyed = Messenger.StringHash("MnOnBlockerDestroyed");
    public static readonly int MnOnCollectibleCollected = Messenger.StringHash("MnOnCollectibleCollected");
    /// <summary>
    /// Here and in the next field the hashed text differs from the field's name; code that derives
    /// the id from a string has to use the text.
    /// </summary>
    public static readonly int OnUpdateGameBattleData2Ui = Messenger.StringHash("OnUIUpdateScoreFromGameBattleData");
    public static readonly int OnOpenEndGameAwardPopup = Messenger.StringHash("OpenEndGameAwardPopup");
    public static readonly int OnOpenWinUi = Messenger.StringHash("OnOpenWinUi");
    public static readonly int OnOpenLoseUi = Messenger.StringHash("OnOpenLoseUi");
    public static readonly int OnOpenLevelGoalsUi = Messenger.StringHash("OnOpenLevelGoalsUi");
    public static readonly int OnOpenLoseOutOfMovesUi = Messenger.StringHash("OnOpenLoseOutOfMovesUi");
}
