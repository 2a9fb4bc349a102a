using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantor.Game.Online;

/// <summary>What the server said of a sent score.</summary>
public sealed record ScoreStatus(long Id, string State, string? Reason, int? Rank, int? Of);

/// <summary>A sent replay's fate: kept by the server (with its status), refused for good, or to be tried again later.</summary>
public enum SendOutcome { Kept, Refused, TryLater }

/// <summary>
/// The online API as the game calls it: HTTPS, the server's certificate checked like any TLS client's or, for a
/// self-signed one, compared with the configured SHA-256. Every call is asynchronous; nothing here blocks a frame.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    readonly HttpClient _http;

    public OnlineClient(string address, string certificateSha256 = "", TimeSpan? timeout = null)
    {
        var pin = certificateSha256.Replace(":", "").Trim();
        var handler = new SocketsHttpHandler();
        if (pin.Length > 0)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert is not null && Convert.ToHexString(SHA256.HashData(cert.GetRawCertData())).Equals(pin, StringComparison.OrdinalIgnoreCase);
        // A server on this machine with no pin is taken as it comes, as the update server and FTPS are: its self-made
        // certificate cannot be known before it first starts.
        else if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && Vantor.Engine.Net.CertificatePins.IsLoopback(uri.Host))
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is not null;
        _http = new HttpClient(handler) { BaseAddress = new Uri(address.TrimEnd('/') + "/api/online/"), Timeout = timeout ?? TimeSpan.FromSeconds(15) };
    }

    public void Dispose() => _http.Dispose();

    sealed record Session(string Name, string Token);

    /// <summary>Registers (or logs in); the account name and token, or null with the server's reason.</summary>
    public async Task<(string Name, string Token)?> LogInAsync(string name, string password, bool register, Action<string>? refused = null)
    {
        using var answer = await _http.PostAsJsonAsync(register ? "accounts" : "sessions", new { name, password });
        if (!answer.IsSuccessStatusCode)
        {
            refused?.Invoke(await Reason(answer));
            return null;
        }
        var s = await answer.Content.ReadFromJsonAsync<Session>(JsonSerializerOptions.Web);
        return s is null ? null : (s.Name, s.Token);
    }

    /// <summary>Logs this session (or every session of the account) out; true when the server no longer knows the token.</summary>
    public async Task<bool> LogOutAsync(string token, bool everywhere = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Delete, everywhere ? "sessions" : "sessions/current");
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await _http.SendAsync(request);
        return answer.IsSuccessStatusCode || answer.StatusCode == HttpStatusCode.Unauthorized;
    }

    /// <summary>Changes the account's password; this session goes on, every other one is logged out. False with the server's reason.</summary>
    public async Task<bool> ChangePasswordAsync(string token, string oldPassword, string newPassword, Action<string>? refused = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "password") { Content = JsonContent.Create(new { oldPassword, newPassword }) };
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await _http.SendAsync(request);
        if (answer.IsSuccessStatusCode) return true;
        refused?.Invoke(await Reason(answer));
        return false;
    }

    /// <summary>Sends a replay's text; on <see cref="SendOutcome.Kept"/> the status is the score's.</summary>
    public async Task<(SendOutcome Outcome, ScoreStatus? Status, string? Reason)> SubmitAsync(string token, string replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "scores") { Content = new StringContent(replay, Encoding.UTF8, "text/plain") };
        request.Headers.Authorization = new("Bearer", token);
        HttpResponseMessage answer;
        try
        {
            answer = await _http.SendAsync(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (SendOutcome.TryLater, null, e.Message);
        }
        using (answer)
        {
            if (answer.IsSuccessStatusCode) return (SendOutcome.Kept, await answer.Content.ReadFromJsonAsync<ScoreStatus>(JsonSerializerOptions.Web), null);
            // Logged out, limited or the server in trouble: the replay waits. Refused as it is: it never will be kept.
            var later = answer.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests || (int)answer.StatusCode >= 500;
            return (later ? SendOutcome.TryLater : SendOutcome.Refused, null, await Reason(answer));
        }
    }

    public async Task<ScoreStatus?> StatusAsync(string token, long id)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"scores/{id}");
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await _http.SendAsync(request);
        return answer.IsSuccessStatusCode ? await answer.Content.ReadFromJsonAsync<ScoreStatus>(JsonSerializerOptions.Web) : null;
    }

    public sealed record BoardRun(int Rank, long Id, string Player, int Score, double Accuracy, string Level);
    public sealed record Board(int Total, IReadOnlyList<BoardRun> Top, int? Rank, IReadOnlyList<BoardRun> Around);

    /// <summary>A chart's leaderboard; with a token, the player's rank and the runs around it too.</summary>
    public async Task<Board?> LeaderboardAsync(string? token, string song, string difficulty, string chartHash)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"leaderboards/{Uri.EscapeDataString(song)}/{Uri.EscapeDataString(difficulty)}/{Uri.EscapeDataString(chartHash)}");
        if (token is not null) request.Headers.Authorization = new("Bearer", token);
        using var answer = await _http.SendAsync(request);
        return answer.IsSuccessStatusCode ? await answer.Content.ReadFromJsonAsync<Board>(JsonSerializerOptions.Web) : null;
    }

    /// <summary>A listed run's replay text, to watch; null when it is not listed.</summary>
    public async Task<string?> ReplayAsync(long id)
    {
        using var answer = await _http.GetAsync($"scores/{id}/replay");
        return answer.IsSuccessStatusCode ? await answer.Content.ReadAsStringAsync() : null;
    }

    static async Task<string> Reason(HttpResponseMessage answer)
    {
        try
        {
            var text = await answer.Content.ReadAsStringAsync();
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.GetProperty("error").GetString() ?? answer.ReasonPhrase ?? "";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return $"{(int)answer.StatusCode} {answer.ReasonPhrase}";
        }
    }
}
