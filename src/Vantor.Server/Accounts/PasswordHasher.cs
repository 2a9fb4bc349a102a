using System.Security.Cryptography;
using System.Text;
using Konscious.Security.Cryptography;

namespace Vantor.Server.Accounts;

/// <summary>
/// Argon2id password hashes as PHC strings ("$argon2id$v=19$m=…,t=…,p=…$salt$hash"), so a hash keeps the costs it was
/// made with and old hashes still verify after the costs are raised.
/// </summary>
public sealed class PasswordHasher(int memoryKiB, int iterations, int parallelism)
{
    // Each hash holds its memory cost while it runs: hundreds of log-ins at once would otherwise hold gigabytes.
    static readonly System.Threading.RateLimiting.ConcurrencyLimiter Running = new(new()
    {
        PermitLimit = Environment.ProcessorCount, QueueLimit = 10_000,
        QueueProcessingOrder = System.Threading.RateLimiting.QueueProcessingOrder.OldestFirst,
    });

    public const int MinLength = 8;
    public const int MaxLength = 256;

    public static string? Refusal(string? password) =>
        password is null || password.Length < MinLength ? $"the password needs at least {MinLength} characters"
        : password.Length > MaxLength ? $"the password is longer than {MaxLength} characters"
        : null;

    public async Task<string> HashAsync(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = await ComputeAsync(password, salt, memoryKiB, iterations, parallelism, 32);
        return $"$argon2id$v=19$m={memoryKiB},t={iterations},p={parallelism}${B64(salt)}${B64(hash)}";
    }

    public static async Task<bool> VerifyAsync(string password, string phc)
    {
        var parts = phc.Split('$');
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19") return false;
        int m = 0, t = 0, p = 0;
        foreach (var kv in parts[3].Split(','))
        {
            var (k, v) = (kv[..Math.Max(0, kv.IndexOf('='))], kv[(kv.IndexOf('=') + 1)..]);
            if (!int.TryParse(v, out var n) || n <= 0) return false;
            if (k == "m") m = n; else if (k == "t") t = n; else if (k == "p") p = n;
        }
        if (m == 0 || t == 0 || p == 0) return false;
        byte[] salt, expected;
        try
        {
            (salt, expected) = (Unb64(parts[4]), Unb64(parts[5]));
        }
        catch (FormatException)
        {
            return false;
        }
        if (expected.Length is < 16 or > 64 || m > 1 << 20 || t > 100 || p > 64) return false;
        return CryptographicOperations.FixedTimeEquals(await ComputeAsync(password, salt, m, t, p, expected.Length), expected);
    }

    static async Task<byte[]> ComputeAsync(string password, byte[] salt, int m, int t, int p, int length)
    {
        // Waiting for a turn holds no thread; the hash itself runs on this one.
        using var permit = await Running.AcquireAsync();
        if (!permit.IsAcquired) throw new InvalidOperationException("too many passwords are being checked at once");
        using var argon = new Argon2id(Encoding.UTF8.GetBytes(password)) { Salt = salt, MemorySize = m, Iterations = t, DegreeOfParallelism = p };
        return argon.GetBytes(length);
    }

    static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=');
    static byte[] Unb64(string s) => Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
}
