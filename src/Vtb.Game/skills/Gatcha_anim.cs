using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>
/// The draw screen's pictures: which capsule drops out of the machine (closed and opened) and the result
/// panel that the end of the draw animation shows.
/// </summary>
public sealed class Gatcha_anim : Behaviour
{
    /// <summary>Closed and opened capsules, indexed 0 (common), 1 (rank 4), 2 (rank 4 with rank 5).</summary>
    public List<string> balls = ["skills/ball_0", "skills/ball_1", "skills/ball_2"];
    public List<string> openballs = ["skills/ballopen_0", "skills/ballopen_1", "skills/ballopen_2"];

    public Image ball_sprite = null!;
    public Image ballopen_sprite = null!;
    public Node gatchaResult = null!;
    /// <summary>The draw animation; the scene gives it, otherwise the one on this node is taken at start.</summary>
    public Animator? anim;

    /// <summary>The picture index last shown, for the result panel's own capsule.</summary>
    public int ShownBall { get; private set; }

    protected override void Awake() => anim ??= Node.GetBehaviour<Animator>();

    public void Gatcha_sprite(int sprite_id)
    {
        if (sprite_id < 0 || sprite_id >= balls.Count || sprite_id >= openballs.Count) return;
        ShownBall = sprite_id;
        ball_sprite.Texture = balls[sprite_id];
        ballopen_sprite.Texture = openballs[sprite_id];
    }

    public void Gatcha_opensprite(int sprite_id_)
    {
        if (sprite_id_ < 0 || sprite_id_ >= openballs.Count) return;
        ShownBall = sprite_id_;
        ballopen_sprite.Texture = openballs[sprite_id_];
    }

    /// <summary>Shows the result panel; the draw animation calls it when the capsule has opened.</summary>
    public void GatchaPanel_show() => gatchaResult.SetActive(true);
}
