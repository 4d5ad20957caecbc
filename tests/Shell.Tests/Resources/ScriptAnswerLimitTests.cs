/*
 * Checks how the limit on downloaded answers is read from the settings and how a download started
 * by a script behaves at that limit. For the second part, a local server sends a body of a given
 * or endless length, a Lua script requests it through the manager, and frames are stepped until
 * the request is done. The script's view of the result, the logged error and the number of bytes
 * sent are then compared with the case.
 */
using LuaBinding;
using Shell.Core;
using Shell.Resources;
using Shell.Tests.Support;

namespace Shell.Tests.Resources;

/// <summary>What a script downloads by address is held in memory only up to the answer limit; past it the request fails with the reason.</summary>
public sealed class ScriptAnswerLimitTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Without a usable value the limit is 8 MiB, that is 8 &lt;&lt; 20 = 8388608 bytes; 0, 5000
    /// and "lots" all fall back to it. With 2 in the file and 3 in the environment, 3 applies.
    /// </summary>
    [Theory]
    [InlineData("", null, 8L << 20)]
    [InlineData("script_answer_limit_mb=2", null, 2L << 20)]
    [InlineData("script_answer_limit_mb=2", "3", 3L << 20)]
    [InlineData("script_answer_limit_mb=0", null, 8L << 20)]
    [InlineData("script_answer_limit_mb=5000", null, 8L << 20)]
    [InlineData("script_answer_limit_mb=lots", null, 8L << 20)]
    public void TheLimitIsReadInMebibytesAndTheEnvironmentWins(string file, string? environment, long bytes)
    {
        var package = Directory.CreateTempSubdirectory("answer-limit-");
        try
        {
            File.WriteAllText(Path.Combine(package.FullName, ShellSettings.FileName), file);
            // The environment is handed over as a table, so the variables of the real process play
            // no part.
            var env = new System.Collections.Hashtable();
            if (environment is not null)
            {
                env["SHELL_SCRIPT_ANSWER_LIMIT_MB"] = environment;
            }
            Assert.Equal(bytes, ShellSettings.Load(package.FullName, env).ScriptAnswerLimitBytes());
        }
        finally
        {
            package.Delete(true);
        }
    }

    /// <summary>
    /// The announced terabyte is 1 &lt;&lt; 40 = 1099511627776 bytes, and its message names that
    /// size. In the last row 2 &lt;&lt; 20 = 2097152 bytes stay under the default limit, so it
    /// succeeds.
    /// </summary>
    public static TheoryData<string, long?, long?, string?, bool, string?> Answers() => new()
    {
        // what, body (null: endless), announced length (null: chunked), the setting, as a bundle, the error's start (null: success)
        { "endless", null, null, null, false, "The answer is larger than 8388608 bytes" },
        { "endless bundle", null, null, null, true, "The answer is larger than 8388608 bytes" },
        { "a terabyte announced", null, 1L << 40, null, false, "The answer is larger than 8388608 bytes (at least 1099511627776)" },
        { "2 MiB past a 1 MiB setting", 2 << 20, null, "1", false, "The answer is larger than 1048576 bytes" },
        { "2 MiB within the default", 2 << 20, 2 << 20, null, false, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void AWebResourceAScriptDownloadsIsCapped(string what, long? body, long? announced, string? setting, bool bundle, string? error)
    {
        using var server = new AnswerServer(body, announced);
        if (setting is not null)
        {
            // Has to be set before the script starts its download for this case to run under its
            // own limit.
            ShellSettings.Current = ShellSettings.Current.With(ShellSettings.ScriptAnswerLimitMb, setting);
        }
        LuaTypeCatalog.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        using var lua = new LuaState();
        lua["url"] = server.Url;
        lua["bundle"] = bundle;
        lua.DoString("req = AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync(url, bundle)", what);
        _f.StepUntilWithRealTime(() => lua.Execute("return req:IsDone()")[0] is true);
        // A request without bytes gives -1, which tells it apart from an empty answer: 0 counts as
        // true in Lua, so that would give 0.
        var r = lua.Execute("local b = req.bytes; return req.error, b and #b or -1, req.text == nil");
        if (error is null)
        {
            Assert.Equal(new object?[] { null, (long)(2 << 20), false }, r);
            Assert.Empty(_f.Errors);
            return;
        }
        Assert.StartsWith(error, Assert.IsType<string>(r[0]), StringComparison.Ordinal);
        // A capped request hands over nothing, not even the part received before the limit: no
        // bytes and no text.
        Assert.Equal(new object?[] { -1L, true }, r[1..]);
        Assert.Contains(_f.Errors, e => e.StartsWith("error = " + error, StringComparison.Ordinal));
        // What the sockets took: the limit, what their buffers hold, and the drain of a closing connection.
        Assert.True(server.Sent < 64L << 20, $"{server.Sent} bytes were sent");
    }
}
