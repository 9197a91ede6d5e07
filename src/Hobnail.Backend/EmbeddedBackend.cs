using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Data.Sqlite;

namespace Hobnail.Backend;

/// <summary>A started in-process backend: requests go to <see cref="Handler"/> and never touch a socket.</summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    /// <summary>The files SQLite keeps beside a database; they belong to the one set aside with it.</summary>
    private static readonly string[] Companions = { "-wal", "-shm", "-journal" };

    private readonly WebApplication app;

    internal EmbeddedBackend(WebApplication app)
    {
        this.app = app;
        Handler = app.GetTestServer().CreateHandler();
    }

    public HttpMessageHandler Handler { get; }

    /// <summary>
    /// Starts the game's own backend on the database in the data folder. What is under the database's
    /// name and is no database of ours (a pipe, a device, a folder, a damaged or foreign file) must not
    /// stop the game: it is set aside with one line in <paramref name="logError"/> and a fresh database
    /// begun. Throws only when even a fresh one cannot be made; the game then plays without.
    /// </summary>
    public static async Task<EmbeddedBackend> StartAsync(string databasePath, Action<string> logError)
    {
        // Opened as it stands, a pipe would hold the backend's start for ever.
        if (DataFile.Kind(databasePath) is DataFileKind.Directory or DataFileKind.Other)
            SetAside(databasePath, "is not a regular file", logError);
        try
        {
            return await BackendApp.StartEmbeddedAsync(databasePath).ConfigureAwait(false);
        }
        catch (SqliteException e)
        {
            // The failed start's pooled connections still hold the file.
            SqliteConnection.ClearAllPools();
            SetAside(databasePath, "could not be opened as the backend's database (" + e.Message + ")", logError);
            return await BackendApp.StartEmbeddedAsync(databasePath).ConfigureAwait(false);
        }
    }

    private static void SetAside(string path, string reason, Action<string> logError)
    {
        var now = DateTime.Now;
        string? moved = DataFile.SetAside(path, reason, line => logError(line.TrimEnd('.') + "; a fresh one is begun."), () => now);
        if (moved == null)
            return;
        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, moved + suffix);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
