using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vtb.Sim;

// Runs whole chapters of the real game headless and reports on its balance.
//
// The persistent objects keep their single instance in static slots, so one process can hold only one
// running world at a time. The tool therefore fans out: the parent starts one worker process per core,
// each worker plays its share of runs one after another, and prints one JSON line per run.
//
//   Vtb.Sim [--runs 200] [--strategies random,greedy] [--chapters 8] [--workers N] [--seed 1] [--out sim-out]

var opts = Options.Parse(args);
if (opts.Worker)
{
    foreach (var seed in opts.Seeds)
    {
        using var player = new SimPlayer(opts.Strategies[0], seed);
        var run = player.Play(opts.Chapters);
        Console.Out.WriteLine(JsonSerializer.Serialize(run));
        Console.Out.Flush();
    }
    return 0;
}

var watch = Stopwatch.StartNew();
var results = new List<RunResult>();
foreach (var strategy in opts.Strategies)
{
    var seeds = Enumerable.Range(0, opts.Runs).Select(i => opts.Seed + (ulong)i).ToList();
    int workers = Math.Min(opts.Workers, seeds.Count);
    var tasks = Enumerable.Range(0, workers).Select(w =>
    {
        var share = seeds.Where((_, i) => i % workers == w).ToList();
        return Task.Run(() => RunWorker(strategy, share, opts.Chapters));
    }).ToArray();
    Task.WaitAll(tasks);
    results.AddRange(tasks.SelectMany(t => t.Result));
    Console.Error.WriteLine($"{strategy}: {opts.Runs} runs done after {watch.Elapsed.TotalSeconds:F0} s");
}

Directory.CreateDirectory(opts.Out);
var report = Report.Write(results, opts);
File.WriteAllText(Path.Combine(opts.Out, "report.md"), report);
File.WriteAllText(Path.Combine(opts.Out, "runs.jsonl"), string.Join('\n', results.Select(r => JsonSerializer.Serialize(r))) + "\n");
var chart = Path.Combine(opts.Out, "subscribers.png");
Chart.Draw(results, chart);
Console.WriteLine(report);
Console.WriteLine($"chart: {chart}");
Console.WriteLine($"took {watch.Elapsed.TotalSeconds:F1} s on {opts.Workers} workers");
return results.Any(r => r.Error != null) ? 1 : 0;

static List<RunResult> RunWorker(string strategy, List<ulong> seeds, int chapters)
{
    // Started the way this process was: the app host directly, or through dotnet with the assembly.
    var self = Environment.ProcessPath!;
    var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(SimPlayer).Assembly.Location);
    foreach (var a in new[] { "--worker", "--strategies", strategy, "--chapters", chapters.ToString(CultureInfo.InvariantCulture),
        "--seeds", string.Join(',', seeds) })
        start.ArgumentList.Add(a);
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEndAsync();
    var runs = new List<RunResult>();
    string? line;
    while ((line = process.StandardOutput.ReadLine()) != null)
        if (line.StartsWith('{')) runs.Add(JsonSerializer.Deserialize<RunResult>(line)!);
    process.WaitForExit();
    if (process.ExitCode != 0 || runs.Count != seeds.Count)
        throw new InvalidOperationException($"worker failed ({process.ExitCode}, {runs.Count}/{seeds.Count} runs): {errors.Result}");
    return runs;
}

sealed class Options
{
    public int Runs = 200, Chapters = 8, Workers = Environment.ProcessorCount;
    public ulong Seed = 1;
    public string[] Strategies = ["random", "greedy"];
    public string Out = "sim-out";
    public bool Worker;
    public List<ulong> Seeds = [];

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--runs": o.Runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--chapters": o.Chapters = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": o.Workers = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--seed": o.Seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--strategies": o.Strategies = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--out": o.Out = Next(); break;
                case "--worker": o.Worker = true; break;
                case "--seeds": o.Seeds = Next().Split(',').Select(s => ulong.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        foreach (var s in o.Strategies)
            if (s is not ("random" or "greedy" or "expert" or "search")) throw new ArgumentException("unknown strategy " + s);
        return o;
    }
}

static class Report
{
    public static readonly int[] Targets = [0, 1000, 5000, 10_000, 20_000, 50_000, 100_000, 500_000, 1_000_000];

    static string N0(double v) => v.ToString("N0", CultureInfo.InvariantCulture);

    static double Percentile(List<int> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];

    public static string Write(List<RunResult> results, Options opts)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# Simulated runs: {opts.Runs} per strategy, up to {opts.Chapters} chapters each");
        foreach (var group in results.GroupBy(r => r.Strategy))
        {
            var runs = group.ToList();
            sb.AppendLine();
            sb.AppendLine($"## {group.Key}");
            int failed = runs.Count(r => r.Error != null);
            if (failed > 0)
            {
                sb.AppendLine($"runs that stopped on a fault: {failed}");
                foreach (var e in runs.Where(r => r.Error != null).GroupBy(r => r.Error).Take(5))
                    sb.AppendLine($"- {e.Count()}× {e.Key}");
            }
            sb.AppendLine();
            sb.AppendLine("| chapter | target | played | passed | pass rate | day-15 subscribers p10 / median / p90 (max) |");
            sb.AppendLine("|---|---|---|---|---|---|");
            foreach (var ch in runs.SelectMany(r => r.Chapters).GroupBy(c => c.Chapter).OrderBy(g => g.Key))
            {
                var list = ch.ToList();
                var day15 = list.Select(c => c.SubscribersPerDay[14]).Order().ToList();
                int passed = list.Count(c => c.Passed);
                sb.AppendLine($"| {ch.Key} | {N0(Targets[Math.Clamp(ch.Key, 0, 8)])} | {list.Count} | {passed} | {100.0 * passed / list.Count:F1} % | "
                    + $"{N0(Percentile(day15, 0.1))} / {N0(Percentile(day15, 0.5))} / {N0(Percentile(day15, 0.9))} ({N0(day15[^1])}) |");
            }
            var reached = runs.Select(r => r.Chapters.Count(c => c.Passed)).ToList();
            sb.AppendLine();
            sb.AppendLine($"chapters passed per run: mean {reached.Average():F2}, most {reached.Max()}");
            sb.AppendLine();
            sb.AppendLine("| streams | mode | count | subscribers | V points | super chats | peak viewers |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            foreach (var mode in runs.SelectMany(r => r.Streams).GroupBy(s => s.Hard).OrderBy(g => g.Key))
            {
                var s = mode.ToList();
                sb.AppendLine($"| all chapters | {(mode.Key ? "hard" : "normal")} | {s.Count} | {s.Average(x => x.Subscribers):F0} | "
                    + $"{s.Average(x => x.Points):F0} | {s.Average(x => x.SuperChats):F0} | {s.Average(x => x.Peak):F0} |");
            }
            foreach (var ch in runs.SelectMany(r => r.Streams).GroupBy(s => s.Chapter).OrderBy(g => g.Key))
            {
                var s = ch.ToList();
                sb.AppendLine($"| chapter {ch.Key} | mixed | {s.Count} | {s.Average(x => x.Subscribers):F0} | "
                    + $"{s.Average(x => x.Points):F0} | {s.Average(x => x.SuperChats):F0} | {s.Average(x => x.Peak):F0} |");
            }
        }
        return sb.ToString();
    }
}
