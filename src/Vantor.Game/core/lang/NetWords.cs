using System.Text.RegularExpressions;

namespace Vantor.Game.Core.Lang;

/// <summary>
/// A failed request or transfer in the player's language. The engine reports failures in fixed English words
/// (they are also what the log keeps); this names the kind of failure from them, and keeps the raw words only
/// where no kind fits.
/// </summary>
public static class NetWords
{
    static readonly (string prefix, string id)[] Kinds =
    {
        ("Request timeout", "net.timeout"), ("Connection timed out", "net.timeout"), ("FTP timeout", "net.timeout"),
        ("Request aborted", "net.aborted"), ("Transfer aborted", "net.aborted"),
        ("Cannot resolve destination host", "net.no_host"),
        ("Cannot connect to destination host", "net.cannot_connect"), ("Cannot connect to the FTP server", "net.cannot_connect"),
        ("FTP connection failed", "net.cannot_connect"),
        ("The connection closed before the response was complete", "net.connection_lost"), ("Connection lost", "net.connection_lost"),
        ("Secure connection failed", "net.secure"), ("Login refused", "net.login_refused"),
        ("Response too large", "net.too_large"), ("Download too large", "net.too_large"),
    };

    static readonly Regex Http = new(@"^HTTP/[\d.]+ (\d{3})\b", RegexOptions.CultureInvariant);
    static readonly Regex FtpRefused = new(@"^FTP server refused: (\d{3})\b", RegexOptions.CultureInvariant);

    public static string Say(Strings strings, string? error)
    {
        if (string.IsNullOrWhiteSpace(error)) return strings["net.failed_plain"];
        if (Http.Match(error) is { Success: true } http) return strings.Format("net.http", http.Groups[1].Value);
        if (FtpRefused.Match(error) is { Success: true } ftp) return strings.Format("net.ftp_refused", ftp.Groups[1].Value);
        foreach (var (prefix, id) in Kinds)
            if (error.StartsWith(prefix, StringComparison.Ordinal)) return strings[id];
        return strings.Format("net.failed", error);
    }
}
