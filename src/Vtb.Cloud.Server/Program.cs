using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Vtb.Cloud;
using Vtb.Cloud.Database;
using Vtb.Cloud.Server;

try
{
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
    var admins = await app.Services.GetRequiredService<ICloudStore>().ListAdminsAsync();
    var holding = admins.Where(a => options.Admins.Count == 0 || options.Admins.Contains(a.Email, StringComparer.OrdinalIgnoreCase)).ToList();
    var metrics = string.IsNullOrWhiteSpace(options.MetricsUrl) ? null : new Uri(options.MetricsUrl);
    var players = app.Urls.Where(u => metrics is null || new Uri(u).Port != metrics.Port);
    Console.WriteLine($"Vtb.Cloud listening on {string.Join(", ", players)} ({engine}); {holding.Count} administrator(s).");
    if (metrics is not null) Console.WriteLine($"Metrics at {new Uri(metrics, "/metrics")}");
    foreach (var listed in options.Admins.Where(l => !admins.Any(a => a.Email.Equals(l.Trim(), StringComparison.OrdinalIgnoreCase))))
        Console.WriteLine($"{listed} is listed as an administrator but holds no right until the operator runs: " +
                          $"Vtb.Cloud.Server admin add {listed}");
    await app.WaitForShutdownAsync();
    await app.DisposeAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
