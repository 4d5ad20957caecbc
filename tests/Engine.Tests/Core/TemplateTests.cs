/*
 * Tests templates, the JSON descriptions from which game objects are built, and the resources they
 * refer to. Parsing yields a prototype tree that never wakes; Instantiate clones it, sets the
 * fields, and points references at objects inside the new copy. Holder has members of many kinds
 * so that one template can exercise them together, and OnlyInCode carries the attribute that bars
 * it from templates and copies. The second class covers values with a form of their own: rects,
 * sprites, particle colours and curves.
 */
namespace Engine.Tests.Core;

public class TemplateTests
{
    public sealed class Holder : Behaviour
    {
        public string Label = "";
        public int Count { get; set; }
        public Color Tint;
        public List<int> Numbers = new();
        public GameObject? Target;
        public Holder? Peer;
        public TextAsset? Text;
        public int Awakes;
        public Action? Callback;

        /// <summary>
        /// Counts wakes, so tests can tell a prototype or an inactive object (0) from a live one
        /// (1).
        /// </summary>
        protected internal override void Awake() => Awakes++;
    }

    [AddedInCodeOnly]
    public sealed class OnlyInCode : Behaviour
    {
        public int Awakes;

        protected internal override void Awake() => Awakes++;
    }

    [Fact]
    public void AComponentAddedInCodeOnlyCannotBeAddedByTypeNamedInATemplateOrCopied()
    {
        using var t = new TestHost();
        var go = new GameObject("Holder");
        var added = go.AddComponent<OnlyInCode>();
        Assert.Equal(1, added.Awakes);

        // The generic AddComponent above is accepted, while the overload that takes a Type is
        // refused for the same class.
        var byType = Assert.Throws<InvalidOperationException>(() => new GameObject("x").AddComponent(typeof(OnlyInCode)));
        Assert.Contains("OnlyInCode cannot be added by type", byType.Message);
        var parent = new GameObject("Parent");
        // The barred component sits on a child, so copying the parent has to look through the
        // whole tree before it refuses.
        go.Transform.SetParent(parent.Transform, false);
        var copy = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(parent));
        Assert.Contains("'Parent' cannot be copied", copy.Message);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(added));
        // The refused copy must leave nothing behind, not even a half-built root.
        Assert.Null(GameObject.Find("Parent(Clone)"));
        // The type cannot be looked up by name, so a template that names it fails as an unknown
        // type rather than with a message of its own.
        Assert.Null(ComponentTypes.Resolve(typeof(OnlyInCode).FullName!));
        var named = Assert.Throws<FormatException>(() => TemplateAsset.Parse("t", """{"name": "t", "components": [{"type": "Engine.Tests.Core.TemplateTests+OnlyInCode"}]}"""));
        Assert.Contains("unknown component type", named.Message);
        // No failed attempt may have woken the existing component a second time.
        Assert.Equal(1, added.Awakes);
    }

    /// <summary>
    /// Names the component type once in short form and once in full, where the plus sign marks a
    /// nested class. "Child" is used both for a GameObject and for a Holder field, so a reference
    /// resolves by the type of the member that receives it. The child is inactive, which keeps its
    /// component from waking.
    /// </summary>
    private const string Json = """
    {
      "name": "Panel",
      "components": [ { "type": "Holder", "fields": {
          "Label": "xin chào", "Count": 3, "Tint": "#FF000080", "Numbers": [1, 2],
          "Target": { "ref": "Child" }, "Peer": { "ref": "Child" }, "Text": { "asset": "greeting" } } } ],
      "children": [ { "name": "Child", "active": false, "transform": { "fields": { "LocalPosition": [1, 2, 3] } },
                      "components": [ { "type": "Engine.Tests.Core.TemplateTests+Holder", "fields": { "Label": "child" } } ] } ]
    }
    """;

    [Fact]
    public void TemplatesInstantiateWithClonedComponentsAndRemappedReferences()
    {
        using var t = new TestHost();
        // The template's "Text" field names this asset. The registry is static, so the finally
        // block has to remove the entry or it would leak into other tests.
        BuiltinResources.Register("greeting", _ => new TextAsset("greeting", "hi"));
        try
        {
            var template = TemplateAsset.Parse("Panel", Json);
            Assert.Equal(0, template.Root.GetComponent<Holder>()!.Awakes);   // prototypes never wake

            var a = template.Instantiate();
            var b = template.Instantiate();
            var ha = a.GetComponent<Holder>()!;
            var hb = b.GetComponent<Holder>()!;
            Assert.Equal(("xin chào", 3, 1), (ha.Label, ha.Count, ha.Awakes));
            // The hex digits are read as red, green, blue, alpha: FF, 00, 00, 80 become 255, 0, 0,
            // 128.
            Assert.Equal(new Color32(255, 0, 0, 128), ha.Tint.ToColor32());
            var child = a.Transform.Find("Child")!.GameObject;
            // The reference must lead to the child of this copy, not to the prototype's child nor
            // to the one in the second copy.
            Assert.Same(child, ha.Target);
            Assert.Same(child.GetComponent<Holder>(), ha.Peer);
            Assert.Equal(0, ha.Peer!.Awakes);   // inactive child: not awake yet
            Assert.False(child.ActiveSelf);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), child.Transform.LocalPosition);
            Assert.Equal("hi", ha.Text!.Text);

            // Copies are independent of each other.
            ha.Numbers.Add(9);
            // The list itself has to be cloned; were it shared, the 9 added to the first copy
            // would show up here.
            Assert.Equal(new[] { 1, 2 }, hb.Numbers);
            Assert.NotSame(ha.Target, hb.Target);

            // Instantiating a live object copies its current field values.
            ha.Callback = () => { };
            ha.Label = "changed";
            var c = EngineObject.Instantiate(ha);
            Assert.Equal("changed", c.Label);
            // The delegate was set on the source just before copying, so null shows that callbacks
            // are left out of a copy.
            Assert.Null(c.Callback);
            // Instantiating a component copies its whole object, and each copy adds a suffix:
            // "Panel" became "Panel(Clone)" from the template and gains a second one here.
            Assert.Equal("Panel(Clone)(Clone)", c.GameObject.Name);
        }
        finally
        {
            BuiltinResources.Unregister("greeting");
        }
    }

    [Theory]
    [InlineData("""{"name":"x","components":[{"type":"NoSuchType"}]}""", "unknown component type 'NoSuchType'")]
    [InlineData("""{"name":"x","components":[{"type":"Holder","fields":{"Nope":1}}]}""", "no settable member 'Nope'")]
    [InlineData("""{"name":"x","components":[{"type":"Holder","fields":{"Count":"three"}}]}""", "x.Holder.Count")]
    [InlineData("""{"name":"x","components":[{"type":"Holder","fields":{"Target":{"ref":"Missing"}}}]}""", "no object at 'Missing'")]
    public void MalformedTemplatesNameTheProblem(string json, string expected)
    {
        using var t = new TestHost();
        Assert.False(TemplateAsset.TryParse("x", json, out _, out var error));
        // The message has to point at the offending part, such as the path x.Holder.Count for a
        // string given to an int member.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void BuiltinResourcesLoadTemplatesAndTextFromTheResourcesFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "UI"));
        File.WriteAllText(Path.Combine(dir, "UI", "Box.template.json"), """{"name":"Box"}""");
        // The first three bytes are the UTF-8 byte order mark, which must not appear in the loaded
        // text: five bytes in, "v1" out.
        File.WriteAllBytes(Path.Combine(dir, "version.txt"), [0xEF, 0xBB, 0xBF, (byte)'v', (byte)'1']);
        using var t = new TestHost(resourcesPath: dir);
        Assert.Equal("Box", BuiltinResources.Load<GameObject>("UI/Box")!.Name);
        Assert.Equal("v1", BuiltinResources.Load<TextAsset>("version")!.Text);
        // A path that climbs out of the resources folder is answered with null, just like a
        // missing name, and does not throw.
        Assert.Null(BuiltinResources.Load<TextAsset>("../outside"));
        Assert.Null(BuiltinResources.Load<TextAsset>("missing"));
    }
}

public class TemplateValueTests
{
    public sealed class Pictured : Behaviour
    {
        public Rect Uv;
        public Engine.UI.Sprite? Picture;
    }

    [Fact]
    public void RectsAndSpritesFromBuiltinImagesCanBeWritten()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The decoder reads the format from the bytes, so a BMP under a .png name stands in for an image file.
        File.WriteAllBytes(Path.Combine(dir, "pic.png"), Bmp(2, 3));
        using var t = new TestHost(resourcesPath: dir);
        var template = TemplateAsset.Parse("x", """
            {"name":"x","components":[{"type":"Pictured","fields":{"Uv":[0,0.5,1,0.5],"Picture":{"asset":"pic"}}}]}
            """);
        var p = template.Instantiate().GetComponent<Pictured>()!;
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), p.Uv);
        // The size comes from the image header, so 2 by 3 proves the file was decoded; unequal
        // sides would reveal swapped axes.
        Assert.Equal((2, 3), (p.Picture!.Texture.Width, p.Picture.Texture.Height));
    }

    [Fact]
    public void A_particle_systems_colours_and_curves_can_be_written()
    {
        using var t = new TestHost();
        var template = TemplateAsset.Parse("fx", """
            {"name":"fx","components":[{"type":"ParticleSystem","fields":{
              "StartColor":{"min":[1,0,0,1],"max":[0,0,1,1]},
              "ColorOverLifetime":{"colors":[[1,1,1,0],[1,0,0,1]],"alphas":[[1,0],[0,1]]},
              "SizeOverLifetime":[[0,1,2,2],[1,3,2,2]]}}]}
            """);
        var ps = template.Instantiate().GetComponent<ParticleSystem>()!;
        Assert.Equal(new ParticleColor(new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)), ps.StartColor);
        // In a colour key the last number is the time: white at 0 and red at 1 give green and blue
        // 0.5 halfway, and alpha falls from 1 to 0, so it is 0.5 as well.
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), ps.ColorOverLifetime!.Evaluate(0.5f));
        // Size keys start with the time instead: the value rises from 1 at time 0 to 3 at time 1,
        // which makes 2 in the middle.
        Assert.Equal(2f, ps.SizeOverLifetime!.Evaluate(0.5f), 3);
        var plain = TemplateAsset.Parse("one", """
            {"name":"one","components":[{"type":"ParticleSystem","fields":{"StartColor":[0,1,0,1]}}]}
            """).Instantiate().GetComponent<ParticleSystem>()!;
        // A bare array of four numbers is accepted too and means one fixed colour instead of a
        // range.
        Assert.Equal(new ParticleColor(new Color(0, 1, 0, 1)), plain.StartColor);
    }

    /// <summary>
    /// Builds a minimal uncompressed 24-bit BMP with black pixels. The casts matter, because they
    /// fix the width of each header field, and BinaryWriter writes the little-endian order that the
    /// format asks for.
    /// </summary>
    private static byte[] Bmp(int w, int h)
    {
        // BMP rows are padded to a multiple of 4 bytes: for a width of 2, 6 bytes become (6 + 3) &
        // ~3 = 8, so 3 rows take 24 bytes after the 54 bytes of headers.
        int row = (w * 3 + 3) & ~3;
        using var m = new MemoryStream();
        using var b = new BinaryWriter(m);
        b.Write((byte)'B'); b.Write((byte)'M'); b.Write(54 + row * h); b.Write(0); b.Write(54);
        b.Write(40); b.Write(w); b.Write(h); b.Write((short)1); b.Write((short)24); b.Write(0); b.Write(row * h);
        b.Write(2835); b.Write(2835); b.Write(0); b.Write(0);
        b.Write(new byte[row * h]);
        return m.ToArray();
    }
}
