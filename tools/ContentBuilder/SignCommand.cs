namespace ContentBuilder;

/// <summary>
/// <c>sign --folder DIR [--keys DIR] [--public-key-out FILE]</c>: signs every content file of the folder served at a
/// content address (its "version.cfg", "updates.cfg", archives and packages, each with its target) with the development
/// key (made in the keys folder, default "keys", when absent) and writes the public key PEM where asked.
/// <c>sign --file FILE --path PATH --target TARGET [--keys DIR]</c> signs one file as PATH with TARGET.
/// </summary>
internal static class SignCommand
{
    public const string Help = "signs the content of a server folder: --folder DIR | --file FILE --path PATH --target TARGET; [--keys DIR] [--public-key-out FILE]";

    public static int Run(string[] args)
    {
        var options = CommandOptions.Parse(args);
        var file = options.Get("file");
        var folder = options.Get("folder");
        if (file is not null ? !File.Exists(file) || options.Get("path") is null || options.Get("target") is null : folder is null || !Directory.Exists(folder))
        {
            System.Console.Error.WriteLine("sign: --folder must name an existing folder, or --file an existing file with --path and --target");
            return 2;
        }
        using var key = ContentSigner.LoadOrCreateKey(options.Get("keys") ?? "keys");
        int count;
        try
        {
            if (file is not null)
            {
                ContentSigner.SignFile(file, options.Get("path")!, options.Get("target") == "true" ? "" : options.Get("target")!, key);
                count = 1;
            }
            else
            {
                count = ContentSigner.SignFolder(folder!, key).Count;
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            System.Console.Error.WriteLine("sign: " + e.Message);
            return 1;
        }
        if (options.Get("public-key-out") is { } publicOut)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(publicOut));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllText(publicOut, ContentSigner.PublicKeyPem(key) + "\n");
        }
        System.Console.WriteLine($"sign: {count} file(s) signed");
        return 0;
    }
}
