/*
 * Runs Lua chunks against a prepared folder tree and checks what the file rule refuses and what it
 * allows. The constructor lays out a data folder, a package folder and a folder outside both, with
 * links from the data folder to the other two. Refused holds chunks that must raise a Lua error,
 * FailureAnswers holds chunks whose helper returns a failure and logs the reason, and the
 * remaining tests cover permitted use, listings and deletion. After a refusal Untouched compares
 * the tree with its starting state, so a change to the constructor's files usually needs a
 * matching change there.
 */
using Shell.Core;
using Shell.Launcher;

namespace Shell.Tests.Script;

/// <summary>Every path, folder, pattern and address a script hands over keeps to one rule: reads in the data and
/// package folders, writes in the data folder, tested on the real path; the settings and keys are not readable and the
/// installed content is read-only; addresses are http or https. Driven from Lua.</summary>
public sealed class ScriptFileRuleTests : IDisposable
{
    private readonly LuaRig _rig = new();
    /// <summary>
    /// A sibling of the data and package folders under the rig's root, so a write that escapes
    /// stays within the test's own tree.
    /// </summary>
    private readonly string _outside;
    private readonly string _data;
    private readonly string _package;

    public ScriptFileRuleTests()
    {
        _data = _rig.Test.DataPath;
        _package = _rig.Test.PackagePath;
        _outside = Path.Combine(_rig.Test.Root, "outside");
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "victim.txt"), "keep");
        // The settings name keys/content.pem as a key file, and the cases below expect both this
        // file and that one to be unreadable.
        File.WriteAllText(Path.Combine(_package, ShellSettings.FileName), "extend_package_password=hunter2\ncontent_public_key_file=keys/content.pem\n");
        Directory.CreateDirectory(Path.Combine(_package, "keys"));
        File.WriteAllText(Path.Combine(_package, "keys", "content.pem"), "PEM");
        File.WriteAllText(Path.Combine(_package, "shipped.txt"), "from package");
        Directory.CreateDirectory(Path.Combine(_data, "AssetBundles"));
        File.WriteAllText(Path.Combine(_data, "AssetBundles", "lua.assetbundle"), "bundle");
        // The folder exists, so opening '.staging/commit' for writing could succeed if the rule
        // let it through.
        Directory.CreateDirectory(Path.Combine(_data, ".staging"));
        File.WriteAllText(Path.Combine(_data, "version.cfg"), "Resources=1");
        File.WriteAllText(Path.Combine(_data, "mine.txt"), "mine");
        // Links inside the data folder: to a folder outside, to a file outside, to a file outside not there yet, to the settings.
        Directory.CreateSymbolicLink(Path.Combine(_data, "out"), _outside);
        // The link's own path lies in the data folder, so a check of the path's text alone would
        // accept it; only following the link shows that it leads outside.
        File.CreateSymbolicLink(Path.Combine(_data, "victimlink"), Path.Combine(_outside, "victim.txt"));
        // The target does not exist, yet opening the link for writing would create new.txt in the
        // outside folder. The rule must therefore resolve a link even when nothing is at its end.
        File.CreateSymbolicLink(Path.Combine(_data, "dangling"), Path.Combine(_outside, "new.txt"));
        File.CreateSymbolicLink(Path.Combine(_data, "settingslink"), Path.Combine(_package, ShellSettings.FileName));
        // Untouched reads this mark back from the store's file to show that no script replaced it.
        Engine.Prefs.SetString("mark", "kept");
        // Loading has to wait until the settings file above is written.
        ShellSettings.Current = ShellSettings.Load(_package);
        URLSetting.Reset();
        // The chunks use these two globals to build absolute paths, since the folders differ from
        // run to run.
        _rig.Lua["outside"] = _outside;
        _rig.Lua["data"] = _data;
    }

    public void Dispose()
    {
        // The settings are static, so the ones loaded from this test's package are replaced before
        // its folders go.
        ShellSettings.Current = ShellSettings.Parse("", null);
        _rig.Dispose();
    }

    /// <summary>
    /// Each row pairs a chunk with a part of the error it must raise. Relative paths start at the
    /// data folder, so 'mine.txt' is the file written there. A refused read says "outside the data
    /// and package folders" and a refused write "outside the data folder", because the package is
    /// never writable. Rows with '..' in the middle, such as 'notes/../prefs.json', check that the
    /// path is normalised before it is compared. The {package} mark stands for a path that is not
    /// known when this static table is built.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // chunk raising the error, text the error holds
        { "AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync('file:///etc/passwd', false)",
            "DownloadWebResourceAsync: UnauthorizedAccessException: 'file:///etc/passwd' refused: outside the data and package folders" },
        { "AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync(Engine.Application.PackagePath .. '/settings', false)",
            "refused: a settings or key file of the package" },
        { "AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync('file://' .. Engine.Application.PackagePath .. '/keys/content.pem', true)",
            "refused: a settings or key file of the package" },
        { "AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync('file://' .. data .. '/victimlink', false)",
            "refused: outside the data and package folders" },
        { "AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync('ftp://127.0.0.1/x', false)",
            "refused: not an http, https or local file address" },
        { "AssetBundles.AssetBundleManager.Instance:RequestAssetFileAsync('../../../../../../etc/passwd', false, false)",
            "RequestAssetFileAsync: UnauthorizedAccessException: 'file://" },
        { "AssetBundles.AssetBundleManager.Instance:RequestAssetBundleAsync('../settings')", "refused: a settings or key file of the package" },
        { "AssetBundleUtility.CheckPersistentFileExsits('../../../../../../etc/shadow')",
            "CheckPersistentFileExsits: UnauthorizedAccessException: '" },
        { "UtilityGame.GetSpecifyFilesInFolder('.', '../../../../../../etc/*')",
            "'../../../../../../etc/*' refused: a pattern names files of the folder only, without a folder part" },
        { "UtilityGame.GetSpecifyFilesInFolder('.', '/etc/*')", "without a folder part" },
        { "AssetBundles.AssetBundleManager.Instance:LoadAssetBundleFromFile('../../../../../../etc/passwd')",
            "LoadAssetBundleFromFile: UnauthorizedAccessException: '" },
        { "GameChannel.ChannelManager.instance:StartDownloadGame('file:///etc/passwd', nil, nil, nil, 'a.apk')",
            "StartDownloadGame: UnauthorizedAccessException: 'file:///etc/passwd' refused: not an http or https address" },
        { "DownloadExtendPackage.dir = outside .. '/archives/'", "DownloadExtendPackage.dir: UnauthorizedAccessException: '" },
        { "DownloadExtendPackage.dir = data .. '/AssetBundles/'", "refused: installed content, which scripts may read but not change" },
        // links inside the data folder lead nowhere outside
        { "io.open('out/victim.txt')", "io.open: 'out/victim.txt' refused: outside the data and package folders" },
        { "io.open('victimlink', 'w')", "io.open: 'victimlink' refused: outside the data folder" },
        { "io.open('dangling', 'w')", "io.open: 'dangling' refused: outside the data folder" },
        { "io.open('out/new.txt', 'w')", "io.open: 'out/new.txt' refused: outside the data folder" },
        { "os.remove('out/victim.txt')", "os.remove: 'out/victim.txt' refused: outside the data folder" },
        { "UtilityGame.DeleteDirectory('out')", "refused: outside the data folder" },
        // the package's settings and keys
        { "io.open(Engine.Application.PackagePath .. '/settings'):read('a')",
            "io.open: '{package}/settings' refused: a settings or key file of the package" },
        { "io.open(Engine.Application.PackagePath .. '/keys/../settings')", "refused: a settings or key file of the package" },
        { "io.open(Engine.Application.PackagePath .. '/keys/content.pem')", "refused: a settings or key file of the package" },
        { "io.open('settingslink')", "io.open: 'settingslink' refused: a settings or key file of the package" },
        { "UtilityGame.GetAllFilesInFolder(Engine.Application.PackagePath .. '/settings')", "refused: a settings or key file of the package" },
        // the key-value store's file is reached through Engine.Prefs only
        { "io.open('prefs.json')", "io.open: 'prefs.json' refused: the key-value store's file, which scripts use through Engine.Prefs" },
        { "io.open('notes/../prefs.json', 'w')", "refused: the key-value store's file" },
        { "io.open('prefs.json.tmp', 'w')", "refused: the key-value store's file" },
        { "os.rename('mine.txt', 'prefs.json')", "os.rename: 'prefs.json' refused: the key-value store's file" },
        { "os.remove('prefs.json')", "refused: the key-value store's file" },
        // installed content may be read, not changed
        { "io.open('AssetBundles/lua.assetbundle', 'wb')", "io.open: 'AssetBundles/lua.assetbundle' refused: installed content" },
        { "io.open('AssetBundles/new.assetbundle', 'w')", "refused: installed content" },
        { "io.open('version.cfg', 'a')", "refused: installed content" },
        { "io.open('.staging/commit', 'w')", "refused: installed content" },
        { "io.open('assetbundles_7.zip.temp', 'w')", "refused: installed content" },
        { "os.remove('version.cfg')", "os.remove: 'version.cfg' refused: installed content" },
        { "os.rename('mine.txt', 'AssetBundles/lua.assetbundle')", "os.rename: 'AssetBundles/lua.assetbundle' refused: installed content" },
        { "os.rename('AssetBundles', 'gone')", "os.rename: 'AssetBundles' refused: installed content" },
        { "UtilityGame.DeleteDirectory(data)", "refused: installed content" },
    };

    /// <summary>
    /// Runs one row of Refused and requires three things: the error holds the row's text, the files
    /// are unchanged, and the download folder still has its old value.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedValueIsALuaErrorNamingIt(string chunk, string message)
    {
        var error = _rig.ErrorOf(chunk);
        Assert.NotNull(error);
        Assert.Contains(message.Replace("{package}", _package), error);
        Untouched();
        // The refused assignments to dir must leave the property as it was: the data folder with a
        // closing slash.
        Assert.Equal(_data + "/", Shell.Launcher.DownloadExtendPackage.dir);
    }

    /// <summary>
    /// These helpers do not raise an error. A row passes when the chunk yields nil or false and the
    /// log holds the given reason, so the log is the only place where the cause can be seen. For
    /// SafeCopyFile both ends are checked: one row has a refused source, another a refused target.
    /// </summary>
    public static TheoryData<string, string> FailureAnswers => new()
    {
        // the file helpers answer their failure and log why
        { "return UtilityGame.SafeReadAllText('victimlink')", "the path is outside the data and package folders" },
        { "return UtilityGame.SafeWriteAllText('victimlink', 'x')", "the path is outside the data folder" },
        { "return UtilityGame.SafeWriteAllText('out/new.txt', 'x')", "the path is outside the data folder" },
        { "return UtilityGame.SafeDeleteFile('victimlink')", "the path is outside the data folder" },
        { "return UtilityGame.SafeReadAllText(Engine.Application.PackagePath .. '/settings')", "the path is a settings or key file of the package" },
        { "return UtilityGame.SafeCopyFile(Engine.Application.PackagePath .. '/settings', 'copy.txt')", "the path is a settings or key file of the package" },
        { "return UtilityGame.SafeWriteAllText('prefs.json', '{}')", "the path is the key-value store's file" },
        { "return UtilityGame.SafeReadAllText('prefs.json')", "the path is the key-value store's file" },
        { "return UtilityGame.SafeCopyFile('mine.txt', 'prefs.json')", "the path is the key-value store's file" },
        { "return UtilityGame.SafeWriteAllBytes('AssetBundles/lua.assetbundle', '\\27Lua')", "the path is installed content" },
        { "return UtilityGame.SafeDeleteDir('AssetBundles')", "the path is installed content" },
        { "return UtilityGame.SafeClearDir(data)", "the path is installed content" },
        { "return UtilityGame.SafeRenameFile('version.cfg', 'v.txt')", "the path is installed content" },
        { "return Util.UtilityLuaCallCS.SafeWriteAllText('AssetBundles/lua.assetbundle', 'x') or false", "the path is installed content" },
        // a write that fails, whose result the manifest does not look at
        { "local m = Manifest() m:SaveBytes('x') return m:SaveToDiskCahce()", "the path is installed content" },
    };

    [Theory]
    [MemberData(nameof(FailureAnswers))]
    public void TheFileHelpersAnswerTheirFailureForARefusedPath(string chunk, string logged)
    {
        // Run turns its first result into text, so a Lua false arrives as "False", and nil or no
        // result at all as "nil".
        Assert.True(_rig.Run(chunk) is "nil" or "False");
        Assert.Contains(_rig.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Untouched();
    }

    /// <summary>
    /// The counterpart to the refusals: a rule that is too strict fails here. The file is written
    /// through 'notes/../saved.txt' although no notes folder exists, and
    /// SafeDeleteFile('saved.txt') returning true shows that it landed in the data folder. The dir
    /// property is given a path without a closing slash and answers with one, then is set back to
    /// the data folder because it is static. The web request only has to be created, not answered.
    /// </summary>
    [Fact]
    public void WhatTheScriptsAreGivenStillWorks()
    {
        var r = _rig.Lua.Execute("""
            local f = assert(io.open('notes/../saved.txt', 'w')) f:write('ok') f:close()
            local bundle = io.open('AssetBundles/lua.assetbundle', 'rb'):read('a')
            local record = UtilityGame.SafeReadAllText('version.cfg')
            local shipped = UtilityGame.SafeReadAllText(Engine.Application.PackagePath .. '/shipped.txt')
            local exists = AssetBundleUtility.CheckPersistentFileExsits('lua.assetbundle')
            local listed = #UtilityGame.GetSpecifyFilesInFolder(Engine.Application.PackagePath, '*.txt')
            DownloadExtendPackage.dir = data .. '/archives'
            local dir = DownloadExtendPackage.dir
            DownloadExtendPackage.dir = data
            local web = AssetBundles.AssetBundleManager.Instance:DownloadWebResourceAsync('http://127.0.0.1:9/x', false) ~= nil
            return bundle, record, shipped, exists, listed, dir, web, UtilityGame.SafeDeleteFile('saved.txt')
            """);
        // The listing counts 1 because shipped.txt is the only .txt file directly in the package
        // folder; Lua integers arrive as long, hence 1L.
        Assert.Equal(new object?[] { "bundle", "Resources=1", "from package", true, 1L, _data + "/archives/", true, true }, r);
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// Covers three explicit file addresses and one asset name. The asset exists only under the
    /// package's AssetBundles folder, so the request has to find it there, as the url in the second
    /// result confirms.
    /// </summary>
    [Fact]
    public void ResourceRequestsReadTheFilesTheRuleLetsScriptsRead()
    {
        Directory.CreateDirectory(Path.Combine(_package, "AssetBundles", "images"));
        File.WriteAllText(Path.Combine(_package, "AssetBundles", "images", "logo.txt"), "packaged");
        _rig.Lua.DoString("""
            local m = AssetBundles.AssetBundleManager.Instance
            reqs = {
                m:DownloadWebResourceAsync('file://' .. data .. '/mine.txt', false),
                m:DownloadWebResourceAsync('file://' .. data .. '/AssetBundles/lua.assetbundle', false),
                m:DownloadWebResourceAsync('file://' .. Engine.Application.PackagePath .. '/shipped.txt', false),
                m:RequestAssetFileAsync('images/logo.txt'),
            }
            function done()
                for _, r in ipairs(reqs) do if not r.isDone then return false end end
                return true
            end
            """, "requests");
        // Requests finish over later frames, so the host is stepped until done() returns exactly
        // one value, true.
        _rig.Test.RunUntil(() => _rig.Lua.Execute("return done()") is [true], "the requests done");
        var r = _rig.Lua.Execute("""
            local out = {}
            for _, r in ipairs(reqs) do out[#out + 1] = tostring(r.error) .. ':' .. tostring(r.text) r:Dispose() end
            return table.concat(out, '|'), reqs[4].url
            """);
        // Each entry is error, colon, text: "nil:mine" means there was no error and the text was
        // "mine".
        Assert.Equal(new object?[] { "nil:mine|nil:bundle|nil:from package|nil:packaged", _package + "/AssetBundles/images/logo.txt" }, r);
        Assert.Empty(_rig.Errors);
    }

    /// <summary>
    /// Empty, nil and missing folders must be ignored without an error. An empty relative path
    /// could otherwise be taken for the data folder itself. The extra check on mine.txt is needed
    /// because Untouched does not look at that file.
    /// </summary>
    [Fact]
    public void DeletingNoFolderLeavesEverythingAlone()
    {
        Assert.Null(_rig.ErrorOf("UtilityGame.DeleteDirectory('') UtilityGame.DeleteDirectory(nil) UtilityGame.DeleteDirectory('gone/never')"));
        Untouched();
        Assert.True(File.Exists(Path.Combine(_data, "mine.txt")));
    }

    /// <summary>
    /// Compares bare file names. The victim.txt name would appear if the listing walked through the
    /// 'out' link, and victimlink if links to outside files were listed. Finding mine.txt shows
    /// that the listing was not simply empty.
    /// </summary>
    [Fact]
    public void ListingsLeaveOutWhatLinksLeadTo()
    {
        var names = _rig.Run("""
            local names = {}
            for _, f in ipairs(UtilityGame.GetAllFilesInFolder(data)) do names[#names + 1] = f:match('[^/]+$') end
            return table.concat(names, ',')
            """).Split(',');
        Assert.Contains("mine.txt", names);
        Assert.DoesNotContain("victim.txt", names);
        Assert.DoesNotContain("victimlink", names);
    }

    /// <summary>
    /// The folder holds a link to a folder and a link to a file, both leading outside. Deletion
    /// must succeed and remove the links themselves; following either one would take victim.txt
    /// with it, which Untouched would notice.
    /// </summary>
    [Fact]
    public void DeletingAFolderTakesALinkInsideItNotWhatItLeadsTo()
    {
        var folder = Path.Combine(_data, "cache");
        Directory.CreateDirectory(folder);
        Directory.CreateSymbolicLink(Path.Combine(folder, "out"), _outside);
        File.CreateSymbolicLink(Path.Combine(folder, "victim"), Path.Combine(_outside, "victim.txt"));
        Assert.Equal("True", _rig.Run("return UtilityGame.SafeDeleteDir('cache')"));
        Assert.False(Directory.Exists(folder));
        Untouched();
    }

    private void Untouched()
    {
        // Compares the complete listing, so an added file such as new.txt is caught as well as a
        // missing victim.txt.
        Assert.Equal(["victim.txt"], Directory.GetFileSystemEntries(_outside).Select(Path.GetFileName));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "victim.txt")));
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(_data, "AssetBundles", "lua.assetbundle")));
        Assert.Equal(["lua.assetbundle"], Directory.GetFileSystemEntries(Path.Combine(_data, "AssetBundles")).Select(Path.GetFileName));
        Assert.Equal("Resources=1", File.ReadAllText(Path.Combine(_data, "version.cfg")));
        // Opens a new store on the same file instead of asking the running one, whose values in
        // memory could hide a damaged file.
        Assert.Equal("kept", new Engine.KeyValueStore(_rig.Host.PrefsStore.FilePath).GetString("mark"));
        // Neither file is made by the constructor; they would be left by a copy of the settings or
        // by an opened download archive that was not refused.
        Assert.False(File.Exists(Path.Combine(_data, "copy.txt")) || File.Exists(Path.Combine(_data, "assetbundles_7.zip.temp")));
    }
}
