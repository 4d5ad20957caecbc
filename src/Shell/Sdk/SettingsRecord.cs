namespace Shell.Sdk;

/// <summary>Reads the SDK settings record: lines of key, "=" and value; blank lines and lines starting with "#" are skipped.</summary>
public static class SettingsRecord
{
    /// <summary>The SDK settings file, looked for in the package folder and then in the writable data folder (which wins).</summary>
    public const string FileName = "sdk.cfg";

    public static Dictionary<string, string> Parse(string? text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            return values;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r').Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq <= 0)
            {
                continue;
            }
            values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return values;
    }

    /// <summary>The merged records of the given folders, later folders overriding earlier ones; missing files count as empty.</summary>
    public static Dictionary<string, string> Load(params string[] folders)
    {
        var merged = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, FileName);
            string text;
            try
            {
                if (!File.Exists(path))
                {
                    continue;
                }
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var (k, v) in Parse(text))
            {
                merged[k] = v;
            }
        }
        return merged;
    }
}
