/*
 * Hands the arguments to BenchmarkDotNet, which selects and runs this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Vtb.Game.Bench.SaveLoadBench).Assembly).Run(args);
