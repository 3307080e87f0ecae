using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vtb.Bench -- --filter '*'
// "--quick" runs each frame benchmark once in process and prints the mean and bytes per frame (a smoke run).
if (args.Length > 0 && args[0] == "--quick")
{
    Vtb.Bench.QuickRun.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Vtb.Bench.FrameBenchmarks).Assembly).Run(args);
