/*
 * Starts the embedded backend on a path where something other than its own database already lies,
 * and checks that it still comes up and answers. Plant puts the obstacle at DbPath, then the test
 * starts the backend, sends one settings request through its handler and reads the log and the
 * folder. The obstacle must have been moved aside under a new name, with one log line giving the
 * reason, and a regular file must stand in its place.
 */
using System.Text;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Hobnail.Tests.Backend;

/// <summary>The game's own backend on whatever lies under its database's name in the data folder.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    public void Dispose()
    {
        // Pooled connections keep database files open, so they are closed before the folder is
        // deleted.
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private string DbPath => folder.File(BackendApp.DatabaseFile);

    private void Plant(string form)
    {
        // Forms that TryPlant handles end here; the switch below covers those that need file
        // content.
        if (Core.HostileFile.TryPlant(form, DbPath))
            return;
        switch (form)
        {
            case "text":
                File.WriteAllText(DbPath, "{ \"not\": \"a database\" }");
                break;
            case "cut-off database":
                // The 16-byte SQLite signature is right but what follows is filler, so a check of
                // the signature alone would accept this file.
                File.WriteAllBytes(DbPath, Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(Enumerable.Repeat((byte)0xA5, 3000)).ToArray());
                break;
            case "another program's database":
                // A valid SQLite file whose meta table has other columns. With pooling off, the
                // file is released at the end of the block, before the backend starts.
                using (var c = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE meta (owner TEXT); INSERT INTO meta VALUES ('someone else');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("link to /dev/zero", "is not a regular file")]
    [InlineData("folder", "is not a regular file")]
    [InlineData("text", "could not be opened as the backend's database")]
    [InlineData("cut-off database", "could not be opened as the backend's database")]
    [InlineData("another program's database", "could not be opened as the backend's database")]
    public async Task WhatIsNoDatabaseOfOursIsSetAsideWithOneLineAndAFreshOneAnswers(string form, string reason)
    {
        if (!OperatingSystem.IsLinux())
            return;
        Plant(form);
        var log = new List<string>();

        var start = EmbeddedBackend.StartAsync(DbPath, log.Add);
        // Opening a pipe can wait forever, so the start races a 30-second delay and a hang becomes
        // a failure with a message.
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))) == start, "the backend's start blocked");
        var backend = await start;
        // The client leaves the handler undisposed, since it comes from the backend.
        using var client = new HttpClient(backend.Handler, disposeHandler: false);
        var answer = await client.GetAsync(Config.EmbeddedBackendUrl + "settings.php?app=and.hobnail&user_id=u1&ver=11.0.2");

        Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString());
        Assert.Contains("\"monsters\"", await answer.Content.ReadAsStringAsync());
        var line = Assert.Single(log);
        Assert.StartsWith("backend.db " + reason, line);
        Assert.EndsWith("; a fresh one is begun.", line);
        // With what SQLite kept beside it, under the same new name.
        var aside = Directory.GetFileSystemEntries(folder.path, "backend.db.corrupt-*").Select(Path.GetFileName).ToArray();
        // Leaving out the -wal and -shm companions, exactly one entry must remain, and each
        // companion's name must begin with that entry's name.
        var main = Assert.Single(aside, n => !n!.EndsWith("-wal", StringComparison.Ordinal) && !n.EndsWith("-shm", StringComparison.Ordinal));
        Assert.All(aside, n => Assert.StartsWith(main!, n));
        Assert.Equal(DataFileKind.Regular, DataFile.Kind(DbPath));
    }
}
