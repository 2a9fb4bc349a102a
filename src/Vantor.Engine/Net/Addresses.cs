namespace Vantor.Engine.Net;

/// <summary>Addresses as log lines may show them: no user name or password, no query string or fragment.</summary>
public static class Addresses
{
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var text = url;
        var cut = text.IndexOfAny(['?', '#']);
        if (cut >= 0) text = text[..cut];
        var scheme = text.IndexOf("://", StringComparison.Ordinal);
        var hostStart = scheme >= 0 ? scheme + 3 : 0;
        var pathStart = text.IndexOf('/', hostStart);
        var authorityEnd = pathStart >= 0 ? pathStart : text.Length;
        var at = text.LastIndexOf('@', authorityEnd - 1, authorityEnd - hostStart);
        if (scheme >= 0 && at >= hostStart) text = text[..hostStart] + text[(at + 1)..];
        if (text.Length > 200) text = text[..200] + "…";
        return text;
    }
}
