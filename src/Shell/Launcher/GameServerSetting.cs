using System.Globalization;
using LuaBinding;
using Shell.Core;

namespace Shell.Launcher;

/// <summary>The game server the scripts connect to: the setting "game_server" ("host:port"), read by the scripts as
/// <c>Shell.Launcher.GameServerSetting.Host</c> and <c>.Port</c>.</summary>
/// <remarks>
/// A deployment setting like the others (the package's "settings" file or SHELL_GAME_SERVER), so that downloaded content
/// cannot point the client elsewhere; ./play and the content layout write it. Unset or malformed: host "" and port 0,
/// and the scripts do not connect.
/// </remarks>
[LuaExport]
public static class GameServerSetting
{
    public const string Key = "game_server";

    /// <summary>The host part ("127.0.0.1"), or "" when the setting is unset or malformed.</summary>
    public static string Host => Parse(ShellSettings.Current.Get(Key)).Host;

    /// <summary>The port, or 0 when the setting is unset or malformed.</summary>
    public static int Port => Parse(ShellSettings.Current.Get(Key)).Port;

    /// <summary>Splits "host:port" at its last colon; anything else gives ("", 0).</summary>
    public static (string Host, int Port) Parse(string? value)
    {
        if (value is null)
        {
            return ("", 0);
        }
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(value.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
        {
            return ("", 0);
        }
        return (value[..colon].Trim(), port);
    }
}
