/*
 * Checks which update files a test server hands out over HTTP and which request targets it turns
 * away. xUnit builds a new instance for each test case, so InitializeAsync fills the folder and
 * starts a server before the test body, and DisposeAsync ends it afterwards. Texts holds both the
 * contents written at the start and the values expected back.
 */
using System.Text;
using Vantor.Engine.Net;

namespace Vantor.Server.Tests;

public sealed class UpdateFilesTests : IAsyncLifetime
{
    TestServer _server = null!;

    static readonly Dictionary<string, string> Texts = new()
    {
        ["version_information.txt"] = "1.1",
        ["announcement_version.txt"] = "7\n",
        ["announcement.txt"] = "<color=#ff0>指挥官</color>，新谱面上线！\r\n第二行",
        ["update_URL_Android.txt"] = "https://example.org/a",
        ["update_URL_IOS.txt"] = "https://example.org/i",
        ["update_URL_PC.txt"] = "https://example.org/pc",
    };

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(folder =>
    {
        // The encoder leaves out the byte order mark, so the bytes on disk equal
        // Encoding.UTF8.GetBytes(text), which the byte-for-byte test compares against.
        foreach (var (name, text) in Texts) File.WriteAllText(Path.Combine(folder, name), text, new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not for players");
        // A real file one level above the folder gives the path-climbing targets something to hit,
        // so their 404 shows a refusal and not just an absent file.
        File.WriteAllText(Path.Combine(folder, "..", "secret.txt"), "outside the folder");
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Each_update_text_is_served_byte_for_byte_as_utf8_plain_text()
    {
        using var http = new HttpClient();
        foreach (var (name, text) in Texts)
        {
            using var response = await http.GetAsync(_server.Server.HttpAddress + name);
            Assert.True(response.IsSuccessStatusCode, name);
            Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
            Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
            Assert.Equal(Encoding.UTF8.GetBytes(text), await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/notes.txt")]
    [InlineData("/secret.txt")]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/update/version_information.txt")]
    [InlineData("/VERSION_INFORMATION.TXT")]
    [InlineData("/version_information.txt/")]
    [InlineData("/version_information.txt%00", 400)]
    [InlineData("/update_URL_Linux.txt")]
    [InlineData("/api/charts", 405)]
    public async Task Nothing_but_the_update_names_is_served(string target, int status = 404)
    {
        // Rows without a second value expect 404; the %00 row expects 400 and /api/charts 405.
        Assert.Equal(status, await _server.RawGetStatus(target));
    }

    [Fact]
    public async Task A_missing_update_file_is_404_not_an_error()
    {
        // The file goes while the server is already running, so a list or copy taken at start-up
        // would fail here; the second request shows that other names still work.
        File.Delete(Path.Combine(_server.UpdateFolder, "update_URL_IOS.txt"));
        Assert.Equal(404, await _server.RawGetStatus("/update_URL_IOS.txt"));
        Assert.Equal(200, await _server.RawGetStatus("/update_URL_PC.txt"));
        File.WriteAllText(Path.Combine(_server.UpdateFolder, "update_URL_IOS.txt"), Texts["update_URL_IOS.txt"]);
    }

    [Fact]
    public void The_games_own_request_reads_the_version_exactly()
    {
        var request = TestServer.Wait(NetRequest.Get(_server.Server.HttpAddress + "version_information.txt").Send());
        Assert.True(request.isSuccess, request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("1.1", request.text);
    }
}
