using Engine.Raylib;

namespace Engine.Tests.Window;

/// <summary>The X display check made before a window is asked for.</summary>
public sealed class XDisplayProbeTests
{
    [Theory]
    [InlineData(XDisplayProbe.Library, "cannot be opened")]
    [InlineData("libX11-not-here.so.6", "libX11-not-here.so.6 is not installed")]
    public void ADisplayThatCannotBeUsedIsRefusedWithTheReason(string library, string reason)
    {
        // Without the X library (a machine without X) the first row has nothing to check.
        if (!OperatingSystem.IsLinux() || library == XDisplayProbe.Library && !System.Runtime.InteropServices.NativeLibrary.TryLoad(library, out _))
        {
            return;
        }
        var unused = ":" + Enumerable.Range(150, 500).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        Assert.False(XDisplayProbe.CanOpen(unused, out var why, library));
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }
}
