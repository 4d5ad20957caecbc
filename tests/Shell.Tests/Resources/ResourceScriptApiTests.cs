using LuaBinding;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class ResourceScriptApiTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsReachTheManagerAndTheAddressing()
    {
        _f.BuildAndInitialize();
        LuaTypeCatalog.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        using var lua = new LuaState();
        var r = lua.Execute("""
            local m = AssetBundles.AssetBundleManager.Instance
            local ok, bundle, path = m:MapAssetPath("Three/b.txt")
            local missing = m:MapAssetPath("Nope")
            local name = AssetBundleUtility.AssetBundlePathToAssetBundleName("My Atlas.Big")
            local loader = m:LoadAssetAsync("Three/a.txt")
            return ok, bundle, path, missing, name, loader:IsDone(), m.IsProsessRunning
            """);
        Assert.Equal(new object?[] { true, "three.assetbundle", "Three/b.txt", false, "myatlas_big.assetbundle", false, true }, r);
    }
}
