/*
 * Starts real servers on SQLite files and checks what a start does to the database and how
 * failures are met: a newer schema, a taken port, a table that vanishes. The servers run through
 * ServerHarness or KolvaneServer.StartAsync, while Scalar reads or damages the same file from
 * outside on a connection of its own. Tests that open a file twice dispose the first server before
 * the second one starts on it.
 */
using System.Net;
using Kolvane.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Kolvane.Server.Tests;

public class StorageTests
{
    /// <summary>
    /// Pooling is off so that the file handle goes with the connection and doesn't outlive the
    /// call. UPDATE and DROP statements go through here too; they run and return no value.
    /// </summary>
    private static object? Scalar(string dbPath, string sql)
    {
        using var conn = new SqliteConnection($"Data Source={dbPath};Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    [Fact]
    public async Task A_new_database_is_created_in_wal_mode_at_the_latest_schema_and_reopens_unchanged()
    {
        using var dir = new TempDir();
        var path = dir.File("nested/dir/server.db");
        await using (var h = await ServerHarness.StartAsync(dbPath: path))
            await h.SignInAsync("Ann");

        Assert.Equal("wal", Scalar(path, "PRAGMA journal_mode;"));
        // SQLite hands integers back as boxed long, so the expected values have to be long as
        // well.
        Assert.Equal((long)Storage.Schema.LatestVersion, Scalar(path, "SELECT version FROM schema_version;"));
        Assert.Equal(1L, Scalar(path, "SELECT COUNT(*) FROM schema_version;"));

        // The one player is Ann from the first run, so the second start kept the data.
        await using (var again = await ServerHarness.StartAsync(dbPath: path))
            Assert.Equal(1L, Scalar(path, "SELECT COUNT(*) FROM players;"));
        Assert.Equal(1L, Scalar(path, "SELECT COUNT(*) FROM schema_version;"));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_rather_than_misread()
    {
        using var dir = new TempDir();
        var path = dir.File("server.db");
        // Started and stopped only to leave a file with a valid schema behind.
        await using (await ServerHarness.StartAsync(dbPath: path)) { }
        Scalar(path, "UPDATE schema_version SET version = 999;");

        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            KolvaneServer.StartAsync("http://127.0.0.1:0", path));
        Assert.Contains("999", ex.Message);
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_and_leaves_the_first_server_running()
    {
        await using var h = await ServerHarness.StartAsync();
        using var dir = new TempDir();
        await Assert.ThrowsAnyAsync<IOException>(() =>
            KolvaneServer.StartAsync(h.Server.Address.ToString(), dir.File("other.db")));
        // A loaded machine may keep one probe past its 2 s; the first server must answer soon, not at once.
        var answered = false;
        for (var i = 0; i < 5 && !answered; i++) answered = await KolvaneServer.ProbeAsync(h.Server.Address);
        Assert.True(answered);
    }

    [Fact]
    public async Task A_storage_failure_is_answered_500_without_details_and_the_server_keeps_serving()
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var h = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock, SecretHashIterations = 100, Log = lines.Enqueue,
            WriteRate = new RateLimit(1000, 1000), SignInRate = new RateLimit(1000, 1000),
        });
        var a = await h.SignInAsync();
        // Dropped behind the running server, after the sign-in, so that only the commit meets the
        // missing table. Players and tokens are untouched, which is why /v1/me still answers 200
        // below.
        Scalar(h.DbPath, "DROP TABLE saves;");

        var (status, body) = await h.PostAsync("/v1/saves/SAVE_GAME/commit", new { playedTimeMs = 1, dataBase64 = "AQID" }, a.Token);
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal("internal", body.Error());
        Assert.DoesNotContain("saves", body.Dump()); // nothing of the database reaches the client
        Assert.Contains(lines, l => l.Contains("POST /v1/saves/SAVE_GAME/commit failed"));

        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/health")).Status);
        Assert.Equal(HttpStatusCode.OK, (await h.GetAsync("/v1/me", a.Token)).Status);
    }

}
