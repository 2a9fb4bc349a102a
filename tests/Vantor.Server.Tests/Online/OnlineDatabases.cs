using Npgsql;
using Vantor.Server.Data;

namespace Vantor.Server.Tests.Online;

/// <summary>
/// The databases the online store runs on in tests: a fresh SQLite file, or a fresh schema in the PostgreSQL that
/// <c>VANTOR_TEST_POSTGRES</c> names (.ci/run starts one); without it the PostgreSQL tests are skipped, saying so.
/// </summary>
static class OnlineDatabases
{
    public const string Variable = "VANTOR_TEST_POSTGRES";

    public static string? Postgres => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static void SkipWithoutPostgres() =>
        Skip.If(Postgres is null, $"no PostgreSQL: {Variable} is not set (.ci/run starts a throwaway cluster and sets it)");

    /// <summary>A connection string to an empty schema of its own.</summary>
    public static async Task<string> FreshPostgresAsync()
    {
        SkipWithoutPostgres();
        var schema = "t" + Guid.NewGuid().ToString("N");
        await using (var db = new NpgsqlConnection(Postgres))
        {
            await db.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", db);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = schema, MaxPoolSize = 200 }.ToString();
    }

    public static async Task<(IOnlineStore Store, string Connection)> OpenAsync(OnlineDatabaseKind kind, string folder)
    {
        var connection = kind == OnlineDatabaseKind.Postgres ? await FreshPostgresAsync() : Path.Combine(folder, "online.db");
        return (await SqlOnlineStore.OpenAsync(kind, connection), connection);
    }
}
