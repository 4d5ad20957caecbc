using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>What loading a font costs now that it is checked table by table first, against reading the file's bytes.</summary>
/// <remarks>The shipped CJK font (4 MB) is the largest the client loads; a load is the check, a native copy and the rasteriser's set-up.</remarks>
[MemoryDiagnoser]
public class FontCheckBenchmarks
{
    private string _path = "";
    private byte[] _bytes = [];

    [Params("DejaVuSans.ttf", "DroidSansFallbackFull.ttf")]
    public string File { get; set; } = "DejaVuSans.ttf";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(AppContext.BaseDirectory, "Fonts", File);
        _bytes = System.IO.File.ReadAllBytes(_path);
    }

    [Benchmark(Baseline = true)]
    public int ReadFile() => System.IO.File.ReadAllBytes(_path).Length;

    [Benchmark]
    public int CheckedLoad()
    {
        var font = TrueTypeFont.FromBytes(File, _bytes);
        int faces = font.FaceCount;
        EngineObject.DestroyImmediate(font);
        return faces;
    }
}

/// <summary>Laying out 64 KB of "&lt;" (each may open a tag) against 64 KB of letters, with the shipped font.</summary>
[MemoryDiagnoser]
public class TagLayoutBenchmarks
{
    private EngineHost _host = null!;
    private TextGenerator _generator = null!;
    private TextGenerationSettings _settings;
    private string _text = "";

    [Params("letters", "opens")]
    public string Content { get; set; } = "letters";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Path.GetTempPath(), "bench-tags-" + Guid.NewGuid().ToString("N")),
            ConsoleOut = null,
        });
        _generator = new TextGenerator();
        _settings = new TextGenerationSettings
        {
            Font = Font.Default,
            FontSize = 12,
            LineSpacing = 1,
            RichText = true,
            GenerationExtents = new Vector2(100000, 100000),
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            ScaleFactor = 1,
            Pivot = new Vector2(0.5f, 0.5f),
        };
        _text = new string(Content == "opens" ? '<' : 'x', 64 * 1024);
        _generator.Populate(_text, _settings);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Layout()
    {
        _generator.Invalidate();
        _generator.Populate(_text, _settings);
        return _generator.VertexCount;
    }
}
