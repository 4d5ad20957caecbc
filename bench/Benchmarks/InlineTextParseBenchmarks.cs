using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Shell.UI;

namespace Benchmarks;

/// <summary>Parsing the markup of a 64 KB rich text, of several contents, against copying the same text once.</summary>
/// <remarks>
/// Each operation sets the text (alternating two texts that differ in their last character, so every set parses) on a
/// text under a sprite layer whose emoji asset holds "a_0" and "a_1", so sprite tags look their frames up too. The goal
/// is under 10 ms for any content; the baseline builds the text's copy through a string builder, the least a parse that
/// rewrites the text must do.
/// </remarks>
[MemoryDiagnoser]
public class InlineTextParseBenchmarks
{
    private const int Size = 64 * 1024;

    private EngineHost _host = null!;
    private InlineText _text = null!;
    private string _a = "", _b = "";
    private bool _flip;

    [Params("plain", "brackets", "opens", "links", "quads", "emoji", "mixed")]
    public string Content { get; set; } = "plain";

    private static string Fill(string unit)
    {
        var sb = new StringBuilder(Size + unit.Length);
        while (sb.Length + unit.Length <= Size - 1)
        {
            sb.Append(unit);
        }
        return sb.ToString();
    }

    private static string Make(string content) => content switch
    {
        "plain" => Fill("The quick brown fox jumps over the lazy dog. "),
        "brackets" => Fill("["),
        "opens" => Fill("<a href=") + Fill("<u>")[..1024] + Fill("<quad name=")[..1024],
        "links" => Fill("<a href=x>") + "</a>",
        "quads" => Fill("<quad name=") + " size=1 width=1/>",
        "emoji" => Fill("[a]"),
        _ => Fill("<u>a</u><a href=b>c</a>[a] <color=#ff0000>d</color> "),
    };

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Path.GetTempPath(), "bench-inline-" + Guid.NewGuid().ToString("N")),
            ScreenWidth = 1280,
            ScreenHeight = 720,
            ConsoleOut = null,
        });
        var asset = new InlineSpriteAsset { Name = "emoji", TextureSource = new Texture2D(8, 8) };
        asset.listSpriteInfor.Add(new SpriteAssetInfo { name = "a_0", rect = new Rect(0, 0, 0.5f, 1) });
        asset.listSpriteInfor.Add(new SpriteAssetInfo { name = "a_1", rect = new Rect(0.5f, 0, 0.5f, 1) });
        InlineTextManager.Instance.InlineSpriteAsset = asset;
        InlineTextManager.Instance.RebulidSpriteData();
        var canvas = Canvas.Create("Canvas");
        var layer = Node("SpriteLayer", canvas.Transform).GameObject;
        layer.AddComponent<InlineSprite>();
        layer.AddComponent<InlineSpriteManager>();
        _text = Node("Text", canvas.Transform).GameObject.AddComponent<InlineText>();
        _text.FontSize = 24;
        _host.Step(1.0 / 60);
        _a = Make(Content) + "!";
        _b = _a[..^1] + "?";
    }

    private static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(1200, 600);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int CopyOnce()
    {
        _flip = !_flip;
        var s = _flip ? _a : _b;
        return new StringBuilder(s.Length).Append(s).ToString().Length;
    }

    [Benchmark]
    public int Parse()
    {
        _flip = !_flip;
        _text.Text = _flip ? _a : _b;
        return _text.ParsedText.Length;
    }
}
