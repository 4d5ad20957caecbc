using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>A persistent key-value store; every change is written to disk at once (temporary file, then rename).</summary>
/// <remarks>Keys and values together take at most <see cref="MaxBytes"/> (UTF-8): a change that would grow them past
/// it is refused. A stored file already past it (written under a larger bound) still loads whole, up to
/// <see cref="MaxFileBytes"/>: a larger file is not read; it is set aside under <see cref="RefusedPathOf"/> and the store
/// starts empty.</remarks>
public sealed class KeyValueStore
{
    /// <summary>The default bound on keys and values: 16 MiB.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    private readonly string _path;
    private long _bytes;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _lock = new();
    private readonly Action<string> _logError;

    private readonly record struct Entry(char Kind, string Value);

    /// <param name="logError">Where load failures are told; by default the current host's console.</param>
    public KeyValueStore(string path, long maxBytes = DefaultMaxBytes, Action<string>? logError = null)
    {
        _path = path;
        _logError = logError ?? (static m => EngineLog.LogError(m));
        MaxBytes = maxBytes;
        Load();
    }

    public string FilePath => _path;

    public long MaxBytes { get; }

    /// <summary>The largest file that loads: eight times <see cref="MaxBytes"/>, past what a full store of entries of a
    /// few characters or more writes (each entry's markup and escapes included).</summary>
    /// <remarks>What loads is held whole, a few times over while it is parsed.</remarks>
    public long MaxFileBytes => MaxBytes > long.MaxValue / 8 ? long.MaxValue : MaxBytes * 8;

    /// <summary>Where a store's file is written before it replaces the file.</summary>
    public static string TemporaryPathOf(string path) => path + ".tmp";

    /// <summary>Where a store's file too large to load is kept.</summary>
    public static string RefusedPathOf(string path) => path + ".refused";

    /// <summary>What the keys and values take now (UTF-8 bytes).</summary>
    public long Bytes
    {
        get
        {
            lock (_lock)
            {
                return _bytes;
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (_lock)
        {
            return _entries.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == 's' ? e.Value : defaultValue;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == 'i' &&
                   int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
        {
            return _entries.TryGetValue(key, out var e) && e.Kind == 'f' &&
                   float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, new Entry('s', value ?? ""));

    public void SetInt(string key, int value) => Set(key, new Entry('i', value.ToString(CultureInfo.InvariantCulture)));

    public void SetFloat(string key, float value) => Set(key, new Entry('f', value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_entries.Remove(key, out var old))
            {
                _bytes -= SizeOf(key, old);
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _entries.Clear();
            _bytes = 0;
            Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            long size = SizeOf(key, entry);
            long next = _bytes + size - (_entries.TryGetValue(key, out var old) ? SizeOf(key, old) : 0);
            if (next > MaxBytes && next > _bytes)
            {
                throw new InvalidOperationException(
                    $"the key-value store is full: '{Clip(key)}' would take its keys and values past {MaxBytes >> 20} MiB");
            }
            _entries[key] = entry;
            _bytes = next;
            Save();
        }
    }

    private static long SizeOf(string key, Entry e) => Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(e.Value);

    private static string Clip(string key) => key.Length <= 64 ? key : key[..64] + "...";

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            if (!FitsToLoad())
            {
                return;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var kind = p.Value.GetProperty("t").GetString();
                var value = p.Value.GetProperty("v").GetString();
                if (kind is { Length: 1 } && value is not null)
                {
                    var e = new Entry(kind[0], value);
                    _bytes += SizeOf(p.Name, e) - (_entries.TryGetValue(p.Name, out var old) ? SizeOf(p.Name, old) : 0);
                    _entries[p.Name] = e;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or KeyNotFoundException)
        {
            _logError($"The key-value store '{_path}' could not be read and starts empty: {e.Message}");
        }
    }

    /// <summary>False, with the file set aside and the reason logged, when the file is too large to load.</summary>
    /// <remarks>Set aside rather than left: the next change would write over it.</remarks>
    private bool FitsToLoad()
    {
        long length = new FileInfo(_path).Length;
        if (length <= MaxFileBytes)
        {
            return true;
        }
        var aside = RefusedPathOf(_path);
        File.Move(_path, aside, overwrite: true);
        _logError($"The key-value store '{_path}' is {length} bytes, past the {MaxFileBytes >> 20} MiB it loads: "
            + $"it starts empty and the file is kept as '{aside}'");
        return false;
    }

    private void Save()
    {
        var dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var tmp = TemporaryPathOf(_path);
        using (var stream = File.Create(tmp))
        // Letters stay as their UTF-8, not six-byte escapes, so the file stays near the size of what it holds.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in _entries)
            {
                w.WriteStartObject(k);
                w.WriteString("t", e.Kind.ToString());
                w.WriteString("v", e.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.Flush();
            // On disk before the rename: a power cut must not leave the new name over data never written.
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, _path, overwrite: true);
    }
}

/// <summary>The current host's persistent key-value store.</summary>
public static class Prefs
{
    private static KeyValueStore S => EngineHost.Current.PrefsStore;

    public static bool HasKey(string key) => S.HasKey(key);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Nothing to do: every change is already on disk.</summary>
    public static void Save()
    {
    }
}
