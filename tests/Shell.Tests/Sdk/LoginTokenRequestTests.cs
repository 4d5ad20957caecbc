/*
 * Pins the exact text, signature and form body that LoginTokenRequest builds for the token
 * service. A service that recomputes the signature refuses the request if a single character
 * differs, so the expected strings are written out in full.
 */
using Shell.Sdk;

namespace Shell.Tests.Sdk;

public class LoginTokenRequestTests
{
    private const string Key = LoginTokenSettings.DefaultSigningKey;

    /// <summary>
    /// The names stand in alphabetical order, each with = and its value and nothing between the
    /// pairs, and the key follows at the end. A null value leaves its name in place with nothing
    /// after it.
    /// </summary>
    [Theory]
    // gameId, channelId, appId, sid, extra, signature text (before the key), MD5 with the development key
    [InlineData("1", "2", "3", "s", "e", "appId=3channelId=2extra=egameId=1sid=s", "d1b986673dfb2638782f95c45150bd0d")]
    [InlineData(null, null, null, "s", "e", "appId=channelId=extra=egameId=sid=s", "71fb8bf944f870c0f135fb4c8c418a70")]
    public void SignatureTextAndDigest(string? gameId, string? channelId, string? appId, string sid, string extra, string text, string md5)
    {
        Assert.Equal(text + Key, LoginTokenRequest.SignatureText(gameId, channelId, appId, sid, extra, Key));
        Assert.Equal(md5, LoginTokenRequest.Sign(gameId, channelId, appId, sid, extra, Key));
    }

    /// <summary>
    /// Letters, digits and * - . _ stay, a space becomes +, and the rest turns into upper-case
    /// percent codes of its UTF-8 bytes, so 登 gives three. Uri.EscapeDataString would not do: it
    /// leaves ~ alone and writes a space as %20.
    /// </summary>
    [Theory]
    [InlineData("a&b", "a%26b")]
    [InlineData("x=y", "x%3Dy")]
    [InlineData("hello world", "hello+world")]
    [InlineData("登录 成功", "%E7%99%BB%E5%BD%95+%E6%88%90%E5%8A%9F")]
    [InlineData("a+b~!", "a%2Bb%7E%21")]
    [InlineData("Az09*-._", "Az09*-._")]
    [InlineData("", "")]
    public void FormEncoding(string value, string encoded) => Assert.Equal(encoded, LoginTokenRequest.FormEncode(value));

    [Fact]
    public void BodyHasTheSixFieldsInOrderJoinedByAmpersands()
    {
        var fields = LoginTokenRequest.Fields("1", "2", "3", "s d", "e&f=g", Key);
        var body = LoginTokenRequest.Body(fields);
        // The sign is computed from the raw values, not the encoded ones, and the body keeps its
        // own field order, which differs from the signature text.
        Assert.Equal("gameId=1&channelId=2&appId=3&sid=s+d&extra=e%26f%3Dg&sign=" + LoginTokenRequest.Sign("1", "2", "3", "s d", "e&f=g", Key), body);
    }
}
