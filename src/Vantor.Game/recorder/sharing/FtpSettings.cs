namespace Vantor.Game.Recorder.Sharing;

/// <summary>Where and how to reach an FTP server. The password is never part of any text this class makes.</summary>
public sealed class FtpSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 21;
    public string User { get; set; } = "anonymous";
    public string Password { get; set; } = "";

    /// <summary>
    /// Upgrade the connection with AUTH TLS after the greeting and protect the data connections; the server
    /// certificate must validate or match <see cref="CertificateSha256"/>. Off only for a trusted network.
    /// </summary>
    public bool ExplicitTls { get; set; } = true;

    /// <summary>
    /// With <see cref="ExplicitTls"/>: the SHA-256 fingerprint (hex, colons allowed) of the one server certificate
    /// to accept even though no authority vouches for it (a self-hosted sharing server). Empty: the system decides.
    /// </summary>
    public string CertificateSha256 { get; set; } = "";

    /// <summary>Passive data connections (the client connects to the server); active when false.</summary>
    public bool Passive { get; set; } = true;

    /// <summary>Seconds allowed to open the control or a data connection.</summary>
    public double ConnectTimeout { get; set; } = 5;

    /// <summary>Seconds a single read, write or server reply may take before the transfer fails.</summary>
    public double Timeout { get; set; } = 20;

    public FtpSettings Clone() => (FtpSettings)MemberwiseClone();

    public override string ToString() => $"ftp://{User}@{Host}:{Port}{(ExplicitTls ? " (TLS)" : "")}";

    /// <summary>
    /// Splits an address such as "ftp://host:2121/charts/" into settings (host and port; the account is kept
    /// from <paramref name="account"/>) and the remote folder path ("/charts/").
    /// </summary>
    public static bool TryParseAddress(string address, FtpSettings account, out FtpSettings settings, out string path)
    {
        settings = account.Clone();
        path = "/";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) ||
            !(uri.Scheme.Equals("ftp", StringComparison.OrdinalIgnoreCase) || uri.Scheme.Equals("ftps", StringComparison.OrdinalIgnoreCase)))
            return false;
        settings.Host = uri.Host;
        settings.Port = uri.IsDefaultPort || uri.Port < 0 ? 21 : uri.Port;
        path = Uri.UnescapeDataString(uri.AbsolutePath);
        return true;
    }
}
