/*
 * Runs one bundle build from the command line: parsed options are checked, passed to
 * BundleBuilder.Build, and the outcome becomes the exit code, 0 for success, 1 for a failed build
 * and 2 for unusable options.
 */
namespace ContentBuilder;

/// <summary><c>bundles --content DIR --out DIR</c>: packs the content folder into bundles with the manifest, asset map and resident list.</summary>
internal static class BundlesCommand
{
    public const string Help = "packs a content folder into bundles: --content DIR --out DIR";

    public static int Run(string[] args)
    {
        var options = CommandOptions.Parse(args);
        // Without --content, the folder "content" under the current directory is used; --out has
        // no default.
        var content = options.Get("content") ?? "content";
        var output = options.Get("out");
        if (!Directory.Exists(content) || string.IsNullOrEmpty(output))
        {
            System.Console.Error.WriteLine("bundles: --content must name an existing folder and --out the output folder");
            return 2;
        }
        try
        {
            var built = BundleBuilder.Build(content, output);
            // The count includes the asset map, resident list and manifest, so content forming one
            // bundle reports 4.
            System.Console.WriteLine($"bundles: {built.Count} bundle(s) written to {output}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            System.Console.Error.WriteLine($"bundles: {e.Message}");
            // A dependency missing from the content ends here after the content bundles are
            // written but before the manifest.
            return 1;
        }
    }
}
