using System.Net;
using System.Text.Json;
using DevServer.Token;

namespace Shell.Tests.DevServer;

public sealed class TokenServiceTests
{
    [Theory]
    [InlineData(5, 400, 2, "missing sign")]
    [InlineData(1024, 400, 2, "missing sign")]
    [InlineData(1025, 400, 2, "bad form")]
    [InlineData(5000, 400, 2, "bad form")]
    public async Task Forms_of_any_size_get_a_JSON_answer(int fields, int status, int code, string msg)
    {
        await using var service = await TokenService.StartAsync(TokenService.DefaultSigningKey);
        using var http = new HttpClient();
        var form = Enumerable.Range(0, fields).Select(i => KeyValuePair.Create("f" + i, "v"));

        using var answer = await http.PostAsync(service.Address, new FormUrlEncodedContent(form));

        Assert.Equal((HttpStatusCode)status, answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal((code, msg), (doc.RootElement.GetProperty("code").GetInt32(), doc.RootElement.GetProperty("msg").GetString()));
    }

    [Theory]
    [InlineData("multipart/form-data", "sign=abc")]
    [InlineData("multipart/form-data; boundary=xyz", "sign=abc")]
    [InlineData("multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"sign\"\r\n\r\nabc")]
    public async Task Malformed_form_bodies_get_the_JSON_400(string contentType, string body)
    {
        await using var service = await TokenService.StartAsync(TokenService.DefaultSigningKey);
        using var http = new HttpClient();
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var answer = await http.PostAsync(service.Address, content);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal((2, "bad form"), (doc.RootElement.GetProperty("code").GetInt32(), doc.RootElement.GetProperty("msg").GetString()));
    }
}
