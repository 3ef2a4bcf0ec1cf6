/*
 * Runs ServerDatabase against real SQLite to check its queued writes and its reuse of statements.
 * One test queues many writes at once on a file, lets some throw, then closes the database and
 * opens it again to see what reached the disk. The other works in memory and repeats the same SQL
 * text in sequence, after a failure and nested inside itself. Both set up their table with Execute
 * first and then go through RunAsync.
 */
using Kerbside.LocalServer.Storage;

namespace Kerbside.Server.Tests;

/// <summary>The writer shares commits between queued writes: each still lands whole or not at all, and is answered only once it is in.</summary>
public sealed class DatabaseWriterTests
{
    [Fact]
    public async Task Writes_queued_together_commit_together_while_a_failing_one_is_rolled_back_alone()
    {
        // The random name keeps parallel or repeated runs from meeting the same file.
        var path = Path.Combine(Path.GetTempPath(), "kerbside-writer-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var database = new ServerDatabase(path))
            {
                database.Execute("CREATE TABLE probe (n INTEGER NOT NULL);");
                // ToArray forces the lazy Select, so all 200 writes are started before the first
                // is awaited; awaiting them one by one would give the writer nothing to share.
                var writes = Enumerable.Range(0, 200).Select(n => database.RunAsync(db =>
                {
                    db.Execute("INSERT INTO probe (n) VALUES ($n);", ("$n", n));
                    // The partner row is always negative (0 gives -1, 3 gives -4), so it can't be
                    // mistaken for a first row. A refused write throws after both inserts, so its
                    // rollback has two rows to undo.
                    db.Execute("INSERT INTO probe (n) VALUES ($n);", ("$n", -n - 1));
                    return n % 7 == 3 ? throw new InvalidOperationException("refused " + n) : n;
                })).ToArray();

                for (var n = 0; n < writes.Length; n++)
                {
                    if (n % 7 == 3)
                    {
                        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => writes[n]);
                        Assert.Equal("refused " + n, error.Message);
                    }
                    else
                    {
                        Assert.Equal(n, await writes[n]);
                    }
                }
            }
            // Read back after closing: what was answered is in the file.
            using var reopened = new ServerDatabase(path);
            var kept = await reopened.ReadAsync(db => db.Query("SELECT n FROM probe WHERE n >= 0 ORDER BY n;", r => r.GetInt32(0)));
            var halves = await reopened.ReadAsync(db => db.Scalar("SELECT COUNT(*) FROM probe WHERE n < 0;"));
            Assert.Equal(Enumerable.Range(0, 200).Where(n => n % 7 != 3), kept);
            // The refused numbers are 3, 10, ... 199, which is 29, leaving 171 first rows; an
            // equal count of negative rows shows no pair was split.
            Assert.Equal((long)kept.Count, halves);
        }
        finally
        {
            // The wildcard also catches side files that SQLite names after the database file.
            foreach (var file in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*"))
            {
                File.Delete(file);
            }
        }
    }

    [Fact]
    public async Task Kept_statements_serve_again_with_new_values_inside_one_another_and_after_a_failure()
    {
        using var database = new ServerDatabase(":memory:");
        database.Execute("CREATE TABLE kept (n INTEGER NOT NULL UNIQUE);");
        const string insert = "INSERT INTO kept (n) VALUES ($n);";
        const string select = "SELECT n FROM kept WHERE n >= $from ORDER BY n;";

        for (var n = 0; n < 5; n++)
        {
            await database.RunAsync(db => db.Execute(insert, ("$n", n)));
        }
        // The same statement again, failing: the kept one is left ready for the next write.
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => database.RunAsync(db => db.Execute(insert, ("$n", 2))));
        await database.RunAsync(db => db.Execute(insert, ("$n", 5)));

        // The same query run inside its own rows: each run gets its own values.
        var pairs = await database.RunAsync(db => db.Query(select, r =>
        {
            var n = r.GetInt32(0);
            // The inner query has the same text as the outer one, which is still reading its rows.
            // For outer row 4 the inner run must see 4 and 5, hence the count of 2, without
            // disturbing the outer run.
            return (n, db.Query(select, inner => inner.GetInt32(0), ("$from", n)).Count);
        }, ("$from", 3)));

        Assert.Equal([(3, 3), (4, 2), (5, 1)], pairs);
        Assert.Equal(Enumerable.Range(0, 6), await database.RunAsync(db => db.Query(select, r => r.GetInt32(0), ("$from", 0))));
    }
}
