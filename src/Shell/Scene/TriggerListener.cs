using Engine;
using LuaBinding;

namespace Shell.Scenes;

/// <summary>Passes the trigger events of its object to listeners the scripts attach.</summary>
/// <remarks>Listeners run in the order they were added (one added twice runs twice); a listener's error is not caught here.</remarks>
[LuaExport("TriggerListener")]
public sealed class TriggerListener : Behaviour
{
    public delegate void Delegate(Collider other);

    public Delegate? onEnter;
    public Delegate? onExit;
    public Delegate? onStay;

    /// <summary>The object's listener, added when it has none.</summary>
    public static TriggerListener Get(GameObject go) => go.GetComponent<TriggerListener>() ?? go.AddComponent<TriggerListener>();

    public void AddOnEnterListener(Delegate listener) => onEnter += listener;

    public void AddOnExitListener(Delegate listener) => onExit += listener;

    public void AddOnStayListener(Delegate listener) => onStay += listener;

    public void ClearAllListener()
    {
        onEnter = null;
        onExit = null;
        onStay = null;
    }

    protected override void OnTriggerEnter(Collider other) => onEnter?.Invoke(other);

    protected override void OnTriggerStay(Collider other) => onStay?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => onExit?.Invoke(other);
}
