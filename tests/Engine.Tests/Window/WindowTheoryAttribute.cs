using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>A table of cases that need a real window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.IsDisplayAvailable(out var reason))
        {
            Skip = "Window test skipped: " + reason;
        }
    }
}
