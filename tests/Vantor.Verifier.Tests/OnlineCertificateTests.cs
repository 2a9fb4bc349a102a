using Vantor.Game.Online;

namespace Vantor.Verifier.Tests;

/// <summary>The shipped settings name a server on this machine with no pin: its self-made certificate must do there, and only there.</summary>
public sealed class OnlineCertificateTests
{
    [Fact]
    public async Task ALoopbackServerIsTakenWithoutAPinAndAWrongPinIsRefused()
    {
        var root = Directory.CreateTempSubdirectory("vantor-online-cert-").FullName;
        await using var server = await ServerStart.StartAsync(root);

        using (var unpinned = new OnlineClient(server.OnlineAddress))
            Assert.NotNull(await unpinned.LogInAsync("mika", "long enough", register: true));

        using var wrong = new OnlineClient(server.OnlineAddress, new string('0', 64));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => wrong.LogInAsync("mika", "long enough", register: false));
    }
}
