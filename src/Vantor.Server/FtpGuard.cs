using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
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
    public string User = "";

    /// <summary>Set once the guard has checked a password for <see cref="User"/>; the library's login then takes it.</summary>
    public bool PasswordRight;

    /// <summary>The online account logged in as, or null for the shared account.</summary>
    public string? Account;
}

/// <summary>
/// Every FTP command passes here first: only the commands a reader and uploader of charts needs, logins and
/// transfers only over TLS (unless the server is set to plain FTP), data connections only to the client itself,
/// and wrong passwords cost a growing wait. Written here: the FTP library offers the hook but no such policy.
/// </summary>
sealed class FtpGuard(FtpOptions options, LoginThrottle throttle, SharedCharts charts, UploadQuota quota,
    FtpPassivePorts passive, RefusalLog refusals, FtpAccounts accounts, ILogger<FtpGuard> log) : IFtpCommandMiddleware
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
            case "USER":
                state.User = command.Argument;
                state.PasswordRight = false;
                state.Account = null;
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
        // Every wrong user name shares one key, so new names do not buy fresh budgets.
        var key = LoginThrottle.Key(address, state.User == options.User ? state.User : "?");
        using (var slot = throttle.TryEnter(key, out var retry))
        {
            if (slot is null)
            {
                refusals.Refused("login", address, "throttled");
                await Reply(context, 421, $"Too many failed logins from your network; try again in {retry} s.");
                await context.ServerCommandWriter.WriteAsync(new CloseConnectionServerCommand(), context.CommandAborted);
                return;
            }
            if (await accounts.CheckAsync(state.User, context.Command.Argument) is { } who)
            {
                state.PasswordRight = true;
                state.Account = who.Length == 0 ? null : who;
                await next(context);
                return;
            }
            // The slot is held through the wait even if the client hangs up, so dropping out early buys nothing;
            // then the library answers 530 (and counts the failure against the connection).
            await slot.FailedAsync();
            await next(context);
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
/// Wrong passwords counted per key (the client's network and the account it names) over a window. Kept behind
/// this interface so that several servers can share one store (a database table) in place of each counting alone.
/// </summary>
public interface ILoginFailureStore
{
    int Failures(string key, DateTimeOffset since);
    int AllFailures(DateTimeOffset since);
    void Failed(string key, DateTimeOffset at);
}

/// <summary>Failure times per key in memory, the newest 64 of each; every failure for the global window.</summary>
public sealed class MemoryLoginFailureStore : ILoginFailureStore
{
    readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _keys = new();
    readonly ConcurrentQueue<DateTimeOffset> _all = new();

    public int Failures(string key, DateTimeOffset since)
    {
        if (!_keys.TryGetValue(key, out var times)) return 0;
        lock (times) return times.Count(t => t >= since);
    }

    public int AllFailures(DateTimeOffset since)
    {
        while (_all.TryPeek(out var oldest) && oldest < since.AddMinutes(-1)) _all.TryDequeue(out _);
        return _all.Count(t => t >= since);
    }

    public void Failed(string key, DateTimeOffset at)
    {
        var times = _keys.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            times.Enqueue(at);
            while (times.Count > 64) times.Dequeue();
        }
        _all.Enqueue(at);
        if (_keys.Count > 100_000)
            foreach (var (k, q) in _keys)
                lock (q)
                    if (q.Count == 0 || q.Last() < at.AddHours(-1)) _keys.TryRemove(k, out _);
    }
}

/// <summary>
/// Logins under attack. The password is checked at once and a right one answered at once, wherever it comes
/// from; a wrong one is answered only after a wait that doubles with the key's recent failures, and the key
/// (network + account) may have only a few logins in flight, so a brute force gets a few guesses per wait. When
/// the failures of all keys together pass the global budget (many addresses at once), keys that have failed
/// share a few slots between them. A login that finds no slot is answered 421 with the time to retry, before its
/// password is looked at. Written here: the runtime's rate limiters know neither growing waits nor this split.
/// </summary>
sealed class LoginThrottle(FtpOptions options, ILoginFailureStore store, TimeProvider time)
{
    readonly ConcurrentDictionary<string, int> _inFlight = new();
    int _suspectsInFlight;

    DateTimeOffset Window => time.GetUtcNow() - TimeSpan.FromMinutes(options.FailureMemoryMinutes);

    public static string Key(IPAddress address, string user) => NetworkKey.Of(address) + " " + user;

    bool UnderAttack => store.AllFailures(time.GetUtcNow().AddMinutes(-1)) >= options.GlobalFailuresPerMinute;

    /// <summary>The wait before a wrong password from the key is answered.</summary>
    public TimeSpan WrongAnswerDelay(string key)
    {
        var failures = store.Failures(key, Window);
        if (failures == 0) return TimeSpan.FromMilliseconds(options.LoginDelayMilliseconds);
        if (UnderAttack) return TimeSpan.FromMilliseconds(options.MaxLoginDelayMilliseconds);
        var ms = options.LoginDelayMilliseconds * Math.Pow(2, Math.Min(failures, 30));
        return TimeSpan.FromMilliseconds(Math.Min(ms, options.MaxLoginDelayMilliseconds));
    }

    /// <summary>A slot for one login, or null with the seconds after which to retry.</summary>
    public Slot? TryEnter(string key, out int retrySeconds)
    {
        retrySeconds = (int)Math.Ceiling(WrongAnswerDelay(key).TotalSeconds);
        var failed = store.Failures(key, Window) > 0;
        var suspect = failed && UnderAttack;
        // A network that has not failed lately logs in as often as it likes.
        if (_inFlight.AddOrUpdate(key, 1, (_, n) => n + 1) > options.LoginsInFlightPerKey && failed)
        {
            Leave(key);
            return null;
        }
        if (suspect && Interlocked.Increment(ref _suspectsInFlight) > options.SuspectLoginsInFlight)
        {
            Interlocked.Decrement(ref _suspectsInFlight);
            Leave(key);
            return null;
        }
        return new Slot(this, key, suspect);
    }

    async Task FailedAsync(string key)
    {
        var delay = WrongAnswerDelay(key);
        store.Failed(key, time.GetUtcNow());
        await Task.Delay(delay, time);
    }

    void Leave(string key)
    {
        if (_inFlight.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0) _inFlight.TryRemove(new KeyValuePair<string, int>(key, 0));
    }

    public sealed class Slot(LoginThrottle owner, string key, bool suspect) : IDisposable
    {
        int _done;

        /// <summary>Counts a wrong password and waits before it may be answered (also when the client has gone).</summary>
        public async Task FailedAsync()
        {
            await owner.FailedAsync(key);
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            owner.Leave(key);
            if (suspect) Interlocked.Decrement(ref owner._suspectsInFlight);
        }
    }
}
