using System.Globalization;
using Shell.Protocol;

namespace DevServer.Game;

/// <summary>The sample game's server side over the client's own message catalogue ("Config/ptcl.json").</summary>
/// <remarks>
/// Login (1001) answers 2001, the role list (1002) answers a page of 2002, echo (1003) sends every value back as 2003,
/// heartbeat (1004) answers 2004. The unasked messages of the scripted modes are push notices (3001). A request it
/// cannot read is logged and left unanswered.
/// </remarks>
public sealed class SampleGameResponder : IGameResponder
{
    /// <summary>An id that neither section of the sample catalogue describes.</summary>
    public const int UnknownId = 9999;

    private const int RoleCount = 25;

    [ThreadStatic]
    private static byte[]? t_buffer;

    private readonly WireCodec _codec;
    private readonly TextWriter? _log;
    private readonly Func<long> _now;

    public SampleGameResponder(WireCodec codec, TextWriter? log = null, Func<long>? unixMillis = null)
    {
        _codec = codec ?? throw new ArgumentNullException(nameof(codec));
        _log = log;
        _now = unixMillis ?? (static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    /// <summary>A responder over the catalogue file at <paramref name="ptclPath"/>.</summary>
    public static SampleGameResponder FromFile(string ptclPath, TextWriter? log = null) =>
        new(new WireCodec(ProtocolCatalog.Parse(File.ReadAllText(ptclPath), e => log?.WriteLine("game: " + e))), log);

    public WireCodec Codec => _codec;

    public IReadOnlyList<byte[]> Answer(byte[] request)
    {
        Dictionary<string, object?>? message;
        try
        {
            message = _codec.DecodeClientMessage(request);
        }
        catch (ProtocolException e)
        {
            _log?.WriteLine("game: unreadable request: " + e.Message);
            return [];
        }
        if (message is null)
        {
            _log?.WriteLine("game: request of an unknown id");
            return [];
        }
        try
        {
            return (long)message[WireCodec.IdKey]! switch
            {
                1001 => [Login(message)],
                1002 => [RoleList(message)],
                1003 => [Echo(message)],
                1004 => [Encode(2004, new Dictionary<string, object?> { ["serverTime"] = _now() })],
                _ => [],
            };
        }
        catch (ProtocolException e)
        {
            _log?.WriteLine("game: reply could not be encoded: " + e.Message);
            return [];
        }
    }

    public byte[] Sample(int index) => Encode(3001, new Dictionary<string, object?>
    {
        ["kind"] = index & 0xFF,
        ["text"] = "notice " + index.ToString(CultureInfo.InvariantCulture),
        ["time"] = (uint)index,
    });

    /// <summary>A server message through one buffer per thread: the codec's own form makes a 64 KiB array every call.</summary>
    private byte[] Encode(int id, IReadOnlyDictionary<string, object?> values)
    {
        var buffer = t_buffer ??= new byte[WireCodec.MaxPayload];
        int n = _codec.Encode(_codec.Catalog.Stc!, id, values, buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    public byte[] UnknownMessage() => [UnknownId >> 8, UnknownId & 0xFF, 0, 0];

    private byte[] Login(Dictionary<string, object?> m)
    {
        var account = (string)m["account"]!;
        bool ok = account.Length > 0;
        return Encode(2001, new Dictionary<string, object?>
        {
            ["result"] = ok ? 0 : 1,
            ["msg"] = ok ? "welcome " + account : "no account",
            ["uid"] = ok ? 10_000UL + (ulong)(uint)account.GetHashCode(StringComparison.Ordinal) % 90_000UL : 0UL,
            ["serverTime"] = _now(),
            ["role"] = Role(1, ok ? account : ""),
        });
    }

    private byte[] RoleList(Dictionary<string, object?> m)
    {
        int page = (int)(long)m["page"]!;
        int size = Math.Clamp((int)(long)m["pageSize"]!, 0, 100);
        var roles = new List<object?>();
        for (int i = page * size; i < Math.Min(RoleCount, (page + 1) * size); i++)
        {
            roles.Add(Role(i + 1, "role" + (i + 1).ToString(CultureInfo.InvariantCulture)));
        }
        return Encode(2002, new Dictionary<string, object?>
        {
            ["msg"] = "ok",
            ["total"] = (uint)RoleCount,
            ["roles"] = roles,
        });
    }

    private byte[] Echo(Dictionary<string, object?> m)
    {
        m.Remove(WireCodec.IdKey);
        return Encode(2003, m);
    }

    private static Dictionary<string, object?> Role(int n, string name) => new()
    {
        ["roleId"] = (ulong)n,
        ["roleName"] = name,
        ["level"] = n % 100,
        ["coin"] = n * 1000L,
        ["vip"] = n % 10,
        ["online"] = n % 2 == 1,
    };
}
