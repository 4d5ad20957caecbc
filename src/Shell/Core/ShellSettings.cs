using Engine;

namespace Shell.Core;

/// <summary>The shell's deployment settings: key=value lines of the file "settings" in the package folder, each
/// overridable by an environment variable "SHELL_" + the key in upper case (other characters than letters and digits as "_").</summary>
/// <remarks>
/// File format: one "key=value" a line, the value being everything after the first "=" (trimmed); blank lines and lines
/// starting with "#" are ignored; a later line wins. Settings are never read from the writable data folder, so that
/// downloaded content cannot change them. Keys are lower case with underscores; the ones the shell reads are the
/// constants below (add new ones here). <see cref="Current"/> is loaded once per engine host; tests may replace it.
/// </remarks>
public sealed class ShellSettings
{
    public const string FileName = "settings";
    public const string EnvironmentPrefix = "SHELL_";

    /// <summary>Base address of the start-up configuration ("/config.cfg" is appended); no built-in value.</summary>
    public const string StartUpUrl = "start_up_url";

    /// <summary>The content-signing public key as SubjectPublicKeyInfo PEM text (may stand on one line).</summary>
    public const string ContentPublicKey = "content_public_key";

    /// <summary>A file holding that PEM text, relative to the package folder; used when <see cref="ContentPublicKey"/> is unset.</summary>
    public const string ContentPublicKeyFile = "content_public_key_file";

    /// <summary>Base address the extension archives are fetched from (an http or https address; "/" is added when missing).</summary>
    public const string ExtendPackageUrl = "extend_package_url";

    /// <summary>The password of the extension archives; a secret, never logged.</summary>
    public const string ExtendPackagePassword = "extend_package_password";

    /// <summary>Seconds a start-up request may take: a text answer and a request a script makes over the network must be
    /// complete within it, an archive download or a script's request may not stall longer than it. Default
    /// <see cref="DefaultRequestTimeoutSeconds"/>.</summary>
    public const string RequestTimeoutSeconds = "request_timeout_seconds";

    public const int DefaultRequestTimeoutSeconds = 30;

    /// <summary>Mebibytes one archive download (a content archive, an extension archive, the application package) may
    /// take; a larger announced length or more bytes received fails it. Default <see cref="DefaultDownloadMaxMb"/>.</summary>
    public const string DownloadMaxMb = "download_max_mb";

    public const long DefaultDownloadMaxMb = 4096;

    /// <summary>The lowest rate of an archive download or a script's request in bytes a second, over a window of the
    /// request time-out: fewer bytes within one window fail it. Default <see cref="DefaultDownloadMinBytesPerSecond"/>.</summary>
    public const string DownloadMinBytesPerSecond = "download_min_bytes_per_second";

    public const long DefaultDownloadMinBytesPerSecond = 1024;

    /// <summary>Mebibytes one archive may unpack to (a content archive, an extension archive), counted as the bytes
    /// written across all its entries; past it the unpack fails as a damaged archive does. Default
    /// <see cref="DefaultUnpackMaxMb"/>, the largest download's size: bundles barely compress, so real content unpacks to
    /// about what it downloads, while an archive of a few megabytes that inflates to gigabytes is stopped.</summary>
    public const string UnpackMaxMb = "unpack_max_mb";

    public const long DefaultUnpackMaxMb = 4096;

    /// <summary>Mebibytes the Lua environment may hold (default 1024; 0: no limit). Past it a script's allocation
    /// fails with "not enough memory" and the shell goes on.</summary>
    public const string LuaMemoryLimitMb = "lua_memory_limit_mb";

    public const long DefaultLuaMemoryLimitMb = 1024;

    /// <summary>Mebibytes an answer that a script asked for over the network may have (a downloaded web resource or
    /// file, a bundle fetched by address, a <c>SimpleHttp</c> answer); default <see cref="DefaultScriptAnswerLimitMb"/>.
    /// A larger one fails that request with the reason, unread past the limit.</summary>
    public const string ScriptAnswerLimitMb = "script_answer_limit_mb";

    public const long DefaultScriptAnswerLimitMb = 8;

    private static ShellSettings? s_current;
    private static EngineHost? s_currentHost;

    private readonly Dictionary<string, string> _values;

    private ShellSettings(Dictionary<string, string> values, string? baseFolder)
    {
        _values = values;
        BaseFolder = baseFolder;
    }

    /// <summary>The folder that relative file settings are resolved against (the package folder), or null.</summary>
    public string? BaseFolder { get; }

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The settings of the running application, loaded from its package folder and environment at first use.</summary>
    public static ShellSettings Current
    {
        get
        {
            var host = EngineHost.HasCurrent ? EngineHost.Current : null;
            if (s_current is null || s_currentHost != host)
            {
                s_current = host is null ? Parse("", null) : Load(Application.PackagePath);
                s_currentHost = host;
            }
            return s_current;
        }
        set
        {
            s_current = value;
            s_currentHost = EngineHost.HasCurrent ? EngineHost.Current : null;
        }
    }

    /// <summary>Reads "settings" in <paramref name="packageFolder"/> (missing: no values), then applies the environment.</summary>
    public static ShellSettings Load(string packageFolder, System.Collections.IDictionary? environment = null)
    {
        var path = Path.Combine(packageFolder, FileName);
        var settings = Parse(File.Exists(path) ? File.ReadAllText(path) : "", packageFolder);
        environment ??= Environment.GetEnvironmentVariables();
        foreach (System.Collections.DictionaryEntry e in environment)
        {
            if (e.Key is string name && name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && e.Value is string value)
            {
                settings._values[name[EnvironmentPrefix.Length..].ToLowerInvariant()] = value;
            }
        }
        return settings;
    }

    /// <summary>Settings from key=value text.</summary>
    public static ShellSettings Parse(string text, string? baseFolder)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (line.Length == 0 || line[0] == '#' || eq <= 0)
            {
                continue;
            }
            values[NormalKey(line[..eq].Trim())] = line[(eq + 1)..].Trim();
        }
        return new ShellSettings(values, baseFolder);
    }

    /// <summary>A copy with one value set (null removes it).</summary>
    public ShellSettings With(string key, string? value)
    {
        var copy = new Dictionary<string, string>(_values, StringComparer.Ordinal);
        if (value is null)
        {
            copy.Remove(NormalKey(key));
        }
        else
        {
            copy[NormalKey(key)] = value;
        }
        return new ShellSettings(copy, BaseFolder);
    }

    /// <summary>The value, or null when unset or empty.</summary>
    public string? Get(string key) => _values.TryGetValue(NormalKey(key), out var v) && v.Length > 0 ? v : null;

    public string Get(string key, string fallback) => Get(key) ?? fallback;

    /// <summary>The start-up request time-out in whole seconds: the setting when it is a number from 1 to 3600, else the default.</summary>
    public int RequestTimeout() =>
        int.TryParse(Get(RequestTimeoutSeconds), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) && s is >= 1 and <= 3600
            ? s
            : DefaultRequestTimeoutSeconds;

    /// <summary>The bounds of an archive download: <see cref="DownloadMaxMb"/> (a whole number from 1 to 1,048,576, else the
    /// default), <see cref="DownloadMinBytesPerSecond"/> (from 1 to 1 GiB, else the default) and the request time-out as
    /// the rate's window.</summary>
    public DownloadLimits ArchiveDownloadLimits()
    {
        long mb = long.TryParse(Get(DownloadMaxMb), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var m)
            && m is >= 1 and <= 1L << 20 ? m : DefaultDownloadMaxMb;
        long rate = long.TryParse(Get(DownloadMinBytesPerSecond), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var r)
            && r is >= 1 and <= 1L << 30 ? r : DefaultDownloadMinBytesPerSecond;
        return new DownloadLimits(mb << 20, rate, RequestTimeout());
    }

    /// <summary>The unpack bound in bytes: <see cref="UnpackMaxMb"/> when it is a whole number of mebibytes from 1 to
    /// 1,048,576, else the default.</summary>
    public long UnpackMaxBytes()
    {
        long mb = long.TryParse(Get(UnpackMaxMb), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && v is >= 1 and <= 1L << 20 ? v : DefaultUnpackMaxMb;
        return mb << 20;
    }

    /// <summary>The content-signing public key PEM, inline or from its file; null when neither is set or the file is missing.</summary>
    public string? ContentPublicKeyPem()
    {
        if (Get(ContentPublicKey) is { } inline)
        {
            return inline;
        }
        if (ContentPublicKeyPath() is { } path)
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        return null;
    }

    /// <summary>The path of the content-signing key file (relative names from the package folder); null when unset.</summary>
    public string? ContentPublicKeyPath() =>
        Get(ContentPublicKeyFile) is { } file ? (BaseFolder is null || Path.IsPathRooted(file) ? file : Path.Combine(BaseFolder, file)) : null;

    /// <summary>The Lua memory limit in bytes (0: none); a value that is not a whole number of mebibytes from 0 to
    /// 1,048,576 (1 TiB) is the default.</summary>
    public long LuaMemoryLimitBytes()
    {
        long mb = long.TryParse(Get(LuaMemoryLimitMb), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && v <= 1L << 20 ? v : DefaultLuaMemoryLimitMb;
        return mb << 20;
    }

    /// <summary>The script answer limit in bytes: the setting when it is a whole number of mebibytes from 1 to 4096, else the default.</summary>
    public long ScriptAnswerLimitBytes()
    {
        long mb = long.TryParse(Get(ScriptAnswerLimitMb), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && v is >= 1 and <= 4096 ? v : DefaultScriptAnswerLimitMb;
        return mb << 20;
    }

    /// <summary>The bounds of a request a script makes over the network: the answer limit, the request time-out for the
    /// whole request and as its idle time-out, and the archive downloads' lowest rate over a window of the request time-out.</summary>
    public Engine.RequestBounds ScriptRequestBounds()
    {
        int seconds = RequestTimeout();
        return new Engine.RequestBounds(ScriptAnswerLimitBytes(), seconds, seconds, ArchiveDownloadLimits().MinBytesPerSecond, seconds);
    }

    // Environment names come upper case with "_"; file keys are lower case.
    private static string NormalKey(string key)
    {
        var chars = key.ToLowerInvariant().ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (!char.IsAsciiLetterOrDigit(chars[i]))
            {
                chars[i] = '_';
            }
        }
        return new string(chars);
    }
}

/// <summary>What one archive download may take: at most <paramref name="MaxBytes"/> in all, and at least
/// <paramref name="MinBytesPerSecond"/> × <paramref name="WindowSeconds"/> bytes within every window of that many seconds.</summary>
public readonly record struct DownloadLimits(long MaxBytes, long MinBytesPerSecond, int WindowSeconds);
