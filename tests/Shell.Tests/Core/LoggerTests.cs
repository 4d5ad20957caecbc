/*
 * Covers the day's log file: its line layout, flush timing, appending across runs, pruning,
 * hand-over from worker threads and recovery from a disk that refuses writes. The file tests start
 * a host at a fixed local time, call LoggerHelper.Instance.Startup(), log, and step the host past
 * half a second so that a flush happens before they read the file. Lines get there by two routes:
 * console messages that the helper picks up, and lines queued with LogToMainThread. The disk test
 * replaces the static LoggerHelper.OpenFile, which affects every later user until it is put back.
 */
using System.Text;
using Engine;
using Shell.Core;
using Shell.Tests.Support;

namespace Shell.Tests.Core;

public class LoggerTests
{
    /// <summary>
    /// The host starts at this time, so both the stamp in the lines and the name of the file are
    /// known in advance.
    /// </summary>
    private static readonly DateTime Day = new(2026, 1, 5, 14, 56, 22);
    private const string Stamp = "01/05/2026 14:56:22";

    /// <summary>
    /// Month and day have no leading zeros in the file name, whereas the stamp inside the lines
    /// pads them.
    /// </summary>
    private static string FileOf(ShellTestHost t) => Path.Combine(t.DataPath, "log-2026-1-5.txt");

    private static string Read(ShellTestHost t)
    {
        // The logger still has the file open for writing, so this reader must share write access
        // or the open can be refused.
        using var s = new FileStream(FileOf(t), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return Encoding.UTF8.GetString(m.ToArray());   // keeps a byte-order mark as U+FEFF
    }

    [Fact]
    public void LinesHaveTheFileLayoutAndWarningsDoNotReachTheFile()
    {
        using var t = new ShellTestHost(localStart: Day);
        LoggerHelper.Instance.Startup();
        // Without arguments the text is not treated as a format, so {0} must reach the file as it
        // stands; the next call has an argument and becomes n=5.
        Logger.Log("a {0}");
        Logger.Log("n={0}", 5);
        EngineLog.LogWarning("not in the file");
        Logger.LogError("bad {0}", "thing");
        // For type 7 the letter field stays empty, which gives the two adjoining bars checked
        // below.
        LoggerHelper.Instance.LogToMainThread(7, "odd type");
        Logger.Assert(true, "never");
        Logger.Assert(false, "x");
        // 0.6 s is more than the half second between flushes, so one step is enough to write
        // everything logged above.
        t.Step(0.6);

        var text = Read(t);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, File.ReadAllBytes(FileOf(t))[..3]);
        // Information lines carry the stamp twice: once from the file layout and once in the
        // prefix that Logger.Log puts before the text. Error lines and handed-over lines have only
        // the first.
        Assert.Contains($"[LOG]|{Stamp}|L|>{Stamp}--a {{0}}\n", text);
        Assert.Contains($"[LOG]|{Stamp}|L|>{Stamp}--n=5\n", text);
        Assert.DoesNotContain("not in the file", text);
        Assert.DoesNotContain("never", text);
        Assert.Contains($"[LOG]|{Stamp}|E|bad thing\n   at ", text);   // the stack trace follows the line feed
        Assert.Contains($"[LOG]|{Stamp}|E|Assert failed! Message:\nx\n", text);
        Assert.Contains($"[LOG]|{Stamp}||odd type\n", text);
        // Console lines of a flush come before the handed-over ones.
        Assert.True(text.IndexOf("Assert failed", StringComparison.Ordinal) < text.IndexOf("odd type", StringComparison.Ordinal));
    }

    [Fact]
    public void ColourLinesWrapTheTimePrefix()
    {
        using var t = new ShellTestHost(localStart: Day);
        var got = new List<string>();
        t.Host.Log.LogMessageReceived += (c, s, ty) => got.Add(c);
        Logger.LogColor(Color.Red, "hot");
        Logger.LogColor(new Color(0.5f, 1.2f, -1f), "mix");
        Assert.Equal($"<color=#FF0000>>{Stamp}--hot</color>", got[0]);
        // 0.5 becomes 80, 1.2 is held to FF and -1 to 00, hence 80FF00. Unlike GetColor, this path
        // must keep channels in range, since each has just two digits.
        Assert.StartsWith("<color=#80FF00>", got[1]);
    }

    [Fact]
    public void FlushesEveryHalfSecondAndASecondRunAppendsWithoutAnotherMark()
    {
        // A new folder makes sure the first run finds no file; both hosts get the same path, so
        // the second run meets the file of the first.
        var data = Path.Combine(Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));
        using (var t = new ShellTestHost(localStart: Day, dataPath: data))
        {
            LoggerHelper.Instance.Startup();
            t.Step(0.1);                      // the first frame flushes at once (nothing yet)
            Logger.Log("one");
            t.Step(0.1);                      // 0.2 s since the last flush: nothing written
            Assert.DoesNotContain("one", Read(t));
            t.Steps(4, 0.1);                  // past 0.5 s
            Assert.Contains("one", Read(t));
            // No step follows, so only the disposal of the host can still write this line. The
            // second run checks that it did.
            Logger.Log("pending at shut-down");
        }
        using (var t = new ShellTestHost(localStart: Day, dataPath: data))
        {
            LoggerHelper.Instance.Startup();
            Logger.Log("two");
            t.Step(0.6);
            var bytes = File.ReadAllBytes(FileOf(t));
            // The byte-order mark belongs at the start of a new file only; a second run that wrote
            // its own would make this 2.
            Assert.Equal(1, CountBom(bytes));
            var text = Read(t);
            Assert.Contains("pending at shut-down", text);   // written before the file closed
            Assert.True(text.IndexOf("--one", StringComparison.Ordinal) < text.IndexOf("--two", StringComparison.Ordinal), text);
        }
    }

    /// <summary>
    /// Looks at every offset, not just the start, so a mark written in the middle by a later open
    /// is found too. The bound i + 2 keeps the three-byte comparison inside the array, and fewer
    /// than three bytes give 0.
    /// </summary>
    private static int CountBom(byte[] b)
    {
        int n = 0;
        for (int i = 0; i + 2 < b.Length; i++)
        {
            if (b[i] == 0xEF && b[i + 1] == 0xBB && b[i + 2] == 0xBF) n++;
        }
        return n;
    }

    /// <summary>
    /// Nine files lose two and leave seven; with seven or fewer nothing is deleted.
    /// </summary>
    [Theory]
    [InlineData(9, 2)]
    [InlineData(7, 0)]
    [InlineData(3, 0)]
    public void PruningKeepsTheNewestSevenFiles(int existing, int deleted)
    {
        var data = Path.Combine(Path.GetTempPath(), "shell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var names = Enumerable.Range(1, existing).Select(d => $"log-2025-12-{d}.txt").ToArray();
        // Written newest first so file order and write times disagree with the days in the names.
        foreach (var n in names.Reverse())
        {
            File.WriteAllText(Path.Combine(data, n), n);
        }
        // This name lies outside the log pattern, so pruning must leave it alone and it does not
        // count towards the seven.
        File.WriteAllText(Path.Combine(data, "other.txt"), "kept");
        LoggerHelper.PruneOldFiles(data);
        var left = Directory.GetFiles(data, "log-*.txt").Select(Path.GetFileName).ToHashSet();
        Assert.Equal(existing - deleted, left.Count);
        // names runs from day 1 upwards, so its first entries are the oldest days whatever order
        // the files were written in.
        for (int i = 0; i < deleted; i++)
        {
            Assert.DoesNotContain(names[i], left);   // the oldest days went
        }
        Assert.True(File.Exists(Path.Combine(data, "other.txt")));
    }

    [Fact]
    public void LinesHandedOverFromWorkersAreWrittenOnceInOrder()
    {
        using var t = new ShellTestHost(localStart: Day);
        LoggerHelper.Instance.Startup();
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                Logger.LogToMainThread("w{0}-{1}", w, i);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames run while the workers write, so hand-overs race with flushes.
        while (workers.Any(w => w.IsAlive))
        {
            // Each step is longer than the flush interval, so every one of these frames is due to
            // write.
            t.Step(0.6);
        }
        // A worker may queue its last lines after the final frame of the loop has flushed; this
        // step collects them.
        t.Step(0.6);
        // Handed-over lines have no time prefix, so the text follows |L| directly and |L|w selects
        // them. What comes after the last bar is the bare message, such as w2-17.
        var lines = Read(t).Split('\n').Where(l => l.Contains("|L|w")).Select(l => l[(l.LastIndexOf('|') + 1)..]).ToList();
        Assert.Equal(2000, lines.Count);
        // 4 workers * 500 lines = 2000. The total shows that none is lost, and the distinct count
        // that none is written twice.
        Assert.Equal(2000, lines.Distinct().Count());
        for (int w = 0; w < 4; w++)
        {
            var mine = lines.Where(l => l.StartsWith($"w{w}-", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.IndexOf('-') + 1)..])).ToList();
            // Order is promised within one worker only; lines of different workers may mix freely.
            Assert.Equal(Enumerable.Range(0, 500), mine);
        }
    }

    [Fact]
    public void ConsoleLinesOfWorkerThreadsReachTheDaysFile()
    {
        using var t = new ShellTestHost(localStart: Day);
        LoggerHelper.Instance.Startup();
        var worker = new Thread(() =>
        {
            Logger.Log("worker {0}", "info");
            Logger.LogError("worker failure: {0}", "connection refused");
            EngineLog.LogWarning("worker warning");
        });
        worker.Start();
        // Waiting here makes sure all three messages were issued before the first frame starts.
        worker.Join();
        t.Step(0.6);   // handed to the main thread at the start of this frame
        t.Step(0.6);   // and written at the next flush
        var text = Read(t);
        Assert.Contains($"[LOG]|{Stamp}|L|>{Stamp}--worker info\n", text);
        Assert.Contains($"[LOG]|{Stamp}|E|worker failure: connection refused\n", text);
        Assert.DoesNotContain("worker warning", text);
    }

    /// <summary>The day's file through a stream that refuses every write while <see cref="Full"/> is set, as a full disk does.</summary>
    private sealed class Disk
    {
        /// <summary>
        /// Volatile, so a change made by the test is seen by a write on any thread.
        /// </summary>
        public volatile bool Full;
        /// <summary>
        /// Counts attempts, including those that throw, because it goes up before the check.
        /// </summary>
        public int Opens;

        public Stream Open(string path)
        {
            Opens++;
            // While the disk is full, odd attempts fail in the open and even ones return a stream
            // whose writes fail, so both kinds of failure occur in turn.
            if (Full && Opens % 2 == 1)
            {
                throw new IOException("No space left on device");   // now and then the open itself fails too
            }
            // A buffer size of 0 stops FileStream from holding bytes back, and append mode lets
            // every reopening continue after what is already there.
            return new Refusing(this, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        }

        private sealed class Refusing(Disk disk, FileStream file) : Stream
        {
            /// <summary>
            /// The base class sends its span and single-byte writes through this overload by
            /// default, so this one check refuses them as well.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count)
            {
                if (disk.Full)
                {
                    throw new IOException("No space left on device");
                }
                file.Write(buffer, offset, count);
            }

            public override void Flush() => file.Flush();
            public override bool CanRead => false;
            public override bool CanSeek => file.CanSeek;
            public override bool CanWrite => true;
            public override long Length => file.Length;
            public override long Position { get => file.Position; set => file.Position = value; }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);
            public override void SetLength(long value) => file.SetLength(value);

            protected override void Dispose(bool disposing)
            {
                if (disposing)
                {
                    // The wrapper owns the file; without this each reopening would leave a handle
                    // open.
                    file.Dispose();
                }
                base.Dispose(disposing);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFileThatCannotBeWrittenIsReportedOnceAndWrittenAgainOnceItCan(bool fullAtStart)
    {
        var disk = new Disk { Full = fullAtStart };
        // Kept so that the finally block can restore it even when an assertion fails. The host is
        // disposed at the end of the try block, so its shut-down still uses the test's disk.
        var open = LoggerHelper.OpenFile;
        LoggerHelper.OpenFile = disk.Open;
        try
        {
            using var t = new ShellTestHost(localStart: Day);
            LoggerHelper.Instance.Startup();
            // In this case the file works first and then breaks while open; in the other, the very
            // first open already throws.
            if (!fullAtStart)
            {
                Logger.Log("before");
                t.Step(0.6);
                Assert.Contains("--before\n", Read(t));
                disk.Full = true;
            }
            // Fifty rounds, each due for a flush, feed both routes into the file while it refuses
            // everything.
            for (int i = 0; i < 50; i++)
            {
                Logger.Log("dropped {0}", i);
                Logger.LogToMainThread("handed over {0}", i);
                t.Step(0.6);
            }
            var reports = t.Lines.Where(l => l.Text.Contains("log file", StringComparison.Ordinal)).ToList();
            // Fifty failing rounds must give a single error, or the log would fill with reports
            // about itself.
            Assert.Single(reports);
            Assert.Equal(LogType.Error, reports[0].Type);
            // The wording depends on the first failure: with a full disk attempt 1 throws in the
            // open, otherwise the open stream refuses a write.
            Assert.Contains(fullAtStart ? "cannot be opened" : "cannot be written", reports[0].Text, StringComparison.Ordinal);
            Assert.DoesNotContain(t.Lines, l => l.Type == LogType.Exception);
            Assert.True(disk.Opens > 10, $"{disk.Opens} opens");   // it kept trying

            disk.Full = false;
            Logger.Log("after");
            t.Step(0.6);
            t.Step(0.6);
            var text = Read(t);
            Assert.Contains("--after\n", text);
            Assert.Contains("|E|The log file could not be written for a while: ", text);
            // Lines logged during the outage are not all kept until the disk recovers; this early
            // one must be gone.
            Assert.DoesNotContain("dropped 10", text);
            // The message is accepted with or without the time prefix, but must appear exactly
            // once.
            Assert.Single(t.Lines, l => l.Text == "The log file is written again" || l.Text.EndsWith("--The log file is written again", StringComparison.Ordinal));
            // Even attempts during the outage create the file but leave it empty, so the mark must
            // still be written on recovery, and only once.
            Assert.Equal(1, CountBom(File.ReadAllBytes(FileOf(t))));
            Assert.Equal(LoggerHelper.Instance.FilePath, FileOf(t).Replace('\\', '/'));
        }
        finally
        {
            LoggerHelper.OpenFile = open;
        }
    }
}
