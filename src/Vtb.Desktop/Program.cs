using Vtb.Desktop;
using Vtb.Desktop.Platform;

if (args.Contains("--help") || args.Contains("-h"))
{
    ParentConsole.Attach();
    Console.WriteLine(HostOptions.Usage);
    return 0;
}

HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (ArgumentException ex)
{
    ParentConsole.Attach();
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

// OpenAL reads this when it loads; only the C environment reaches it.
if (options.Silent) NativeEnv.Set("ALSOFT_DRIVERS", "null");
// SDL hides the input method's own candidate list on Windows unless told otherwise; we draw only the
// composition, so players need the system's list to pick a character (read when SDL starts).
if (Environment.GetEnvironmentVariable("SDL_IME_SHOW_UI") == null) NativeEnv.Set("SDL_IME_SHOW_UI", "1");
if (ShaderCache.ShouldDisable(Environment.GetEnvironmentVariable)) NativeEnv.Set(ShaderCache.DisableVariable, "true");
// Read by the software GL driver when the window opens.
RasteriserThreads.Apply();

var dataFolder = DesktopPlatform.DataFolder(options);
// One game per data folder; a second one says so and leaves before it writes anything (not even its log).
using var folderLock = DataFolderLock.Take(dataFolder);
if (folderLock.InUse)
{
    ParentConsole.Attach();
    DataFolderLock.TellInUse(dataFolder);
    return 3;
}
using var log = new FileLog(dataFolder);
// What decides how fast frames come on this machine, for a report of a slow one.
log.Log($"執行環境: 處理器 {Environment.ProcessorCount}，軟體繪圖執行緒 {Environment.GetEnvironmentVariable(RasteriserThreads.Variable)}，"
    + $"分層編譯剖析 {(AppContext.TryGetSwitch("System.Runtime.TieredPGO", out var pgo) && pgo ? "開" : "關")}");
if (folderLock.Problem != null) log.Warning("無法鎖定存檔資料夾，另一個遊戲若同時使用它可能會互相覆寫：" + folderLock.Problem);
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    log.Error("未處理的例外，遊戲結束", e.ExceptionObject as Exception);
    log.Dispose();
};

try
{
    // What needs no window starts now, on a worker, while the window and its GL context open.
    var startup = Startup.Begin(options, dataFolder, log);
    using var game = new VtbGame(options, log, startup);
    game.Run();
    return game.ExitCode;
}
catch (Exception ex)
{
    log.Error("未處理的例外，遊戲結束", ex);
    return 1;
}
