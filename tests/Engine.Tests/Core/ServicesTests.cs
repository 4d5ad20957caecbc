/*
 * Covers the engine's services outside the scene: the key-value store and its size bounds, the
 * dispatcher that carries work from other threads to the main thread, and the log callbacks. The
 * store tests write a file and open it again through a second store, since only a reload proves
 * what was saved. The threading tests join the worker before stepping, so whatever it handed over
 * is already queued when the frame runs.
 */
namespace Engine.Tests.Core;

public class ServicesTests
{
    [Fact]
    public void TheKeyValueStoreSurvivesARestartOfTheEngine()
    {
        string data;
        // The block disposes the first host before the second opens the same data folder, which
        // makes this a true restart.
        using (var t = new TestHost())
        {
            data = t.DataPath;
            Prefs.SetString("name", "Nguyễn 玩家");
            Prefs.SetInt("level", 42);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetString("gone", "x");
            // A removed key has to stay removed after the reload, so the deletion must reach the
            // disk too.
            Prefs.DeleteKey("gone");
        }
        using (new TestHost(data))
        {
            Assert.Equal("Nguyễn 玩家", Prefs.GetString("name"));
            Assert.Equal(42, Prefs.GetInt("level"));
            Assert.Equal(0.25f, Prefs.GetFloat("volume"));
            Assert.False(Prefs.HasKey("gone"));
            Assert.Equal(7, Prefs.GetInt("name", 7));   // wrong type: the default
        }
    }

    [Fact]
    public void AStoredFilePastTheBoundLoadsWholeAndOnlyShrinks()
    {
        var path = Path.Combine(Path.GetTempPath(), "kv-bound-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var roomy = new KeyValueStore(path);
            roomy.SetString("a", new string('x', 1 << 20));
            roomy.SetString("b", new string('y', 1 << 20));
            // The file holds two entries of 1 MiB plus a one-character key each, about twice this
            // bound. Loading keeps them all, and the bound is applied only to later writes.
            var tight = new KeyValueStore(path, maxBytes: 1L << 20);
            Assert.Equal(1 << 20, tight.GetString("b").Length);
            Assert.Throws<InvalidOperationException>(() => tight.SetString("c", "z"));
            // Still over the bound after this write, because "b" alone takes 1 MiB plus one byte,
            // yet it is accepted since it makes the store smaller.
            tight.SetString("a", "short");
            tight.DeleteKey("b");
            // Only "a" = "short" is left: 1 byte of key and 5 of value.
            Assert.Equal(6, tight.Bytes);
            tight.SetString("c", "z");
            Assert.Equal("z", new KeyValueStore(path).GetString("c"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("é")]
    [InlineData("\u0001")]
    [InlineData("玩家")]
    public void AFullStoreOfShortEntriesReloadsWholeAndAFileFarPastItIsSetAside(string value)
    {
        var path = Path.Combine(Path.GetTempPath(), "kv-full-" + Guid.NewGuid().ToString("N") + ".json");
        var errors = new List<string>();
        try
        {
            var store = new KeyValueStore(path, maxBytes: 4 << 10, logError: errors.Add);
            int n = 0;
            try
            {
                // Ends only by the exception for a full store. The increment is skipped on the
                // failing write, so n is the number of entries stored and n - 1 the last index.
                for (; ; n++)
                {
                    store.SetString("k" + n.ToString("x6"), value);
                }
            }
            catch (InvalidOperationException)
            {
            }
            // A key is 7 characters and the longest value 6 bytes in UTF-8, so an entry stays
            // under 16 bytes and a full store has less than that left over.
            Assert.InRange(store.Bytes, (4 << 10) - 16, 4 << 10);
            var reread = new KeyValueStore(path, maxBytes: 4 << 10, logError: errors.Add);
            Assert.Equal(store.Bytes, reread.Bytes);
            Assert.Equal(value, reread.GetString("k" + (n - 1).ToString("x6")));
            Assert.Empty(errors);

            // One byte past the limit is enough to be refused. The message gives 32769 bytes, so
            // the limit here is 32768, which is less than one MiB and shows as 0.
            File.WriteAllBytes(path, new byte[reread.MaxFileBytes + 1]);
            var fresh = new KeyValueStore(path, maxBytes: 4 << 10, logError: errors.Add);
            Assert.Equal(0, fresh.Bytes);
            Assert.Contains("is 32769 bytes, past the 0 MiB it loads", Assert.Single(errors));
            // The refused file is moved aside at its full length, not cut or deleted, and the
            // store starts empty with the path free for a new file.
            Assert.Equal(reread.MaxFileBytes + 1, new FileInfo(KeyValueStore.RefusedPathOf(path)).Length);
            Assert.False(File.Exists(path));
            fresh.SetString("a", "b");
            Assert.Equal("b", new KeyValueStore(path, maxBytes: 4 << 10).GetString("a"));
        }
        finally
        {
            File.Delete(path);
            File.Delete(KeyValueStore.RefusedPathOf(path));
        }
    }

    [Fact]
    public void ASelfPacedLoopWakesForWorkHandedOverAndSkipsTheWaitWhenAskedTo()
    {
        using var t = new TestHost();
        var host = t.Host;
        // Nothing is queued, so the wait runs out and answers false.
        Assert.False(host.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1)));

        var worker = new Thread(() =>
        {
            // The delay gives the main thread time to be blocked in WaitForWork before the post
            // arrives.
            Thread.Sleep(20);
            host.Dispatcher.Post(() => { });
        });
        worker.Start();
        Assert.True(host.Dispatcher.WaitForWork(TimeSpan.FromSeconds(60)));   // woken by the post, not the time-out
        worker.Join();
        Assert.True(host.Dispatcher.WaitForWork(TimeSpan.Zero));              // still queued until a frame runs it
        t.Step();
        Assert.False(host.Dispatcher.WaitForWork(TimeSpan.Zero));

        host.RequestImmediateFrame();
        Assert.True(host.TakeImmediateFrameRequest());
        // Taking the request clears it, so one request yields one immediate frame.
        Assert.False(host.TakeImmediateFrameRequest());
    }

    [Fact]
    public void ConsoleMessagesFromAWorkerThreadArriveOnTheMainThreadNextFrame()
    {
        using var t = new TestHost();
        var main = new List<string>();
        var worker = new List<(string, int)>();
        t.Host.Log.LogMessageReceived += (c, s, ty) => main.Add(c);
        // Records the thread the handler runs on, not the one that logged; after the step both
        // entries must carry the main thread's id.
        t.Host.Log.WorkerLogMessageReceived += (c, s, ty) => worker.Add((c, Environment.CurrentManagedThreadId));
        var thread = new Thread(() => { EngineLog.LogError("from worker"); EngineLog.Log("second"); });
        thread.Start();
        thread.Join();
        Assert.Empty(worker);
        Assert.Empty(main);
        t.Step();
        Assert.Equal(new[] { ("from worker", t.Host.MainThreadId), ("second", t.Host.MainThreadId) }, worker);
        Assert.Empty(main);   // the main-thread callback never sees worker messages
        EngineLog.LogError("on main");
        Assert.Equal(new[] { "on main" }, main);
    }

    [Fact]
    public void ErrorsCarryAStackTraceAndLogsDoNot()
    {
        using var t = new TestHost();
        var got = new List<(string Trace, LogType Type)>();
        t.Host.Log.LogMessageReceived += (c, s, ty) => got.Add((s, ty));
        EngineLog.Log("a");
        EngineLog.LogError("b");
        EngineLog.LogException(new InvalidOperationException("c"));
        Assert.Equal("", got[0].Trace);
        // The trace is taken at the call to LogError, so it names this test method. The exception
        // logged after it was never thrown and has no trace of its own, so only its type is
        // checked.
        Assert.Contains(nameof(ErrorsCarryAStackTraceAndLogsDoNot), got[1].Trace);
        Assert.Equal(new[] { LogType.Log, LogType.Error, LogType.Exception }, got.Select(g => g.Type));
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheMainThreadAtTheStartOfTheNextFrame()
    {
        using var t = new TestHost();
        int ranOn = -1;
        var order = new List<string>();
        var go = new GameObject("u").AddComponent<Probe>();
        go.Order = order;
        // The posted action posts again while the queue is being run. That second action has to
        // wait for the next frame, otherwise an action that keeps posting itself could hold up a
        // frame for good.
        var thread = new Thread(() => t.Host.Dispatcher.Post(() => { ranOn = Environment.CurrentManagedThreadId; order.Add("posted"); t.Host.Dispatcher.Post(() => order.Add("again")); }));
        thread.Start();
        thread.Join();
        t.Step();
        Assert.Equal(t.Host.MainThreadId, ranOn);
        Assert.Equal(new[] { "posted", "update" }, order);   // work posted while running waits a frame
        t.Step();
        Assert.Equal(new[] { "posted", "update", "again", "update" }, order);
    }

    private sealed class Probe : Behaviour
    {
        public List<string>? Order;
        protected internal override void Update() => Order?.Add("update");
    }
}
