/*
 * Plays a batch of simulated runs, or reloads an earlier one, and turns it into a Markdown report
 * and a chart. Options.Parse reads the command line, and Report.Easy is set straight afterwards
 * because the targets used by the planner, report and chart depend on it. A fresh batch spreads
 * one job per strategy and seed over worker threads and saves the results as JSON lines, which the
 * reload path reads back. Both paths meet at Report.Write and Chart.Draw, which need at least one
 * result. The exit code is 1 when a run carries an error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vtb.Game.Story;
using Vtb.Sim;

// Runs whole chapters of the real game headless and reports on its balance.
//
// Every world is independent, so the runs play on threads of this one process, as many at a time as
// there are workers; each run is one world from the title screen on.
//
//   Vtb.Sim [--runs 200] [--strategies random,greedy,every-means,expert,search] [--chapters 8] [--workers N] [--seed 1] [--out sim-out]
//   Vtb.Sim --report-from sim-out [--out DIR]     the report and chart again from a batch's runs.jsonl
//   --charts                                      also keep each run's day-by-day chart file in sim-out/charts/
//   --easy                                          every run starts in 輕鬆模式 (give it with --report-from too)

var opts = Options.Parse(args);
// One batch plays one mode; the planner and the report read its targets from here.
Report.Easy = opts.Easy;
RunResult[] results;
// Stays null when a reloaded batch has no speed.json, and the report then leaves out its speed
// paragraph.
Speed? speed = null;
if (opts.ReportFrom != null)
{
    // Only the report and the chart again, from the runs of an earlier batch.
    results = File.ReadLines(Path.Combine(opts.ReportFrom, "runs.jsonl")).Where(l => l.StartsWith('{'))
        .Select(l => JsonSerializer.Deserialize<RunResult>(l)!).ToArray();
    var speedFile = Path.Combine(opts.ReportFrom, "speed.json");
    if (File.Exists(speedFile)) speed = JsonSerializer.Deserialize<Speed>(File.ReadAllText(speedFile));
    // The heading should state the runs that were really played, so the largest strategy group
    // replaces --runs. The number of chapters still comes from the options.
    opts.Runs = results.GroupBy(r => r.Strategy).Max(g => g.Count());
}
else
{
    var watch = Stopwatch.StartNew();
    // Every strategy plays the same seeds, so they are compared on equal terms: seed 1 with 3 runs
    // gives seeds 1, 2 and 3 to each.
    var jobs = opts.Strategies.SelectMany(s => Enumerable.Range(0, opts.Runs).Select(i => (Strategy: s, Seed: opts.Seed + (ulong)i))).ToList();
    // Each job writes only the slot of its own index. That needs no lock and keeps the saved order
    // independent of which run finishes first.
    results = new RunResult[jobs.Count];
    // Strategy names are the keys, so naming one twice on the command line throws here.
    var perStrategy = opts.Strategies.ToDictionary(s => s, _ => (Seconds: 0.0, Chapters: 0));
    int done = 0;
    Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = opts.Workers }, i =>
    {
        var clock = Stopwatch.StartNew();
        using var player = new SimPlayer(jobs[i].Strategy, jobs[i].Seed, opts.Easy);
        results[i] = player.Play(opts.Chapters);
        if (opts.Charts) player.KeepChart(Path.Combine(opts.Out, "charts", $"{jobs[i].Strategy}-{jobs[i].Seed}.json"));
        // The lock covers both the read and write back of the strategy's totals and the shared
        // done counter; without it, workers finishing together could lose counts. Progress appears
        // about ten times per batch: every 100 runs of 1000, or after each run when there are
        // fewer than 20.
        lock (perStrategy)
        {
            var (seconds, chapters) = perStrategy[jobs[i].Strategy];
            perStrategy[jobs[i].Strategy] = (seconds + clock.Elapsed.TotalSeconds, chapters + results[i].Chapters.Count);
            if (++done % Math.Max(1, jobs.Count / 10) == 0) Console.Error.WriteLine($"{done}/{jobs.Count} runs after {watch.Elapsed.TotalSeconds:F0} s");
        }
    });
    // The overall figure uses wall-clock time, while the per-strategy one divides by the summed
    // time of its runs: 30 chapters in 120 seconds of runs make 15 per minute. The tiny floor
    // prevents division by zero.
    speed = new Speed(watch.Elapsed.TotalMinutes, opts.Workers, results.Sum(r => r.Chapters.Count),
        perStrategy.ToDictionary(p => p.Key, p => p.Value.Chapters / Math.Max(1e-9, p.Value.Seconds / 60)));
    Directory.CreateDirectory(opts.Out);
    // One JSON object per line, the form that --report-from expects; its reader skips lines that
    // don't start with a brace.
    File.WriteAllText(Path.Combine(opts.Out, "runs.jsonl"), string.Join('\n', results.Select(r => JsonSerializer.Serialize(r))) + "\n");
    File.WriteAllText(Path.Combine(opts.Out, "speed.json"), JsonSerializer.Serialize(speed));
}

// The reload path has not created the output folder yet; after a fresh batch this call changes
// nothing.
Directory.CreateDirectory(opts.Out);
var report = Report.Write([.. results], opts, speed);
File.WriteAllText(Path.Combine(opts.Out, "report.md"), report);
var chart = Path.Combine(opts.Out, "subscribers.png");
Chart.Draw([.. results], chart);
Console.WriteLine(report);
Console.WriteLine($"chart: {chart}");
// Decided last, so a batch with failed runs still leaves its report and chart behind.
return results.Any(r => r.Error != null) ? 1 : 0;

/// <summary>How fast the batch went: chapters over the wall-clock time, and per strategy over one thread's time.</summary>
sealed record Speed(double Minutes, int Workers, int Chapters, Dictionary<string, double> PerThreadMinute)
{
    public double PerMinute => Chapters / Math.Max(1e-9, Minutes);
}

/// <summary>
/// The command line's settings, with the defaults used for options not given. The fields stay
/// writable because the reload path replaces Runs with the count it finds.
/// </summary>
sealed class Options
{
    public int Runs = 200, Chapters = 8, Workers = Environment.ProcessorCount;
    public ulong Seed = 1;
    public string[] Strategies = ["random", "greedy", "every-means", "expert", "search"];
    public string Out = "sim-out";
    public string? ReportFrom;
    public bool Charts;
    public bool Easy;

    /// <summary>
    /// Throws on an unknown option, a missing or malformed value or an unknown strategy, which
    /// stops the program before any run starts. When an option is repeated, the last value wins.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read as an option next: at index 0,
            // --runs takes index 1 as its value and the loop goes on at 2. When nothing follows,
            // the index stays put and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
            switch (args[i])
            {
                case "--runs": o.Runs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--chapters": o.Chapters = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                // ParallelOptions rejects 0 and takes -1 as no limit, so anything below 1 becomes
                // one worker.
                case "--workers": o.Workers = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--seed": o.Seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Empty entries are dropped but spaces are kept, so "expert, search" fails the
                // name check below.
                case "--strategies": o.Strategies = Next().Split(',', StringSplitOptions.RemoveEmptyEntries); break;
                case "--out": o.Out = Next(); break;
                case "--report-from": o.ReportFrom = Next(); break;
                case "--charts": o.Charts = true; break;
                case "--easy": o.Easy = true; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        // Names must match exactly. A new strategy has to be added to this list before the command
        // line accepts it.
        foreach (var s in o.Strategies)
            if (s is not ("random" or "greedy" or "every-means" or "expert" or "search")) throw new ArgumentException("unknown strategy " + s);
        return o;
    }
}

/// <summary>
/// Holds the chapter targets and builds the Markdown report: first the best strategy per chapter,
/// then a section for each strategy with its pass rates, play profiles and stream averages.
/// </summary>
static class Report
{
    /// <summary>
    /// The index is the chapter number, so chapter 1's target of 1000 sits at index 1.
    /// </summary>
    static readonly int[] NormalTargets = [0, 1000, 5000, 10_000, 20_000, 50_000, 100_000, 500_000, 1_000_000];

    /// <summary>True when the batch plays 輕鬆模式; set once, before the first run.</summary>
    public static bool Easy { get; set; }

    /// <summary>The chapter targets of the batch's mode, from the game's own rule.</summary>
    public static IReadOnlyList<int> Targets => Easy ? EasyTargets : NormalTargets;

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below
    /// NormalTargets.
    /// </summary>
    static readonly int[] EasyTargets = [.. NormalTargets.Select(t => RunMode.Scaled(t, easy: true))];

    static string N0(double v) => v.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Expects a sorted list and picks the nearest entry: of 21 values, 0.1 gives index 2. An empty
    /// list gives 0.
    /// </summary>
    static double Percentile(List<int> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];

    /// <summary>
    /// Sorts for itself, so callers may pass values in any order. An even count averages the middle
    /// two: 1, 3, 5, 9 gives 4. No values give 0.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>How far the chapter's last tally landed from the target, in percent of the target.</summary>
    static double Margin(ChapterResult c) => 100.0 * (c.SubscribersPerDay[14] - Target(c.Chapter)) / Target(c.Chapter);

    /// <summary>
    /// Clamping from 1 keeps Margin from dividing by the zero at index 0.
    /// </summary>
    static int Target(int chapter) => Targets[Math.Clamp(chapter, 1, 8)];

    /// <summary>
    /// One decimal below 100 and none from there on: 12.34 becomes "+12.3 %" and -150 becomes "−150
    /// %".
    /// </summary>
    static string Percent(double p) => (p >= 0 ? "+" : "−") + Math.Abs(p).ToString(Math.Abs(p) >= 100 ? "F0" : "F1", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Needs at least one result, and 15 daily tallies in each chapter result, since the margins
    /// and the day-15 column read index 14.
    /// </summary>
    public static string Write(List<RunResult> results, Options opts, Speed? speed)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# Simulated runs: {opts.Runs} per strategy, up to {opts.Chapters} chapters each");
        if (opts.Easy)
        {
            sb.AppendLine();
            sb.AppendLine($"Every run in 輕鬆模式: each chapter target × {RunMode.EasyFactor.ToString(CultureInfo.InvariantCulture)}.");
        }
        if (speed != null)
        {
            sb.AppendLine();
            sb.AppendLine($"{speed.Chapters} chapters in {speed.Minutes * 60:F0} s on {speed.Workers} threads: {speed.PerMinute:F0} chapters per minute "
                + $"(one thread: {string.Join(", ", speed.PerThreadMinute.Select(p => $"{p.Key} {p.Value:F0}"))} per minute)");
        }
        var strategies = results.GroupBy(r => r.Strategy).ToList();

        // The verdict: for each chapter, the strategy that clears it most often among all its runs.
        sb.AppendLine();
        sb.AppendLine("## Best strategy per chapter");
        sb.AppendLine();
        sb.AppendLine("Pass rate over all runs of the strategy (a run that fell earlier counts as not clearing it), and among the runs that reached the chapter.");
        sb.AppendLine();
        sb.AppendLine("| chapter | target | best strategy | cleared, of all runs | cleared, of runs that got there | margin median / best |");
        sb.AppendLine("|---|---|---|---|---|---|");
        for (int ch = 1; ch <= opts.Chapters; ch++)
        {
            // Ranks by passes over all runs, so a strategy is not rewarded for the few runs that
            // survived: with 200 runs, 100 arriving and 60 passing, it scores 30 %, not 60 %. Ties
            // go to the higher median margin, and a strategy that never reached the chapter comes
            // last among them.
            var best = strategies.Select(g => (g.Key, Runs: g.Count(), Got: g.SelectMany(r => r.Chapters).Where(c => c.Chapter == ch).ToList()))
                .OrderByDescending(x => x.Got.Count(c => c.Passed) / (double)x.Runs).ThenByDescending(x => x.Got.Count == 0 ? double.MinValue : Median(x.Got.Select(Margin))).First();
            int passed = best.Got.Count(c => c.Passed);
            sb.AppendLine($"| {ch} | {N0(Target(ch))} | {best.Key} | {100.0 * passed / best.Runs:F1} % | "
                + (best.Got.Count == 0 ? "– | – |" : $"{100.0 * passed / best.Got.Count:F1} % | {Percent(Median(best.Got.Select(Margin)))} / {Percent(best.Got.Max(Margin))} |"));
        }

        foreach (var group in strategies)
        {
            var runs = group.ToList();
            sb.AppendLine();
            sb.AppendLine($"## {group.Key}");
            int failed = runs.Count(r => r.Error != null);
            if (failed > 0)
            {
                sb.AppendLine($"runs that stopped on a fault: {failed}");
                // Equal messages are counted together and only the first five different ones are
                // listed, so the counts shown may add up to less than the total above.
                foreach (var e in runs.Where(r => r.Error != null).GroupBy(r => r.Error).Take(5))
                    sb.AppendLine($"- {e.Count()}× {e.Key}");
            }
            sb.AppendLine();
            sb.AppendLine("| chapter | target | played | passed | pass rate | margin median / best | day-15 subscribers p10 / median / p90 (max) |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            // Grouping gives rows only for chapters that some run reached, so each list has an
            // entry and the divisions and the maximum below hold.
            foreach (var ch in runs.SelectMany(r => r.Chapters).GroupBy(c => c.Chapter).OrderBy(g => g.Key))
            {
                var list = ch.ToList();
                var day15 = list.Select(c => c.SubscribersPerDay[14]).Order().ToList();
                int passed = list.Count(c => c.Passed);
                sb.AppendLine($"| {ch.Key} | {N0(Target(ch.Key))} | {list.Count} | {passed} | {100.0 * passed / list.Count:F1} % | "
                    + $"{Percent(Median(list.Select(Margin)))} / {Percent(list.Max(Margin))} | "
                    + $"{N0(Percentile(day15, 0.1))} / {N0(Percentile(day15, 0.5))} / {N0(Percentile(day15, 0.9))} ({N0(day15[^1])}) |");
            }
            // Counts passed chapters per run, so a run that passed none adds a 0 to the mean.
            // Clearing the whole game takes 8 passes.
            var reached = runs.Select(r => r.Chapters.Count(c => c.Passed)).ToList();
            sb.AppendLine();
            sb.AppendLine($"chapters passed per run: mean {reached.Average():F2}, most {reached.Max()}; whole game cleared: {reached.Count(n => n >= 8)} of {runs.Count}");
            WriteProfiles(sb, runs);
            sb.AppendLine();
            sb.AppendLine("| streams | mode | count | subscribers | V points | super chats | peak viewers |");
            sb.AppendLine("|---|---|---|---|---|---|---|");
            // False sorts before true, so the normal row comes first. The averages are per stream,
            // which gives runs with more streams more weight.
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

    /// <summary>
    /// What the winners did differently: per chapter, the medians of how the passed and the failed runs played
    /// it; where every run passed, the better and the worse half by margin.
    /// </summary>
    static void WriteProfiles(StringBuilder sb, List<RunResult> runs)
    {
        // Results without a profile are left out here, which is what lets the helpers below read
        // Profile without a null check. With none left, the whole section is omitted.
        var chapters = runs.SelectMany(r => r.Chapters).Where(c => c.Profile != null).GroupBy(c => c.Chapter).OrderBy(g => g.Key).ToList();
        if (chapters.Count == 0) return;
        sb.AppendLine();
        sb.AppendLine("How the chapter was played (medians at its end; stats are charm + technique + emotion + intellect):");
        sb.AppendLine();
        sb.AppendLine("| chapter | runs | stats | 毅力 | stream stamina | subscriber bonus | hard / normal streams | trainings | uploads | draws | styles | skills most equipped (copies per run) |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var ch in chapters)
        {
            var list = ch.ToList();
            // A chapter with both outcomes is split into passed and failed. One that all runs
            // passed is split by margin, but only from 4 results on. Anything else, such as 3
            // passes or only failures, stays one group.
            var groups = list.Any(c => !c.Passed) && list.Any(c => c.Passed)
                ? new[] { ("passed", list.Where(c => c.Passed).ToList()), ("failed", list.Where(c => !c.Passed).ToList()) }
                : list.All(c => c.Passed) && list.Count >= 4
                    ? Halves(list)
                    : new[] { (list.All(c => c.Passed) ? "passed" : "failed", list) };
            foreach (var (name, g) in groups)
            {
                // Each column gets its own median over the group, so a row need not match any
                // single run.
                double M(Func<ChapterProfile, int> f) => Median(g.Select(c => (double)f(c.Profile!)));
                sb.AppendLine($"| {ch.Key} | {name} ({g.Count}) | {M(p => p.StatSum):F0} | {M(p => p.毅力):F0} | {M(p => p.StreamStamina):F0} | "
                    + $"+{M(p => p.SubscriberBonus):F0} % | {M(p => p.HardStreams):F0} / {M(p => p.NormalStreams):F0} | {M(p => p.Trainings):F0} | "
                    + $"{M(p => p.Edits):F0} | {M(p => p.Draws):F0} | {Styles(g)} | {Skills(g)} |");
            }
        }
    }

    /// <summary>
    /// Best margins come first, and an odd count puts the extra result in the worse half: 5 split
    /// into 2 and 3.
    /// </summary>
    static (string, List<ChapterResult>)[] Halves(List<ChapterResult> list)
    {
        var ordered = list.OrderByDescending(Margin).ToList();
        int half = ordered.Count / 2;
        return [("passed, better half", ordered.Take(half).ToList()), ("passed, worse half", ordered.Skip(half).ToList())];
    }

    /// <summary>
    /// Loaded once, and used only to turn skill ids into names.
    /// </summary>
    static readonly Vtb.Game.Skills.SkillCatalogue Catalogue = Vtb.Game.Skills.SkillCatalogue.LoadEmbedded();

    /// <summary>The three skills equipped most at the chapter's end, with the copies a run held of each on average.</summary>
    static string Skills(List<ChapterResult> list)
    {
        var all = list.SelectMany(c => c.Profile!.Skills ?? []).ToList();
        if (all.Count == 0) return "–";
        // Divides by all runs in the group, including those with no skills: an id listed 30 times
        // over 20 runs shows 1.5. An id the catalogue doesn't know is printed as its number.
        return string.Join(", ", all.GroupBy(id => id).OrderByDescending(g => g.Count()).Take(3)
            .Select(g => $"{Catalogue.ById(g.Key)?.SkillName ?? g.Key.ToString(CultureInfo.InvariantCulture)} {g.Count() / (double)list.Count:F1}"));
    }

    /// <summary>The styles the chapter's days were played in, most used first.</summary>
    static string Styles(List<ChapterResult> list)
    {
        // Shares are of the style entries, not of the runs: "balanced,balanced,safe" from one run
        // and "balanced" from another give 75 % and 25 %. A missing style adds no entry.
        var all = list.SelectMany(c => (c.Profile!.Style ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)).ToList();
        if (all.Count == 0) return "–";
        return string.Join(", ", all.GroupBy(s => s).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {100.0 * g.Count() / all.Count:F0} %"));
    }
}
