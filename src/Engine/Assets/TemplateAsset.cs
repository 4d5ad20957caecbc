/*
 * Turns template JSON into a prototype object tree in two passes. Build walks the JSON depth
 * first, creating objects and components, while QueueFields looks up each named member and puts
 * its value on a pending list. Once the tree is complete, Parse converts the queued values to
 * their members' types and assigns them through reflection. The split lets a value refer to an
 * object that appears later in the JSON. Member look-ups are shared between parses in a static
 * cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>An object template: a hierarchy of objects with components and their fields, in JSON.</summary>
/// <remarks>
/// Format: an object is <c>{"name", "active", "layer", "tag", "transform", "components", "children"}</c>. "transform"
/// and each entry of "components" are <c>{"type": name, "fields": {member: value}}</c> (the transform's type may be
/// omitted). A value is a number, string, bool, an array of numbers (vectors, colours: 2-4 items), "#RRGGBB[AA]"
/// for colours, an array for lists, <c>{"ref": "path"}</c> for an object or component of this template (path of
/// child names from the template's root, "" for the root), or <c>{"asset": "path"}</c> (or the bare path string, for an
/// object member) for a built-in resource or else an asset of a loaded bundle (<see cref="AssetBundle.FindLoadedAsset"/>).
/// Rects are <c>[x, y, width, height]</c>.
/// Members are public fields and properties with a setter. Parsing builds a prototype that lives outside every
/// scene; <see cref="EngineObject.Instantiate{T}"/> of <see cref="Root"/> makes the live copies.
/// </remarks>
public sealed class TemplateAsset : EngineObject
{
    private TemplateAsset(string name, GameObject root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The prototype's root object.</summary>
    public GameObject Root { get; }

    /// <summary>Makes a live copy under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Transform? parent = null) => EngineObject.Instantiate(Root, parent);

    /// <summary>Parses a template; on a malformed one the error names the object path and member.</summary>
    public static TemplateAsset Parse(string name, string json, Func<string, Type, object?>? assetResolver = null)
    {
        // The queued JsonElements are views into this document, so they must be converted before
        // it is disposed at the end of the method.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var host = EngineHost.Current;
        // Values wait here until every object exists: a field of the first child may hold a "ref"
        // to the second, which is not built yet when that field is read.
        var pending = new List<(object Target, MemberInfo Member, JsonElement Value, string Where)>();
        var root = Build(doc.RootElement, host, null, "", pending);
        // A resolver given by the caller replaces both default look-ups; without one, a built-in
        // resource wins over a bundle asset of the same path.
        var resolver = assetResolver ?? ((p, t) => BuiltinResources.Load(p, t) ?? AssetBundle.FindLoadedAsset(p, t));
        // Setters run in queue order: an object's transform fields, then its components' fields as
        // written, then its children's. A field written twice is set twice, so the last value
        // stays.
        foreach (var (target, member, value, where) in pending)
        {
            var type = MemberType(member);
            object? v = ConvertValue(value, type, root, resolver, where);
            SetMember(target, member, v);
        }
        return new TemplateAsset(name, root);
    }

    /// <summary>
    /// Uses the default resolver. The exception types listed in the filter become an error text
    /// with a null template; other types reach the caller.
    /// </summary>
    public static bool TryParse(string name, string json, out TemplateAsset? template, out string error)
    {
        try
        {
            template = Parse(name, json);
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            template = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Creates one object and its subtree, setting name, active, layer and tag at once but only
    /// queuing component fields. The path serves error messages and starts with the root's own
    /// name, unlike a "ref" path, which starts below the root: a child "Icon" of root "Panel" is
    /// reported as "Panel/Icon" but referred to as "Icon".
    /// </summary>
    private static GameObject Build(JsonElement e, EngineHost host, Transform? parent, string path, List<(object, MemberInfo, JsonElement, string)> pending)
    {
        // One pass over the object's members (a repeated member: the last one counts, as with a lookup by name).
        JsonElement? name = null, active = null, layer = null, tag = null, transform = null, components = null, children = null;
        foreach (var p in e.EnumerateObject())
        {
            // An unknown name at this level is ignored, whereas an unknown name inside "fields"
            // throws in QueueFields.
            switch (p.Name)
            {
                case "name": name = p.Value; break;
                case "active": active = p.Value; break;
                case "layer": layer = p.Value; break;
                case "tag": tag = p.Value; break;
                case "transform": transform = p.Value; break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
            }
        }
        string goName = name is { } n ? n.GetString() ?? "GameObject" : "GameObject";
        var go = new GameObject(goName, host, prototype: true);
        string here = path.Length == 0 ? goName : path + "/" + goName;
        if (active is { } a)
        {
            go.SetActiveSelfRaw(a.GetBoolean());
        }
        if (layer is { } l)
        {
            go.Layer = l.GetInt32();
        }
        if (tag is { } tg)
        {
            go.Tag = tg.GetString() ?? "Untagged";
        }
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }
        if (transform is { } tr)
        {
            // Without a "type" the object keeps the transform it already has. The type is checked
            // before it is added, so an ordinary component cannot be put in the transform's place.
            if (tr.TryGetProperty("type", out var tt))
            {
                var type = ResolveType(tt.GetString(), here);
                if (!typeof(Transform).IsAssignableFrom(type))
                {
                    throw new FormatException($"{here}: '{type.Name}' is not a transform type.");
                }
                go.AddComponentCore(type, activate: false);
            }
            // go.Transform is read again here, after the type was added, so that the fields are
            // queued for the transform the object has now.
            QueueFields(go.Transform, tr, here, pending);
        }
        if (components is { } comps)
        {
            foreach (var c in comps.EnumerateArray())
            {
                // "type" is required here, unlike for the transform: GetProperty throws
                // KeyNotFoundException when it is missing.
                var type = ResolveType(c.GetProperty("type").GetString(), here);
                var component = go.AddComponentCore(type, activate: false);
                QueueFields(component, c, here, pending);
            }
        }
        if (children is { } kids)
        {
            foreach (var c in kids.EnumerateArray())
            {
                // The returned child needs no handling, because the call attaches it to the given
                // parent itself.
                Build(c, host, go.Transform, here, pending);
            }
        }
        return go;
    }

    private static Type ResolveType(string? name, string where) =>
        ComponentTypes.Resolve(name ?? "") ?? throw new FormatException($"{where}: unknown component type '{name}'.");

    /// <summary>
    /// Members are looked up now, while values are converted later, so a misspelt member name fails
    /// the parse before any field has been set. A spec without "fields" is valid and queues
    /// nothing.
    /// </summary>
    private static void QueueFields(object target, JsonElement spec, string where, List<(object, MemberInfo, JsonElement, string)> pending)
    {
        if (!spec.TryGetProperty("fields", out var fields))
        {
            return;
        }
        foreach (var f in fields.EnumerateObject())
        {
            var member = FindMember(target.GetType(), f.Name)
                ?? throw new FormatException($"{where}: {target.GetType().Name} has no settable member '{f.Name}'.");
            // The last item is the label for conversion errors, such as "Panel/Icon.Mover.Speed"
            // for member Speed of a Mover component on that object.
            pending.Add((target, member, f.Value, $"{where}.{target.GetType().Name}.{f.Name}"));
        }
    }

    /// <summary>Members found so far. Held here because the runtime's own reflection cache is dropped by a collection,
    /// and with it the compiled setter each member builds on its first writes: a start-up would compile them again.</summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MemberInfo?> s_members = new();

    /// <summary>
    /// Misses are cached too, as null. The key's name is case-sensitive, as is the reflection
    /// look-up behind it.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) => s_members.GetOrAdd((type, name), static k => FindMemberUncached(k.Type, k.Name));

    /// <summary>
    /// Prefers a property and falls back to a field of the same name. Static members are not found,
    /// and readonly fields are turned down.
    /// </summary>
    private static MemberInfo? FindMemberUncached(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var p = type.GetProperty(name, flags);
        // CanWrite is also true for a private setter, hence the separate check that the setter is
        // public.
        if (p is { CanWrite: true } && p.SetMethod!.IsPublic)
        {
            return p;
        }
        var f = type.GetField(name, flags);
        return f is { IsInitOnly: false } ? f : null;
    }

    /// <summary>
    /// The cast holds because FindMemberUncached returns nothing but properties and fields.
    /// </summary>
    private static Type MemberType(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is PropertyInfo p)
        {
            p.SetValue(target, value);
        }
        else
        {
            ((FieldInfo)m).SetValue(target, value);
        }
    }

    /// <summary>
    /// Adds the field's location to errors that know only the JSON value, keeping the first
    /// exception as the inner one. The location is that of the whole field: a bad item in a list is
    /// reported without its index.
    /// </summary>
    private static object? ConvertValue(JsonElement v, Type type, GameObject root, Func<string, Type, object?> assets, string where)
    {
        try
        {
            return ConvertCore(v, type, root, assets, where);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            throw new FormatException($"{where}: cannot read {v.ValueKind} as {type.Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Converts by the member's declared type, calling itself for nullable, array, list, curve and
    /// colour parts. The order of the tests matters: the object forms come before the type cases,
    /// so "ref" and "asset" are recognised for any member type.
    /// </summary>
    private static object? ConvertCore(JsonElement v, Type type, GameObject root, Func<string, Type, object?> assets, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            // JSON null is accepted here and for strings; for other types it ends in an exception.
            return v.ValueKind == JsonValueKind.Null ? null : ConvertCore(v, underlying, root, assets, where);
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            if (v.TryGetProperty("ref", out var r))
            {
                // What the reference yields depends on the member's type: the object itself, its
                // transform, or else a component of that type. A member declared as a base type of
                // the transform therefore gets the transform, even if other components would fit.
                var t = root.Transform.Find(r.GetString() ?? "") ?? throw new FormatException($"{where}: no object at '{r.GetString()}'.");
                if (type == typeof(GameObject)) return t.GameObject;
                if (type.IsAssignableFrom(t.GetType())) return t;
                return t.GameObject.GetComponent(type) ?? throw new FormatException($"{where}: '{r.GetString()}' has no {type.Name}.");
            }
            if (v.TryGetProperty("asset", out var asset))
            {
                return Resolve(asset.GetString() ?? "", type, assets, where);
            }
            if (type == typeof(Gradient))
            {
                return GradientOf(v);
            }
            // Both ends must be present; with "min" alone the value falls through to the exception
            // below.
            if (type == typeof(ParticleColor) && v.TryGetProperty("min", out var min) && v.TryGetProperty("max", out var max))
            {
                return new ParticleColor((Color)ConvertCore(min, typeof(Color), root, assets, where)!, (Color)ConvertCore(max, typeof(Color), root, assets, where)!);
            }
            throw new FormatException($"{where}: an object value needs \"ref\" or \"asset\".");
        }
        // A curve: [[time, value], ...], a key optionally with its in and out tangents after the value.
        if (type == typeof(Keyframe)) { var f = Floats(v, 2); return new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f); }
        // Goes through the array case, which reads each item as a Keyframe: [[0, 0], [1, 1]]
        // becomes two keys with zero tangents.
        if (type == typeof(AnimationCurve)) return new AnimationCurve((Keyframe[])ConvertCore(v, typeof(Keyframe[]), root, assets, where)!);
        if (type == typeof(ParticleColor)) return new ParticleColor((Color)ConvertCore(v, typeof(Color), root, assets, where)!);
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(byte)) return v.GetByte();
        if (type.IsEnum)
        {
            // Text is matched by name in any case, and may list several names separated by commas
            // for flags. A number is taken as it is, without checking that the enum defines it.
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt32());
        }
        // Floats checks only the minimum count, so surplus numbers are ignored here and in the
        // cases below: [1, 2, 3] reads as (1, 2).
        if (type == typeof(Vector2)) { var f = Floats(v, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(v, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, 3);
            // Four numbers are the raw quaternion x, y, z, w, used without normalizing; three are
            // Euler angles in degrees, so [0, 90, 0] is a quarter turn about Y.
            return f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : EulerDegrees(f[0], f[1], f[2]);
        }
        if (type == typeof(Color) || type == typeof(Color32))
        {
            Color c;
            if (v.ValueKind == JsonValueKind.String)
            {
                c = ParseHexColor(v.GetString()!);
            }
            else
            {
                var f = Floats(v, 3);
                // The fourth number is alpha; with three the colour is opaque.
                c = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            return type == typeof(Color) ? c : c.ToColor32();
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = v.EnumerateArray().Select(x => ConvertCore(x, et, root, assets, where)).ToArray();
            // The array must have the real element type, since an object[] could be neither
            // assigned to the member nor cast to Keyframe[] by the curve case.
            var arr = Array.CreateInstance(et, items.Length);
            for (int i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            // The member receives a new list, so items its constructor put in the old one are not
            // kept. Only List itself matches, not its interfaces.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var x in v.EnumerateArray()) list.Add(ConvertCore(x, et, root, assets, where));
            return list;
        }
        if (v.ValueKind == JsonValueKind.String && typeof(EngineObject).IsAssignableFrom(type))
        {
            return Resolve(v.GetString()!, type, assets, where);
        }
        throw new FormatException($"{where}: values of type {type.Name} cannot be written in a template.");
    }

    /// <summary>
    /// Returns what the resolver found without checking it against the type, so a custom resolver
    /// must honour the type it is given or the later assignment throws. A miss stops the parse,
    /// except for fonts.
    /// </summary>
    private static object Resolve(string path, Type type, Func<string, Type, object?> assets, string where)
    {
        if (assets(path, type) is { } found)
        {
            return found;
        }
        if (typeof(UI.Font).IsAssignableFrom(type))
        {
            // A text whose font bundle is not loaded still shows, in the default font.
            EngineLog.LogWarning($"{where}: no font '{path}' is loaded; the default font is used.");
            // The null is assigned like any other value, so it replaces a font the component had
            // set for itself.
            return null!;
        }
        throw new FormatException($"{where}: no {type.Name} resource at '{path}'.");
    }

    /// <summary>{"colors": [[r, g, b, time], ...], "alphas": [[alpha, time], ...]}; a missing list keeps white, or opaque.</summary>
    private static Gradient GradientOf(JsonElement v)
    {
        var g = new Gradient();
        // Each row ends with its time, and alpha is fixed at 1 because opacity has its own list:
        // [1, 0, 0, 0.5] is red at time 0.5.
        var colors = v.TryGetProperty("colors", out var c)
            ? c.EnumerateArray().Select(k => Floats(k, 4)).Select(f => new GradientColorKey(new Color(f[0], f[1], f[2], 1), f[3])).ToArray()
            : g.ColorKeys;
        var alphas = v.TryGetProperty("alphas", out var a)
            ? a.EnumerateArray().Select(k => Floats(k, 2)).Select(f => new GradientAlphaKey(f[0], f[1])).ToArray()
            : g.AlphaKeys;
        g.SetKeys(colors, alphas);
        return g;
    }

    /// <summary>
    /// Returns all the numbers, not just the required ones, so callers can test the length for
    /// optional trailing values. A value that is not an array throws InvalidOperationException,
    /// which ConvertValue rewords.
    /// </summary>
    private static float[] Floats(JsonElement v, int min)
    {
        var f = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            f[i++] = x.GetSingle();
        }
        if (f.Length < min)
        {
            throw new FormatException($"expected at least {min} numbers");
        }
        return f;
    }

    /// <summary>Rotation from Euler degrees applied z, then x, then y.</summary>
    public static Quaternion EulerDegrees(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad);

    /// <summary>
    /// The leading # may be left out. "#FF8000" gives red 255, green 128, blue 0 and, lacking a
    /// fourth pair, alpha 255.
    /// </summary>
    public static Color ParseHexColor(string s)
    {
        var h = s.TrimStart('#');
        if (h.Length is not (6 or 8))
        {
            throw new FormatException($"'{s}' is not a #RRGGBB or #RRGGBBAA colour");
        }
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color32(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// Root stays reachable through its property after the asset is destroyed, so the prototype's
    /// root object is marked along with the asset.
    /// </summary>
    internal override void DestroyNow()
    {
        MarkDestroyed();
        Root.MarkDestroyed();
    }
}
