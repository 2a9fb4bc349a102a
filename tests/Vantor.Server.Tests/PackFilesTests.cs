/*
 * Checks over HTTP which files in the packs folder the server hands out. The folder is filled in
 * the callback that TestServer runs before starting the server. The accepted case uses HttpClient,
 * while the refused ones go through RawGetStatus, because HttpClient would tidy up dots and
 * escapes in the path before sending.
 */
namespace Vantor.Server.Tests;

public sealed class PackFilesTests : IAsyncLifetime
{
    TestServer _server = null!;
    static readonly byte[] Pack = [0x50, 0x4B, 0x05, 0x06, 1, 2, 3];

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(folder =>
    {
        Directory.CreateDirectory(Path.Combine(folder, PackFiles.Folder));
        File.WriteAllBytes(Path.Combine(folder, PackFiles.Folder, "night_drive.vpack"), Pack);
        // Really exists in the folder, so the 404 for it below comes from its name and not from a
        // missing file.
        File.WriteAllText(Path.Combine(folder, PackFiles.Folder, "notes.txt"), "not a package");
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_package_in_the_packs_folder_is_served_byte_for_byte_as_a_zip()
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(_server.Server.HttpAddress + "packs/night_drive.vpack");
        Assert.True(response.IsSuccessStatusCode);
        Assert.Equal("application/zip", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(Pack, await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("/packs/notes.txt")]
    [InlineData("/packs/NIGHT_DRIVE.vpack")]
    [InlineData("/packs/missing.vpack")]
    [InlineData("/packs/..%2fversion_information.txt")]
    [InlineData("/packs/%2e%2e%2f%2e%2e%2fsecret.vpack")]
    [InlineData("/packs/")]
    public async Task Nothing_but_plain_package_names_in_the_folder_is_served(string target)
    {
        Assert.Equal(404, await _server.RawGetStatus(target));
    }
}
