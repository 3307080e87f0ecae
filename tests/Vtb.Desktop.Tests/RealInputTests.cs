using System.Diagnostics;
using Vtb.Game.Player;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The window driven the way a player's devices drive it, through the X server with xdotool: each click and
/// key is pressed and released at once, inside one frame, as a touchpad tap or a quick click can be.
/// Needs xdotool (apt-get install --no-install-recommends xdotool) beside Xvfb.
/// </summary>
[Trait("Category", "Window")]
[Trait("Category", "RealInput")]
[Collection("Window")]
public class RealInputTests(XvfbFixture x) : IClassFixture<XvfbFixture>
{
    [Fact]
    public void Quick_clicks_and_key_taps_create_a_streamer_from_the_first_click()
    {
        int hairClicks = -1;
        string? saved = null;
        using var run = x.RunWithSave(null, null, (data, host) =>
        {
            try
            {
                var log = Path.Combine(data, "game.log");
                WaitFor(() => Read(log).Contains("遊戲開始按鈕TRUE", StringComparison.Ordinal), "the start button");
                // The first click on the title, the start button.
                Until(() => Read(log).Contains("得到的savestring", StringComparison.Ordinal), () => Xdotool("mousemove", "360", "360", "click", "1"), "the creation screen");

                // The fringe's "+" until one click lands (the screen fades in first), then a double click: two more.
                int Hair() => Count(Read(log), "頭髮 增加為");
                Until(() => Hair() >= 1, () => Xdotool("mousemove", "870", "127", "click", "1"), "a click on the fringe's +");
                int before = Hair();
                Xdotool("click", "--repeat", "2", "--delay", "120", "1");
                WaitFor(() => Hair() >= before + 2, "two more clicks on the fringe's +", seconds: 10);
                Thread.Sleep(500);
                hairClicks = Hair() - before;

                // The name typed, then the keyboard alone: Tab to the create button, Enter, and in the dialog
                // Tab, Tab to its confirm button and Enter.
                Xdotool("mousemove", "840", "645", "click", "1");
                Thread.Sleep(300);
                Xdotool("type", "--delay", "40", "Hana");
                Xdotool("key", "Tab");
                Xdotool("key", "Return");
                Thread.Sleep(1500);
                Xdotool("key", "--delay", "150", "Tab", "Tab", "Return");
                var player = Path.Combine(data, PlayerRecord.PlayerFile.TrimStart('/'));
                WaitFor(() => Read(player).Contains("\"playerData_S\":\"Hana", StringComparison.Ordinal), "the new streamer saved");
                saved = Read(player);
            }
            finally
            {
                host.Kill(true);
            }
        }, "--after", "55");
        Assert.True(hairClicks == 2, $"a double click pressed the button {hairClicks} times:\n{run.Output}");
        Assert.Contains("\"playerData_S\":\"Hana", saved);
    }

    [Fact]
    public void Under_the_settings_a_key_answers_nothing_and_the_stream_waits()
    {
        int before = -1, underSettings = -1, afterClosing = -1;
        using var run = x.RunWithSave("midrun", null, (data, host) =>
        {
            try
            {
                var log = Path.Combine(data, "game.log");
                int Ticks() => Count(Read(log), "直播點數");
                // The stream's first question stops its gain ticks until it is answered.
                WaitFor(() => Read(log).Contains("第一次記錄。", StringComparison.Ordinal), "the stream's first question", seconds: 40);
                Thread.Sleep(1500);
                before = Ticks();
                Xdotool("key", "Escape");
                Thread.Sleep(700);
                Xdotool("key", "3");
                Xdotool("key", "KP_3");
                Thread.Sleep(5000);
                underSettings = Ticks();
                Xdotool("key", "Escape");
                Thread.Sleep(700);
                Xdotool("key", "3");
                WaitFor(() => Ticks() > underSettings, "a gain tick after the answer", seconds: 10);
                afterClosing = Ticks();
            }
            finally
            {
                host.Kill(true);
            }
        }, "--scene", "2", "--tour", "stream", "--after", "55");
        Assert.True(before >= 0 && underSettings == before, $"the stream ran on under the settings ({before} → {underSettings} ticks):\n{run.Output}");
        Assert.True(afterClosing > underSettings, run.Output);
    }

    static string Read(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static void WaitFor(Func<bool> done, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("still waiting for " + what);
            Thread.Sleep(50);
        }
    }

    /// <summary>Acts, then waits a second for the result, again and again until it comes.</summary>
    static void Until(Func<bool> done, Action act, string what, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("still waiting for " + what);
            act();
            var next = DateTime.UtcNow.AddSeconds(1);
            while (!done() && DateTime.UtcNow < next) Thread.Sleep(50);
        }
    }

    void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(10_000)) p.Kill();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }
}
