/*
 * Runs the operator's commands or the server, depending on the first argument, and turns the
 * outcome into an exit code. The server path loads the options, builds and starts the app, waits
 * until the store is ready or a shutdown begins, reports addresses and administrators, then blocks
 * until shutdown. Help and a normal stop give 0, a failed startup or a database error 1, and bad
 * settings 2.
 */
using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Vtb.Cloud;
using Vtb.Cloud.Database;
using Vtb.Cloud.Server;

try
{
    // Recognised in first place only; after an option, the word reaches HostSettings.Load and is
    // refused as unknown.
    if (args.Length > 0 && args[0] == "admin")
        return await AdminCommand.RunAsync(args[1..], Environment.CurrentDirectory, Console.In, Console.Out, Console.Error,
            Console.IsInputRedirected ? null : AdminCommand.ReadHidden);
    if (args.Length > 0 && args[0] == "backup")
        return await BackupCommand.RunAsync(args[1..], Environment.CurrentDirectory, Console.Out, Console.Error);
    var options = HostSettings.Load(args, Environment.CurrentDirectory);
    if (options is null)
    {
        Console.WriteLine(HostSettings.Usage);
        return 0;
    }
    var app = await CloudService.BuildAsync(options);
    await app.StartAsync();
    var engine = string.IsNullOrWhiteSpace(options.Connection) ? $"SQLite in {Path.GetFullPath(options.DataDir)}" : "PostgreSQL";
    var startup = app.Services.GetRequiredService<StoreStartup>();
    // The same task competes with startup.Ready and is awaited at the end, so a stop during the
    // database retries skips the report and goes straight to the cleanup.
    var shutdown = app.WaitForShutdownAsync();
    // A database out of reach at start is retried (StoreStartup says so); the administrators are counted once it answers.
    if (await Task.WhenAny(startup.Ready, shutdown) != shutdown)
    {
        var store = app.Services.GetRequiredService<ICloudStore>();
        // Stays null when the query fails, which the report keeps apart from an empty list,
        // meaning no administrators.
        IReadOnlyList<UserRecord>? admins = null;
        try
        {
            admins = await store.ListAdminsAsync();
        }
        catch (Exception e) when (store.Classify(e) != StoreFault.None)
        {
            // The database went away again at once: serve on; the 503 answers and the log say so.
        }
        // Counts those whose right is in force: with three marked accounts and one of them in a
        // non-empty Admins list, the result is 1.
        var holding = admins?.Count(a => options.Admins.Count == 0 || options.Admins.Contains(a.Email, StringComparer.OrdinalIgnoreCase));
        var metrics = string.IsNullOrWhiteSpace(options.MetricsUrl) ? null : new Uri(options.MetricsUrl);
        // The metrics listener is among the app's addresses and is told apart by port alone.
        var players = app.Urls.Where(u => metrics is null || new Uri(u).Port != metrics.Port);
        Console.WriteLine($"Vtb.Cloud listening on {string.Join(", ", players)} ({engine}); " +
                          (holding is { } n ? $"{n} administrator(s)." : "the administrators could not be counted."));
        // The leading slash replaces any path in MetricsUrl.
        if (metrics is not null) Console.WriteLine($"Metrics at {new Uri(metrics, "/metrics")}");
        // Comparing with false leaves the hint out when admins is null, since nothing is known
        // about the accounts then.
        foreach (var listed in options.Admins.Where(l => admins?.Any(a => a.Email.Equals(l.Trim(), StringComparison.OrdinalIgnoreCase)) == false))
            Console.WriteLine($"{listed} is listed as an administrator but holds no right until the operator runs: " +
                              $"Vtb.Cloud.Server admin add {listed}");
    }
    await shutdown;
    await app.DisposeAsync();
    return startup.Failed ? 1 : 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (DbException e)
{
    // Refused sign-in, a missing database: the database's own words, without a stack trace.
    Console.Error.WriteLine($"The database refused: {e.Message}");
    return 1;
}
