using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vantor.Engine.Net;

/// <summary>
/// HTTPS certificates the game accepts beyond those any TLS client accepts: a server pinned by the SHA-256 of its
/// certificate (a self-made one) must present exactly that one; a pinned server's other certificates are refused
/// even when they validate. A loopback server with no pin is taken as it comes, as plain HTTP is there.
/// </summary>
public static class CertificatePins
{
    static readonly ConcurrentDictionary<string, string> Pins = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pins the host of an https address to a certificate's SHA-256 in hex; empty removes the pin.</summary>
    public static void Pin(string address, string sha256)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return;
        var hex = sha256.Replace(":", "").Replace(" ", "").Trim();
        if (hex.Length == 0) Pins.TryRemove(Key(uri.Host), out _);
        else Pins[Key(uri.Host)] = hex;
    }

    static string Key(string host) => host.Trim('[', ']');

    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        var host = sender switch
        {
            HttpRequestMessage m => m.RequestUri?.Host,
            SslStream ssl => ssl.TargetHostName,
            _ => null,
        };
        if (host is null) return errors == SslPolicyErrors.None;
        if (Pins.TryGetValue(Key(host), out var pin))
            return certificate is not null && string.Equals(Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData())), pin, StringComparison.OrdinalIgnoreCase);
        return errors == SslPolicyErrors.None || IsLoopback(host);
    }
}
