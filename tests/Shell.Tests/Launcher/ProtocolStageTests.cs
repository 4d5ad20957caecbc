/*
 * Loads the protocol catalogue in a routine on a manually clocked engine host and checks what
 * reaches the manager, the error log and the stage. Each test gets a new host whose log feeds an
 * error list, and the static ProtocolMgr instance is released before and after, so sections loaded
 * by one test are not seen by the next. Run drives the stage with two delegates, one handing out a
 * scripted FakeLoad and one taking its asset, and runs the host until the routine is done. The
 * last two tests call LoadProtocolFile directly to show what it does without the stage.
 */
using System.Collections;
using Engine;
using Shell.Launcher;
using Shell.Protocol;

namespace Shell.Tests.Launcher;

public sealed class ProtocolStageTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "shell-ptcl-" + Guid.NewGuid());
    private readonly List<string> _errors = new();

    public ProtocolStageTests()
    {
        ProtocolMgr.Release();
        _host = new EngineHost(new EngineOptions { Clock = new ManualClock(), DataPath = _data });
        _host.Log.LogMessageReceived += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                _errors.Add(text);
            }
        };
    }

    public void Dispose()
    {
        ProtocolMgr.Release();
        _host.Dispose();
        // Directory.Delete throws on a missing folder, and a test need not have written anything
        // there.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }

    /// <summary>An asset load that finishes after a number of frames.</summary>
    public sealed class FakeLoad(int frames, object? asset) : IAsyncOperation
    {
        /// <summary>
        /// -1 marks a load whose IsDone has not been read yet; the first read replaces it with a
        /// frame number.
        /// </summary>
        private int _due = -1;

        /// <summary>Done <c>frames</c> frames after it is first looked at.</summary>
        public bool IsDone
        {
            get
            {
                // Counting starts at the first read, because the theory data builds its loads
                // before the test's host exists. With frames = 3 and a first read at frame 10 the
                // load is done at 13; with 0 it is done at once.
                if (_due < 0)
                {
                    _due = Time.FrameCount + frames;
                }
                return Time.FrameCount >= _due;
            }
        }

        public object? Asset => asset;

        public int Disposed { get; set; }
    }

    /// <summary>
    /// A null load makes the first delegate return no operation. Were the second delegate then
    /// called, it would throw at l.Disposed.
    /// </summary>
    private (ProtocolStage Stage, Routine Routine, List<string> Paths) Run(FakeLoad? load)
    {
        var paths = new List<string>();
        var stage = new ProtocolStage();
        var routine = _host.Routines.Start(stage.Load(
            path =>
            {
                paths.Add(path);
                return load;
            },
            op =>
            {
                var l = (FakeLoad)op;
                l.Disposed++;
                return l.Asset;
            }));
        _host.RunUntil(() => routine.IsDone, 20, what: "stage done");
        return (stage, routine, paths);
    }

    [Fact]
    public void A_catalogue_asset_loads_all_three_sections_after_its_load_is_done()
    {
        var load = new FakeLoad(3, new TextAsset("ptcl", File.ReadAllBytes(Protocol.SampleCatalog.Path)));
        var (stage, routine, paths) = Run(load);
        Assert.Equal(["Config/ptcl.json"], paths);
        // Had the stage not polled IsDone, this read would start the count of three frames and
        // give false.
        Assert.True(load.IsDone);
        Assert.Equal(1, load.Disposed);
        Assert.False(stage.Failed);
        Assert.Null(routine.Error);
        Assert.NotNull(ProtocolMgr.instance.m_Struct);
        Assert.Contains(1001, ProtocolMgr.instance.m_Cts!.Keys);
        Assert.Contains(3001, ProtocolMgr.instance.m_Stc!.Keys);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The rows are no operation, an operation without an asset, an asset that is not text, empty
    /// text and text that is not JSON. The strings are prefixes, so the parser's own wording after
    /// "Load json error:" is left open.
    /// </summary>
    public static IEnumerable<object?[]> GoesOn =>
    [
        [null, "Json text is null"],
        [new FakeLoad(1, null), "loca ptcl.json err : "],
        [new FakeLoad(1, new Texture2D(1, 1, "bg")), "loca ptcl.json err : bg"],
        [new FakeLoad(0, new TextAsset("ptcl", "")), "Json text is null"],
        [new FakeLoad(0, new TextAsset("ptcl", "{oops")), "Load json error:"],
    ];

    [Theory]
    [MemberData(nameof(GoesOn))]
    public void A_missing_empty_or_malformed_catalogue_is_logged_and_start_up_goes_on(FakeLoad? load, string error)
    {
        var (stage, routine, _) = Run(load);
        Assert.False(stage.Failed);
        Assert.Null(routine.Error);
        Assert.StartsWith(error, Assert.Single(_errors));
        Assert.Null(ProtocolMgr.instance.m_Cts);
        Assert.Null(ProtocolMgr.instance.m_Stc);
    }

    [Fact]
    public void A_catalogue_that_fails_its_load_is_logged_and_marks_the_stage_failed()
    {
        // The struct section is usable, but the encode entry has an array where a type name
        // belongs. Struct is stored before encode is read, so this failure leaves the manager
        // partly filled: m_Struct is set and m_Cts is still null.
        var (stage, routine, _) = Run(new FakeLoad(0, new TextAsset("ptcl", """{"struct":{},"encode":{"1":{"a":[]}},"decode":{}}""")));
        Assert.True(stage.Failed);
        Assert.Null(routine.Error);
        Assert.Equal(["protocol error dateKey:1", "Config/ptcl.json failed to load: " + stage.Error!.Message], _errors);
        Assert.NotNull(ProtocolMgr.instance.m_Struct);
        Assert.Null(ProtocolMgr.instance.m_Cts);
    }

    [Fact]
    public void Without_the_stage_a_failed_load_ends_the_calling_routine()
    {
        IEnumerator Caller(List<string> reached)
        {
            // A catalogue with a struct section alone makes the load throw. The exception passes
            // from the nested routine to its caller, so the line after the yield is not reached.
            yield return ProtocolMgr.instance.LoadProtocolFile(_ => new FakeLoad(0, new TextAsset("p", """{"struct":{}}""")), _ => new TextAsset("p", """{"struct":{}}"""));
            reached.Add("after");
        }

        var reached = new List<string>();
        var routine = _host.Routines.Start(Caller(reached));
        _host.RunUntil(() => routine.IsDone, 5);
        Assert.IsType<ProtocolException>(routine.Error);
        Assert.Empty(reached);
    }

    [Fact]
    public void LoadProtocolFile_without_arguments_uses_the_loading_functions_set_on_the_manager()
    {
        const string text = """{"struct":{},"encode":{"1001":{"name":"string"}},"decode":{}}""";
        // With no loading functions set, the exception ends up in the routine's Error and does not
        // reach the test as a throw.
        var missing = _host.Routines.Start(ProtocolMgr.instance.LoadProtocolFile());
        _host.RunUntil(() => missing.IsDone, 5);
        Assert.IsType<InvalidOperationException>(missing.Error);

        var asked = new List<string>();
        ProtocolMgr.instance.LoadAsset = path =>
        {
            asked.Add(path);
            // The load's own asset is null, so the catalogue text can reach the manager only
            // through TakeAsset.
            return new FakeLoad(2, null);
        };
        ProtocolMgr.instance.TakeAsset = _ => new TextAsset("ptcl", text);
        var routine = _host.Routines.Start(ProtocolMgr.instance.LoadProtocolFile());
        _host.RunUntil(() => routine.IsDone, 10);
        Assert.Null(routine.Error);
        Assert.Equal(["Config/ptcl.json"], asked);
        Assert.Equal([1001], ProtocolMgr.instance.m_Cts!.Keys);
    }
}
