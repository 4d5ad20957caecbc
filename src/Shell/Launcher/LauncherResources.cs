/*
 * Reads each template's JSON from the assembly at registration and gives BuiltinResources a
 * factory that parses it when invoked, so a missing embedded resource fails in RegisterBuiltins,
 * before any template is requested.
 */
using Engine;

namespace Shell.Launcher;

/// <summary>The launcher's built-in templates "UI/UILaunch", "UI/UINoticeTip" and "UI/UISplashScreen", carried inside the shell's assembly.</summary>
public static class LauncherResources
{
    private static readonly (string Path, string Resource)[] s_templates =
    [
        ("UI/UILaunch", "UILaunch.template.json"),
        ("UI/UINoticeTip", "UINoticeTip.template.json"),
        ("UI/UISplashScreen", "UISplashScreen.template.json"),
    ];

    /// <summary>Registers the templates with <see cref="BuiltinResources"/> (idempotent).</summary>
    public static void RegisterBuiltins()
    {
        foreach (var (path, resource) in s_templates)
        {
            var json = ReadResource(resource);
            // The asset is named after the path's last segment: "UI/UILaunch" gives "UILaunch".
            BuiltinResources.Register(path, _ => TemplateAsset.Parse(Path.GetFileName(path), json));
        }
    }

    private static string ReadResource(string name)
    {
        var assembly = typeof(LauncherResources).Assembly;
        // Matching by suffix ignores the manifest name's prefix; the added dot rules out longer
        // file names with the same ending, and Single throws unless exactly one resource matches.
        var full = assembly.GetManifestResourceNames().Single(n => n.EndsWith("." + name, StringComparison.Ordinal));
        using var stream = assembly.GetManifestResourceStream(full)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
