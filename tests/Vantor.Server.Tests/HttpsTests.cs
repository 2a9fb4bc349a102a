/*
 * Starts a server on HTTPS with an update text and a package in its folder, then fetches both
 * through the game's request and signature code. The fingerprint and the public key are read from
 * the server's state folder and used to pin the certificate and verify the package.
 */
using Vantor.Engine.Net;
using Vantor.Game.Packages;

namespace Vantor.Server.Tests;

/// <summary>Update texts and packages over HTTPS with the server's own certificate, as the game fetches them.</summary>
public sealed class HttpsTests
{
    [Fact]
    public async Task The_game_fetches_update_texts_over_https_from_the_pinned_certificate_only_and_checks_package_signatures()
    {
        // The callback fills the folder during startup, and port 0 leaves the choice of port to
        // the system, so the address is read from the server afterwards.
        await using var server = await TestServer.StartAsync(folder =>
        {
            File.WriteAllText(Path.Combine(folder, "version_information.txt"), "1.4");
            Directory.CreateDirectory(Path.Combine(folder, PackFiles.Folder));
            File.WriteAllBytes(Path.Combine(folder, PackFiles.Folder, "night_drive.vpack"), [1, 2, 3, 4]);
        }, settings: ["--urls", "https://127.0.0.1:0"]);
        Assert.StartsWith("https://", server.Server.HttpAddress);
        var fingerprint = File.ReadAllText(Path.Combine(server.StateFolder, FtpCertificate.FingerprintFileName)).Trim();
        Assert.Equal(server.Server.TlsCertificateSha256, fingerprint);

        var url = server.Server.HttpAddress + "version_information.txt";
        try
        {
            CertificatePins.Pin(url, fingerprint);
            var pinned = TestServer.Wait(NetRequest.Get(url).Send());
            Assert.True(pinned.isSuccess, pinned.error);
            Assert.Equal("1.4", pinned.text);

            // Another name for the same server (a connection of its own), pinned to another certificate.
            var elsewhere = url.Replace("127.0.0.1", "localhost");
            CertificatePins.Pin(elsewhere, new string('a', 64));
            var other = TestServer.Wait(NetRequest.Get(elsewhere).Send());
            Assert.StartsWith("Secure connection failed", other.error);
        }
        finally
        {
            // Pins are static and would outlast this test, so both are reset even when an
            // assertion fails.
            CertificatePins.Pin(url, "");
            CertificatePins.Pin(url.Replace("127.0.0.1", "localhost"), "");
        }

        var pack = server.Server.HttpAddress + "packs/night_drive.vpack";
        var signature = TestServer.Wait(NetRequest.Get(pack + PackageSignature.Suffix).Send());
        Assert.True(signature.isSuccess, signature.error);
        var key = File.ReadAllText(Path.Combine(server.StateFolder, PackSigning.PublicFileName)).Trim();
        Assert.True(PackageSignature.Verify([1, 2, 3, 4], signature.text, [key]));
        // One changed byte, 4 to 5, must break the signature that the line above accepted.
        Assert.False(PackageSignature.Verify([1, 2, 3, 5], signature.text, [key]));
    }
}
