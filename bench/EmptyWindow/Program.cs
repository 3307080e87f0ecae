using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Desktop;

// An empty 1280×720 MonoGame window, vsync off, measured the way the game's host measures itself:
//   EmptyWindow [--fps-report SECONDS]   prints "fps … frames … seconds … first-frame …" and exits
//   (0 seconds: exits after the first drawn frame).
double seconds = args.Length == 2 && args[0] == "--fps-report" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
using var game = new EmptyGame(seconds);
game.Run();

sealed class EmptyGame : Game
{
    readonly double seconds;
    readonly FrameReport report;
    double firstFrameAt = -1;

    public EmptyGame(double seconds)
    {
        this.seconds = seconds;
        report = new FrameReport(seconds);
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(18, 14, 28));
        base.Draw(gameTime);
        if (firstFrameAt < 0)
        {
            using var self = Process.GetCurrentProcess();
            firstFrameAt = (DateTime.Now - self.StartTime).TotalSeconds;
        }
        if (report.Frame() || seconds <= 0)
        {
            Console.WriteLine(report.Line(firstFrameAt));
            Exit();
        }
    }
}
