using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.UI;

namespace Engine;

/// <summary>Sprites cut from one texture, looked up by name.</summary>
/// <remarks>
/// Bundle form (kinds "spriteatlas" and "sprite"): a u32 little-endian length, that many bytes of UTF-8 JSON, then the
/// image file's bytes (PNG, JPEG, ...). The JSON is <c>{"sprites": [{"name", "rect": [x, y, w, h], "pivot": [x, y],
/// "border": [l, b, r, t], "pixelsPerUnit"}]}</c>, rects in pixels from the texture's bottom-left corner; a "sprite"
/// entry holds one such sprite and loads as a <see cref="Sprite"/>. A sprite without "rect" covers the whole texture.
/// </remarks>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            _sprites[s.Name] = s;
            s.AtlasTag = name;
        }
    }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;

    public Sprite[] GetSprites() => _sprites.Values.ToArray();

    /// <summary>Writes the bundle form of an image and its sprite descriptions (the JSON above).</summary>
    public static byte[] Pack(string spritesJson, byte[] image)
    {
        var json = Encoding.UTF8.GetBytes(spritesJson);
        var bytes = new byte[4 + json.Length + image.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)json.Length);
        json.CopyTo(bytes, 4);
        image.CopyTo(bytes, 4 + json.Length);
        return bytes;
    }

    /// <summary>Reads the bundle form; null when it is too short, and an <see cref="InvalidDataException"/> naming the fault when its image is refused.</summary>
    internal static SpriteAtlas? Decode(byte[] bytes, string name)
    {
        if (bytes.Length < 4)
        {
            return null;
        }
        uint jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        if (jsonLength > bytes.Length - 4)
        {
            return null;
        }
        if (!Texture2D.TryFromImageBytes(bytes[(4 + (int)jsonLength)..], name, out var texture, out var error))
        {
            throw new InvalidDataException($"the atlas image is refused: {error}");
        }
        using var doc = JsonDocument.Parse(bytes.AsMemory(4, (int)jsonLength));
        var sprites = new List<Sprite>();
        if (doc.RootElement.TryGetProperty("sprites", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in list.EnumerateArray())
            {
                var r = Floats(s, "rect", [0, 0, texture.Width, texture.Height]);
                var p = Floats(s, "pivot", [0.5f, 0.5f]);
                var b = Floats(s, "border", [0, 0, 0, 0]);
                float ppu = s.TryGetProperty("pixelsPerUnit", out var u) && u.TryGetSingle(out var f) ? f : 100f;
                var spriteName = s.TryGetProperty("name", out var n) ? n.GetString() ?? "" : name;
                sprites.Add(new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), new Vector2(p[0], p[1]), ppu, new Vector4(b[0], b[1], b[2], b[3]), spriteName));
            }
        }
        return new SpriteAtlas(name, texture, sprites);
    }

    private static float[] Floats(JsonElement e, string name, float[] fallback)
    {
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != fallback.Length)
        {
            return fallback;
        }
        return a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    internal override void DestroyNow() => MarkDestroyed();
}

/// <summary>The late atlas request: a sprite whose atlas is not loaded asks the application for the atlas by its tag.</summary>
/// <remarks>
/// Main thread only. A handler answers by calling the given action with the atlas or null, at once or later. Requests
/// made while nobody handles them wait and are raised when a handler subscribes; requests for one tag waiting at
/// the same time share one answer. Atlases answered are kept by tag (while alive), so later requests for them are
/// answered at once without asking again.
/// </remarks>
public static class SpriteAtlasManager
{
    private static readonly Dictionary<string, SpriteAtlas> s_loaded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<SpriteAtlas?>>> s_waiting = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_inFlight = new(StringComparer.Ordinal);
    private static EngineHost? s_host;

    /// <summary>Atlases and waiting requests belong to one host's run: a new host starts with none.</summary>
    private static void ForCurrentHost()
    {
        var host = EngineHost.HasCurrent ? EngineHost.Current : null;
        if (host != s_host)
        {
            s_host = host;
            s_loaded.Clear();
            s_waiting.Clear();
            s_inFlight.Clear();
        }
    }
    private static Action<string, Action<SpriteAtlas?>>? s_handlers;

    public static event Action<string, Action<SpriteAtlas?>>? atlasRequested
    {
        add
        {
            s_handlers += value;
            ForCurrentHost();
            // A new handler may have what the others lacked: requests still waiting are raised again.
            if (value is not null)
            {
                foreach (var tag in s_waiting.Keys.ToArray())
                {
                    Raise(tag);
                }
            }
        }
        remove => s_handlers -= value;
    }

    /// <summary>Asks the subscribed handler for an atlas; answers null when nobody handles it or the answer comes later.</summary>
    public static SpriteAtlas? RequestAtlas(string tag)
    {
        ForCurrentHost();
        SpriteAtlas? answer = null;
        s_handlers?.Invoke(tag, a => answer ??= a);
        if (answer is not null)
        {
            s_loaded[tag] = answer;
        }
        return answer;
    }

    /// <summary>Calls <paramref name="onAnswer"/> with the atlas of <paramref name="tag"/>: at once when it is loaded, else when the handler answers.</summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas?> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        ForCurrentHost();
        if (GetLoaded(tag) is { } loaded)
        {
            onAnswer(loaded);
            return;
        }
        if (s_waiting.TryGetValue(tag, out var list))
        {
            list.Add(onAnswer);
        }
        else
        {
            s_waiting[tag] = [onAnswer];
        }
        // Raised unless an earlier request for the tag still waits for its answer.
        Raise(tag);
    }

    /// <summary>The atlas answered earlier for <paramref name="tag"/>, or null.</summary>
    public static SpriteAtlas? GetLoaded(string tag)
    {
        ForCurrentHost();
        if (s_loaded.TryGetValue(tag, out var a))
        {
            if (EngineObject.IsAlive(a))
            {
                return a;
            }
            s_loaded.Remove(tag);
        }
        return null;
    }

    /// <summary>Asks each handler in turn until one answers with an atlas; the waiting requests get the first atlas, or null once every handler said null.</summary>
    /// <remarks>A handler that throws counts as one without the atlas (its error is logged). While some handler has not answered yet, the tag stays in flight and new requests for it wait.</remarks>
    private static void Raise(string tag)
    {
        var handlers = s_handlers?.GetInvocationList();
        if (handlers is null || !s_inFlight.Add(tag))
        {
            return;
        }
        int silent = handlers.Length;
        bool done = false;
        void Answer(SpriteAtlas? atlas)
        {
            if (done || (atlas is null && --silent > 0))
            {
                return;
            }
            done = true;
            s_inFlight.Remove(tag);
            if (atlas is not null)
            {
                s_loaded[tag] = atlas;
            }
            if (s_waiting.Remove(tag, out var waiting))
            {
                foreach (var w in waiting)
                {
                    w(atlas);
                }
            }
        }
        foreach (var h in handlers)
        {
            if (done)
            {
                break;
            }
            bool answered = false;
            try
            {
                ((Action<string, Action<SpriteAtlas?>>)h)(tag, atlas =>
                {
                    if (!answered)
                    {
                        answered = true;
                        Answer(atlas);
                    }
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.LogException(e);
                if (!answered)
                {
                    answered = true;
                    Answer(null);
                }
            }
        }
    }
}
