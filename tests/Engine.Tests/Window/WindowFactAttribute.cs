using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>A test that needs a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.IsDisplayAvailable(out var reason))
        {
            Skip = "Window test skipped: " + reason;
        }
    }
}
