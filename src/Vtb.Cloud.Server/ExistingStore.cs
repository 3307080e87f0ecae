using Npgsql;
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Server;

/// <summary>Why an operator's command did not run: the message to print and the exit code.</summary>
public sealed class CommandRefused(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>Opens the store a server has set up, for the operator's commands. It never creates one: a mistyped data
/// folder or database name must fail, not leave an empty store that no server reads (only the server creates it).</summary>
public static class ExistingStore
{
    /// <summary>Exit 2 for a store that does not exist or is not this version's, exit 1 for a database out of reach.</summary>
    public static async Task<SqlCloudStore> OpenAsync(CloudOptions options)
    {
        var sqlite = string.IsNullOrWhiteSpace(options.Connection);
        var file = Path.GetFullPath(Path.Combine(options.DataDir, CloudService.SqliteFileName));
        // Opening a missing SQLite file would create it.
        if (sqlite && !File.Exists(file))
            throw new CommandRefused(2, $"There is no database at {file}: check --data-dir (or DataDir). Only the server creates a new one, at its first start.");
        var store = CloudService.CreateStore(options);
        try
        {
            var version = await store.ExistingSchemaVersionAsync();
            if (version is null)
                throw new CommandRefused(2, (sqlite ? file : "The database") + " holds no data of this server: check the settings. Only the server sets up a new one, at its first start.");
            if (version != SqlCloudStore.SchemaVersion)
                throw new CommandRefused(2, version < SqlCloudStore.SchemaVersion
                    ? $"The database has schema version {version}: start this version of the server once to upgrade it, then run the command again."
                    : $"The database has schema version {version}, newer than this server's {SqlCloudStore.SchemaVersion}: use the newer server's command.");
            return store;
        }
        catch (Exception e)
        {
            await store.DisposeAsync();
            if (e is CommandRefused) throw;
            if (e is PostgresException { SqlState: PostgresErrorCodes.InvalidCatalogName } missing)
                throw new CommandRefused(2, $"The database does not exist ({missing.MessageText}): check the connection string. Only the server sets up a new one, at its first start, in a database that exists.");
            if (store.Classify(e) == StoreFault.Unavailable)
                throw new CommandRefused(1, $"The command cannot reach the database: {e.Message}");
            throw;
        }
    }
}
