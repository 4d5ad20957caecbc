namespace ContentBuilder;

/// <summary>
/// <c>sign --folder DIR [--keys DIR] [--public-key-out FILE]</c>: signs every archive under the content-server folder with
/// the development key (made in the keys folder, default "keys", when absent) and writes the public key PEM where asked.
/// </summary>
internal static class SignCommand
{
    public const string Help = "signs the archives of a server folder: --folder DIR [--keys DIR] [--public-key-out FILE]";

    public static int Run(string[] args)
    {
        var options = CommandOptions.Parse(args);
        if (options.Get("folder") is not { } folder || !Directory.Exists(folder))
        {
            System.Console.Error.WriteLine("sign: --folder must name an existing folder");
            return 2;
        }
        using var key = ArchiveSigner.LoadOrCreateKey(options.Get("keys") ?? "keys");
        var signed = ArchiveSigner.SignFolder(folder, key);
        if (options.Get("public-key-out") is { } publicOut)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(publicOut));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllText(publicOut, ArchiveSigner.PublicKeyPem(key) + "\n");
        }
        System.Console.WriteLine($"sign: {signed.Count} archive(s) signed");
        return 0;
    }
}
