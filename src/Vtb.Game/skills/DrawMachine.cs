using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>
/// The draw screen's pictures: which capsule drops out of the machine (closed and opened) and the result
/// panel that the end of the draw animation shows.
/// </summary>
public sealed class DrawMachine : Behaviour
{
    /// <summary>Closed and opened capsules, indexed 0 (common), 1 (rank 4), 2 (rank 4 with rank 5).</summary>
    static readonly string[] Balls = ["skills/ball_0", "skills/ball_1", "skills/ball_2"];
    static readonly string[] OpenBalls = ["skills/ballopen_0", "skills/ballopen_1", "skills/ballopen_2"];

    /// <summary>The machine takes the capsule pictures and the result panel the draw screen built.</summary>
    public DrawMachine(Image ballSprite, Image openBallSprite, Node drawResult)
    {
        BallSprite = ballSprite;
        OpenBallSprite = openBallSprite;
        DrawResult = drawResult;
    }

    public Image BallSprite { get; }
    public Image OpenBallSprite { get; }
    public Node DrawResult { get; }

    /// <summary>The picture index last shown, for the result panel's own capsule.</summary>
    public int ShownBall { get; private set; }

    public void DrawSprite(int ball)
    {
        if (ball < 0 || ball >= Balls.Length) return;
        ShownBall = ball;
        BallSprite.Texture = Balls[ball];
        OpenBallSprite.Texture = OpenBalls[ball];
    }

    /// <summary>Shows the result panel; the draw animation calls it when the capsule has opened.</summary>
    public void DrawPanelShow() => DrawResult.SetActive(true);
}
