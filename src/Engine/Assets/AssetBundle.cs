namespace Engine;

/// <summary>A loaded bundle file: named assets that are made into objects on first load and kept until unloaded.</summary>
/// <remarks>
/// Assets are named by their full assets path ("Assets/AssetBundles/Config/ptcl.json"); a load also finds an asset
/// by its file name ("ptcl.json") or its file name without extension ("ptcl"), ignoring case. Loading an asset
/// twice answers the same object. <see cref="Unload"/> with true destroys the loaded objects, with false leaves them
/// valid. The same file may be loaded more than once; each load is a bundle of its own. Main thread only.
/// Asynchronous loads (<see cref="LoadAssetAsync(string)"/>, <see cref="LoadAllAssetsAsync"/>) do their work at
/// once and report done from the next frame on (see <see cref="AssetBundleRequest"/>).
/// </remarks>
public sealed class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_loaded = new();

    private readonly BundleEntry[] _entries;
    private readonly EngineObject?[] _objects;
    private readonly bool[] _decoded;

    private AssetBundle(string name, Hash128 hash, BundleEntry[] entries)
    {
        Name = name;
        Hash = hash;
        _entries = entries;
        _objects = new EngineObject?[entries.Length];
        _decoded = new bool[entries.Length];
    }

    /// <summary>The content hash written in the file.</summary>
    public Hash128 Hash { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Bundles loaded and not yet unloaded, oldest first.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    /// <summary>An asset of a loaded bundle whose entry name is <paramref name="path"/> or ends with "/" + it, as <paramref name="type"/>.</summary>
    /// <remarks>
    /// Templates name assets of the bundles they depend on this way (<c>"Font": "fontsnew/wryh.ttf"</c>). A font file
    /// answers a <see cref="UI.Font"/> request with the UI font made from it; a file that is no usable font answers
    /// null, with the reason in the log.
    /// </remarks>
    public static object? FindLoadedAsset(string path, Type type)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        bool wantFont = typeof(UI.Font).IsAssignableFrom(type);
        foreach (var bundle in s_loaded)
        {
            for (int i = 0; i < bundle._entries.Length; i++)
            {
                if (!NameMatches(bundle._entries[i].Name, path))
                {
                    continue;
                }
                var o = bundle.ObjectAt(i);
                if (o is not null && type.IsInstanceOfType(o))
                {
                    return o;
                }
                if (wantFont && o is FontAsset fa)
                {
                    return FontOf(fa, type);
                }
            }
        }
        // A preloaded font stays usable after its bundle is unloaded.
        return wantFont && FontAsset.FindDecoded(path) is { } decoded ? FontOf(decoded, type) : null;
    }

    private static object? FontOf(FontAsset asset, Type type)
    {
        try
        {
            return type.IsInstanceOfType(asset.Font) ? asset.Font : null;
        }
        catch (InvalidDataException e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Whether an entry name is <paramref name="path"/> or ends with "/" + it, ignoring case.</summary>
    internal static bool NameMatches(string entryName, string path) =>
        entryName.Equals(path, StringComparison.OrdinalIgnoreCase) ||
        (entryName.Length > path.Length && entryName[entryName.Length - path.Length - 1] == '/' && entryName.EndsWith(path, StringComparison.OrdinalIgnoreCase));

    /// <summary>Loads a bundle from a file path, a "file://" address or a package address ("jar:file://pkg!/assets/x"); null, with an error logged, on failure.</summary>
    public static AssetBundle? LoadFromFile(string pathOrUrl)
    {
        if (!TryLoadFromFile(pathOrUrl, out var bundle, out var error))
        {
            EngineLog.LogError(error);
        }
        return bundle;
    }

    public static bool TryLoadFromFile(string pathOrUrl, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        var path = PackageUrl.ToLocalPath(pathOrUrl);
        if (path is null)
        {
            error = $"Cannot load bundle from '{pathOrUrl}': not a local file address";
            return false;
        }
        byte[] bytes;
        try
        {
            // Asked before reading: a file a script wrote can be as large as the data folder allows.
            if (File.Exists(path))
            {
                AllocationGate.Ask(new FileInfo(path).Length);
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or InsufficientMemoryException)
        {
            error = $"Cannot read bundle file: {path} ({e.Message})";
            return false;
        }
        if (!TryLoadFromMemory(bytes, Path.GetFileName(path), out bundle, out error))
        {
            return false;
        }
        // The array was read here and is seen by nothing else, so its assets may read it in place.
        bundle!._bytesPrivate = true;
        return true;
    }

    private bool _bytesPrivate;

    public static bool TryLoadFromMemory(byte[] bytes, string name, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        if (!AssetBundleFile.TryRead(bytes, out var hash, out var entries, out var why))
        {
            error = $"Invalid bundle file '{name}': {why}";
            return false;
        }
        bundle = new AssetBundle(name, hash, entries);
        s_loaded.Add(bundle);
        error = "";
        return true;
    }

    /// <summary>The assets' names in the order the builder wrote them.</summary>
    public string[] GetAllAssetNames() => IsUnloaded ? [] : _entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => IndexOf(name) >= 0;

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The named asset when it is of <paramref name="type"/>; null when missing, undecodable or of another type.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        int i = IndexOf(name, type);
        return i < 0 ? null : ObjectAt(i);
    }

    /// <summary>Every asset that decodes, in the order the builder wrote them.</summary>
    public EngineObject[] LoadAllAssets()
    {
        if (IsUnloaded)
        {
            return [];
        }
        var list = new List<EngineObject>(_entries.Length);
        for (int i = 0; i < _entries.Length; i++)
        {
            if (ObjectAt(i) is { } o)
            {
                list.Add(o);
            }
        }
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync(string name, Type? type)
    {
        int i = IndexOf(name, type);
        var asset = i < 0 ? null : ObjectAt(i);
        return asset is null ? new AssetBundleRequest(null, [], []) : new AssetBundleRequest(asset, [asset], [_entries[i].Name]);
    }

    public AssetBundleRequest LoadAllAssetsAsync()
    {
        var objects = new List<EngineObject>(_entries.Length);
        var names = new List<string>(_entries.Length);
        for (int i = 0; !IsUnloaded && i < _entries.Length; i++)
        {
            if (ObjectAt(i) is { } o)
            {
                objects.Add(o);
                names.Add(_entries[i].Name);
            }
        }
        return new AssetBundleRequest(objects.Count > 0 ? objects[0] : null, objects.ToArray(), names.ToArray());
    }

    /// <summary>Frees the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        s_loaded.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var o in _objects)
            {
                if (IsAlive(o))
                {
                    o!.DestroyNow();
                }
            }
        }
        Array.Clear(_objects);
        MarkDestroyed();
    }

    /// <summary>Unloads every loaded bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray())
        {
            b.Unload(unloadAllObjects);
        }
    }

    private int IndexOf(string name, Type? type = null)
    {
        if (IsUnloaded || string.IsNullOrEmpty(name))
        {
            return -1;
        }
        int byFile = -1, byStem = -1;
        for (int i = 0; i < _entries.Length; i++)
        {
            var n = _entries[i].Name;
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                if (Fits(i, type))
                {
                    return i;
                }
                continue;
            }
            if (byFile < 0 && string.Equals(Path.GetFileName(n), name, StringComparison.OrdinalIgnoreCase) && Fits(i, type))
            {
                byFile = i;
            }
            else if (byStem < 0 && string.Equals(Path.GetFileNameWithoutExtension(n), name, StringComparison.OrdinalIgnoreCase) && Fits(i, type))
            {
                byStem = i;
            }
        }
        return byFile >= 0 ? byFile : byStem;
    }

    private bool Fits(int i, Type? type) =>
        type is null || type == typeof(EngineObject) || type == typeof(object) || (ObjectAt(i) is { } o && type.IsInstanceOfType(o));

    private EngineObject? ObjectAt(int i)
    {
        if (!_decoded[i] || (_objects[i] is { } o && o.IsDestroyed))
        {
            _decoded[i] = true;
            try
            {
                _objects[i] = AssetKinds.Decode(_entries[i], _bytesPrivate);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A damaged asset is a missing asset; it must not take the caller's frame down.
                EngineLog.LogError($"Asset '{_entries[i].Name}' of bundle '{Name}' could not be decoded: {e.Message}");
                _objects[i] = null;
            }
        }
        return _objects[i];
    }

    internal override void DestroyNow() => Unload(false);
}
