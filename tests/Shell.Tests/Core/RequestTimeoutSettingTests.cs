/*
 * Checks that request_timeout_seconds accepts whole seconds, with 5 and the upper end 3600 kept.
 * Missing or unreadable text, 0, -1 and 3601 all give 30.
 */
using Shell.Core;

namespace Shell.Tests.Core;

public class RequestTimeoutSettingTests
{
    [Theory]
    [InlineData("", 30)]
    [InlineData("request_timeout_seconds=5", 5)]
    [InlineData("request_timeout_seconds=3600", 3600)]
    [InlineData("request_timeout_seconds=0", 30)]
    [InlineData("request_timeout_seconds=-1", 30)]
    [InlineData("request_timeout_seconds=3601", 30)]
    [InlineData("request_timeout_seconds=soon", 30)]
    public void TheTimeOutIsWholeSecondsWithinAnHour(string text, int seconds) =>
        Assert.Equal(seconds, ShellSettings.Parse(text, null).RequestTimeout());
}
