/*
 * Runs StagedInstall with a step callback that can throw at a named step, then calls Recover as
 * the next start would. Job lays down the old content, the archive and its signature, and returns
 * an install ready to run. AllSteps takes the step names from one complete install and feeds them
 * to the kill theory, so a new step is tested without a list to edit, though Rank must place it
 * correctly. The "commit" step divides the outcomes: up to and including it the old content must
 * survive, after it the new content must be completed.
 */
using System.Security.Cryptography;
using ContentBuilder;
using Shell.Launcher;
using Shell.Tests.Support;
using static Shell.Tests.Support.ZipFixture;

namespace Shell.Tests.Launcher;

/// <summary>An install stopped dead at each of its steps, as a kill would, then the next start's recovery: the data
/// folder always holds the old content with the old record or the new content with the new record.</summary>
public sealed class StagedInstallTests : IDisposable
{
    private const string OldRecord = "Version=1.0.0.0\nResources=1.0.0.1\n";
    private const string NewRecord = "Version=1.0.0.0\nResources=1.0.0.2\n";

    private readonly ShellTestHost _t = new();
    private readonly ECDsa _key;

    public StagedInstallTests() => _key = ContentSigner.LoadOrCreateKey(Path.Combine(_t.Root, "keys"));

    public void Dispose()
    {
        _key.Dispose();
        _t.Dispose();
    }

    private string Data(string relative) => Path.Combine(_t.DataPath, relative);
    private string Record => Data("version.cfg");

    /// <summary>
    /// A type of its own, so a genuine failure of the install cannot satisfy Assert.Throws. It must
    /// pass through RunHere uncaught, unlike an IOException from the check, which becomes
    /// Result.Failed.
    /// </summary>
    private sealed class Killed : Exception;

    /// <summary>Old content a/b, an archive that replaces both and adds c; every step of its install, in order.</summary>
    private StagedInstall Job(string? killAt, List<string>? steps = null, bool sign = true, Action? progress = null)
    {
        Directory.CreateDirectory(Data("AssetBundles"));
        File.WriteAllText(Data("AssetBundles/a.txt"), "old a");
        File.WriteAllText(Data("AssetBundles/b.txt"), "old b");
        File.WriteAllText(Record, OldRecord);
        // Prepare must succeed before the archive is written to the path that ArchivePath gives.
        Assert.True(StagedInstall.Prepare(_t.DataPath));
        // The folder counts as an entry too, which makes four and gives progress in quarters.
        var archive = Plain(StagedInstall.ArchivePath(_t.DataPath), Entry.Folder("AssetBundles"),
            Entry.File("AssetBundles/a.txt", "new a"), Entry.File("AssetBundles/b.txt", "new b"), Entry.File("AssetBundles/sub/c.txt", "new c"));
        byte[] signature;
        using (var bytes = File.OpenRead(archive))
        {
            // The unsigned case passes 64 bytes that the key did not produce, so the check returns
            // false and does not throw.
            signature = sign ? ContentSignature.Sign("assetbundles.zip", "1.0.0.3", bytes, _key) : new byte[64];
        }
        // A step is recorded before the kill is thrown, so the killed step is still in the list.
        return new StagedInstall(_t.DataPath, Record, NewRecord, file => ContentSignature.VerifyFile("assetbundles.zip", "1.0.0.3", file, signature, _key), step =>
        {
            steps?.Add(step);
            if (step.StartsWith("entry ", StringComparison.Ordinal))
            {
                progress?.Invoke();
            }
            if (step == killAt)
            {
                throw new Killed();
            }
        });
    }

    /// <summary>
    /// Static because it supplies theory data, which is read without a test instance; it therefore
    /// makes and disposes its own.
    /// </summary>
    private static List<string> AllSteps()
    {
        var steps = new List<string>();
        using var t = new StagedInstallTests();
        Assert.Equal(StagedInstall.Result.Installed, t.Job(null, steps).RunHere());
        return steps;
    }

    public static TheoryData<string> KillPoints() => [.. AllSteps()];

    [Fact]
    public void TheStepsAreTheCheckEachEntryTheCommitEachMoveTheRecordAndTheCleanUp()
    {
        // Moves follow the file system's listing order; everything else is in a fixed order.
        var steps = AllSteps();
        var moves = steps.Where(s => s.StartsWith("move ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["verify", "entry 1", "entry 2", "entry 3", "entry 4", "commit", "move", "move", "move", "record", "clean"],
            steps.Select(s => s.StartsWith("move ", StringComparison.Ordinal) ? "move" : s));
        Assert.Equal(["move AssetBundles/a.txt", "move AssetBundles/b.txt", "move AssetBundles/sub/c.txt"], moves.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Ranks the steps by phase. "entry 3" gives step[6..] = "3" and so 4; up to eight entries stay
    /// below the commit's 10. Moves share a rank because their order is not fixed.
    /// </summary>
    private static int Rank(string step) => step switch
    {
        "verify" => 0,
        _ when step.StartsWith("entry ", StringComparison.Ordinal) => 1 + int.Parse(step[6..]),
        "commit" => 10,
        _ when step.StartsWith("move ", StringComparison.Ordinal) => 11,
        "record" => 20,
        _ => 21,
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void AKillAtAnyStepLeavesOldContentWithTheOldRecordOrNewContentWithTheNewRecord(string killAt)
    {
        Assert.Throws<Killed>(() => Job(killAt).RunHere());
        // A kill at "commit" itself counts as not committed, since the callback throws before the
        // commit takes effect.
        bool committed = Rank(killAt) > Rank("commit");

        StagedInstall.Recover(_t.DataPath, Record);

        Assert.False(Directory.Exists(Data(StagedInstall.FolderName)));
        if (committed)
        {
            Assert.Equal(NewRecord, File.ReadAllText(Record));
            Assert.Equal(["new a", "new b", "new c"],
                new[] { "a.txt", "b.txt", "sub/c.txt" }.Select(f => File.ReadAllText(Data("AssetBundles/" + f))));
        }
        else
        {
            Assert.Equal(OldRecord, File.ReadAllText(Record));
            Assert.Equal(["old a", "old b"], new[] { "a.txt", "b.txt" }.Select(f => File.ReadAllText(Data("AssetBundles/" + f))));
            Assert.False(File.Exists(Data("AssetBundles/sub/c.txt")));
        }
        // On either side of the commit, recovery must leave no temporary copy beside the record.
        Assert.False(File.Exists(Record + ".tmp"));
    }

    [Fact]
    public void ARefusedSignatureUnpacksNothingAndLeavesNoStagingFolder()
    {
        var steps = new List<string>();
        var job = Job(null, steps, sign: false);
        Assert.Equal(StagedInstall.Result.Refused, job.RunHere());
        Assert.Equal(["verify"], steps);
        Assert.False(Directory.Exists(Data(StagedInstall.FolderName)));
        Assert.Equal("old a", File.ReadAllText(Data("AssetBundles/a.txt")));
        Assert.Equal(OldRecord, File.ReadAllText(Record));
    }

    [Fact]
    public void ProgressCountsTheUnpackedEntries()
    {
        var progress = new List<float>();
        StagedInstall? job = null;
        // "never" matches no step, so nothing is killed. The lambda captures the variable, which
        // is assigned by the time RunHere calls it; Progress already includes the entry being
        // reported, so the first value is 1/4.
        job = Job("never", progress: () => progress.Add(job!.Progress));
        Assert.Equal(StagedInstall.Result.Installed, job.RunHere());
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
    }

    [Theory]
    [InlineData("the archive cannot be read for its check")]
    [InlineData("past the unpack bound")]
    [InlineData("a file where an installed folder is")]
    public void AnInstallFailingBeforeItsCommitLeavesNoStagingFolderAndTheOldContent(string fault)
    {
        Job(null);   // the old content and the archive
        // The archive has b.txt as a file, so a folder of that name would block its move. This has
        // to be found before the commit, after which the old content is no longer kept.
        if (fault == "a file where an installed folder is")
        {
            File.Delete(Data("AssetBundles/b.txt"));
            Directory.CreateDirectory(Data("AssetBundles/b.txt"));
        }
        var steps = new List<string>();
        // The three files hold 5 bytes each, 15 in all, so a bound of 8 admits any one of them but
        // not the whole. Null leaves the bound at its default.
        var job = new StagedInstall(_t.DataPath, Record, NewRecord,
            _ => fault == "the archive cannot be read for its check" ? throw new IOException("Input/output error") : true,
            steps.Add, maxBytes: fault == "past the unpack bound" ? 8 : null);

        Assert.Equal(StagedInstall.Result.Failed, job.RunHere());
        Assert.DoesNotContain("commit", steps);
        Assert.False(Directory.Exists(Data(StagedInstall.FolderName)));
        Assert.Equal(OldRecord, File.ReadAllText(Record));
        Assert.Equal("old a", File.ReadAllText(Data("AssetBundles/a.txt")));
        Assert.False(File.Exists(Data("AssetBundles/sub/c.txt")));
        Assert.NotNull(job.Error);
    }
}
