/*
 * Turns simulated runs into a PNG line chart of subscribers per day. Draw groups the runs by
 * strategy, has PerDay build one sorted list of totals per day, and fixes the scale from the
 * highest total and the last chapter target. Its local functions X and Y then map day and
 * subscribers to pixels for the grid, targets, bands and medians, painted in that order so that
 * later layers cover earlier ones. Q picks quantiles by position, so it depends on PerDay having
 * sorted each list. The targets come from Report, whose Easy flag must be set before Draw is
 * called.
 */
using System.Globalization;
using SkiaSharp;

namespace Vtb.Sim;

/// <summary>
/// Subscribers at the end of each day, on a log scale, one colour per strategy: the median line and the
/// 10–90 % band of the runs still going that day, with the chapter targets as dashed steps.
/// </summary>
static class Chart
{
    const int Width = 1400, Height = 800, Left = 110, Right = 40, Top = 70, Bottom = 90;

    /// <summary>
    /// Needs at least one result, because Max over no strategies throws. Strategies keep the order
    /// in which they first appear in the results, which also sets their colours and legend rows.
    /// </summary>
    [Obsolete]
    public static void Draw(List<RunResult> results, string file)
    {
        var series = results.GroupBy(r => r.Strategy).Select(g => (Name: g.Key, Days: PerDay(g.ToList()))).ToList();
        int days = Math.Max(15, series.Max(s => s.Days.Count));
        // Each day's list is sorted, so its last entry is that day's maximum. The scale therefore
        // leaves room for the best run, although the band stops at the 90 % point.
        double maxY = Math.Max(1000, series.SelectMany(s => s.Days).Where(d => d.Count > 0).Select(d => (double)d[^1]).DefaultIfEmpty(1).Max());
        // The division rounds up to the chapter of the last day: 15 gives 1, 16 gives 2 and 120
        // gives 8. Including that target keeps its dashed line inside the plot.
        maxY = Math.Max(maxY, Report.Targets[Math.Clamp((days + 14) / 15, 1, 8)]);
        // Rounding up makes the axis end on a whole power of ten: a maximum of 1000 becomes 1200,
        // whose logarithm of about 3.08 gives 4, so the top is 10,000.
        double logMax = Math.Ceiling(Math.Log10(maxY * 1.2));

        using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        using var face = Typeface();
        using var font = new SKFont(face, 18);
        using var title = new SKFont(face, 24) { Embolden = true };
        using var ink = new SKPaint { Color = new SKColor(60, 50, 80), IsAntialias = true };
        using var grid = new SKPaint { Color = new SKColor(225, 222, 232), StrokeWidth = 1 };

        float X(double day) => Left + (float)((day - 1) / Math.Max(1, days - 1) * (Width - Left - Right));
        // Values below 1 sit on the baseline, as zero has no logarithm. Pixels count downwards:
        // with logMax 4, a value of 100 fills half of the 640 pixel plot height and lands at 390.
        float Y(double v) => Height - Bottom - (float)(Math.Log10(Math.Max(1, v)) / logMax * (Height - Top - Bottom));

        c.DrawText("Subscribers at the end of each day (median and 10-90 % of the runs still playing)" + (Report.Easy ? ", easy mode" : ""), Left, 40, title, ink);
        for (int p = 0; p <= (int)logMax; p++)
        {
            double v = Math.Pow(10, p);
            c.DrawLine(Left, Y(v), Width - Right, Y(v), grid);
            c.DrawText(v.ToString("N0", CultureInfo.InvariantCulture), Left - 10, Y(v) + 6, SKTextAlign.Right, font, ink);
        }
        for (int ch = 0; ch * 15 < days; ch++)
        {
            float x = X(ch * 15 + 1);
            c.DrawLine(x, Top, x, Height - Bottom, grid);
            c.DrawText("ch " + (ch + 1), x + 4, Height - Bottom + 26, font, ink);
        }
        c.DrawText("day of the run (15 per chapter)", Width / 2f, Height - 24, SKTextAlign.Center, font, ink);

        // The target each chapter must reach on its last day.
        using var target = new SKPaint { Color = new SKColor(200, 60, 60), StrokeWidth = 2, IsAntialias = true, PathEffect = SKPathEffect.CreateDash([8, 6], 0), Style = SKPaintStyle.Stroke };
        // A run cut short shortens the last step: with 20 days, chapter 2's line goes from day 16
        // to day 20.
        for (int ch = 1; ch <= 8 && (ch - 1) * 15 < days; ch++)
            c.DrawLine(X((ch - 1) * 15 + 1), Y(Report.Targets[ch]), X(Math.Min(days, ch * 15)), Y(Report.Targets[ch]), target);

        SKColor[] colours = [new(255, 111, 165), new(90, 110, 230), new(60, 170, 120), new(235, 150, 40), new(150, 90, 200)];
        for (int s = 0; s < series.Count; s++)
        {
            var colour = colours[s % colours.Length];
            var perDay = series[s].Days;
            using var band = new SKPath();
            using var line = new SKPath();
            var lows = new List<SKPoint>();
            for (int d = 0; d < perDay.Count; d++)
            {
                var v = perDay[d];
                if (v.Count == 0) break;
                float x = X(d + 1);
                if (d == 0) band.MoveTo(x, Y(Q(v, 0.9))); else band.LineTo(x, Y(Q(v, 0.9)));
                lows.Add(new SKPoint(x, Y(Q(v, 0.1))));
                if (d == 0) line.MoveTo(x, Y(Q(v, 0.5))); else line.LineTo(x, Y(Q(v, 0.5)));
            }
            // The outline went forward along the 90 % points; returning along the 10 % points from
            // the last day to the first closes it without crossing itself.
            for (int i = lows.Count - 1; i >= 0; i--) band.LineTo(lows[i]);
            band.Close();
            using var fill = new SKPaint { Color = colour.WithAlpha(60), IsAntialias = true };
            using var stroke = new SKPaint { Color = colour, StrokeWidth = 3, IsAntialias = true, Style = SKPaintStyle.Stroke };
            c.DrawPath(band, fill);
            c.DrawPath(line, stroke);
            using var key = new SKPaint { Color = colour, IsAntialias = true };
            c.DrawRect(Left + 20, Top + 10 + s * 28, 24, 14, key);
            c.DrawText(series[s].Name, Left + 52, Top + 23 + s * 28, font, ink);
        }
        c.DrawLine(Left + 20, Top + 17 + series.Count * 28, Left + 44, Top + 17 + series.Count * 28, target);
        c.DrawText("chapter target", Left + 52, Top + 23 + series.Count * 28, font, ink);

        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces an existing file; the folder has to exist already.
        using var output = File.Create(file);
        png.SaveTo(output);
    }

    /// <summary>The game's own font from the repository, else a system sans (a bare default draws no glyphs).</summary>
    static SKTypeface Typeface()
    {
        // Climbs from the program's folder towards the root, so the font is found from any build
        // folder below the repository; Parent is null at the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "assets", "fonts", "NotoSansTC-Game-Regular.otf");
            if (File.Exists(file)) return SKTypeface.FromFile(file);
        }
        return SKTypeface.FromFamilyName("DejaVu Sans");
    }

    /// <summary>For each day of the run, the subscriber totals of every run that played it, sorted.</summary>
    static List<List<int>> PerDay(List<RunResult> runs)
    {
        var perDay = new List<List<int>>();
        foreach (var run in runs)
        {
            // The day runs on across chapters. Runs of [10, 20] and [5] give [5, 10] for the first
            // day and [20] for the second, so a finished run drops out of later days.
            int day = 0;
            foreach (var value in run.Chapters.SelectMany(c => c.SubscribersPerDay))
            {
                while (perDay.Count <= day) perDay.Add([]);
                perDay[day++].Add(value);
            }
        }
        foreach (var d in perDay) d.Sort();
        return perDay;
    }

    /// <summary>
    /// Takes the nearest entry without interpolating: of 11 values, 0.9 picks index 9. An empty
    /// list makes Clamp throw, so callers must skip such days.
    /// </summary>
    static double Q(List<int> sorted, double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
