/*
 * Checks that lua_memory_limit_mb is turned into bytes: 256 gives 256 * 1048576 = 268435456, and 0
 * stays 0. Missing, negative, unreadable, overflowing or too large values give 1024 MiB.
 */
using Shell.Core;

namespace Shell.Tests.Core;

public class LuaMemoryLimitSettingTests
{
    [Theory]
    [InlineData("", 1024L << 20)]
    [InlineData("lua_memory_limit_mb=256", 256L << 20)]
    [InlineData("lua_memory_limit_mb=0", 0L)]
    [InlineData("lua_memory_limit_mb=-5", 1024L << 20)]
    [InlineData("lua_memory_limit_mb=lots", 1024L << 20)]
    [InlineData("lua_memory_limit_mb=99999999999999999999", 1024L << 20)]
    [InlineData("lua_memory_limit_mb=2000000", 1024L << 20)]
    public void TheLimitIsReadInMebibytes(string text, long bytes)
    {
        Assert.Equal(bytes, ShellSettings.Parse(text, null).LuaMemoryLimitBytes());
    }
}
