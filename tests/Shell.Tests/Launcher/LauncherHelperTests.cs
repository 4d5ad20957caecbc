/*
 * Checks two static helpers of GameLaunch on their own: the recursive directory copy, run inside
 * the test host's root folder, and the format of the MAC address.
 */
using Shell.Launcher;
using Shell.Tests.Support;

namespace Shell.Tests.Launcher;

public sealed class LauncherHelperTests
{
    [Fact]
    public void CopyDirCopiesTheTreeAndRefusesToOverwrite()
    {
        using var t = new ShellTestHost();
        var src = Path.Combine(t.Root, "src");
        Directory.CreateDirectory(Path.Combine(src, "a", "b"));
        File.WriteAllText(Path.Combine(src, "top.txt"), "1");
        File.WriteAllText(Path.Combine(src, "a", "b", "deep.txt"), "2");
        var dst = Path.Combine(t.Root, "dst");
        GameLaunch.CopyDir(src, dst);
        Assert.Equal("1", File.ReadAllText(Path.Combine(dst, "top.txt")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(dst, "a", "b", "deep.txt")));
        // The second copy meets files that already exist and must throw. A missing source, by
        // contrast, is ignored and creates no destination.
        Assert.Throws<IOException>(() => GameLaunch.CopyDir(src, dst));
        GameLaunch.CopyDir(Path.Combine(t.Root, "none"), Path.Combine(t.Root, "none-out"));
        Assert.False(Directory.Exists(Path.Combine(t.Root, "none-out")));
    }

    /// <summary>
    /// Accepts uppercase hex pairs without separators, such as 1A2B but not 1A:2B; an empty result
    /// also matches.
    /// </summary>
    [Fact]
    public void TheMacAddressIsPlainHex() => Assert.Matches("^([0-9A-F]{2})*$", GameLaunch.GetMacAddress());
}
