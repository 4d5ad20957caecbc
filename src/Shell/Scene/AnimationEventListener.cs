using Engine;
using LuaBinding;
using Shell.Script;

namespace Shell.Scenes;

/// <summary>Receives the named events of its object's animation clips and hands them to the script object that owns the model.</summary>
[LuaExport("AnimationEventListener")]
public sealed class AnimationEventListener : Behaviour
{
    private LuaTable? luaTable;

    [LuaHide]
    public bool HasLuaTable => luaTable is not null;

    public void SetLuaTable([LuaKeep] LuaTable? table)
    {
        if (!ReferenceEquals(luaTable, table))
        {
            luaTable?.Dispose();
        }
        luaTable = table;
    }

    /// <summary>The target of the clips' events: calls UtilityCSCallLua.OnAnimationEvent(table, object, name) when a table is stored.</summary>
    public void Event(string eventName)
    {
        if (luaTable is not null)
        {
            UtilityCSCallLua.OnAnimationEvent(luaTable, GameObject, eventName);
        }
    }

    protected override void OnDestroy()
    {
        luaTable?.Dispose();
        luaTable = null;
    }
}
