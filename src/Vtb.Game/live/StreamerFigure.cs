using Vtb.Engine;

namespace Vtb.Game.Live;

/// <summary>
/// Keeps the streamer figure breathing: a slow sway while idle ("P_idle") and a livelier bounce while
/// streaming ("P_live"), read from the figure's animator.
/// </summary>
public sealed class StreamerFigure : Behaviour
{
    public Animator Anim = null!;
    double t;

    protected override void Update()
    {
        t += Time.DeltaTime;
        bool live = Anim.IsInState("P_live");
        float amp = live ? 7f : 3f;
        float speed = live ? 5f : 1.6f;
        Node.OffsetY = amp * MathF.Sin((float)(t * speed));
    }
}
