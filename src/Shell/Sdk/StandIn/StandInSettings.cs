using System.Globalization;
using System.Security.Cryptography;

namespace Shell.Sdk.StandIn;

/// <summary>Which SDK answers logins on the desktop.</summary>
public enum StandInRoad
{
    /// <summary>The channel aggregator behind the activity answers; the publisher SDK stays silent.</summary>
    Aggregator,
    /// <summary>The publisher SDK answers; the aggregator stays silent.</summary>
    Publisher,
    /// <summary>Both answer; the first login starts the game.</summary>
    Both,
}

/// <summary>How the stand-in answers one kind of call.</summary>
public enum StandInOutcome
{
    Succeed,
    Fail,
    Cancel,
    /// <summary>No answer at all.</summary>
    Silent,
}

/// <summary>What the desktop stand-in phone answers: the login road, the outcome of each call, and the account it reports.</summary>
/// <remarks>
/// Read from the shell's settings (keys "standin_*") or set by tests, also between calls. The token and the session id
/// are made fresh for each run unless set, so a run never carries a fixed credential.
/// </remarks>
public sealed class StandInSettings
{
    /// <summary>The calls whose outcome can be chosen.</summary>
    public static readonly IReadOnlyList<string> Calls =
    [
        "aggregator.init", "aggregator.login", "aggregator.logout", "aggregator.pay", "aggregator.exit",
        "publisher.init", "publisher.config", "publisher.login", "publisher.loginRsp", "publisher.logout", "publisher.pay",
        "channel.init", "channel.download", "channel.install",
    ];

    private readonly Dictionary<string, StandInOutcome> _outcomes = new(StringComparer.Ordinal)
    {
        // No package can be downloaded or installed on the desktop.
        ["channel.download"] = StandInOutcome.Fail,
        ["channel.install"] = StandInOutcome.Fail,
    };

    public StandInRoad Road { get; set; } = StandInRoad.Both;

    /// <summary>False: the player class has no activity (every activity call then does nothing).</summary>
    public bool HasActivity { get; set; } = true;

    public string UserId { get; set; } = "10001";

    public string UserName { get; set; } = "desktop";

    public string UserToken { get; set; } = "tok" + RandomNumberGenerator.GetHexString(24, lowercase: true);

    public string Sid { get; set; } = "sid" + RandomNumberGenerator.GetHexString(24, lowercase: true);

    public string Extra { get; set; } = "desktop";

    public string GameId { get; set; } = "1";

    public string ChannelId { get; set; } = "1";

    public string AppId { get; set; } = "1";

    public string Pid { get; set; } = "desktop-pid";

    public string ChannelKey { get; set; } = "desktop";

    public string DeepChannel { get; set; } = "";

    /// <summary>The device address the activity answers; null: the first network interface's, "" when there is none.</summary>
    public string? MacAddress { get; set; }

    /// <summary>True: the activity's "restart" quits the application (the desktop cannot restart itself).</summary>
    public bool RestartQuits { get; set; }

    /// <summary>The outcome of a call as the road and the per-call choices make it.</summary>
    public StandInOutcome OutcomeOf(string call)
    {
        if (call.StartsWith("aggregator.", StringComparison.Ordinal) && Road == StandInRoad.Publisher)
        {
            return StandInOutcome.Silent;
        }
        if (call.StartsWith("publisher.", StringComparison.Ordinal) && Road == StandInRoad.Aggregator)
        {
            return StandInOutcome.Silent;
        }
        return _outcomes.GetValueOrDefault(call, StandInOutcome.Succeed);
    }

    public void SetOutcome(string call, StandInOutcome outcome)
    {
        if (!Calls.Contains(call))
        {
            throw new ArgumentException("Unknown stand-in call: " + call, nameof(call));
        }
        _outcomes[call] = outcome;
    }

    /// <summary>Settings from the shell's settings: "standin_road" (aggregator, publisher, both), "standin_" + a call with "_"
    /// for "." (succeed, fail, cancel, silent), and "standin_user_name", "standin_sid" and the like for the account.</summary>
    public static StandInSettings FromRecord(IReadOnlyDictionary<string, string> values)
    {
        var s = new StandInSettings();
        foreach (var call in Calls)
        {
            if (values.TryGetValue("standin_" + call.Replace('.', '_'), out var v) &&
                Enum.TryParse<StandInOutcome>(v, ignoreCase: true, out var o) && Enum.IsDefined(o))
            {
                s._outcomes[call] = o;
            }
        }
        string? Get(string key) => values.TryGetValue("standin_" + key, out var v) && v.Length > 0 ? v : null;
        if (Get("road") is { } road && Enum.TryParse<StandInRoad>(road, true, out var r) && Enum.IsDefined(r)) s.Road = r;
        if (Get("activity") is { } act) s.HasActivity = !string.Equals(act, "false", StringComparison.OrdinalIgnoreCase);
        if (Get("user_id") is { } uid) s.UserId = uid;
        if (Get("user_name") is { } un) s.UserName = un;
        if (Get("user_token") is { } ut) s.UserToken = ut;
        if (Get("sid") is { } sid) s.Sid = sid;
        if (Get("extra") is { } ex) s.Extra = ex;
        if (Get("game_id") is { } gid) s.GameId = gid;
        if (Get("channel_id") is { } cid) s.ChannelId = cid;
        if (Get("app_id") is { } aid) s.AppId = aid;
        if (Get("pid") is { } pid) s.Pid = pid;
        if (Get("channel_key") is { } ck) s.ChannelKey = ck;
        if (Get("deep_channel") is { } dc) s.DeepChannel = dc;
        if (Get("mac") is { } mac) s.MacAddress = mac;
        if (Get("restart_quits") is { } rq) s.RestartQuits = string.Equals(rq, "true", StringComparison.OrdinalIgnoreCase);
        return s;
    }

    // The account data is a credential: never print it.
    public override string ToString() =>
        $"road {Road}, " + string.Join(", ", Calls.Select(c => c + " " + OutcomeOf(c).ToString().ToLower(CultureInfo.InvariantCulture)));
}
