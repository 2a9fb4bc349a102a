/*
 * Sets up and serves the account side of the online HTTP API: registering, logging in and out, and
 * changing the password. AddOnline runs while the server is being built and MapOnline afterwards,
 * since the second resolves the options and the store that the first registers. A middleware turns
 * the bearer token of a request under the prefix into a Caller kept in HttpContext.Items, and the
 * rate limiter and the handlers read it back through CallerOf. Handlers that take a body get it
 * through ReadJson, then work on the store, and report their own failures as a Problem in JSON.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Vantor.Server.Data;
using Vantor.Server.Scores;

namespace Vantor.Server.Accounts;

/// <summary>Who a request comes from, once its bearer token has been looked up.</summary>
public sealed record Caller(long AccountId, string Name, byte[] TokenHash);

/// <summary>
/// Both fields are nullable because a JSON body may leave them out; the handlers check each one
/// before use.
/// </summary>
public sealed record Credentials(string? Name, string? Password);
public sealed record PasswordChange(string? OldPassword, string? NewPassword);
/// <summary>
/// Carries the token in clear to the client; the store is given only its hash.
/// </summary>
public sealed record SessionAnswer(string Name, string Token, DateTimeOffset Expires);
public sealed record AccountAnswer(string Name);
public sealed record Problem(string Error);

/// <summary>The online API: accounts and sessions here, scores and leaderboards in <see cref="ScoreApi"/>.</summary>
public static class OnlineApi
{
    public const string Prefix = "/api/online";
    public const string AccountPolicy = "account";
    public const string LoginPolicy = "login";
    /// <summary>
    /// The middleware in MapOnline writes the Caller under this key and CallerOf reads it.
    /// </summary>
    const string CallerKey = "vantor.caller";

    /// <summary>Adds the store, the HTTPS endpoint, rate limits and the OpenAPI description to a server being built.</summary>
    public static void AddOnline(this WebApplicationBuilder builder, OnlineOptions options, string stateFolder, Func<X509Certificate2?> certificate)
    {
        // Stops the server while it is being built, instead of letting the first use of the store
        // fail.
        if (options.Database == OnlineDatabaseKind.Postgres && string.IsNullOrEmpty(options.PostgresConnection))
            throw new InvalidOperationException("Online:Database is Postgres but no connection string is set (Online__PostgresConnection in the environment).");
        var urls = builder.Configuration["urls"];
        // UseUrls replaces the configured addresses, so they are read first and joined with the
        // HTTPS one. A setting of two addresses separated by a semicolon ends up as three
        // listeners.
        builder.WebHost.UseUrls([.. (urls ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries), options.HttpsUrl]);
        // The selector runs for each TLS handshake, so new connections get whatever certificate
        // the delegate returns at that moment, without a restart.
        builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(https => https.ServerCertificateSelector = (_, _) => certificate()));

        builder.Services.AddSingleton(options);
        // A service factory cannot be awaited, so opening the database blocks here. It happens
        // when the store is first resolved, at the latest in MapOnline, and so not inside a
        // request.
        builder.Services.AddSingleton<IOnlineStore>(_ => (options.Database == OnlineDatabaseKind.Postgres
            ? SqlOnlineStore.OpenPostgresAsync(options.PostgresConnection)
            : SqlOnlineStore.OpenSqliteAsync(Path.Combine(stateFolder, options.SqliteFile))).GetAwaiter().GetResult());
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordMemoryKiB, options.PasswordIterations, options.PasswordParallelism));
        builder.Services.AddOpenApi();
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, _) =>
            {
                // Rounded up, so that a client waiting the stated time does not come back early:
                // 12.3 seconds is sent as 13.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return ValueTask.CompletedTask;
            };
            // Every online request counts against its address prefix, so one machine or one small network cannot
            // take the server for itself by opening more connections.
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.Request.Path.StartsWithSegments(Prefix)
                    ? RateLimitPartition.GetFixedWindowLimiter("prefix:" + AddressPrefix(context.Connection.RemoteIpAddress),
                        _ => Window(options.RequestsPerMinutePerPrefix))
                    : RateLimitPartition.GetNoLimiter(""));
            // Applies on top of the global limiter, so a request needs a permit from both. A
            // logged-in caller is counted by account whatever the address, others by address
            // prefix; the text before the colon keeps the two kinds of partition apart.
            limits.AddPolicy(AccountPolicy, context => CallerOf(context) is { } caller
                ? RateLimitPartition.GetFixedWindowLimiter("account:" + caller.AccountId, _ => Window(options.RequestsPerMinutePerAccount))
                : RateLimitPartition.GetFixedWindowLimiter("anonymous:" + AddressPrefix(context.Connection.RemoteIpAddress), _ => Window(options.RequestsPerMinutePerAccount)));
            limits.AddPolicy(LoginPolicy, context =>
                RateLimitPartition.GetFixedWindowLimiter("login:" + AddressPrefix(context.Connection.RemoteIpAddress), _ => Window(options.LoginsPerMinutePerPrefix)));
        });
        // Wrapped in a type of its own so that LogIn can ask for it by injection. It is no
        // endpoint policy because the name is known only after the body has been read.
        builder.Services.AddSingleton(new NameLimiter(PartitionedRateLimiter.Create<string, string>(name =>
            RateLimitPartition.GetFixedWindowLimiter(name, _ => Window(options.LoginsPerMinutePerName)))));
    }

    /// <summary>Log-ins counted per account name, whatever address they come from.</summary>
    public sealed record NameLimiter(PartitionedRateLimiter<string> Limiter);

    /// <summary>
    /// The limiter rejects a permit limit below 1, so a setting of 0 or less counts as 1 per
    /// minute. With no queue, a request over the limit is refused at once instead of waiting.
    /// </summary>
    static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = Math.Max(1, perMinute), Window = TimeSpan.FromMinutes(1), QueueLimit = 0, AutoReplenishment = true,
    };

    /// <summary>The /24 of an IPv4 address, the /64 of an IPv6 one: what one home or one host usually holds.</summary>
    public static string AddressPrefix(IPAddress? address)
    {
        // Connections without a remote address share one partition.
        if (address is null) return "none";
        // Without this step, IPv4 clients seen through an IPv6 socket would all land in one
        // partition, as the first eight bytes of a mapped address are zero.
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        if (bytes.Length == 4) return $"{bytes[0]}.{bytes[1]}.{bytes[2]}.0/24";
        // Clears the lower 64 of the 128 bits, so addresses that differ only there give the same
        // text.
        for (var i = 8; i < 16; i++) bytes[i] = 0;
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// Null until the middleware has run, and afterwards for a request that brought no token with a
    /// session behind it.
    /// </summary>
    public static Caller? CallerOf(HttpContext context) => context.Items.TryGetValue(CallerKey, out var c) ? c as Caller : null;

    /// <summary>Maps the API; the middleware that knows the caller runs before the rate limiter, which partitions by it.</summary>
    public static void MapOnline(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<OnlineOptions>();
        var store = app.Services.GetRequiredService<IOnlineStore>();
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(Prefix))
            {
                // Comes before the token is looked at, so a request refused here costs no store
                // lookup.
                if (!context.Request.IsHttps && !options.AllowPlainHttp)
                {
                    context.Response.StatusCode = StatusCodes.Status403Forbidden;
                    await context.Response.WriteAsJsonAsync(new Problem("the online API answers over HTTPS only"));
                    return;
                }
                // A missing or unknown token does not end the request; it goes on without a
                // Caller. Registering and logging in therefore still work for a client that sends
                // a stale token, while handlers that need an account answer 401.
                if (SessionTokens.FromHeader(context.Request.Headers.Authorization) is { } token)
                {
                    var hash = SessionTokens.HashOf(token);
                    if (await store.FindSessionAsync(hash, Now(), context.RequestAborted) is { } session)
                        context.Items[CallerKey] = new Caller(session.AccountId, session.AccountName, hash);
                }
            }
            await next(context);
        });
        app.UseRateLimiter();
        app.MapOpenApi(Prefix + "/openapi.json");
        // Expired sessions no longer log anyone in; this only keeps the table small.
        app.Lifetime.ApplicationStarted.Register(() => _ = Task.Run(async () =>
        {
            using var hourly = new PeriodicTimer(TimeSpan.FromHours(1));
            try
            {
                // Cleans up once at startup and then after each hourly tick. Server shutdown
                // cancels the wait, which ends the loop through the empty catch below.
                do await store.RemoveExpiredSessionsAsync(Now(), app.Lifetime.ApplicationStopping);
                while (await hourly.WaitForNextTickAsync(app.Lifetime.ApplicationStopping));
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                app.Logger.LogWarning("expired sessions could not be removed: {Error}", e.Message);
            }
        }));

        // Two groups share one prefix and differ only in their policy: the routes that create
        // sessions are counted per address prefix, the rest per account.
        var api = app.MapGroup(Prefix).RequireRateLimiting(AccountPolicy);
        var login = app.MapGroup(Prefix).RequireRateLimiting(LoginPolicy);
        login.MapPost("/accounts", Register).WithSummary("Registers an account and logs it in.");
        login.MapPost("/sessions", LogIn).WithSummary("Logs in: a new session token.");
        api.MapGet("/me", (HttpContext c) => CallerOf(c) is { } who ? Results.Ok(new AccountAnswer(who.Name)) : Unauthorized())
            .WithSummary("The logged-in account.").Produces<AccountAnswer>();
        api.MapDelete("/sessions/current", LogOut).WithSummary("Logs this session out.");
        api.MapDelete("/sessions", LogOutEverywhere).WithSummary("Logs every session of the account out, this one included.");
        api.MapPost("/password", ChangePassword).WithSummary("Changes the password; every other session is logged out.");
        // The score routes are mapped on the same group and so inherit its account policy.
        ScoreApi.Map(api, options);
    }

    /// <summary>
    /// Unix time in milliseconds, the unit in which session times are passed to the store;
    /// NewSession adds to it directly.
    /// </summary>
    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static IResult Unauthorized() => Results.Json(new Problem("log in first"), statusCode: StatusCodes.Status401Unauthorized);
    public static IResult Bad(string why, int status = StatusCodes.Status400BadRequest) => Results.Json(new Problem(why), statusCode: status);

    /// <summary>
    /// A request's JSON body, at most <see cref="OnlineOptions.MaxJsonBytes"/>, or the answer refusing it (with one
    /// log line). The password is never part of what is logged.
    /// </summary>
    static async Task<(T? Value, IResult? Refusal)> ReadJson<T>(HttpContext context, OnlineOptions options, ILogger log) where T : class
    {
        var (body, refusal) = await BodyReader.ReadAsync(context, options.MaxJsonBytes, options.BodyReadSeconds, log);
        // Past this point the body is not null, which is what the null-forgiving operator below
        // relies on.
        if (refusal is not null) return (null, refusal);
        try
        {
            // A body holding just the JSON literal null parses without an exception but gives no
            // object, so it falls through to the same refusal as malformed JSON.
            var value = JsonSerializer.Deserialize<T>(body!, JsonSerializerOptions.Web);
            if (value is not null) return (value, null);
        }
        catch (JsonException)
        {
        }
        log.LogInformation("online request refused from {Address}: the body is not the JSON asked for", context.Connection.RemoteIpAddress);
        return (null, Bad("the body is not the JSON asked for"));
    }

    static async Task<IResult> Register(HttpContext context, IOnlineStore store, PasswordHasher hasher, OnlineOptions options, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Vantor.Server.Accounts");
        var (form, refusal) = await ReadJson<Credentials>(context, options, log);
        if (refusal is not null) return refusal;
        // Clean sets a reason whenever it returns null, so the reason can be used unchecked on the
        // next line.
        var name = AccountNames.Clean(form!.Name, out var why);
        if (name is null) return Bad(why!);
        // Checked ahead of the hashing, so a refused password does not cost the memory and time
        // that the hasher is set to spend.
        if (PasswordHasher.Refusal(form.Password) is { } weak) return Bad(weak);
        // Whether the name is free is learned from the insert itself, where null means taken, so
        // no other registration can slip in between a look and the insert. The key ignores case:
        // "Mira" and "MIRA" both become "mira" and collide.
        var id = await store.CreateAccountAsync(name, AccountNames.Key(name), await hasher.HashAsync(form.Password!), Now(), context.RequestAborted);
        if (id is null) return Bad("that name is taken", StatusCodes.Status409Conflict);
        log.LogInformation("account {Id} registered", id);
        return Results.Json(await NewSession(store, id.Value, name, options, context.RequestAborted), statusCode: StatusCodes.Status201Created);
    }

    static async Task<IResult> LogIn(HttpContext context, IOnlineStore store, NameLimiter names, OnlineOptions options, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Vantor.Server.Accounts");
        var (form, refusal) = await ReadJson<Credentials>(context, options, log);
        if (refusal is not null) return refusal;
        // The reason is dropped on purpose of a uniform reply: a name no account could have is
        // answered like a wrong password.
        var name = AccountNames.Clean(form!.Name, out _);
        if (name is null || form.Password is null || form.Password.Length > PasswordHasher.MaxLength) return WrongLogin();
        // Limiter and lookup both use the key instead of the typed text, so changing upper and
        // lower case neither opens a new count nor misses the account.
        var key = AccountNames.Key(name);
        // Guessing one account's password from many addresses meets this limit, not only the per-prefix one.
        using var lease = names.Limiter.AttemptAcquire(key);
        // Successful log-ins use up permits too, since disposing a fixed-window lease gives
        // nothing back; the count starts again only with the next window.
        if (!lease.IsAcquired) return Bad("too many log-ins for this name; wait a minute", StatusCodes.Status429TooManyRequests);
        var account = await store.FindAccountByKeyAsync(key, context.RequestAborted);
        if (account is null || !await PasswordHasher.VerifyAsync(form.Password, account.PasswordHash))
        {
            log.LogInformation("log-in refused from {Address}", context.Connection.RemoteIpAddress);
            return WrongLogin();
        }
        // Answers with the stored spelling of the name, which may differ in case from what was
        // typed.
        return Results.Ok(await NewSession(store, account.Id, account.Name, options, context.RequestAborted));
    }

    static IResult WrongLogin() => Bad("wrong name or password", StatusCodes.Status401Unauthorized);

    static async Task<SessionAnswer> NewSession(IOnlineStore store, long account, string name, OnlineOptions options, CancellationToken cancel)
    {
        var token = SessionTokens.New();
        var now = Now();
        // 86,400,000 is the number of milliseconds in a day, matching Now(). With SessionDays at
        // 2, the session ends 172,800,000 ms after it begins.
        var expires = now + (long)(options.SessionDays * 86_400_000);
        await store.AddSessionAsync(SessionTokens.HashOf(token), account, now, expires, cancel);
        return new SessionAnswer(name, token, DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }

    static async Task<IResult> LogOut(HttpContext context, IOnlineStore store)
    {
        if (CallerOf(context) is not { } who) return Unauthorized();
        // Goes by token hash, so the account's sessions on other devices stay.
        await store.RemoveSessionAsync(who.TokenHash, context.RequestAborted);
        return Results.NoContent();
    }

    static async Task<IResult> LogOutEverywhere(HttpContext context, IOnlineStore store)
    {
        if (CallerOf(context) is not { } who) return Unauthorized();
        // The null means that no session is spared; ChangePassword passes its own token hash there
        // instead.
        await store.RemoveSessionsAsync(who.AccountId, null, context.RequestAborted);
        return Results.NoContent();
    }

    static async Task<IResult> ChangePassword(HttpContext context, IOnlineStore store, PasswordHasher hasher, OnlineOptions options, ILoggerFactory logs)
    {
        if (CallerOf(context) is not { } who) return Unauthorized();
        var log = logs.CreateLogger("Vantor.Server.Accounts");
        var (form, refusal) = await ReadJson<PasswordChange>(context, options, log);
        if (refusal is not null) return refusal;
        // Read again because Caller carries no password hash; null when the account is no longer
        // found.
        var account = await store.FindAccountAsync(who.AccountId, context.RequestAborted);
        // A valid session alone does not allow the change. The answer is 403 and not 401 because
        // the caller is logged in and only the old password failed.
        if (account is null || form!.OldPassword is null || form.OldPassword.Length > PasswordHasher.MaxLength
            || !await PasswordHasher.VerifyAsync(form.OldPassword, account.PasswordHash))
            return Bad("the old password is wrong", StatusCodes.Status403Forbidden);
        if (PasswordHasher.Refusal(form.NewPassword) is { } weak) return Bad(weak);
        // The new password is stored before the other sessions are removed. In the reverse order,
        // a log-in with the old password between the two steps would leave a session that survives
        // the change.
        await store.SetPasswordAsync(account.Id, await hasher.HashAsync(form.NewPassword!), context.RequestAborted);
        // Whoever knew the old password loses the sessions it gave them; this one goes on.
        await store.RemoveSessionsAsync(account.Id, who.TokenHash, context.RequestAborted);
        log.LogInformation("account {Id} changed its password", account.Id);
        return Results.NoContent();
    }
}
