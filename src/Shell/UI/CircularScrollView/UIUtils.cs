/*
 * Gives scripts a direction enum and an activation switch that does nothing when the object is
 * null or no longer alive.
 */
using Engine;
using LuaBinding;

namespace Shell.UI.CircularScrollView;

[LuaExport("CircularScrollView.e_Direction")]
public enum e_Direction
{
    Horizontal = 0,
    Vertical = 1,
}

[LuaExport("CircularScrollView.UIUtils")]
public static class UIUtils
{
    public static void SetActive(GameObject? obj, bool isActive)
    {
        if (obj is not null && EngineObject.IsAlive(obj))
        {
            obj.SetActive(isActive);
        }
    }
}
