/*
 * Pins down how a server address is mapped to an address family, first from C# and then through
 * the names that Lua scripts use. GetIPv6 tags an address and getIPType splits a tagged one, and
 * the theory runs both on the same input.
 */
using System.Net.Sockets;
using Shell.Net;
using Shell.Tests.Script;

namespace Shell.Tests.Net;

public sealed class AddressFamilyTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", "::1", AddressFamily.InterNetwork)]
    [InlineData("2001:db8::8a2e:370:7334", "2001:db8::8a2e:370:7334", AddressFamily.InterNetwork)]
    [InlineData("game.example.com", "game.example.com", AddressFamily.InterNetwork)]
    [InlineData("", "", AddressFamily.InterNetwork)]
    [InlineData(null, null, AddressFamily.InterNetwork)]
    // An answer already tagged ipv6 is the only form that changes the address and the family.
    [InlineData("64:ff9b::7f00:1&&ipv6", "64:ff9b::7f00:1", AddressFamily.InterNetworkV6)]
    [InlineData("10.0.0.1&&ipv4", "10.0.0.1&&ipv4", AddressFamily.InterNetwork)]
    public void Every_address_form_is_reached_over_IPv4_unless_tagged_ipv6(string? given, string? address, AddressFamily family)
    {
        // GetIPv6 appends the tag whatever the input: an IPv6 literal gets it too, and null yields
        // just "&&ipv4", since C# concatenates null as empty text.
        Assert.Equal(given + "&&ipv4", IPv6SupportMidleware.GetIPv6(given!, "9000"));

        IPv6SupportMidleware.getIPType(given!, "9000", out var newServerIp, out var mIPType);

        Assert.Equal((address, family), (newServerIp, mIPType));
    }

    [Fact]
    public void Scripts_reach_both_under_their_names()
    {
        using var fixture = new ScriptFixture(ScriptSamples.With("Common/Main.lua", "x = 1"));
        fixture.StartScripts();
        var env = fixture.Script.GetLuaEnv()!;

        var error = env.DoString("""
            local ip, family = IPv6SupportMidleware.getIPType("10.1.2.3", "9000")
            result = ip .. "|" .. family .. "|" .. IPv6SupportMidleware.GetIPv6("h", "1")
            queueType = type(Networks.IMessageQueue)
            """);

        Assert.Null(error);
        Assert.Equal("10.1.2.3|2|h&&ipv4", fixture.Global("result"));
        Assert.Equal("table", fixture.Global("queueType"));
    }
}
