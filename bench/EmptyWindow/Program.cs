/*
 * Clears a window to one colour on each frame and hands the draw count to a FrameReport until the
 * run is over. The top-level code turns the arguments into a duration and a window size and runs
 * the game. Draw does the measuring, prints a single line and asks the game to exit.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Desktop;

// An empty 1280×720 MonoGame window, vsync off, measured the way the game's host measures itself:
//   EmptyWindow [--fps-report SECONDS] [--size WxH]   prints "fps … frames … seconds … first-frame …" and exits
//   (0 seconds: exits after the first drawn frame).
double seconds = 5;
int width = 1280, height = 720;
// Arguments are read as name and value pairs; an unknown pair, or a last name with no value, is
// ignored.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--fps-report") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--size" && args[i + 1].Split('x') is [var w, var h]) (width, height) = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
}
using var game = new EmptyGame(seconds, width, height);
game.Run();

sealed class EmptyGame : Game
{
    readonly double seconds;
    readonly FrameReport report;
    double firstFrameAt = -1;

    public EmptyGame(double seconds, int width, int height)
    {
        this.seconds = seconds;
        report = new FrameReport(seconds);
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(18, 14, 28));
        base.Draw(gameTime);
        // Set once, since -1 marks it as unset; it counts from the start of the process, so
        // runtime start-up is included.
        if (firstFrameAt < 0)
        {
            using var self = Process.GetCurrentProcess();
            firstFrameAt = (DateTime.Now - self.StartTime).TotalSeconds;
        }
        // Frame is the left operand, so the report has counted this frame even when 0 seconds ends
        // the run here.
        if (report.Frame(GraphicsDevice.Metrics.DrawCount) || seconds <= 0)
        {
            Console.WriteLine(report.Line(firstFrameAt));
            Exit();
        }
    }
}
