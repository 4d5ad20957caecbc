/*
 * Turns the command line into one LayoutOptions value and hands it to ContentLayout.Build, which
 * does the layout itself. Run checks the required options and collects the repeated or per-kind
 * ones into dictionaries before Build is called, so a rejected argument stops the command before
 * any layout work. The exit code tells the outcomes apart: 0 for a finished layout, 2 for
 * arguments refused here, 1 for a failure reported by Build.
 */
namespace ContentBuilder;

/// <summary>
/// <c>layout --server DIR --package DIR --address URL [--content DIR] [--keys DIR] [--version V] [--shipped V]
/// [--extension-password P] [--version-type dev|beta|stable] [--dev-address URL] [--beta-address URL] [--stable-address URL]
/// [--apk FILE] [--setting key=value]...</c>: lays out a content-server folder and the client's package pieces (see <see cref="ContentLayout"/>).
/// </summary>
internal static class LayoutCommand
{
    public const string Help = "lays out a content-server folder and the client's package pieces: --server DIR --package DIR --address URL [--content DIR]";

    public static int Run(string[] args)
    {
        var options = CommandOptions.Parse(args);
        var server = options.Get("server");
        var package = options.Get("package");
        var address = options.Get("address");
        if (string.IsNullOrEmpty(server) || string.IsNullOrEmpty(package) || address is null || !Uri.TryCreate(address, UriKind.Absolute, out _))
        {
            System.Console.Error.WriteLine("layout: --server and --package must name folders and --address the server's base address");
            return 2;
        }
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        // A kind whose option is absent gets no entry, so Build can tell it from one that was
        // given.
        foreach (var kind in new[] { "dev", "beta", "stable" })
        {
            if (options.Get(kind + "-address") is { } a)
            {
                kinds[kind] = WithSlash(a);
            }
        }
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in options.All("setting"))
        {
            // Only the first "=" splits, so "a=b=c" sets "a" to "b=c" and "a=" sets it to an empty
            // value. An index of -1 (no "=") or 0 (empty key) is refused.
            int eq = s.IndexOf('=');
            if (eq <= 0)
            {
                System.Console.Error.WriteLine($"layout: --setting needs key=value, not '{s}'");
                return 2;
            }
            // The indexer overwrites, so a key given twice keeps the value read last.
            settings[s[..eq]] = s[(eq + 1)..];
        }
        // Exception types outside the filter below pass through to the caller.
        try
        {
            var result = ContentLayout.Build(new LayoutOptions
            {
                ContentDir = options.Get("content") ?? "content",
                ServerDir = server,
                PackageDir = package,
                ServerAddress = WithSlash(address),
                KindAddresses = kinds,
                KeysDir = options.Get("keys") ?? "keys",
                ResourceVersion = options.Get("version"),
                ShippedVersion = options.Get("shipped"),
                VersionType = options.Get("version-type") ?? "dev",
                ExtensionPassword = options.Get("extension-password") ?? LayoutOptions.DefaultExtensionPassword,
                Settings = settings,
                ApplicationPackage = options.Get("apk"),
            });
            System.Console.WriteLine($"layout: versions {string.Join(", ", result.Versions)} in {server}; package pieces in {package}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            System.Console.Error.WriteLine($"layout: {e.Message}");
            return 1;
        }
    }

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";
}
