/*
 * Checks the launcher's version handling: how version texts are compared and validated, how a list
 * of update steps becomes a chain of downloads, and how the version record is parsed, edited and
 * written. The later tests run GameLaunch.InitLocalVersion against a temporary host, with a
 * built-in record under the package path and, in some, an installed record or a debug file under
 * the data path. MakeLauncher prepares that setup and must run before InitLocalVersion. Results
 * land in static state on GameConfig and URLSetting, so it is reset before a launcher is made.
 */
using Engine;
using Shell.Launcher;
using Shell.Tests.Support;

namespace Shell.Tests.Launcher;

public sealed class VersionRecordTests
{
    [Theory]
    [InlineData("1.0.0.9", "1.0.0.10", true)]
    [InlineData("1.0.0.10", "1.0.0.9", false)]
    [InlineData("1.0.0", "1.0.0.1", false)]
    [InlineData("1.0.0.1", "1.0.0.1", false)]
    [InlineData("1.2.0.0", "1.10.0.0", true)]
    [InlineData(" 1.0.0.1", "+1.0.0.2", true)]
    [InlineData("2.0.0.0", "1.9.9.9", false)]
    public void IsLessComparesFourPartsAsNumbers(string v1, string v2, bool expected) => Assert.Equal(expected, GameVersion.IsLess(v1, v2));

    /// <summary>
    /// A number too large for 32 bits must surface as FormatException, not OverflowException,
    /// because Assert.Throws accepts the exact type only. The bad text is tried on both sides,
    /// since either argument may come from outside.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.x")]
    [InlineData("1.0.0.99999999999")]
    public void APartThatIsNotANumberIsAnError(string bad)
    {
        Assert.Throws<FormatException>(() => GameVersion.IsLess(bad, "1.0.0.1"));
        Assert.Throws<FormatException>(() => GameVersion.IsLess("1.0.0.1", bad));
    }

    /// <summary>
    /// 2147483647 is the largest 32-bit signed value, so the next number up is refused, as are a
    /// negative part and an empty one. The five-part row passes despite its huge last number,
    /// because the part count is not four.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.3", true)]
    [InlineData(" 1.0.0.2147483647", true)]
    [InlineData("1.0.0.2147483648", false)]
    [InlineData("1.0.0.99999999999", false)]
    [InlineData("1.0.0.-1", false)]
    [InlineData("1.0..3", false)]
    [InlineData("1.0.x.3", false)]
    // Other than four parts: never ordered, as ever, so not refused.
    [InlineData("1.0.0", true)]
    [InlineData("garbage", true)]
    [InlineData("1.0.0.0.99999999999", true)]
    public void AVersionTextIsValidWhenItsFourPartsAreNumbersWithin32Bits(string text, bool valid) =>
        Assert.Equal(valid, GameVersion.IsValid(text));

    [Theory]
    [InlineData("1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.3\n", true, "1.0.0.2 1.0.0.3")]
    [InlineData("1.0.0.1-1.0.0.2\n1.0.0.1-1.0.0.2\n", false, "1.0.0.2")]
    [InlineData("1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.4294967299\n", false, "1.0.0.2")]
    [InlineData("no dash\n\n1.0.0.0-1.0.0.1\n", true, "")]
    public void TheChainIsSelectedOrTheListRefused(string list, bool usable, string selected)
    {
        var into = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        Assert.Equal(usable, GameLaunch.TrySelectChain(list, "1.0.0.1", "1.0.0.3", "http://h/res/", into, out var problem));
        Assert.Equal(usable, problem is null);
        // On refusal the steps chosen before the bad line are still in the dictionary, so a caller
        // must go by the return value and not by the contents.
        Assert.Equal(selected, string.Join(" ", into.Keys));
        if (usable && into.Count > 0)
        {
            // The key is the version a step leads to, while the folder in the address is the whole
            // "from-to" text.
            Assert.Equal("http://h/res/1.0.0.1-1.0.0.2/update.zip", into["1.0.0.2"]);
        }
    }

    [Fact]
    public void VersionStrings()
    {
        // The program version comes first and the resource version second; swapping them would
        // still compile, as both are strings.
        var v = new GameVersion("1.0.2.0", "1.0.2.3");
        Assert.Equal("1_0_2_3", v.GetResourceVersionString());
        Assert.Equal("1_0_2_0", v.GetProgramVersionString());
    }

    /// <summary>
    /// The expected bit is (id - 1) modulo 32: 5 gives bit 4, 33 gives 32 and wraps to bit 0, and 0
    /// gives -1 and wraps to bit 31. Ids 1 and 33 therefore share a bit and cannot be told apart.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(33, 0)]
    [InlineData(0, 31)]
    [InlineData(5, 4)]
    public void ExtensionPackageBits(int id, int bit)
    {
        GameConfig.Reset();
        GameConfig.SetExtendsPackageInstall(id);
        // Comparing the whole mask, not just the one bit, also proves that no other bit was set.
        Assert.Equal(1 << bit, GameConfig.extendPackageInstall);
        Assert.True(GameConfig.IsExtendPackageInstall(id));
        GameConfig.Reset();
    }

    /// <summary>
    /// The first row has the same value on the Version line, which must stay as it is. The others
    /// check that CRLF endings survive and that no line break is added at the end.
    /// </summary>
    [Theory]
    [InlineData("Version=1.0.0.9\nResources=1.0.0.9\nCount=1\n", "1.0.0.10", "Version=1.0.0.9\nResources=1.0.0.10\nCount=1\n")]
    [InlineData("V=1\r\nResources=1.0.0.9\r\nCount=1\r\n", "1.0.0.10", "V=1\r\nResources=1.0.0.10\r\nCount=1\r\n")]
    [InlineData("V=1\nResources=1.0.0.9", "2.0.0.0", "V=1\nResources=2.0.0.0")]
    public void ReplacingTheResourceValueKeepsEverythingElse(string text, string version, string expected) =>
        Assert.Equal(expected, VersionRecord.ReplaceResources(text, version));

    [Theory]
    [InlineData("  Resources=1.0.0.5  ", "1.0.0.5")]
    [InlineData("key=a=b", "a")]
    [InlineData("key=", "")]
    public void AValueIsTheTextBetweenTheFirstAndAnySecondEquals(string line, string expected) =>
        Assert.Equal(expected, VersionRecord.Value([line], 0));

    /// <summary>
    /// Asking for index 1 of a one-line record gives the same FormatException as a malformed line,
    /// not an index error, so callers handle one kind of failure.
    /// </summary>
    [Fact]
    public void ALineWithoutEqualsOrAMissingLineIsAFormatError()
    {
        Assert.Throws<FormatException>(() => VersionRecord.Value(["nothing here"], 0));
        Assert.Throws<FormatException>(() => VersionRecord.Value(["a=1"], 1));
    }

    [Fact]
    public void WritingGoesThroughATemporaryFileAndReplacesTheRecord()
    {
        using var t = new ShellTestHost();
        var path = Path.Combine(t.DataPath, "version.cfg");
        File.WriteAllText(path, "old");
        Assert.True(VersionRecord.Write(path, "Version=1\nResources=2\n"));
        Assert.Equal("Version=1\nResources=2\n", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    private const string Builtin = "Version=1.0.0.0\r\nResources=1.0.0.5\r\nAssetBundleCount=120\r\nVersionType=beta\r\nExtends=0\r\n";

    /// <summary>
    /// Writes the built-in record and clears the static settings, but leaves InitLocalVersion to
    /// the caller, so a test can first place version.cfg or debug.txt in the data path.
    /// </summary>
    private static GameLaunch MakeLauncher(ShellTestHost t, string builtin)
    {
        Directory.CreateDirectory(Path.Combine(t.PackagePath, "Resources"));
        File.WriteAllText(Path.Combine(t.PackagePath, "Resources", "version.txt"), builtin);
        GameConfig.Reset();
        URLSetting.Reset();
        return new GameObject("launcher").AddComponent<GameLaunch>();
    }

    [Fact]
    public void TheBuiltInRecordAloneGivesEveryValue()
    {
        using var t = new ShellTestHost();
        var launcher = MakeLauncher(t, Builtin);
        launcher.InitLocalVersion();
        Assert.Equal("1.0.0.0", GameConfig.localGameVersion.programVersion);
        Assert.Equal("1.0.0.5", GameConfig.localGameVersion.resourceVersion);
        Assert.Equal(120, GameConfig.assetBundleCount);
        Assert.Equal(GameVersionType.beta, GameConfig.versionType);
        Assert.Equal(0, GameConfig.extendPackageInstall);
        Assert.False(launcher.checkCopied);
        Assert.Equal(URLSetting.OLD_ASSETBUNDLE_URL, URLSetting.ASSETBUNDLE_URL);
        Assert.Equal(Builtin, launcher.resText);
    }

    /// <summary>
    /// The two records differ in every value, so each assertion shows which one was used: program
    /// version, bundle count and kind stay built-in, while resource version and extensions come
    /// from the installed record.
    /// </summary>
    [Fact]
    public void TheInstalledRecordOverridesTheResourceVersionAndExtensions()
    {
        using var t = new ShellTestHost();
        var launcher = MakeLauncher(t, Builtin);
        var installed = "Version=9.9.9.9\nResources=1.0.0.7\nAssetBundleCount=1\nVersionType=stable\nExtends=2\n";
        File.WriteAllText(Path.Combine(t.DataPath, "version.cfg"), installed);
        launcher.InitLocalVersion();
        Assert.Equal("1.0.0.0", GameConfig.localGameVersion.programVersion);
        Assert.Equal("1.0.0.7", GameConfig.localGameVersion.resourceVersion);
        Assert.Equal(120, GameConfig.assetBundleCount);
        Assert.Equal(GameVersionType.beta, GameConfig.versionType);
        // Extends=2 is binary 10, so bit 1 is set, which belongs to id 2.
        Assert.True(GameConfig.IsExtendPackageInstall(2));
        Assert.True(launcher.checkCopied);
        Assert.Equal("file://" + t.DataPath + "/AssetBundles/", URLSetting.ASSETBUNDLE_URL);
        Assert.Equal(installed, launcher.resText);
    }

    [Fact]
    public void DebugFileForcesTheDevKind()
    {
        using var t = new ShellTestHost();
        // The built-in kind is changed to stable so that dev can only come from the debug file,
        // which is empty: its presence is enough.
        var launcher = MakeLauncher(t, Builtin.Replace("beta", "stable"));
        File.WriteAllText(Path.Combine(t.DataPath, "debug.txt"), "");
        launcher.InitLocalVersion();
        Assert.Equal(GameVersionType.dev, GameConfig.versionType);
    }

    /// <summary>
    /// The rows break the record in three ways: a count that is not a number, a record cut off
    /// after three lines, and a line without an equals sign.
    /// </summary>
    [Theory]
    [InlineData("Version=1.0.0.0\nResources=1.0.0.5\nAssetBundleCount=x\nVersionType=beta\nExtends=0")]
    [InlineData("Version=1.0.0.0\nResources=1.0.0.5\nAssetBundleCount=1")]
    [InlineData("Version=1.0.0.0\nResources 1.0.0.5\nAssetBundleCount=1\nVersionType=beta\nExtends=0")]
    public void AMalformedBuiltInRecordIsAnError(string builtin)
    {
        using var t = new ShellTestHost();
        var launcher = MakeLauncher(t, builtin);
        Assert.ThrowsAny<FormatException>(launcher.InitLocalVersion);
    }
}
