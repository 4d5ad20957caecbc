/*
 * Checks how ZoGameSdk turns C# and Lua calls into Java calls: the method name, the argument order
 * and the exact JSON text. The fixture's phone records each Java call in Calls and each system log
 * line in SystemLog, and the tests compare both. Expected JSON is compared as a whole string, so a
 * change in key order, escaping or number format fails a test.
 */
using Engine;
using Engine.Platform;
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class ZoGameSdkTests
{
    [Fact]
    public void InitWithOnlyACallbackSendsTheDefaults()
    {
        using var f = new SdkFixture();
        ZoGameSdk.init(new Dictionary<string, object?> { ["callback"] = "GameLaunch" });
        var call = Assert.Single(f.Phone.Calls, c => c.Method == "init");
        Assert.Equal([6, false, "1.0.0", "GameLaunch"], call.Args);
        Assert.Equal(1, f.CallCount("getInstance"));

        // The count stays at 1 after a second call, so the Java instance obtained by init is kept
        // and used again.
        ZoGameSdk.login();
        Assert.Equal(1, f.CallCount("getInstance"));
    }

    [Fact]
    public void InitWithoutACallbackOnlyLogs()
    {
        using var f = new SdkFixture();
        ZoGameSdk.init(new Dictionary<string, object?> { ["orientation"] = 7L });
        Assert.DoesNotContain(f.Phone.Calls, c => c.Method == "init");
        Assert.Contains(f.Log, l => l.Text == "初始化错误，callback不能为空");
    }

    [Fact]
    public void PayoutSendsFifteenKeysInOrderWithNullAsJsonNull()
    {
        using var f = new SdkFixture();
        ZoGameSdk.payout("o1", null, "钱多多", 3, 1, 9, "s<&>", 600, 2, "gem", "t", "p1", "d", 10, "http://n");

        var json = (string)Assert.Single(f.Phone.Calls, c => c.Method == "pay").Args[0]!;
        const string expected = """
            {"cp_order_id":"o1","role_id":null,"role_name":"钱多多","role_level":3,"vip_level":1,"server_id":9,"server_name":"s<&>","amount":600,"product_count":2,"product_name":"gem","product_type":"t","product_id":"p1","desc":"d","rate":10,"notify_url":"http://n"}
            """;
        Assert.Equal(expected, json);
        // In the system log the null is an empty text after the label. The lines follow the key
        // order counted from 0, so index 14 is the fifteenth key.
        Assert.Equal("ROLE_ID ", f.Phone.SystemLog[1]);
        Assert.Equal("NOTIFY_URL http://n", f.Phone.SystemLog[14]);
    }

    [Fact]
    public void RoleLogOfUnknownTypeSendsNothingButWritesTheRoleLines()
    {
        using var f = new SdkFixture();
        // The last argument is the record type. Type 4 matches no Java method, so the ten role
        // lines are written and nothing is sent; type 2 below goes to onLoginRoleInfo.
        ZoGameSdk.uploadRoleLog("u", 1, "n", 2, 3, "s", "sn", 4, "p", 1700000000000L, 4);
        Assert.Equal(10, f.Phone.SystemLog.Count);
        Assert.Equal("createTime 1700000000000", f.Phone.SystemLog[9]);
        Assert.DoesNotContain(f.Phone.Calls, c => c.Target == ZoConfig.SDK_JAVA_CLASS);

        ZoGameSdk.uploadRoleLog("u", 1, "n", 2, 3, "s", "sn", 4, "p", 5L, 2);
        var json = (string)Assert.Single(f.Phone.Calls, c => c.Method == "onLoginRoleInfo").Args[0]!;
        Assert.Equal("""{"uid":"u","rid":1,"rn":"n","rl":2,"vl":3,"sid":"s","sn":"sn","rcoin":4,"party":"p","rctime":5}""", json);
    }

    [Fact]
    public void ChangeCoinWritesBooleansAsWordsAndSendsBothRecords()
    {
        using var f = new SdkFixture();
        ZoGameSdk.uploadChangeCoin("u", 1, "n", 2, 3, "s", "sn", 4, "p", 5L, true, false, true, 10, 20, 1, "desc", "item", "act");
        // The first ten lines belong to the role record, so they are skipped. Booleans use the
        // .NET spelling "True" here but lowercase JSON literals in the record sent as the second
        // argument.
        Assert.Equal(["FROM_PAY True", "IS_GAIN False", "BIND True"], f.Phone.SystemLog.Skip(10).Take(3));
        var call = Assert.Single(f.Phone.Calls, c => c.Method == "onBuyItem");
        Assert.Equal("""{"isPay":true,"isGain":false,"bind":true,"coin":10,"rcoin":20,"icount":1,"idecs":"desc","iname":"item","aname":"act"}""", call.Args[1]);
    }

    [Fact]
    public void EmptyRecordsAreLoggedAndStillSent()
    {
        using var f = new SdkFixture();
        ZoGameSdk.pay(new Dictionary<string, object?>());
        Assert.Contains(f.Log, l => l.Text == "ZoGameSdk pay, Dictionary序列化之后的jsonStr为空");
        Assert.Equal("{}", Assert.Single(f.Phone.Calls, c => c.Method == "pay").Args[0]);
    }

    [Fact]
    public void AMissingSdkClassReachesTheCaller()
    {
        using var f = new SdkFixture();
        // With no backend installed the Java failure is thrown to the caller, not turned into a
        // warning.
        PhoneBridge.Current.Install(null);
        Assert.Throws<JavaException>(ZoGameSdk.login);
    }

    [Fact]
    public void PublisherCallBeforeInitIsAWarningWithNoAnswer()
    {
        using var f = new SdkFixture();
        ZoGameSdk.login();
        f.Frames(2);
        Assert.Contains(f.Log, l => l.Type == LogType.Warning && l.Text.Contains("before init"));
        Assert.Empty(f.Ports.Events);
    }
}

public class ZoGameSdkFromLuaTests
{
    [Fact]
    public void ARoleTableWithNumberKeysSendsThemAsTextAndTheMemoryLimitHolds()
    {
        using var f = new SdkFixture();
        LuaBinding.LuaTypeCatalog.RegisterAssembly(typeof(ZoGameSdk).Assembly);
        // The limit is 64 MiB (67108864 bytes), and the script asks string.rep for 96 MiB. That
        // must fail inside pcall as an ordinary Lua error, leaving the state able to return its
        // results.
        using var lua = new LuaBinding.LuaState(new LuaBinding.LuaStateOptions { MemoryLimit = 64L << 20 });
        var r = lua.Execute("""
            local ok, e = pcall(ZoGameSdk.uploadRoleInfo, {10, 20, 30})
            local big, e2 = pcall(string.rep, 'x', 96 << 20)
            return ok, e, big, e2
            """);
        Assert.Equal(new object?[] { true, null, false, "not enough memory" }, r);
        var json = (string)Assert.Single(f.Phone.Calls, c => c.Method == ZoConfig.SdkApi.UPLOAD_ROLE_INFO).Args[0]!;
        // Lua numbers a list from 1, and JSON keys must be text, hence "1" to "3".
        Assert.Equal("""{"1":10,"2":20,"3":30}""", json);
    }
}
