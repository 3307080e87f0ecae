using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vtb.Sim;

// Runs whole chapters of the real game headless and reports on its balance.
//
// Every world is independent, so the runs play on threads of this one process, as many at a time as
// there are workers; each run is one world from the title screen on.
//
//   Vtb.Sim [--runs 200] [--strategies random,greedy,expert,search] [--chapters 8] [--workers N] [--seed 1] [--out sim-out]

var opts = Options.Parse(args);
var watch = Stopwatch.StartNew();
var jobs = opts.Strategies.SelectMany(s => Enumerable.Range(0, opts.Runs).Select(i => (Strategy: s, Seed: opts.Seed + (ulong)i))).ToList();
var results = new RunResult[jobs.Count];
var perStrategy = opts.Strategies.ToDictionary(s => s, _ => (Seconds: 0.0, Chapters: 0));
int done = 0;
Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = opts.Workers }, i =>
{
    var clock = Stopwatch.StartNew();
    using var player = new SimPlayer(jobs[i].Strategy, jobs[i].Seed);
    results[i] = player.Play(opts.Chapters);
    lock (perStrategy)
    {
        var (seconds, chapters) = perStrategy[jobs[i].Strategy];
        perStrategy[jobs[i].Strategy] = (seconds + clock.Elapsed.TotalSeconds, chapters + results[i].Chapters.Count);
        if (++done % Math.Max(1, jobs.Count / 10) == 0) Console.Error.WriteLine($"{done}/{jobs.Count} runs after {watch.Elapsed.TotalSeconds:F0} s");
    }
});
var elapsed = watch.Elapsed;

Directory.CreateDirectory(opts.Out);
var speed = new Speed(elapsed.TotalMinutes, opts.Workers, results.Sum(r => r.Chapters.Count),
    perStrategy.ToDictionary(p => p.Key, p => p.Value.Chapters / Math.Max(1e-9, p.Value.Seconds / 60)));
var report = Report.Write([.. results], opts, speed);
File.WriteAllText(Path.Combine(opts.Out, "report.md"), report);
File.WriteAllText(Path.Combine(opts.Out, "runs.jsonl"), string.Join('\n', results.Select(r => JsonSerializer.Serialize(r))) + "\n");
var chart = Path.Combine(opts.Out, "subscribers.png");
Chart.Draw([.. results], chart);
Console.WriteLine(report);
Console.WriteLine($"chart: {chart}");
Console.WriteLine($"took {elapsed.TotalSeconds:F1} s on {opts.Workers} threads");
return results.Any(r => r.Error != null) ? 1 : 0;

/// <summary>How fast the batch went: chapters over the wall-clock time, and per strategy over one thread's time.</summary>
sealed record Speed(double Minutes, int Workers, int Chapters, Dictionary<string, double> PerThreadMinute)
{
    public double PerMinute => Chapters / Math.Max(1e-9, Minutes);
}

sealed class Options
{
    public int Runs = 200, Chapters = 8, Workers = Environment.ProcessorCount;
    public ulong Seed = 1;
    public string[] Strategies = ["random", "greedy"];
    public string Out = "sim-out";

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

    public static string Write(List<RunResult> results, Options opts, Speed speed)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# Simulated runs: {opts.Runs} per strategy, up to {opts.Chapters} chapters each");
        sb.AppendLine();
        sb.AppendLine($"{speed.Chapters} chapters in {speed.Minutes * 60:F0} s on {speed.Workers} threads: {speed.PerMinute:F0} chapters per minute "
            + $"(per thread: {string.Join(", ", speed.PerThreadMinute.Select(p => $"{p.Key} {p.Value:F0}"))} per minute)");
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
