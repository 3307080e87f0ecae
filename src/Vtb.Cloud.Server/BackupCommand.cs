/*
 * Copies an existing SQLite store to the file named on the command line and returns 0 on success,
 * 2 for wrong use, a PostgreSQL connection or an I/O error, and a CommandRefused's own code
 * otherwise.
 */
using Vtb.Cloud.Database;

namespace Vtb.Cloud.Server;

/// <summary>"backup FILE": a consistent copy of the SQLite database, taken while the server runs.</summary>
public static class BackupCommand
{
    public static async Task<int> RunAsync(string[] args, string workingDir, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            error.WriteLine("Use: backup FILE [--data-dir DIR]");
            return 2;
        }
        var options = HostSettings.Load(args[1..], workingDir) ?? throw new ArgumentException(HostSettings.Usage);
        // This has to come before the store is opened, because the cast below holds only for
        // SQLite.
        if (!string.IsNullOrWhiteSpace(options.Connection))
        {
            error.WriteLine("This server uses PostgreSQL: back it up with pg_basebackup or pg_dump (see docs/cloud.md).");
            return 2;
        }
        try
        {
            await using var store = (SqliteCloudStore)await ExistingStore.OpenAsync(options);
            // A relative FILE is taken from workingDir; with an absolute one, Path.Combine ignores
            // workingDir.
            await store.BackupToAsync(Path.Combine(workingDir, args[0]));
        }
        catch (IOException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (CommandRefused e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
        output.WriteLine($"Backed up {Path.GetFullPath(Path.Combine(options.DataDir, CloudService.SqliteFileName))} to {Path.GetFullPath(Path.Combine(workingDir, args[0]))}.");
        return 0;
    }
}
