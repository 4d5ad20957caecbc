/*
 * Checks how unpack_max_mb is turned into bytes when the settings are loaded from a package
 * folder. Values from 2 up to 1048576 (1 << 40 bytes) are kept; 0, negative, larger or unreadable
 * ones give 4096 MiB.
 */
using Shell.Core;

namespace Shell.Tests.Core;

public class UnpackLimitSettingTests
{
    [Theory]
    [InlineData("", null, 4096L << 20)]
    [InlineData("unpack_max_mb=2", null, 2L << 20)]
    [InlineData("unpack_max_mb=2", "3", 3L << 20)]
    [InlineData("unpack_max_mb=1048576", null, 1L << 40)]
    [InlineData("unpack_max_mb=0", null, 4096L << 20)]
    [InlineData("unpack_max_mb=1048577", null, 4096L << 20)]
    [InlineData("unpack_max_mb=-5", null, 4096L << 20)]
    [InlineData("unpack_max_mb=lots", null, 4096L << 20)]
    public void TheBoundIsReadInMebibytesAndTheEnvironmentWins(string file, string? environment, long bytes)
    {
        var package = Directory.CreateTempSubdirectory("unpack-limit-");
        try
        {
            File.WriteAllText(Path.Combine(package.FullName, ShellSettings.FileName), file);
            // A table passed in by the test stands in for the process environment, so the
            // machine's own variables cannot change the result. With 2 in the file and 3 here, 3
            // wins.
            var env = new System.Collections.Hashtable();
            if (environment is not null)
            {
                env["SHELL_UNPACK_MAX_MB"] = environment;
            }
            Assert.Equal(bytes, ShellSettings.Load(package.FullName, env).UnpackMaxBytes());
        }
        finally
        {
            package.Delete(true);
        }
    }
}
