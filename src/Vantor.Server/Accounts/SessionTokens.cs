using System.Security.Cryptography;
using System.Text;

namespace Vantor.Server.Accounts;

/// <summary>Session tokens: 256 random bits for the client; the server keeps only their SHA-256.</summary>
public static class SessionTokens
{
    public static string New() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>The bearer token of a request's Authorization header, or null.</summary>
    public static string? FromHeader(string? authorization)
    {
        const string Bearer = "Bearer ";
        if (authorization is null || !authorization.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase)) return null;
        var token = authorization[Bearer.Length..].Trim();
        return token.Length is > 0 and <= 100 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? token : null;
    }
}
