using Microsoft.Extensions.Hosting;
using Vtb.Cloud;
using Vtb.Cloud.Server;

try
{
    var options = HostSettings.Load(args, Environment.CurrentDirectory);
    if (options is null)
    {
        Console.WriteLine(HostSettings.Usage);
        return 0;
    }
    var app = await CloudService.BuildAsync(options);
    await app.StartAsync();
    var engine = string.IsNullOrWhiteSpace(options.Connection) ? $"SQLite in {Path.GetFullPath(options.DataDir)}" : "PostgreSQL";
    Console.WriteLine($"Vtb.Cloud listening on {string.Join(", ", app.Urls)} ({engine}); {options.Admins.Count} administrator(s).");
    await app.WaitForShutdownAsync();
    await app.DisposeAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
