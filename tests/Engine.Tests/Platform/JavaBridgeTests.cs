/*
 * Exercises the Java call bridge without a phone by installing fake backends in
 * PhoneBridge.Current. A Backend maps class names to Peers, and a Peer answers calls and field
 * reads from delegates; JavaClass and JavaObject sit on top and convert the answers. A test must
 * install its backend before it creates a JavaClass, because the constructor already looks the
 * class up.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly EngineHost _host;

    public JavaBridgeTests()
    {
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Path.GetTempPath(), "java-bridge-" + Guid.NewGuid().ToString("N")),
            ConsoleOut = null,
        });
    }

    public void Dispose()
    {
        // The host goes first, so that it is done with the folder before the folder is deleted.
        _host.Dispose();
        Directory.Delete(_host.Options.DataPath, recursive: true);
    }

    private sealed class Peer(Func<string, object?[], object?> invoke, Func<string, object?>? field = null) : IJavaPeer
    {
        public object? Invoke(string method, object?[] args) => invoke(method, args);

        /// <summary>
        /// Without a field delegate a read fails as a missing Java field would, with a
        /// JavaException.
        /// </summary>
        public object? GetField(string name) => field is null ? throw new JavaException("NoSuchFieldError: " + name) : field(name);
    }

    private sealed class Backend(Dictionary<string, IJavaPeer> classes) : IPhoneBackend
    {
        /// <summary>
        /// An unknown name gives null, which the JavaClass constructor turns into a JavaException.
        /// </summary>
        public IJavaPeer? FindClass(string className) => classes.GetValueOrDefault(className);
    }

    [Fact]
    public void WithoutAPhoneEveryClassIsAJavaErrorAndThereIsNoActivity()
    {
        var e = Assert.Throws<JavaException>(() => new JavaClass("a.b.C"));
        Assert.Contains("a.b.C", e.Message);
        Assert.Null(PhoneBridge.Current.TryGetCurrentActivity());
    }

    [Fact]
    public void StaticCallAnswersAnObjectWhoseMethodsAnswerConvertedValues()
    {
        object?[]? seen = null;
        var instance = new Peer((m, a) =>
        {
            seen = a;
            return m switch
            {
                "count" => 7,
                "name" => "x",
                _ => throw new JavaException("NoSuchMethodError: " + m),
            };
        });
        var cls = new Peer((m, _) => m == "getInstance" ? instance : throw new JavaException(m));
        PhoneBridge.Current.Install(new Backend(new() { ["a.b.C"] = cls }));

        var obj = new JavaClass("a.b.C").CallStatic<JavaObject>("getInstance");
        // The peer answers the int 7 and the caller asks for a long, so the value is converted
        // rather than unboxed directly.
        Assert.Equal(7L, obj.Call<long>("count", 1, "two", true));
        Assert.Equal([1, "two", true], seen);
        Assert.Equal("x", obj.Call<string>("name"));
        Assert.Throws<JavaException>(() => obj.Call("missing"));
        // Text that cannot become an int surfaces as a JavaException too, so callers have one type
        // to catch.
        Assert.Throws<JavaException>(() => obj.Call<int>("name"));
        Assert.Throws<JavaException>(() => new JavaClass("x.Y"));
    }

    [Fact]
    public void CurrentActivityIsThePlayerClassField()
    {
        var activity = new Peer((_, _) => null);
        var player = new Peer((_, _) => null, f => f == "currentActivity" ? activity : null);
        PhoneBridge.Current.Install(new Backend(new() { [JavaClass.PlayerClassName] = player }));

        Assert.NotNull(PhoneBridge.Current.TryGetCurrentActivity());
    }
}
