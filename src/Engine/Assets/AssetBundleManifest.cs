using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>The build's list of bundles: for each, its direct dependencies, a 128-bit content hash and whether it has variants.</summary>
/// <remarks>
/// Stored as the asset "AssetBundleManifest" (kind "manifest") of the manifest bundle, as UTF-8 JSON:
/// <c>{"bundles": [{"name": "a.assetbundle", "hash": "32 hex digits", "dependencies": ["d.assetbundle"], "variant": false}]}</c>.
/// Bundle order is the build's order. All dependencies are worked out from the direct ones when asked.
/// </remarks>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName;
    private readonly Dictionary<string, string[]> _allDependencies = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, bool Variant)> bundles, string name = "AssetBundleManifest")
    {
        Name = name;
        _entries = bundles.Select(b => new Entry(b.Name, b.Hash, b.Dependencies.ToArray(), b.Variant)).ToList();
        _byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var e in _entries)
        {
            _byName[e.Name] = e;
        }
    }

    public int Count => _entries.Count;

    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    public string[] GetAllAssetBundlesWithVariant() => _entries.Where(e => e.Variant).Select(e => e.Name).ToArray();

    /// <summary>The bundles this one names itself; empty for a bundle the build does not list.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out var e) ? (string[])e.Dependencies.Clone() : [];

    /// <summary>Direct and indirect dependencies, each once, depth first in the order the bundles name them; never the bundle itself.</summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!_allDependencies.TryGetValue(assetBundleName, out var all))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
            var list = new List<string>();
            Collect(assetBundleName, seen, list);
            all = list.ToArray();
            _allDependencies[assetBundleName] = all;
        }
        return (string[])all.Clone();
    }

    private void Collect(string name, HashSet<string> seen, List<string> into)
    {
        if (!_byName.TryGetValue(name, out var e))
        {
            return;
        }
        foreach (var d in e.Dependencies)
        {
            if (seen.Add(d))
            {
                into.Add(d);
                Collect(d, seen, into);
            }
        }
    }

    /// <summary>The bundle's content hash; zero for a bundle the build does not list.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) => _byName.TryGetValue(assetBundleName, out var e) ? e.Hash : default;

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var e in _entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("hash", e.Hash.ToString());
                w.WriteStartArray("dependencies");
                foreach (var d in e.Dependencies)
                {
                    w.WriteStringValue(d);
                }
                w.WriteEndArray();
                w.WriteBoolean("variant", e.Variant);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    public static bool TryParse(byte[] bytes, string name, out AssetBundleManifest? manifest, out string error)
    {
        manifest = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (!doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                error = "no \"bundles\" list";
                return false;
            }
            var list = new List<(string, Hash128, IReadOnlyList<string>, bool)>();
            foreach (var b in bundles.EnumerateArray())
            {
                var bundleName = b.GetProperty("name").GetString() ?? "";
                Hash128.TryParse(b.TryGetProperty("hash", out var h) ? h.GetString() : null, out var hash);
                var deps = b.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Array
                    ? d.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()
                    : [];
                bool variant = b.TryGetProperty("variant", out var v) && v.ValueKind == JsonValueKind.True;
                list.Add((bundleName, hash, deps, variant));
            }
            manifest = new AssetBundleManifest(list, name);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or DecoderFallbackException)
        {
            error = e.Message;
            return false;
        }
    }

    internal override void DestroyNow() => MarkDestroyed();

    private sealed record Entry(string Name, Hash128 Hash, string[] Dependencies, bool Variant);
}
