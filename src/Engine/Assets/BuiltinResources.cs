namespace Engine;

/// <summary>Resources built into the package, addressed by a path without extension ("UI/UILaunch", "version").</summary>
/// <remarks>
/// Looked up first among registered factories, then as files under the host's resources folder:
/// "{path}.template.json" (a template; <see cref="GameObject"/> requests answer its prototype root),
/// "{path}.png"/".jpg" (a texture, or a sprite over the whole texture), and "{path}.txt"/".bytes"/".json"/".cfg" or the bare path (a text asset).
/// Answers are cached per path and type. Main thread only.
/// </remarks>
public static class BuiltinResources
{
    private static readonly Dictionary<string, Func<Type, object?>> s_registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type), object> s_cache = new();
    private static EngineHost? s_cacheHost;

    /// <summary>Registers a resource made in code; it wins over files of the same path.</summary>
    public static void Register(string path, Func<Type, object?> factory)
    {
        s_registered[path] = factory;
        s_cache.Clear();
    }

    public static void Unregister(string path)
    {
        s_registered.Remove(path);
        s_cache.Clear();
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        var host = EngineHost.Current;
        if (s_cacheHost != host)
        {
            s_cache.Clear();
            s_cacheHost = host;
        }
        if (s_cache.TryGetValue((path, type), out var cached) && (cached is not EngineObject eo || EngineObject.IsAlive(eo)))
        {
            return cached;
        }
        var result = LoadUncached(path, type, host);
        if (result is not null)
        {
            s_cache[(path, type)] = result;
        }
        return result;
    }

    private static object? LoadUncached(string path, Type type, EngineHost host)
    {
        if (s_registered.TryGetValue(path, out var factory))
        {
            var made = factory(type);
            return made is not null && type.IsInstanceOfType(made) ? made : Adapt(made, type);
        }
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }
        var root = host.Options.ResourcesPath ?? Path.Combine(host.Options.PackagePath, "Resources");
        string Full(string ext) => Path.Combine(root, path + ext);
        if ((type == typeof(GameObject) || type == typeof(TemplateAsset) || type == typeof(object)) && File.Exists(Full(".template.json")))
        {
            var template = TemplateAsset.Parse(Path.GetFileName(path), File.ReadAllText(Full(".template.json")));
            return type == typeof(GameObject) ? template.Root : template;
        }
        if (type == typeof(UI.Sprite))
        {
            return Load(path, typeof(Texture2D)) is Texture2D texture ? UI.Sprite.FromTexture(texture) : null;
        }
        if (type == typeof(Texture2D) || type == typeof(object))
        {
            foreach (var ext in new[] { ".png", ".jpg" })
            {
                if (File.Exists(Full(ext)))
                {
                    return Texture2D.FromImageBytes(File.ReadAllBytes(Full(ext)), Path.GetFileName(path));
                }
            }
        }
        if (type == typeof(TextAsset) || type == typeof(object))
        {
            foreach (var ext in new[] { ".txt", ".bytes", ".json", ".cfg", "" })
            {
                if (File.Exists(Full(ext)))
                {
                    return new TextAsset(Path.GetFileName(path), File.ReadAllBytes(Full(ext)));
                }
            }
        }
        return null;
    }

    private static object? Adapt(object? made, Type type) =>
        made is TemplateAsset t && type == typeof(GameObject) ? t.Root : null;
}
