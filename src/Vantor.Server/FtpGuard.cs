using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using FubarDev.FtpServer;
using FubarDev.FtpServer.Commands;
using FubarDev.FtpServer.Features;
using FubarDev.FtpServer.ServerCommands;

namespace Vantor.Server;

/// <summary>What the guard knows about one control connection.</summary>
sealed class GuardState
{
    public bool Tls;
    public bool ProtectedData;
    public int FailedLogins;
}

/// <summary>
/// Every FTP command passes here first: only the commands a reader and uploader of charts needs, logins and
/// transfers only over TLS (unless the server is set to plain FTP), data connections only to the client itself,
/// and wrong passwords cost a growing wait. Written here: the FTP library offers the hook but no such policy.
/// </summary>
sealed class FtpGuard(FtpOptions options, LoginThrottle throttle, SharedCharts charts, UploadQuota quota,
    FtpPassivePorts passive, ILogger<FtpGuard> log) : IFtpCommandMiddleware
{
    static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "USER", "PASS", "AUTH", "PBSZ", "PROT", "FEAT", "SYST", "NOOP", "QUIT", "HELP", "OPTS", "LANG", "HOST", "STAT",
        "PWD", "XPWD", "CWD", "XCWD", "CDUP", "TYPE", "MODE", "STRU", "PASV", "EPSV", "PORT", "EPRT",
        "LIST", "NLST", "MLSD", "MLST", "SIZE", "MDTM", "RETR", "STOR", "ABOR", "ALLO",
    };

    static readonly HashSet<string> BeforeTls = new(StringComparer.Ordinal) { "AUTH", "FEAT", "SYST", "NOOP", "QUIT", "HELP", "HOST" };
    static readonly HashSet<string> DataCommands = new(StringComparer.Ordinal) { "LIST", "NLST", "MLSD", "RETR", "STOR" };

    bool TlsRequired => options.Security == FtpSecurity.ExplicitTls;

    public async Task InvokeAsync(FtpExecutionContext context, FtpCommandExecutionDelegate next)
    {
        var command = context.Command;
        var name = command.Name.ToUpperInvariant();
        var state = StateOf(context.Connection);

        if (!Allowed.Contains(name))
        {
            await Reply(context, 502, "Command not allowed on this server: charts can only be read and uploaded as new files.");
            return;
        }
        if (TlsRequired && !state.Tls && !BeforeTls.Contains(name))
        {
            await Reply(context, 530, "This server requires TLS: send AUTH TLS first.");
            return;
        }
        if (TlsRequired && DataCommands.Contains(name) && !state.ProtectedData)
        {
            await Reply(context, 521, "Data connections must be protected: send PBSZ 0 and PROT P first.");
            return;
        }

        if (DataCommands.Contains(name)) passive.Used(context.Connection);
        switch (name)
        {
            case "PASV" or "EPSV" when !command.Argument.Trim().Equals("ALL", StringComparison.OrdinalIgnoreCase):
            {
                var from = Remote(context.Connection) is { } r ? Normal(r) : IPAddress.None;
                if (passive.Refusal(context.Connection, from) is { } busy)
                {
                    await Reply(context, 425, busy);
                    return;
                }
                await next(context);
                passive.Opened(context.Connection, from);
                return;
            }
            case "AUTH" when TlsRequired && command.Argument.Trim().ToUpperInvariant() is "TLS" or "TLS-C" or "SSL":
                await next(context);
                // A client that does not complete the handshake cannot send another command on this connection.
                state.Tls = true;
                return;
            case "PROT":
                await next(context);
                state.ProtectedData = command.Argument.Trim().Equals("P", StringComparison.OrdinalIgnoreCase);
                return;
            case "PORT" or "EPRT":
                if (!options.AllowActive)
                {
                    await Reply(context, 502, "Active data connections are off: use PASV or EPSV.");
                    return;
                }
                var remote = Remote(context.Connection);
                var target = name == "PORT" ? ParsePort(command.Argument) : ParseEprt(command.Argument);
                if (target is null || remote is null || !Normal(target.Address).Equals(Normal(remote)) || target.Port < 1024)
                {
                    log.LogWarning("refused {Command} to {Target} from {Remote}", name, target?.ToString() ?? "?", remote);
                    await Reply(context, 501, "Data connections go only to your own address (ports from 1024).");
                    return;
                }
                await next(context);
                return;
            case "PASS":
                await Login(context, next, state);
                return;
            case "STOR":
                // Refused before the data connection opens, so nothing is written.
                if (charts.DiskRefusal() is { } full)
                {
                    await Reply(context, 452, full);
                    return;
                }
                if (charts.FileNameRefusal(Path.GetFileName(command.Argument.Trim())) is null &&
                    quota.Start(Remote(context.Connection) is { } who ? Normal(who) : IPAddress.None) is { } used)
                {
                    await Reply(context, 552, used);
                    return;
                }
                await next(context);
                return;
            case "SIZE" when Path.GetFileName(command.Argument.Trim()) == charts.ListFile:
                // The list is replaced as charts are announced: a client that stopped reading at the size it was
                // told before RETR would cut a newer, longer list off mid-line. Without a size it reads to the end.
                await Reply(context, 504, "The list's size changes as charts are announced; read it to the end.");
                return;
            default:
                await next(context);
                return;
        }
    }

    async Task Login(FtpExecutionContext context, FtpCommandExecutionDelegate next, GuardState state)
    {
        var address = Remote(context.Connection) is { } a ? Normal(a) : IPAddress.None;
        if (state.FailedLogins >= options.MaxFailuresPerConnection)
        {
            await Close(context);
            return;
        }
        using (await throttle.EnterAsync(address, context.CommandAborted))
        {
            var before = state.FailedLogins;
            await next(context);
            if (state.FailedLogins > before) throttle.Failed(address);
        }
        if (state.FailedLogins >= options.MaxFailuresPerConnection)
        {
            log.LogWarning("closed an FTP connection from {Address} after {Count} wrong passwords", address, state.FailedLogins);
            await Close(context);
        }
    }

    static async Task Close(FtpExecutionContext context)
    {
        await Reply(context, 421, "Too many wrong passwords; closing the connection.");
        await context.ServerCommandWriter.WriteAsync(new CloseConnectionServerCommand(), context.CommandAborted);
    }

    public static GuardState StateOf(IFtpConnection connection)
    {
        var state = connection.Features.Get<GuardState>();
        if (state is null)
        {
            state = new GuardState();
            connection.Features.Set(state);
        }
        return state;
    }

    static Task Reply(FtpExecutionContext context, int code, string text) =>
        context.ServerCommandWriter.WriteAsync(new SendResponseServerCommand(new FtpResponse(code, text)), context.CommandAborted).AsTask();

    public static IPAddress? Remote(IFtpConnection connection) =>
        (connection.Features.Get<IConnectionFeature>()?.RemoteEndPoint as IPEndPoint)?.Address;

    public static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>"h1,h2,h3,h4,p1,p2".</summary>
    static IPEndPoint? ParsePort(string argument)
    {
        var parts = argument.Trim().Split(',');
        if (parts.Length != 6) return null;
        var bytes = new byte[6];
        for (var i = 0; i < 6; i++)
            if (!byte.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out bytes[i])) return null;
        return new IPEndPoint(new IPAddress(bytes[..4]), bytes[4] * 256 + bytes[5]);
    }

    /// <summary>"|1|a.b.c.d|port|" or "|2|v6|port|", any delimiter.</summary>
    static IPEndPoint? ParseEprt(string argument)
    {
        var text = argument.Trim();
        if (text.Length < 7) return null;
        var parts = text.Split(text[0]);
        if (parts.Length != 5 || parts[1] is not ("1" or "2")) return null;
        if (!IPAddress.TryParse(parts[2], out var address) ||
            !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            return null;
        return new IPEndPoint(address, port);
    }
}

/// <summary>
/// Wrong passwords per address: each one doubles the wait before the next login from there is answered. Written
/// here because the runtime's rate limiters grant or refuse at a fixed rate and know no growing delay per key.
/// </summary>
sealed class LoginThrottle(FtpOptions options, TimeProvider time)
{
    sealed class Entry
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public int Failures;
        public DateTimeOffset LastFailure;
    }

    readonly ConcurrentDictionary<IPAddress, Entry> _entries = new();

    TimeSpan Memory => TimeSpan.FromMinutes(options.FailureMemoryMinutes);

    /// <summary>Waits for the address's turn (one login at a time per address) and then for its delay.</summary>
    public async Task<IDisposable> EnterAsync(IPAddress address, CancellationToken cancel)
    {
        Prune();
        var entry = _entries.GetOrAdd(address, _ => new Entry());
        await entry.Gate.WaitAsync(cancel);
        try
        {
            var delay = DelayFor(entry);
            if (delay > TimeSpan.Zero) await Task.Delay(delay, time, cancel);
        }
        catch
        {
            entry.Gate.Release();
            throw;
        }
        return new Release(entry.Gate);
    }

    public void Failed(IPAddress address)
    {
        var entry = _entries.GetOrAdd(address, _ => new Entry());
        lock (entry)
        {
            if (time.GetUtcNow() - entry.LastFailure > Memory) entry.Failures = 0;
            entry.Failures++;
            entry.LastFailure = time.GetUtcNow();
        }
    }

    public TimeSpan DelayFor(IPAddress address) => _entries.TryGetValue(address, out var e) ? DelayFor(e) : TimeSpan.Zero;

    TimeSpan DelayFor(Entry entry)
    {
        int failures;
        lock (entry) failures = time.GetUtcNow() - entry.LastFailure > Memory ? 0 : entry.Failures;
        if (failures == 0) return TimeSpan.Zero;
        var ms = options.LoginDelayMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30));
        return TimeSpan.FromMilliseconds(Math.Min(ms, options.MaxLoginDelayMilliseconds));
    }

    void Prune()
    {
        if (_entries.Count < 10_000) return;
        foreach (var (address, entry) in _entries)
            if (time.GetUtcNow() - entry.LastFailure > Memory && entry.Gate.CurrentCount == 1)
                _entries.TryRemove(address, out _);
    }

    sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }
}
