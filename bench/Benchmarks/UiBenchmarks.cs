using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks;

/// <summary>One UI frame of 500 images and 2,000 characters of text against writing the same quads straight into a draw list.</summary>
/// <remarks>
/// Headless: the window's GL calls are the same for both sides, so only the engine work is measured. The baseline
/// writes 2,500 precomputed quads (screen rects, uvs, colours) into a draw list, as a hand-written renderer would each
/// frame. "Unchanged" is a whole engine frame of the UI when nothing moved (the draw list is kept); "Re-emit" makes the
/// canvas write its cached meshes again; "One text changed" also relays out one 100-character text.
/// </remarks>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const int Images = 500;
    private const int Texts = 20;
    private const int CharsPerText = 100;

    private EngineHost _host = null!;
    private RenderService _render = null!;
    private readonly DrawList _direct = new();
    private (Texture2D Texture, Rect Rect, Rect Uv, Color32 Color)[] _quads = [];
    private UIText _changing = null!;
    private string _textA = "", _textB = "";
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Path.GetTempPath(), "bench-ui-" + Guid.NewGuid().ToString("N")),
            ScreenWidth = 1280,
            ScreenHeight = 720,
            ConsoleOut = null,
        });
        _render = RenderService.Of(_host);
        var canvas = Canvas.Create("Canvas");
        var rng = new Random(3);
        for (int i = 0; i < Images; i++)
        {
            var rt = Node("Image" + i, canvas.Transform, new Vector2(rng.Next(0, 1200), rng.Next(0, 700)), new Vector2(40, 20));
            rt.GameObject.AddComponent<Image>().Color = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), (float)rng.NextDouble(), 1);
        }
        const string sample = "The quick brown fox jumps over the lazy dog 0123456789 Khởi động thất bại 可用内存找不到 ";
        string Line(int offset) => string.Concat(Enumerable.Range(0, CharsPerText).Select(k => sample[(k + offset) % sample.Length]));
        for (int i = 0; i < Texts; i++)
        {
            var rt = Node("Text" + i, canvas.Transform, new Vector2(20, 20 + i * 34), new Vector2(1240, 30));
            var t = rt.GameObject.AddComponent<UIText>();
            t.FontSize = 18;
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            t.Text = Line(i);
            if (i == 0)
            {
                _changing = t;
            }
        }
        _textA = Line(0);
        _textB = Line(1);
        for (int i = 0; i < 3; i++)
        {
            Step();
        }
        // The same quads, in screen space, for the baseline.
        var list = _render.DrawList;
        var quads = new List<(Texture2D, Rect, Rect, Color32)>();
        foreach (ref readonly var b in list.Batches)
        {
            var idx = list.Indices.Slice(b.IndexStart, b.IndexCount);
            for (int i = 0; i + 5 < idx.Length; i += 6)
            {
                var v0 = list.Vertices[idx[i]];
                var v2 = list.Vertices[idx[i + 2]];
                var r = Rect.MinMax(MathF.Min(v0.Position.X, v2.Position.X), MathF.Min(v0.Position.Y, v2.Position.Y), MathF.Max(v0.Position.X, v2.Position.X), MathF.Max(v0.Position.Y, v2.Position.Y));
                var uv = Rect.MinMax(MathF.Min(v0.Uv.X, v2.Uv.X), MathF.Min(v0.Uv.Y, v2.Uv.Y), MathF.Max(v0.Uv.X, v2.Uv.X), MathF.Max(v0.Uv.Y, v2.Uv.Y));
                quads.Add((b.Texture, r, uv, v0.Color));
            }
        }
        _quads = quads.ToArray();
    }

    private static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    private void Step() => _host.Step(1.0 / 60);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int DirectQuads()
    {
        _direct.Clear();
        foreach (var (texture, rect, uv, color) in _quads)
        {
            _direct.AddQuad(texture, rect, uv, color);
        }
        return _direct.VertexCount;
    }

    [Benchmark]
    public int UiFrameUnchanged()
    {
        Step();
        return _render.DrawList.VertexCount;
    }

    [Benchmark]
    public int UiFrameReEmit()
    {
        _render.Invalidate();
        Step();
        return _render.DrawList.VertexCount;
    }

    [Benchmark]
    public int UiFrameOneTextChanged()
    {
        _flip = !_flip;
        _changing.Text = _flip ? _textB : _textA;
        Step();
        return _render.DrawList.VertexCount;
    }
}
