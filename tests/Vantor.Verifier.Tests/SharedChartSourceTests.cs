/*
 * Checks that SharedChartFiles finds charts kept in a PostgreSQL store and hands them out as local
 * files. Two charts of one song are published under names that carry song, difficulty, author,
 * time and id; a lookup for HARD must return just that one, with its published name and its text
 * intact.
 */
using Npgsql;
using Vantor.Server;
using Vantor.Server.Data;
using Vantor.Server.Tests.Online;
using Vantor.Verifier;

namespace Vantor.Verifier.Tests;

/// <summary>Servers sharing PostgreSQL keep shared charts in the database, where the verifier must find them too.</summary>
public sealed class SharedChartSourceTests
{
    [SkippableFact]
    public async Task ChartsInTheSharedStoreAreFoundBySongAndDifficultyAsCopiesOfTheirBytes()
    {
        await using var source = NpgsqlDataSource.Create(await OnlineDatabases.FreshPostgresAsync());
        var root = Directory.CreateTempSubdirectory("vantor-shared-source-").FullName;
        try
        {
            using var store = new PostgresChartStore(source, Path.Combine(root, "state"), "shared_chart_list.txt");
            var sep = SharedCharts.Separator;
            string Publish(string name, string text)
            {
                // The source file has a random name, so the name checked on the copy can only come
                // from the published one.
                var local = Path.Combine(root, Guid.NewGuid().ToString("N"));
                File.WriteAllText(local, text);
                Assert.True(store.Publish(name, local));
                return name;
            }
            var hard = Publish($"Sablet_HARD{sep}ana{sep}2026-12-23-08-15-42{sep}{Guid.NewGuid():D}.xml", "<chart>hard</chart>");
            Publish($"Sablet_EASY{sep}ana{sep}2026-12-23-08-15-43{sep}{Guid.NewGuid():D}.xml", "<chart>easy</chart>");

            var found = new SharedChartFiles(null, store, Path.Combine(root, "copies")).Of("Sablet", "HARD").ToList();

            var copy = Assert.Single(found);
            Assert.Equal(hard, Path.GetFileName(copy));
            Assert.Equal("<chart>hard</chart>", File.ReadAllText(copy));
        }
        finally
        {
            // The store is declared inside the try block, so it is already disposed when its
            // folder is deleted here.
            Directory.Delete(root, true);
        }
    }
}
